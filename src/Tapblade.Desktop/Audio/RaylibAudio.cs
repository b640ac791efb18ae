using Raylib_cs;
using Tapblade.Engine;

namespace Tapblade.Desktop.Audio;

/// <summary>
/// Sound through raylib. The device opens with the first clip, so screens that never play a sound
/// (the layout viewer, screenshots) never touch it, or earlier on a worker when the game asks
/// (<see cref="Open"/>): opening it takes a frame's worth of time or more. With no audio device
/// every clip still loads (game code sees the same objects) and nothing is heard; that is said once in the log.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private readonly List<RaylibSound> _sounds = new();
    private readonly List<RaylibMusic> _music = new();
    private bool? _ready;
    private Task<bool>? _opening;

    public bool Ready
    {
        get
        {
            if (_ready is { } r) return r;
            _ready = _opening?.Result ?? OpenDevice();
            return _ready.Value;
        }
    }

    /// <summary>Opens the device on a worker; the first clip (or frame) after it takes it over.</summary>
    public void Open()
    {
        if (_ready == null && _opening == null) _opening = Task.Run(OpenDevice);
    }

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warn("No audio device: the game runs without sound");
        return ready;
    }

    public IAudioSound LoadSound(AudioClip clip)
    {
        // Ready is evaluated before the constructor runs, so the device is open by the time the
        // clip is loaded.
        var s = new RaylibSound(this, clip, Ready);
        _sounds.Add(s);
        return s;
    }

    public IAudioMusic LoadMusic(AudioClip clip)
    {
        var m = new RaylibMusic(this, clip, Ready);
        _music.Add(m);
        return m;
    }

    public void Update()
    {
        if (_ready == null && _opening is { IsCompleted: true }) _ = Ready;
        if (_ready != true) return;
        foreach (var m in _music) m.Update();
        foreach (var s in _sounds) s.Update();
    }

    internal void Forget(RaylibSound s) => _sounds.Remove(s);
    internal void Forget(RaylibMusic m) => _music.Remove(m);

    public void Dispose()
    {
        foreach (var m in _music.ToArray()) m.Dispose();
        foreach (var s in _sounds.ToArray()) s.Dispose();
        if (_ready == null && _opening != null) _ = Ready; // a device being opened is closed too
        if (_ready == true) Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// raylib chooses the decoder by this extension, dot included: "Hit.OGG" gives ".ogg", and a
    /// name without one is taken as ".wav".
    /// </summary>
    internal static string Extension(AudioClip clip)
    {
        var ext = Path.GetExtension(clip.FilePath).ToLowerInvariant();
        return ext.Length > 0 ? ext : ".wav";
    }
}

internal sealed unsafe class RaylibSound : IAudioSound
{
    private readonly RaylibAudio _owner;
    private Sound _sound;
    private readonly bool _loaded;
    private bool _loop;
    private float _volume = 1f;

    public RaylibSound(RaylibAudio owner, AudioClip clip, bool ready)
    {
        _owner = owner;
        if (!ready) return;
        var wave = Raylib.LoadWaveFromMemory(RaylibAudio.Extension(clip), clip.Bytes);
        if (wave.Data == null || wave.SampleCount == 0)
        {
            Log.Warn($"Cannot decode sound {clip.ResourcePath}");
            return;
        }
        _sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the decoded wave can go at once.
        Raylib.UnloadWave(wave);
        _loaded = _sound.FrameCount > 0;
    }

    public float Volume
    {
        get => _volume;
        // The clamped value is stored even when nothing loaded, so game code reads back the same
        // volume with or without a device: 1.5 becomes 1.
        set { _volume = Math.Clamp(value, 0f, 1f); if (_loaded) Raylib.SetSoundVolume(_sound, _volume); }
    }

    /// <summary>
    /// With nothing loaded, a looping sound counts as playing until Stop, and a one-shot as already
    /// over.
    /// </summary>
    public bool IsPlaying => _loaded ? Raylib.IsSoundPlaying(_sound) : _loop;

    public void Play(bool loop, float volume)
    {
        _loop = loop;
        Volume = volume;
        if (!_loaded) return;
        Raylib.StopSound(_sound);
        Raylib.PlaySound(_sound);
    }

    public void Stop()
    {
        // Has to be cleared, or the next Update would see a silent looping sound and start it
        // again.
        _loop = false;
        if (_loaded) Raylib.StopSound(_sound);
    }

    // raylib sounds have no loop flag: a looping effect starts again when it ends.
    internal void Update()
    {
        // The restart waits for the first Update after the end, so a loop can have a gap of up to
        // one update interval.
        if (_loop && _loaded && !Raylib.IsSoundPlaying(_sound)) Raylib.PlaySound(_sound);
    }

    public void Dispose()
    {
        _loop = false;
        if (_loaded) Raylib.UnloadSound(_sound);
        _sound = default;
        _owner.Forget(this);
    }
}

internal sealed class RaylibMusic : IAudioMusic
{
    private readonly RaylibAudio _owner;
    private readonly byte[]? _bytes; // the stream decodes from this buffer for as long as it plays
    private Music _music;
    private readonly bool _loaded;
    private bool _playing;
    private float _volume = 1f;

    public RaylibMusic(RaylibAudio owner, AudioClip clip, bool ready)
    {
        _owner = owner;
        if (!ready) return;
        // The stream keeps reading this buffer, so it lives on the pinned heap where it never moves.
        _bytes = GC.AllocateUninitializedArray<byte>(clip.Bytes.Length, pinned: true);
        clip.Bytes.CopyTo(_bytes, 0);
        _music = Raylib.LoadMusicStreamFromMemory(RaylibAudio.Extension(clip), _bytes);
        _loaded = _music.FrameCount > 0;
        if (!_loaded) Log.Warn($"Cannot decode music {clip.ResourcePath}");
        else _music.Looping = true;
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_loaded) Raylib.SetMusicVolume(_music, _volume); }
    }

    /// <summary>
    /// Reports what was asked for, not what is heard: true from Play until Stop or Dispose, even
    /// without a device.
    /// </summary>
    public bool IsPlaying => _playing;

    public void Play(float volume)
    {
        Volume = volume;
        _playing = true;
        if (!_loaded) return;
        // Stopping rewinds the stream, so Play begins at the start even if the music was already
        // running.
        Raylib.StopMusicStream(_music);
        Raylib.PlayMusicStream(_music);
    }

    public void Stop()
    {
        _playing = false;
        if (_loaded) Raylib.StopMusicStream(_music);
    }

    internal void Update()
    {
        // Refills the stream's buffers with newly decoded audio; if these calls pause for too
        // long, the music breaks up.
        if (_playing && _loaded) Raylib.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        _playing = false;
        // The wrapper still holds the byte buffer here, so the buffer outlives the stream that
        // reads from it.
        if (_loaded) Raylib.UnloadMusicStream(_music);
        _music = default;
        _owner.Forget(this);
    }
}
