/*
 * Stands in for a sound device by bookkeeping alone: loading hands out numbered handles, and the
 * playback calls only flip flags or store numbers on the record behind a handle. Callers load a
 * clip and create a voice first, then play the one on the other; music streams skip the clip step
 * and have their own table. Nothing measures time, so a started voice or stream counts as playing
 * until a stop, a pause, an unload or its removal. Unknown handles fall through every lookup
 * without effect.
 */
namespace Corvanta.Engine;

/// <summary>
/// Audio backend that plays nothing but keeps the state a real one would report: loaded clips,
/// voices with volume, pitch and loop, and which voices and streams are playing (until stopped).
/// Empty data fails to load, as an undecodable file would.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<int> _clips = [];
    private readonly Dictionary<int, VoiceState> _voices = [];
    private readonly Dictionary<int, VoiceState> _music = [];
    /// <summary>
    /// One counter serves clips, voices and music, so a first clip, voice and stream get 1, 2 and
    /// 3. It starts at 1 because a handle of 0 means invalid.
    /// </summary>
    private int _next = 1;

    /// <summary>Clips currently loaded.</summary>
    public int ClipCount => _clips.Count;

    /// <summary>Volume of a voice (0 for unknown voices).</summary>
    public float GetVolume(AudioVoiceHandle voice) => _voices.TryGetValue(voice.Value, out var v) ? v.Volume : 0f;

    /// <summary>The clip a voice last played.</summary>
    public AudioClipHandle GetPlayingClip(AudioVoiceHandle voice) => _voices.TryGetValue(voice.Value, out var v) ? new AudioClipHandle(v.Clip) : default;

    /// <inheritdoc />
    public AudioClipHandle LoadClip(ReadOnlySpan<byte> data, string formatHint)
    {
        // Emptiness is the sole test: one byte of anything loads, and formatHint is not consulted.
        if (data.IsEmpty)
        {
            Log.Error("[Audio]empty clip data");
            return default;
        }

        var id = _next++;
        _clips.Add(id);
        return new AudioClipHandle(id);
    }

    /// <inheritdoc />
    public AudioClipHandle LoadClipFile(string path)
    {
        // The file is never read, so an existing path is enough to get a handle. A null path
        // counts as missing.
        if (!File.Exists(path))
        {
            Log.Error("[Audio]clip file not found: " + path);
            return default;
        }

        var id = _next++;
        _clips.Add(id);
        return new AudioClipHandle(id);
    }

    /// <inheritdoc />
    public float GetClipLength(AudioClipHandle clip) => 0f;

    /// <inheritdoc />
    public void UnloadClip(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Value))
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            // The voice keeps its clip id, so GetPlayingClip still returns the unloaded clip's
            // handle.
            if (v.Clip == clip.Value)
            {
                v.Playing = false;
            }
        }
    }

    /// <inheritdoc />
    public AudioVoiceHandle CreateVoice()
    {
        var id = _next++;
        _voices[id] = new VoiceState();
        return new AudioVoiceHandle(id);
    }

    /// <inheritdoc />
    public void DestroyVoice(AudioVoiceHandle voice) => _voices.Remove(voice.Value);

    /// <inheritdoc />
    public void Play(AudioVoiceHandle voice, AudioClipHandle clip)
    {
        // Both handles must be known; otherwise the voice carries on with its earlier clip and
        // flags.
        if (_voices.TryGetValue(voice.Value, out var v) && _clips.Contains(clip.Value))
        {
            v.Clip = clip.Value;
            v.Playing = true;
            // Without this, replaying a paused voice would leave IsPlaying false.
            v.Paused = false;
        }
    }

    /// <inheritdoc />
    public void Stop(AudioVoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            v.Playing = false;
            v.Paused = false;
        }
    }

    /// <inheritdoc />
    public void SetPaused(AudioVoiceHandle voice, bool paused)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            // Playing is left alone, so resuming restores a paused voice but cannot start a
            // stopped one.
            v.Paused = paused;
        }
    }

    /// <inheritdoc />
    public void SetVolume(AudioVoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            // The stored value is the clamped one: setting 1.5 makes GetVolume return 1.
            v.Volume = Mathf.Clamp01(volume);
        }
    }

    /// <inheritdoc />
    public void SetPitch(AudioVoiceHandle voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            v.Pitch = pitch;
        }
    }

    /// <inheritdoc />
    public void SetLoop(AudioVoiceHandle voice, bool loop)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            v.Loop = loop;
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(AudioVoiceHandle voice) => _voices.TryGetValue(voice.Value, out var v) && v.Playing && !v.Paused;

    /// <inheritdoc />
    public MusicHandle OpenMusic(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("[Audio]music file not found: " + path);
            return default;
        }

        return AddMusic();
    }

    /// <inheritdoc />
    public MusicHandle OpenMusic(ReadOnlySpan<byte> data, string formatHint)
    {
        if (data.IsEmpty)
        {
            Log.Error("[Audio]empty music data");
            return default;
        }

        return AddMusic();
    }

    /// <summary>
    /// Shared last step of both OpenMusic overloads, reached once their input checks pass.
    /// </summary>
    private MusicHandle AddMusic()
    {
        var id = _next++;
        _music[id] = new VoiceState();
        return new MusicHandle(id);
    }

    /// <inheritdoc />
    public void CloseMusic(MusicHandle music) => _music.Remove(music.Value);

    /// <inheritdoc />
    public void PlayMusic(MusicHandle music)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            m.Playing = true;
        }
    }

    /// <inheritdoc />
    public void StopMusic(MusicHandle music)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            m.Playing = false;
        }
    }

    /// <inheritdoc />
    public void SetMusicVolume(MusicHandle music, float volume)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            m.Volume = Mathf.Clamp01(volume);
        }
    }

    /// <inheritdoc />
    public void SetMusicLoop(MusicHandle music, bool loop)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            m.Loop = loop;
        }
    }

    /// <inheritdoc />
    public bool IsMusicPlaying(MusicHandle music) => _music.TryGetValue(music.Value, out var m) && m.Playing;

    /// <inheritdoc />
    public void Update()
    {
    }

    /// <summary>
    /// Has to stay a class: the setters change the object that TryGetValue returns, and with a
    /// struct those changes would land on a copy. Music entries leave Clip and Paused at their
    /// defaults.
    /// </summary>
    private sealed class VoiceState
    {
        /// <summary>
        /// 0 until the first successful Play, which GetPlayingClip reports as an invalid handle.
        /// </summary>
        public int Clip;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        /// <summary>
        /// New voices start at full volume, so GetVolume gives 1 before any SetVolume.
        /// </summary>
        public float Volume = 1f;
        public float Pitch = 1f;
    }
}
