namespace Corvanta.Framework;

/// <summary>Raised when a resource download starts (again after a failed try).</summary>
public sealed class ResourceUpdateStartEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ResourceUpdateStartEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The resource's name below the content root.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Where the updated resource is written.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The address the resource comes from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes of the resource received so far.</summary>
    public long CurrentLength { get; private set; }

    /// <summary>The compressed length in bytes, as the version list gives it.</summary>
    public int ZipLength { get; private set; }

    /// <summary>How many times it has been tried again so far.</summary>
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
