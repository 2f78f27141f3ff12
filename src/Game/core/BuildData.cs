using System.Text.Json;
using System.Text.Json.Serialization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>The build data: game version, build number, version-server host and check path, logo name.</summary>
public sealed class BuildInfo
{
    /// <summary>The build's game version.</summary>
    public string GameVersion = string.Empty;

    /// <summary>The internal build number.</summary>
    public int InternalGameVersion;

    /// <summary>Base address of the version server.</summary>
    public string GameHost = string.Empty;

    /// <summary>Path of the version check below <see cref="GameHost"/>.</summary>
    public string CheckVersionUri = string.Empty;

    /// <summary>Name of the logo sprite in the welcome view's atlas.</summary>
    public string logo = "logo";

    /// <summary>The host followed directly by the check path.</summary>
    [JsonIgnore]
    public string CheckVersionUrl => GameHost + CheckVersionUri;
}

/// <summary>The version server's reply.</summary>
public sealed class VersionInfo
{
    /// <summary>The installed build must be replaced.</summary>
    public bool ForceGameUpdate;

    /// <summary>Newest game version.</summary>
    public string LatestGameVersion = string.Empty;

    /// <summary>Newest internal build number.</summary>
    public int InternalGameVersion;

    /// <summary>Current resource version.</summary>
    public int InternalResourceVersion;

    /// <summary>Base address of the resource files.</summary>
    public string GameUpdateUrl = string.Empty;

    /// <summary>Length of the resource version list.</summary>
    public int VersionListLength;

    /// <summary>Hash of the resource version list.</summary>
    public int VersionListHashCode;

    /// <summary>Compressed length of the resource version list.</summary>
    public int VersionListZipLength;

    /// <summary>Hash of the compressed resource version list.</summary>
    public int VersionListZipHashCode;

