namespace Tapblade.Engine.Ui;

/// <summary>
/// A component that reacts to clicks. Its child "title" (a text) shows <see cref="Title"/> and its
/// child "icon" (a loader) shows <see cref="Icon"/>. Looks follow its own controller "button"
/// when the layout has one: pages "up", "down", "selectedUp", "selectedDown" and "disabled"
/// (missing pages fall back to "down"/"up"); children are shown per page like any gear.
/// Disabled buttons are drawn grayed and do not catch the pointer.
/// </summary>
public class GButton : GComponent
{
    private string _title = "";
    private string? _icon;
    private bool _selected;
    private bool _enabled = true;
    private bool _pressed;
    private Controller? _related;

    public GButton() => Opaque = true;

    public ButtonMode Mode { get; set; }

    /// <summary>For radio buttons: the page of <see cref="RelatedController"/> this button selects.</summary>
    public int RelatedPage { get; set; }

    /// <summary>For radio buttons: a controller of the parent; the button is selected while its page is.</summary>
    public Controller? RelatedController
    {
        get => _related;
        set
        {
            if (_related != null) _related.Changed -= OnRelatedChanged;
            _related = value;
            if (_related != null) _related.Changed += OnRelatedChanged;
            UpdateLook();
        }
    }

    /// <summary>Raised when a check button's selection flips (radio buttons: see the controller).</summary>
    public event Action<GButton>? Changed;

    internal DesignedText? TitleDesign { get; set; }

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (GetChild("title") is GTextField t) t.Text = _title;
        }
    }

    public string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (GetChild("icon") is GLoader l) l.Url = value;
        }
    }

    public GTextField? TitleField => GetChild("title") as GTextField;
    public GLoader? IconLoader => GetChild("icon") as GLoader;

    public bool Selected
    {
        get => Mode == ButtonMode.Radio && _related != null ? _related.SelectedIndex == RelatedPage : _selected;
        set
        {
            if (Mode == ButtonMode.Radio && _related != null)
            {
                if (value && RelatedPage < _related.PageCount) _related.SelectedIndex = RelatedPage;
                return;
            }
            if (_selected == value) return;
            _selected = value;
            UpdateLook();
        }
    }

    /// <summary>False: grayed and untouchable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value) MarkChanged(); // the pointer's light and shade follow only enabled buttons
            _enabled = value;
            Grayed = !value;
            Touchable = value;
            UpdateLook();
        }
    }

    public bool Pressed => _pressed;

    /// <summary>The pointer rests on the button (set by the root as the pointer moves).</summary>
    public bool Hovered { get; private set; }

    internal void SetHovered(bool hovered)
    {
        if (Hovered == hovered) return;
        Hovered = hovered;
        MarkChanged();
    }

    internal void SetPressed(bool pressed)
    {
        if (_pressed != pressed) MarkChanged();
        _pressed = pressed;
        UpdateLook();
    }

    internal override void OnClickInternal(UiEvent e)
    {
        switch (Mode)
        {
            case ButtonMode.Check:
                _selected = !_selected;
                UpdateLook();
                Changed?.Invoke(this);
                break;
            case ButtonMode.Radio when _related != null && RelatedPage < _related.PageCount:
                _related.SelectedIndex = RelatedPage;
                break;
        }
    }

    private void OnRelatedChanged(Controller c) => UpdateLook();

    internal override void SetupParts()
    {
        if (GetChild("title") is GTextField t && _title.Length == 0) _title = t.RawText;
        if (GetChild("icon") is GLoader l && _icon == null) _icon = l.Url;
        UpdateLook();
    }

    private void UpdateLook()
    {
        var c = GetController("button");
        if (c == null) return;
        var sel = Selected;
        string[] wanted = !_enabled ? new[] { sel ? "selectedDisabled" : "disabled", sel ? "selectedUp" : "up", "up" }
            : _pressed ? new[] { sel ? "selectedDown" : "down", "down", "up" }
            : new[] { sel ? "selectedUp" : "up", sel ? "down" : "up", "up" };
        foreach (var w in wanted)
        {
            var i = c.IndexOfPage(w);
            if (i >= 0) { c.SelectedIndex = i; return; }
        }
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        RelatedController = null;
        base.Dispose();
    }
}
