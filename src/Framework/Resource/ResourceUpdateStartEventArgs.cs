namespace Corvanta.Framework;

/// <summary>Raised when a resource download starts (again after a failed try).</summary>
public sealed class ResourceUpdateStartEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ResourceUpdateStartEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's Name.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The event's DownloadPath.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The event's DownloadUri.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>The event's CurrentLength.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>The event's ZipLength.</summary>
    public int ZipLength { get; private set; }

    /// <summary>The event's RetryCount.</summary>
    public int RetryCount { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, long currentLength, int zipLength, int retryCount)
    {
        var e = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.ZipLength = zipLength;
        e.RetryCount = retryCount;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = default;
        ZipLength = default;
        RetryCount = default;
    }
}
