namespace Corvanta.Framework;

/// <summary>Raised when a sound started playing.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(PlaySoundSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's SerialId.</summary>
    public int SerialId { get; private set; }

    /// <summary>The event's SoundAssetName.</summary>
    public string SoundAssetName { get; private set; } = string.Empty;

    /// <summary>The event's SoundAgent.</summary>
    public SoundAgent? SoundAgent { get; private set; }

    /// <summary>The event's Duration.</summary>
    public float Duration { get; private set; }

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, SoundAgent? soundAgent, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundAgent = soundAgent;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        SoundAssetName = string.Empty;
        SoundAgent = default;
        Duration = default;
        UserData = default;
    }
}
