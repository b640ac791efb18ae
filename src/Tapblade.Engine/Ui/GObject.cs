using System.Numerics;

namespace Tapblade.Engine.Ui;

/// <summary>A pointer event travelling from the object under the pointer up through its parents.</summary>
public sealed class UiEvent(GObject initiator, float x, float y)
{
    /// <summary>The topmost touchable object under the pointer.</summary>
    public GObject Initiator { get; } = initiator;
    /// <summary>The object whose handler runs now.</summary>
    public GObject Sender { get; internal set; } = initiator;
    /// <summary>Pointer position in root (design) units.</summary>
    public float X { get; } = x;
    public float Y { get; } = y;
    public bool Stopped { get; private set; }
    public void StopPropagation() => Stopped = true;
}

/// <summary>
/// Shows an object only on some pages of a controller (of the component whose layout declares it;
/// the gear keeps that controller when the object moves elsewhere).
/// </summary>
public sealed class VisibilityGear(Controller controller, IEnumerable<int> pages)
{
    public Controller Controller { get; } = controller;
    public IReadOnlySet<int> Pages { get; } = pages.ToHashSet();
    public bool Shown => Pages.Contains(Controller.SelectedIndex);
}

/// <summary>
/// The base of every UI object: a box in its parent's coordinates (design units, y down).
/// Scale and rotation turn about the pivot, given as a fraction of the size; the unscaled
/// top-left corner sits at (X, Y). Alpha and Grayed apply to the whole subtree when drawn.
/// </summary>
public class GObject
{
    private float _width, _height;
    private float _x, _y, _scaleX = 1, _scaleY = 1, _pivotX, _pivotY, _rotation, _alpha = 1;
    private bool _visible = true, _grayed;
    private VisibilityGear? _gear;
    private GComponent? _parent;

