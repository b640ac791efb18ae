namespace Tapblade.Engine.Ui;

/// <summary>
/// A box of named children, drawn back to front in <see cref="Children"/> order.
/// Scrolling does not move the children: a scrolled component keeps its children's X/Y and
/// offsets its content by <see cref="ScrollX"/>/<see cref="ScrollY"/>; a child's on-screen
/// position is (X - parent.ScrollX, Y - parent.ScrollY). <see cref="GObject.LocalToRootMatrix"/>
/// already includes this, so a renderer that uses it only has to clip when
/// <see cref="ClipContent"/> is set.
/// </summary>
public class GComponent : GObject
{
    private readonly List<GObject> _children = new();
    private readonly List<Controller> _controllers = new();
    private readonly List<Transition> _transitions = new();
    private float _scrollX, _scrollY;
    private bool _clipContent;

    public IReadOnlyList<GObject> Children => _children;
    public IReadOnlyList<Controller> Controllers => _controllers;
    public IReadOnlyList<Transition> Transitions => _transitions;
    public int NumChildren => _children.Count;

    /// <summary>Children are clipped to this component's box.</summary>
    public bool ClipContent { get => _clipContent; set => Set(ref _clipContent, value); }

    /// <summary>The empty parts of the box catch the pointer too (buttons, lists, dialog backs).</summary>
    public bool Opaque
    {
        get => _opaque;
        set { if (_opaque != value) { _opaque = value; NoteHitChange(); } }
    }

    private bool _opaque;

    /// <summary>
    /// What Escape does while this component is the dialog in front, in place of clicking its
    /// close control: a question goes back, a page with its own rules answers as its cancel would.
    /// </summary>
    public Action? EscapeAction { get; set; }

    /// <summary>The package component this object was built from ("ui://Game/Main"), if any.</summary>
    public string? ResourceUrl { get; internal set; }

    public float ScrollX
    {
        get => _scrollX;
        set => Set(ref _scrollX, Math.Clamp(value, 0, MaxScrollX));
    }

    public float ScrollY
    {
        get => _scrollY;
        set => Set(ref _scrollY, Math.Clamp(value, 0, MaxScrollY));
    }

    /// <summary>Whether wheel and drag scroll this component (lists do).</summary>
    public bool Scrollable { get; set; }

    public float ContentWidth => _children.Count == 0 ? 0 : _children.Max(c => c.X + c.Width);
    public float ContentHeight => _children.Count == 0 ? 0 : _children.Max(c => c.Y + c.Height);
    public float MaxScrollX => Scrollable ? Math.Max(0, ContentWidth - Width) : 0;
    public float MaxScrollY => Scrollable ? Math.Max(0, ContentHeight - Height) : 0;

    public T AddChild<T>(T child) where T : GObject => AddChildAt(child, _children.Count);

    public T AddChildAt<T>(T child, int index) where T : GObject
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new InvalidOperationException($"{child} was disposed and cannot be added to {this}");
        if (child == this) throw new InvalidOperationException("A component cannot contain itself");
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        return child;
    }

    public GObject RemoveChild(GObject child, bool dispose = false)
    {
        if (child.Parent == this)
        {
            _children.Remove(child);
            child.Parent = null;
            MarkChanged();
        }
        if (dispose) child.Dispose();
        return child;
    }

    public GObject RemoveChildAt(int index, bool dispose = false) => RemoveChild(_children[index], dispose);

    public void RemoveChildren(bool dispose = false)
    {
        foreach (var c in _children.ToList()) RemoveChild(c, dispose);
    }

    public GObject GetChildAt(int index) => _children[index];

    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    public void SetChildIndex(GObject child, int index)
    {
        var old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}");
        var to = Math.Clamp(index, 0, _children.Count - 1);
        if (to == old) return;
        _children.RemoveAt(old);
        _children.Insert(to, child);
        MarkChanged();
    }

    /// <summary>The first direct child of that name, or null.</summary>
    public GObject? GetChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The direct child of that name and type; a missing or different child is a layout fault.</summary>
    public T GetChild<T>(string name) where T : GObject
    {
        var c = GetChild(name) ?? throw new InvalidOperationException($"{Describe()} has no child '{name}'");
        return c as T ?? throw new InvalidOperationException($"Child '{name}' of {Describe()} is a {c.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>A nested child by dotted path ("mainLeftBtn.signBtn"), or null.</summary>
    public GObject? GetChildByPath(string path)
    {
        GObject? cur = this;
        foreach (var part in path.Split('.'))
        {
            if (cur is not GComponent com) return null;
            cur = com.GetChild(part);
            if (cur == null) return null;
        }
        return cur;
    }

    public Controller? GetController(string name)
    {
        foreach (var c in _controllers)
            if (c.Name == name) return c;
        return null;
    }

    public Controller AddController(Controller c)
    {
        if (GetController(c.Name) != null) throw new InvalidOperationException($"{Describe()} already has a controller '{c.Name}'");
        c.Owner = this;
        _controllers.Add(c);
        return c;
    }

    public Transition? GetTransition(string name)
    {
        foreach (var t in _transitions)
            if (t.Name == name) return t;
        return null;
    }

    public Transition AddTransition(Transition t)
    {
        t.Owner = this;
        _transitions.Add(t);
        return t;
    }

    /// <summary>Scrolls (when scrollable) so that the child is inside the box.</summary>
    public void ScrollToView(GObject child)
    {
        if (child.Parent != this) return;
        if (child.Y < ScrollY) ScrollY = child.Y;
        else if (child.Y + child.Height > ScrollY + Height) ScrollY = child.Y + child.Height - Height;
        if (child.X < ScrollX) ScrollX = child.X;
        else if (child.X + child.Width > ScrollX + Width) ScrollX = child.X + child.Width - Width;
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        foreach (var c in _children)
        {
            if (c.Stretch == StretchMode.None) continue;
            var w = c.Stretch is StretchMode.Width or StretchMode.Both ? c.Width + dw : c.Width;
            var h = c.Stretch is StretchMode.Height or StretchMode.Both ? c.Height + dh : c.Height;
            c.SetSize(w, h);
        }
    }

    /// <summary>Binds the kit's own parts (a button's title, a bar's "bar") once the children exist.</summary>
    internal virtual void SetupParts() { }

    /// <summary>Runs once after a package built this component's children (extensions look up children here).</summary>
    protected internal virtual void OnConstruct() { }

    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var t in _transitions) t.Stop(false);
        foreach (var c in _children.ToList()) c.Dispose();
        base.Dispose();
    }

    internal string Describe() => ResourceUrl != null ? $"'{Name}' ({ResourceUrl})" : $"'{Name}'";
}
