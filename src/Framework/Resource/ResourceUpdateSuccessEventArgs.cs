namespace Corvanta.Framework;

/// <summary>Raised when a resource was downloaded, checked and put in place.</summary>
public sealed class ResourceUpdateSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ResourceUpdateSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The resource's name below the content root.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Where the updated resource is written.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>The address the resource comes from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>The resource's length in bytes once decompressed.</summary>
    public int Length { get; private set; }

    /// <summary>The compressed length in bytes, as the version list gives it.</summary>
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
