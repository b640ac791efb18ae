namespace Tapblade.Engine.Ui;

/// <summary>
/// A named set of pages of a component; children can be shown per page, buttons can select pages.
/// </summary>
public sealed class Controller
{
    private readonly List<string> _pages;
    private int _selected;
    // The objects shown per page of this controller: a page change changes what they draw.
    private readonly List<GObject> _followers = new();

    public Controller(string name, IEnumerable<string> pageNames, int selected = 0)
    {
        Name = name;
        _pages = pageNames.ToList();
        if (_pages.Count == 0) throw new ArgumentException($"Controller '{name}' needs at least one page");
        _selected = Math.Clamp(selected, 0, _pages.Count - 1);
    }

    public string Name { get; }
    public GComponent? Owner { get; internal set; }
    public IReadOnlyList<string> PageNames => _pages;
    public int PageCount => _pages.Count;
    public int PreviousIndex { get; private set; } = -1;

    /// <summary>Raised after the selection changed (not when the same page is selected again).</summary>
    public event Action<Controller>? Changed;

    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Count)
                throw new ArgumentOutOfRangeException(nameof(value), $"Controller '{Name}' has pages 0 … {_pages.Count - 1}, not {value}");
            if (value == _selected) return;
            PreviousIndex = _selected;
            _selected = value;
            MarkFollowers();
            Changed?.Invoke(this);
        }
    }

    public string SelectedPage
    {
        get => _pages[_selected];
        set
        {
            var i = _pages.IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller '{Name}' has no page '{value}'");
            SelectedIndex = i;
        }
    }

    public int IndexOfPage(string page) => _pages.IndexOf(page);

    /// <summary>Changes the selection without raising <see cref="Changed"/>.</summary>
    public void SetSelectedIndexSilently(int index)
    {
        if (index < 0 || index >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(index));
        PreviousIndex = _selected;
        if (_selected == index) return;
        _selected = index;
        MarkFollowers();
    }

    internal void Follow(GObject o) => _followers.Add(o);

    internal void Unfollow(GObject o) => _followers.Remove(o);

    private void MarkFollowers()
    {
        foreach (var o in _followers) o.MarkChanged();
    }
}
