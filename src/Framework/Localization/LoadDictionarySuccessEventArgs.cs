namespace Corvanta.Framework;

/// <summary>Raised when a dictionary loaded.</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadDictionarySuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's DictionaryName.</summary>
    public string DictionaryName { get; private set; } = string.Empty;

    /// <summary>The event's DictionaryAssetName.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>The event's Duration.</summary>
    public float Duration { get; private set; }

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadDictionarySuccessEventArgs Create(string dictionaryName, string dictionaryAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDictionarySuccessEventArgs>();
        e.DictionaryName = dictionaryName;
        e.DictionaryAssetName = dictionaryAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        DictionaryName = string.Empty;
        DictionaryAssetName = string.Empty;
        Duration = default;
        UserData = default;
    }
}
