namespace Tapblade.Engine.Ui;

/// <summary>
/// A frame animation of pictures (resource paths), advanced by the game clock. It loops while
/// playing; <see cref="PlayOnce"/> runs one pass from a frame and stops on the last one.
/// <see cref="CycleEnded"/> is raised at the end of every pass.
/// </summary>
public class GMovieClip : GObject
{
    private List<string> _frames = new();
    private double _acc;
    private bool _playing;
    private bool _once;
    private Action? _onEnd;
    private int _frame;
    private Color _color = Color.White;

    public GMovieClip() { }

    public GMovieClip(IEnumerable<string> frames, float interval)
    {
        _frames = frames.ToList();
        Interval = interval;
    }

    public IReadOnlyList<string> Frames
    {
        get => _frames;
        set { _frames = value.ToList(); MarkChanged(); Frame = Math.Min(Frame, Math.Max(0, _frames.Count - 1)); }
    }

    /// <summary>The index of the frame shown.</summary>
    public int Frame { get => _frame; set => Set(ref _frame, value); }

    /// <summary>Seconds each frame stays on screen at time scale 1.</summary>
    public float Interval { get; set; } = 0.1f;

    /// <summary>Playback speed on top of the game clock (2 plays twice as fast).</summary>
    public float TimeScale { get; set; } = 1;

    public Color Color { get => _color; set => Set(ref _color, value); }

    /// <summary>The picture of the current frame, or null without frames.</summary>
    public string? CurrentFrameSrc => _frames.Count == 0 ? null : _frames[Math.Clamp(Frame, 0, _frames.Count - 1)];

    public event Action<GMovieClip>? CycleEnded;

    public bool Playing
    {
        get => _playing;
        set
        {
            if (value) Play();
            else Stop();
        }
    }

    /// <summary>Plays in a loop from the current frame.</summary>
    public void Play()
    {
        if (IsDisposed) return;
        _once = false;
        _onEnd = null;
        Start();
    }

    /// <summary>Plays one pass from <paramref name="fromFrame"/> to the last frame, then stops there and calls <paramref name="onEnd"/>.</summary>
    public void PlayOnce(int fromFrame = 0, Action? onEnd = null)
    {
        if (IsDisposed) return;
        Frame = Math.Clamp(fromFrame, 0, Math.Max(0, _frames.Count - 1));
        _acc = 0;
        _once = true;
        _onEnd = onEnd;
        Start();
    }

    /// <summary>Starts the current pass again from the first frame (a loop keeps looping).</summary>
    public void Restart()
    {
        Frame = 0;
        _acc = 0;
    }

    public void Stop()
    {
        _playing = false;
        _onEnd = null;
        UiRuntime.Current.Clips.Remove(this);
    }

    /// <summary>The frame playback started in; the clip moves from the frame after.</summary>
    internal int StartFrame { get; private set; } = -1;

    private void Start()
    {
        if (!_playing) StartFrame = EngineContext.Current.TimeState.FrameCount;
        _playing = true;
        UiRuntime.Current.Clips.Add(this);
    }

    internal void Advance(double dt)
    {
        if (!_playing || _frames.Count == 0 || Interval <= 0) return;
        _acc += dt * Math.Max(0, TimeScale);
        // A microsecond of slack keeps float frame times from skipping a frame boundary.
        while (_playing && _acc + 1e-6 >= Interval)
        {
            _acc -= Interval;
            if (Frame < _frames.Count - 1)
            {
                Frame++;
                continue;
            }
            if (_once)
            {
                var end = _onEnd;
                Stop();
                CycleEnded?.Invoke(this);
                end?.Invoke();
                return;
            }
            Frame = 0;
            CycleEnded?.Invoke(this);
        }
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        _playing = false;
        _onEnd = null;
        if (UiRuntime.HasCurrent) UiRuntime.Current.Clips.Remove(this);
        base.Dispose();
    }
}
