using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The game's sound front end: applies the music ("sound_enable") and effects ("sound1_enable")
/// switches and maps the game's sound ids to asset paths.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>PlayBGMByType</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_PlayBGMByType;

    /// <summary>Set by the hot-fix module to run in place of <c>PlayBGM</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_PlayBGM;

    /// <summary>Set by the hot-fix module to run in place of <c>StopBGM</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_StopBGM;

    /// <summary>Set by the hot-fix module to run in place of <c>PlayUISound</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_PlayUISound_0;

    /// <summary>Set by the hot-fix module to run in place of <c>PlayUISound</c> (overload 1); null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_PlayUISound_1;

    /// <summary>Set by the hot-fix module to run in place of <c>Play3DSound</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Play3DSound_0;

    /// <summary>Set by the hot-fix module to run in place of <c>Play3DSound</c> (overload 1); null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Play3DSound_1;

    /// <summary>Set by the hot-fix module to run in place of <c>LoadAudioClip</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_LoadAudioClip;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public AudioManager()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The music switch; true without an application.</summary>
    public bool isSoundEnable
    {
        get => UIWiring.application?.soundSwitchOn ?? true;
        set
        {
            if (UIWiring.application is { } app)
            {
                app.soundSwitchOn = value;
            }
        }
    }

    /// <summary>The effects switch; true without an application.</summary>
    public bool isSound1Enable
    {
        get => UIWiring.application?.sound1SwitchOn ?? true;
        set
        {
            if (UIWiring.application is { } app)
            {
                app.sound1SwitchOn = value;
            }
        }
    }

    /// <summary>Plays a music id, with a trace.</summary>
    public void PlayBGMByType(int type)
    {
        if (__Hotfix_PlayBGMByType is { } p)
        {
            p.Invoke(this, type);
            return;
        }

        Log.Error("=============PlayBGMByType:" + type.ToString(CultureInfo.InvariantCulture));
        PlayBGM(type);
    }

    /// <summary>Plays background music when the music switch is on.</summary>
    public void PlayBGM(int musicId)
    {
        if (__Hotfix_PlayBGM is { } p)
        {
            p.Invoke(this, musicId);
            return;
        }

        if (isSoundEnable)
        {
            UIWiring.Sound.PlayMusic(musicId);
        }
    }

    /// <summary>Stops the background music.</summary>
    public void StopBGM()
    {
        if (__Hotfix_StopBGM is { } p)
        {
            p.Invoke(this);
            return;
        }

        UIWiring.Sound.StopMusic();
    }

    /// <summary>Plays an interface sound by id when the effects switch is on.</summary>
    public void PlayUISound(int soundId)
    {
        if (__Hotfix_PlayUISound_0 is { } p)
        {
            p.Invoke(this, soundId);
            return;
        }

        if (isSound1Enable)
        {
            UIWiring.Sound.PlayUISound(soundId);
        }
    }

    /// <summary>Plays an interface sound by path when the effects switch is on.</summary>
    public void PlayUISound(string soundPath)
    {
        if (__Hotfix_PlayUISound_1 is { } p)
        {
            p.Invoke(this, soundPath);
            return;
        }

        if (isSound1Enable)
        {
            UIWiring.Sound.PlayUISound(soundPath);
        }
    }

    /// <summary>Plays the effect of a game sound id when the effects switch is on.</summary>
    public static void Play3DSound(Defines.MusicType type)
    {
        if (__Hotfix_Play3DSound_0 is { } p)
        {
            p.Invoke(null, type);
            return;
        }

        if (EffectsOn() && Defines.MusicPath.TryGetValue(type, out var path))
        {
            UIWiring.Sound.PlaySound(path);
        }
    }

    /// <summary>Plays an effect by path when the effects switch is on.</summary>
    public static void Play3DSound(string path)
    {
        if (__Hotfix_Play3DSound_1 is { } p)
        {
            p.Invoke(null, path);
            return;
        }

        if (EffectsOn())
        {
            UIWiring.Sound.PlaySound(path);
        }
    }

    /// <summary>Preloads the effect of a game sound id (whatever the switches).</summary>
    public static void LoadAudioClip(Defines.MusicType type)
    {
        if (__Hotfix_LoadAudioClip is { } p)
        {
            p.Invoke(null, type);
            return;
        }

        if (Defines.MusicPath.TryGetValue(type, out var path))
        {
            UIWiring.Sound.PreLoadSound(path);
        }
    }

    private static bool EffectsOn() => UIWiring.application?.audioManager is not { } am || am.isSound1Enable;
}
