namespace Corvanta.Framework;

/// <summary>Raised when a configuration failed to load.</summary>
public sealed class LoadConfigFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadConfigFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The configuration's name as asked for.</summary>
    public string ConfigName { get; private set; } = string.Empty;

    /// <summary>The configuration asset read.</summary>
    public string ConfigAssetName { get; private set; } = string.Empty;

    /// <summary>Why it failed, for the log.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadConfigFailureEventArgs Create(string configName, string configAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadConfigFailureEventArgs>();
        e.ConfigName = configName;
        e.ConfigAssetName = configAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        ConfigName = string.Empty;
        ConfigAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
