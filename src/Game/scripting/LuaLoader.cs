using System.Diagnostics;
using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Reads the signed script package once and answers script lookups by key for the rest of the run: a view's
/// script by the view's path and every <c>require</c> of the view scripts. Only entries whose signature
/// verifies are kept. A package that cannot be loaded or read is reported through <see cref="failed"/>,
/// <see cref="failureMessage"/> and <see cref="loadFailed"/>, so start-up can tell the player instead of
/// waiting for <see cref="ready"/> forever. The plain mode (loose, unsigned scripts from the data folder) is a
/// developer setting, off unless <see cref="_useEncrypted"/> is cleared.
/// </summary>
public sealed class LuaLoader : FrameworkComponent
{
    /// <summary>Asset name of the script package.</summary>
    public const string PackageAssetName = "Assets/Corvanta/Lua.bytes";

    /// <summary>Largest sum of script sizes a package may hold.</summary>
    public const long MaxPackageContent = 64L * 1024 * 1024;

    /// <summary>Largest number of entries read from a package.</summary>
    public const int MaxPackageEntries = 4096;

    private const string ContentPrefix = "Assets/Corvanta/";

    /// <summary>Package mode when true (the default); false reads loose, unsigned scripts: a developer setting only.</summary>
    public bool _useEncrypted = true;

    private readonly Dictionary<string, byte[]> m_Scripts = new(StringComparer.Ordinal);
    private ILuaScriptValidation? _scriptValidation;
    private bool _initCalled;

    /// <summary>The loader that the view scripts' <c>require</c> and script lookups use (the last one created).</summary>
    public static LuaLoader? Current { get; private set; }

    /// <summary>How the package asset is fetched; by default through the framework's resource component (so resource updates apply).</summary>
    public ScriptPackageRequest PackageRequest { get; set; } = RequestFromResources;

    /// <summary>Raised once with the reason when the package cannot be loaded or read.</summary>
    public event Action<string>? loadFailed;

    /// <summary>Whether verified package scripts are used (true unless the developer setting chose loose files).</summary>
    public bool useEncrypted => _useEncrypted;

    /// <summary>True once the package has been read (at once in plain mode).</summary>
    public bool ready { get; private set; }

    /// <summary>True when the package could not be loaded or read; <see cref="ready"/> then stays false.</summary>
    public bool failed { get; private set; }

    /// <summary>Why the package could not be used, for the start-up alert; null while it has not failed.</summary>
    public string? failureMessage { get; private set; }

    /// <summary>Number of verified scripts held.</summary>
    public int ScriptCount => m_Scripts.Count;

    /// <summary>Starts reading the package (package mode) or turns ready at once (plain mode). Runs once.</summary>
    public void Init()
    {
        if (_initCalled)
        {
            return;
        }

        _initCalled = true;
        if (!useEncrypted)
        {
            Log.Warning("[LuaLoader]plain mode: loose, unsigned scripts are read from " + PlainFolder());
            ready = true;
            return;
        }

        if (!ScriptKeySetting.EnsureInstalled())
        {
            Fail("the script verification key is missing");
            return;
        }

        try
        {
            _scriptValidation = new LuaScriptRsaValidation(Defines.PUBLIC_KEY);
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException)
        {
            Fail("the script verification key is invalid: " + ex.Message);
            return;
        }

        PackageRequest(PackageAssetName, (bytes, duration) => LoadBinarySuccessCallback(PackageAssetName, bytes, duration), reason => Fail("the script package " + PackageAssetName + " cannot be loaded: " + reason));
    }

    /// <summary>The verified content of the script key (or, in plain mode, the loose file); null when there is none.</summary>
    public byte[]? GetScriptContent(string scriptPath)
    {
        if (!useEncrypted)
        {
            return GetScriptFileContent(scriptPath);
        }

        Log.Info("GetScriptContent " + scriptPath);
        return scriptPath != null && m_Scripts.TryGetValue(scriptPath, out var content) ? content : null;
    }

    /// <summary>A module for <c>require</c>; null when there is none, so the script sees a missing module.</summary>
    public byte[]? RequireScript(string filename)
    {
        byte[]? content = useEncrypted ? GetScriptContent(filename) : GetScriptFileContent(filename);
        if (content != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[LuaLoader]require {0} len:{1}", filename, content.Length));
        }

        return content;
    }

    /// <summary>
    /// A loose script file: the data folder's "Corvanta/Lua/" + <paramref name="scriptPath"/> + ".lua". Names are
    /// confined to that folder, and precompiled chunks are refused (they run only from the verified package).
    /// </summary>
    public byte[]? GetScriptFileContent(string scriptPath)
    {
        string root = PlainFolder();
        string file = root + "/" + scriptPath + ".lua";
        try
        {
            if (string.IsNullOrEmpty(scriptPath) || Path.IsPathRooted(scriptPath) || scriptPath.Contains('\\', StringComparison.Ordinal)
                || scriptPath.Contains('\0', StringComparison.Ordinal) || scriptPath.Split('/').Any(s => s is ".." or "." or ""))
            {
                throw new IOException("the script name leaves the script folder");
            }

            string full = Path.GetFullPath(file);
            if (!full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new IOException("the script name leaves the script folder");
            }

            byte[] bytes = File.ReadAllBytes(full);
            if (bytes.Length > 0 && bytes[0] == 0x1B)
            {
                throw new IOException("precompiled chunks run only from the verified package");
            }

            Log.Info("GetScriptContent " + scriptPath + " " + file);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("GetScriptFileContent failed " + file + " msg:" + ex.Message);
            return null;
        }
    }

