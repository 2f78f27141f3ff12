namespace Corvanta.Framework;

/// <summary>Raised when a download started.</summary>
public sealed class DownloadStartEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(DownloadStartEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's SerialId.</summary>
    public int SerialId { get; private set; }

    /// <summary>The event's DownloadPath.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The event's DownloadUri.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>The event's CurrentLength.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>The event's UserData.</summary>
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
