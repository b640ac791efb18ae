namespace Tapblade.Engine.Ui;

/// <summary>
/// Rows of items created from a package component (<see cref="DefaultItem"/>). Setting
/// <see cref="NumItems"/> creates or removes items and calls <see cref="ItemRenderer"/> with each
/// index; a class registered for the item component is instantiated instead of the plain one.
/// Items are laid out by <see cref="Layout"/>; the list clips and scrolls when they overflow.
/// </summary>
public class GList : GComponent
{
    private ListLayout _layout;
    private float _lineGap, _columnGap;
    private int _columnCount;

    public GList()
    {
        Opaque = true;
        ClipContent = true;
        Scrollable = true;
    }

    /// <summary>"ui://Game/WeaponItem" (a bare component name is taken from this list's package).</summary>
    public string? DefaultItem { get; set; }

    public Action<int, GObject>? ItemRenderer { get; set; }

    /// <summary>Raised when an item (or something inside it) is clicked.</summary>
    public event Action<GObject, UiEvent>? ItemClicked;

    public ListLayout Layout { get => _layout; set { _layout = value; Relayout(); } }
    public float LineGap { get => _lineGap; set { _lineGap = value; Relayout(); } }
    public float ColumnGap { get => _columnGap; set { _columnGap = value; Relayout(); } }
    /// <summary>Columns of a flow layout; 0 fits as many as the width holds.</summary>
    public int ColumnCount { get => _columnCount; set { _columnCount = value; Relayout(); } }

    public int NumItems
    {
        get => NumChildren;
        set
        {
            if (value < 0) value = 0;
            while (NumChildren > value) DropItem(GetChildAt(NumChildren - 1));
            while (NumChildren < value) AddChild(TakeItem(null));
            for (var i = 0; i < NumChildren; i++) RenderItem(i);
            // After rendering: a renderer may resize or hide parts of its row.
            Relayout();
        }
    }

    /// <summary>Runs the item renderer again for every item.</summary>
    public void RefreshItems()
    {
        for (var i = 0; i < NumChildren; i++) RenderItem(i);
        Relayout();
    }

    /// <summary>Adds one item of the default or the given component and returns it (no renderer call).</summary>
    public GObject AddItem(string? url = null)
    {
        var item = AddChild(TakeItem(url));
        Relayout();
        return item;
    }

    public void RemoveItems()
    {
        while (NumChildren > 0) DropItem(GetChildAt(NumChildren - 1));
        ScrollX = 0;
        ScrollY = 0;
    }

    public void ScrollToView(int index)
    {
        if (index >= 0 && index < NumChildren) ScrollToView(GetChildAt(index));
    }

    private void RenderItem(int i)
    {
        if (ItemRenderer == null) return;
        try { ItemRenderer(i, GetChildAt(i)); }
        catch (Exception e) { Log.Error($"Item renderer of list '{Name}' failed at {i}: {e}"); }
    }

    private GObject TakeItem(string? url)
    {
        var src = url ?? DefaultItem ?? throw new InvalidOperationException($"List '{Name}' has no item component");
        var item = UIPackage.CreateObjectFromUrl(ResolveItemUrl(src));
        item.Clicked += e => ItemClicked?.Invoke(item, e);
        return item;
    }

    private string ResolveItemUrl(string src)
    {
        if (src.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal)) return src;
        var pkg = PackageName ?? throw new InvalidOperationException($"List '{Name}' needs a full item address, not '{src}'");
        return UIPackage.GetItemUrl(pkg, src);
    }

    private string? PackageName
    {
        get
        {
            for (GObject? o = this; o != null; o = o.Parent)
                if (o is GComponent { ResourceUrl: { } url }) return UIPackage.SplitUrl(url).Package;
            return null;
        }
    }

    // Items are cheap to build from their layout, so removed ones are disposed rather than kept.
    private void DropItem(GObject item) => RemoveChild(item, dispose: true);

    /// <summary>Places the items by the layout.</summary>
    public void Relayout()
    {
        float x = 0, y = 0, lineHeight = 0;
        var col = 0;
        foreach (var item in Children)
        {
            if (!item.Visible) continue;
            switch (_layout)
            {
                case ListLayout.SingleColumn:
                    item.SetXY(0, y);
                    y += item.Height + _lineGap;
                    break;
                case ListLayout.SingleRow:
                    item.SetXY(x, 0);
                    x += item.Width + _columnGap;
                    break;
                default:
                    var fits = _columnCount > 0 ? col < _columnCount : col == 0 || x + item.Width <= Width;
                    if (!fits)
                    {
                        x = 0;
                        y += lineHeight + _lineGap;
                        lineHeight = 0;
                        col = 0;
                    }
                    item.SetXY(x, y);
                    x += item.Width + _columnGap;
                    lineHeight = Math.Max(lineHeight, item.Height);
                    col++;
                    break;
            }
        }
        ScrollX = ScrollX;
        ScrollY = ScrollY;
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        base.OnSizeChanged(dw, dh);
        Relayout();
    }

}
