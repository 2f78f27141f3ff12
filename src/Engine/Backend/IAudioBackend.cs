namespace Corvanta.Engine;

/// <summary>A decoded sound held by the audio backend; <c>Value</c> 0 means loading failed.</summary>
public readonly record struct AudioClipHandle(int Value)
{
    /// <summary>True for a loaded clip.</summary>
    public bool IsValid => Value != 0;
}

/// <summary>A playback voice of the audio backend.</summary>
public readonly record struct AudioVoiceHandle(int Value)
{
    /// <summary>True for a real voice.</summary>
    public bool IsValid => Value != 0;
}

/// <summary>A streamed music track; <c>Value</c> 0 means opening failed.</summary>
public readonly record struct MusicHandle(int Value)
{
    /// <summary>True for an open stream.</summary>
    public bool IsValid => Value != 0;
}

/// <summary>
/// Plays sounds and streamed music. Loading failures return an invalid handle (and the backend logs why);
/// calls with invalid or unknown handles do nothing. <see cref="Update"/> runs once per frame to keep streams fed.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Decodes a clip from file bytes (WAV, OGG or MP3); formatHint is the file extension such as ".ogg".</summary>
    AudioClipHandle LoadClip(ReadOnlySpan<byte> data, string formatHint);

    /// <summary>Decodes a clip from a file.</summary>
    AudioClipHandle LoadClipFile(string path);

    /// <summary>Length of a clip in seconds (0 when unknown).</summary>
    float GetClipLength(AudioClipHandle clip);

    /// <summary>Frees a clip; voices playing it stop.</summary>
    void UnloadClip(AudioClipHandle clip);

    /// <summary>Creates a voice (one per sound source component).</summary>
    AudioVoiceHandle CreateVoice();

    /// <summary>Frees a voice.</summary>
    void DestroyVoice(AudioVoiceHandle voice);

    /// <summary>Plays a clip on a voice from the start, replacing what it played.</summary>
    void Play(AudioVoiceHandle voice, AudioClipHandle clip);

    /// <summary>Stops a voice.</summary>
    void Stop(AudioVoiceHandle voice);

    /// <summary>Pauses or resumes a voice.</summary>
    void SetPaused(AudioVoiceHandle voice, bool paused);

    /// <summary>Volume 0..1.</summary>
    void SetVolume(AudioVoiceHandle voice, float volume);

    /// <summary>Pitch factor (1 is normal).</summary>
    void SetPitch(AudioVoiceHandle voice, float pitch);

    /// <summary>Whether the voice restarts its clip when it ends.</summary>
    void SetLoop(AudioVoiceHandle voice, bool loop);

    /// <summary>True while the voice is playing (false when paused or finished).</summary>
    bool IsPlaying(AudioVoiceHandle voice);

    /// <summary>Opens a music stream from a file.</summary>
    MusicHandle OpenMusic(string path);

    /// <summary>Opens a music stream from file bytes; the backend keeps its own copy.</summary>
    MusicHandle OpenMusic(ReadOnlySpan<byte> data, string formatHint);

    /// <summary>Closes a music stream.</summary>
    void CloseMusic(MusicHandle music);

    /// <summary>Starts a stream from the beginning.</summary>
    void PlayMusic(MusicHandle music);

    /// <summary>Stops a stream.</summary>
    void StopMusic(MusicHandle music);

    /// <summary>Stream volume 0..1.</summary>
    void SetMusicVolume(MusicHandle music, float volume);

    /// <summary>Whether the stream restarts when it ends.</summary>
    void SetMusicLoop(MusicHandle music, bool loop);

    /// <summary>True while the stream plays.</summary>
    bool IsMusicPlaying(MusicHandle music);

    /// <summary>Feeds streams; called once per frame by the host.</summary>
    void Update();
}
