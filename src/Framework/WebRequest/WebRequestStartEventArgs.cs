namespace Corvanta.Framework;

/// <summary>Raised when a web request was sent.</summary>
public sealed class WebRequestStartEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(WebRequestStartEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The request's serial id, as adding it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The address requested.</summary>
    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static WebRequestStartEventArgs Create(int serialId, string webRequestUri, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestStartEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        WebRequestUri = string.Empty;
        UserData = default;
    }
}
