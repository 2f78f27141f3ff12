using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Static operations on the framework's sound component: music by music-table id, effects and
/// interface sounds by table id or asset path, preloads, and group mute and volume saved at once.
/// </summary>
public static class SoundExtension
{
    /// <summary>Seconds of the fade when music stops.</summary>
    public const float FadeVolumeDuration = 1f;

    private static int? s_MusicSerialId;
    private static int? s_MusicId;
    private static AudioManager? m_AudioManager;

    /// <summary>The serial id of the music <see cref="PlayMusic"/> started; null when none.</summary>
    public static int? musicSerialId => s_MusicSerialId;

    /// <summary>Preloads the music of a music-table row.</summary>
    public static void PreLoadMusic(this SoundComponent? soundComponent, int musicId)
    {
        var row = UIWiring.tables.GetMusic(musicId);
        if (row == null)
        {
            Log.Warning(Format("Can not load music '{0}' from data table.", musicId));
            return;
        }

        Preload(AssetUtility.GetMusicAsset(row.AssetName), row.AssetName);
    }

    /// <summary>Preloads a sound by path.</summary>
    public static void PreLoadSound(this SoundComponent? soundComponent, string soundPath) => Preload(AssetUtility.GetSoundAsset(soundPath), soundPath);

    /// <summary>Stops the current music and starts the row's music, looped.</summary>
    public static int? PlayMusic(this SoundComponent? soundComponent, int musicId, object? userData = null)
    {
        try
        {
            // The same track asked for again (every boss fish, every lobby show) keeps playing
            // instead of restarting from its first bar.
            if (s_MusicSerialId is { } current && s_MusicId == musicId && soundComponent != null && IsPlaying(soundComponent, current))
            {
                return current;
            }

            StopMusic(soundComponent);
            var row = UIWiring.tables.GetMusic(musicId);
            if (row == null)
            {
                Log.Warning(Format("Can not load music '{0}' from data table.", musicId));
                return null;
            }

            if (Manager() is { } am && !am.isSoundEnable)
            {
                return null;
            }

            if (soundComponent == null)
            {
                return null;
            }

            var p = new PlaySoundParams { Priority = 64, Loop = true, VolumeInSoundGroup = 1f, FadeInSeconds = 1f, SpatialBlend = 0f };
            int serial = soundComponent.PlaySound(AssetUtility.GetMusicAsset(row.AssetName), "Music", 20, p, userData);
            s_MusicSerialId = serial;
            s_MusicId = musicId;
            return serial;
        }
        catch (Exception e)
        {
            Log.Error(Format("PlayMusic failed, music id：{0}, data:{1} error:{2} stack:{3}", musicId, userData, e.Message, e.StackTrace));
            return null;
        }
    }

    /// <summary>Stops the current music with a 1 s fade.</summary>
    public static void StopMusic(this SoundComponent? soundComponent)
    {
        if (s_MusicSerialId is { } id)
        {
            soundComponent?.StopSound(id, FadeVolumeDuration);
            s_MusicSerialId = null;
            s_MusicId = null;
        }
    }

    /// <summary>Plays an effect-table row in group "Sound".</summary>
    public static int? PlaySound(this SoundComponent? soundComponent, int soundId, object? bindingEntity = null, object? userData = null)
    {
        var row = UIWiring.tables.GetSound(soundId);
        if (row == null)
        {
            Log.Warning(Format("Can not load sound '{0}' from data table.", soundId));
            return null;
        }

        if (!EffectsOn() || soundComponent == null)
        {
            return null;
        }

        var p = new PlaySoundParams { Priority = row.Priority, Loop = row.Loop, VolumeInSoundGroup = row.Volume, SpatialBlend = row.SpatialBlend };
        return soundComponent.PlaySound(AssetUtility.GetSoundAsset(row.AssetName), "Sound", 30, p, userData);
    }

    /// <summary>Plays an effect by path in group "Sound".</summary>
    public static int? PlaySound(this SoundComponent? soundComponent, string soundPath, object? bindingEntity = null, object? userData = null)
    {
        if (!EffectsOn() || soundComponent == null)
        {
            return null;
        }

        var p = new PlaySoundParams { Priority = 0, Loop = false, VolumeInSoundGroup = 1f, SpatialBlend = 0f };
        return soundComponent.PlaySound(AssetUtility.GetSoundAsset(soundPath), "Sound", 30, p, userData);
    }