    /// <summary>The reply as a record, or null when it is not one (logged by the caller).</summary>
    public static VersionInfo? Parse(string text)
    {
        try
        {
            var info = JsonTextHelper.Instance.ToObject<VersionInfo>(text);
            return info != null && !string.IsNullOrEmpty(info.LatestGameVersion) ? info : null;
        }
        catch (Exception ex) when (ex is JsonException or FrameworkException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>The framework's JSON helper: objects to their JSON text and JSON text into public fields of the same names.</summary>
public sealed class JsonTextHelper : IJsonHelper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The shared instance.</summary>
    public static JsonTextHelper Instance { get; } = new();

    /// <inheritdoc />
    public string ToJson(object? obj) => obj switch
    {
        null => "null",
        System.Text.Json.Nodes.JsonNode node => node.ToJsonString(),
        _ => obj.ToString() ?? string.Empty,
    };

    /// <inheritdoc />
    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <inheritdoc />
    public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}

/// <summary>The framework's version helper: the engine's application version and the build number of the build data.</summary>
public sealed class VersionHelper : IVersionHelper
{
    /// <summary>The shared instance.</summary>
    public static VersionHelper Instance { get; } = new();

    /// <inheritdoc />
    public string GameVersion => Application.version;

    /// <inheritdoc />
    public int InternalGameVersion => GameEntry.CorvantaData?.BuildInfo?.InternalGameVersion ?? 0;
}

/// <summary>URI data escaping (RFC 3986: everything but unreserved characters is percent-encoded).</summary>
public static class WebUtility
{
    /// <summary>The text escaped as URI data.</summary>
    public static string EscapeString(string? stringToEscape) => Uri.EscapeDataString(stringToEscape ?? string.Empty);

    /// <summary>The reverse of <see cref="EscapeString"/>.</summary>
    public static string UnescapeString(string? stringToUnescape) => Uri.UnescapeDataString(stringToUnescape ?? string.Empty);
}

/// <summary>
/// The build data component of the launcher scene: the build-data JSON, the default dictionary and the
/// templates of the version-check and resource-update views.
/// </summary>
public sealed class CorvantaDataComponent : FrameworkComponent
{
    /// <summary>The build-data text asset (a resource name below the content root).</summary>
    public string m_BuildInfoTextAsset = "Config/BuildInfo.json";

    /// <summary>The default dictionary (a resource name below the content root).</summary>
    public string m_DefaultDictionaryTextAsset = "Config/DefaultDictionary.xml";

    /// <summary>The local endpoints table the check path is taken from when the build data names none.</summary>
    public string m_LocalEndpointsTextAsset = "Config/LocalEndpoints.json";

    /// <summary>The resource-update progress view.</summary>
    public Template? _resourceUpdateFormTemplate;

    /// <summary>The version-check view.</summary>
    public Template? UpdateVersionPanelTemplate;

    private BuildInfo? m_BuildInfo;

    /// <summary>
    /// A version-server host handed over by the process that started the game (the desktop's local server);
    /// it takes the place of the build's host. A stored "tmp_host" still wins over it.
    /// </summary>
    public static string? hostOverride { get; set; }

    /// <summary>The parsed build data, or none.</summary>
    public BuildInfo? BuildInfo => m_BuildInfo;

    /// <summary>The resource-update progress view.</summary>
    public Template? ResourceUpdateFormTemplate => _resourceUpdateFormTemplate;

    /// <summary>The version server's host, or none without build data.</summary>
    public string? GetGameHost() => m_BuildInfo?.GameHost;

    /// <summary>Reads the build data.</summary>
    public void InitBuildInfo()
    {
        var text = BuiltinResources.Load<TextAsset>(m_BuildInfoTextAsset)?.text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Build info can not be found or empty.");
            m_BuildInfo = null;
            return;
        }

        Log.Info("BuildInfoText:" + text);
        try
        {
            m_BuildInfo = JsonTextHelper.Instance.ToObject<BuildInfo>(text);
        }
        catch (JsonException ex)
        {
            Log.Warning("Parse build info failure. " + ex.Message);
            m_BuildInfo = null;
        }

        if (m_BuildInfo == null)
        {
            Log.Warning("Parse build info failure.");
            return;
        }

        if (string.IsNullOrEmpty(m_BuildInfo.logo))
        {
            m_BuildInfo.logo = "logo";
        }

        if (string.IsNullOrEmpty(m_BuildInfo.CheckVersionUri))
        {
            m_BuildInfo.CheckVersionUri = ReadCheckPathFromEndpoints();
        }

        if (!string.IsNullOrEmpty(hostOverride))
        {
            m_BuildInfo.GameHost = hostOverride;
        }

        var tmpHost = GameEntry.Setting?.GetString("tmp_host", string.Empty) ?? string.Empty;
        if (tmpHost.Length > 0)
        {
            Log.Warning("[BuildInfo]the stored \"tmp_host\" replaces the version-server host " + m_BuildInfo.GameHost + " with " + tmpHost);
            m_BuildInfo.GameHost = tmpHost;
        }

        Log.Info("[BuildInfo]GameVersion:" + m_BuildInfo.GameVersion + " InternalGameVersion:" + m_BuildInfo.InternalGameVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + " CheckVersionUrl:" + m_BuildInfo.CheckVersionUrl);
    }

    /// <summary>Parses the default dictionary into the localisation component.</summary>
    public void InitDefaultDictionary()
    {
        var text = BuiltinResources.Load<TextAsset>(m_DefaultDictionaryTextAsset)?.text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("Default dictionary can not be found or empty.");
            return;
        }

        if (GameEntry.Localization == null || !GameEntry.Localization.ParseData(text))
        {
            Log.Warning("Parse default dictionary failure.");
        }
    }

    private string ReadCheckPathFromEndpoints()
    {
        var text = BuiltinResources.Load<TextAsset>(m_LocalEndpointsTextAsset)?.text;
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty("versionCheckPath", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? string.Empty : string.Empty;
        }
        catch (JsonException ex)
        {
            Log.Error("[BuildInfo]the local endpoints table is not JSON: " + ex.Message);
            return string.Empty;
        }
    }
}

/// <summary>Reads the fish battle's JSON configuration texts.</summary>
public sealed class ConfigReaderComponent : FrameworkComponent
{
    /// <summary>The asset path of a configuration text.</summary>
    public static string GetConfigFileAssetPath(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("config file name invalid", nameof(name));
        }

        return "Assets/Corvanta/GameAssets/config/" + name + ".json";
    }

    /// <summary>Loads a configuration text; <paramref name="callback"/> gets the text, or none when it is missing or not text.</summary>
    public void LoadConfig(string name, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback, "callback can not be null");
        var path = GetConfigFileAssetPath(name);
        if (GameEntry.Resource is not { } resource)
        {
            Log.Warning("LoadConfig failed. name:" + name + " path:" + path);
            callback(null);
            return;
        }

        resource.LoadAsset(path, typeof(TextAsset), Constant.AssetPriority.ConfigAsset, new LoadAssetCallbacks(
            (_, asset, _, _) => callback((asset as TextAsset)?.text),
            (_, _, _, _) =>
            {
                Log.Warning("LoadConfig failed. name:" + name + " path:" + path);
                callback(null);
            }));
    }

    /// <summary>Always the empty text.</summary>
    public string GetConfig(string name) => string.Empty;
}