    /// <summary>Reads a package that has arrived: keeps every entry whose signature verifies, then turns ready.</summary>
    internal void LoadBinarySuccessCallback(string assetName, byte[] bytes, float duration)
    {
        if (ready || failed)
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "LuaLoader LoadBinarySuccessCallback {0} {1} {2}", assetName, bytes.Length, duration));
        if (_scriptValidation is null)
        {
            Fail("the script package arrived before its verifier was made");
            return;
        }

        var watch = Stopwatch.StartNew();
        long total = 0;
        int entries = 0;
        try
        {
            using var reader = new ZipStreamReader(bytes);
            while (reader.GetNextEntity() is { } entry)
            {
                if (++entries > MaxPackageEntries)
                {
                    Log.Warning("[LuaLoader]the package has more than " + MaxPackageEntries + " entries; the rest are skipped");
                    break;
                }

                if (total + entry.Size > MaxPackageContent)
                {
                    Log.Warning("[LuaLoader]skipped " + entry.Name + ": the package's scripts would exceed " + MaxPackageContent + " bytes");
                    continue;
                }

                byte[]? raw;
                try
                {
                    raw = reader.GetEntryBytes();
                }
                catch (InvalidDataException ex)
                {
                    Log.Warning("[LuaLoader]unreadable entry skipped: " + ex.Message);
                    continue;
                }

                if (raw is null)
                {
                    continue;
                }

                var script = new LuaEncryptedScript(raw);
                script.SetValidation(_scriptValidation);
                if (!script.valid())
                {
                    Log.Warning("[LuaLoader]wrong signature." + entry.Name);
                    continue;
                }

                string key = KeyOf(entry.Name);
                if (m_Scripts.ContainsKey(key))
                {
                    Log.Warning("[LuaLoader]duplicate script key " + key + ": " + entry.Name + " skipped, the first entry is kept");
                    continue;
                }

                Log.Debug("LuaLoader encrypted script loaded. " + key);
                m_Scripts.Add(key, script.GetContent());
                total += raw.Length;
            }
        }
        catch (InvalidDataException ex)
        {
            m_Scripts.Clear();
            Fail("the script package " + assetName + " is not a readable archive: " + ex.Message);
            return;
        }

        watch.Stop();
        Log.Info("LuaLoader encrypt lua loaded. spend:" + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        ready = true;
    }

    /// <summary>The script key of an entry name: the name less its last extension, folders kept.</summary>
    internal static string KeyOf(string entryName)
    {
        int slash = entryName.LastIndexOf('/');
        int dot = entryName.LastIndexOf('.');
        return dot > slash + 1 ? entryName[..dot] : entryName;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }

        (_scriptValidation as IDisposable)?.Dispose();
        base.OnDestroy();
    }

    private static string PlainFolder() => Folders.dataPath.TrimEnd('/', '\\') + "/Corvanta/Lua";

    private void Fail(string reason)
    {
        if (failed || ready)
        {
            return;
        }

        failed = true;
        failureMessage = reason;
        Log.Error("[LuaLoader]" + reason);
        loadFailed?.Invoke(reason);
    }

    private static void RequestFromResources(string assetName, Action<byte[], float> loaded, Action<string> failed)
    {
        if (GameEntry.Resource is not { } resources)
        {
            RequestFromContent(assetName, loaded, failed);
            return;
        }

        resources.LoadAsset(assetName, new LoadAssetCallbacks(
            (_, asset, duration, _) =>
            {
                if (asset is byte[] bytes)
                {
                    loaded(bytes, duration);
                }
                else if (asset is TextAsset text)
                {
                    loaded(text.bytes, duration);
                }
                else
                {
                    failed("the asset is not raw bytes");
                }
            },
            (_, status, message, _) => failed(status + ": " + message)));
    }

    // Without the framework's resource component (tools, tests): straight from the content folder.
    private static void RequestFromContent(string assetName, Action<byte[], float> loaded, Action<string> failed)
    {
        string name = assetName.StartsWith(ContentPrefix, StringComparison.Ordinal) ? assetName[ContentPrefix.Length..] : assetName;
        float started = Time.realtimeSinceStartup;
        var request = BuiltinResources.LoadAsync<byte[]>(name);
        request.completed += r =>
        {
            if (r.asset is { } bytes)
            {
                loaded(bytes, Time.realtimeSinceStartup - started);
            }
            else
            {
                failed("the asset is missing or unreadable");
            }
        };
    }
}
