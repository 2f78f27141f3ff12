namespace Corvanta.Engine;

/// <summary>
/// Turns an asset reference in a file ("sprite" "Fish/fish_01/shark", "font" "Lang_ASCII") into the asset,
/// and an asset back into its name when a tree is written. Each layer registers one per asset kind it owns.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The kind written in files ("sprite", "font", "material", "template", "audio", "texture", …).</summary>
    string kind { get; }

    /// <summary>The type of the assets this resolver makes.</summary>
    Type assetType { get; }

    /// <summary>The asset with the name, or null when there is none.</summary>
    object? Resolve(string name);

    /// <summary>The name the asset is known by, or null when this resolver cannot name it.</summary>
    string? NameOf(object asset);
}

/// <summary>An <see cref="IAssetResolver"/> made of two functions.</summary>
public sealed class AssetResolver<T> : IAssetResolver
    where T : class
{
    private readonly Func<string, T?> _resolve;
    private readonly Func<T, string?> _nameOf;

    /// <summary>Creates a resolver for one kind of asset.</summary>
    public AssetResolver(string kind, Func<string, T?> resolve, Func<T, string?> nameOf)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        this.kind = kind;
        _resolve = resolve ?? throw new ArgumentNullException(nameof(resolve));
        _nameOf = nameOf ?? throw new ArgumentNullException(nameof(nameOf));
    }

    /// <inheritdoc />
    public string kind { get; }

    /// <inheritdoc />
    public Type assetType => typeof(T);

    /// <inheritdoc />
    public object? Resolve(string name) => _resolve(name);

    /// <inheritdoc />
    public string? NameOf(object asset) => asset is T t ? _nameOf(t) : null;
}

/// <summary>
/// The resolvers by kind. An asset reference whose kind has no resolver, or whose resolver finds nothing,
/// is logged as a warning and read as null: a missing picture must not keep a whole view from opening.
/// Templates are resolved from the start (kind "template", through <see cref="BuiltinResources"/>).
/// </summary>
public static class AssetResolvers
{
    private static readonly object Gate = new();
    private static readonly List<IAssetResolver> Resolvers = [];

    static AssetResolvers() => RegisterDefaults();

    /// <summary>Registers a resolver, replacing an earlier one of the same kind.</summary>
    public static void Register(IAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (Gate)
        {
            Resolvers.RemoveAll(r => string.Equals(r.kind, resolver.kind, StringComparison.Ordinal));
            Resolvers.Add(resolver);
        }
    }

    /// <summary>Registers a resolver made of two functions.</summary>
    public static void Register<T>(string kind, Func<string, T?> resolve, Func<T, string?> nameOf)
        where T : class => Register(new AssetResolver<T>(kind, resolve, nameOf));

    /// <summary>The resolver of a kind, or null.</summary>
    public static IAssetResolver? Find(string kind)
    {
        lock (Gate)
        {
            return Resolvers.Find(r => string.Equals(r.kind, kind, StringComparison.Ordinal));
        }
    }

    /// <summary>True when some resolver makes assets that fit a field of the type.</summary>
    public static bool Handles(Type fieldType)
    {
        lock (Gate)
        {
            return Resolvers.Exists(r => fieldType.IsAssignableFrom(r.assetType) || r.assetType.IsAssignableFrom(fieldType));
        }
    }

    /// <summary>The kind and name of an asset, when a registered resolver can name it.</summary>
    public static bool TryName(object asset, out string kind, out string name)
    {
        ArgumentNullException.ThrowIfNull(asset);
        IAssetResolver[] snapshot;
        lock (Gate)
        {
            snapshot = [.. Resolvers];
        }

        foreach (var r in snapshot)
        {
            if (!r.assetType.IsInstanceOfType(asset))
            {
                continue;
            }

            string? found;
            try
            {
                found = r.NameOf(asset);
            }
            catch (Exception ex)
            {
                Log.Error("[Serialization]the " + r.kind + " resolver failed to name an asset", ex);
                continue;
            }

            if (found is not null)
            {
                kind = r.kind;
                name = found;
                return true;
            }
        }

        kind = string.Empty;
        name = string.Empty;
        return false;
    }

    /// <summary>Back to the built-in resolvers only (tests).</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            Resolvers.Clear();
            RegisterDefaults();
        }
    }

    private static void RegisterDefaults()
    {
        Resolvers.Add(new AssetResolver<Template>(TreeFileFormat.TemplateKind, name => BuiltinResources.Load<Template>(name), t => t.path.Length > 0 ? t.path : null));

        // Sprites are "atlas/name" (the atlas is loaded from the shipped art when nothing else provides it);
        // fonts come from the shared library so they keep their fallback chains.
        Resolvers.Add(new AssetResolver<Sprite>("sprite", SpriteAtlasRegistry.GetSprite, s => s.atlasName is { Length: > 0 } a ? a + "/" + s.name : null));
        Resolvers.Add(new AssetResolver<Font>("font", name => FontLibrary.shared.GetFont(name), f => f.Name));
    }
}
