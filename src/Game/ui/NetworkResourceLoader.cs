using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Where a loaded picture came from.</summary>
public enum ResourceSource
{
    /// <summary>Unknown.</summary>
    Unknow = 0,

    /// <summary>Built-in asset.</summary>
    Asset = 1,

    /// <summary>Local file.</summary>
    Disk = 2,

    /// <summary>Downloaded.</summary>
    Net = 3,
}

/// <summary>A picture kept by <see cref="NetworkResourceLoader"/>.</summary>
public sealed class CachedTexture
{
    /// <summary>Makes the record.</summary>
    public CachedTexture(Texture2D? tex, ResourceSource source)
    {
        this.tex = tex;
        this.source = source;
    }

    /// <summary>The texture.</summary>
    public Texture2D? tex;

    /// <summary>Where the picture came from: the shipped content, a local file or a download.</summary>
    public ResourceSource source;
}

/// <summary>The goods-picture loader: web downloads on the main thread, kept in memory by URL for the run.</summary>
public sealed class NetworkResourceLoader : Behaviour
{
    /// <summary>The live loader.</summary>
    public static NetworkResourceLoader? Instance;

    /// <summary>Logs file reads.</summary>
    public static bool EnableLog = true;


    /// <summary>Not read.</summary>
    public static bool EnableNativeCache = true;

    private static readonly Dictionary<string, CachedTexture> cachedTextures = new(StringComparer.Ordinal);
    private static string s_cacheDir = string.Empty;

    /// <summary>
    /// Root of <see cref="saveFile"/> and <see cref="loadFile"/>: the persistent-data folder once the loader
    /// exists. Read-only: a script that could move it could write anywhere.
    /// </summary>
    public static string cacheDir => s_cacheDir;

    /// <summary>Not read.</summary>
    public static string? baseUrl { get; set; }

    /// <summary>Starts loading <paramref name="uri"/>.</summary>
    public void GetResource(string uri, Action<Texture2D?> cb, bool useFileCache = false) => StartCoroutine(loadResource(uri, cb, useFileCache));

    /// <summary>Starts loading <paramref name="uri"/>.</summary>
    public void GetResource(string uri, Action<Texture2D?, ResourceSource> cb, bool useFileCache = false) => StartCoroutine(loadResource(uri, cb, useFileCache));

    /// <summary>The load routine, dropping the source.</summary>
    public IEnumerator loadResource(string uri, Action<Texture2D?> cb, bool useFileCache = false)
    {
        yield return StartCoroutine(loadResource(uri, (t, _) => cb?.Invoke(t), useFileCache));
    }

    /// <summary>The load routine.</summary>
    public IEnumerator loadResource(string uri, Action<Texture2D?, ResourceSource> cb, bool useFileCache = false)
    {
        if (string.IsNullOrEmpty(uri))
        {
            Log.Error("[NetworkResourceLoader]load refused", new ArgumentNullException(nameof(uri)));
            yield break;
        }

        if (cachedTextures.TryGetValue(uri, out var cached) && cached.tex != null && cached.tex)
        {
            cb?.Invoke(cached.tex, cached.source);
            yield break;
        }

        yield return null;
        var request = WebRequest.GetTexture(uri, bytes => WebTextureLoader.CreateTexture(bytes, readable: false));
        request.Send();
        yield return request;
        if (request.error.Length == 0)
        {
            var tex = request.texture as Texture2D;
            if (tex != null)
            {
                tex.wrapMode = TextureWrap.Clamp;
                cachedTextures[uri] = new CachedTexture(tex, ResourceSource.Net);
            }

            cb?.Invoke(tex, ResourceSource.Net);
            yield return null;
            request.Dispose();
        }
        else
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "load resource error:{0} url:{1}", request.error, uri));
            cb?.Invoke(null, ResourceSource.Net);
            request.Dispose();
        }
    }

    /// <summary>Writes <paramref name="bytes"/> under <see cref="cacheDir"/>; false on any failure.</summary>
    public static bool saveFile(string path, byte[] bytes)
    {
        try
        {
            var full = Confined(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[NetworkResourceLoader]saveFile failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The file under <see cref="cacheDir"/>, or null when it does not exist.</summary>
    public static byte[]? loadFile(string relate_filename)
    {
        string full;
        try
        {
            full = Confined(relate_filename);
        }
        catch (Exception e)
        {
            Log.Error("[NetworkResourceLoader]loadFile refused: " + e.Message);
            return null;
        }

        if (EnableLog)
        {
            Log.Info("load file:" + full);
        }

        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>Forgets every cached picture (tests).</summary>
    internal static void ClearCache() => cachedTextures.Clear();

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        s_cacheDir = Folders.persistentDataPath;
        Log.Warning("Application.persistentDataPath: " + cacheDir);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        base.OnDestroy();
    }

    // Names come from scripts and servers: keep every read and write inside the cache folder, links included.
    private static string Confined(string? name)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(s_cacheDir))
        {
            throw new ArgumentException("empty file name or cache folder");
        }

        if (name.Contains('\\', StringComparison.Ordinal) || !Corvanta.Framework.ResourcePaths.TryCombine(s_cacheDir, name, out var full))
        {
            throw new ArgumentException("the name " + name + " leaves the cache folder or goes through a link");
        }

        return full;
    }
}

/// <summary>One disposable load of a picture through <see cref="NetworkResourceLoader"/>.</summary>
public sealed class NetworkTexture : IDisposable
{
    private bool _isDone;
    private readonly string _url;
    private Texture2D? _texture;
    private ResourceSource _source;
    private bool _disposed;

    /// <summary>Makes the load of <paramref name="url"/>.</summary>
    public NetworkTexture(string url) => _url = url;

    /// <summary>True once the answer arrived.</summary>
    public bool isDone => _isDone;

    /// <summary>The picture, unless disposed or failed.</summary>
    public Texture2D? texture => _texture;

    /// <summary>Where it came from.</summary>
    public ResourceSource source => _source;

    /// <summary>The routine that loads it.</summary>
    public IEnumerator Execture()
    {
        var loader = NetworkResourceLoader.Instance;
        if (loader == null)
        {
            _isDone = true;
            yield break;
        }

        loader.StartCoroutine(loader.loadResource(_url, (tex, src) =>
        {
            if (!_disposed)
            {
                _texture = tex;
                _source = src;
            }

            _isDone = true;
        }));
        while (!_isDone)
        {
            yield return null;
        }
    }

    /// <summary>Does nothing: the texture stays in the loader's cache.</summary>
    public void ReleaseTexture(Texture2D? tex, ResourceSource source)
    {
    }

    /// <summary>Drops the texture reference.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _texture = null;
    }
}
