using System.Diagnostics;
using System.Text;
using Corvanta.Engine;

namespace Ombrel;

// Local files: the writable persistent-data folder, the read-only streaming assets, the rule that
// a persistent file overrides the shipped one, and plain file operations for scripts.
// Every operation stays inside its folders: writes and deletes inside the persistent-data folder,
// reads inside it or the streaming assets. A name that would lead elsewhere (rooted, "..", a link
// out) is refused with a logged error and the operation answers as for a missing file.
// Reads are plain synchronous file reads; only file:// addresses are read.
public static partial class Util
{
    private const string FileScheme = "file://";

    /// <summary>The persistent-data folder followed by "/", as a file:// address when <paramref name="iswww"/> is true.</summary>
    public static string GetPersistentAssetsPath(bool iswww)
    {
        var root = PersistentRoot() + "/";
        return iswww ? FileScheme + root : root;
    }

    /// <summary>The shipped streaming-assets folder as a file:// address followed by "/".</summary>
    public static string GetStreamingAssetsPath() => FileScheme + StreamingRoot() + "/";

    /// <summary>The voice folder in the persistent-data folder, created when missing.</summary>
    public static string GetVoiceAssetsPath()
    {
        var path = GetPersistentAssetsPath(false) + "Voice/";
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("GetVoiceAssetsPath: cannot create " + path + ": " + ex.Message);
        }

