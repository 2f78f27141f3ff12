namespace Corvanta.Framework;

/// <summary>Raised when a dictionary failed to load.</summary>
public sealed class LoadDictionaryFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadDictionaryFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The dictionary's name as asked for.</summary>
    public string DictionaryName { get; private set; } = string.Empty;

    /// <summary>The dictionary asset read.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>Why it failed, for the log.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadDictionaryFailureEventArgs Create(string dictionaryName, string dictionaryAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDictionaryFailureEventArgs>();
        e.DictionaryName = dictionaryName;
        e.DictionaryAssetName = dictionaryAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        DictionaryName = string.Empty;
        DictionaryAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
