using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// How the resource component turns file bytes into assets, per asset type. Text and raw bytes
/// are built in; the engine layers register their kinds (texture, sprite, atlas, material,
/// template, audio, font) with the file extensions that select them when a load names no type.
/// The longest matching extension wins, so ".tpl.json" beats ".json".
/// </summary>
public static class AssetLoaders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<string, byte[], object?>> Loaders = [];
    private static readonly List<(string Extension, Type Type)> Extensions = [];

    static AssetLoaders() => RegisterDefaults();

    /// <summary>Registers (or replaces) the loader of T and the extensions that pick it.</summary>
    public static void Register<T>(Func<string, byte[], T?> loader, params string[] extensions)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (Gate)
        {
            Loaders[typeof(T)] = (name, bytes) => loader(name, bytes);
            Extensions.RemoveAll(e => e.Type == typeof(T));
            foreach (var ext in extensions ?? [])
            {
                Extensions.RemoveAll(e => string.Equals(e.Extension, ext, StringComparison.OrdinalIgnoreCase));
                Extensions.Add((ext, typeof(T)));
            }

            Extensions.Sort((a, b) => b.Extension.Length.CompareTo(a.Extension.Length));
        }
    }

    /// <summary>True when assets of the type can be made.</summary>
    public static bool Has(Type assetType)
    {
        lock (Gate)
        {
            return Loaders.ContainsKey(assetType);
        }
    }

    /// <summary>The type a name's extension selects; raw bytes when none matches.</summary>
    public static Type InferType(string assetName)
    {
        lock (Gate)
        {
            foreach (var (ext, type) in Extensions)
            {
                if (assetName.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                {
                    return type;
                }
            }
        }

        return typeof(byte[]);
    }

    /// <summary>Back to the built-in loaders (tests).</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            Loaders.Clear();
            Extensions.Clear();
            RegisterDefaults();
        }
    }

    internal static Func<string, byte[], object?>? Get(Type assetType)
    {
        lock (Gate)
        {
            return Loaders.GetValueOrDefault(assetType);
        }
    }

    private static void RegisterDefaults()
    {
        Loaders[typeof(TextAsset)] = (name, bytes) => new TextAsset(Path.GetFileNameWithoutExtension(name), bytes);
        Loaders[typeof(byte[])] = (_, bytes) => bytes;
        foreach (var ext in new[] { ".txt", ".json", ".xml", ".csv", ".lua", ".html" })
        {
            Extensions.Add((ext, typeof(TextAsset)));
        }

        Extensions.Add((".bytes", typeof(byte[])));
        Extensions.Sort((a, b) => b.Extension.Length.CompareTo(a.Extension.Length));
    }
}
