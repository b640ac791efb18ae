using System.Numerics;

namespace Tapblade.Engine.Ui;

/// <summary>
/// The UI of one engine run: its root, running tweens and clips, loaded packages and registered
/// item classes. It is a service of its run, made on first use, so each run (each test's host)
/// has its own and keeps it while other runs come and go.
/// </summary>
internal sealed class UiRuntime
{
    private UiRuntime(EngineContext context)
    {
        Context = context;
        Root = new GRoot();
        // The kit's clock: tweens and clips advance in the scene's per-frame update, in game time.
        var go = new GameObject("UIRoot") { HideFlags = HideFlags.HideAndDontSave };
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<UiTicker>().Runtime = this;
    }

    public static bool HasCurrent => EngineContext.HasCurrent && EngineContext.Current.TryService<UiRuntime>(out _);

    public static UiRuntime Current
    {
        get
        {
            var ctx = EngineContext.Current;
            return ctx.Service(() => new UiRuntime(ctx));
        }
    }

    public EngineContext Context { get; }
    public GRoot Root { get; }
    public TweenManager Tweens { get; } = new();
    public HashSet<GMovieClip> Clips { get; } = new();
    public Dictionary<string, UIPackage> Packages { get; } = new(StringComparer.Ordinal);
    public Func<string, string?>? TextTranslator { get; set; }
    public Dictionary<string, Func<GComponent>> Extensions { get; } = new(StringComparer.Ordinal);

    public void Tick(double dt, double unscaledDt)
    {
        var frame = Context.TimeState.FrameCount;
        Tweens.Tick(dt, unscaledDt, frame);
        Root.RefreshHover();
        foreach (var clip in Clips.ToArray())
        {
            if (clip.StartFrame == frame) continue;
            try { clip.Advance(dt); }
            catch (Exception e)
            {
                Log.Error($"UI movie clip callback failed: {e}");
                clip.Stop();
            }
        }
    }
}

internal sealed class UiTicker : Behaviour
{
    public UiRuntime? Runtime;

    protected internal override void Update()
    {
        var t = EngineContext.Current.TimeState;
        Runtime?.Tick(t.DeltaTime, t.UnscaledDeltaTime);
    }
}

/// <summary>
/// The root of the UI (720 × 1280 design units, y down). Hosts forward the pointer, the wheel and
/// the keyboard here, in design units; a click is a press and a release on the same object.
/// </summary>
public sealed class GRoot : GComponent
{
    public const float DesignWidth = 720, DesignHeight = 1280;
    /// <summary>Design units scrolled per wheel notch.</summary>
    public const float WheelStep = 80;
    /// <summary>How far the pointer moves before a press becomes a drag and no longer clicks.</summary>
    public const float DragThreshold = 12;

    private GObject? _downTarget;
    private Vector2 _downPos;
    private GSlider? _dragSlider;
    private GComponent? _dragScroll;
    private float _dragScrollStartX, _dragScrollStartY;
    private bool _dragged;
    private GButton? _pressedButton;

    internal GRoot()
    {
        Name = "GRoot";
        SetSize(DesignWidth, DesignHeight);
    }

    /// <summary>The root of the current engine run.</summary>
    public static GRoot Inst => UiRuntime.Current.Root;

    private GTextInput? _focused;

    public GTextInput? FocusedInput
    {
        get => _focused;
        internal set
        {
            if (_focused == value) return;
            _focused?.MarkChanged(); // the caret leaves one field and shows in the other
            _focused = value;
            value?.MarkChanged();
        }
    }

    /// <summary>No text input takes the keys any more.</summary>
    public void ClearFocus() => FocusedInput = null;

    public void SetDesignSize(float width, float height) => SetSize(width, height);

    private readonly List<GComponent> _toPrepare = new();

    /// <summary>
    /// True where a window draws the root: it then makes ready, over its next frames, what the first
    /// picture of a component built hidden needs (<see cref="Prepare"/>). False in a run without a
    /// window, where nothing is prepared.
    /// </summary>
    public bool PreparesHidden { get; set; }

    /// <summary>
    /// Asks the window to make ready what <paramref name="hidden"/> (built hidden, to be shown soon)
    /// needs for its first picture: its pictures decoded, its texts laid out, its drawing done once
    /// out of sight, a part a frame, so that the frame that shows it does not do it all at once. The
    /// window takes it off the list when done (<see cref="IsPreparing"/>); without a window this does nothing.
    /// </summary>
    public void Prepare(GComponent hidden)
    {
        if (PreparesHidden && !_toPrepare.Contains(hidden)) _toPrepare.Add(hidden);
    }

