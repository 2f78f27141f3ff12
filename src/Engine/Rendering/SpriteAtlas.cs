using System.Globalization;
using System.Text.Json;

namespace Corvanta.Engine;

/// <summary>A page of sprites cut from one texture, looked up by name.</summary>
public sealed class SpriteAtlas : Object
{
    private readonly Dictionary<string, Sprite> _byName;
    private readonly Sprite[] _sprites;

    /// <summary>Makes an atlas from sprites (names unique; later duplicates are dropped with a warning).</summary>
    public SpriteAtlas(string name, Texture2D? texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        this.name = name ?? string.Empty;
        this.texture = texture;
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var list = new List<Sprite>();
        foreach (var s in sprites)
        {
            if (_byName.TryAdd(s.name, s))
            {
                s.atlasName ??= this.name;
                list.Add(s);
            }
            else
            {
                Log.Warning("[Atlas]" + this.name + " lists sprite " + s.name + " twice; the first is kept");
            }
        }

        _sprites = [.. list];
    }

    /// <summary>The page texture.</summary>
    public Texture2D? texture { get; }

    /// <summary>Number of sprites.</summary>
    public int spriteCount => _sprites.Length;

    /// <summary>The sprite with the name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => spriteName is null ? null : _byName.GetValueOrDefault(spriteName);

    /// <summary>True when the atlas has a sprite with the name.</summary>
    public bool HasSprite(string spriteName) => spriteName is not null && _byName.ContainsKey(spriteName);

    /// <summary>All sprites, in table order.</summary>
    public Sprite[] GetSprites() => [.. _sprites];

    /// <summary>All sprites into results (cleared first); the count is returned.</summary>
    public int GetSprites(List<Sprite> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(_sprites);
        return _sprites.Length;
    }

    /// <summary>
    /// Builds an atlas from a sprite table (the .atlas.json format: page size, pixels per unit, sprites with a
    /// top-left rect, normalised pivot and [left, bottom, right, top] border) and its page texture.
    /// A malformed table gives a logged error naming the source and null; a bad row is logged and skipped.
    /// </summary>
    public static SpriteAtlas? FromTable(string source, ReadOnlySpan<byte> json, Func<string, Texture2D?> loadTexture)
    {
        ArgumentNullException.ThrowIfNull(loadTexture);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException ex)
        {
            Log.Error("[Atlas]" + source + " is not valid JSON: " + ex.Message);
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("texture", out var texName) || texName.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("sprites", out var rows) || rows.ValueKind != JsonValueKind.Array)
            {
                Log.Error("[Atlas]" + source + " lacks its texture or sprites");
                return null;
            }

            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(source);
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var pf) && pf > 0 ? pf : 100f;
            var texture = loadTexture(texName.GetString()!);
            if (texture is null)
            {
                Log.Error("[Atlas]" + source + ": page texture " + texName.GetString() + " is missing");
                return null;
            }

            var pageHeight = texture.height;
            if (root.TryGetProperty("height", out var h) && h.TryGetInt32(out var declared) && root.TryGetProperty("width", out var w) && w.TryGetInt32(out var declaredW)
                && (declared != texture.height || declaredW != texture.width) && !texture.isPlaceholder)
            {
                Log.Warning("[Atlas]" + source + " declares a " + declaredW.ToString(CultureInfo.InvariantCulture) + "x" + declared.ToString(CultureInfo.InvariantCulture)
                    + " page but its texture is " + texture.width.ToString(CultureInfo.InvariantCulture) + "x" + texture.height.ToString(CultureInfo.InvariantCulture));
            }

            var sprites = new List<Sprite>(rows.GetArrayLength());
            var index = 0;
            foreach (var row in rows.EnumerateArray())
            {
                if (TryReadSprite(row, out var spriteName, out var x, out var y, out var sw, out var sh, out var pivot, out var border))
                {
                    // Table rects are top-left with y down; sprites live in bottom-left texture space.
                    var rect = texture.isPlaceholder ? new Rect(0, 0, texture.width, texture.height) : new Rect(x, pageHeight - y - sh, sw, sh);
                    sprites.Add(Sprite.Create(texture, rect, pivot, ppu, border, spriteName));
                }
                else
                {
                    Log.Error("[Atlas]" + source + ": sprite row " + index.ToString(CultureInfo.InvariantCulture) + " is malformed; skipped");
                }

                index++;
            }

            return new SpriteAtlas(name, texture, sprites);
        }
    }

    private static bool TryReadSprite(JsonElement row, out string name, out float x, out float y, out float w, out float h, out Vector2 pivot, out Vector4 border)
    {
        name = string.Empty;
        x = y = w = h = 0;
        pivot = new Vector2(0.5f, 0.5f);
        border = default;
        if (row.ValueKind != JsonValueKind.Object
            || !row.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
            || !Num(row, "x", out x) || !Num(row, "y", out y) || !Num(row, "w", out w) || !Num(row, "h", out h)
            || w <= 0 || h <= 0)
        {
            return false;
        }

        name = n.GetString()!;
        if (Num(row, "pivotX", out var px) && Num(row, "pivotY", out var py))
        {
            pivot = new Vector2(px, py);
        }

        if (row.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
        {
            var v = new float[4];
            var i = 0;
            foreach (var e in b.EnumerateArray())
            {
                if (!e.TryGetSingle(out v[i++]))
                {
                    return false;
                }
            }

            border = new Vector4(v[0], v[1], v[2], v[3]);
        }

        return true;
    }

    private static bool Num(JsonElement row, string key, out float value)
    {
        value = 0;
        return row.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value);
    }
}

