namespace Tapblade.Engine.Ui;

/// <summary>
/// A component showing a value between Min and Max with its child "bar": the bar's full width is
/// its width in the layout (and follows the box when the bar stretches); the shown share is drawn.
/// </summary>
public abstract class GValueBar : GComponent
{
    private double _min, _max = 100;
    private float _barFullWidth = -1;
    protected double RawValue;

    public double Min { get => _min; set { _min = value; Update(); } }
    public double Max { get => _max; set { _max = value; Update(); } }

    /// <summary>The share of the range the value covers, 0 … 1.</summary>
    public float Fraction => _max > _min ? (float)Math.Clamp((RawValue - _min) / (_max - _min), 0, 1) : 0;

    protected GObject? Bar => GetChild("bar");
    protected float BarX => Bar?.X ?? 0;

    protected float BarFullWidth
    {
        get
        {
            if (_barFullWidth < 0 && Bar is { } bar) _barFullWidth = bar.Width;
            return _barFullWidth >= 0 ? _barFullWidth : Width;
        }
    }

    internal override void SetupParts()
    {
        _ = BarFullWidth;
        Update();
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        var bar = Bar;
        var shown = bar?.Width ?? 0;
        base.OnSizeChanged(dw, dh);
        if (bar == null) return;
        if (_barFullWidth >= 0 && bar.Stretch is StretchMode.Width or StretchMode.Both) _barFullWidth += dw;
        bar.Width = shown;
        Update();
    }

    protected abstract void Update();
}

/// <summary>
/// A bar whose child "bar" (graph or image) shows Value between Min and Max: its width follows
/// the value, or its fill amount when it is an image with a fill method. Its child "title", if
/// any, shows the value as <see cref="TitleType"/> says.
/// </summary>
public class GProgressBar : GValueBar
{
    public double Value
    {
        get => RawValue;
        set
        {
            GTween.Kill(this);
            RawValue = value;
            Update();
        }
    }

    public ProgressTitleType TitleType { get; set; }

    /// <summary>Moves the value to <paramref name="value"/> over <paramref name="duration"/> seconds of game time.</summary>
    public GTweener TweenValue(double value, float duration)
    {
        GTween.Kill(this);
        return GTween.To((float)RawValue, (float)value, duration).SetTarget(this).SetEase(EaseType.Linear)
            .OnUpdate(t => { RawValue = t.Value; Update(); })
            .OnComplete(() => { RawValue = value; Update(); });
    }

    protected override void Update()
    {
        if (Bar is { } bar)
        {
            if (bar is GPictureObject { FillMethod: not FillMethod.None } pic) pic.FillAmount = Fraction;
            else bar.Width = MathF.Round(BarFullWidth * Fraction);
        }
        if (GetChild("title") is GTextField title)
        {
            title.Text = TitleType switch
            {
                ProgressTitleType.ValueAndMax => $"{Math.Round(RawValue)}/{Math.Round(Max)}",
                ProgressTitleType.Value => $"{Math.Round(RawValue)}",
                ProgressTitleType.Max => $"{Math.Round(Max)}",
                _ => $"{Math.Round(Fraction * 100)}%",
            };
        }
    }
}

/// <summary>
/// A value picked by dragging: child "bar" (width follows the value) and child "grip" (centred on
/// the bar's end). <see cref="Changed"/> follows every move, <see cref="GripReleased"/> the end of a drag.
/// </summary>
public class GSlider : GValueBar
{
    private bool _dragging;

    public GSlider() => Opaque = true;

    public bool WholeNumbers { get; set; }

    public double Value
    {
        get => RawValue;
        set { RawValue = Clamp(value); Update(); }
    }

    public bool Dragging => _dragging;

    public event Action<GSlider>? Changed;
    public event Action<GSlider>? GripReleased;

    internal bool BeginDrag(float rootX, float rootY)
    {
        _dragging = true;
        DragTo(rootX, rootY);
        return true;
    }

    internal void DragTo(float rootX, float rootY)
    {
        var local = RootToLocal(rootX, rootY);
        var f = BarFullWidth > 0 ? (local.X - BarX) / BarFullWidth : 0;
        var v = Clamp(Min + Math.Clamp(f, 0, 1) * (Max - Min));
        if (v == RawValue) return;
        RawValue = v;
        Update();
        UiSafe.Invoke(Changed, this, "slider change");
    }

    internal void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        UiSafe.Invoke(GripReleased, this, "slider release");
    }

    private double Clamp(double v)
    {
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        return WholeNumbers ? Math.Round(v) : v;
    }

    protected override void Update()
    {
        var w = MathF.Round(BarFullWidth * Fraction);
        if (Bar is { } bar) bar.Width = w;
        if (GetChild("grip") is { } grip) grip.X = MathF.Round(BarX + w - grip.Width / 2);
    }
}

/// <summary>Runs game handlers raised by input so that a failing one is logged instead of ending the host's loop.</summary>
internal static class UiSafe
{
    public static void Invoke<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers == null) return;
        try { handlers(arg); }
        catch (Exception e) { Log.Error($"UI {what} handler failed: {e}"); }
    }
}