        return path;
    }

    /// <summary>True when the file at the address can be read.</summary>
    public static bool isFileExists(string? url)
    {
        if (!TryLocalReadPath(url, logRefusal: true, out var path))
        {
            return false;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the compiled script of the name exists (in the persistent folder or shipped).</summary>
    public static bool isLuaFileExists(string path) => isFileExists(GetLuaFilePath(path));

    /// <summary>The address of the compiled script "Lua_1/{path}.luac": the persistent copy when there is one, else the shipped one.</summary>
    public static string GetLuaFilePath(string path) => OverridePath("Lua_1/" + path + ".luac");

    /// <summary>The same as <see cref="GetLuaFilePath"/>.</summary>
    public static string GetLuaLocalPath(string path) => GetLuaFilePath(path);

    /// <summary>The address of the configuration file "config/{path}.json", persistent copy first.</summary>
    public static string GetConfigFilePath(string path) => OverridePath("config/" + path + ".json");

    /// <summary>The address of a dictionary "Localization/{language}/Dictionaries/{name}.xml", persistent copy first.</summary>
    public static string GetLanguageFilePath(string language, string name) =>
        OverridePath(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Localization/{0}/Dictionaries/{1}.xml", language, name));

    /// <summary>The bytes at the file:// address; null when it cannot be read.</summary>
    public static byte[]? ReadAllBytes(string? url)
    {
        if (!TryLocalReadPath(url, logRefusal: true, out var path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogWarning("ReadAllBytes: cannot read " + url + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The configuration file of the name decoded with the system's default encoding; "" when it cannot be read.</summary>
    public static string GetTextFromFile(string name)
    {
        var bytes = ReadAllBytes(GetConfigFilePath(name));
        return bytes == null ? "" : Encoding.Default.GetString(bytes);
    }

    /// <summary>The configuration file of the name decoded as UTF-8 (a leading byte-order mark dropped); "" when it cannot be read.</summary>
    public static string GetConfigText(string path)
    {
        var bytes = ReadAllBytes(GetConfigFilePath(path));
        if (bytes == null)
        {
            return "";
        }

        ReadOnlySpan<byte> span = bytes;
        return Encoding.UTF8.GetString(span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? span[3..] : span);
    }

    /// <summary>Writes the bytes to the file of that name in the persistent folder; false when there are no bytes or it cannot be written.</summary>
    public static bool SaveFile(string fileName, byte[]? bytes)
    {
        if (bytes == null || !TryPersistentName(fileName, out var path))
        {
            return false;
        }

        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("SaveFile: cannot write " + fileName + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>The bytes of the file of that name in the persistent folder; null when there is none.</summary>
    public static byte[]? ReadFile(string fileName)
    {
        if (!TryPersistentName(fileName, out var path) || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("ReadFile: cannot read " + fileName + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The lines of the text file, in order; null (with the warning "Not find files!") when it is missing.</summary>
    public static string[]? ReadFileList(string path)
    {
        if (!TryConfined(path, ReadRoots(), "ReadFileList", out var full))
        {
            return null;
        }

        if (!File.Exists(full))
        {
            LogWarning("Not find files!");
            return null;
        }

        try
        {
            return File.ReadAllLines(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("ReadFileList: cannot read " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Deletes a folder inside the persistent folder with everything in it, depth first. A missing
    /// folder is left alone; a failure stops the deletion ("deleteDirs error") and keeps what went.
    /// The persistent folder itself is emptied through the engine's guarded wipe instead.
    /// </summary>
    public static void deleteDirs(string? folder)
    {
        // The folder itself may be a link: it is removed as a link, never followed.
        if (string.IsNullOrEmpty(folder) || !TryConfined(folder, [PersistentRoot()], "deleteDirs", out var full, linkAtEnd: true))
        {
            return;
        }

        if (string.Equals(full, PersistentRoot(), StringComparison.Ordinal))
        {
            Folders.WipePersistentData();
            return;
        }

        if (!Directory.Exists(full))
        {
            return;
        }

        try
        {
            var dir = new DirectoryInfo(full);
            if (dir.LinkTarget != null)
            {
                dir.Delete(recursive: false);
                return;
            }

            DeleteTree(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("deleteDirs error");
            Corvanta.Engine.Log.Debug("deleteDirs " + full + ": " + ex.Message);
        }
    }

    /// <summary>Empties the persistent-data folder (only when it carries the engine's marker, which stays).</summary>
    public static void ClearPersistentAssets() => Folders.WipePersistentData();

    /// <summary>Deletes the voice folder with its content.</summary>
    public static void ClearVoiceAssets() => deleteDirs(GetPersistentAssetsPath(false) + "Voice/");

    /// <summary>Copies a folder tree into a folder of the persistent folder; subfolders whose name begins with "." are skipped.</summary>
    public static void copyDirectory(string source, string target)
    {
        if (!TryConfined(source, ReadRoots(), "copyDirectory", out var from) || !TryConfined(target, [PersistentRoot()], "copyDirectory", out var to))
        {
            return;
        }

        try
        {
            CopyTree(new DirectoryInfo(from), to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("copyDirectory: " + source + " -> " + target + " failed: " + ex.Message);
        }
    }

    /// <summary>Copies, overwriting, each file directly in the folder whose full path has no "meta" in it, into the target folder.</summary>
    public static void CopyFile(string folder, string target)
    {
        if (!TryConfined(folder, ReadRoots(), "CopyFile", out var from) || !TryConfined(target, [PersistentRoot()], "CopyFile", out var to))
        {
            return;
        }

        try
        {
            CopyFiles(new DirectoryInfo(from), to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("CopyFile: " + folder + " -> " + target + " failed: " + ex.Message);
        }
    }

    /// <summary>Writes the data to dPath + dir + "/" + name inside the persistent folder, creating the folders first.</summary>
    public static void copyFileToAndroid(byte[] data, string dPath, string name, string dir)
    {
        ArgumentNullException.ThrowIfNull(data);
        var folder = dPath + dir;
        var file = folder + "/" + name;
        if (!TryConfined(dPath, [PersistentRoot()], "copyFileToAndroid", out var basePath)
            || !TryConfined(folder, [PersistentRoot()], "copyFileToAndroid", out var folderPath)
            || !TryConfined(file, [PersistentRoot()], "copyFileToAndroid", out var filePath))
        {
            return;
        }

        try
        {
            foreach (var (shown, path) in new[] { (dPath, basePath), (folder, folderPath) })
            {
                if (!Directory.Exists(path))
                {
                    LogError(shown + ":is not exit");
                    Directory.CreateDirectory(path);
                }
            }

            using (var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write))
            {
                stream.Write(data);
                stream.Flush();
            }

            LogError(file + "====success:" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("copyFileToAndroid: cannot write " + file + ": " + ex.Message);
        }
    }

    /// <summary>A texture decoded from PNG or JPEG bytes; null for no bytes or bytes that do not decode.</summary>
    public static Texture2D? BytesToTexture(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        var texture = Texture2D.FromImageBytes("", bytes);
        if (texture.isPlaceholder)
        {
            return null;
        }

        Log("Texture2D Created, width:" + texture.width.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " height:" + texture.height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return texture;
    }

    /// <summary>A sprite covering the whole texture, pivot at the bottom-left corner.</summary>
    public static Sprite TextureToSprite(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rect = new Rect(0, 0, texture.width, texture.height);
        var sprite = Sprite.Create(texture, rect, new Vector2(0f, 0f));
        Log("Sprite rect:" + rect);
        return sprite;
    }

    /// <summary>A sprite from image bytes; the decoding time is logged; null when no texture came out.</summary>
    public static Sprite? BytesToSprite(byte[]? bytes)
    {
        var watch = Stopwatch.StartNew();
        var texture = BytesToTexture(bytes);
        Log("to Texture2D time:" + watch.Elapsed.Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return texture == null ? null : TextureToSprite(texture);
    }

    /// <summary>
    /// Asks the web-picture loader for <paramref name="url"/>; when a texture arrives it becomes a sprite covering it
    /// with its pivot at the centre, stored in the single-sprite cache under the URL unless the URL is there already,
    /// and handed to <paramref name="callback"/>. When no texture arrives nothing happens.
    /// </summary>
    public static void GetResourceSprite(string url, Action<Sprite>? callback)
    {
        var loader = NetworkResourceLoader.Instance;
        if (loader == null)
        {
            LogError("GetResourceSprite: no web-picture loader for " + url);
            return;
        }

        loader.GetResource(url, (Texture2D? texture) =>
        {
            if (texture == null)
            {
                return;
            }

            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
            GlobeUtiles.mSpriteCache.TryAdd(url, sprite);
            callback?.Invoke(sprite);
        });
    }

    /// <summary>The sprite packed as a built-in resource at the path, or null.</summary>
    public static Sprite? ResourcesLoadSprite(string path) => BuiltinResources.Load<Sprite>(path);

    /// <summary>The sprite of the sprite-renderer template packed at the path; throws when there is none.</summary>
    public static Sprite GetSpriteFromRes(string path) =>
        BuiltinResources.Load<Template>(path)?.root.GetComponent<SpriteRenderer>()?.sprite
        ?? throw new InvalidOperationException("no sprite renderer with a sprite packed at " + path);

    /// <summary>The material packed at the path; null, logged as "LoadMaterial = " + path, when missing.</summary>
    public static Material? LoadMaterial(string path)
    {
        var material = BuiltinResources.Load<Material>(path);
        if (material == null)
        {
            LogError("LoadMaterial = " + path);
        }

        return material;
    }

    // The persistent copy wins when it can be read; the shipped one is not probed.
    private static string OverridePath(string relative)
    {
        if (!IsSafeRelative(relative))
        {
            LogError("[Files]refused the file name " + relative + ": it leads outside its folder");
            return "";
        }

        var persistent = GetPersistentAssetsPath(true) + relative;
        return isFileExists(persistent) ? persistent : GetStreamingAssetsPath() + relative;
    }

    private static bool TryPersistentName(string? fileName, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(fileName) || !IsSafeRelative(fileName))
        {
            LogError("[Files]refused the file name " + fileName + ": it leads outside the persistent folder");
            return false;
        }

        return TryConfined(GetPersistentAssetsPath(false) + fileName, [PersistentRoot()], "persistent file", out path);
    }

    private static bool TryLocalReadPath(string? url, bool logRefusal, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(url))
        {
            return false;
        }

        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            if (logRefusal)
            {
                LogError("[Files]only local file addresses are read, refused " + url);
            }

            return false;
        }

        return TryConfined(url[FileScheme.Length..], ReadRoots(), "read", out path);
    }

    // Relative names: no rooted names, no ".." segments, no backslashes or NULs.
    private static bool IsSafeRelative(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryConfined(string? path, string[] roots, string what, out string full, bool linkAtEnd = false)
    {
        full = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            LogError("[Files]" + what + ": refused an empty or invalid path");
            return false;
        }

        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            LogError("[Files]" + what + ": refused the path " + path + ": " + ex.Message);
            return false;
        }

        var linked = false;
        foreach (var root in roots)
        {
            if (IsInside(full, root))
            {
                var checkedPath = linkAtEnd && full.Length > root.Length ? Path.GetDirectoryName(full) ?? root : full;
                if (!PassesThroughLink(checkedPath, root))
                {
                    return true;
                }

                linked = true;
            }
        }

        LogError("[Files]" + what + ": refused " + path + (linked ? ": a link lies on its way" : ": it lies outside the program's folders"));
        full = "";
        return false;
    }

    private static bool IsInside(string full, string root) =>
        string.Equals(full, root, StringComparison.Ordinal)
        || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // A link inside the root may point anywhere; going through one (a folder on the way, or the file itself) is
    // going outside.
    private static bool PassesThroughLink(string full, string root) => Corvanta.Framework.ResourcePaths.PassesThroughLink(root, full);

    private static string[] ReadRoots() => [PersistentRoot(), StreamingRoot()];

    private static string PersistentRoot() => Path.TrimEndingDirectorySeparator(Folders.persistentDataPath);

    private static string StreamingRoot() => Path.TrimEndingDirectorySeparator(Folders.streamingAssetsPath);

    // Links are removed as links, never followed: what they point at is not ours.
    private static void DeleteTree(DirectoryInfo folder)
    {
        foreach (var sub in folder.GetDirectories())
        {
            if (sub.LinkTarget != null)
            {
                sub.Delete(recursive: false);
            }
            else
            {
                DeleteTree(sub);
            }
        }

        foreach (var file in folder.GetFiles())
        {
            // A file link's attributes are its target's: the link just goes.
            if (file.LinkTarget == null)
            {
                file.Attributes = FileAttributes.Normal;
            }

            file.Delete();
        }

        folder.Delete(recursive: false);
    }

    private static void CopyTree(DirectoryInfo source, string target)
    {
        Directory.CreateDirectory(target);
        CopyFiles(source, target);
        foreach (var sub in source.GetDirectories())
        {
            if (sub.Name.StartsWith('.') || sub.LinkTarget != null)
            {
                continue;
            }

            var subTarget = Path.Combine(target, sub.Name);
            Directory.CreateDirectory(subTarget);
            CopyTree(sub, subTarget);
        }
    }

    private static void CopyFiles(DirectoryInfo source, string target)
    {
        foreach (var file in source.GetFiles())
        {
            if (file.FullName.Contains("meta", StringComparison.Ordinal))
            {
                continue;
            }

            // A link on either side would read or write outside the folders.
            var destination = Path.Combine(target, file.Name);
            if (file.LinkTarget != null || new FileInfo(destination).LinkTarget != null)
            {
                LogError("[Files]copy: skipped " + file.FullName + ": a link lies on its way");
                continue;
            }

            file.CopyTo(destination, overwrite: true);
        }
    }
}