/// <summary>
/// The atlases known by name. Asking for a sprite of an atlas that is not registered raises
/// <see cref="atlasRequested"/> (once per atlas until it arrives) so the loader can fetch it late; the waiting
/// callbacks run when the atlas is provided.
/// </summary>
public static class SpriteAtlasRegistry
{
    private static readonly Dictionary<string, SpriteAtlas> Atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<SpriteAtlas?>>> Waiting = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised with the atlas name and a callback to hand the atlas over (or null when it cannot be had) when a
    /// sprite of an unregistered atlas is asked for. Handlers may call the callback at once or on a later frame.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas?>>? atlasRequested;

    /// <summary>Number of registered atlases.</summary>
    public static int count => Atlases.Count;

    /// <summary>Adds or replaces an atlas under its name and serves requests waiting for it.</summary>
    public static void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        Atlases[atlas.name] = atlas;
        Serve(atlas.name, atlas);
    }

    /// <summary>Forgets an atlas (its sprites stay valid for whoever holds them).</summary>
    public static bool Unregister(string atlasName) => Atlases.Remove(atlasName);

    /// <summary>The registered atlas with the name, or null (no request is raised).</summary>
    public static SpriteAtlas? Get(string atlasName) => atlasName is null ? null : Atlases.GetValueOrDefault(atlasName);

    /// <summary>
    /// A sprite now, or null: when the atlas is not registered the request event is raised and null returned;
    /// when the atlas is known but lacks the sprite, an error is logged.
    /// </summary>
    public static Sprite? GetSprite(string atlasName, string spriteName)
    {
        Sprite? found = null;
        RequestSprite(atlasName, spriteName, s => found = s);
        return found;
    }

    /// <summary>A sprite by "atlas/name" (the last '/' splits the atlas from the sprite name).</summary>
    public static Sprite? GetSprite(string reference)
    {
        var cut = reference?.LastIndexOf('/') ?? -1;
        if (cut <= 0 || cut == reference!.Length - 1)
        {
            Log.Error("[Atlas]sprite reference \"" + reference + "\" is not \"atlas/name\"");
            return null;
        }

        return GetSprite(reference[..cut], reference[(cut + 1)..]);
    }

    /// <summary>
    /// Hands the sprite to done, now when its atlas is registered, otherwise once the atlas arrives through
    /// <see cref="atlasRequested"/> (null when it never does, or lacks the sprite).
    /// </summary>
    public static void RequestSprite(string atlasName, string spriteName, Action<Sprite?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        RequestAtlas(atlasName, atlas =>
        {
            var sprite = atlas?.GetSprite(spriteName);
            if (atlas is not null && sprite is null)
            {
                Log.Error("[Atlas]" + atlasName + " has no sprite " + spriteName);
            }

            done(sprite);
        });
    }

    private static SpriteAtlas? LoadShipped(string atlasName)
    {
        if (atlasName.Length == 0 || atlasName.Contains('/', StringComparison.Ordinal)
            || !BuiltinResources.TryResolve("Art/" + atlasName + ".atlas.json", out var file) || !File.Exists(file))
        {
            return null;
        }

        var atlas = BuiltinResources.Load<SpriteAtlas>("Art/" + atlasName);
        if (atlas is not null && !Atlases.ContainsKey(atlasName))
        {
            Register(atlas);
        }

        return Atlases.GetValueOrDefault(atlasName) ?? atlas;
    }

    /// <summary>Hands the atlas to done, now or when it arrives.</summary>
    public static void RequestAtlas(string atlasName, Action<SpriteAtlas?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        atlasName ??= string.Empty;
        if (Atlases.TryGetValue(atlasName, out var atlas))
        {
            done(atlas);
            return;
        }

        if (Waiting.TryGetValue(atlasName, out var list))
        {
            list.Add(done);
            return;
        }

        // The art shipped with the program ("Art/<atlas>") needs no provider.
        if (LoadShipped(atlasName) is { } shipped)
        {
            done(shipped);
            return;
        }

        Waiting[atlasName] = [done];
        var handler = atlasRequested;
        if (handler is null)
        {
            Log.Error("[Atlas]atlas " + atlasName + " is not loaded and nothing provides it");
            Serve(atlasName, null);
            return;
        }

        try
        {
            handler(atlasName, provided =>
            {
                if (provided is not null)
                {
                    Register(provided);
                }
                else
                {
                    Log.Error("[Atlas]atlas " + atlasName + " could not be provided");
                    Serve(atlasName, null);
                }
            });
        }
        catch (Exception ex)
        {
            Log.Error("[Atlas]request for atlas " + atlasName + " failed", ex);
            Serve(atlasName, null);
        }
    }

    /// <summary>Forgets every atlas, waiting request and handler (tests and host restarts).</summary>
    public static void Reset()
    {
        Atlases.Clear();
        Waiting.Clear();
        atlasRequested = null;
    }

    private static void Serve(string atlasName, SpriteAtlas? atlas)
    {
        if (!Waiting.Remove(atlasName, out var list))
        {
            return;
        }

        foreach (var done in list)
        {
            try
            {
                done(atlas);
            }
            catch (Exception ex)
            {
                Log.Error("[Atlas]sprite callback for " + atlasName + " failed", ex);
            }
        }
    }
}
