/*
 * Draws a WeekLog as one PNG of four panels. Draw lays out a two-by-two grid and takes each panel
 * in turn: it picks a value range from the days, lets Axes draw grid, labels and caption, then
 * plots on top. X and Y are the shared mapping from day index and value to pixels, so the range
 * handed to Axes has to match the one used for the marks. Bars serves the two grouped charts,
 * while the level line and the diamond stacks are drawn inline.
 */
using SkiaSharp;

namespace Tapblade.Balance;

/// <summary>
/// The week per day in four panels: the highest level (log scale) with the rebirths, weapons and
/// pets owned, the longest stretch of play with nothing new against the 15-minute goal, and
/// where the diamonds came from and went.
/// </summary>
public static class WeekChart
{
    private const int W = 1400, H = 1000, Pad = 70;
    private static readonly SKColor Ink = new(0xF3, 0xE9, 0xD2), Grid = new(0x2A, 0x37, 0x60), Gold = new(0xE8, 0xC6, 0x6A);
    /// <summary>
    /// Position matters: Bars colours the first value of a day with entry 0 and the second with
    /// entry 1, and the captions name those as blue and red. Reordering the entries makes the
    /// captions wrong.
    /// </summary>
    private static readonly SKColor[] Palette =
    [
        new(0x5A, 0xC8, 0xFA), new(0xD8, 0x40, 0x2F), new(0x7B, 0xD1, 0x6B), new(0xE8, 0xC6, 0x6A),
        new(0xB0, 0x7C, 0xF0), new(0xF0, 0x8C, 0x3C), new(0x4F, 0xD6, 0xC0), new(0xC0, 0xC0, 0xC0),
    ];

