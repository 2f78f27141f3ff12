/*
 * Tests picture loading over HTTP and the file cache behind it, with PictureServer as the web side
 * and its Hits counts as proof of how often a download took place. WebTextureLoaderTests follows a
 * request through memory, the cached file and the download, then checks which paths
 * NetworkResourceLoader will read or write. NetworkResourceLoaderTests covers that loader's own
 * picture cache, the sprite helper and early disposal. Both classes queue a request and then run
 * frames until the callback arrives, because downloads finish in real time while the loaders make
 * progress on engine frames.
 */
using System.Diagnostics;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

[Collection(HostCollection.Name)]
public sealed class WebTextureLoaderTests : IDisposable
{
    private readonly UiHost _host = new();
    private readonly PictureServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The pixels do not matter; tests choose a width that lets them recognise the decoded picture.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        return t.EncodeToPNG();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; a bounded wait so a fault fails instead of hanging.</summary>
    private void FramesUntil(Func<bool> done)
    {
        // The limit is in real time, since the server answers independently of simulated frames.
        // The yield below gives other threads a chance to run between frames.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for the picture loader");
            _host.Frames(1);
            Thread.Yield();
        }
    }

    [Fact]
    public void OneDownloadServesEveryRequesterThenMemoryAnswersAtOnceAndTheFileIsNamedByTheMd5()
    {
        _server.Serve("/a.png", Png(3, 2));
        string url = _server.BaseUrl + "/a.png";
        var got = new List<Texture2D?>();
        var loader = WebTextureLoader.instance;
        loader.AddRequest(url, got.Add);
        // Both requests are made before any frame runs, so the second must join the first; one
        // server hit and one shared texture show it.
        loader.AddRequest(url, got.Add);
        FramesUntil(() => got.Count == 2);
        Assert.Same(got[0], got[1]);
        Assert.Equal(3, got[0]!.width);
        Assert.Equal(1, _server.Hits["/a.png"]);

        bool answered = false;
        // No frame runs between the request and the check, so a picture in memory must call back
        // before AddRequest returns.
        loader.AddRequest(url, t => answered = t == got[0]);
        Assert.True(answered);

        string file = Path.Combine(Folders.persistentDataPath, Util.getMd5(url));
        Assert.True(File.Exists(file));
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(file));
    }

    [Fact]
    public void AFileHitAnswersOnALaterFrameAndFillsMemory()
    {
        string url = _server.BaseUrl + "/cached.png";
        // Placing the file under the MD5 of the address imitates an earlier download. The server
        // is never given this path, so the picture can only come from disk.
        File.WriteAllBytes(Path.Combine(Folders.persistentDataPath, Util.getMd5(url)), Png(5, 4));
        Texture2D? got = null;
        WebTextureLoader.instance.AddRequest(url, t => got = t);
        // Unlike a memory hit, a file hit must not answer inside the call.
        Assert.Null(got);
        FramesUntil(() => got != null);
        Assert.Equal(5, got!.width);
        Assert.False(_server.Hits.ContainsKey("/cached.png"));

        Texture2D? again = null;
        WebTextureLoader.instance.AddRequest(url, t => again = t);
        Assert.Same(got, again);
    }

    [Fact]
    public void AFailedOrUndecodableDownloadIsNotCachedAndIsTriedAgain()
    {
        // These four bytes download normally but are not a picture, while /gone.png is never
        // registered; the loop covers both kinds of failure.
        _server.Serve("/junk.png", [1, 2, 3, 4]);
        foreach (var path in new[] { "/gone.png", "/junk.png" })
        {
            string url = _server.BaseUrl + path;
            int calls = 0;
            Texture2D? last = null;
            WebTextureLoader.instance.AddRequest(url, t =>
            {
                calls++;
                last = t;
            });
            FramesUntil(() => calls == 1);
            Assert.Null(last);
            Assert.False(File.Exists(Path.Combine(Folders.persistentDataPath, Util.getMd5(url))));

            // Two server hits for the path show that the failure was remembered neither in memory
            // nor on disk.
            WebTextureLoader.instance.AddRequest(url, _ => calls++);
            FramesUntil(() => calls == 2);
            Assert.Equal(2, _server.Hits[path]);
        }
    }

    [Fact]
    public void AnUnreadableCacheFileIsDeletedAndDownloadedAgain()
    {
        _server.Serve("/b.png", Png(2, 2));
        string url = _server.BaseUrl + "/b.png";
        string file = Path.Combine(Folders.persistentDataPath, Util.getMd5(url));
        File.WriteAllBytes(file, [9, 9, 9]);
        Texture2D? got = null;
        WebTextureLoader.instance.AddRequest(url, t => got = t);
        FramesUntil(() => got != null);
        Assert.Equal(1, _server.Hits["/b.png"]);
        // The served bytes came from an equal blank picture, so this match shows that the bad
        // three-byte file was replaced by the download.
        Assert.Equal(Png(2, 2), File.ReadAllBytes(file));
    }

    [Fact]
    public void AtMostTenDownloadsAreInFlightAndOneStartsPerFrame()
    {
        var loader = WebTextureLoader.instance;
        for (int i = 0; i < 11; i++)
        {
            // Each address differs, so no requests are merged and all eleven wait.
            loader.AddRequest(_server.BaseUrl + "/slow" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), _ => { });
        }

        Assert.Equal(11, loader.waitingCount);
        _host.Frames(1);
        // One request has left the queue. It may already have finished by now, so either 0 or 1
        // pending is accepted.
        Assert.InRange(loader.pendingCount, 0, 1);
        Assert.Equal(10, loader.waitingCount);
    }

    [Theory]
    [InlineData("file:///etc/hosts")]
    [InlineData("ftp://127.0.0.1/x.png")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        WebTextureLoader.instance.AddRequest(url, _ => Assert.Fail("no answer expected"));
        // A count of zero straight after the call shows that the address was refused before it was
        // queued.
        Assert.Equal(0, WebTextureLoader.instance.waitingCount);
    }

    [Fact]
    public void SaveAndLoadFileStayInsideTheCacheFolder()
    {
        var go = new GameObject("res");
        go.AddComponent<NetworkResourceLoader>();
        Assert.True(NetworkResourceLoader.saveFile("sub/a.bin", [1, 2]));
        Assert.Equal(new byte[] { 1, 2 }, NetworkResourceLoader.loadFile("sub/a.bin"));
        // Paths that climb out of the cache folder give false on saving and null on loading, not
        // an exception.
        Assert.False(NetworkResourceLoader.saveFile("../escape.bin", [1]));
        Assert.Null(NetworkResourceLoader.loadFile("../../etc/hosts"));
        Assert.False(File.Exists(Path.Combine(_host.Root, "escape.bin")));
    }

    [Fact]
    public void SaveAndLoadFileRefuseLinksOnTheWayAndAtTheEnd()
    {
        new GameObject("res").AddComponent<NetworkResourceLoader>();
        // This folder lies outside the host's root, so the host's clean-up does not reach it and
        // the finally block must delete it.
        var outside = Directory.CreateTempSubdirectory("corvanta-outside-").FullName;
        try
        {
            var secret = Path.Combine(outside, "secret.bin");
            File.WriteAllBytes(secret, [9]);
            // One link stands for a folder along the path and the other for the final file, as a
            // check of only one position would miss the other.
            Directory.CreateSymbolicLink(Path.Combine(NetworkResourceLoader.cacheDir, "dirlink"), outside);
            File.CreateSymbolicLink(Path.Combine(NetworkResourceLoader.cacheDir, "filelink.bin"), secret);

            Assert.False(NetworkResourceLoader.saveFile("dirlink/new.bin", [1]));
            Assert.False(NetworkResourceLoader.saveFile("filelink.bin", [1]));
            Assert.Null(NetworkResourceLoader.loadFile("dirlink/secret.bin"));
            Assert.Null(NetworkResourceLoader.loadFile("filelink.bin"));
            // The return values alone would not show a write that went through a link, so the
            // target folder and the file's bytes are compared too.
            Assert.Equal([Path.Combine(outside, "secret.bin")], Directory.GetFiles(outside));
            Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(secret));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}

