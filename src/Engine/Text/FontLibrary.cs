namespace Corvanta.Engine;

/// <summary>
/// The loaded faces by name and the fonts built from them. The shipped faces fall back on each
/// other so any text shows in any of the three fonts:
/// <list type="bullet">
/// <item>"Lang_Chinese" → "Lang_ASCII" → "Lang_Thai" (the Chinese face has no Latin letters or digits)</item>
/// <item>"Lang_Thai" → "Lang_ASCII" → "Lang_Chinese" (the Thai face has its own Latin)</item>
/// <item>"Lang_ASCII" → "Lang_Chinese" → "Lang_Thai"</item>
/// <item>any other face → "Lang_ASCII" → "Lang_Chinese" → "Lang_Thai"</item>
/// </list>
/// Faces that are not loaded are left out of a chain.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>The Chinese face's name.</summary>
    public const string Chinese = "Lang_Chinese";

    /// <summary>The Thai face's name.</summary>
    public const string Thai = "Lang_Thai";

    /// <summary>The Latin face's name.</summary>
    public const string Latin = "Lang_ASCII";

    private static readonly Dictionary<string, string[]> Chains = new(StringComparer.Ordinal)
    {
        [Chinese] = [Latin, Thai],
        [Thai] = [Latin, Chinese],
        [Latin] = [Chinese, Thai],
    };

    private static readonly string[] DefaultChain = [Latin, Chinese, Thai];

    private static readonly object SharedGate = new();
    private static FontLibrary? _shared;
    private static string? _sharedRoot;

    private readonly Dictionary<string, FontFace> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);

    /// <summary>
    /// The faces shipped in the content folder's "Fonts", loaded on first use (and again if the content folder
    /// changes): the one library texts, template files and the program share, so every font of a name carries the
    /// same fallback chain.
    /// </summary>
    public static FontLibrary shared
    {
        get
        {
            lock (SharedGate)
            {
                // Read again when the content folder moves, so the library always matches the current content.
                var root = BuiltinResources.contentRoot;
                if (_shared == null || !string.Equals(_sharedRoot, root, StringComparison.Ordinal))
                {
                    _sharedRoot = root;
                    var library = new FontLibrary();
                    var folder = Path.Combine(root, "Fonts");
                    if (library.AddDirectory(folder) == 0)
                    {
                        Log.Error("[Font]no fonts found in '" + folder + "'");
                    }

                    _shared = library;
                }

                return _shared;
            }
        }
    }

    /// <summary>Names of the loaded faces.</summary>
    public IReadOnlyCollection<string> FaceNames => _faces.Keys;

    /// <summary>The fallback names tried after a face, in order.</summary>
    public static IReadOnlyList<string> GetFallbackNames(string faceName) => Chains.TryGetValue(faceName, out var chain) ? chain : DefaultChain;

    /// <summary>Reads and registers a face; false (with the error logged) when the bytes are not a usable font.</summary>
    public bool AddFace(string name, byte[]? data)
    {
        var face = FontFace.Load(name, data);
        if (face == null)
        {
            return false;
        }

        _faces[name] = face;
        _fonts.Clear();
        return true;
    }

    /// <summary>Loads every "*.ttf" in a folder under its file name; returns how many loaded. A bad file is logged and skipped.</summary>
    public int AddDirectory(string directory)
    {
        if (!Directory.Exists(directory))
        {
            Log.Error($"[Font]font folder '{directory}' not found");
            return 0;
        }

        var loaded = 0;
        foreach (var path in Directory.EnumerateFiles(directory, "*.ttf").Order(StringComparer.Ordinal))
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (IOException ex)
            {
                Log.Error($"[Font]cannot read '{path}'", ex);
                continue;
            }
            catch (UnauthorizedAccessException ex)
            {
                Log.Error($"[Font]cannot read '{path}'", ex);
                continue;
            }

            if (AddFace(Path.GetFileNameWithoutExtension(path), data))
            {
                loaded++;
            }
        }

        return loaded;
    }

    /// <summary>A loaded face by name.</summary>
    public FontFace? GetFace(string name) => _faces.GetValueOrDefault(name);

    /// <summary>The font named after a loaded face, with its fallback chain; null (logged) when no such face is loaded.</summary>
    public Font? GetFont(string name)
    {
        if (_fonts.TryGetValue(name, out var font))
        {
            return font;
        }

        if (!_faces.TryGetValue(name, out var primary))
        {
            Log.Error($"[Font]no font named '{name}'");
            return null;
        }

        var fallbacks = GetFallbackNames(name).Select(n => _faces.GetValueOrDefault(n)).OfType<FontFace>();
        font = new Font(name, primary, fallbacks);
        _fonts[name] = font;
        return font;
    }
}
