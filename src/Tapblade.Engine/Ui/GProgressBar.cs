namespace Tapblade.Engine.Ui;

/// <summary>
/// A bar whose child "bar" (graph or image) shows Value between Min and Max: its width follows
/// the value, or its fill amount when it is an image with a fill method. Its child "title", if
/// any, shows the value as <see cref="TitleType"/> says.
/// </summary>
public class GProgressBar : GComponent
{
    private double _min, _max = 100, _value;
    private float _barFullWidth = -1;

    public double Min { get => _min; set { _min = value; Update(); } }
    public double Max { get => _max; set { _max = value; Update(); } }

    public double Value
    {
        get => _value;
        set
        {
            GTween.Kill(this);
            _value = value;
            Update();
        }
    }

    public ProgressTitleType TitleType { get; set; }

    /// <summary>Moves the value to <paramref name="value"/> over <paramref name="duration"/> seconds of game time.</summary>
    public GTweener TweenValue(double value, float duration)
    {
        GTween.Kill(this);
        return GTween.To((float)_value, (float)value, duration).SetTarget(this).SetEase(EaseType.Linear)
            .OnUpdate(t => { _value = t.Value; Update(); })
            .OnComplete(() => { _value = value; Update(); });
    }

    /// <summary>The share shown, 0 … 1.</summary>
    public float Fraction => _max > _min ? (float)Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    internal override void SetupParts()
    {
        if (GetChild("bar") is { } bar) _barFullWidth = bar.Width;
        Update();
    }

    private void Update()
    {
        if (GetChild("bar") is { } bar)
        {
            if (_barFullWidth < 0) _barFullWidth = bar.Width;
            if (bar is GImage { FillMethod: not FillMethod.None } img) img.FillAmount = Fraction;
            else bar.Width = MathF.Round(_barFullWidth * Fraction);
        }
        if (GetChild("title") is GTextField title)
        {
            title.Text = TitleType switch
            {
                ProgressTitleType.ValueAndMax => $"{Math.Round(_value)}/{Math.Round(_max)}",
                ProgressTitleType.Value => $"{Math.Round(_value)}",
                ProgressTitleType.Max => $"{Math.Round(_max)}",
                _ => $"{Math.Round(Fraction * 100)}%",
            };
        }
    }
}

/// <summary>
/// A value picked by dragging: child "bar" (width follows the value) and child "grip" (centred on
/// the bar's end). <see cref="Changed"/> follows every move, <see cref="GripReleased"/> the end of a drag.
/// </summary>
public class GSlider : GComponent
{
    private double _min, _max = 100, _value;
    private float _barFullWidth = -1;
    private bool _dragging;

    public GSlider() => Opaque = true;

    public double Min { get => _min; set { _min = value; Update(); } }
    public double Max { get => _max; set { _max = value; Update(); } }
    public bool WholeNumbers { get; set; }

    public double Value
    {
        get => _value;
        set { _value = Clamp(value); Update(); }
    }

    public bool Dragging => _dragging;

    public event Action<GSlider>? Changed;
    public event Action<GSlider>? GripReleased;

    public float Fraction => _max > _min ? (float)((_value - _min) / (_max - _min)) : 0;

    internal override void SetupParts()
    {
        if (GetChild("bar") is { } bar) _barFullWidth = bar.Width;
        Update();
    }

    private float BarX => GetChild("bar")?.X ?? 0;
    private float BarFullWidth => _barFullWidth >= 0 ? _barFullWidth : Width;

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
        var v = Clamp(_min + Math.Clamp(f, 0, 1) * (_max - _min));
        if (v == _value) return;
        _value = v;
        Update();
        Changed?.Invoke(this);
    }

    internal void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        GripReleased?.Invoke(this);
    }

    private double Clamp(double v)
    {
        v = Math.Clamp(v, Math.Min(_min, _max), Math.Max(_min, _max));
        return WholeNumbers ? Math.Round(v) : v;
    }

    private void Update()
    {
        var bar = GetChild("bar");
        if (bar != null && _barFullWidth < 0) _barFullWidth = bar.Width;
        var w = MathF.Round(BarFullWidth * Math.Clamp(Fraction, 0, 1));
        if (bar != null) bar.Width = w;
        if (GetChild("grip") is { } grip) grip.X = MathF.Round(BarX + w - grip.Width / 2);
    }
}
