/*
 * Serves pictures by URL through ordered caches, with the network as last resort. AddRequest tries
 * the caches and, when none can answer, InitRequest queues a Loader or joins the one already under
 * way for that URL. Update starts queued Loaders and polls the running ones; the worker thread
 * only records bytes or an error under the Loader's lock, while decoding, callbacks and cache
 * filling happen in Update. Awake must have registered the caches before a lookup can hit, and
 * finished Loaders are disposed only after their callbacks have run.
 */
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The avatar-picture loader: answers from memory, then from a file per URL, else downloads on
/// worker threads (at most 10 at a time, one new download per frame, one download per URL).
/// </summary>
public sealed class WebTextureLoader : Behaviour
{
    /// <summary>Most downloads in flight.</summary>
    public int maxThreads = 10;

    private static WebTextureLoader? _instance;

    /// <summary>
    /// List order is lookup order. Code that walks or extends this list holds its lock.
    /// </summary>
    private readonly List<TextureCacher> _cacher = [];
    private readonly Queue<Loader> _waitingQueue = new();
    private readonly List<Loader> _pendingList = [];
    /// <summary>
    /// Holds a URL from the moment it is queued until Update finishes it, so it covers both waiting
    /// and running downloads and lets later requests join.
    /// </summary>
    private readonly Dictionary<string, Loader> imgLoaders = new(StringComparer.Ordinal);
    private readonly List<Loader> _snapshot = [];

    /// <summary>The single loader, made on first use.</summary>
    public static WebTextureLoader instance
    {
        get
        {
            // The second test uses the object's own truth conversion, so a reference that is not
            // null but no longer counts as live is replaced too.
            if (_instance == null || !_instance)
            {
                var go = new GameObject("_WebTextureLoader");
                _instance = go.AddComponent<WebTextureLoader>();
            }

            return _instance;
        }
    }

    /// <summary>Downloads waiting to start.</summary>
    internal int waitingCount => _waitingQueue.Count;

    /// <summary>Downloads in flight.</summary>
    internal int pendingCount => _pendingList.Count;

