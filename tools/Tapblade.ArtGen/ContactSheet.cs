/*
 * Builds one PNG that shows many bitmaps side by side for checking by eye. Add shrinks or enlarges
 * a picture to fit a cell and queues it; Write then places the queue in rows under section
 * headings and paints it. Write makes two passes, because the bitmap's height is only known once
 * every cell has a position. All Add calls must therefore come before the Write that should show
 * them.
 */
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>Every picture, scaled into labelled cells, grouped by family, on one checkered sheet.</summary>
internal sealed class ContactSheet
{
    private const int Width = 2400;
    /// <summary>
    /// Order matters: Write starts a heading whenever the section differs from the previous item's,
    /// so a section added in two separate runs gets two headings.
    /// </summary>
    private readonly List<(string Section, string Label, SKBitmap Thumb, int CellW, int CellH)> _items = new();

    public int Count => _items.Count;

    public void Add(string section, string label, SKBitmap bmp)
    {
        // Cell sizes keep each family's relative scale readable at a glance.
        var (cw, ch) = bmp.Width >= 700 ? (180, 320) : bmp.Width >= 300 ? (160, 160) : bmp.Width >= 200 ? (128, 128) : bmp.Width >= 128 ? (116, 116) : (96, 96);
        // Tall pictures get a narrow cell instead: 256x512 would fall in the 128x128 class, but
        // 512 > 384 moves it to 100x200.
        if (bmp.Height > bmp.Width * 1.5 && bmp.Width < 700) (cw, ch) = (100, 200);
        // The smaller ratio makes both sides fit and keeps the proportions; a 64x64 picture is
        // enlarged 1.5 times to fill 96x96.
        var scale = Math.Min((float)cw / bmp.Width, (float)ch / bmp.Height);
        var tw = Math.Max(1, (int)(bmp.Width * scale));
        var th = Math.Max(1, (int)(bmp.Height * scale));
        var thumb = bmp.Resize(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        _items.Add((section, label, thumb, cw, ch));
    }

    public void Write(string file)
    {
        using var typeface = LoadTypeface();
        using var labelFont = new SKFont(typeface, 13);
        using var titleFont = new SKFont(typeface, 26) { Embolden = true };
        const int pad = 10, labelH = 18, titleH = 44;

        // Lay out once to learn the height, then draw.
        var layout = new List<(int Index, int X, int Y)>();
        var titles = new List<(string Text, int Y)>();
        int x = pad, y = pad, rowH = 0;
        string? section = null;
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Section != section)
            {
                // Closes the previous section's last row, which has not yet been added to y.
                if (section != null) y += rowH + pad;
                section = it.Section;
                titles.Add((section, y));
                y += titleH;
                x = pad;
                rowH = 0;
            }
            // With 180-wide cells x advances by 190 from 10, so twelve fit and the thirteenth, at
            // 2290, wraps.
            if (x + it.CellW + pad > Width)
            {
                x = pad;
                y += rowH + pad;
                rowH = 0;
            }
            layout.Add((i, x, y));
            x += it.CellW + pad;
            rowH = Math.Max(rowH, it.CellH + labelH);
        }
        // The last row is still open here, so its height is added; an empty queue gives a height
        // of 20.
        var height = y + rowH + pad;

        using var bmp = Gfx.NewBitmap(Width, height);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x24, 0x20, 0x2e));
        using var textPaint = Gfx.FillPaint(new SKColor(0xee, 0xe8, 0xf4));
        using var titlePaint = Gfx.FillPaint(new SKColor(0xff, 0xd8, 0x7a));
        using var checkA = Gfx.FillPaint(new SKColor(0x3a, 0x36, 0x46));
        using var checkB = Gfx.FillPaint(new SKColor(0x46, 0x42, 0x52));
        // Text is placed by its baseline, hence the offset of 32 into the 44-pixel title band.
        foreach (var (text, ty) in titles) c.DrawText(text, pad, ty + 32, SKTextAlign.Left, titleFont, titlePaint);
        foreach (var (i, cx, cy) in layout)
        {
            var it = _items[i];
            // A checkerboard behind each cell shows where a picture is transparent.
            for (var yy = 0; yy < it.CellH; yy += 12)
                for (var xx = 0; xx < it.CellW; xx += 12)
                    c.DrawRect(cx + xx, cy + yy, Math.Min(12, it.CellW - xx), Math.Min(12, it.CellH - yy), ((xx + yy) / 12 % 2 == 0) ? checkA : checkB);
            c.DrawBitmap(it.Thumb, cx + (it.CellW - it.Thumb.Width) / 2f, cy + (it.CellH - it.Thumb.Height) / 2f);
            c.DrawText(it.Label, cx + it.CellW / 2f, cy + it.CellH + 14, SKTextAlign.Center, labelFont, textPaint);
        }
        Gfx.SavePng(bmp, file);
    }

    private static SKTypeface LoadTypeface()
    {
        // Labels only: any sans face will do; the pictures themselves never contain text.
        var fromEnv = Environment.GetEnvironmentVariable("ARTGEN_FONT");
        if (fromEnv != null && File.Exists(fromEnv)) return SKTypeface.FromFile(fromEnv);
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", "C:\\Windows\\Fonts", "/System/Library/Fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            // The fallback to any .ttf applies within one root before the next root is tried.
            var f = Directory.EnumerateFiles(dir, "DejaVuSans.ttf", SearchOption.AllDirectories).FirstOrDefault()
                    ?? Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).FirstOrDefault();
            if (f != null) return SKTypeface.FromFile(f);
        }
        return SKTypeface.Default;
    }
}