[Collection(HostCollection.Name)]
public sealed class NetworkResourceLoaderTests : IDisposable
{
    private readonly UiHost _host = new();
    private readonly PictureServer _server = new();
    private readonly NetworkResourceLoader _loader;

    public NetworkResourceLoaderTests()
    {
        // The cache is static and outlives a loader instance, so it is cleared before and after a
        // test to keep pictures from leaking between them.
        NetworkResourceLoader.ClearCache();
        _loader = new GameObject("res").AddComponent<NetworkResourceLoader>();
    }

    public void Dispose()
    {
        NetworkResourceLoader.ClearCache();
        _server.Dispose();
        _host.Dispose();
    }

    private void FramesUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for the goods loader");
            _host.Frames(1);
            Thread.Yield();
        }
    }

    [Fact]
    public void APictureIsKeptByUrlAndAnEmptyUrlNeverCallsBack()
    {
        _server.Serve("/goods.png", new Texture2D(4, 2).EncodeToPNG());
        string url = _server.BaseUrl + "/goods.png";
        (Texture2D? Tex, ResourceSource Src)? first = null;
        _loader.GetResource(url, (t, s) => first = (t, s));
        FramesUntil(() => first != null);
        Assert.Equal(4, first!.Value.Tex!.width);
        Assert.Equal(ResourceSource.Net, first.Value.Src);

        Texture2D? again = null;
        _loader.GetResource(url, t => again = t);
        // No frame has run since the request, so the kept picture was delivered within the call.
        Assert.Same(first.Value.Tex, again);
        Assert.Equal(1, _server.Hits["/goods.png"]);

        bool called = false;
        _loader.GetResource(string.Empty, _ => called = true);
        // The frames give a late callback time to appear before its absence is checked.
        _host.Frames(3);
        Assert.False(called);
    }

    [Fact]
    public void AWebPictureBecomesACentredSpriteKeptInTheSingleSpriteCacheFirstOneStaying()
    {
        _server.Serve("/face.png", new Texture2D(6, 4).EncodeToPNG());
        string url = _server.BaseUrl + "/face.png";
        // The sprite cache is static as well; the entry is removed here and at the end so that no
        // other run's sprite is mistaken for this one.
        GlobeUtiles.mSpriteCache.Remove(url);
        Sprite? got = null;
        Util.GetResourceSprite(url, s => got = s);
        FramesUntil(() => got != null);
        Assert.Equal(new Vector2(0.5f, 0.5f), got!.normalizedPivot);
        Assert.Equal(6f, got.rect.width);
        Assert.Same(got, GlobeUtiles.mSpriteCache[url]);

        Sprite? second = null;
        Util.GetResourceSprite(url, s => second = s);
        FramesUntil(() => second != null);
        // The second request still gets its callback, but the cache must keep the sprite stored
        // first.
        Assert.Same(got, GlobeUtiles.mSpriteCache[url]);

        bool called = false;
        // The sprite helper stays silent for a missing picture, whereas GetResource itself answers
        // with null, as the next test shows.
        Util.GetResourceSprite(_server.BaseUrl + "/missing.png", _ => called = true);
        _host.Frames(5);
        Assert.False(called);
        GlobeUtiles.mSpriteCache.Remove(url);
    }

    [Fact]
    public void AFailedLoadAnswersNothingAndADisposedTextureStaysEmpty()
    {
        // Starting with a real texture means that the null check below passes only if the callback
        // delivered null.
        Texture2D? got = new Texture2D(1, 1);
        bool answered = false;
        _loader.GetResource(_server.BaseUrl + "/none.png", t =>
        {
            answered = true;
            got = t;
        });
        FramesUntil(() => answered);
        Assert.Null(got);

        _server.Serve("/late.png", new Texture2D(2, 2).EncodeToPNG());
        var nt = new NetworkTexture(_server.BaseUrl + "/late.png");
        _loader.StartCoroutine(nt.Execture());
        // Disposal comes before any further frame is run. The coroutine must still reach isDone,
        // or the wait would time out, but it must not leave a texture behind.
        nt.Dispose();
        FramesUntil(() => nt.isDone);
        Assert.Null(nt.texture);
    }
}
