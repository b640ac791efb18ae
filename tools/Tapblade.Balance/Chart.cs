/*
 * Draws one simulated run as a PNG chart, hours across and level upwards. Draw first fixes the
 * vertical scale from the final level; its local functions X and Y then turn seconds and levels
 * into pixels for all the data. Layers go down in order, grid and labels, targets, level line,
 * weapon dots, so later ones cover earlier ones. The finished surface is then encoded and saved.
 */
using SkiaSharp;

namespace Tapblade.Balance;

/// <summary>Draws the level over hours of play, with the weapons bought and the targets.</summary>
public static class Chart
{
    /// <summary>
    /// The margins leave a plot of 1270×670 pixels.
    /// </summary>
    private const int W = 1400, H = 800, Left = 90, Right = 40, Top = 60, Bottom = 70;

    public static void Draw(RunResult r, double hours, string path)
    {
        using var surface = SKSurface.Create(new SKImageInfo(W, H));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x12, 0x1A, 0x30));
        // Rounds up to a grid step of 50, so 312 gives 350. The minimum of 300 keeps the level 260
        // target on the chart in a short run.
        var maxLevel = Math.Max(300, Math.Ceiling(r.FinalLevel / 50) * 50);
        // Takes seconds, though the axis is in hours: with hours at 10, 18,000 s lands at 90 + 635
        // = 725. Hours must be above zero.
        float X(double s) => Left + (float)(s / 3600 / hours) * (W - Left - Right);
        // Canvas y grows downwards, hence the subtraction: level 0 sits at 730 and maxLevel at 60.
        float Y(double level) => H - Bottom - (float)(level / maxLevel) * (H - Top - Bottom);

        using var grid = new SKPaint { Color = new SKColor(0x2A, 0x37, 0x60), StrokeWidth = 1, IsAntialias = true };
        using var text = new SKPaint { Color = new SKColor(0xF3, 0xE9, 0xD2), IsAntialias = true };
        // The game's own Latin font ships next to the binary; the platform default may have no glyphs at all.
        var fontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var font = new SKFont(typeface, 20);
        using var titleFont = new SKFont(typeface, 26) { Embolden = true };
        for (var h = 0; h <= hours; h++)
        {
            c.DrawLine(X(h * 3600), Top, X(h * 3600), H - Bottom, grid);
            c.DrawText($"{h}", X(h * 3600), H - Bottom + 26, SKTextAlign.Center, font, text);
        }
        for (var l = 0; l <= maxLevel; l += 50)
        {
            c.DrawLine(Left, Y(l), W - Right, Y(l), grid);
            c.DrawText($"{l}", Left - 10, Y(l) + 7, SKTextAlign.Right, font, text);
        }
        c.DrawText("level", 20, Top - 8, SKTextAlign.Left, font, text);
        c.DrawText("hours of play", (Left + W - Right) / 2f, H - 18, SKTextAlign.Center, font, text);
        c.DrawText("Greedy player: level over time (dots: weapons bought; gold: targets)", Left, 38, SKTextAlign.Left, titleFont, text);

        // Targets: level 30 by 15 min, 50 by 1 h, 260 between 8 and 15 h.
        using var small0 = new SKFont(typeface, 16);
        using var target = new SKPaint { Color = new SKColor(0xE8, 0xC6, 0x6A, 0xC0), StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var band = new SKPaint { Color = new SKColor(0xE8, 0xC6, 0x6A, 0x30), Style = SKPaintStyle.Fill };
        // The 12-pixel height just makes the band visible; it is not a range of levels.
        c.DrawRect(SKRect.Create(X(8 * 3600), Y(260) - 6, X(15 * 3600) - X(8 * 3600), 12), band);
        c.DrawLine(X(8 * 3600), Y(260), X(15 * 3600), Y(260), target);
        c.DrawCircle(X(15 * 60), Y(30), 7, target);
        c.DrawCircle(X(3600), Y(50), 7, target);
        c.DrawText("target: level 260 after 8-15 h", X(15 * 3600) - 4, Y(260) - 12, SKTextAlign.Right, font, text);
        c.DrawText("30 by 15 min", X(15 * 60) + 12, Y(30) + 24, SKTextAlign.Left, small0, text);
        c.DrawText("50 by 1 h", X(3600) + 12, Y(50) + 24, SKTextAlign.Left, small0, text);

        using var line = new SKPaint { Color = new SKColor(0x5A, 0xC8, 0xFA), StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke };
        // A step line: flat while waiting for a level, a rise when it comes.
        float px = X(0), py = Y(1);
        // The list index is the level and the value the second it was reached. The line already
        // starts at level 1, so the first rise is to 2.
        for (var l = 2; l < r.LevelReachedAt.Count; l++)
        {
            var x = X(r.LevelReachedAt[l]);
            c.DrawLine(px, py, x, py, line);
            c.DrawLine(x, py, x, Y(l), line);
            px = x;
            py = Y(l);
        }
        // Carries the last level flat to the end of the run, where no further rise closes the
        // line.
        c.DrawLine(px, py, X(r.Seconds), py, line);

        using var dot = new SKPaint { Color = new SKColor(0xD8, 0x40, 0x2F), IsAntialias = true };
        using var small = new SKFont(typeface, 15);
        foreach (var p in r.Weapons)
        {
            c.DrawCircle(X(p.Seconds), Y(p.Level), 5, dot);
            // Labelling ids divisible by five keeps the text sparse; each purchase still gets its
            // dot.
            if (p.WeaponId % 5 == 0) c.DrawText($"w{p.WeaponId}", X(p.Seconds) + 6, Y(p.Level) + 18, SKTextAlign.Left, small, text);
        }

        // The snapshot holds what has been drawn so far, so new layers belong above this line.
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