    /// <summary>
    /// The log needs at least one day, because Max over an empty list throws. An existing file at
    /// the path is replaced.
    /// </summary>
    public static void Draw(WeekLog log, string path)
    {
        using var surface = SKSurface.Create(new SKImageInfo(W, H));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x12, 0x1A, 0x30));
        var fontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var font = new SKFont(typeface, 16);
        using var title = new SKFont(typeface, 20) { Embolden = true };
        using var big = new SKFont(typeface, 26) { Embolden = true };
        using var text = new SKPaint { Color = Ink, IsAntialias = true };
        c.DrawText("A week of play: per day", Pad, 38, SKTextAlign.Left, big, text);

        var days = log.Days;
        // Three pads share the width: left, middle and right. That gives (1400 - 210) / 2 = 595
        // pixels per panel, and the height works out at (1000 - 60 - 210) / 2 = 365 with 60 kept
        // for the heading.
        var half = (W - 3 * Pad) / 2f;
        var panelH = (H - 60 - 3 * Pad) / 2f;
        SKRect Panel(int col, int row) => SKRect.Create(Pad + col * (half + Pad), 60 + Pad + row * (panelH + Pad), half, panelH);

        // Highest level, log scale, with the rebirths of the day.
        var p = Panel(0, 0);
        // The axis runs over powers of ten, so a best level of 2,500 (log 3.4) gives a top of 4.
        // The floor of 10 keeps the top at 1 or more, so Y never divides by zero here.
        var top = Math.Ceiling(Math.Log10(Math.Max(10, days.Max(d => d.HighestLevel))));
        Axes(c, p, days.Count, 0, top, v => $"1e{v:0}", 1, font, text, "highest level (log) — number: rebirths that day", title);
        using (var line = new SKPaint { Color = Palette[0], StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke })
        using (var dot = new SKPaint { Color = Palette[0], IsAntialias = true })
        {
            SKPoint? last = null;
            for (var i = 0; i < days.Count; i++)
            {
                var pt = new SKPoint(X(p, days.Count, i), Y(p, 0, top, Math.Log10(days[i].HighestLevel)));
                if (last is { } l) c.DrawLine(l, pt, line);
                c.DrawCircle(pt, 6, dot);
                c.DrawText($"{days[i].Rebirths}", pt.X, pt.Y - 12, SKTextAlign.Center, font, text);
                last = pt;
            }
        }

        // Weapons and pets owned.
        p = Panel(1, 0);
        var most = Math.Max(50, days.Max(d => Math.Max(d.WeaponsOwned, d.PetsOwned)));
        Axes(c, p, days.Count, 0, most, v => $"{v:0}", 10, font, text, "owned at the end of the day: weapons (blue), pets (red)", title);
        Bars(c, p, days.Count, 0, most, [.. days.Select(d => new[] { (double)d.WeaponsOwned, d.PetsOwned })]);

        // Longest dry stretch, with the goal.
        p = Panel(0, 1);
        // Seconds become minutes, rounded up to a multiple of 5: 31 gives 35. The floor of 25
        // keeps the 15-minute goal line inside the panel. Scaling by the no-routine stretch covers
        // both bars, since leaving novelties out can only lengthen a stretch.
        var dry = Math.Max(25, Math.Ceiling(days.Max(d => d.LongestDryNoRoutine) / 60 / 5) * 5);
        Axes(c, p, days.Count, 0, dry, v => $"{v:0}", 5, font, text, "longest dry stretch (min); red: hunts, items, pet levels left out", title);
        Bars(c, p, days.Count, 0, dry, [.. days.Select(d => new[] { d.LongestDry / 60, d.LongestDryNoRoutine / 60 })]);
        using (var goal = new SKPaint { Color = Gold, StrokeWidth = 2, IsAntialias = true, PathEffect = SKPathEffect.CreateDash([8, 6], 0) })
            c.DrawLine(p.Left, Y(p, 0, dry, WeekLog.DryLimit / 60), p.Right, Y(p, 0, dry, WeekLog.DryLimit / 60), goal);

        // Diamonds: in by source (left bar), out by use (right bar), log-free stacked in millions.
        p = Panel(1, 1);
        // The sorted order fixes both the stacking and the colour of each kind, so bars and legend
        // agree.
        var sources = days.SelectMany(d => d.Diamonds.Keys).Distinct().Order(StringComparer.Ordinal).ToList();
        var maxSum = days.Max(d => Math.Max(d.Diamonds.Values.Where(v => v > 0).Sum(), -d.Diamonds.Values.Where(v => v < 0).Sum()));
        // Head room above the bars for the legend.
        var scale = Math.Max(1, Math.Ceiling(maxSum * 1.5 / 1e5) * 1e5);
        // Labels are in millions while the bars below use raw diamonds. Both ranges start at zero
        // and differ only by the factor 1e6, so they line up.
        Axes(c, p, days.Count, 0, scale / 1e6, v => $"{v:0.#}M", scale / 1e6 / 5, font, text, "diamonds: in (left) and spent (right), by kind", title);
        var slot = p.Width / days.Count;
        for (var i = 0; i < days.Count; i++)
        {
            // Multiplying by the sign turns spending positive for the right bar. A kind holds one
            // net sum per day, so it lands in one bar only: +500 goes left, -300 goes right as
            // 300.
            foreach (var (sign, dx) in new[] { (1, -0.22f), (-1, 0.22f) })
            {
                double acc = 0;
                foreach (var s in sources)
                {
                    var v = days[i].Diamonds.GetValueOrDefault(s) * sign;
                    if (v <= 0) continue;
                    using var fill = new SKPaint { Color = Palette[sources.IndexOf(s) % Palette.Length] };
                    var x = X(p, days.Count, i) + dx * slot;
                    // Each piece starts where the previous one ended, at acc, and its top edge
                    // lies at acc + v.
                    c.DrawRect(SKRect.Create(x - slot * 0.18f, Y(p, 0, scale, acc + v), slot * 0.36f, Y(p, 0, scale, acc) - Y(p, 0, scale, acc + v)), fill);
                    acc += v;
                }
            }
        }
        for (var k = 0; k < sources.Count; k++)
        {
            using var fill = new SKPaint { Color = Palette[k % Palette.Length] };
            // Three entries per row by integer division: entry 4 sits in the second column of the
            // second row.
            float lx = p.Left + 8 + k % 3 * (p.Width / 3), ly = p.Top + 18 + k / 3 * 20;
            c.DrawRect(SKRect.Create(lx, ly - 11, 12, 12), fill);
            c.DrawText(sources[k], lx + 18, ly, SKTextAlign.Left, font, text);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Created only after drawing and encoding, so an exception there leaves an earlier chart
        // untouched.
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// Centre of the day's slot: with seven days in 595 pixels a slot is 85 wide and day 0 sits
    /// 42.5 from the left.
    /// </summary>
    private static float X(SKRect p, int n, int i) => p.Left + (i + 0.5f) * p.Width / n;

    /// <summary>
    /// Canvas y grows downwards, hence the subtraction from the bottom. Values outside the range
    /// are not clamped, and max must differ from min.
    /// </summary>
    private static float Y(SKRect p, double min, double max, double v) => p.Bottom - (float)((v - min) / (max - min)) * p.Height;

    private static void Axes(SKCanvas c, SKRect p, int days, double min, double max, Func<double, string> label, double step,
        SKFont font, SKPaint text, string caption, SKFont title)
    {
        using var grid = new SKPaint { Color = Grid, StrokeWidth = 1, IsAntialias = true };
        // The small tolerance keeps the top grid line when repeated adding overshoots max
        // slightly. The step must be positive or the loop does not end.
        for (var v = min; v <= max + 1e-9; v += step)
        {
            c.DrawLine(p.Left, Y(p, min, max, v), p.Right, Y(p, min, max, v), grid);
            c.DrawText(label(v), p.Left - 6, Y(p, min, max, v) + 5, SKTextAlign.Right, font, text);
        }
        for (var i = 0; i < days; i++) c.DrawText($"day {i + 1}", X(p, days, i), p.Bottom + 22, SKTextAlign.Center, font, text);
        c.DrawText(caption, p.Left, p.Top - 12, SKTextAlign.Left, title, text);
    }

    private static void Bars(SKCanvas c, SKRect p, int days, double min, double max, double[][] values)
    {
        var slot = p.Width / days;
        for (var i = 0; i < values.Length; i++)
        {
            var n = values[i].Length;
            // A day's bars share 70% of its slot, centred on X, which leaves a gap between days.
            var w = slot * 0.7f / n;
            for (var k = 0; k < n; k++)
            {
                using var fill = new SKPaint { Color = Palette[k % Palette.Length] };
                var x = X(p, days, i) - slot * 0.35f + k * w;
                var y = Y(p, min, max, values[i][k]);
                c.DrawRect(SKRect.Create(x, y, w - 2, p.Bottom - y), fill);
            }
        }
    }
}
