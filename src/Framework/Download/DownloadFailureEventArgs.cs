namespace Corvanta.Framework;

/// <summary>Raised when a download failed.</summary>
public sealed class DownloadFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(DownloadFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The download's serial id, as adding it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The file the download is written to.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The address the bytes come from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Why it failed, for the log.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadFailureEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
