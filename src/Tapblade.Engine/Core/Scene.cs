namespace Tapblade.Engine;

/// <summary>
/// The live scene: every object and behaviour of one engine run, and the order in which the
/// main loop visits them.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private bool _iterating;

    internal Scene(EngineContext context)
    {
        Context = context;
        Coroutines = new CoroutineRunner(context);
    }

    public static Scene Current => EngineContext.Current.Scene;

    public EngineContext Context { get; }
    internal CoroutineRunner Coroutines { get; }
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void Register(GameObject obj) => _objects.Add(obj);

    internal void Track(Behaviour b)
    {
        _behaviours.Add(b);
        _pendingStart.Add(b);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (!b.IsDestroyed && b is T t) return t;
        return null;
    }

    public GameObject? Find(string name) => _objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name && o.Parent == null);

    internal void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Children.ToList()) Destroy(child);
        foreach (var b in obj.Behaviours.ToList()) Destroy(b);
        obj.IsDestroyed = true;
        obj.SetParent(null);
        _objects.Remove(obj);
    }

    internal void Destroy(Behaviour b)
    {
        if (b.IsDestroyed) return;
        b.IsDestroyed = true;
        Coroutines.StopAll(b);
        try { b.OnDestroy(); }
        catch (Exception e) { Log.Error($"OnDestroy of {b.GetType().Name} failed: {e}"); Context.ReportScriptFailure($"OnDestroy of {b.GetType().Name}", e); }
        b.GameObject.RemoveBehaviour(b);
        _pendingStart.Remove(b);
        if (!_iterating) _behaviours.Remove(b);
    }

    /// <summary>Runs the start step of every behaviour created since the last frame.</summary>
    internal void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.IsDestroyed || b.Started) continue;
                b.Started = true;
                Invoke(b, static x => x.Start(), "Start", Context);
            }
        }
    }

    internal void RunUpdate() => ForEach(static b => b.Update(), "Update");
    internal void RunFixedUpdate() => ForEach(static b => b.FixedUpdate(), "FixedUpdate");
    internal void NotifyFocus(bool focus) => ForEach(b => b.OnApplicationFocus(focus), "OnApplicationFocus", startedOnly: false);
    internal void NotifyPause(bool paused) => ForEach(b => b.OnApplicationPause(paused), "OnApplicationPause", startedOnly: false);
    internal void NotifyQuit() => ForEach(static b => b.OnApplicationQuit(), "OnApplicationQuit", startedOnly: false);

    private void ForEach(Action<Behaviour> call, string what, bool startedOnly = true)
    {
        _iterating = true;
        try
        {
            // Behaviours created during the pass wait for the next frame, as a new object would.
            var count = _behaviours.Count;
            for (var i = 0; i < count && i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (b.IsDestroyed || !b.Enabled || (startedOnly && !b.Started)) continue;
                Invoke(b, call, what, Context);
            }
        }
        finally
        {
            _iterating = false;
            _behaviours.RemoveAll(static b => b.IsDestroyed);
        }
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call, string what, EngineContext context)
    {
        // A failing script must not take the whole loop down; the engine logs it, tells whoever
        // watches (a start-up that is not finished fails on it) and goes on.
        try { call(b); }
        catch (Exception e)
        {
            Log.Error($"{what} of {b.GetType().Name} failed: {e}");
            context.ReportScriptFailure($"{what} of {b.GetType().Name}", e);
        }
    }

    /// <summary>Destroys every object, in creation order (used when a run ends).</summary>
    internal void DestroyAll()
    {
        foreach (var o in _objects.ToList()) Destroy(o);
    }
}
