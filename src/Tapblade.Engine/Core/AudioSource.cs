namespace Tapblade.Engine;

/// <summary>
/// A sound player on a scene object. It plays its clip through the host's audio backend, as an
/// effect or, with <see cref="IsMusic"/>, as a streamed music track. Without a clip it plays
/// silence (a clip still loading, or a missing file).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioSound? _sound;
    private IAudioMusic? _music;
    private float _volume = 1f;

    public bool IsMusic { get; set; }
    public bool loop { get; set; }

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Release();
            _clip = value;
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_sound != null) _sound.Volume = _volume;
            if (_music != null) _music.Volume = _volume;
        }
    }

    public bool isPlaying => _sound?.IsPlaying == true || _music?.IsPlaying == true;

    /// <summary>Times <see cref="Play"/> was called with a clip (what the player actually heard).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (_clip == null) return;
        var backend = GameObject.Scene.Context.Audio;
        PlayCount++;
        if (IsMusic)
        {
            _music ??= backend.LoadMusic(_clip);
            _music.Stop();
            _music.Play(_volume);
        }
        else
        {
            _sound ??= backend.LoadSound(_clip);
            _sound.Play(loop, _volume);
        }
    }

    public void Stop()
    {
        _sound?.Stop();
        _music?.Stop();
    }

    private void Release()
    {
        _sound?.Dispose();
        _music?.Dispose();
        _sound = null;
        _music = null;
    }

    protected internal override void OnDestroy() => Release();
}
