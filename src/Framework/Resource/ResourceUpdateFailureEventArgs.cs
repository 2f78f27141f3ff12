namespace Corvanta.Framework;

/// <summary>Raised when one try of a resource download failed.</summary>
public sealed class ResourceUpdateFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ResourceUpdateFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The resource's name below the content root.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The address the resource comes from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>How many times it has been tried again so far.</summary>
    public int RetryCount { get; private set; }

    /// <summary>How many retries are allowed in all.</summary>
    public int TotalRetryCount { get; private set; }

    /// <summary>Why it failed, for the log.</summary>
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
