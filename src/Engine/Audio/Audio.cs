namespace Corvanta.Engine;

/// <summary>The audio backend the sound components play through (the silent one until a host attaches).</summary>
public static class AudioSystem
{
    private static readonly List<AudioVoiceHandle> OneShotVoices = [];

    /// <summary>The backend in use.</summary>
    public static IAudioBackend backend { get; private set; } = new SilentAudioBackend();

    /// <summary>Uses a host's audio backend (one-shot voices of a previous backend are forgotten).</summary>
    public static void Attach(IAudioBackend audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        backend = audio;
        OneShotVoices.Clear();
    }

    /// <summary>Plays a clip on a free one-shot voice (voices are reused once they finish).</summary>
    internal static void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var b = backend;
        AudioVoiceHandle voice = default;
        foreach (var v in OneShotVoices)
        {
            if (!b.IsPlaying(v))
            {
                voice = v;
                break;
            }
        }

        if (!voice.IsValid)
        {
            voice = b.CreateVoice();
            if (!voice.IsValid)
            {
                return;
            }

            OneShotVoices.Add(voice);
        }

        b.SetLoop(voice, false);
        b.SetVolume(voice, volume);
        b.SetPitch(voice, pitch);
        b.Play(voice, clip.Handle);
    }
}

/// <summary>
/// A decoded sound (WAV, OGG or MP3) held by the audio backend. Made from file bytes: undecodable data gives a
/// logged error and a clip that plays nothing. Destroying the clip frees it.
/// </summary>
public sealed class AudioClip : Object
{
    private IAudioBackend? _owner;

    private AudioClip(string name, AudioClipHandle handle, IAudioBackend owner)
    {
        this.name = name;
        Handle = handle;
        _owner = owner;
        length = handle.IsValid ? owner.GetClipLength(handle) : 0f;
    }

    /// <summary>Length in seconds (0 when unknown or not loaded).</summary>
    public float length { get; }

    /// <summary>True when the sound data is loaded and ready to play at once.</summary>
    public bool isLoaded => Handle.IsValid && !IsDestroyed;

    internal AudioClipHandle Handle { get; private set; }

    /// <summary>Decodes a clip from file bytes; the extension (".wav", ".ogg", ".mp3") tells the format.</summary>
    public static AudioClip FromBytes(string name, ReadOnlySpan<byte> data, string extension)
    {
        var b = AudioSystem.backend;
        AudioClipHandle handle;
        try
        {
            handle = b.LoadClip(data, extension ?? string.Empty);
        }
        catch (Exception ex)
        {
            Log.Error("[Audio]decoding " + name + " failed", ex);
            handle = default;
        }

        if (!handle.IsValid)
        {
            Log.Error("[Audio]clip " + name + " could not be loaded; it will play nothing");
        }

        return new AudioClip(name ?? string.Empty, handle, b);
    }

    /// <inheritdoc />
    protected internal override void OnObjectDestroyed()
    {
        if (Handle.IsValid)
        {
            _owner?.UnloadClip(Handle);
        }

        Handle = default;
        _owner = null;
    }
}

