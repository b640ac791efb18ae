namespace Tapblade.Engine;

/// <summary>Flags that keep an object out of the visible scene list.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}

/// <summary>
/// A named scene object. It carries behaviours (the game's managers, sound players, screens that
/// live in the scene) and may have a parent, so that "Sounds" can hold one child per effect.
/// </summary>
public sealed class GameObject
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<GameObject> _children = new();

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Scene = Scene.Current;
        Scene.Register(this);
    }

    public string Name { get; set; }
    public HideFlags HideFlags { get; set; }
    public Scene Scene { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public bool IsDestroyed { get; internal set; }
    public bool SurvivesSceneChange { get; internal set; }

    public void SetParent(GameObject? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>Adds a behaviour; its creation step (<see cref="Behaviour.Awake"/>) runs at once.</summary>
    public T AddComponent<T>() where T : Behaviour, new()
    {
        var b = new T();
        Attach(b);
        return b;
    }

    internal void Attach(Behaviour b)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a behaviour to destroyed object '{Name}'.");
        b.GameObject = this;
        _behaviours.Add(b);
        Scene.Track(b);
        b.RunAwake();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    internal void RemoveBehaviour(Behaviour b) => _behaviours.Remove(b);

    public GameObject? Find(string childName) => _children.FirstOrDefault(c => c.Name == childName && !c.IsDestroyed);

    public static void Destroy(GameObject obj) => obj.Scene.Destroy(obj);
    public static void Destroy(Behaviour b) => b.GameObject.Scene.Destroy(b);
    public static void DontDestroyOnLoad(GameObject obj) => obj.SurvivesSceneChange = true;

    public override string ToString() => Name;
}
