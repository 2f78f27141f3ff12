/*
 * Tests the server's HTTP side against a temporary content folder: version check, resource
 * downloads, path checks, login validation and photo upload. Downloads form a chain: the version
 * check gives the address, lengths and hash codes of a zipped list, and the list gives the same
 * figures for each file. A change to the resource version also changes the folder name in the
 * addresses. Most requests use the harness's HTTP client, but the path tests write to a raw
 * socket.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Resources;

namespace Corvanta.LocalServer.Tests;

/// <summary>
/// Each test case gets its own instance and so its own folder. The field initialiser runs before
/// the base constructor, so Options can name the folder even if it is read there; the files are
/// written after it.
/// </summary>
public sealed class HttpTests : ServerHarness, IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("localserver-content-").FullName;

    public HttpTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Configs", "Deep"));
        File.WriteAllText(Path.Combine(_content, "Configs", "DefaultConfig.txt"), "Scene.Welcome\t1\n");
        // The bytes vary with a period of 251, so a cut or shifted block shows up in the
        // comparison; each value is at most 250 and fits a byte.
        File.WriteAllBytes(Path.Combine(_content, "Configs", "Deep", "blob.bin"), [.. Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31 % 251))]);
        // A file of no bytes must still be listed, zipped and unpacked back to nothing.
        File.WriteAllBytes(Path.Combine(_content, "empty.dat"), []);
        File.WriteAllText(Path.Combine(_content, ".hidden"), "not listed");
        // The link's target lies outside the content folder, under a unique name so that tests
        // running together do not collide.
        string outside = Path.Combine(Path.GetTempPath(), "localserver-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "outside");
        File.CreateSymbolicLink(Path.Combine(_content, "link.txt"), outside);
    }

    internal override LocalServerOptions Options => base.Options with { ContentRoot = _content, InternalResourceVersion = 12 };

    public void Dispose()
    {
        // A folder that cannot be removed because a file is in use must not fail a test that
        // passed; errors other than IOException still come through.
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Version_check_then_list_and_every_file_download_with_lengths_and_crcs_checking_out()
    {
        // The name is escaped here and encoded again by the form post. The server undoes only one
        // layer, which is why it holds My%20Phone.
        var info = await PostFormAsync(Server.Endpoints.VersionCheckPath, ("DeviceName", Uri.EscapeDataString("My Phone")), ("GameVersion", "1.0.3"));

        Assert.False((bool)info["ForceGameUpdate"]!);
        Assert.Equal(12, (int)info["InternalResourceVersion"]!);
        Assert.Equal("My%20Phone", Server.Controls.LastVersionCheckForm["DeviceName"]);
        // The folder joins the game version, with dots turned into underscores, and the resource
        // version: 1.0.3 and 12 give 1_0_3_12.
        string updateRoot = (string)info["GameUpdateUrl"]! + "/1_0_3_12/" + Server.Endpoints.PlatformFolder + "/";

        byte[] listZip = await Http.GetByteArrayAsync(updateRoot + Server.Endpoints.VersionListName);
        // The zipped and the unpacked bytes have separate lengths and hash codes, so a bad
        // download and a bad unpacking can be told apart.
        Assert.Equal((int)info["VersionListZipLength"]!, listZip.Length);
        Assert.Equal((int)info["VersionListZipHashCode"]!, ResourceZip.HashCode(listZip));
        byte[] listBytes = ResourceZip.Decompress(listZip);
        Assert.Equal((int)info["VersionListLength"]!, listBytes.Length);
        Assert.Equal((int)info["VersionListHashCode"]!, ResourceZip.HashCode(listBytes));

        var list = VersionList.Parse(listBytes);
        Assert.Equal(12, list.InternalResourceVersion);
        // The exact list proves order and absence at once: names are relative with forward
        // slashes, Deep sorts before DefaultConfig, and neither the hidden file nor the link
        // appears.
        Assert.Equal(["Configs/Deep/blob.bin", "Configs/DefaultConfig.txt", "empty.dat"], list.Resources.Select(r => r.Name));
        foreach (var entry in list.Resources)
        {
            byte[] zip = await Http.GetByteArrayAsync(updateRoot + entry.Name);
            byte[] plain = ResourceZip.Decompress(zip);
            Assert.Equal((entry.ZipLength, entry.ZipHashCode), (zip.Length, ResourceZip.HashCode(zip)));
            Assert.Equal((entry.Length, entry.HashCode), (plain.Length, ResourceZip.HashCode(plain)));
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_content, entry.Name)), plain);
        }

        // A game version without three parts reads from the platform folder directly.
        Assert.Equal(listZip, await Http.GetByteArrayAsync((string)info["GameUpdateUrl"]! + "/Android/" + Server.Endpoints.VersionListName));
    }

    [Fact]
    public async Task Version_check_controls_force_an_update_and_move_the_resource_folder()
    {
        // The controls are set before the version check because its reply has to carry the new
        // values.
        Server.Controls.ForceUpdate(true);
        Server.Controls.SetLatestVersion("2.0.0", 5);
        Server.Controls.SetResourceVersion(13);

        var info = await PostFormAsync(Server.Endpoints.VersionCheckPath, ("GameVersion", "1.0.3"));

        Assert.True((bool)info["ForceGameUpdate"]!);
        Assert.Equal("2.0.0", (string)info["LatestGameVersion"]!);
        Assert.Equal(5, (int)info["InternalGameVersion"]!);
        Assert.Equal(13, (int)info["InternalResourceVersion"]!);
        string prefix = Server.Url(Server.Endpoints.UpdatePrefix);
        // The old folder stops answering once the version moves to 13, though the file itself is
        // unchanged.
        Assert.Equal(HttpStatusCode.NotFound, await StatusOf(prefix + "/1_0_3_12/Android/empty.dat"));
        Assert.Equal(HttpStatusCode.OK, await StatusOf(prefix + "/1_0_3_13/Android/empty.dat"));
    }

    /// <summary>
    /// Paths with dot segments, encoded dots or slashes, or a backslash get 400. Well-formed paths
    /// that match nothing listed get 404: the hidden file, the link, a folder, a bad version folder
    /// and another platform.
    /// </summary>
    [Theory]
    [InlineData("/Android/../Configs/DefaultConfig.txt", HttpStatusCode.BadRequest)]
    [InlineData("/Android/%2e%2e/%2e%2e/etc/passwd", HttpStatusCode.BadRequest)]
    [InlineData("/Android/Configs%2F..%2F..%2Fx", HttpStatusCode.BadRequest)]
    [InlineData("/Android/Configs\\DefaultConfig.txt", HttpStatusCode.BadRequest)]
    [InlineData("/Android/.hidden", HttpStatusCode.NotFound)]
    [InlineData("/Android/link.txt", HttpStatusCode.NotFound)]
    [InlineData("/Android/Configs", HttpStatusCode.NotFound)]
    [InlineData("/x_1_0_12/Android/empty.dat", HttpStatusCode.NotFound)]
    [InlineData("/1_0_3_12/iOS/empty.dat", HttpStatusCode.NotFound)]
    public async Task Resource_paths_stay_inside_the_listed_content(string rest, HttpStatusCode expected)
    {
        // An HTTP client would shorten /Android/../Configs to /Configs before sending, and the
        // server would never see the dots.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, Server.HttpPort);
        var stream = socket.GetStream();
        // Written by hand so the path reaches the server exactly as given.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {Server.Endpoints.UpdatePrefix}{rest} HTTP/1.1\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream);
        // Only the status line is needed; the time limit makes a silent server fail the test
        // instead of hanging it.
        string statusLine = (await reader.ReadLineAsync().WaitAsync(TestClient.Timeout))!;

        Assert.StartsWith($"HTTP/1.1 {(int)expected} ", statusLine, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("local-guest", 200)]
    [InlineData("forged", 2001)]
    [InlineData("", 2001)]
    public async Task Validation_answers_http_200_with_a_code_and_a_refusal_carries_an_error_text(string token, int code)
    {
        var reply = await PostFormAsync(
            Server.Endpoints.ValidationPath,
            ("token", token), ("platform", "Android"), ("promoter", ""), ("channel", "local"),
            ("language", "English"), ("systemLanguage", "English"), ("os", "Linux"));

        Assert.Equal(code, (int)reply["code"]!);
        if (code == 200)
        {
            Assert.Equal("127.0.0.1", (string)reply["host"]!);
            Assert.Equal(Server.SocketPort, (int)reply["port"]!);
            Assert.Equal(32, ((string)reply["token"]!).Length);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty((string?)reply["error"]));
            // The key itself must be missing: ContainsKey is also true for a token sent as null.
            Assert.False(reply.ContainsKey("token"));
        }
    }

    [Fact]
    public async Task Photo_upload_round_trip_serves_the_same_bytes_back()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];

        using var response = await Upload("shot.png", png);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(200, (int)reply["code"]!);
        string url = (string)reply["url"]!;
        Assert.StartsWith(Server.Url(Server.Endpoints.PhotoFilesPath) + "/", url, StringComparison.Ordinal);
        // Fetches the address exactly as the reply gave it, so it has to be complete and usable
        // without changes.
        using var served = await Http.GetAsync(url);
        Assert.Equal("image/png", served.Content.Headers.ContentType!.MediaType);
        Assert.Equal(png, await served.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Photo_upload_refuses_a_file_over_the_limit_and_a_body_without_a_file()
    {
        // One byte over the limit is refused with 413 both as the HTTP status and as the code in
        // the body.
        using var tooBig = await Upload("big.png", new byte[Server.Options.MaxPhotoBytes + 1]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.StatusCode);
        Assert.Equal(413, (int)JsonNode.Parse(await tooBig.Content.ReadAsStringAsync())!["code"]!);

        // A file of exactly the limit passes even though the multipart wrapping makes the whole
        // body larger, so the limit applies to the file.
        using var atLimit = await Upload("limit.png", new byte[Server.Options.MaxPhotoBytes]);
        Assert.Equal(HttpStatusCode.OK, atLimit.StatusCode);

        // A form-encoded body has no file part at all and gets code 400.
        using var form = new FormUrlEncodedContent([new("a", "b")]);
        using var notMultipart = await Http.PostAsync(Server.Url(Server.Endpoints.PhotoUploadPath), form);
        Assert.Equal(400, (int)JsonNode.Parse(await notMultipart.Content.ReadAsStringAsync())!["code"]!);

        Assert.Equal(HttpStatusCode.NotFound, await StatusOf(Server.Url(Server.Endpoints.PhotoFilesPath) + "/photo-99.png"));
    }

    /// <summary>
    /// Sends one file part marked as PNG, with the name used as both field name and file name. The
    /// caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> Upload(string name, byte[] bytes)
    {
        var content = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        content.Add(file, name, name);
        // The await has to stay inside the using: returning the bare task would dispose the
        // content, and the file part with it, while it is still being sent.
        using (content)
        {
            return await Http.PostAsync(Server.Url(Server.Endpoints.PhotoUploadPath), content);
        }
    }

    /// <summary>
    /// GetAsync does not throw on 404 as GetByteArrayAsync does, so refusals can be compared as
    /// plain status values.
    /// </summary>
    private async Task<HttpStatusCode> StatusOf(string url)
    {
        using var response = await Http.GetAsync(url);
        return response.StatusCode;
    }
}
