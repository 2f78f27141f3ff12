namespace Corvanta.Framework;

/// <summary>Raised when a download failed.</summary>
public sealed class DownloadFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(DownloadFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's SerialId.</summary>
    public int SerialId { get; private set; }

    /// <summary>The event's DownloadPath.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The event's DownloadUri.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>The event's ErrorMessage.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The event's UserData.</summary>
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
