using System.Collections;

namespace Tapblade.Engine;

/// <summary>Handle of a running coroutine.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal Coroutine(Behaviour owner) => Owner = owner;
    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Something a coroutine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the coroutine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of game time (scaled, stops while paused).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly double _until;
    public WaitForSeconds(float seconds) => _until = Time.timeAsDouble + seconds;
    public override bool KeepWaiting => Time.timeAsDouble < _until;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) => _until = Time.unscaledTimeAsDouble + seconds;
    public override bool KeepWaiting => Time.unscaledTimeAsDouble < _until;
}

public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits until a task has completed (successfully or not); resumes on the main loop.</summary>
public sealed class WaitForTask(Task task) : YieldInstruction
{
    public Task Task { get; } = task;
    public override bool KeepWaiting => !Task.IsCompleted;
}

/// <summary>Runs every coroutine of one scene, once per frame after the updates.</summary>
internal sealed class CoroutineRunner(EngineContext context)
{
    private readonly List<Coroutine> _running = new();

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a coroutine on destroyed {owner.GetType().Name}.");
        var c = new Coroutine(owner);
        c.Stack.Push(routine);
        _running.Add(c);
        Step(c);
        return c;
    }

    public void Stop(Coroutine c) => c.IsDone = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running)
            if (ReferenceEquals(c.Owner, owner)) c.IsDone = true;
    }

    public void Tick()
    {
        _ = context;
        // Coroutines started during this pass already ran to their first yield.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsDone) continue;
            if (IsWaiting(c.Waiting)) continue;
            Step(c);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private static bool IsWaiting(object? w) => w switch
    {
        null => false,
        YieldInstruction y => y.KeepWaiting,
        Coroutine other => !other.IsDone,
        _ => false,
    };

    private static void Step(Coroutine c)
    {
        c.Waiting = null;
        while (!c.IsDone)
        {
            if (c.Stack.Count == 0) { c.IsDone = true; return; }
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Coroutine of {c.Owner.GetType().Name} failed: {e}");
                c.IsDone = true;
                EngineContext.Current.ReportScriptFailure($"a coroutine of {c.Owner.GetType().Name}", e);
                return;
            }
            if (!moved) { c.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case null:
                    c.Waiting = null;
                    return;
                default:
                    c.Waiting = top.Current;
                    if (!IsWaiting(c.Waiting)) c.Waiting = NextFrame.Instance;
                    return;
            }
        }
    }

    /// <summary>A finished wait still costs one frame, as a plain yield does.</summary>
    private sealed class NextFrame : YieldInstruction
    {
        public static readonly NextFrame Instance = new();
        public override bool KeepWaiting => false;
    }
}
