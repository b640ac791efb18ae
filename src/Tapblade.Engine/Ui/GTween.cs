using System.Numerics;

namespace Tapblade.Engine.Ui;

public enum EaseType { Linear, QuadIn, QuadOut, QuadInOut, CubicOut, SineInOut, BackOut }

/// <summary>Value tweens in one or two dimensions, run on the game clock of the current engine run.</summary>
public static class GTween
{
    public static GTweener To(float start, float end, float duration) =>
        UiRuntime.Current.Tweens.Add(new GTweener(new Vector2(start, 0), new Vector2(end, 0), duration));

    public static GTweener To(Vector2 start, Vector2 end, float duration) =>
        UiRuntime.Current.Tweens.Add(new GTweener(start, end, duration));

    /// <summary>A tween that only waits: use its complete callback.</summary>
    public static GTweener DelayedCall(float delay) => To(0, 0, 0).SetDelay(delay);

    /// <summary>Stops every tween of the target without calling their complete callbacks.</summary>
    public static void Kill(object target, bool complete = false)
    {
        if (!UiRuntime.HasCurrent) return;
        UiRuntime.Current.Tweens.KillTarget(target, complete);
    }

    public static bool IsTweening(object target) => UiRuntime.HasCurrent && UiRuntime.Current.Tweens.HasTarget(target);

    public static float Evaluate(EaseType ease, float t) => ease switch
    {
        EaseType.QuadIn => t * t,
        EaseType.QuadOut => t * (2 - t),
        EaseType.QuadInOut => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        EaseType.CubicOut => 1 + (t - 1) * (t - 1) * (t - 1),
        EaseType.SineInOut => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        EaseType.BackOut => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>One running tween. Callbacks run on the main loop during the UI's frame step.</summary>
public sealed class GTweener
{
    private Action<GTweener>? _onUpdate, _onStart, _onComplete;
    private bool _started;

    internal GTweener(Vector2 start, Vector2 end, float duration)
    {
        StartFrame = EngineContext.Current.TimeState.FrameCount;
        StartValue = start;
        EndValue = end;
        Duration = Math.Max(0, duration);
    }

    public Vector2 StartValue { get; }
    public Vector2 EndValue { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public EaseType Ease { get; private set; } = EaseType.QuadOut;
    public bool IgnoreTimeScale { get; private set; }
    public object? Target { get; private set; }
    public object? UserData { get; set; }
    // Frame times add up in doubles, and a tween ends within a microsecond of its length, so
    // sixty frames of 1/60 s finish a one-second tween on the sixtieth frame.
    private const double Epsilon = 1e-6;
    private double _elapsed;

    /// <summary>Seconds since the tween was created, delay included.</summary>
    public float Elapsed => (float)_elapsed;
    public bool Completed { get; private set; }
    public bool Killed { get; private set; }
    public bool Paused { get; set; }
    /// <summary>The frame it was made in; it first moves in the frame after.</summary>
    internal int StartFrame { get; }

    /// <summary>The 1D value now.</summary>
    public float Value => Value2.X;
    /// <summary>The 2D value now.</summary>
    public Vector2 Value2 { get; private set; }
    /// <summary>Progress 0 … 1 after easing.</summary>
    public float NormalizedTime { get; private set; }

    public GTweener SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public GTweener SetEase(EaseType ease) { Ease = ease; return this; }
    public GTweener SetTarget(object? target) { Target = target; return this; }
    public GTweener SetIgnoreTimeScale(bool ignore) { IgnoreTimeScale = ignore; return this; }
    public GTweener SetUserData(object? data) { UserData = data; return this; }
    public GTweener OnUpdate(Action<GTweener> a) { _onUpdate += a; return this; }
    public GTweener OnStart(Action<GTweener> a) { _onStart += a; return this; }
    public GTweener OnComplete(Action<GTweener> a) { _onComplete += a; return this; }
    public GTweener OnComplete(Action a) { _onComplete += _ => a(); return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Killed || Completed) return;
        if (complete) Finish();
        Killed = true;
    }

    internal bool Done => Killed || Completed;

    internal void Tick(double dt, double unscaledDt)
    {
        if (Done || Paused) return;
        _elapsed += IgnoreTimeScale ? unscaledDt : dt;
        if (_elapsed + Epsilon < Delay) return;
        if (!_started)
        {
            _started = true;
            _onStart?.Invoke(this);
            if (Done) return;
        }
        var t = Duration <= 0 ? 1 : Math.Min(1, (_elapsed - Delay + Epsilon) / Duration);
        if (t >= 1) { Finish(); return; }
        NormalizedTime = GTween.Evaluate(Ease, (float)t);
        Value2 = Vector2.Lerp(StartValue, EndValue, NormalizedTime);
        _onUpdate?.Invoke(this);
    }

    private void Finish()
    {
        NormalizedTime = 1;
        Value2 = EndValue;
        Completed = true;
        _onUpdate?.Invoke(this);
        _onComplete?.Invoke(this);
    }
}

internal sealed class TweenManager
{
    private readonly List<GTweener> _active = new();

    public GTweener Add(GTweener t) { _active.Add(t); return t; }

    public int Count => _active.Count(t => !t.Done);

    public void Tick(double dt, double unscaledDt, int frame)
    {
        // A tween made during this frame (by a script or a callback) moves from the next one,
        // whichever order the scripts run in.
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.StartFrame == frame) continue;
            try { t.Tick(dt, unscaledDt); }
            catch (Exception e)
            {
                Log.Error($"UI tween callback failed: {e}");
                t.Kill();
            }
        }
        _active.RemoveAll(static t => t.Done);
    }

    public void KillTarget(object target, bool complete)
    {
        foreach (var t in _active.ToList())
            if (ReferenceEquals(t.Target, target)) t.Kill(complete);
    }

    public bool HasTarget(object target) => _active.Any(t => !t.Done && ReferenceEquals(t.Target, target));
}