    /// <summary>True while the window is still making <paramref name="hidden"/> ready.</summary>
    public bool IsPreparing(GComponent hidden) => _toPrepare.Contains(hidden);

    /// <summary>Takes <paramref name="hidden"/> off the list: it is ready, shown, or no longer wanted.</summary>
    public void Prepared(GComponent hidden) => _toPrepare.Remove(hidden);

    /// <summary>The components waiting to be made ready, oldest first.</summary>
    public IReadOnlyList<GComponent> ToPrepare => _toPrepare;

    /// <summary>The topmost shown, touchable object at a root point, or null.</summary>
    public GObject? HitTest(float x, float y)
    {
        var p = new Vector2(x, y);
        for (var i = Children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(Children[i], p);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GObject? Hit(GObject o, Vector2 parentPoint)
    {
        if (!o.IsShown || !o.Touchable || o.IsDisposed) return null;
        if (!Matrix3x2.Invert(o.LocalMatrix, out var inv)) return null;
        var local = Vector2.Transform(parentPoint, inv);
        if (o is GComponent c)
        {
            var inBox = local.X >= 0 && local.Y >= 0 && local.X < c.Width && local.Y < c.Height;
            if (c.ClipContent && !inBox) return null;
            for (var i = c.Children.Count - 1; i >= 0; i--)
            {
                var hit = Hit(c.Children[i], local);
                if (hit != null) return hit;
            }
            return c.Opaque && inBox ? c : null;
        }
        return o.HitTestLocal(local.X, local.Y) ? o : null;
    }

    private static IEnumerable<GObject> Chain(GObject o)
    {
        for (GObject? c = o; c != null && c is not GRoot; c = c.Parent) yield return c;
    }

    public void OnPointerDown(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _pointerKnown = true;
        UpdateHover();
        // A press without a release before it (a lost window event) must not leave a button held.
        ReleasePressedButton();
        _downPos = new Vector2(x, y);
        _dragged = false;
        _downTarget = HitTest(x, y);
        _dragSlider = null;
        _dragScroll = null;
        if (_downTarget == null)
        {
            FocusedInput = null;
            return;
        }
        if (_downTarget is not GTextInput) FocusedInput = null;
        var e = new UiEvent(_downTarget, x, y);
        foreach (var o in Chain(_downTarget).ToList())
        {
            if (_pressedButton == null && o is GButton b) { _pressedButton = b; b.SetPressed(true); }
            if (_dragSlider == null && o is GSlider s && s.BeginDrag(x, y)) _dragSlider = s;
            if (_dragScroll == null && o is GComponent sc && sc.Scrollable && (sc.MaxScrollY > 0 || sc.MaxScrollX > 0))
            {
                _dragScroll = sc;
                _dragScrollStartX = sc.ScrollX;
                _dragScrollStartY = sc.ScrollY;
            }
            if (!e.Stopped) o.RaisePointerDown(e);
        }
    }

    public void OnPointerMove(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _pointerKnown = true;
        UpdateHover();
        if (_downTarget == null) return;
        if (_dragSlider != null)
        {
            _dragSlider.DragTo(x, y);
            return;
        }
        var moved = new Vector2(x, y) - _downPos;
        if (!_dragged && moved.Length() >= DragThreshold && _dragScroll != null)
        {
            _dragged = true;
            ReleasePressedButton();
        }
        if (_dragged && _dragScroll != null)
        {
            _dragScroll.ScrollY = _dragScrollStartY - moved.Y;
            _dragScroll.ScrollX = _dragScrollStartX - moved.X;
        }
    }

    public void OnPointerUp(float x, float y)
    {
        var down = _downTarget;
        _downTarget = null;
        ReleasePressedButton();
        if (_dragSlider != null)
        {
            var s = _dragSlider;
            _dragSlider = null;
            s.EndDrag();
        }
        _dragScroll = null;
        if (down == null || down.IsDisposed) return;
        var e = new UiEvent(down, x, y);
        foreach (var o in Chain(down).ToList())
        {
            if (e.Stopped) break;
            o.RaisePointerUp(e);
        }
        if (_dragged) return;
        var up = HitTest(x, y);
        if (up != down) return;
        DispatchClick(down, x, y);
    }

    /// <summary>A click on <paramref name="target"/>: it and each of its parents up to the root, until one stops it.</summary>
    private static void DispatchClick(GObject target, float x, float y)
    {
        var click = new UiEvent(target, x, y);
        foreach (var o in Chain(target).ToList())
        {
            if (click.Stopped || o.IsDisposed) break;
            try { o.OnClickInternal(click); }
            catch (Exception ex) { Log.Error($"UI click of {o} failed: {ex}"); }
            o.RaiseClicked(click);
        }
    }

    private void ReleasePressedButton()
    {
        _pressedButton?.SetPressed(false);
        _pressedButton = null;
    }

    // ---- hover and tooltips ------------------------------------------------------------------

    private Vector2 _pointer;
    private bool _pointerKnown;
    private GButton? _hoveredButton;
    private GObject? _tipSource;
    private GComponent? _tip;
    private GTextField? _tipText;

    public const float TooltipFontSize = 24, TooltipMaxWidth = 420, TooltipPadding = 12;

    /// <summary>The button under the pointer, or null.</summary>
    public GButton? HoveredButton => _hoveredButton;

    /// <summary>The tooltip shown now, or null.</summary>
    public string? TooltipText => _tip is { IsShown: true } ? _tipText!.Text : null;

    /// <summary>The pointer left the window: nothing is hovered any more.</summary>
    public void OnPointerLeave()
    {
        _pointerKnown = false;
        UpdateHover();
    }

    /// <summary>
    /// Once a frame: what lies under a pointer that did not move may have changed (a dialog opened).
    /// Nothing to look up when neither the pointer nor the tree (nor what catches the pointer) changed,
    /// unless a tooltip shows: where it may go depends on what floats around it (<see cref="TooltipKeepClear"/>).
    /// </summary>
    internal void RefreshHover()
    {
        if (!_pointerKnown && _hoveredButton == null && _tipSource == null) return;
        if (_tipSource == null && _hoverKnown == _pointerKnown && _hoverAt == _pointer && _hoverStamp == ChangeStamp && _hoverHits == HitChanges) return;
        UpdateHover();
    }

    // What the last hover look-up saw.
    private bool _hoverKnown;
    private Vector2 _hoverAt;
    private long _hoverStamp = -1, _hoverHits;

    private void UpdateHover()
    {
        var hit = _pointerKnown ? HitTest(_pointer.X, _pointer.Y) : null;
        GButton? button = null;
        GObject? tipSource = null;
        if (hit != null)
            foreach (var o in Chain(hit))
            {
                if (button == null && o is GButton b) button = b;
                if (tipSource == null && !string.IsNullOrEmpty(o.Tooltip)) tipSource = o;
            }
        if (button != _hoveredButton)
        {
            _hoveredButton?.SetHovered(false);
            _hoveredButton = button;
            button?.SetHovered(true);
        }
        if (tipSource == null) HideTooltip();
        else ShowTooltip(tipSource);
        (_hoverKnown, _hoverAt, _hoverStamp, _hoverHits) = (_pointerKnown, _pointer, ChangeStamp, HitChanges);
    }

    private void HideTooltip()
    {
        _tipSource = null;
        if (_tip != null) _tip.Visible = false;
    }

    /// <summary>
    /// The tooltip sits beside the pointer, on top of everything and never in the pointer's way.
    /// Its box is sized by an estimate of the text's width (wide characters count as a full em,
    /// narrow ones as about half), which is all the kit knows without the window's fonts.
    /// </summary>
    private void ShowTooltip(GObject source)
    {
        var text = source.Tooltip!;
        if (_tip == null || _tip.IsDisposed)
        {
            _tip = new GComponent { Name = "tooltip", Touchable = false };
            var back = new GGraph { Name = "back", Shape = GraphShape.RoundRect, CornerRadius = 10, FillColor = new Color(16, 20, 36, 240), LineColor = new Color(201, 162, 74), LineSize = 2 };
            _tipText = new GTextField { Name = "text", FontSize = TooltipFontSize, Color = new Color(243, 233, 210), SingleLine = false };
            _tip.AddChild(back);
            _tip.AddChild(_tipText);
        }
        _tipSource = source;
        var (w, h) = MeasureTooltip(text);
        _tipText!.Text = text;
        _tipText.SetXY(TooltipPadding, TooltipPadding);
        _tipText.SetSize(w, h);
        _tip.SetSize(w + 2 * TooltipPadding, h + 2 * TooltipPadding);
        _tip.GetChild("back")!.SetSize(_tip.Width, _tip.Height);
        // Beside the pointer: below and to the right where it fits, else the other sides; never over
        // a message that is floating now (a refusal the tooltip's control just gave).
        var right = _pointer.X + 18 + _tip.Width <= Width ? _pointer.X + 18 : Math.Max(0, _pointer.X - 18 - _tip.Width);
        var left = Math.Max(0, _pointer.X - 18 - _tip.Width);
        var below = _pointer.Y + 26 + _tip.Height <= Height ? _pointer.Y + 26 : Math.Max(0, _pointer.Y - 12 - _tip.Height);
        var above = Math.Max(0, _pointer.Y - 12 - _tip.Height);
        var clear = TooltipKeepClear?.Invoke().ToList() ?? [];
        (float X, float Y)? place = null;
        foreach (var (x, y) in new[] { (right, below), (left, below), (right, above), (left, above) })
        {
            if (clear.Any(r => x < r.X + r.W && r.X < x + _tip.Width && y < r.Y + r.H && r.Y < y + _tip.Height)) continue;
            place = (x, y);
            break;
        }
        if (place == null)
        {
            _tip.Visible = false;
            return;
        }
        _tip.SetXY(MathF.Round(place.Value.X), MathF.Round(place.Value.Y));
        _tip.Visible = true;
        if (_tip.Parent != this || Children[^1] != _tip) AddChild(_tip);
    }

    /// <summary>
    /// The width of one line of text as the window will draw it (its fonts' advances), installed by
    /// a host that has fonts; without one, <see cref="EstimateTextWidth"/> estimates.
    /// </summary>
    public static Func<string, float, bool, float>? TextMeasurer { get; set; }

    /// <summary>
    /// About how wide one line of <paramref name="text"/> is at <paramref name="fontSize"/>: wide (CJK)
    /// characters a full em, others about half (a little more in bold). For boxes drawn around texts.
    /// </summary>
    public static float EstimateTextWidth(string text, float fontSize, bool bold = false)
    {
        if (TextMeasurer is { } measure) return measure(text, fontSize, bold);
        float w = 0;
        var narrow = fontSize * (bold ? 0.6f : 0.5f);
        foreach (var ch in text) w += ch > 0x2E7F ? fontSize : narrow;
        return w;
    }

    /// <summary>Boxes (in root units) a tooltip must not cover: the messages floating now.</summary>
    public Func<IEnumerable<(float X, float Y, float W, float H)>>? TooltipKeepClear { get; set; }

    /// <summary>
    /// The text area of a tooltip for <paramref name="text"/>: as wide as its widest line (at most
    /// <see cref="TooltipMaxWidth"/>), as high as its lines once wrapped there.
    /// </summary>
    public static (float W, float H) MeasureTooltip(string text)
    {
        var lines = text.Split('\n');
        float widest = 0;
        var rows = 0;
        foreach (var line in lines)
        {
            var w = EstimateTextWidth(line, TooltipFontSize);
            if (w <= TooltipMaxWidth)
            {
                widest = MathF.Max(widest, w);
                rows++;
                continue;
            }
            // Wrapped as the window wraps: a Latin word moves whole, a CJK character alone.
            float x = 0;
            var lineRows = 1;
            foreach (var token in WrapUnits(line))
            {
                var t = EstimateTextWidth(token, TooltipFontSize);
                var ink = EstimateTextWidth(token.TrimEnd(' '), TooltipFontSize);
                if (x > 0 && x + ink > TooltipMaxWidth)
                {
                    widest = MathF.Max(widest, x);
                    lineRows++;
                    x = 0;
                }
                x += t;
            }
            widest = MathF.Max(widest, MathF.Min(x, TooltipMaxWidth));
            rows += lineRows;
        }
        return (MathF.Min(MathF.Ceiling(widest) + 4, TooltipMaxWidth + 4), MathF.Ceiling(rows * MathF.Ceiling(TooltipFontSize * 1.3f)));
    }

    /// <summary>The pieces a line wraps between: a CJK character, or a Latin word with the spaces after it.</summary>
    private static IEnumerable<string> WrapUnits(string line)
    {
        var start = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var cjk = line[i] > 0x2E7F;
            var endsWord = i + 1 == line.Length || line[i + 1] > 0x2E7F || (line[i] == ' ' && line[i + 1] != ' ');
            if (cjk || endsWord)
            {
                yield return line[start..(i + 1)];
                start = i + 1;
            }
        }
    }

    /// <summary>Scrolls the scrollable component under the pointer; a positive delta (wheel away from the player) scrolls up.</summary>
    public void OnWheel(float x, float y, float delta)
    {
        var hit = HitTest(x, y);
        if (hit == null) return;
        foreach (var o in Chain(hit))
        {
            if (o is GComponent c && c.Scrollable && (c.MaxScrollY > 0 || c.MaxScrollX > 0))
            {
                if (c.MaxScrollY > 0) c.ScrollY -= delta * WheelStep;
                else c.ScrollX -= delta * WheelStep;
                return;
            }
        }
    }

    public void OnTextInput(string chars)
    {
        if (FocusedInput is { IsDisposed: false } input && input.IsShownInTree) input.Type(chars);
    }

    /// <summary>
    /// A key for the focused text input. Escape is "back": it leaves a focused text input and
    /// closes the topmost dialog (see <see cref="CloseTopDialog"/>).
    /// </summary>
    public void OnKey(UiKey key)
    {
        if (FocusedInput is { IsDisposed: false } input)
        {
            if (input.IsShownInTree)
            {
                // Shortcut keys are typed characters while the player writes.
                if (key is UiKey.Backspace or UiKey.Enter or UiKey.Escape) input.Key(key);
                // Escape leaves the field and, like everywhere else, closes the dialog it sits in.
                if (key == UiKey.Escape) CloseTopDialog();
                return;
            }
            FocusedInput = null; // an input no longer on screen keeps no focus
        }
        if (key == UiKey.Escape) CloseTopDialog();
        else if (key != UiKey.Backspace) KeyPressed?.Invoke(key);
    }

    /// <summary>A shortcut key pressed while no text input is focused.</summary>
    public event Action<UiKey>? KeyPressed;

    /// <summary>
    /// Clicks the close control of the topmost dialog, exactly as the player's click would, so the
    /// dialog's own closing code runs. The dialog is the topmost shown, touchable child of the root
    /// that covers the whole root; its <see cref="GComponent.EscapeAction"/> when it has one, else
    /// its control: its child button "close", else its backdrop
    /// button "n7", when shown, touchable and enabled. When that child has neither (the battle
    /// screen, a page with its own rules), nothing happens: Escape never reaches what lies below.
    /// </summary>
    /// <returns>True when a close control was clicked.</returns>
    public bool CloseTopDialog()
    {
        for (var i = Children.Count - 1; i >= 0; i--)
        {
            var top = Children[i];
            if (top.IsDisposed || !top.IsShown || !top.Touchable || !CoversRoot(top)) continue;
            if (top is not GComponent dialog) return false;
            if (dialog.EscapeAction is { } escape)
            {
                UiSafe.Invoke<object?>(_ => escape(), null, "escape");
                return true;
            }
            var control = CloseControl(dialog, "close") ?? CloseControl(dialog, "n7");
            if (control == null) return false;
            var p = control.LocalToRoot(control.Width / 2, control.Height / 2);
            DispatchClick(control, p.X, p.Y);
            return true;
        }
        return false;
    }

    /// <summary>The topmost shown, touchable child of the root that covers all of it: the screen in front.</summary>
    public GObject? FrontScreen()
    {
        for (var i = Children.Count - 1; i >= 0; i--)
        {
            var top = Children[i];
            if (!top.IsDisposed && top.IsShown && top.Touchable && CoversRoot(top)) return top;
        }
        return null;
    }

    private static GButton? CloseControl(GComponent dialog, string name) =>
        dialog.GetChild(name) is GButton { IsDisposed: false, IsShown: true, Touchable: true, Enabled: true } b ? b : null;

    private bool CoversRoot(GObject o)
    {
        const float Slack = 1;
        var a = o.LocalToRoot(0, 0);
        var b = o.LocalToRoot(o.Width, o.Height);
        return MathF.Min(a.X, b.X) <= Slack && MathF.Min(a.Y, b.Y) <= Slack
            && MathF.Max(a.X, b.X) >= Width - Slack && MathF.Max(a.Y, b.Y) >= Height - Slack;
    }

    /// <summary>Shortcut for tests and tools: a press and release at one point.</summary>
    public void Click(float x, float y)
    {
        OnPointerDown(x, y);
        OnPointerUp(x, y);
    }

    /// <summary>Clicks the centre of an object, as a player would.</summary>
    public void Click(GObject o)
    {
        var p = o.LocalToRoot(o.Width / 2, o.Height / 2);
        Click(p.X, p.Y);
    }

    public override void Dispose()
    {
        // The root lives as long as its engine run.
    }
}
