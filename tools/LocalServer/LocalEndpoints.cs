using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvanta.LocalServer;

/// <summary>
/// The table of local endpoints shared by the build data, this server and the sample scripts
/// (Config/LocalEndpoints.json below the content root). Paths start with '/' and are relative
/// to the HTTP base URL.
/// </summary>
public sealed record LocalEndpoints
{
    /// <summary>Relative path of the table below a content root.</summary>
    public const string RelativePath = "Config/LocalEndpoints.json";

    private const string EmbeddedName = "Corvanta.LocalServer.LocalEndpoints.json";

    /// <summary>Form post answered with the version record.</summary>
    [JsonPropertyName("versionCheckPath")]
    public string VersionCheckPath { get; init; } = "";

    /// <summary>Prefix below which the version list and resource files are served.</summary>
    [JsonPropertyName("updatePrefix")]
    public string UpdatePrefix { get; init; } = "";

    /// <summary>The platform folder below the version folder.</summary>
    [JsonPropertyName("platformFolder")]
    public string PlatformFolder { get; init; } = "";

    /// <summary>File name of the version list inside the platform folder.</summary>
    [JsonPropertyName("versionListName")]
    public string VersionListName { get; init; } = "";

    /// <summary>Form post that validates a sign-in token.</summary>
    [JsonPropertyName("validationPath")]
    public string ValidationPath { get; init; } = "";

    /// <summary>Multipart post of one photo.</summary>
    [JsonPropertyName("photoUploadPath")]
    public string PhotoUploadPath { get; init; } = "";

    /// <summary>Prefix under which uploaded photos are served back.</summary>
    [JsonPropertyName("photoFilesPath")]
    public string PhotoFilesPath { get; init; } = "";

    /// <summary>The sign-in token that makes a guest account.</summary>
    [JsonPropertyName("guestToken")]
    public string GuestToken { get; init; } = "";

    /// <summary>The key of the battle's hit-report check token ("hitCheckKey"), shared with the client's default.</summary>
    [JsonPropertyName("hitCheckKey")]
    public string HitCheckKey { get; init; } = "";

    /// <summary>
    /// The table from <paramref name="contentRoot"/> when it holds a valid one, else the copy
    /// built into this assembly. <paramref name="problem"/> says why the file was not used.
    /// </summary>
    public static LocalEndpoints Load(string? contentRoot, out string? problem)
    {
        problem = null;
        if (contentRoot is not null)
        {
            string path = Path.Combine(contentRoot, RelativePath);
            if (File.Exists(path))
            {
                try
                {
                    return Parse(File.ReadAllBytes(path));
                }
                catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
                {
                    problem = $"{path}: {ex.Message}; using the built-in table";
                }
            }
        }

        return BuiltIn();
    }

    /// <summary>The copy embedded at build time from the shared file.</summary>
    public static LocalEndpoints BuiltIn()
    {
        using var stream = typeof(LocalEndpoints).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in endpoints table is missing from the assembly");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Parse(buffer.ToArray());
    }

    /// <summary>Parses a table; every path must start with '/' and the guest token must not be empty.</summary>
    public static LocalEndpoints Parse(ReadOnlySpan<byte> json)
    {
        LocalEndpoints? table;
        try
        {
            table = JsonSerializer.Deserialize<LocalEndpoints>(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException("endpoints table is not valid JSON: " + ex.Message, ex);
        }

        if (table is null)
        {
            throw new FormatException("endpoints table is empty");
        }

        foreach (var (key, value) in new[]
        {
            ("versionCheckPath", table.VersionCheckPath), ("updatePrefix", table.UpdatePrefix),
            ("validationPath", table.ValidationPath), ("photoUploadPath", table.PhotoUploadPath),
            ("photoFilesPath", table.PhotoFilesPath),
        })
        {
            if (!value.StartsWith('/') || value.Contains("..", StringComparison.Ordinal))
            {
                throw new FormatException($"endpoints table: \"{key}\" must be a path starting with '/'");
            }
        }

        if (table.GuestToken.Length == 0 || table.VersionListName.Length == 0 || table.PlatformFolder.Length == 0
            || table.VersionListName.Contains('/') || table.PlatformFolder.Contains('/'))
        {
            throw new FormatException("endpoints table: \"guestToken\", \"versionListName\" and \"platformFolder\" must be plain non-empty names");
        }

        return table;
    }
}
