using System.Globalization;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The history page's chart (component "HistoryChart"): the highest stage of each day of play on a
/// logarithmic scale, days along the bottom (gaps between days of play keep their width), a line
/// through the days in gold, and a red mark on each day a rebirth was made. Drawn from graphs and
/// texts only, into a layer that is rebuilt on every <see cref="Draw"/>.
/// </summary>
public sealed class HistoryChart
{
    // The plot inside the chart's box (design units).
    private const float Left = 84, Right = 24, Top = 24, Bottom = 56;
    private const float LineSize = 4, DotSize = 12, MarkSize = 22;

    public static readonly Color Grid = Color.FromHex("#D9C7A0");
    public static readonly Color Ink = Color.FromHex("#6B5236");
    public static readonly Color LineColor = Color.FromHex("#9C7A34");
    public static readonly Color DotColor = Color.FromHex("#C9A24A");
    public static readonly Color Mark = Color.FromHex("#D8402F");
    public static readonly Color MarkRim = Color.FromHex("#FFF2C8");

    private readonly GComponent _box;
    private GComponent? _layer;

    public HistoryChart(GComponent box) => _box = box;

    /// <summary>Points drawn by the last <see cref="Draw"/>, and how many of them carry a rebirth mark.</summary>
    public int Points { get; private set; }
    public int RebirthMarks { get; private set; }

    /// <summary>The decades of the stage axis, bottom and top (powers of ten).</summary>
    public (double Low, double High) Scale { get; private set; }

    public void Draw(IReadOnlyList<PlayerDate.HistoryDay> days)
    {
        _layer?.Dispose();
        _layer = new GComponent { Name = "marks", Touchable = false };
        _layer.SetSize(_box.Width, _box.Height);
        _box.AddChild(_layer);
        Points = RebirthMarks = 0;
        _box.GetChild("empty")!.Visible = days.Count == 0;
        if (days.Count == 0) return;

        float w = _box.Width - Left - Right, h = _box.Height - Top - Bottom;
        var stages = days.Select(d => Math.Max(1, d.Stage)).ToList();
        var lo = Math.Floor(Math.Log10(stages.Min()));
        var hi = Math.Ceiling(Math.Log10(stages.Max()));
        if (hi <= lo) hi = lo + 1;
        Scale = (Math.Pow(10, lo), Math.Pow(10, hi));
        float Y(double stage) => Top + h - (float)((Math.Log10(Math.Max(1, stage)) - lo) / (hi - lo)) * h;
        int first = days[0].Day, span = Math.Max(1, days[^1].Day - first);
        float X(int day) => days.Count == 1 ? Left + w / 2 : Left + (day - first) / (float)span * w;

        // Stage grid: every decade, and 2 and 5 within when the chart holds a single decade.
        for (var e = lo; e <= hi; e++)
        {
            foreach (var m in hi - lo == 1 ? new[] { 1.0, 2, 5 } : [1.0])
            {
                var v = m * Math.Pow(10, e);
                if (v > Math.Pow(10, hi)) continue;
                var y = Y(v);
                Rect(Left, y - 1, w, 2, Grid);
                Label(AxisText(m, e), 0, y - 18, Left - 10, 36, AlignType.Right);
            }
        }
        Rect(Left, Top, 2, h, Grid);

        // Days: the first and the last, and one between when there is room.
        var labelled = new List<int> { first };
        if (span >= 4) labelled.Add(first + span / 2);
        if (days.Count > 1) labelled.Add(days[^1].Day);
        foreach (var d in labelled)
            Label(DayText(d), X(d) - 60, Top + h + 10, 120, 36, AlignType.Center);

        for (var i = 1; i < days.Count; i++)
            Segment(X(days[i - 1].Day), Y(stages[i - 1]), X(days[i].Day), Y(stages[i]));
        var dots = days.Count <= 60;
        for (var i = 0; i < days.Count; i++)
        {
            float x = X(days[i].Day), y = Y(stages[i]);
            var before = i == 0 ? 0 : days[i - 1].Rebirths;
            if (days[i].Rebirths > before)
            {
                Dot(x, y, MarkSize, Mark, MarkRim, 3);
                RebirthMarks++;
            }
            else if (dots) Dot(x, y, DotSize, DotColor, LineColor, 2);
            Points++;
        }
    }

    /// <summary>A mark of the stage axis, <paramref name="m"/> × 10^<paramref name="e"/>: digits up to 10 000, then "1E+5", "2E+5" …, short enough for the margin.</summary>
    public static string AxisText(double m, double e) =>
        e < 5 ? (m * Math.Pow(10, e)).ToString("0", CultureInfo.InvariantCulture)
              : m.ToString("0", CultureInfo.InvariantCulture) + "E+" + e.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>A day number of the history as month/day.</summary>
    public static string DayText(int day) => PlayerDate.HistoryEpoch.AddDays(day).ToString("M/d", CultureInfo.InvariantCulture);

    private void Rect(float x, float y, float w, float h, Color fill)
    {
        var g = new GGraph { Shape = GraphShape.Rect, FillColor = fill, Touchable = false };
        g.SetXY(x, y);
        g.SetSize(w, h);
        _layer!.AddChild(g);
    }

    /// <summary>A line from (x1, y1) to (x2, y2): a thin bar turned about its left end.</summary>
    private void Segment(float x1, float y1, float x2, float y2)
    {
        float dx = x2 - x1, dy = y2 - y1;
        var g = new GGraph { Shape = GraphShape.Rect, FillColor = LineColor, Touchable = false };
        g.SetSize(MathF.Sqrt(dx * dx + dy * dy) + LineSize / 2, LineSize);
        g.PivotX = 0;
        g.PivotY = 0.5f;
        g.SetXY(x1, y1 - LineSize / 2);
        g.Rotation = MathF.Atan2(dy, dx) * 180 / MathF.PI;
        _layer!.AddChild(g);
    }

    private void Dot(float x, float y, float size, Color fill, Color rim, float rimSize)
    {
        var g = new GGraph { Shape = GraphShape.Ellipse, FillColor = fill, LineColor = rim, LineSize = rimSize, Touchable = false };
        g.SetXY(x - size / 2, y - size / 2);
        g.SetSize(size, size);
        _layer!.AddChild(g);
    }

    private void Label(string text, float x, float y, float w, float h, AlignType align)
    {
        var t = new GTextField { Text = text, FontSize = 26, Color = Ink, Align = align, VerticalAlign = VertAlignType.Middle };
        t.SetXY(x, y);
        t.SetSize(w, h);
        _layer!.AddChild(t);
    }
}
