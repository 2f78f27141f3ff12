namespace Corvanta.Framework;

/// <summary>Plays one sound; the engine's audio source satisfies it (a silent one is used headless).</summary>
public interface ISoundAgentHelper
{
    /// <summary>True while playing.</summary>
    bool IsPlaying { get; }

    /// <summary>Play position in seconds.</summary>
    float Time { get; set; }

    /// <summary>Whether the output is muted.</summary>
    bool Mute { get; set; }

    /// <summary>Whether the sound loops.</summary>
    bool Loop { get; set; }

    /// <summary>The engine-side priority.</summary>
    int Priority { get; set; }

    /// <summary>Output volume 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed and pitch factor; 1 plays as recorded.</summary>
    float Pitch { get; set; }

    /// <summary>0 is flat 2-D, 1 fully spatial.</summary>
    float SpatialBlend { get; set; }

    /// <summary>Starts the sound asset; false when the asset is not a sound this agent can play.</summary>
    bool SetSoundAsset(object soundAsset);

    /// <summary>Plays from the start.</summary>
    void Play();

    /// <summary>Stops.</summary>
    void Stop();

    /// <summary>Pauses.</summary>
    void Pause();

    /// <summary>Resumes.</summary>
    void Resume();
}

/// <summary>An agent that plays nothing but keeps its state, for headless runs.</summary>
public sealed class SilentSoundAgentHelper : ISoundAgentHelper
{
    /// <inheritdoc />
    public bool IsPlaying { get; private set; }

    /// <inheritdoc />
    public float Time { get; set; }

    /// <inheritdoc />
    public bool Mute { get; set; }

    /// <inheritdoc />
    public bool Loop { get; set; }

    /// <inheritdoc />
    public int Priority { get; set; }

    /// <inheritdoc />
    public float Volume { get; set; } = 1f;

    /// <inheritdoc />
    public float Pitch { get; set; } = 1f;

    /// <inheritdoc />
    public float SpatialBlend { get; set; }

    /// <summary>The asset last set.</summary>
    public object? Asset { get; private set; }

    /// <inheritdoc />
    public bool SetSoundAsset(object soundAsset)
    {
        Asset = soundAsset;
        return soundAsset != null;
    }

    /// <inheritdoc />
    public void Play() => IsPlaying = true;

    /// <inheritdoc />
    public void Stop() => IsPlaying = false;

    /// <inheritdoc />
    public void Pause() => IsPlaying = false;

    /// <inheritdoc />
    public void Resume() => IsPlaying = Asset != null;
}

/// <summary>How to play one sound.</summary>
public sealed class PlaySoundParams
{
    /// <summary>Start position in seconds.</summary>
    public float Time { get; set; }

    /// <summary>Muted inside its group.</summary>
    public bool MuteInSoundGroup { get; set; }

    /// <summary>Loops.</summary>
    public bool Loop { get; set; }

    /// <summary>Priority; a higher one may replace a lower one when the group has no free agent.</summary>
    public int Priority { get; set; }

    /// <summary>Volume inside its group, 0 to 1.</summary>
    public float VolumeInSoundGroup { get; set; } = 1f;

    /// <summary>Seconds over which the volume rises from 0.</summary>
    public float FadeInSeconds { get; set; }

    /// <summary>Playback speed and pitch factor; 1 plays as recorded.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>From 0 (flat, the same in both ears) to 1 (placed in the scene).</summary>
    public float SpatialBlend { get; set; }
}

/// <summary>Why a sound did not play.</summary>
public enum PlaySoundErrorCode
{
    /// <summary>Unknown.</summary>
    Unknown = 0,

    /// <summary>No such group.</summary>
    SoundGroupNotExist,

    /// <summary>The group has no agent.</summary>
    SoundGroupHasNoAgent,

    /// <summary>The asset did not load.</summary>
    LoadAssetFailure,

    /// <summary>Every agent plays something at least as important.</summary>
    IgnoredDueToLowPriority,

    /// <summary>The agent could not take the asset.</summary>
    SetSoundAssetFailure,
}
