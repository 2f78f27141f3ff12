namespace Corvanta.Framework;

/// <summary>Raised when a configuration loaded.</summary>
public sealed class LoadConfigSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadConfigSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's ConfigName.</summary>
    public string ConfigName { get; private set; } = string.Empty;

    /// <summary>The event's ConfigAssetName.</summary>
    public string ConfigAssetName { get; private set; } = string.Empty;

    /// <summary>The event's Duration.</summary>
    public float Duration { get; private set; }

    /// <summary>The event's UserData.</summary>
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
