/*
 * Plays short clips and streamed music through Raylib's audio device, handing out integer handles
 * that are looked up in three tables. A clip is decoded whole, and each voice plays it through an
 * alias of its own that shares the clip's samples; music is decoded piece by piece from memory
 * kept here. Update must be called regularly, since it feeds the music streams and restarts
 * looping voices. Calls with an unknown handle do nothing or return an empty answer. Aliases must
 * be released before their clip, and everything before the device closes.
 */
using Corvanta.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// Sound through the native audio device. <see cref="Open"/> picks, once at start-up, this backend when the device
/// opens or the silent backend when it does not (everything loads and reports state, nothing is heard); lack of
/// audio is logged once as a warning, never as an error.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> _clips = [];
    private readonly Dictionary<int, VoiceState> _voices = [];
    private readonly Dictionary<int, MusicState> _music = [];
    /// <summary>
    /// One counter serves clips, voices and music. It starts at 1, so the default handle returned
    /// on failure, with value 0, matches no entry.
    /// </summary>
    private int _next = 1;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device: this backend when it is ready, the silent backend when it is not.</summary>
    public static IAudioBackend Open()
    {
        InitAudioDevice();
        if (IsAudioDeviceReady())
        {
            Log.Info("[Audio]audio device ready");
            return new RaylibAudioBackend();
        }

        Log.Warning("[Audio]no audio device; running silent");
        return new SilentAudioBackend();
    }

    /// <summary>
    /// Decodes the whole clip up front. An unsupported format or undecodable data is logged and
    /// gives the default handle, which Play then ignores.
    /// </summary>
    public AudioClipHandle LoadClip(ReadOnlySpan<byte> data, string formatHint)
    {
        if (!TryExtension(formatHint, out var ext))
        {
            Log.Error($"[Audio]unsupported sound format '{formatHint}'");
            return default;
        }

        Wave wave;
        fixed (byte* p = data)
        fixed (sbyte* e = ext)
        {
            wave = LoadWaveFromMemory(e, p, data.Length);
        }

        if (wave.Data == null || wave.SampleCount == 0)
        {
            Log.Error($"[Audio]could not decode a {formatHint} clip of {data.Length} bytes");
            return default;
        }

        // The sound gets its own copy of the samples, so the decoded wave can be freed at once.
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        var id = _next++;
        _clips[id] = sound;
        return new AudioClipHandle(id);
    }

    public AudioClipHandle LoadClipFile(string path) => ReadFile(path) is { } bytes ? LoadClip(bytes, Path.GetExtension(path)) : default;

    public float GetClipLength(AudioClipHandle clip)
    {
        // Length is frames divided by sample rate: 96000 frames at 48000 Hz give 2 seconds. The
        // rate is checked to avoid dividing by zero; an unknown clip also gives 0.
        return _clips.TryGetValue(clip.Value, out var s) && s.Stream.SampleRate > 0 ? s.FrameCount / (float)s.Stream.SampleRate : 0f;
    }

    public void UnloadClip(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Value, out var sound))
        {
            return;
        }

        // Aliases share the clip's sample memory, so they must go before UnloadSound frees it.
        // Stopped voices can match too, as Clip outlives the alias; releasing those again does no
        // harm.
        foreach (var v in _voices.Values.Where(v => v.Clip == clip.Value))
        {
            v.Release();
        }

        UnloadSound(sound);
    }

    /// <summary>
    /// A new voice holds only settings (full volume, normal pitch, no loop) and has no native sound
    /// until Play.
    /// </summary>
    public AudioVoiceHandle CreateVoice()
    {
        var id = _next++;
        _voices[id] = new VoiceState();
        return new AudioVoiceHandle(id);
    }

    public void DestroyVoice(AudioVoiceHandle voice)
    {
        if (_voices.Remove(voice.Value, out var v))
        {
            v.Release();
        }
    }

    /// <summary>
    /// Starts the clip from the beginning, cutting off whatever the voice was playing. If either
    /// handle is unknown, the current sound is left alone.
    /// </summary>
    public void Play(AudioVoiceHandle voice, AudioClipHandle clip)
    {
        if (!_voices.TryGetValue(voice.Value, out var v) || !_clips.TryGetValue(clip.Value, out var sound))
        {
            return;
        }

        // Each voice plays through its own alias so one clip can sound on many voices at once.
        v.Release();
        v.Alias = LoadSoundAlias(sound);
        v.Clip = clip.Value;
        v.Paused = false;
        // A fresh alias does not know the voice's volume and pitch, so they are set before the
        // first sample is heard.
        v.Apply();
        PlaySound(v.Alias.Value);
    }

    /// <summary>
    /// Frees the alias but keeps volume, pitch and loop for the next Play. A stopped voice cannot
    /// be resumed with SetPaused, as there is no alias left.
    /// </summary>
    public void Stop(AudioVoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            v.Release();
        }
    }

    public void SetPaused(AudioVoiceHandle voice, bool paused)
    {
        // Acts only on a real change and only with a loaded alias, so pausing a voice before Play
        // has no effect.
        if (_voices.TryGetValue(voice.Value, out var v) && v.Alias is { } s && v.Paused != paused)
        {
            v.Paused = paused;
            if (paused)
            {
                PauseSound(s);
            }
            else
            {
                ResumeSound(s);
            }
        }
    }

    public void SetVolume(AudioVoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            // Kept in the voice even when nothing is loaded, so a volume set before Play still
            // counts. A value of 1.5 becomes 1.
            v.Volume = Math.Clamp(volume, 0f, 1f);
            v.Apply();
        }
    }

    public void SetPitch(AudioVoiceHandle voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            // The lower bound keeps the pitch above zero: 0 becomes 0.05.
            v.Pitch = Math.Clamp(pitch, 0.05f, 8f);
            v.Apply();
        }
    }

    public void SetLoop(AudioVoiceHandle voice, bool loop)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            // No native call is needed, because Update does the looping. Clearing the flag lets
            // the current pass play to its end.
            v.Loop = loop;
        }
    }

    public bool IsPlaying(AudioVoiceHandle voice)
    {
        // A looping voice counts as playing even between the end of a pass and the next Update, so
        // callers do not see a false stop. A paused voice counts as not playing.
        return _voices.TryGetValue(voice.Value, out var v) && v.Alias is { } s && !v.Paused && (IsSoundPlaying(s) || v.Loop);
    }

    public MusicHandle OpenMusic(string path) => ReadFile(path) is { } bytes ? OpenMusic(bytes, Path.GetExtension(path)) : default;

    public MusicHandle OpenMusic(ReadOnlySpan<byte> data, string formatHint)
    {
        if (!TryExtension(formatHint, out var ext))
        {
            Log.Error($"[Audio]unsupported music format '{formatHint}'");
            return default;
        }

        // The stream decodes from this memory for as long as it plays, so it must stay put.
        var copy = GC.AllocateArray<byte>(data.Length, pinned: true);
        // The caller's span may not outlive this call, so the bytes are copied. The `fixed` block
        // below ends early, but the pinned allocation keeps the address valid afterwards.
        data.CopyTo(copy);
        Music music;
        fixed (byte* p = copy)
        fixed (sbyte* e = ext)
        {
            music = LoadMusicStreamFromMemory(e, p, copy.Length);
        }

        if (music.CtxData == null)
        {
            Log.Error($"[Audio]could not open a {formatHint} music stream of {data.Length} bytes");
            return default;
        }

        // Raylib opens streams with looping on; here music plays once until SetMusicLoop asks
        // otherwise. Set before the struct is stored, since the table holds a copy.
        music.Looping = false;
        var id = _next++;
        _music[id] = new MusicState(music, copy);
        return new MusicHandle(id);
    }

    public void CloseMusic(MusicHandle music)
    {
        if (_music.Remove(music.Value, out var m))
        {
            StopMusicStream(m.Music);
            UnloadMusicStream(m.Music);
        }
    }

    public void PlayMusic(MusicHandle music)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            // Stopping rewinds the stream, so this restarts from the beginning even when the music
            // is already playing.
            StopMusicStream(m.Music);
            PlayMusicStream(m.Music);
        }
    }

    public void StopMusic(MusicHandle music)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            StopMusicStream(m.Music);
        }
    }

    public void SetMusicVolume(MusicHandle music, float volume)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            // Written with its full name because this class's own SetMusicVolume hides the
            // imported one.
            Raylib_cs.Raylib.SetMusicVolume(m.Music, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetMusicLoop(MusicHandle music, bool loop)
    {
        if (_music.TryGetValue(music.Value, out var m))
        {
            // Music is a struct, so the flag is changed on a copy and written back; without that,
            // Update would go on using the old value.
            var updated = m.Music;
            updated.Looping = loop;
            _music[music.Value] = m with { Music = updated };
        }
    }

    public bool IsMusicPlaying(MusicHandle music)
    {
        return _music.TryGetValue(music.Value, out var m) && IsMusicStreamPlaying(m.Music);
    }

    /// <summary>
    /// Needed on each frame: a stream that is not refilled in time runs dry and the music breaks
    /// up.
    /// </summary>
    public void Update()
    {
        foreach (var m in _music.Values)
        {
            UpdateMusicStream(m.Music);
        }

        foreach (var v in _voices.Values)
        {
            // Restarts the same alias, which keeps its volume and pitch. The gap between two
            // passes can be as long as the time between two calls.
            if (v.Loop && !v.Paused && v.Alias is { } s && !IsSoundPlaying(s))
            {
                PlaySound(s);
            }
        }
    }

    public void Dispose()
    {
        // Aliases go first because they use the clips' samples, and the device closes last because
        // unloading still needs it.
        foreach (var v in _voices.Values)
        {
            v.Release();
        }

        foreach (var m in _music.Values)
        {
            UnloadMusicStream(m.Music);
        }

        foreach (var s in _clips.Values)
        {
            UnloadSound(s);
        }

        _voices.Clear();
        _music.Clear();
        _clips.Clear();
        CloseAudioDevice();
    }

    // A sound file that cannot be read is logged and loads nothing.
    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Audio]cannot read '{path}'", ex);
            return null;
        }
    }

    /// <summary>
    /// Accepts the format with or without the dot and in any case: "OGG" becomes ".ogg". An empty
    /// hint becomes "." and is refused, leaving ext empty.
    /// </summary>
    private static bool TryExtension(string hint, out sbyte[] ext)
    {
        var e = (hint.StartsWith('.') ? hint : "." + hint).ToLowerInvariant();
        ext = [];
        if (e is not (".wav" or ".ogg" or ".mp3"))
        {
            return false;
        }

        // Raylib expects a C string, hence the closing zero; the accepted extensions are plain
        // ASCII, so the cast loses nothing.
        ext = [.. e.Select(c => (sbyte)c), 0];
        return true;
    }

    /// <summary>
    /// Settings of one voice, which outlive the alias they are applied to. Alias is null whenever
    /// nothing is loaded.
    /// </summary>
    private sealed class VoiceState
    {
        public Sound? Alias { get; set; }

        public int Clip { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        public bool Loop { get; set; }

        public bool Paused { get; set; }

        public void Apply()
        {
            if (Alias is { } s)
            {
                SetSoundVolume(s, Volume);
                SetSoundPitch(s, Pitch);
            }
        }

        /// <summary>
        /// Can be called repeatedly, since Alias is cleared after unloading. Also ends a pause, so
        /// the next sound does not start out marked as paused.
        /// </summary>
        public void Release()
        {
            if (Alias is { } s)
            {
                StopSound(s);
                UnloadSoundAlias(s);
                Alias = null;
            }

            Paused = false;
        }
    }

    /// <summary>
    /// Data is held so that the garbage collector does not free the memory the native stream reads
    /// from.
    /// </summary>
    private readonly record struct MusicState(Music Music, byte[] Data);
}
