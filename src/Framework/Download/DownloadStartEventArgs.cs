namespace Corvanta.Framework;

/// <summary>Raised when a download started.</summary>
public sealed class DownloadStartEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(DownloadStartEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The download's serial id, as adding it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The file the download is written to.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The address the bytes come from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes received so far.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadStartEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = default;
        UserData = default;
    }
}
