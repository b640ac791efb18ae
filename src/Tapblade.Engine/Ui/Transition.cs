/*
 * Animates properties of a component's children from a list of timed steps. Play starts a pass in
 * which RunOnce makes one tween per step, all created at once and spaced by their delays. Each
 * finished step reports to ItemDone, which counts the pass down and then either starts another
 * pass or ends the run and calls the callback. The tweens carry the transition as their target, so
 * Stop can kill them together.
 */
using System.Numerics;

namespace Tapblade.Engine.Ui;

public enum TransitionProp { Alpha, XY, Scale, Rotation, Visible }

/// <summary>One step of a transition: a property of a child animated from a time on.</summary>
public sealed class TransitionItem
{
    /// <summary>Child name; empty means the component itself.</summary>
    public string Target { get; init; } = "";
    public TransitionProp Prop { get; init; }
    /// <summary>Seconds after the start of the transition.</summary>
    public float Time { get; init; }
    public float Duration { get; init; }
    /// <summary>Start value (1 or 2 numbers); null starts from the current value.</summary>
    public float[]? From { get; init; }
    /// <summary>
    /// One number on a two-part property changes X and keeps Y; an empty array ends at the value
    /// held when the step starts.
    /// </summary>
    public float[] To { get; init; } = Array.Empty<float>();
    public EaseType Ease { get; init; } = EaseType.QuadOut;
}

/// <summary>A named, designer-made animation of a component's children, run on the game clock.</summary>
public sealed class Transition(string name, IEnumerable<TransitionItem> items)
{
    private readonly List<TransitionItem> _items = items.ToList();
    private int _pending;
    /// <summary>
    /// Passes left, counting the current one; negative repeats until stopped.
    /// </summary>
    private int _timesLeft;
    private Action? _onComplete;

    public string Name { get; } = name;
    public GComponent? Owner { get; internal set; }
    public IReadOnlyList<TransitionItem> Items => _items;
    public bool Playing { get; private set; }

    /// <summary>Total length in seconds.</summary>
    public float Length => _items.Count == 0 ? 0 : _items.Max(i => i.Time + i.Duration);

    /// <summary>Plays <paramref name="times"/> times (−1: until stopped), then calls <paramref name="onComplete"/>.</summary>
    public void Play(Action? onComplete = null, int times = 1, float delay = 0)
    {
        Stop(false);
        // Without a live owner nothing plays and onComplete is not called.
        if (Owner == null || Owner.IsDisposed) return;
        _onComplete = onComplete;
        _timesLeft = times;
        Playing = true;
        RunOnce(delay);
    }

    /// <summary>Stops; with <paramref name="complete"/> every step jumps to its end value first.</summary>
    public void Stop(bool complete = true)
    {
        if (!Playing) return;
        // Cleared before the kill so that a completion it triggers is ignored by ItemDone and
        // cannot start another pass.
        Playing = false;
        _onComplete = null;
        GTween.Kill(this, complete);
    }

    private void RunOnce(float delay)
    {
        _pending = _items.Count;
        if (_pending == 0)
        {
            GTween.DelayedCall(delay).SetTarget(this).OnComplete(ItemDone);
            // The delayed call stands in for one step, so an empty transition still waits out its
            // delay and completes.
            _pending = 1;
            return;
        }
        foreach (var item in _items)
        {
            var target = item.Target.Length == 0 ? Owner : Owner!.GetChild(item.Target);
            if (target == null)
            {
                // A missing child counts as done at once; otherwise the pass would never reach
                // zero.
                ItemDone();
                continue;
            }
            Vector2 from = Vector2.Zero, to = ToVector(item.To, Vector2.Zero);
            var tw = GTween.To(0, 1, item.Duration).SetDelay(delay + item.Time).SetEase(item.Ease).SetTarget(this);
            tw.OnStart(_ =>
            {
                // Read when the step starts, not when Play is called, so it builds on what earlier
                // steps left.
                var current = Read(target, item.Prop);
                from = ToVector(item.From, current);
                to = ToVector(item.To, current);
                Write(target, item.Prop, from);
            });
            tw.OnUpdate(t => Write(target, item.Prop, Vector2.Lerp(from, to, t.NormalizedTime)));
            tw.OnComplete(ItemDone);
        }
    }

    private void ItemDone()
    {
        if (!Playing || --_pending > 0) return;
        // With times 2, the first pass leaves 1 and repeats without the initial delay; the second
        // leaves 0 and ends. Zero still plays once.
        if (_timesLeft < 0 || --_timesLeft > 0)
        {
            RunOnce(0);
            return;
        }
        Playing = false;
        var done = _onComplete;
        // Cleared before the call, so the callback can Play again without losing its new callback.
        _onComplete = null;
        done?.Invoke();
    }

    /// <summary>
    /// With fallback (10, 20), null gives (10, 20), {50} gives (50, 20) and {50, 60} gives (50,
    /// 60).
    /// </summary>
    private static Vector2 ToVector(float[]? v, Vector2 fallback) => v switch
    {
        null or { Length: 0 } => fallback,
        { Length: 1 } => new Vector2(v[0], fallback.Y),
        _ => new Vector2(v[0], v[1]),
    };

    private static Vector2 Read(GObject o, TransitionProp p) => p switch
    {
        TransitionProp.Alpha => new Vector2(o.Alpha, 0),
        TransitionProp.XY => o.Position,
        TransitionProp.Scale => new Vector2(o.ScaleX, o.ScaleY),
        TransitionProp.Rotation => new Vector2(o.Rotation, 0),
        _ => new Vector2(o.Visible ? 1 : 0, 0),
    };

    private static void Write(GObject o, TransitionProp p, Vector2 v)
    {
        switch (p)
        {
            case TransitionProp.Alpha: o.Alpha = v.X; break;
            case TransitionProp.XY: o.Position = v; break;
            case TransitionProp.Scale: o.SetScale(v.X, v.Y); break;
            case TransitionProp.Rotation: o.Rotation = v.X; break;
            // Any nonzero blend shows the object, so going from 1 to 0 hides it only on reaching
            // exactly 0.
            default: o.Visible = v.X != 0; break;
        }
    }
}
