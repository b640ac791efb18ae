namespace Tapblade.Engine;

/// <summary>
/// Base of every manager that lives as a scene object. One registration per concrete type:
/// <see cref="Instance"/> finds a live object of the type or creates a hidden one, and a second
/// object of an already registered type destroys itself in its creation step. The registration
/// belongs to the current engine run, like the scene the object lives in.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private sealed class Registration
    {
        public T? Instance;
    }

    private static ref T? _instance => ref EngineContext.Current.Service<Registration>().Instance;

    /// <summary>The registered instance. Never null.</summary>
    public static T Instance
    {
        get
        {
            var current = Registered;
            if (current != null) return current;
            _instance = null;
            var found = Scene.Current.FindObjectOfType<T>();
            if (found != null)
            {
                _instance = found;
                return found;
            }
            var go = new GameObject(typeof(T).Name) { HideFlags = HideFlags.HideAndDontSave };
            var created = go.AddComponent<T>();
            _instance ??= created;
            return _instance;
        }
    }

    /// <summary>The registered instance if it is alive in the current scene; no creation.</summary>
    public static T? Registered => _instance is { IsDestroyed: false } registered ? registered : null;

    /// <summary>True when this object lost the registration race and was destroyed in its creation step.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>
    /// Creation step. Subclasses call <c>base.Awake()</c> first and return when
    /// <see cref="IsDuplicate"/> is set.
    /// </summary>
    protected internal override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        var registered = Registered;
        if (registered != null && !ReferenceEquals(registered, this))
        {
            IsDuplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = (T)this;
    }
}
