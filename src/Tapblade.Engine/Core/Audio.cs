namespace Tapblade.Engine;

/// <summary>A decoded effect a host can play; volumes are 0 … 1.</summary>
public interface IAudioSound : IDisposable
{
    /// <summary>Plays from the start, once or looping.</summary>
    void Play(bool loop, float volume);
    void Stop();
    float Volume { get; set; }
    bool IsPlaying { get; }
}

/// <summary>A streamed piece of music; it always loops.</summary>
public interface IAudioMusic : IDisposable
{
    void Play(float volume);
    void Stop();
    float Volume { get; set; }
    bool IsPlaying { get; }
}

/// <summary>
/// What the game's sound manager asks of the machine it runs on. A host without sound (tests, a
/// machine with no audio device) uses <see cref="NullAudioBackend"/>: every call works and nothing
/// is heard.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Decodes a clip for effects. Never null: a clip that cannot be decoded plays silence.</summary>
    IAudioSound LoadSound(AudioClip clip);

    /// <summary>Opens a clip as a music stream. Never null, like <see cref="LoadSound"/>.</summary>
    IAudioMusic LoadMusic(AudioClip clip);

    /// <summary>Called by the host once per frame (music streams refill here, loops restart).</summary>
    void Update();

    /// <summary>
    /// Starts opening the sound device ahead of the first clip, away from the frames (the start
    /// knows its battle music comes); a backend without a device has nothing to open.
    /// </summary>
    void Open() { }
}

public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public IAudioSound LoadSound(AudioClip clip) => new Silent();
    public IAudioMusic LoadMusic(AudioClip clip) => new Silent();
    public void Update() { }
    public void Dispose() { }

    /// <summary>Remembers what was asked so game code reads back what it set.</summary>
    private sealed class Silent : IAudioSound, IAudioMusic
    {
        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }
        public void Play(bool loop, float volume) { Volume = volume; IsPlaying = loop; }
        public void Play(float volume) { Volume = volume; IsPlaying = true; }
        public void Stop() => IsPlaying = false;
        public void Dispose() => IsPlaying = false;
    }
}
