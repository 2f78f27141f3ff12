namespace Corvanta.Framework;

/// <summary>Raised when a configuration loaded.</summary>
public sealed class LoadConfigSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadConfigSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The configuration's name as asked for.</summary>
    public string ConfigName { get; private set; } = string.Empty;

    /// <summary>The configuration asset read.</summary>
    public string ConfigAssetName { get; private set; } = string.Empty;

    /// <summary>How long it took, in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadConfigSuccessEventArgs Create(string configName, string configAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadConfigSuccessEventArgs>();
        e.ConfigName = configName;
        e.ConfigAssetName = configAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        ConfigName = string.Empty;
        ConfigAssetName = string.Empty;
        Duration = default;
        UserData = default;
    }
}
