using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The scripts' voice chat interface at the tables. No voice service stands behind it: every operation does
/// nothing and no callback is ever called.
/// </summary>
public sealed class VoiceManager : Behaviour
{
    /// <summary>The current manager.</summary>
    public static VoiceManager? Instance;

    /// <summary>Nothing changes it.</summary>
    public string filePath = string.Empty;

    /// <summary>Nothing changes it.</summary>
    public string recordPath = string.Empty;

    /// <summary>Nothing changes it.</summary>
    public string recordUrlPath = string.Empty;

    /// <summary>Nothing uses it.</summary>
    public uint times;

    /// <summary>A slot scripts can set and read; never called.</summary>
    public Action<string>? ImRecordVolumeAction;

    /// <summary>Makes the manager the current one.</summary>
    public VoiceManager() => Instance = this;

    /// <summary>Does nothing.</summary>
    public void ImRecordVolume(object? data)
    {
    }

    /// <summary>Does nothing.</summary>
    public void Login(string pname, int pid)
    {
    }

    /// <summary>Does nothing.</summary>
    public void Logout()
    {
    }

    /// <summary>Does nothing.</summary>
    public void RecordStartRequest()
    {
    }

    /// <summary>Does nothing; the callbacks are never called.</summary>
    public void RecordStopRequest(Action<string>? recordAction, Action<string>? uploadAction, Action<string>? identifyAction)
    {
    }

    /// <summary>Does nothing; the callbacks are never called.</summary>
    public void RecordStartPlayRequest(string path, Action<string>? action, Action<string>? action1)
    {
    }

    /// <summary>Does nothing.</summary>
    public void RecordStopPlayRequest()
    {
    }

    /// <summary>Does nothing; the callbacks are never called.</summary>
    public void UploadFileRequest(Action<string>? action, Action<string>? action1)
    {
    }

    /// <summary>Does nothing; the callbacks are never called.</summary>
    public void DownLoadFileRequest(string path, Action<string>? action, Action<string>? action1)
    {
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        Instance = this;
    }
}
