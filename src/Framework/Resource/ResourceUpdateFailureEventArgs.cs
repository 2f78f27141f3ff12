namespace Corvanta.Framework;

/// <summary>Raised when one try of a resource download failed.</summary>
public sealed class ResourceUpdateFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ResourceUpdateFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's Name.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The event's DownloadUri.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>The event's RetryCount.</summary>
    public int RetryCount { get; private set; }

    /// <summary>The event's TotalRetryCount.</summary>
    public int TotalRetryCount { get; private set; }

    /// <summary>The event's ErrorMessage.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>Takes a pooled event and fills it.</summary>
    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        var e = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.RetryCount = retryCount;
        e.TotalRetryCount = totalRetryCount;
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        DownloadUri = string.Empty;
        RetryCount = default;
        TotalRetryCount = default;
        ErrorMessage = string.Empty;
    }
}
