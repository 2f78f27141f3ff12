namespace Corvanta.Framework;

/// <summary>Raised when a dictionary loaded.</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadDictionarySuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The dictionary's name as asked for.</summary>
    public string DictionaryName { get; private set; } = string.Empty;

    /// <summary>The dictionary asset read.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>How long it took, in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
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
