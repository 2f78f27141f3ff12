/*
 * Drives WebRequest and its form types against a loopback HTTP server, plain TCP listeners and
 * local files. A request is set up, sent, and carried out by transferTask on a worker; by default
 * its result is published when the main-thread queue is drained, whereas the worker variant needs
 * no drain. RunToCompletion holds that order for most tests: send, wait, drain, check isDone.
 * Failures of a transfer are read from error, responseCode and the body, not caught as exceptions.
 * The queue is static and is cleared before and after each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvanta.Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Caps the waits, so a transfer that hangs fails its test with a TimeoutException instead of
    /// holding up the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TempWorkspace _ws = new();

    /// <summary>
    /// Work left in the queue would run in this test's drain and upset the check that Pending is 0.
    /// </summary>
    public WebRequestTests() => MainThread.Clear();

    public void Dispose()
    {
        MainThread.Clear();
        _ws.Dispose();
    }

    // The transfer runs on a worker; the main-thread variant then waits for a drain.
    private static async Task<WebRequest> RunToCompletion(WebRequest request)
    {
        request.Send();
        await request.transferTask.WaitAsync(Bound);
        MainThread.Drain();
        Assert.True(request.isDone);
        return request;
    }

    [Fact]
    public async Task Form_post_sends_fields_in_order_and_exposes_the_encoded_body()
    {
        using var server = new LoopbackHttpServer(_ => CannedResponse.Text(200, "OK", "{\"ok\":1}", new Dictionary<string, string> { ["X-Trace"] = "t1" }));
        // z is added twice to show that a repeated name adds a field instead of replacing the
        // first, and that order is kept, not sorted.
        var form = new WebForm().AddField("z", "last letter").AddField("a", "1&2=3").AddField("z", "again").AddField("lang", "中文");

        var request = WebRequest.Post(server.Url("/check"), form);
        request.SetRequestHeader("X-Client", "corvanta");
        await RunToCompletion(request);

        var seen = Assert.Single(server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/check", seen.Path);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        Assert.Equal("corvanta", seen.Headers["X-Client"]);
        // Form encoding turns the space into +, & into %26 and = into %3D, so "1&2=3" cannot be
        // taken for two fields; each of the two Chinese characters becomes three UTF-8 bytes.
        Assert.Equal("z=last+letter&a=1%262%3D3&z=again&lang=%E4%B8%AD%E6%96%87", seen.BodyText);
        Assert.Equal(form.encodedBody, seen.BodyText);

        Assert.Equal("", request.error);
        Assert.True(request.isSuccess);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"ok\":1}", request.text);
        // The server sent X-Trace; the lower-case name finds it because header names ignore case.
        Assert.Equal("t1", request.GetResponseHeader("x-trace"));
    }

    [Fact]
    public async Task Status_outside_2xx_sets_error_and_keeps_the_body()
    {
        using var server = new LoopbackHttpServer(_ => CannedResponse.Text(503, "Service Unavailable", "try later"));

        var request = await RunToCompletion(WebRequest.Get(server.Url("/x")));

        // An answer did arrive, so the code and body are kept beside the error. Without an answer
        // the code is 0 and bytes is null, as the next test shows.
        Assert.Equal(503, request.responseCode);
        Assert.Contains("503", request.error, StringComparison.Ordinal);
        Assert.False(request.isSuccess);
        Assert.Equal("try later", request.text);
    }

    [Fact]
    public async Task Closed_port_and_malformed_url_end_with_an_error_and_never_throw()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number with
        // nobody listening, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // One failure at each stage: a refused connection, text that is no URL, and a scheme the
        // request does not serve. All three still pass through Send, transferTask and drain.
        foreach (var url in new[] { "http://127.0.0.1:" + port + "/", "not a url", "ftp://127.0.0.1/file" })
        {
            var request = await RunToCompletion(WebRequest.Get(url));
            Assert.NotEqual("", request.error);
            Assert.Equal(0, request.responseCode);
            Assert.Null(request.bytes);
        }
    }

    [Fact]
    public async Task Main_thread_variant_completes_only_when_the_queue_is_drained()
    {
        using var server = new LoopbackHttpServer(_ => CannedResponse.Text(200, "OK", "hi"));
        var request = WebRequest.Get(server.Url("/"));
        // A list instead of a flag, so that a second call would show, together with the thread it
        // came from.
        var calls = new List<int>();
        request.completed += r => calls.Add(Environment.CurrentManagedThreadId);

        request.Send();
        await request.transferTask.WaitAsync(Bound);

        // The transfer is over, but the request must not look finished until the drain, so
        // main-thread code never sees it change midway.
        Assert.False(request.isDone);
        Assert.True(request.keepWaiting);
        Assert.Empty(calls);

        MainThread.Drain();

        Assert.True(request.isDone);
        Assert.Equal([Environment.CurrentManagedThreadId], calls);
        Assert.Equal("hi", request.text);

        // A late subscriber is answered at once, and the first one is not called again.
        var late = false;
        request.completed += _ => late = true;
        Assert.True(late);
        Assert.Single(calls);
    }

    [Fact]
    public async Task Worker_variant_completes_without_a_drain()
    {
        using var server = new LoopbackHttpServer(_ => CannedResponse.Text(200, "OK", "pic"));
        var request = WebRequest.Get(server.Url("/"));
        // Chosen before Send, as the transfer may end at any moment after that.
        request.completion = WebRequestCompletion.WorkerThread;
        // Without this option the rest of the test could run inside TrySetResult, on the worker
        // that is still raising completed.
        var done = new TaskCompletionSource<(bool IsDone, string Text)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // isDone and text are read inside the callback, which shows that both are set before
        // subscribers are called.
        request.completed += r => done.TrySetResult((r.isDone, r.text));

        request.Send();
        var seen = await done.Task.WaitAsync(Bound);

        Assert.Equal((true, "pic"), seen);
        Assert.Equal(0, MainThread.Pending);
        // Awaiting a request gives back the request itself, and one that has already finished can
        // still be awaited.
        Assert.Same(request, await request);
    }

    [Fact]
    public async Task Download_replaces_the_file_on_success_and_leaves_it_on_a_status_error()
    {
        // The server's lambda captures this variable, so setting it to 404 later changes the next
        // answer without a second server.
        var status = 200;
        using var server = new LoopbackHttpServer(_ => CannedResponse.Text(status, status == 200 ? "OK" : "Not Found", status == 200 ? "new content" : "missing"));
        var target = _ws.Write("cache/file.bin", "old content");

        var ok = await RunToCompletion(WebRequest.Download(server.Url("/f"), target));
        Assert.Equal("", ok.error);
        Assert.Equal(target, ok.downloadedFile);
        Assert.Equal("new content", File.ReadAllText(target));

        status = 404;
        var failed = await RunToCompletion(WebRequest.Download(server.Url("/f"), target));
        Assert.NotEqual("", failed.error);
        // The body of the error page goes to text, where a caller can read it, and not into the
        // target file.
        Assert.Equal("missing", failed.text);
        Assert.Equal("new content", File.ReadAllText(target));
        // The folder holds the target alone, so neither the finished nor the failed download
        // leaves a partial file behind.
        Assert.Equal(["file.bin"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public async Task File_urls_read_from_disk_and_report_missing_files()
    {
        var path = _ws.Write("local/config.json", "{\"a\":1}");
        var url = new Uri(path).AbsoluteUri;

        var ok = await RunToCompletion(WebRequest.Get(url));
        // A file has no HTTP status, so a successful read reports 200 and callers can treat both
        // kinds of URL alike.
        Assert.Equal(("", 200L, "{\"a\":1}"), (ok.error, ok.responseCode, ok.text));

        var missing = await RunToCompletion(WebRequest.Get(url + ".nope"));
        Assert.NotEqual("", missing.error);
        Assert.Null(missing.bytes);

        // The direct way to read a file URL: no request, worker or drain, and a missing file gives
        // false with a message.
        Assert.True(WebRequest.TryReadFileUrl(url, out var bytes, out var error));
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(bytes!));
        Assert.Equal("", error);
        Assert.False(WebRequest.TryReadFileUrl(url + ".nope", out _, out error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public async Task Texture_download_uses_the_injected_decoder_and_reports_undecodable_bytes()
    {
        using var server = new LoopbackHttpServer(r => CannedResponse.Text(200, "OK", r.Path == "/good" ? "PNG!" : "junk"));
        // Stands in for a real image decoder: any object counts as a texture, and null says that
        // the bytes cannot be decoded.
        object? Decode(byte[] b) => Encoding.ASCII.GetString(b) == "PNG!" ? new object() : null;

        var good = await RunToCompletion(WebRequest.GetTexture(server.Url("/good"), Decode));
        Assert.Equal("", good.error);
        Assert.NotNull(good.texture);

        var bad = await RunToCompletion(WebRequest.GetTexture(server.Url("/bad"), Decode));
        Assert.NotEqual("", bad.error);
        Assert.Null(bad.texture);
        // The transfer itself worked, so the bytes stay readable although decoding put an error on
        // the request.
        Assert.Equal("junk", bad.text);

        // With no decoder passed in and none set here, even the bytes that decoded before end in
        // an error.
        WebRequest.textureDecoder = null;
        var undecodable = await RunToCompletion(WebRequest.GetTexture(server.Url("/good")));
        Assert.NotEqual("", undecodable.error);
    }

    [Fact]
    public async Task Time_out_ends_a_stalled_request_with_an_error()
    {
        // A listener that accepts nothing: the connection queues in the backlog and no answer ever comes.
        var stalled = new TcpListener(IPAddress.Loopback, 0);
        stalled.Start();
        try
        {
            var request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)stalled.LocalEndpoint).Port + "/");
            // Has to run out before the 20-second Bound in RunToCompletion, or the wait there
            // throws and the error text is never checked.
            request.timeout = 1;
            await RunToCompletion(request);
            Assert.Equal("Request timeout", request.error);
        }
        finally
        {
            stalled.Stop();
        }
    }

    [Fact]
    public void Multipart_body_has_fields_then_the_file_part_between_boundaries()
    {
        // A fixed boundary makes the whole body predictable. The file name holds a quote and a
        // line break, which would end the header early if written raw.
        var form = new MultipartForm("BOUNDARY")
            .AddField("uid", "42")
            .AddFile("file", [0x89, 0x50, 0x4E, 0x47], "pho\"to\r\n.png", "image/png");

        var body = form.GetBody();
        var text = Encoding.Latin1.GetString(body);

        Assert.Equal("multipart/form-data; boundary=BOUNDARY", form.contentType);
        // In the file name the quote becomes %22 and the line break %0D%0A. Each part ends with a
        // line break, and the last boundary carries two extra dashes that close the body.
        Assert.Equal(
            "--BOUNDARY\r\n" +
            "Content-Disposition: form-data; name=\"uid\"\r\n" +
            "Content-Type: text/plain; charset=utf-8\r\n\r\n" +
            "42\r\n" +
            "--BOUNDARY\r\n" +
            "Content-Disposition: form-data; name=\"file\"; filename=\"pho%22to%0D%0A.png\"\r\n" +
            "Content-Type: image/png\r\n\r\n" +
            "\u0089PNG\r\n" +
            "--BOUNDARY--\r\n",
            text);
    }

    [Fact]
    public async Task Multipart_post_reaches_the_server_with_its_boundary()
    {
        using var server = new LoopbackHttpServer(_ => CannedResponse.Text(200, "OK", "http://pics/1.png"));
        // No boundary is given, so the form picks its own; the server can split the body only if
        // the header names that same one.
        var form = new MultipartForm().AddFile("file", [1, 2, 3], "a.png", "image/png");

        var request = await RunToCompletion(WebRequest.Post(server.Url("/upload"), form));

        var seen = Assert.Single(server.Seen);
        Assert.Equal(form.contentType, seen.Headers["Content-Type"]);
        // requestBody is compared byte for byte with what arrived, so it is the sent body and not
        // a fresh encoding with another boundary.
        Assert.Equal(request.requestBody, seen.Body);
        Assert.Equal("http://pics/1.png", request.text);
    }

    [Fact]
    public void Header_injection_is_refused()
    {
        var request = WebRequest.Get("http://127.0.0.1/");
        // A line break ends a header, so this value would add X-Evil as a second one. Name and
        // value are both checked when they are set, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "v\r\nX-Evil: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A\n", "v"));
    }
}
