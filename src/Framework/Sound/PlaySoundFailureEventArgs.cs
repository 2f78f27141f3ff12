namespace Corvanta.Framework;

/// <summary>Raised when a sound could not be played.</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(PlaySoundFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The sound's serial id, as playing it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The sound asset.</summary>
    public string SoundAssetName { get; private set; } = string.Empty;

    /// <summary>The name of the sound group asked for.</summary>
    public string SoundGroupName { get; private set; } = string.Empty;

    /// <summary>The play settings asked for.</summary>
    public PlaySoundParams? PlaySoundParams { get; private set; }

    /// <summary>What kind of failure it was.</summary>
    public PlaySoundErrorCode ErrorCode { get; private set; }

    /// <summary>Why it failed, for the log.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static PlaySoundFailureEventArgs Create(int serialId, string soundAssetName, string soundGroupName, PlaySoundParams? playSoundParams, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.PlaySoundParams = playSoundParams;
        e.ErrorCode = errorCode;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        PlaySoundParams = default;
        ErrorCode = default;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