/// <summary>
/// Plays clips on its object: volume, pitch, loop and mute; <see cref="spatialBlend"/> is kept for templates but
/// sound is not positioned. <see cref="PlayOneShot"/> layers short sounds without stopping the main clip.
/// Disabling the component stops it; with <see cref="playOnAwake"/> it starts when first enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoiceHandle _voice;
    private IAudioBackend? _voiceOwner;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _paused;
    private bool _started;
    private double _startedAt;
    private double _pausedAt;
    private double _offset;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    [Serialized]
    public AudioClip? clip { get; set; }

    /// <summary>Starts the clip when the component is first enabled.</summary>
    [Serialized]
    public bool playOnAwake { get; set; } = true;

    /// <summary>Volume 0..1.</summary>
    [Serialized]
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            ApplyVolume();
        }
    }

    /// <summary>Pitch factor (1 normal); also the playback speed.</summary>
    [Serialized]
    public float pitch
    {
        get => _pitch;
        set
        {
            _offset = time;
            _startedAt = Time.realtimeSinceStartupAsDouble;
            _pitch = value;
            if (_voice.IsValid)
            {
                Backend().SetPitch(_voice, value);
            }
        }
    }

    /// <summary>Whether the clip restarts when it ends.</summary>
    [Serialized]
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice.IsValid)
            {
                Backend().SetLoop(_voice, value);
            }
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    [Serialized]
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>0 plain, 1 fully positioned; accepted and kept (sound is not positioned in this engine).</summary>
    [Serialized]
    public float spatialBlend { get; set; }

    /// <summary>True while the main clip plays (not while paused).</summary>
    public bool isPlaying => _voice.IsValid && !_paused && Backend().IsPlaying(_voice);

    /// <summary>Playback position of the main clip in seconds (wraps when looping).</summary>
    public float time
    {
        get
        {
            if (!_started)
            {
                return 0f;
            }

            var now = _paused ? _pausedAt : Time.realtimeSinceStartupAsDouble;
            var t = _offset + ((now - _startedAt) * _pitch);
            var len = clip?.length ?? 0f;
            if (len > 0f)
            {
                t = _loop ? t % len : Math.Min(t, len);
            }

            return (float)t;
        }
    }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        var c = clip;
        if (c is null || !c.isLoaded)
        {
            // Nothing playable: the source goes quiet rather than keep the previous clip.
            Stop();
            return;
        }

        var b = Backend();
        EnsureVoice(b);
        b.SetLoop(_voice, _loop);
        b.SetPitch(_voice, _pitch);
        ApplyVolume();
        b.Play(_voice, c.Handle);
        _paused = false;
        _started = true;
        _offset = 0;
        _startedAt = Time.realtimeSinceStartupAsDouble;
    }

    /// <summary>Stops the main clip.</summary>
    public void Stop()
    {
        if (_voice.IsValid)
        {
            Backend().Stop(_voice);
        }

        _paused = false;
        _started = false;
    }

    /// <summary>Pauses the main clip (<see cref="UnPause"/> goes on from there).</summary>
    public void Pause()
    {
        if (!_voice.IsValid || _paused || !_started)
        {
            return;
        }

        Backend().SetPaused(_voice, true);
        _paused = true;
        _pausedAt = Time.realtimeSinceStartupAsDouble;
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }

        Backend().SetPaused(_voice, false);
        _startedAt += Time.realtimeSinceStartupAsDouble - _pausedAt;
        _paused = false;
    }

    /// <summary>Plays a clip once over whatever plays, at this source's volume times the scale (silent when muted).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !oneShot.isLoaded || _mute)
        {
            return;
        }

        AudioSystem.PlayOneShot(oneShot, Mathf.Clamp01(_volume * volumeScale), _pitch);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (playOnAwake && !_started)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        if (_voice.IsValid)
        {
            _voiceOwner?.DestroyVoice(_voice);
        }

        _voice = default;
        _voiceOwner = null;
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        _voice = default;
        _voiceOwner = null;
        _started = false;
        _paused = false;
    }

    private IAudioBackend Backend() => _voiceOwner ?? AudioSystem.backend;

    private void EnsureVoice(IAudioBackend b)
    {
        if (_voice.IsValid && ReferenceEquals(_voiceOwner, b))
        {
            return;
        }

        _voice = b.CreateVoice();
        _voiceOwner = b;
    }

    private void ApplyVolume()
    {
        if (_voice.IsValid)
        {
            Backend().SetVolume(_voice, _mute ? 0f : _volume);
        }
    }
}

/// <summary>
/// A long track streamed from a file or file bytes rather than decoded whole (background music). Opening failures
/// are logged and give a stream that plays nothing. Destroying it closes the stream.
/// </summary>
public sealed class MusicStream : Object
{
    private IAudioBackend? _owner;
    private MusicHandle _handle;
    private float _volume = 1f;
    private bool _loop = true;

    private MusicStream(string name, MusicHandle handle, IAudioBackend owner)
    {
        this.name = name;
        _handle = handle;
        _owner = owner;
        if (handle.IsValid)
        {
            owner.SetMusicLoop(handle, _loop);
        }
    }

    /// <summary>True when the stream opened.</summary>
    public bool isValid => _handle.IsValid && !IsDestroyed;

    /// <summary>True while playing.</summary>
    public bool isPlaying => isValid && _owner!.IsMusicPlaying(_handle);

    /// <summary>Volume 0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            if (isValid)
            {
                _owner!.SetMusicVolume(_handle, _volume);
            }
        }
    }

    /// <summary>Whether the track restarts at its end (on by default).</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (isValid)
            {
                _owner!.SetMusicLoop(_handle, value);
            }
        }
    }

    /// <summary>Opens a stream over a file.</summary>
    public static MusicStream Open(string path)
    {
        var b = AudioSystem.backend;
        var handle = SafeOpen(() => b.OpenMusic(path), path);
        return new MusicStream(Path.GetFileNameWithoutExtension(path ?? string.Empty), handle, b);
    }

    /// <summary>Opens a stream over file bytes (the backend keeps its own copy).</summary>
    public static MusicStream Open(string name, byte[] data, string extension)
    {
        var b = AudioSystem.backend;
        var handle = SafeOpen(() => b.OpenMusic(data, extension ?? string.Empty), name);
        return new MusicStream(name ?? string.Empty, handle, b);
    }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        if (isValid)
        {
            _owner!.SetMusicVolume(_handle, _volume);
            _owner.PlayMusic(_handle);
        }
    }

    /// <summary>Stops.</summary>
    public void Stop()
    {
        if (isValid)
        {
            _owner!.StopMusic(_handle);
        }
    }

    /// <inheritdoc />
    protected internal override void OnObjectDestroyed()
    {
        if (_handle.IsValid)
        {
            _owner?.CloseMusic(_handle);
        }

        _handle = default;
        _owner = null;
    }

    private static MusicHandle SafeOpen(Func<MusicHandle> open, string? what)
    {
        try
        {
            var h = open();
            if (!h.IsValid)
            {
                Log.Error("[Audio]music " + what + " could not be opened");
            }

            return h;
        }
        catch (Exception ex)
        {
            Log.Error("[Audio]opening music " + what + " failed", ex);
            return default;
        }
    }
}
