namespace Corvanta.Framework;

/// <summary>Raised when a sound started playing.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(PlaySoundSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The sound's serial id, as playing it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The sound asset.</summary>
    public string SoundAssetName { get; private set; } = string.Empty;

    /// <summary>The agent that plays the sound.</summary>
    public SoundAgent? SoundAgent { get; private set; }

    /// <summary>How long it took, in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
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
