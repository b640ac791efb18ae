using System.Collections;

namespace Tapblade.Engine;

/// <summary>
/// Script attached to a scene object. The scene calls the lifecycle methods on the main loop:
/// <see cref="Awake"/> when created, <see cref="Start"/> before the first frame it lives in,
/// <see cref="Update"/> every frame, <see cref="FixedUpdate"/> every fixed step, plus focus,
/// pause, quit and destroy notifications.
/// </summary>
public abstract class Behaviour
{
    internal bool Started;
    internal bool AwakeDone;

    public GameObject GameObject { get; internal set; } = null!;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }
    public bool Enabled { get; set; } = true;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDestroy() { }

    internal void RunAwake()
    {
        if (AwakeDone) return;
        AwakeDone = true;
        Awake();
    }

    /// <summary>Starts a coroutine; it runs synchronously up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Scene.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) GameObject.Scene.Coroutines.Stop(c); }
    public void StopAllCoroutines() => GameObject.Scene.Coroutines.StopAll(this);

    public static T? FindObjectOfType<T>() where T : class => Scene.Current.FindObjectOfType<T>();
}
