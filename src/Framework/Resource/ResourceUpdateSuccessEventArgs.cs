namespace Corvanta.Framework;

/// <summary>Raised when a resource was downloaded, checked and put in place.</summary>
public sealed class ResourceUpdateSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ResourceUpdateSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's Name.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The event's DownloadPath.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The event's DownloadUri.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>The event's Length.</summary>
    public int Length { get; private set; }

    /// <summary>The event's ZipLength.</summary>
    public int ZipLength { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int zipLength)
    {
        var e = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.Length = length;
        e.ZipLength = zipLength;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        Length = default;
        ZipLength = default;
    }
}
