/*
 * Supplies the drawing helpers for the art: colour arithmetic, paint and path factories, shading
 * effects and PNG output, plus a seeded random source. The path factories return shapes that
 * Shaded or Flat then fill and outline on the caller's canvas. Helpers that change the canvas clip
 * or transform restore it before returning. Bitmaps, paths and paints returned from here belong to
 * the caller, who disposes them.
 */
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// The shared look: one outline colour, light from the top-left, soft radial shading, and a few
/// colour helpers. Every family draws through these so the set reads as one game.
/// </summary>
internal static class Gfx
{
    public static readonly SKColor Outline = new(0x2a, 0x1c, 0x34);
    public static readonly SKColor Shadow = new(0x1a, 0x10, 0x22, 0x66);

    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    public static void SavePng(SKBitmap bmp, string file)
    {
        // WriteAllBytes does not create folders, so the target folder is made first; an existing
        // one is no error.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    public static SKColor Hsl(float h, float s, float l, byte a = 255)
    {
        // The remainder keeps the sign of its left side in C#, so 360 is added and the remainder
        // taken again: -30 becomes 330, and 750 becomes 30.
        h = ((h % 360) + 360) % 360;
        return SKColor.FromHsl(h, Math.Clamp(s, 0, 100), Math.Clamp(l, 0, 100), a);
    }

    public static SKColor Lighten(SKColor c, float amount)
    {
        // Amount is a fraction of the whole lightness scale, not of the current lightness: 0.16
        // adds 16 points, capped at 100.
        c.ToHsl(out var h, out var s, out var l);
        return SKColor.FromHsl(h, s, Math.Clamp(l + amount * 100, 0, 100), c.Alpha);
    }

    public static SKColor Darken(SKColor c, float amount)
    {
        c.ToHsl(out var h, out var s, out var l);
        // Shadows drift a little toward violet and gain saturation: warmer lights, cooler shades.
        var nh = h + (h > 90 && h < 270 ? 8 : -8) * amount * 2;
        // At amount 0.2 the hue moves 3.2 degrees, so 120 becomes 123.2 and 2 becomes -1.2, which
        // wraps to 358.8. The 6 points of saturation do not depend on amount, so even a pure grey
        // picks up a faint tint.
        return SKColor.FromHsl(((nh % 360) + 360) % 360, Math.Clamp(s + 6, 0, 100), Math.Clamp(l - amount * 100, 0, 100), c.Alpha);
    }

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>
    /// Expects t from 0 (all a) to 1 (all b), as it is not clamped before the byte casts. Fractions
    /// are cut off: halfway from 0 to 255 gives 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint FillPaint(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint StrokePaint(SKColor c, float w) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a shape with the house shading (lit top-left, shaded bottom-right) and outlines it.</summary>
    public static void Shaded(SKCanvas c, SKPath p, SKColor col, float outline, float light = 0.16f, float dark = 0.2f, bool gloss = false)
    {
        // Bounds also covers the control points of curves, so it can be larger than the visible
        // shape.
        var b = p.Bounds;
        var centre = new SKPoint(b.Left + b.Width * 0.32f, b.Top + b.Height * 0.28f);
        // For a 100x100 shape the radius is 95: the plain colour is reached 47.5 from the
        // highlight, and the bottom-right corner, about 99 away, is fully dark. The minimum of 4
        // keeps the gradient valid for tiny shapes.
        var r = Math.Max(4, Math.Max(b.Width, b.Height) * 0.95f);
        using (var sh = SKShader.CreateRadialGradient(centre, r,
                   new[] { Lighten(col, light), col, Darken(col, dark) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = sh })
            c.DrawPath(p, paint);
        if (gloss)
        {
            using var gp = FillPaint(SKColors.White.WithAlpha(70));
            // The clip keeps the gloss inside the shape; without the restore it would also cut off
            // the outer half of the outline drawn next.
            c.Save();
            c.ClipPath(p, antialias: true);
            c.DrawOval(new SKRect(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.08f, b.Left + b.Width * 0.52f, b.Top + b.Height * 0.34f), gp);
            c.Restore();
        }
        if (outline > 0)
        {
            using var sp = StrokePaint(Outline, outline);
            // Drawn last to cover the edges of fill and gloss. The stroke is centred on the path,
            // so half its width lies outside the shape.
            c.DrawPath(p, sp);
        }
    }

    /// <summary>Flat fill with an outline (small details where a gradient would be noise).</summary>
    public static void Flat(SKCanvas c, SKPath p, SKColor col, float outline)
    {
        using (var fp = FillPaint(col)) c.DrawPath(p, fp);
        if (outline > 0)
        {
            using var sp = StrokePaint(Outline, outline);
            c.DrawPath(p, sp);
        }
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>
    /// Takes x, y pairs, so the count must be even and at least two; the closing edge is added
    /// here.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>A closed shape through the points with rounded (quadratic) corners.</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> pts)
    {
        var p = new SKPath();
        var n = pts.Count;
        SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        // The points act as control points and the curve passes through the midpoints between
        // neighbours. For a square (0,0), (10,0), (10,10), (0,10) it starts at (0,5) and bends
        // towards (0,0) on its way to (5,0). The list must not be empty.
        p.MoveTo(Mid(pts[n - 1], pts[0]));
        for (var i = 0; i < n; i++) p.QuadTo(pts[i], Mid(pts[i], pts[(i + 1) % n]));
        p.Close();
        return p;
    }

    /// <summary>The small happy "w" mouth shared by monsters and pets.</summary>
    public static void WMouth(SKCanvas c, float x, float y, float half, float stroke)
    {
        using var sp = StrokePaint(Outline, stroke);
        using var m = new SKPath();
        m.MoveTo(x - half, y);
        // With half = 10 the control points lie 7.2 below the ends but the middle only 1 below, so
        // two lobes hang down and meet in a point.
        m.QuadTo(x - half / 2, y + half * 0.72f, x, y + half * 0.1f);
        m.QuadTo(x + half / 2, y + half * 0.72f, x + half, y);
        c.DrawPath(m, sp);
    }

    /// <summary>Soft ground shadow under a standing figure.</summary>
    public static void GroundShadow(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        // The gradient is built for a unit circle at the origin; the translate and scale below
        // stretch circle and gradient together, so the fade reaches zero exactly at the ellipse's
        // rim.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(0, 0), 1,
            new[] { new SKColor(0x1a, 0x10, 0x22, 0x70), new SKColor(0x1a, 0x10, 0x22, 0) }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = sh };
        c.Save();
        c.Translate(cx, cy);
        c.Scale(rx, ry);
        c.DrawCircle(0, 0, 1, paint);
        c.Restore();
    }

    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor col, byte alpha = 160)
    {
        // Opacity drops to a third at 45% of the radius and to zero at the rim: 160, 53, 0.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            new[] { col.WithAlpha(alpha), col.WithAlpha((byte)(alpha / 3)), col.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = sh };
        c.DrawCircle(cx, cy, r, paint);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor col)
    {
        var p = new SKPath();
        p.MoveTo(x, y - r);
        // All four curves use the centre as control point, which pulls the sides inward and leaves
        // sharp tips.
        p.QuadTo(x, y, x + r, y);
        p.QuadTo(x, y, x, y + r);
        p.QuadTo(x, y, x - r, y);
        p.QuadTo(x, y, x, y - r);
        p.Close();
        using var fp = FillPaint(col);
        c.DrawPath(p, fp);
    }

    /// <summary>Draws a finished sprite again behind itself as a coloured halo.</summary>
    public static SKBitmap WithHalo(SKBitmap src, SKColor col, float sigma)
    {
        var dst = NewBitmap(src.Width, src.Height);
        using var c = new SKCanvas(dst);
        using var f = SKImageFilter.CreateDropShadow(0, 0, sigma, sigma, col);
        using var paint = new SKPaint { ImageFilter = f };
        // The zero-offset filter paints the blurred silhouette and the sprite over it in one draw.
        // The result keeps the source size, so a halo reaching past the border is cut off; src is
        // left unchanged.
        c.DrawBitmap(src, 0, 0, paint);
        return dst;
    }
}

/// <summary>Deterministic random numbers for one picture.</summary>
internal sealed class Rng(int seed)
{
    /// <summary>
    /// The same seed repeats the same values only for the same sequence of calls: an extra draw in
    /// the middle shifts everything after it.
    /// </summary>
    private readonly System.Random _r = new(seed);
    public float F(float a, float b) => a + (float)_r.NextDouble() * (b - a);
    public int I(int a, int bExclusive) => _r.Next(a, bExclusive);
    public bool Chance(double p) => _r.NextDouble() < p;
    /// <summary>
    /// The list must not be empty.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> xs) => xs[_r.Next(xs.Count)];
}
