namespace Corvanta.Engine;

/// <summary>
/// Assets shipped in the content folder, loaded by name: a path relative to
/// <see cref="contentRoot"/> with '/' separators, usually without its extension. What a type is
/// made from is a loader registered for that type with the file extensions to try; text
/// (<see cref="TextAsset"/>) and raw bytes are built in, later layers add sprites, templates,
/// materials and audio. Names are confined to the content root: rooted names, ".." segments,
/// backslashes and anything that would resolve outside the root are refused and logged.
/// A missing resource is logged as an error and answers null.
/// </summary>
public static class BuiltinResources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, LoaderEntry> Loaders = [];
    private static string? _contentRoot;

    static BuiltinResources() => RegisterDefaults();

    /// <summary>The content folder; by default "Corvanta" inside <see cref="Folders.dataPath"/> (Assets/Corvanta beside the executable).</summary>
    public static string contentRoot
    {
        get
        {
            lock (Gate)
            {
                return _contentRoot ?? Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(Folders.dataPath, "Corvanta")));
            }
        }
        set
        {
            lock (Gate)
            {
                _contentRoot = value == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            }
        }
    }

    /// <summary>
    /// Registers (or replaces) how assets of type T are made: the loader gets the resolved name
    /// and the file's bytes and answers the asset or null. Extensions (with their dot) are tried
    /// in order after the name as given, and select the files of <see cref="LoadAll{T}"/>.
    /// </summary>
    public static void RegisterLoader<T>(Func<string, byte[], T?> loader, params string[] extensions)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(extensions);
        lock (Gate)
        {
            Loaders[typeof(T)] = new LoaderEntry((p, b) => loader(p, b), [.. extensions]);
        }
    }

    /// <summary>True when a loader is registered for T.</summary>
    public static bool HasLoader<T>() => GetLoader(typeof(T)) != null;

    /// <summary>Loads the asset now; null (logged) when it is missing, refused or cannot be made.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        var loader = LoaderFor<T>();
        if (loader == null || !TryFind(path, loader, out var file))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Resource]cannot read " + path, ex);
            return null;
        }

        return Make<T>(loader, path, bytes);
    }

    /// <summary>
    /// Loads every asset of type T in the folder and its subfolders (files with one of T's
    /// extensions), sorted by name (ordinal; ties by path). "" is the whole content root.
    /// Files that fail to load are logged and left out.
    /// </summary>
    public static T[] LoadAll<T>(string folder)
        where T : class
    {
        var loader = LoaderFor<T>();
        if (loader == null)
        {
            return [];
        }

        var root = contentRoot;
        string dir;
        if (string.IsNullOrEmpty(folder) || folder == "/")
        {
            dir = root;
        }
        else if (!TryResolve(folder.TrimEnd('/'), root, out dir))
        {
            return [];
        }

        if (!Directory.Exists(dir))
        {
            Log.Error("[Resource]no resource folder " + folder);
            return [];
        }

        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Extension: MatchExtension(f, loader.Extensions)))
            .Where(f => f.Extension != null)
            .Select(f => (Name: Path.GetFileName(f.File)[..^f.Extension!.Length], Relative: Path.GetRelativePath(root, f.File).Replace('\\', '/'), f.File))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ThenBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();

        var result = new List<T>(files.Count);
        foreach (var f in files)
        {
            try
            {
                if (Make<T>(loader, f.Relative, File.ReadAllBytes(f.File)) is { } asset)
                {
                    result.Add(asset);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("[Resource]cannot read " + f.Relative, ex);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Starts loading the asset: the file is read on a worker thread, the asset made and the
    /// request completed on the main thread (at a later drain of <see cref="MainThread"/>).
    /// A missing or refused name completes with no asset, also on the main thread.
    /// </summary>
    public static ResourceRequest<T> LoadAsync<T>(string path)
        where T : class
    {
        var request = new ResourceRequest<T>(path ?? "");
        var loader = LoaderFor<T>();
        if (loader == null || !TryFind(path, loader, out var file))
        {
            MainThread.Post(() => request.Complete(null));
            return request;
        }

        request.readTask = Task.Run(() =>
        {
            byte[]? bytes = null;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("[Resource]cannot read " + path, ex);
            }

            MainThread.Post(() => request.Complete(bytes == null ? null : Make<T>(loader, path!, bytes)));
        });
        return request;
    }

    /// <summary>
    /// Maps a resource name onto a file path under the root, or refuses it (logged). Does not
    /// check that the file exists.
    /// </summary>
    public static bool TryResolve(string name, out string fullPath) => TryResolve(name, contentRoot, out fullPath);

    /// <summary>Back to the default root and the built-in loaders only (tests).</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            _contentRoot = null;
            Loaders.Clear();
            RegisterDefaults();
        }
    }

    private static bool TryResolve(string name, string root, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("[Resource]empty resource name");
            return false;
        }

        if (name.Contains('\\', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal)
            || Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('~'))
        {
            Log.Error("[Resource]refusing the resource name \"" + name + "\": names are relative paths with '/' separators inside the content root");
            return false;
        }

        if (name.Split('/').Any(segment => segment == ".."))
        {
            Log.Error("[Resource]refusing the resource name \"" + name + "\": \"..\" is not allowed");
            return false;
        }

        string candidate;
        try
        {
            candidate = Path.GetFullPath(Path.Combine(root, name));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error("[Resource]refusing the resource name \"" + name + "\": " + ex.Message);
            return false;
        }

        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            Log.Error("[Resource]refusing the resource name \"" + name + "\": it leaves the content root");
            return false;
        }

        fullPath = candidate;
        return true;
    }

    private static bool TryFind(string? path, LoaderEntry loader, out string file)
    {
        file = "";
        if (path == null || !TryResolve(path, contentRoot, out var basePath))
        {
            return false;
        }

        if (File.Exists(basePath))
        {
            file = basePath;
            return true;
        }

        foreach (var ext in loader.Extensions)
        {
            if (File.Exists(basePath + ext))
            {
                file = basePath + ext;
                return true;
            }
        }

        Log.Error("[Resource]missing resource " + path);
        return false;
    }

    private static LoaderEntry? LoaderFor<T>()
    {
        var loader = GetLoader(typeof(T));
        if (loader == null)
        {
            Log.Error("[Resource]no loader for " + typeof(T).Name);
        }

        return loader;
    }

    private static LoaderEntry? GetLoader(Type type)
    {
        lock (Gate)
        {
            return Loaders.GetValueOrDefault(type);
        }
    }

    private static T? Make<T>(LoaderEntry loader, string path, byte[] bytes)
        where T : class
    {
        try
        {
            var asset = loader.Load(path, bytes) as T;
            if (asset == null)
            {
                Log.Error("[Resource]" + path + " could not be made into a " + typeof(T).Name);
            }

            return asset;
        }
        catch (Exception ex)
        {
            Log.Error("[Resource]loading " + path + " as " + typeof(T).Name + " failed", ex);
            return null;
        }
    }

    // Multi-part extensions (".atlas.json", ".tpl.json") must win over their last part, so match the longest.
    private static string? MatchExtension(string file, string[] extensions)
    {
        string? best = null;
        foreach (var ext in extensions)
        {
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && file.Length > ext.Length && (best == null || ext.Length > best.Length))
            {
                best = ext;
            }
        }

        return best;
    }

    private static void RegisterDefaults()
    {
        Loaders[typeof(TextAsset)] = new LoaderEntry(
            (p, b) => new TextAsset(Path.GetFileNameWithoutExtension(p), b),
            [".txt", ".json", ".xml", ".bytes", ".csv", ".lua", ".html", ".htm", ".yaml", ".yml"]);
        Loaders[typeof(byte[])] = new LoaderEntry((_, b) => b, [".bytes"]);

        // The engine's own asset kinds are always loadable, also right after a reset.
        RenderingSystem.RegisterResourceLoaders();
        TreeFiles.RegisterLoaders();
    }

    private sealed record LoaderEntry(Func<string, byte[], object?> Load, string[] Extensions);
}
