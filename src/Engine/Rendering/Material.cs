using System.Globalization;
using System.Text.Json;

namespace Corvanta.Engine;

/// <summary>
/// Drawing settings shared by renderers: a shader name, a blend mode and named float, colour and texture
/// parameters. A renderer's <c>sharedMaterial</c> is the asset itself; its <c>material</c> is a copy of its own,
/// made on first use, so changing one object does not change the others. The engine understands
/// "_Color" (multiplies the drawn colour), "_MainTex" (replaces the texture) and <see cref="LeftFadeProperty"/>.
/// </summary>
public sealed class Material : Object
{
    /// <summary>
    /// The left-border fade: with this float set to m, what is drawn left of the screen fraction -m fades out,
    /// reaching transparency <see cref="LeftFadeBand"/> of the screen width further left.
    /// </summary>
    public const string LeftFadeProperty = "_MaxLeft";

    /// <summary>Width of the left-border fade ramp as a fraction of the screen width.</summary>
    public const float LeftFadeBand = 0.02f;

    /// <summary>The colour parameter.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The main texture parameter.</summary>
    public const string MainTextureProperty = "_MainTex";

    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>A material for the named shader.</summary>
    public Material(string shaderName = "Sprites/Default")
    {
        shader = shaderName ?? string.Empty;
        name = shader;
    }

    /// <summary>A copy of another material (all parameters copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        blendMode = source.blendMode;
        mainTextureRect = source.mainTextureRect;
        name = source.name;
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture2D?>(source._textures, StringComparer.Ordinal);
    }

    /// <summary>Shader name (informational for the backend's effects).</summary>
    public string shader { get; set; }

    /// <summary>How drawn quads blend.</summary>
    public BlendMode blendMode { get; set; }

    /// <summary>The "_Color" parameter (white when unset).</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The "_MainTex" parameter.</summary>
    public Texture2D? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The part of <see cref="mainTexture"/> mesh faces map onto, in 0..1 texture coordinates (all of it by default).</summary>
    public Rect mainTextureRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>A material that shows a sprite on mesh faces: its texture and its rect.</summary>
    public static Material FromSprite(Sprite sprite, string shaderName = "Unlit/Transparent")
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return new Material(shaderName) { name = sprite.name, mainTexture = sprite.texture, mainTextureRect = sprite.uvRect };
    }

    /// <summary>True when the material carries the left-border fade.</summary>
    public bool hasLeftFade => _floats.ContainsKey(LeftFadeProperty);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string property, float value) => _floats[property] = value;

    /// <summary>A float parameter (0 when unset).</summary>
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    /// <summary>Sets a colour parameter.</summary>
    public void SetColor(string property, Color value) => _colors[property] = value;

    /// <summary>A colour parameter (white when unset).</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;

    /// <summary>Sets a texture parameter.</summary>
    public void SetTexture(string property, Texture2D? value) => _textures[property] = value;

    /// <summary>A texture parameter (null when unset).</summary>
    public Texture2D? GetTexture(string property) => _textures.GetValueOrDefault(property);

    /// <summary>True when a parameter of any kind has the name.</summary>
    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property);

    /// <summary>
    /// Reads a material file: {"shader": "...", "blend": "alpha"|"additive", "floats": {name: number},
    /// "colors": {name: [r, g, b, a]}, "textures": {name: "resource path"}}. Errors are logged; null on a broken file.
    /// </summary>
    public static Material? FromJson(string source, ReadOnlySpan<byte> json, Func<string, Texture2D?>? loadTexture = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("[Material]" + source + " is not a JSON object");
                return null;
            }

            var m = new Material(root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "Sprites/Default")
            {
                name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(source)),
            };
            if (root.TryGetProperty("blend", out var b) && b.ValueKind == JsonValueKind.String)
            {
                m.blendMode = string.Equals(b.GetString(), "additive", StringComparison.OrdinalIgnoreCase) ? BlendMode.Additive : BlendMode.Alpha;
            }

            if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in floats.EnumerateObject())
                {
                    if (p.Value.TryGetSingle(out var f))
                    {
                        m.SetFloat(p.Name, f);
                    }
                    else
                    {
                        Log.Error("[Material]" + source + ": float " + p.Name + " is not a number");
                    }
                }
            }

            if (root.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in colors.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() is 3 or 4)
                    {
                        var v = new float[] { 1, 1, 1, 1 };
                        var i = 0;
                        foreach (var e in p.Value.EnumerateArray())
                        {
                            v[i++] = e.TryGetSingle(out var f) ? f : 1f;
                        }

                        m.SetColor(p.Name, new Color(v[0], v[1], v[2], v[3]));
                    }
                    else
                    {
                        Log.Error("[Material]" + source + ": colour " + p.Name + " is not [r, g, b, a]");
                    }
                }
            }

            if (loadTexture is not null && root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in textures.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        m.SetTexture(p.Name, loadTexture(p.Value.GetString()!));
                    }
                }
            }

            return m;
        }
        catch (JsonException ex)
        {
            Log.Error("[Material]" + source + " is not valid JSON: " + ex.Message);
            return null;
        }
    }

    /// <inheritdoc />
    protected internal override Object CreateCopy() => new Material(this);

    /// <inheritdoc />
    public override string ToString() => name + " (Material " + shader + ", " + _floats.Count.ToString(CultureInfo.InvariantCulture) + " floats)";
}
