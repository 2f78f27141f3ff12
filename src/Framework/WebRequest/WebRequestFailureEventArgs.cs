namespace Corvanta.Framework;

/// <summary>Raised when a web request failed.</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(WebRequestFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The request's serial id, as adding it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The address requested.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>Why it failed, for the log.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static WebRequestFailureEventArgs Create(int serialId, string webRequestUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        WebRequestUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
