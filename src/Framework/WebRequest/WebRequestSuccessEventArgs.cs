namespace Corvanta.Framework;

/// <summary>Raised when a web request was answered.</summary>
public sealed class WebRequestSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(WebRequestSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The request's serial id, as adding it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The address requested.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The response body.</summary>
    public byte[]? WebResponseBytes { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static WebRequestSuccessEventArgs Create(int serialId, string webRequestUri, byte[]? webResponseBytes, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.WebResponseBytes = webResponseBytes;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        WebRequestUri = string.Empty;
        WebResponseBytes = default;
        UserData = default;
    }
}
