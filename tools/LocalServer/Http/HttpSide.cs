/*
 * Routes each parsed request by its path to one of five endpoints. HandleAsync compares the exact
 * paths first and then the two prefixes, and each route checks the method before its own handler
 * runs. Version settings, player checks and resources are taken from the owning LocalGameServer at
 * the time of the request. Photos that Upload accepts are kept in a dictionary, from which
 * ServePhoto returns them. Requests may run in parallel, so the photo store and its counter use
 * thread-safe operations.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvanta.LocalServer.Http;

/// <summary>
/// The HTTP endpoints: version check, sign-in validation, the version list and zipped resources
/// under the update prefix, and the photo upload with the photos served back. Resources are
/// served only by exact name from the list made at start, so no request path ever reaches the
/// file system.
/// </summary>
internal sealed partial class HttpSide
{
    private readonly LocalGameServer _owner;
    /// <summary>
    /// Keyed by the generated name. Upload adds entries and ServePhoto reads them, possibly at the
    /// same moment on different connections; an entry lives as long as this object.
    /// </summary>
    private readonly ConcurrentDictionary<string, (byte[] Bytes, string ContentType)> _photos = new(StringComparer.Ordinal);
    private int _nextPhoto;

    public HttpSide(LocalGameServer owner) => _owner = owner;

    private LocalEndpoints Endpoints => _owner.Endpoints;

    public async ValueTask<HttpResponseData> HandleAsync(HttpRequestData request)
    {
        _owner.WriteLog($"[Http]{request.Method} {request.Path}");
        // Completes at once, so the handlers below run synchronously; an exception from them
        // reaches the caller through the returned task.
        await Task.CompletedTask.ConfigureAwait(false);
        string path = request.Path;
        if (path == Endpoints.VersionCheckPath)
        {
            // The method check answers null when the method fits, so the handler on the right runs
            // only then; otherwise the 405 response is returned.
            return RequirePost(request) ?? VersionCheck(request);
        }

        if (path == Endpoints.ValidationPath)
        {
            return RequirePost(request) ?? Validate(request);
        }

        if (path == Endpoints.PhotoUploadPath)
        {
            return RequirePost(request) ?? Upload(request);
        }

        if (UnderPrefix(path, Endpoints.UpdatePrefix) is { } updateRest)
        {
            return RequireGet(request) ?? ServeResource(updateRest);
        }

        if (UnderPrefix(path, Endpoints.PhotoFilesPath) is { } photoName)
        {
            return RequireGet(request) ?? ServePhoto(photoName);
        }

        return HttpResponseData.Text(404, "not found");
    }

    /// <summary>
    /// Gives what follows the prefix and its slash, or null. For the prefix "/up", "/up/a/b" gives
    /// "a/b", while "/up", "/up/" and "/upper/a" give null. The length test comes first because it
    /// keeps the index at prefix.Length within the string.
    /// </summary>
    private static string? UnderPrefix(string path, string prefix) =>
        path.Length > prefix.Length + 1 && path.StartsWith(prefix, StringComparison.Ordinal) && path[prefix.Length] == '/'
            ? path[(prefix.Length + 1)..]
            : null;

    private static HttpResponseData? RequirePost(HttpRequestData r) =>
        r.Method == "POST" ? null : HttpResponseData.Text(405, "POST only");

    private static HttpResponseData? RequireGet(HttpRequestData r) =>
        r.Method == "GET" ? null : HttpResponseData.Text(405, "GET only");

    private HttpResponseData VersionCheck(HttpRequestData request)
    {
        var form = UrlEncodedForm.Parse(request.Body);
        _owner.Controls.RecordVersionCheck(form);
        var answer = _owner.Controls.VersionAnswer;
        // Read once into a local, so that the version, the lengths and the hash codes in the
        // answer all describe the same set of resources.
        var resources = _owner.Resources;
        return HttpResponseData.Json(new JsonObject
        {
            ["ForceGameUpdate"] = answer.ForceGameUpdate,
            ["LatestGameVersion"] = answer.LatestGameVersion,
            ["InternalGameVersion"] = answer.InternalGameVersion,
            ["InternalResourceVersion"] = resources.List.InternalResourceVersion,
            ["GameUpdateUrl"] = _owner.HttpBaseUrl.TrimEnd('/') + Endpoints.UpdatePrefix,
            ["VersionListLength"] = resources.ListBytes.Length,
            ["VersionListHashCode"] = Resources.ResourceZip.HashCode(resources.ListBytes),
            ["VersionListZipLength"] = resources.ListZipBytes.Length,
            ["VersionListZipHashCode"] = Resources.ResourceZip.HashCode(resources.ListZipBytes),
        });
    }

    private HttpResponseData Validate(HttpRequestData request)
    {
        var form = UrlEncodedForm.Parse(request.Body);
        // A form without a token field passes null, and the player registry decides what to
        // answer.
        var result = _owner.Players.Validate(form.GetValueOrDefault("token"));
        // The null test is also what allows the code below to use Account.
        if (result.Code != 200 || result.Account is null)
        {
            // Refusals travel as HTTP 200: the client reads the code and text from the body.
            return HttpResponseData.Json(new JsonObject { ["code"] = result.Code, ["error"] = result.Error });
        }

        _owner.WriteLog(string.Create(CultureInfo.InvariantCulture, $"[Http]validated player {result.Account.Pid}"));
        return HttpResponseData.Json(new JsonObject
        {
            ["code"] = 200,
            ["host"] = LocalGameServer.Host,
            ["port"] = _owner.SocketPort,
            ["token"] = result.SessionToken,
        });
    }

    // The update address is prefix / "a_b_c_resourceVersion" / platform / name, or prefix / platform / name
    // for a game version that does not have three parts.
    private HttpResponseData ServeResource(string rest)
    {
        var resources = _owner.Resources;
        string[] parts = rest.Split('/');
        // The path arrives percent-decoded, so an encoded "%2e%2e" is already ".." here. An empty
        // segment, as in "a//b" or after a trailing slash, is refused too.
        if (parts.Any(p => p.Length == 0 || p == "." || p == ".." || p.Contains('\\')))
        {
            return HttpResponseData.Text(400, "bad resource path");
        }

        int skip;
        // Counts the leading folders to drop; the length tests leave at least one segment for the
        // name. With platform folder "P" and resource version 7, "P/x/y" drops one and
        // "1_2_3_7/P/x/y" drops two, both giving "x/y", while "1_2_3_6/P/x" is answered with 404.
        if (parts.Length >= 2 && parts[0] == Endpoints.PlatformFolder)
        {
            skip = 1;
        }
        else if (parts.Length >= 3 && parts[1] == Endpoints.PlatformFolder && IsVersionFolder(parts[0], resources.List.InternalResourceVersion))
        {
            skip = 2;
        }
        else
        {
            return HttpResponseData.Text(404, "no such version folder");
        }

        string name = string.Join('/', parts.Skip(skip));
        // The version list is kept apart from the other resources, so its name is compared before
        // the lookup.
        byte[]? zipped = name == Endpoints.VersionListName ? resources.ListZipBytes : resources.GetZipped(name);
        return zipped is null
            ? HttpResponseData.Text(404, "no such resource")
            : new HttpResponseData { ContentType = "application/octet-stream", Body = zipped };
    }

    /// <summary>
    /// Only the fourth number has to match; the first three may be any digits. The comparison is by
    /// text, so for version 7 the folder "1_2_3_07" does not match.
    /// </summary>
    private static bool IsVersionFolder(string folder, int resourceVersion)
    {
        var m = VersionFolder().Match(folder);
        return m.Success && m.Groups[1].Value == resourceVersion.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Checks the request from the outside in: body size, content type, multipart structure, number
    /// of files, file size. Unlike the refusals of Validate, a failure here sets the HTTP status as
    /// well as the code in the body.
    /// </summary>
    private HttpResponseData Upload(HttpRequestData request)
    {
        long limit = _owner.Options.MaxPhotoBytes;
        // Must come before parsing: the body is empty in this case and would otherwise be reported
        // as lacking its boundary.
        if (request.BodyTooLarge)
        {
            return HttpResponseData.Json(UploadError(413, $"upload larger than {limit} bytes"), 413);
        }

        string? boundary = MultipartForm.Boundary(request.Header("Content-Type"));
        if (boundary is null)
        {
            return HttpResponseData.Json(UploadError(400, "expected multipart/form-data"), 400);
        }

        List<MultipartPart> parts;
        try
        {
            parts = MultipartForm.Parse(request.Body, boundary);
        }
        catch (FormatException ex)
        {
            return HttpResponseData.Json(UploadError(400, ex.Message), 400);
        }

        // Parts without a file name are plain form fields and do not count, so a form may carry
        // them beside its one file.
        var files = parts.Where(p => p.FileName is not null).ToList();
        if (files.Count != 1 || files[0].Content.Length == 0)
        {
            return HttpResponseData.Json(UploadError(400, "expected exactly one non-empty file part"), 400);
        }

        // Measures the file alone, whereas BodyTooLarge concerns the whole body with its
        // boundaries and other fields.
        if (files[0].Content.Length > limit)
        {
            return HttpResponseData.Json(UploadError(413, $"upload larger than {limit} bytes"), 413);
        }

        byte[] bytes = files[0].Content;
        var (extension, contentType) = Sniff(bytes);
        // The atomic increment gives parallel uploads different numbers, starting at 1, so the
        // first PNG becomes "photo-1.png". The name sent by the client is not used, so two uploads
        // of the same file name stay separate.
        string name = string.Create(CultureInfo.InvariantCulture, $"photo-{Interlocked.Increment(ref _nextPhoto)}{extension}");
        _photos[name] = (bytes, contentType);
        string url = _owner.HttpBaseUrl.TrimEnd('/') + Endpoints.PhotoFilesPath + "/" + name;
        return HttpResponseData.Json(new JsonObject { ["code"] = 200, ["url"] = url });
    }

    private static JsonObject UploadError(int code, string error) => new() { ["code"] = code, ["error"] = error };

    // The client labels every upload "image/png"; what is served back is labelled by its real bytes.
    private static (string Extension, string ContentType) Sniff(byte[] bytes) =>
        bytes.AsSpan().StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47 }) ? (".png", "image/png")
        : bytes.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8, 0xFF }) ? (".jpg", "image/jpeg")
        : (".bin", "application/octet-stream");

    private HttpResponseData ServePhoto(string name) =>
        _photos.TryGetValue(name, out var photo)
            ? new HttpResponseData { ContentType = photo.ContentType, Body = photo.Bytes }
            : HttpResponseData.Text(404, "no such photo");

    [GeneratedRegex(@"^\d+_\d+_\d+_(\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionFolder();
}