    /// <summary>Asks for the picture at <paramref name="url"/>; <paramref name="cb"/> gets the texture.</summary>
    public void AddRequest(string url, Action<Texture2D?>? cb)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("[WebTextureLoader]refused a picture address that is not http or https.");
            return;
        }

        // The wrapped callback serves cache hits; the raw one is passed along as well because a
        // download hands over a finished texture and needs no decoding wrapper.
        var wrapped = GetCallback(cb);
        if (!LoadFromCache(url, wrapped, cb, out var notFoundList))
        {
            InitRequest(url, cb, notFoundList);
        }
    }

    /// <summary>Stores a picture in every cache.</summary>
    public void SetCache(string url, byte[]? bytes, Texture2D? tex)
    {
        lock (_cacher)
        {
            FillCache(_cacher, url, bytes, tex);
        }
    }

    /// <summary>A texture decoded from PNG or JPEG bytes, or null when they do not decode.</summary>
    public static Texture2D? CreateTexture(byte[]? bytes, bool readable = true)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        var tex = new Texture2D(2, 2);
        bool ok;
        try
        {
            ok = tex.LoadImage(bytes);
        }
        catch (Exception e)
        {
            Log.Error(e.Message, e);
            ok = false;
        }

        if (!ok)
        {
            // The texture was created before decoding, so a failed decode has to release it here.
            Destroy(tex);
            return null;
        }

        tex.isReadable = readable;
        return tex;
    }

    /// <summary>Stores a picture in every cache of <paramref name="list"/>.</summary>
    public static void FillCache(List<TextureCacher>? list, string url, byte[]? bytes, Texture2D? tex)
    {
        if (list == null)
        {
            return;
        }

        foreach (var c in list)
        {
            if (c)
            {
                c.set(c.genKey(url), bytes, tex);
            }
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(gameObject);
        var memory = gameObject.AddComponent<MemoryTextureCacher>();
        var file = gameObject.AddComponent<TextureFileCache>();
        file.saveDir = Folders.persistentDataPath;
        lock (_cacher)
        {
            // Memory goes in before file so that it is asked first, and a picture found only on
            // file is then copied into memory.
            _cacher.Add(memory);
            _cacher.Add(file);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        // At most one start per call: with 12 requests and a limit of 10, ten calls start ten
        // downloads, and the other two wait until running ones leave the pending list.
        if (_waitingQueue.Count > 0 && _pendingList.Count < maxThreads)
        {
            var loader = _waitingQueue.Dequeue();
            _pendingList.Add(loader);
            StartLoader(loader);
        }

        // The loop removes finished entries from the pending list, which would break a direct
        // enumeration of it, so it walks a copy.
        _snapshot.Clear();
        _snapshot.AddRange(_pendingList);
        foreach (var loader in _snapshot)
        {
            bool done;
            byte[]? bytes;
            string error;
            lock (loader)
            {
                done = loader.isDone;
                bytes = loader.bytes;
                error = loader.error;
            }

            if (!done)
            {
                continue;
            }

            _pendingList.Remove(loader);
            // Must come before the callbacks: one that asks for the same URL again then gets a new
            // Loader instead of adding to the callback list being enumerated.
            imgLoaders.Remove(loader.url);
            Texture2D? tex = null;
            if (error.Length == 0)
            {
                tex = CreateTexture(bytes);
            }
            else
            {
                Log.Warning("[WebTextureLoader]picture download failed: " + error);
            }

            // Callbacks also run after a failure, with null. Each has its own try, so one that
            // throws does not keep the rest from their answer.
            foreach (var cb in loader.callbacks)
            {
                try
                {
                    cb(tex);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message, e);
                }
            }

            // Only a picture that decoded is cached, in memory and on disk; a failure is tried again next time.
            if (tex != null)
            {
                FillCache(loader.fillCacheList, loader.url, bytes, tex);
            }

            loader.Dispose();
        }

        _snapshot.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Only started Loaders own a web request, so the waiting ones can simply be dropped.
        foreach (var l in _pendingList)
        {
            l.Dispose();
        }

        _pendingList.Clear();
        _waitingQueue.Clear();
        imgLoaders.Clear();
        if (_instance == this)
        {
            _instance = null;
        }

        base.OnDestroy();
    }

    private static bool IsWebAddress(string? url) =>
        url != null && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Adapts a caller's callback to the cache signature: a ready texture is used as it is,
    /// otherwise the bytes are decoded. The caller is invoked only when there is a texture.
    /// </summary>
    private static TextureCacher.Callback GetCallback(Action<Texture2D?>? cb) => (bytes, tex) =>
    {
        if (tex == null && bytes is { Length: > 0 })
        {
            tex = CreateTexture(bytes);
        }

        if (tex == null)
        {
            return;
        }

        try
        {
            cb?.Invoke(tex);
        }
        catch (Exception e)
        {
            Log.Error("[WebTextureLoader]picture callback failed: " + e.Message);
        }
    };

    /// <summary>
    /// Returns true once a cache claims the key, even if its entry later proves unreadable, because
    /// the get callback then starts the download itself. On false, the out list names every cache
    /// that missed, or is null when none is registered.
    /// </summary>
    private bool LoadFromCache(string url, TextureCacher.Callback cb, Action<Texture2D?>? rawCb, out List<TextureCacher>? notFoundList)
    {
        notFoundList = null;
        lock (_cacher)
        {
            if (_cacher.Count == 0)
            {
                return false;
            }

            notFoundList = [];
            foreach (var cache in _cacher)
            {
                string key = cache.genKey(url);
                if (!cache.hasCache(key))
                {
                    notFoundList.Add(cache);
                    continue;
                }

                // Caches asked before the hit. For a picture only on file this is the memory
                // cache; if the file entry is unreadable, the file cache joins it and the download
                // refills both.
                var fillList = new List<TextureCacher>(notFoundList);
                var hit = cache;
                cache.get(key, (bytes, tex) =>
                {
                    if (tex == null && (bytes == null || bytes.Length == 0))
                    {
                        // The entry could not be read (the file cache removed it): download instead.
                        fillList.Add(hit);
                        InitRequest(url, rawCb, fillList);
                        return;
                    }

                    FillCache(fillList, url, bytes, tex);
                    cb(bytes, tex);
                });
                return true;
            }

            return false;
        }
    }

    private void InitRequest(string url, Action<Texture2D?>? cb, List<TextureCacher>? fillList)
    {
        Log.Error("------url:" + url);
        // A joining request adds only its callback; the fill list of the first request stays in
        // force. A null callback still leads to a download, which fills the caches.
        if (!imgLoaders.TryGetValue(url, out var loader))
        {
            loader = new Loader(url, cb, fillList);
            _waitingQueue.Enqueue(loader);
            imgLoaders[url] = loader;
        }
        else if (cb != null)
        {
            loader.callbacks.Add(cb);
        }
    }

    private static void StartLoader(Loader loader)
    {
        var request = WebRequest.Get(loader.uri.AbsoluteUri);
        request.completion = WebRequestCompletion.WorkerThread;
        loader.request = request;
        // Subscribed before Send so that a quick completion cannot be missed.
        request.completed += r =>
        {
            lock (loader)
            {
                if (r.error.Length > 0)
                {
                    loader.error = r.error;
                }
                else
                {
                    loader.bytes = r.bytes;
                }

                // Set last and under the lock, so when Update sees it true the bytes or error are
                // already in place.
                loader.isDone = true;
            }
        };
        request.Send();
    }

    /// <summary>One download of one URL.</summary>
    private sealed class Loader : IDisposable
    {
        public Loader(string url, Action<Texture2D?>? cb, List<TextureCacher>? fillList)
        {
            this.url = url;
            uri = new Uri(url);
            cacheKey = url;
            fillCacheList = fillList;
            if (cb != null)
            {
                callbacks.Add(cb);
            }
        }

        public string url { get; }

        public Uri uri { get; }

        public string cacheKey { get; }

        public bool isDone { get; set; }

        public byte[]? bytes { get; set; }

        public string error { get; set; } = string.Empty;

        public List<TextureCacher>? fillCacheList { get; }

        public List<Action<Texture2D?>> callbacks { get; } = [];

        public WebRequest? request { get; set; }

        /// <summary>
        /// Repeatable: the request is cleared after its disposal, so a second call finds nothing to
        /// release.
        /// </summary>
        public void Dispose()
        {
            request?.Dispose();
            request = null;
            callbacks.Clear();
            bytes = null;
        }
    }
}