    /// <summary>Plays an interface-sound-table row in group "UISound".</summary>
    public static int? PlayUISound(this SoundComponent? soundComponent, int uiSoundId, object? userData = null)
    {
        var row = UIWiring.tables.GetUISound(uiSoundId);
        if (row == null)
        {
            Log.Warning(Format("Can not load UI sound '{0}' from data table.", uiSoundId));
            return null;
        }

        if (!EffectsOn() || soundComponent == null)
        {
            return null;
        }

        var p = new PlaySoundParams { Priority = row.Priority, Loop = false, VolumeInSoundGroup = row.Volume, SpatialBlend = 0f };
        return soundComponent.PlaySound(AssetUtility.GetUISoundAsset(row.AssetName), "UISound", 30, p, userData);
    }

    /// <summary>Plays an interface sound by path in group "UISound".</summary>
    public static int? PlayUISound(this SoundComponent? soundComponent, string soundPath, object? userData = null)
    {
        if (!EffectsOn() || soundComponent == null)
        {
            return null;
        }

        var p = new PlaySoundParams { Priority = 0, Loop = false, VolumeInSoundGroup = 1f, SpatialBlend = 0f };
        return soundComponent.PlaySound(AssetUtility.GetUISoundAsset(soundPath), "UISound", 30, p, userData);
    }

    /// <summary>The group's mute state; true when the name names no group.</summary>
    public static bool IsMuted(this SoundComponent? soundComponent, string soundGroupName) => Group(soundComponent, soundGroupName)?.Mute ?? true;

    /// <summary>The group's volume; 0 when the name names no group.</summary>
    public static float GetVolume(this SoundComponent? soundComponent, string soundGroupName) => Group(soundComponent, soundGroupName)?.Volume ?? 0f;

    /// <summary>Mutes or unmutes a group and saves "Setting.{group}Muted" at once.</summary>
    public static void Mute(this SoundComponent? soundComponent, string soundGroupName, bool mute)
    {
        var g = Group(soundComponent, soundGroupName);
        if (g == null)
        {
            return;
        }

        g.Mute = mute;
        if (UIWiring.Setting is { } s)
        {
            s.SetBool(Format("Setting.{0}Muted", soundGroupName), mute);
            s.Save();
        }
    }

    /// <summary>Sets a group's volume and saves "Setting.{group}Volume" at once.</summary>
    public static void SetVolume(this SoundComponent? soundComponent, string soundGroupName, float volume)
    {
        var g = Group(soundComponent, soundGroupName);
        if (g == null)
        {
            return;
        }

        g.Volume = volume;
        if (UIWiring.Setting is { } s)
        {
            s.SetFloat(Format("Setting.{0}Volume", soundGroupName), volume);
            s.Save();
        }
    }

    /// <summary>Forgets the remembered music and manager (tests, restarts).</summary>
    public static void Reset()
    {
        s_MusicSerialId = null;
        s_MusicId = null;
        m_AudioManager = null;
    }

    private static bool IsPlaying(SoundComponent sound, int serialId)
    {
        foreach (var group in sound.Manager.GetAllSoundGroups())
        {
            foreach (var agent in group.Agents)
            {
                if (agent.SerialId == serialId)
                {
                    return agent.IsPlaying || sound.IsLoadingSound(serialId);
                }
            }
        }

        return sound.IsLoadingSound(serialId);
    }

    private static AudioManager? Manager()
    {
        if (m_AudioManager == null)
        {
            m_AudioManager = UIWiring.application?.audioManager;
        }

        return m_AudioManager;
    }

    private static bool EffectsOn() => Manager() is not { } am || am.isSound1Enable;

    private static SoundGroup? Group(SoundComponent? soundComponent, string soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return null;
        }

        var g = soundComponent?.GetSoundGroup(soundGroupName);
        if (g == null)
        {
            Log.Warning(Format("Sound group '{0}' is invalid.", soundGroupName));
        }

        return g;
    }

    private static void Preload(string assetName, string shownName)
    {
        var resource = UIWiring.Resource;
        if (resource == null)
        {
            return;
        }

        resource.LoadAsset(assetName, null, 20, new LoadAssetCallbacks(
            (_, _, _, _) => Log.Info(Format("Load Music '{0}' OK.", shownName)),
            (_, _, msg, _) => Log.Error(Format("Can not load music '{0}' from '{1}' with error message '{2}'.", shownName, assetName, msg))));
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
