/*
 * Follows a picked photo through SdkApadter: a pick is asked for with an upload address and a
 * callback, OnMakePhotoDone receives the file's path, and the file is posted in later frames. The
 * callback then gets the url from the server's reply. Some tests post to the local game server,
 * while the reply test uses _replies to serve chosen bodies. Except where photoOverride makes the
 * desktop answer supply the file, the tests call OnMakePhotoDone themselves.
 */
using System.Text;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.Platform;

public sealed class PhotoUploadTests : IDisposable
{
    /// <summary>
    /// The 16 zero bytes are 2 x 2 pixels at four bytes each.
    /// </summary>
    private static readonly byte[] Png = PngCodec.Encode(2, 2, new byte[16]);
    private readonly PlatformRig _p = new();
    private readonly LocalGameServer _server = LocalGameServer.Start(new LocalServerOptions { ContentRoot = Road.LauncherRun.Assets });
    private readonly PictureServer _replies = new();
    private readonly List<string> _urls = [];

    public void Dispose()
    {
        _replies.Dispose();
        _server.Dispose();
        _p.Dispose();
    }

    private string UploadUrl => _server.Url(_server.Endpoints.PhotoUploadPath);

    [Fact]
    public void A_picked_photo_is_uploaded_and_its_url_handed_to_the_callback()
    {
        // The override must be set before the pick is asked for. The file lies outside the pick
        // folder, so the single file found there afterwards shows that a copy was taken. The rig's
        // Dispose clears this static again.
        DesktopJavaAnswers.photoOverride = WriteOutside("face.png", Png);
        _p.Adapter.SdkGetGallyPhoto(UploadUrl, _urls.Add);
        Assert.True(_p.Pump(() => _urls.Count == 1));
        Assert.StartsWith(_server.Url(_server.Endpoints.PhotoFilesPath), _urls[0], StringComparison.Ordinal);
        Assert.True(Directory.GetFiles(SdkApadter.PickFolder).Length == 1);
        Assert.False(_p.Rig.Logged(_urls[0]));
    }

    [Fact]
    public void Two_picks_upload_at_once_each_with_its_own_callback_and_the_address_is_read_at_post_time()
    {
        var first = new List<string>();
        var second = new List<string>();
        // Neither address given with the picks is the one used; only the later value of
        // uploadFileURL leads to a server that answers.
        _p.Adapter.SdkGetGallyPhoto("http://127.0.0.1:1/nowhere", first.Add);
        _p.Adapter.OnMakePhotoDone(WritePick("a.png", Png));
        _p.Adapter.SdkGetMakePhoto("http://127.0.0.1:1/nowhere", second.Add);
        _p.Adapter.OnMakePhotoDone(WritePick("b.png", Png));

        // Changed before either file was read: both posts go to the new address.
        _p.Adapter.uploadFileURL = UploadUrl;
        Assert.True(_p.Pump(() => first.Count == 1 && second.Count == 1));
        Assert.NotEqual(first[0], second[0]);
        Assert.Equal(2, _p.CallsOf("PickPhoto"));
    }

    [Theory]
    [InlineData("""{"code":"200","url":"http://pic/1.png"}""", "http://pic/1.png")]
    [InlineData("""{"code":200}""", "")]
    [InlineData("""{"code":500,"url":"http://pic/2.png"}""", null)]
    [InlineData("""not json""", null)]
    public void The_reply_code_decides_the_callback(string reply, string? url)
    {
        // A code of 200 counts as success both as text and as a number, and a missing url is then
        // handed over as an empty string. Another code, or a body that is not JSON, must leave the
        // callback uncalled.
        _replies.Serve("/up", Encoding.UTF8.GetBytes(reply));
        _p.Adapter.SdkGetGallyPhoto(_replies.BaseUrl + "/up", _urls.Add);
        _p.Adapter.OnMakePhotoDone(WritePick("c.png", Png));
        Assert.True(_p.Pump(() => _replies.Hits.GetValueOrDefault("/up") > 0));
        // An expected answer gets up to 400 turns of at least 5 ms, about 2 s, and ends the loop
        // early; an expected silence is watched for 60 turns, about 0.3 s.
        for (var i = 0; i < (url != null ? 400 : 60) && _urls.Count == 0; i++)
        {
            _p.Frames(1);
            Thread.Sleep(5);
        }

        Assert.Equal(url == null ? [] : [url], _urls);
    }

    [Fact]
    public void Paths_outside_the_pick_folder_without_a_pending_pick_or_over_the_cap_are_refused()
    {
        _p.Adapter.OnMakePhotoDone(WritePick("early.png", Png));
        Assert.True(_p.Rig.Logged("no pick asked for"));

        _p.Adapter.SdkGetGallyPhoto(UploadUrl, _urls.Add);
        _p.Adapter.OnMakePhotoDone(WriteOutside("secret.txt", Png));
        // This path begins with the pick folder's own text and only leaves it through the ".."
        // steps, so comparing unresolved prefixes would accept it.
        _p.Adapter.OnMakePhotoDone(Path.Combine(SdkApadter.PickFolder, "..", "..", "config", "kv.json"));
        Assert.Equal(2, _p.Rig.LoggedCount("outside the pick folder"));

        var big = WritePick("big.png", new byte[SdkApadter.DefaultPhotoCap + 1]);
        _p.Adapter.OnMakePhotoDone(big);
        Assert.True(_p.Rig.Logged("over the cap"));

        // The pick is still pending: a good path is taken, the next is not.
        _p.Adapter.OnMakePhotoDone(WritePick("ok.png", Png));
        _p.Adapter.OnMakePhotoDone(WritePick("again.png", Png));
        Assert.True(_p.Pump(() => _urls.Count == 1));
        // Thirty more frames give a wrongly accepted second upload a chance to show itself.
        _p.Frames(30);
        Assert.Single(_urls);
    }

    [Fact]
    public void An_unreadable_pick_is_logged_and_answers_nothing()
    {
        _p.Adapter.SdkGetGallyPhoto(UploadUrl, _urls.Add);
        // The path lies inside the pick folder and so passes that check; the failure comes later,
        // when the missing file is opened.
        _p.Adapter.OnMakePhotoDone(Path.Combine(SdkApadter.PickFolder, "gone.png"));
        Assert.True(_p.Pump(() => _p.Rig.Logged("Open file error: ")));
        Assert.Empty(_urls);
    }

    private static string WritePick(string name, byte[] bytes)
    {
        Directory.CreateDirectory(SdkApadter.PickFolder);
        var path = Path.Combine(SdkApadter.PickFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string WriteOutside(string name, byte[] bytes)
    {
        var path = Path.Combine(_p.Rig.Env.Outside, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
