using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The start's long work (the tables, the player-state documents) spread over frames, so that the
/// start screen keeps drawing and no frame of the start stalls the window. Steps run in their
/// order, as many in one frame as fit in the frame's budget (<see cref="Pace"/>) and always at least one; a sequence
/// runs to its end before the next one queued starts. A step that answers false, or throws, ends its
/// sequence there: the steps after it and its end step do not run.
/// </summary>
public sealed class StartSteps : Singleton<StartSteps>
{
    private sealed class Options
    {
        public double Budget = double.PositiveInfinity;
        public Func<double>? Seconds;
        public Func<bool>? Hold;
    }

    /// <summary>
    /// This run's budget per frame, in seconds: without one every waiting step runs in the first
    /// frame (a headless run); 0 gives every step a frame of its own.
    /// </summary>
    public static double Budget => EngineContext.Current.Service<Options>().Budget;

    /// <summary>True when the start is paced over frames (a window), false when it runs at once.</summary>
    public static bool Spread => !double.IsPositiveInfinity(Budget);

    /// <summary>
    /// Sets this run's budget per frame and the real clock (in seconds) it is measured with: a
    /// window's host paces the start so that its frames stay short. While <paramref name="hold"/>
    /// answers true no step runs: the window is busy with a frame's worth of its own (a picture
    /// arriving, which draws again all it covers).
    /// </summary>
    public static void Pace(double budget, Func<double>? seconds, Func<bool>? hold = null)
    {
        var o = EngineContext.Current.Service<Options>();
        o.Budget = Math.Max(0, budget);
        o.Seconds = seconds;
        o.Hold = hold;
    }

    private readonly Queue<Func<bool>> _steps = new();
    private readonly Queue<(int Count, Action? Done)> _sequences = new();
    private int _leftInSequence;

    /// <summary>Steps run in the last frame (0 when none waited).</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>True while steps wait.</summary>
    public bool Busy => _steps.Count > 0 || _sequences.Count > 0 || _leftInSequence > 0;

    /// <summary>Queues <paramref name="steps"/>; <paramref name="done"/> runs right after the last of them, in the same frame.</summary>
    public void Run(IReadOnlyList<Func<bool>> steps, Action? done)
    {
        foreach (var s in steps) _steps.Enqueue(s);
        _sequences.Enqueue((steps.Count, done));
        // Without a budget (a headless run) the steps run at once, where the caller stands.
        if (double.IsPositiveInfinity(Budget) && !_running) RunSteps();
    }

    private bool _running;
    private int _held;

    /// <summary>Frames in a row the host may hold the steps (<see cref="Pace"/>).</summary>
    public const int MaxHeldFrames = 30;

    private readonly List<(int Frame, Action Then)> _later = new();

    /// <summary>
    /// Paced, runs <paramref name="then"/> at the start of the next frame drawn, outside the queue of
    /// steps: what a click sets off (the login answered by the name dialog) gets a frame of its own
    /// instead of falling in the frame that draws the click's own change. Without a budget it runs at once.
    /// </summary>
    public static void NextFrame(Action then)
    {
        if (!Spread) { then(); return; }
        Instance._later.Add((Time.frameCount, then));
    }

    protected override void Update()
    {
        RunLater();
        RunSteps();
    }

    private void RunLater()
    {
        // A click comes in before its frame's count goes up: what it queued waits one count more.
        for (var i = 0; i < _later.Count; i++)
        {
            if (Time.frameCount < _later[i].Frame + 2) continue;
            var then = _later[i].Then;
            _later.RemoveAt(i--);
            then();
        }
    }

    private void RunSteps()
    {
        if (_running) return;
        _running = true;
        try { RunWithinBudget(); }
        finally { _running = false; }
    }

    private void RunWithinBudget()
    {
        if (!Busy)
        {
            StepsLastFrame = 0;
            return;
        }
        var o = EngineContext.Current.Service<Options>();
        // Held for a few frames at most: a picture that never arrives must not stop the start.
        if (o.Hold?.Invoke() == true && _held < MaxHeldFrames)
        {
            _held++;
            StepsLastFrame = 0;
            return;
        }
        _held = 0;
        var budget = o.Budget;
        var clock = o.Seconds;
        var from = clock?.Invoke() ?? 0;
        var ran = 0;
        do
        {
            if (_leftInSequence == 0)
            {
                _leftInSequence = _sequences.Peek().Count;
                if (_leftInSequence == 0) { EndSequence(); continue; }
            }
            var step = _steps.Dequeue();
            _leftInSequence--;
            ran++;
            bool goOn;
            try
            {
                goOn = step();
            }
            catch
            {
                DropSequence();
                StepsLastFrame = ran;
                throw;
            }
            if (!goOn) DropSequence();
            else if (_leftInSequence == 0) EndSequence();
        }
        while (Busy && (double.IsPositiveInfinity(budget) || (clock != null && clock() - from < budget)));
        StepsLastFrame = ran;
    }

    private void EndSequence()
    {
        var (_, done) = _sequences.Dequeue();
        _leftInSequence = 0;
        done?.Invoke();
    }

    private void DropSequence()
    {
        for (; _leftInSequence > 0; _leftInSequence--) _steps.Dequeue();
        _sequences.Dequeue();
    }
}