    public string Name { get; set; } = "";
    public float X { get => _x; set => Set(ref _x, value); }
    public float Y { get => _y; set => Set(ref _y, value); }

    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public float ScaleX { get => _scaleX; set => Set(ref _scaleX, value); }
    public float ScaleY { get => _scaleY; set => Set(ref _scaleY, value); }
    public float PivotX { get => _pivotX; set => Set(ref _pivotX, value); }
    public float PivotY { get => _pivotY; set => Set(ref _pivotY, value); }
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get => _rotation; set => Set(ref _rotation, value); }
    /// <summary>0 … 1; multiplied down the tree by the renderer.</summary>
    public float Alpha { get => _alpha; set => Set(ref _alpha, value); }

    public bool Visible { get => _visible; set => Set(ref _visible, value); }

    /// <summary>Drawn desaturated, and so are the children.</summary>
    public bool Grayed { get => _grayed; set => Set(ref _grayed, value); }
    /// <summary>False keeps the object and its subtree out of hit testing.</summary>
    public bool Touchable
    {
        get => _touchable;
        set { if (_touchable != value) { _touchable = value; NoteHitChange(); } }
    }

    private bool _touchable = true;

    /// <summary>
    /// Rises when something that catches the pointer but is not drawn changes (touchable, opaque,
    /// a tooltip): with <see cref="ChangeStamp"/> it tells whether what lies under a resting pointer may differ.
    /// </summary>
    internal static long HitChanges => Interlocked.Read(ref s_hitChanges);

    private static long s_hitChanges;

    protected static void NoteHitChange() => Interlocked.Increment(ref s_hitChanges);

    public GComponent? Parent
    {
        get => _parent;
        internal set
        {
            if (_parent == value) return;
            _parent = value;
            MarkChanged(); // its place on screen follows the new parent's (and its scrolling)
        }
    }
    /// <summary>Free slot for game code (list rows keep their record here).</summary>
    public object? Data { get; set; }

    /// <summary>A short explanation shown beside the pointer while it rests on this object (or a child of it).</summary>
    public string? Tooltip
    {
        get => _tooltip;
        set { if (_tooltip != value) { _tooltip = value; NoteHitChange(); } }
    }

    private string? _tooltip;

    public bool IsDisposed { get; private set; }

    /// <summary>Page-dependent visibility declared by the layout, or null.</summary>
    public VisibilityGear? Gear
    {
        get => _gear;
        set
        {
            if (_gear == value) return;
            _gear?.Controller.Unfollow(this);
            _gear = value;
            value?.Controller.Follow(this);
            MarkChanged();
        }
    }

    // ---- change stamps: what a renderer needs to walk again ---------------------------------

    private static long s_lastStamp;
    private long _stamp;

    /// <summary>
    /// Rises whenever something this object or anything below it draws changes (its box, alpha,
    /// visibility, a child added, removed or reordered, a text, a picture, a colour ...): a renderer
    /// that remembers the stamp it saw may reuse what it collected of an unchanged subtree.
    /// </summary>
    public long ChangeStamp => _stamp;

    /// <summary>
    /// The object the renderer draws this one through, when it is not a child in the tree (the
    /// loader showing an animation as its content): its changes mark that object too.
    /// </summary>
    internal GObject? ShownBy { get; set; }

    /// <summary>
    /// Notes that what this object draws changed: it and every ancestor get a new
    /// <see cref="ChangeStamp"/>. Every setter a renderer reads calls it; call it after changing
    /// anything else a renderer reads.
    /// </summary>
    public void MarkChanged()
    {
        var stamp = Interlocked.Increment(ref s_lastStamp);
        for (var o = this; o != null; o = o._parent ?? o.ShownBy) o._stamp = stamp;
    }

    /// <summary>Sets <paramref name="field"/> and marks the object changed, when the value differs.</summary>
    protected bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkChanged();
        return true;
    }

    /// <summary>Whether this object is drawn: visible and, if it has a gear, on one of its pages.</summary>
    public bool IsShown => Visible && GearShown;

    internal bool GearShown => Gear == null || Gear.Shown;

    /// <summary>Whether this object and every ancestor are shown.</summary>
    public bool IsShownInTree
    {
        get
        {
            for (GObject? o = this; o != null; o = o.Parent)
                if (!o.IsShown) return false;
            return true;
        }
    }

    public Vector2 Position
    {
        get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    public Vector2 Size => new(_width, _height);

    public event Action<UiEvent>? Clicked;
    public event Action<UiEvent>? PointerDown;
    public event Action<UiEvent>? PointerUp;

    public void SetXY(float x, float y) { X = x; Y = y; }

    public void SetScale(float sx, float sy) { ScaleX = sx; ScaleY = sy; }

    public void SetPivot(float px, float py) { PivotX = px; PivotY = py; }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        var dw = width - _width;
        var dh = height - _height;
        _width = width;
        _height = height;
        MarkChanged();
        OnSizeChanged(dw, dh);
    }

    /// <summary>Follows a change of size by (<paramref name="dw"/>, <paramref name="dh"/>).</summary>
    protected virtual void OnSizeChanged(float dw, float dh) { }

    /// <summary>Which sides follow the parent's size when it changes (margins are kept).</summary>
    public StretchMode Stretch { get; set; }

    /// <summary>Centres the object in its parent, or in the root when it has none yet.</summary>
    public void Center()
    {
        float pw, ph;
        if (Parent != null) { pw = Parent.Width; ph = Parent.Height; }
        else { pw = GRoot.Inst.Width; ph = GRoot.Inst.Height; }
        SetXY(MathF.Round((pw - Width) / 2), MathF.Round((ph - Height) / 2));
    }

    /// <summary>Covers the whole root: position 0,0 and the root's size.</summary>
    public void MakeFullScreen()
    {
        SetXY(0, 0);
        SetSize(GRoot.Inst.Width, GRoot.Inst.Height);
    }

    /// <summary>The transform from this object's box to its parent's box.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var pivot = new Vector2(PivotX * _width, PivotY * _height);
            var m = Matrix3x2.CreateTranslation(-pivot);
            if (ScaleX != 1 || ScaleY != 1) m *= Matrix3x2.CreateScale(ScaleX, ScaleY);
            if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            m *= Matrix3x2.CreateTranslation(pivot + new Vector2(X, Y));
            if (Parent != null && (Parent.ScrollX != 0 || Parent.ScrollY != 0))
                m *= Matrix3x2.CreateTranslation(-Parent.ScrollX, -Parent.ScrollY);
            return m;
        }
    }

    /// <summary>The transform from this object's box to the root (design units).</summary>
    public Matrix3x2 LocalToRootMatrix
    {
        get
        {
            var m = Matrix3x2.Identity;
            for (GObject? o = this; o != null && o is not GRoot; o = o.Parent) m *= o.LocalMatrix;
            return m;
        }
    }

    public Vector2 LocalToRoot(float x, float y) => Vector2.Transform(new Vector2(x, y), LocalToRootMatrix);

    public Vector2 RootToLocal(float x, float y)
    {
        if (!Matrix3x2.Invert(LocalToRootMatrix, out var inv)) return new Vector2(float.NaN, float.NaN);
        return Vector2.Transform(new Vector2(x, y), inv);
    }

    /// <summary>Whether a point of the object's own box is a hit (the box by default).</summary>
    protected internal virtual bool HitTestLocal(float x, float y) => x >= 0 && y >= 0 && x < _width && y < _height;

    internal void RaiseClicked(UiEvent e) => Raise(Clicked, e, "click");
    internal void RaisePointerDown(UiEvent e) => Raise(PointerDown, e, "pointer-down");
    internal void RaisePointerUp(UiEvent e) => Raise(PointerUp, e, "pointer-up");

    private void Raise(Action<UiEvent>? handlers, UiEvent e, string what)
    {
        e.Sender = this;
        UiSafe.Invoke(handlers, e, $"{what} of {this}");
    }

    /// <summary>Called when the pointer went down and up on this object (before handlers run).</summary>
    internal virtual void OnClickInternal(UiEvent e) { }

    // Tween helpers: the object is the tween's target, so disposing it stops them.
    public GTweener TweenFade(float alpha, float duration) =>
        GTween.To(Alpha, alpha, duration).SetTarget(this).OnUpdate(t => Alpha = t.Value);

    public GTweener TweenMove(Vector2 to, float duration) =>
        GTween.To(Position, to, duration).SetTarget(this).OnUpdate(t => Position = t.Value2);

    public GTweener TweenScale(Vector2 to, float duration) =>
        GTween.To(new Vector2(ScaleX, ScaleY), to, duration).SetTarget(this).OnUpdate(t => SetScale(t.Value2.X, t.Value2.Y));

    public GTweener TweenRotate(float to, float duration) =>
        GTween.To(Rotation, to, duration).SetTarget(this).OnUpdate(t => Rotation = t.Value);

    /// <summary>This object as a <typeparamref name="T"/>; anything else is a layout fault.</summary>
    public T As<T>() where T : GObject =>
        this as T ?? throw new InvalidCastException($"{this} is a {GetType().Name}, not a {typeof(T).Name}");

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Removes the object from its parent and stops everything it runs; it is not used again.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        MarkChanged();
        _gear?.Controller.Unfollow(this);
        GTween.Kill(this);
        RemoveFromParent();
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
