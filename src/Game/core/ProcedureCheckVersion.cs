/*
 * Decides whether start-up may go on to the resource update. Entering the procedure shows an
 * optional panel and posts a form of device and build data to the version server; the reply comes
 * back as an event and is parsed. A forced update ends in an alert, otherwise the reply sets the
 * update address and the local version list is compared with the server's number. A matching list,
 * or a finished list download, sets the completion flag, and OnUpdate then changes state. Failed
 * requests, unreadable replies and failed list downloads show alerts that can retry, the last one
 * reusing the stored reply.
 */
using System.Text;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Asks the version server whether the build is current and where its resources live, sets the update
/// address and brings the resource version list up to date; a forced update stops here with its alert.
/// </summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    /// <summary>
    /// Shared by BuildForm and LoggedBody: the mask is chosen by this key, so both must use the
    /// same name or the identifier would reach the log unmasked.
    /// </summary>
    private const string DeviceIdField = "DeviceId";

    /// <summary>
    /// Becomes true in two places: when the version list is already current, and when its download
    /// succeeds. On other paths it is not set, and the procedure stays where it is.
    /// </summary>
    private bool m_VersionInfoUpdateCompleted;
    /// <summary>
    /// Built once in OnInit and passed both to the first list download and to its retry, so both
    /// report to the same two handlers.
    /// </summary>
    private UpdateVersionListCallbacks m_UpdateVersionListCallbacks = null!;
    private UpdateVersionPanel? _updateVersionPanel;
    private IFsm<IProcedureManager>? _owner;

    /// <inheritdoc />
    public override bool UseNativeDialog => true;

    /// <summary>The last version reply that parsed.</summary>
    public VersionInfo? LastVersionInfo { get; private set; }

    /// <summary>The platform folder of the update address.</summary>
    public static string GetPlatformPath() => "Android";

    /// <summary>"a_b_c_resourceVersion" for a three-part game version, else empty.</summary>
    public static string GetResourceVersionName(string gameVersion, int internalResourceVersion)
    {
        // Version "1.2.3" with resource version 45 gives "1_2_3_45". "1.2" has two parts and null
        // counts as one empty part, so both give an empty name. The parts are not checked to be
        // numbers.
        var parts = (gameVersion ?? string.Empty).Split('.');
        return parts.Length == 3
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", parts[0], parts[1], parts[2], internalResourceVersion)
            : string.Empty;
    }

    /// <summary>The update address: the reply's base, the resource version folder and the platform folder.</summary>
    public static string GetUpdatePrefixUri(string gameUpdateUrl, string gameVersion, int internalResourceVersion)
    {
        var parts = new List<string> { gameUpdateUrl ?? string.Empty };
        var folder = GetResourceVersionName(gameVersion, internalResourceVersion);
        // An empty folder name is left out, as joining it would put a double slash into the
        // address.
        if (folder.Length > 0)
        {
            parts.Add(folder);
        }

        parts.Add(GetPlatformPath());
        // The base loses only its trailing slashes, so a leading one survives; later parts are
        // trimmed on both sides. Base "files/", version "1.2.3" and resource version 45 give
        // "files/1_2_3_45/Android". Backslashes inside a part are turned into slashes afterwards.
        var joined = string.Join('/', parts.Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));
        return joined.Replace('\\', '/');
    }

    /// <summary>The version-check form, every value escaped as URI data before the form's own encoding.</summary>
    public static WebForm BuildForm()
    {
        // Numbers are formatted with the invariant culture so that the server gets the same text
        // from each device; a fractional screen density would otherwise carry a comma under some
        // system languages.
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var res = Screen.currentResolution;
        var fields = new (string Name, string Value)[]
        {
            (DeviceIdField, DeviceInfo.deviceUniqueIdentifier),
            ("DeviceName", DeviceInfo.deviceName),
            ("DeviceModel", DeviceInfo.deviceModel),
            ("ProcessorType", DeviceInfo.processorType),
            ("ProcessorCount", DeviceInfo.processorCount.ToString(ci)),
            ("MemorySize", DeviceInfo.systemMemorySize.ToString(ci)),
            ("OperatingSystem", DeviceInfo.operatingSystem),
            ("IOSGeneration", string.Empty),
            ("IOSSystemVersion", string.Empty),
            ("IOSVendorIdentifier", string.Empty),
            ("GameVersion", VersionHelper.Instance.GameVersion),
            ("Platform", Application.platform),
            ("Language", LocalizationExtension.GetCurrentLanguage()),
            ("TesselVersion", typeof(EngineHost).Assembly.GetName().Version?.ToString() ?? "0.0.0"),
            ("InstallMode", "Store"),
            ("SandboxType", "NotSandboxed"),
            ("ScreenWidth", Screen.width.ToString(ci)),
            ("ScreenHeight", Screen.height.ToString(ci)),
            ("ScreenDPI", Screen.dpi.ToString(ci)),
            ("ScreenOrientation", Screen.orientation.ToString()),
            ("ScreenResolution", string.Format(ci, "{0} x {1} @ {2}Hz", res.width, res.height, res.refreshRate)),
            ("UseWifi", Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork ? "True" : "False"),
        };
        var form = new WebForm();
        foreach (var (name, value) in fields)
        {
            // Values are escaped here and encoded again by the form, so the receiver has to decode
            // twice. Dropping either step changes what the server reads.
            form.AddField(name, WebUtility.EscapeString(value));
        }

        return form;
    }

    /// <summary>The form's encoded body as a log line shows it: the device identifier masked like a token.</summary>
    internal static string LoggedBody(WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        // Masks a copy, because the form passed in is the one sent afterwards and must keep the
        // real identifier. The copied values are already escaped, so they are not escaped again.
        var shown = new WebForm();
        foreach (var field in form.fields)
        {
            shown.AddField(field.Key, field.Key == DeviceIdField ? SessionLog.Mask : field.Value);
        }

        return shown.encodedBody;
    }

    /// <inheritdoc />
    protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_VersionInfoUpdateCompleted = false;
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _owner = procedureOwner;
        // Both handlers are in place before RequestVersion runs at the end of this method.
        GameEntry.Event?.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event?.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        // The panel is optional: without a template the field stays null, the later panel calls
        // are skipped, and retrying is left to the alerts.
        var template = GameEntry.CorvantaData?.UpdateVersionPanelTemplate;
        if (template != null)
        {
            _updateVersionPanel = template.Instantiate<UpdateVersionPanel>(GameApplication.instance?.transformRoot);
            if (_updateVersionPanel?.btnRetry != null)
            {
                // The panel's button and the alerts' retry action run the same RequestVersion, so
                // each retry builds a new form.
                _updateVersionPanel.btnRetry.onClick.AddListener(RequestVersion);
            }

            _updateVersionPanel?.gameObject.SetActive(true);
        }

        RequestVersion();
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Polled here because the reply and download handlers are not given the procedure owner
        // that ChangeState takes.
        if (m_VersionInfoUpdateCompleted)
        {
            ChangeState<ProcedureUpdateResource>(procedureOwner);
        }
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        GameEntry.Event?.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event?.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        if (_updateVersionPanel != null)
        {
            Corvanta.Engine.Object.Destroy(_updateVersionPanel.gameObject);
            // Cleared after the destroy so that a later panel call through ?. is skipped and does
            // not reach the destroyed object.
            _updateVersionPanel = null;
        }

        base.OnLeave(procedureOwner, isShutdown);
    }

    private void RequestVersion()
    {
        _updateVersionPanel?.ShowLoading();
        // Missing build data, a null address and an empty one all become an empty string. That
        // alert has no retry action.
        var url = GameEntry.CorvantaData?.BuildInfo?.CheckVersionUrl ?? string.Empty;
        if (url.Length == 0)
        {
            StartupAlert.Show("Startup.versionCheckFailed", "CheckVersionUrl invalid");
            return;
        }

        var form = BuildForm();
        // The log gets the masked body, while the request below gets the form itself.
        Log.Info("[RequestVersion]url:" + url + " data:" + LoggedBody(form));
        if (GameEntry.WebRequest == null)
        {
            StartupAlert.Show("Startup.versionCheckFailed", "no web-request component");
            return;
        }

        // The procedure goes along as user data, by which both result handlers recognise their own
        // request.
        GameEntry.WebRequest.AddWebRequest(url, form, this);
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        // Web request events are shared, so a reply to a request made elsewhere is dropped before
        // its body is read as version data.
        if (e is not WebRequestSuccessEventArgs args || !ReferenceEquals(args.UserData, this))
        {
            return;
        }

        // A null body is treated as empty text, so the parser is not handed null bytes.
        var text = Encoding.UTF8.GetString(args.WebResponseBytes ?? []);
        Log.Info("[CheckVersion]" + text);
        var info = VersionInfo.Parse(text);
        if (info == null)
        {
            _updateVersionPanel?.HideLoading();
            _updateVersionPanel?.ShowRetry();
            StartupAlert.Show("Startup.versionReplyInvalid", "Parse VersionInfo failure.", RequestVersion);
            return;
        }

        // Stored before the checks below, because the retry after a failed list download takes its
        // lengths and hashes from here.
        LastVersionInfo = info;
        var localVersion = VersionHelper.Instance.GameVersion;
        Log.Info("Latest game version is '" + info.LatestGameVersion + "', local game version is '" + localVersion + "'.");
        // Returns before the update address is set and with the completion flag still false, so
        // OnUpdate cannot move on.
        if (info.ForceGameUpdate)
        {
            // The build must be replaced: say so and point at the update address; start-up goes no further.
            StartupAlert.Show("Startup.forceUpdate", "a newer build is required: " + info.GameUpdateUrl, () => OpenUpdateUrl(info.GameUpdateUrl));
            return;
        }

        if (GameEntry.Resource == null)
        {
            StartupAlert.Show("Startup.versionCheckFailed", "no resource component");
            return;
        }

        // Set before the list is checked or downloaded. The folder comes from the local version
        // and not from the latest one: a 1.2.3 build keeps reading from the 1_2_3 folder even when
        // the server reports 1.3.0.
        GameEntry.Resource.UpdatePrefixUri = GetUpdatePrefixUri(info.GameUpdateUrl, localVersion, info.InternalResourceVersion);
        if (GameEntry.Resource.CheckVersionList(info.InternalResourceVersion) == CheckVersionListResult.Updated)
        {
            Log.Info("UpdateVersion: no new resource.");
            m_VersionInfoUpdateCompleted = true;
            return;
        }

        // Reached when the local list differs from the server's number. The lengths and hashes of
        // the plain and the zipped list come from the reply, and the outcome arrives through the
        // callbacks.
        GameEntry.Resource.UpdateVersionList(info.VersionListLength, info.VersionListHashCode, info.VersionListZipLength, info.VersionListZipHashCode, m_UpdateVersionListCallbacks);
    }

    private static void OpenUpdateUrl(string url)
    {
        // The address comes from the server's reply, so only absolute http and https addresses are
        // opened. An empty or relative address, or another scheme such as file, is logged and
        // ignored. Uri gives the scheme in lower case, so "HTTPS" passes too.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Application.OpenURL(url);
        }
        else
        {
            Log.Warning("[CheckVersion]the update address is not a web address and is not opened");
        }
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestFailureEventArgs args || !ReferenceEquals(args.UserData, this))
        {
            return;
        }

        // The loading display gives way to the retry button; RequestVersion turns loading on again
        // when either retry is used.
        _updateVersionPanel?.HideLoading();
        _updateVersionPanel?.ShowRetry();
        Log.Warning("Check version failure. " + args.ErrorMessage);
        StartupAlert.Show("Startup.versionCheckFailed", "Check version failure: " + args.ErrorMessage, RequestVersion);
    }

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
    {
        Log.Info("Update latest version list from '" + downloadUri + "' to '" + downloadPath + "' success.");
        m_VersionInfoUpdateCompleted = true;
    }

    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage)
    {
        Log.Warning("Update latest version list from '" + downloadUri + "' failure, error message '" + errorMessage + "'.");
        StartupAlert.Show("Startup.versionListFailed", "the version list could not be updated: " + errorMessage, () =>
        {
            // Retries only the list download, with the numbers of the last parsed reply; the
            // version server is not asked again. The update address set earlier stays in force.
            if (LastVersionInfo is { } info && GameEntry.Resource != null)
            {
                GameEntry.Resource.UpdateVersionList(info.VersionListLength, info.VersionListHashCode, info.VersionListZipLength, info.VersionListZipHashCode, m_UpdateVersionListCallbacks);
            }
        });
    }
}
