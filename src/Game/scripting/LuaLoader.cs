using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Reads the signed script package once and answers script lookups by key for the rest of the run: a view's
/// script by the view's path and every <c>require</c> of the view scripts. Only entries whose signature
/// verifies are kept. The package is read and verified on a worker thread while the loading step goes on
/// drawing frames; the result is handed back on the main thread. When nothing in the package verifies, or it
/// cannot be read, and it is not the shipped package (a resource update delivered it), the shipped package is
/// read instead, so a refused update leaves the shipped scripts running. A package that still gives nothing is
/// reported through <see cref="failed"/>, <see cref="failureMessage"/> and <see cref="loadFailed"/>, so
/// start-up tells the player instead of waiting for <see cref="ready"/> forever. The plain mode (loose,
/// unsigned scripts from the data folder) is a developer setting fixed when the component is created; what
/// decides which code is trusted (the mode, the key, the verifier, where the package comes from) is not
/// reachable from scripts.
/// </summary>
public sealed class LuaLoader : FrameworkComponent
{
    /// <summary>Asset name of the script package.</summary>
    public const string PackageAssetName = "Assets/Corvanta/Lua.bytes";

    /// <summary>Largest number of bytes inflated from a package, entries kept or refused alike.</summary>
    public const long MaxPackageContent = 64L * 1024 * 1024;

    /// <summary>Largest number of entries read from a package.</summary>
    public const int MaxPackageEntries = 4096;

    private const string ContentPrefix = "Assets/Corvanta/";

    private Dictionary<string, byte[]> m_Scripts = new(StringComparer.Ordinal);
    private bool _useEncrypted = true;
    private ILuaScriptValidation? _scriptValidation;
    private bool _initCalled;
    private bool _destroyed;
    private Task? _reading;

    /// <summary>The developer setting that turns the package mode off for loaders created afterwards (never set in a shipped run).</summary>
    internal static bool plainModeForDevelopment { get; set; }

    /// <summary>The loader that the view scripts' <c>require</c> and script lookups use (the last one created).</summary>
    public static LuaLoader? Current { get; private set; }

    /// <summary>How the package asset is fetched; by default through the framework's resource component (so resource updates apply).</summary>
    internal ScriptPackageRequest PackageRequest { get; set; } = RequestFromResources;

    /// <summary>How the shipped package is fetched when the delivered one gives nothing; null: no fallback.</summary>
    internal ScriptPackageRequest? ShippedPackageRequest { get; set; } = RequestFromContent;

    /// <summary>The read in progress on the worker thread, if any (tests wait on it).</summary>
    internal Task? pendingRead => _reading;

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

    /// <summary>A package has arrived: starts reading and verifying it on a worker thread (the frame goes on).</summary>
    internal void LoadBinarySuccessCallback(string assetName, byte[] bytes, float duration)
    {
        if (ready || failed || _reading != null || _destroyed)
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "LuaLoader LoadBinarySuccessCallback {0} {1} {2}", assetName, bytes.Length, duration));
        if (_scriptValidation is null)
        {
            Fail("the script package arrived before its verifier was made");
            return;
        }

        StartRead(assetName, bytes, shipped: false);
    }

    private void StartRead(string assetName, byte[] bytes, bool shipped)
    {
        string key = Defines.PUBLIC_KEY;
        _reading = Task.Run(() =>
        {
            ScriptPackageContent content;
            try
            {
                content = ScriptPackageReader.Read(bytes, key);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                content = new ScriptPackageContent { Unreadable = ex.GetType().Name + ": " + ex.Message };
            }

            MainThread.Post(() => OnPackageRead(assetName, bytes, content, shipped));
        });
    }

    // Main thread: the worker's result comes back through the frame's queue.
    private void OnPackageRead(string assetName, byte[] bytes, ScriptPackageContent content, bool shipped)
    {
        _reading = null;
        if (_destroyed || ready || failed)
        {
            return;
        }

        foreach (var (level, message) in content.Lines)
        {
            Log.Write(level, message, null);
        }

        string? refusal = content.Unreadable is { } why
            ? "the script package " + assetName + " is not a readable archive: " + why
            : content.NothingVerified
                ? string.Format(CultureInfo.InvariantCulture, "no script of the package {0} verifies ({1} of {2} entries refused)", assetName, content.Refused, content.Entries)
                : null;
        if (refusal is null)
        {
            // The worker's table becomes the loader's: nothing is copied on the frame.
            m_Scripts = content.Scripts;

            Log.Info(ScriptPackageReader.SpendLine(content));
            ready = true;
            return;
        }

        if (shipped || ShippedPackageRequest is not { } shippedRequest)
        {
            Fail(refusal + (shipped ? " (the shipped package)" : ""));
            return;
        }

        shippedRequest(PackageAssetName, (shippedBytes, _) =>
        {
            if (_destroyed || ready || failed)
            {
                return;
            }

            if (shippedBytes.AsSpan().SequenceEqual(bytes))
            {
                Fail(refusal);
                return;
            }

            Log.Error("[LuaLoader]" + refusal + "; the delivered package is refused and the shipped one is read instead");
            StartRead(assetName, shippedBytes, shipped: true);
        }, reason => Fail(refusal + "; the shipped package cannot be loaded either: " + reason));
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
        _useEncrypted = !plainModeForDevelopment;
        Current = this;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _destroyed = true;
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
