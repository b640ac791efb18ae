/*
 * Paints the battle backdrops in code, one bitmap per scene. Write walks its table of scene
 * methods, gives each a fresh canvas and its own seeded Rng, darkens the result with Vignette and
 * hands the bitmap to Program.Save. A scene works from back to front, sky first and foreground
 * detail late, so later calls cover earlier ones and their order matters. Positions are canvas
 * pixels with Y growing downward, tied together by W, H and Ground. Random values come from one
 * Rng in call order, so adding, dropping or moving a draw changes the random details after it in
 * that scene.
 */
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// Seven battle scenes, 720×1280. The fight happens in the upper half (ground line near y 640);
/// the lower half stays calm and darkens downward because the tab panels cover it.
/// </summary>
internal static class Backgrounds
{
    private const int W = 720, H = 1280, Ground = 640;

    public static void Write(string assets, int seed, ContactSheet sheet)
    {
        // The position in this table sets both the file number and the seed: index 0 becomes BG01.
        // Moving an entry renames the scene's image and changes its random details.
        var scenes = new (string Name, Action<SKCanvas, Rng> Draw)[]
        {
            ("meadow", Meadow), ("forest", Forest), ("desert", Desert), ("snow", Snow),
            ("volcano", Volcano), ("cave", Cave), ("sky temple", SkyTemple),
        };
        for (var i = 0; i < scenes.Length; i++)
        {
            using var bmp = Gfx.NewBitmap(W, H);
            using (var c = new SKCanvas(bmp))
            {
                // A new generator per scene keeps the scenes independent, so an extra random draw
                // in Forest leaves Desert as it was.
                var rng = new Rng(seed * 31 + 1000 + i);
                scenes[i].Draw(c, rng);
                Vignette(c);
            }
            Program.Save(bmp, assets, $"Image/BackGround/BG0{i + 1}", sheet, "Backgrounds (Image/BackGround/BG0n)", $"BG0{i + 1} {scenes[i].Name}");
        }
    }

    // ---- shared scenery pieces -------------------------------------------------------------

    private static void VGradient(SKCanvas c, float y0, float y1, params SKColor[] cols)
    {
        // With null positions the colours are spread evenly: three colours sit at y0, halfway and
        // y1. The rectangle spans just y0 to y1, so nothing outside that band is touched.
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), cols, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawRect(0, y0, W, y1 - y0, p);
    }

    /// <summary>A band of hills or mountains: a rough top edge filled down to the bottom, lit from above.</summary>
    private static SKPath Ridge(Rng r, float baseY, float amp, int bumps, float jag)
    {
        var p = new SKPath();
        // The outline starts and ends 10 px below the image and 20 px beyond its sides, so only
        // the top edge can be seen.
        p.MoveTo(-20, H + 10);
        var phase = r.F(0, 6.28f);
        var phase2 = r.F(0, 6.28f);
        for (var x = -20; x <= W + 20; x += 8)
        {
            var t = x / (float)W;
            // The first wave lifts the edge by 0.1 to 1.0 times amp and the second adds or takes
            // away up to 0.3, so without jag y lies between baseY + 0.2 amp and baseY - 1.3 amp:
            // for baseY 550 and amp 70, from 564 up to 459. A jag of 0 draws no random numbers
            // here, so turning it on also shifts the later draws of the scene.
            var y = baseY - amp * (0.55f + 0.45f * MathF.Sin(t * bumps * 3.1416f + phase))
                    - amp * 0.3f * MathF.Sin(t * bumps * 7.3f + phase2)
                    - (jag > 0 ? r.F(-jag, jag) : 0);
            p.LineTo(x, y);
        }
        p.LineTo(W + 20, H + 10);
        p.Close();
        return p;
    }

    /// <summary>
    /// y0 and y1 are canvas positions, not taken from the shape: above y0 the fill is plain top
    /// colour and below y1 plain bottom colour. Callers therefore choose the range to suit the
    /// visible part of the path.
    /// </summary>
    private static void FillV(SKCanvas c, SKPath p, SKColor top, SKColor bottom, float y0, float y1)
    {
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// Strokes the whole closed outline. It shows as a single edge only because the callers' paths
    /// run their other sides outside the image.
    /// </summary>
    private static void EdgeLine(SKCanvas c, SKPath p, SKColor col, float w)
    {
        using var sp = Gfx.StrokePaint(col, w);
        c.DrawPath(p, sp);
    }

    /// <summary>
    /// x and y mark the centre of the leftmost puff, not of the cloud, which reaches from x - 38s
    /// to x + 156s. The puffs go into one path that is painted once, so a translucent colour does
    /// not build up where they overlap.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, SKColor col, byte alpha = 235)
    {
        var p = new SKPath();
        p.AddCircle(x, y, 38 * s);
        p.AddCircle(x + 42 * s, y - 18 * s, 48 * s);
        p.AddCircle(x + 92 * s, y - 4 * s, 40 * s);
        p.AddCircle(x + 128 * s, y + 8 * s, 28 * s);
        p.AddRoundRect(new SKRect(x - 20 * s, y, x + 150 * s, y + 34 * s), 17 * s, 17 * s);
        using var union = p.Simplify() ?? p;
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, y - 60 * s), new SKPoint(0, y + 34 * s),
            new[] { col.WithAlpha(alpha), Gfx.Darken(col, 0.12f).WithAlpha(alpha) }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(union, paint);
    }

    /// <summary>
    /// The halo is given 4.5 times the radius, so a sun of 46 gets 207; it goes first so the disc
    /// stays crisp on top.
    /// </summary>
    private static void Sun(SKCanvas c, float x, float y, float r, SKColor core, SKColor halo)
    {
        Gfx.Glow(c, x, y, r * 4.5f, halo, 120);
        using var p = Gfx.FillPaint(core);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>Light falling from the top-left as soft diagonal beams.</summary>
    private static void Rays(SKCanvas c, Rng r, SKColor col, int n, byte alpha)
    {
        for (var i = 0; i < n; i++)
        {
            var x0 = r.F(-200, 500);
            var w0 = r.F(30, 90);
            // Each beam slants 420 px to the right on its way down and ends 100 px wider than it
            // began. Its colour fades to alpha 0 at the same y where the shape ends, so no lower
            // edge shows.
            var p = Gfx.Poly(x0, -10, x0 + w0, -10, x0 + w0 + 520, Ground + 60, x0 + 420, Ground + 60);
            using var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Ground + 60),
                new[] { col.WithAlpha(alpha), col.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            // Screen blending can only lighten, so crossing beams add up to brighter light and
            // never darken the scene.
            using var paint = new SKPaint { Shader = sh, IsAntialias = true, BlendMode = SKBlendMode.Screen };
            c.DrawPath(p, paint);
        }
    }

    /// <summary>The ground the monster stands on: a lit band near the horizon that darkens toward the bottom.</summary>
    private static void GroundPlane(SKCanvas c, SKColor near, SKColor far, SKColor deep)
    {
        // The top is a shallow curve that rises slightly above Ground in the middle. It hides
        // whatever was painted lower down before it, such as the filled bodies of the ridges.
        var p = new SKPath();
        p.MoveTo(-10, Ground);
        p.CubicTo(200, Ground - 14, 520, Ground - 10, W + 10, Ground + 4);
        p.LineTo(W + 10, H + 10);
        p.LineTo(-10, H + 10);
        p.Close();
        // The gradient order is far, near, deep, unlike the parameter order. far sits at the
        // horizon, near a quarter of the way down at about y 793, and deep at the bottom.
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, Ground - 10), new SKPoint(0, H),
            new[] { far, near, deep }, new[] { 0f, 0.25f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(p, paint);
    }

    /// <summary>The stage: a soft lighter ellipse where the monster stands.</summary>
    private static void Stage(SKCanvas c, SKColor col, float y = Ground + 70)
    {
        // The gradient is made for a circle of radius 1 at the origin, and the canvas transform
        // stretches both to an ellipse with radii 300 and 70, so colour and shape end together.
        // Translate has to come before Scale, or the offset would be scaled too.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(0, 0), 1, new[] { col.WithAlpha(110), col.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sh, IsAntialias = true };
        c.Save();
        c.Translate(W / 2f, y);
        c.Scale(300, 70);
        c.DrawCircle(0, 0, 1, paint);
        c.Restore();
    }

    private static void Vignette(SKCanvas c)
    {
        // Clear out to 55% of the radius, about 598 px from a centre at (324, 486), so the fight
        // stays untouched and only the outer parts darken.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(W * 0.45f, H * 0.38f), H * 0.85f,
            new[] { SKColors.Transparent, SKColors.Transparent, new SKColor(0x14, 0x0c, 0x1c, 0x70) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh };
        c.DrawRect(0, 0, W, H, p);
        // The panels sit on the lower half: keep it quiet.
        VGradient(c, H * 0.62f, H, SKColors.Transparent, new SKColor(0x14, 0x0c, 0x1c, 0x90));
    }

    private static void Tuft(SKCanvas c, float x, float y, float s, SKColor col)
    {
        // Three pointed blades in one outline; y is the foot, and the tallest tip, the middle one,
        // stands 26s above it.
        var p = new SKPath();
        p.MoveTo(x - 10 * s, y);
        p.QuadTo(x - 8 * s, y - 10 * s, x - 12 * s, y - 20 * s);
        p.QuadTo(x - 3 * s, y - 10 * s, x, y - 26 * s);
        p.QuadTo(x + 3 * s, y - 10 * s, x + 12 * s, y - 18 * s);
        p.QuadTo(x + 8 * s, y - 8 * s, x + 10 * s, y);
        p.Close();
        using var fp = Gfx.FillPaint(col);
        c.DrawPath(p, fp);
    }

    private static void Rock(SKCanvas c, Rng r, float x, float y, float s, SKColor col)
    {
        var pts = new List<SKPoint>();
        for (var k = 0; k < 7; k++)
        {
            // Angles from π to 2π trace the upper half from left to right, since Y grows downward.
            // The two points added after the loop form the flat foot, right one first, so the
            // outline carries on round without crossing itself.
            var a = MathF.PI + k * MathF.PI / 6;
            pts.Add(new SKPoint(x + MathF.Cos(a) * s * r.F(0.8f, 1.1f), y + MathF.Sin(a) * s * r.F(0.6f, 0.9f)));
        }
        pts.Add(new SKPoint(x + s, y));
        pts.Add(new SKPoint(x - s, y));
        using var path = Gfx.Smooth(pts);
        Gfx.Shaded(c, path, col, 3, 0.12f, 0.18f);
    }

    private static void PineTree(SKCanvas c, float x, float baseY, float h, SKColor col, SKColor? snow, float outline)
    {
        using (var trunk = Gfx.RoundRect(x - h * 0.04f, baseY - h * 0.3f, h * 0.08f, h * 0.32f, 3))
            Gfx.Flat(c, trunk, Gfx.Darken(new SKColor(0x6b, 0x45, 0x32), 0.1f), outline);
        for (var k = 0; k < 3; k++)
        {
            // k counts from the lowest tier upward, and each tier is painted over the one below.
            // For h = 100 the tops are 57, 82 and 107 above baseY and the lower edges 15, 40 and
            // 65, so tiers overlap by 17. wide is half the width.
            var top = baseY - h * (0.57f + 0.25f * k);
            var wide = h * (0.36f - 0.08f * k);
            var bot = top + h * 0.42f;
            using var tri = Gfx.Smooth(new[] { new SKPoint(x, top - 6), new SKPoint(x + wide, bot), new SKPoint(x - wide, bot) });
            Gfx.Shaded(c, tri, col, outline, 0.1f, 0.14f);
            if (snow is { } sc)
            {
                using var cap = Gfx.Smooth(new[] { new SKPoint(x, top - 4), new SKPoint(x + wide * 0.45f, top + h * 0.2f), new SKPoint(x, top + h * 0.15f), new SKPoint(x - wide * 0.45f, top + h * 0.2f) });
                Gfx.Flat(c, cap, sc, 0);
            }
        }
    }

    private static void RoundTree(SKCanvas c, Rng r, float x, float baseY, float h, SKColor leaf, float outline)
    {
        using (var trunk = Gfx.Poly(x - h * 0.05f, baseY, x - h * 0.03f, baseY - h * 0.55f, x + h * 0.03f, baseY - h * 0.55f, x + h * 0.05f, baseY))
            Gfx.Shaded(c, trunk, new SKColor(0x6e, 0x4a, 0x34), outline);
        var crown = new SKPath();
        for (var k = 0; k < 5; k++)
            crown.AddCircle(x + r.F(-0.22f, 0.22f) * h, baseY - h * r.F(0.62f, 0.85f), h * r.F(0.2f, 0.28f));
        // Merging the circles leaves one outer contour, so the outline is not drawn through the
        // middle of the crown.
        using var u = crown.Simplify() ?? crown;
        Gfx.Shaded(c, u, leaf, outline, 0.14f, 0.18f);
    }

    // ---- the scenes --------------------------------------------------------------------------

    private static void Meadow(SKCanvas c, Rng r)
    {
        VGradient(c, 0, Ground, new SKColor(0x5d, 0xb2, 0xea), new SKColor(0xb8, 0xe4, 0xfa), new SKColor(0xf2, 0xfa, 0xe8));
        Sun(c, 120, 150, 46, new SKColor(0xff, 0xf6, 0xd0), new SKColor(0xff, 0xf0, 0xa0));
        Cloud(c, 330, 160, 1.1f, SKColors.White);
        Cloud(c, 40, 300, 0.8f, SKColors.White, 220);
        Cloud(c, 500, 330, 0.7f, SKColors.White, 210);
        var far = Ridge(r, Ground - 90, 70, 3, 0);
        FillV(c, far, new SKColor(0x8c, 0xc8, 0xc0), new SKColor(0xa8, 0xd8, 0xc8), Ground - 200, Ground);
        var mid = Ridge(r, Ground - 20, 60, 2, 0);
        FillV(c, mid, new SKColor(0x7c, 0xc8, 0x6a), new SKColor(0x58, 0xa8, 0x50), Ground - 100, Ground);
        EdgeLine(c, mid, new SKColor(0x4a, 0x8c, 0x46, 0x80), 3);
        for (var i = 0; i < 6; i++) RoundTree(c, r, r.F(0, W), Ground - r.F(20, 50), r.F(90, 130), new SKColor(0x4e, 0xa0, 0x4c), 3);
        GroundPlane(c, new SKColor(0x6c, 0xbe, 0x58), new SKColor(0x8c, 0xd4, 0x6c), new SKColor(0x2e, 0x5c, 0x34));
        // A dirt path leading into the distance.
        using (var path = new SKPath())
        {
            // The path widens from 60 px at the horizon to 430 px at the bottom edge, which gives
            // the depth.
            path.MoveTo(330, Ground);
            path.CubicTo(300, 800, 160, 1000, 90, H);
            path.LineTo(520, H);
            path.CubicTo(480, 1000, 420, 800, 390, Ground);
            path.Close();
            FillV(c, path, new SKColor(0xd8, 0xbc, 0x86), new SKColor(0x8a, 0x6c, 0x4a), Ground, H);
        }
        Stage(c, new SKColor(0xff, 0xff, 0xd8));
        for (var i = 0; i < 70; i++)
        {
            var y = r.F(Ground + 10, H - 100);
            // Scale grows with y to suggest nearness: about 0.5 near the horizon and 1.58 at y
            // 1180.
            var s = 0.5f + (y - Ground) / 500f;
            Tuft(c, r.F(0, W), y, s, new SKColor(0x4a, 0x9a, 0x44));
        }
        var flowerCols = new[] { new SKColor(0xff, 0xf0, 0x80), new SKColor(0xff, 0x9c, 0xb8), SKColors.White, new SKColor(0xc8, 0xa0, 0xff) };
        for (var i = 0; i < 60; i++)
        {
            var y = r.F(Ground + 10, H - 200);
            var x = r.F(0, W);
            // Flowers that would fall on the upper part of the path are dropped, not moved, so 60
            // is an upper limit. The colour is picked after this test, so a skipped flower uses
            // fewer random values than a kept one.
            if (x > 280 && x < 460 && y < 900) continue;
            var s = 2.5f + (y - Ground) / 120f;
            using var fp = Gfx.FillPaint(r.Pick(flowerCols));
            for (var k = 0; k < 5; k++) c.DrawCircle(x + MathF.Cos(k * 1.256f) * s, y + MathF.Sin(k * 1.256f) * s, s * 0.8f, fp);
            using var cp = Gfx.FillPaint(new SKColor(0xff, 0xc0, 0x30));
            c.DrawCircle(x, y, s * 0.6f, cp);
        }
    }

    private static void Forest(SKCanvas c, Rng r)
    {
        VGradient(c, 0, Ground, new SKColor(0x1e, 0x4c, 0x4a), new SKColor(0x5c, 0x9a, 0x78), new SKColor(0xc8, 0xe0, 0xa0));
        // Each entry is colour, tree height and outline width. Rows go from pale and small to dark
        // and tall, and only the nearest has an outline.
        var layers = new[]
        {
            (new SKColor(0x6e, 0xa2, 0x80), 260f, 0f), (new SKColor(0x4c, 0x84, 0x64), 340f, 0f), (new SKColor(0x30, 0x66, 0x4c), 420f, 2f),
        };
        // Each row walks from -40 past the right edge in steps of 50 to 90 px, so the number of
        // trees, roughly 9 to 16, varies, and with it the random values left for the rest of the
        // scene.
        foreach (var (col, h, ol) in layers)
            for (var x = -40f; x < W + 40; x += r.F(50, 90))
                PineTree(c, x, Ground - 30 + r.F(-10, 20), h * r.F(0.8f, 1.15f), col, null, ol);
        Rays(c, r, new SKColor(0xff, 0xf4, 0xc0), 5, 70);
        GroundPlane(c, new SKColor(0x4a, 0x7c, 0x3c), new SKColor(0x6a, 0x9c, 0x4c), new SKColor(0x1a, 0x34, 0x24));
        Stage(c, new SKColor(0xe8, 0xff, 0xb0));
        // Big foreground trunks frame the fight.
        foreach (var (x, w) in new[] { (30f, 90f), (690f, 110f) })
        {
            // The trunks are painted after the ground and the stage so they stand in front. They
            // flare by 20 px on each side towards the foot at y 793.6, the height where Vignette
            // starts its downward darkening.
            using var trunk = Gfx.Poly(x - w / 2, -10, x + w / 2, -10, x + w / 2 + 20, H * 0.62f, x - w / 2 - 20, H * 0.62f);
            Gfx.Shaded(c, trunk, new SKColor(0x5a, 0x3c, 0x2c), 5, 0.1f, 0.2f);
            using var bark = Gfx.StrokePaint(new SKColor(0x3a, 0x24, 0x1c), 4);
            for (var k = 0; k < 5; k++)
            {
                var bx = x - w / 3 + k * w / 6;
                c.DrawLine(bx, 40 + k * 90, bx + 6, 240 + k * 120, bark);
            }
        }
        for (var i = 0; i < 14; i++)
        {
            var x = r.F(60, W - 60);
            var y = r.F(Ground + 40, H - 220);
            if (x > 240 && x < 480 && y < 800) continue;
            var s = 0.6f + (y - Ground) / 400f;
            using (var stem = Gfx.RoundRect(x - 5 * s, y - 18 * s, 10 * s, 20 * s, 4 * s)) Gfx.Shaded(c, stem, new SKColor(0xf4, 0xe8, 0xd0), 2.5f);
            using (var cap = new SKPath())
            {
                // A sweep of 180 degrees from the left side goes over the top, and Close adds the
                // flat underside.
                cap.AddArc(new SKRect(x - 18 * s, y - 34 * s, x + 18 * s, y - 2 * s), 180, 180);
                cap.Close();
                Gfx.Shaded(c, cap, i % 3 == 0 ? new SKColor(0xe8, 0x50, 0x48) : new SKColor(0xd8, 0x90, 0x50), 2.5f);
            }
        }
        for (var i = 0; i < 50; i++)
        {
            var y = r.F(Ground + 10, H - 120);
            Tuft(c, r.F(0, W), y, 0.5f + (y - Ground) / 450f, new SKColor(0x36, 0x6c, 0x38));
        }
        // Fireflies.
        for (var i = 0; i < 26; i++) Gfx.Glow(c, r.F(0, W), r.F(200, Ground + 200), r.F(6, 14), new SKColor(0xe8, 0xff, 0x90), 200);
    }

    private static void Desert(SKCanvas c, Rng r)
    {
        VGradient(c, 0, Ground, new SKColor(0xf0, 0x8c, 0x58), new SKColor(0xfa, 0xc4, 0x78), new SKColor(0xfe, 0xea, 0xb8));
        Sun(c, 150, 220, 70, new SKColor(0xff, 0xf4, 0xd8), new SKColor(0xff, 0xd0, 0x80));
        // Mesas far away.
        var mesa = new SKPath();
        mesa.MoveTo(-10, Ground);
        float x0 = -10;
        while (x0 < W)
        {
            // Each mesa has 20 px slopes on both sides; with w at least 80 the flat top stays at
            // least 40 px wide. The gap to the next one runs at Ground - 10.
            var w = r.F(80, 180);
            var h = r.F(60, 140);
            mesa.LineTo(x0 + 20, Ground - h);
            mesa.LineTo(x0 + w - 20, Ground - h);
            mesa.LineTo(x0 + w, Ground - 10);
            x0 += w + r.F(20, 80);
            mesa.LineTo(x0, Ground - 10);
        }
        // x0 may have passed W + 10 by now; the outline then doubles back outside the image, where
        // it does not show.
        mesa.LineTo(W + 10, Ground);
        mesa.Close();
        FillV(c, mesa, new SKColor(0xd8, 0x8c, 0x68), new SKColor(0xe8, 0xac, 0x80), Ground - 150, Ground);
        var dune1 = Ridge(r, Ground + 10, 50, 2, 0);
        FillV(c, dune1, new SKColor(0xf4, 0xcc, 0x88), new SKColor(0xe0, 0xa8, 0x68), Ground - 60, Ground + 80);
        GroundPlane(c, new SKColor(0xec, 0xbc, 0x7c), new SKColor(0xf8, 0xd8, 0x98), new SKColor(0x7c, 0x4c, 0x34));
        // Ripples in the sand.
        using (var rip = Gfx.StrokePaint(new SKColor(0xc8, 0x90, 0x5c, 0x90), 3))
            for (var i = 0; i < 22; i++)
            {
                var y = r.F(Ground + 30, H - 100);
                var x = r.F(-50, W);
                var len = r.F(60, 160) * (0.6f + (y - Ground) / 500f);
                using var p = new SKPath();
                p.MoveTo(x, y);
                p.QuadTo(x + len / 2, y - 10, x + len, y);
                c.DrawPath(p, rip);
            }
        Stage(c, new SKColor(0xff, 0xf4, 0xd0));
        foreach (var (cx, cy, s) in new[] { (80f, 760f, 1.3f), (620f, 700f, 1f), (560f, 980f, 1.6f) })
        {
            // cx and cy give the foot of the trunk. Each arm is an upright piece plus a bar that
            // reaches into the trunk, so Simplify can join all five into one contour with a single
            // outline.
            var cactus = new SKPath();
            cactus.AddRoundRect(new SKRect(cx - 14 * s, cy - 110 * s, cx + 14 * s, cy), 14 * s, 14 * s);
            cactus.AddRoundRect(new SKRect(cx - 44 * s, cy - 80 * s, cx - 22 * s, cy - 40 * s), 11 * s, 11 * s);
            cactus.AddRoundRect(new SKRect(cx - 44 * s, cy - 52 * s, cx - 4 * s, cy - 34 * s), 9 * s, 9 * s);
            cactus.AddRoundRect(new SKRect(cx + 22 * s, cy - 96 * s, cx + 42 * s, cy - 56 * s), 10 * s, 10 * s);
            cactus.AddRoundRect(new SKRect(cx + 4 * s, cy - 70 * s, cx + 42 * s, cy - 54 * s), 8 * s, 8 * s);
            using var u = cactus.Simplify() ?? cactus;
            Gfx.GroundShadow(c, cx + 10, cy, 50 * s, 10 * s);
            Gfx.Shaded(c, u, new SKColor(0x5c, 0xa0, 0x58), 4, 0.14f, 0.2f);
        }
        for (var i = 0; i < 8; i++) Rock(c, r, r.F(0, W), r.F(Ground + 60, H - 150), r.F(14, 30), new SKColor(0xb8, 0x7c, 0x5c));
    }

    private static void Snow(SKCanvas c, Rng r)
    {
        VGradient(c, 0, Ground, new SKColor(0x6c, 0x8c, 0xd0), new SKColor(0xb4, 0xcc, 0xf0), new SKColor(0xe8, 0xf0, 0xff));
        // Big mountains, lit faces to the left.
        foreach (var (px, py, w) in new[] { (180f, 260f, 340f), (520f, 200f, 420f), (760f, 330f, 260f) })
        {
            // px, py is the peak and w half the width at the foot. The third peak lies at x 760,
            // beyond the image, so only its left slope shows.
            using var m = Gfx.Poly(px - w, Ground, px, py, px + w, Ground);
            FillV(c, m, new SKColor(0x9c, 0xac, 0xd8), new SKColor(0x7c, 0x8c, 0xc0), py, Ground);
            using var lit = Gfx.Poly(px - w, Ground, px, py, px + w * 0.1f, Ground);
            using var lp = Gfx.FillPaint(new SKColor(0xc0, 0xcc, 0xf0));
            c.DrawPath(lit, lp);
            // The outer corners lie 30% of the way down both slopes, exactly on the mountain's
            // edges: for the first peak at y 374 with x 78 and 282. The three points after them
            // form the ragged lower rim.
            using var cap = Gfx.Poly(px - w * 0.3f, py + 0.3f * (Ground - py), px, py, px + w * 0.3f, py + 0.3f * (Ground - py),
                px + w * 0.12f, py + 0.24f * (Ground - py), px, py + 0.33f * (Ground - py), px - w * 0.14f, py + 0.25f * (Ground - py));
            using var cp = Gfx.FillPaint(new SKColor(0xfa, 0xfc, 0xff));
            c.DrawPath(cap, cp);
        }
        var hills = Ridge(r, Ground - 10, 40, 3, 0);
        FillV(c, hills, new SKColor(0xf4, 0xf8, 0xff), new SKColor(0xd0, 0xdc, 0xf4), Ground - 60, Ground);
        for (var i = 0; i < 12; i++)
            PineTree(c, r.F(-20, W + 20), Ground - r.F(0, 30), r.F(100, 150), new SKColor(0x3c, 0x70, 0x6c), new SKColor(0xf4, 0xf8, 0xff), 3);
        GroundPlane(c, new SKColor(0xe4, 0xec, 0xfa), new SKColor(0xf8, 0xfc, 0xff), new SKColor(0x6c, 0x7c, 0xac));
        Stage(c, SKColors.White);
        using (var sh = Gfx.StrokePaint(new SKColor(0xb0, 0xc0, 0xe4), 4))
            for (var i = 0; i < 14; i++)
            {
                var y = r.F(Ground + 40, H - 120);
                var x = r.F(-40, W);
                using var p = new SKPath();
                p.MoveTo(x, y);
                p.QuadTo(x + 60, y - 14, x + 140, y);
                c.DrawPath(p, sh);
            }
        // These two larger trees have fixed places at the sides and are painted after the ground,
        // so they frame the scene in front of it; the small ones were painted before it.
        PineTree(c, 40, 900, 300, new SKColor(0x34, 0x66, 0x60), new SKColor(0xf4, 0xf8, 0xff), 5);
        PineTree(c, 690, 860, 260, new SKColor(0x34, 0x66, 0x60), new SKColor(0xf4, 0xf8, 0xff), 5);
        using (var flake = Gfx.FillPaint(SKColors.White.WithAlpha(220)))
            for (var i = 0; i < 120; i++) c.DrawCircle(r.F(0, W), r.F(0, H * 0.75f), r.F(1.5f, 4.5f), flake);
    }

    private static void Volcano(SKCanvas c, Rng r)
    {
        VGradient(c, 0, Ground, new SKColor(0x2a, 0x10, 0x24), new SKColor(0x7c, 0x24, 0x2c), new SKColor(0xe8, 0x70, 0x3c));
        // Smoke.
        for (var i = 0; i < 9; i++) Cloud(c, 250 + r.F(-120, 160), 330 - i * 34 + r.F(-10, 10), r.F(0.7f, 1.2f), new SKColor(0x4c, 0x34, 0x40), 200);
        // The cone is painted over the foot of the smoke, so the plume seems to rise from the
        // crater, the flat stretch from x 310 to 420 at y 360.
        using (var cone = Gfx.Poly(60, Ground, 310, 360, 420, 360, 690, Ground))
        {
            FillV(c, cone, new SKColor(0x5c, 0x30, 0x34), new SKColor(0x3a, 0x1c, 0x24), 360, Ground);
            using var lit = Gfx.Poly(60, Ground, 310, 360, 350, 360, 300, Ground);
            using var lp = Gfx.FillPaint(new SKColor(0x7a, 0x40, 0x3c));
            c.DrawPath(lit, lp);
        }
        Gfx.Glow(c, 365, 360, 120, new SKColor(0xff, 0x90, 0x30), 200);
        using (var lava = Gfx.StrokePaint(new SKColor(0xff, 0x8c, 0x2c), 10))
        using (var lavaCore = Gfx.StrokePaint(new SKColor(0xff, 0xe0, 0x70), 4))
            foreach (var (dx, len) in new[] { (-20f, 180f), (30f, 240f), (55f, 140f) })
            {
                using var p = new SKPath();
                // Streams start close together inside the crater and spread to three times dx: -20
                // runs from x 359 to 305, and 55 from 381.5 to 530.
                p.MoveTo(365 + dx * 0.3f, 366);
                p.CubicTo(365 + dx, 420, 365 + dx * 2.2f, 460, 365 + dx * 3, 366 + len);
                c.DrawPath(p, lava);
                c.DrawPath(p, lavaCore);
            }
        var rocks = Ridge(r, Ground + 10, 40, 4, 3);
        FillV(c, rocks, new SKColor(0x3c, 0x22, 0x2a), new SKColor(0x2a, 0x16, 0x1e), Ground - 50, Ground + 40);
        GroundPlane(c, new SKColor(0x4a, 0x2c, 0x30), new SKColor(0x5a, 0x34, 0x34), new SKColor(0x18, 0x0c, 0x14));
        // Lava cracks in the ground glow through.
        using (var crack = Gfx.StrokePaint(new SKColor(0xff, 0x7c, 0x2c), 5))
        using (var crackGlow = Gfx.StrokePaint(new SKColor(0xff, 0x60, 0x20, 0x50), 18))
            for (var i = 0; i < 7; i++)
            {
                var x = r.F(0, W);
                var y = r.F(Ground + 60, H - 200);
                using var p = new SKPath();
                p.MoveTo(x, y);
                // x and y are moved inside the call, so each segment starts where the last one
                // ended: a crack wanders 80 to 240 px to the right in four pieces.
                for (var k = 0; k < 4; k++) p.LineTo(x += r.F(20, 60), y += r.F(-14, 20));
                c.DrawPath(p, crackGlow);
                c.DrawPath(p, crack);
            }
        Stage(c, new SKColor(0xff, 0xa0, 0x60));
        for (var i = 0; i < 9; i++) Rock(c, r, r.F(0, W), r.F(Ground + 80, H - 160), r.F(18, 40), new SKColor(0x4c, 0x30, 0x34));
        for (var i = 0; i < 50; i++) Gfx.Glow(c, r.F(0, W), r.F(100, H * 0.7f), r.F(3, 8), new SKColor(0xff, 0xb0, 0x40), 230);
    }

    private static void Cave(SKCanvas c, Rng r)
    {
        VGradient(c, 0, H, new SKColor(0x1c, 0x14, 0x30), new SKColor(0x3a, 0x2c, 0x5c), new SKColor(0x24, 0x1a, 0x3a));
        // Back wall: a glowing opening far behind.
        Gfx.Glow(c, 380, 420, 340, new SKColor(0x7c, 0x8c, 0xe8), 120);
        var back = Ridge(r, Ground - 40, 90, 3, 4);
        FillV(c, back, new SKColor(0x3c, 0x30, 0x60), new SKColor(0x2c, 0x22, 0x48), Ground - 200, Ground);
        // Stalactites hanging from the ceiling.
        var ceil = new SKPath();
        ceil.MoveTo(-10, -10);
        for (var x = -10f; x < W + 20;)
        {
            var w = r.F(30, 80);
            // Spikes that start left of 120 or right of 580 are longer: 78 to 338 px against 42 to
            // 182 in the middle, which keeps the space above the fight open.
            var d = r.F(60, 260) * (x < 120 || x > 580 ? 1.3f : 0.7f);
            ceil.LineTo(x, 40 + r.F(0, 30));
            ceil.LineTo(x + w / 2, 40 + d);
            x += w;
            ceil.LineTo(x, 40 + r.F(0, 30));
        }
        ceil.LineTo(W + 20, -10);
        ceil.Close();
        FillV(c, ceil, new SKColor(0x20, 0x18, 0x36), new SKColor(0x6a, 0x58, 0x9c), 0, 330);
        EdgeLine(c, ceil, Gfx.Outline, 4);
        GroundPlane(c, new SKColor(0x3c, 0x30, 0x5a), new SKColor(0x54, 0x46, 0x7c), new SKColor(0x14, 0x0e, 0x20));
        Stage(c, new SKColor(0xa0, 0xb0, 0xff));
        // Crystals glow in cyan and magenta.
        var crystalCols = new[] { new SKColor(0x5c, 0xe8, 0xf0), new SKColor(0xe8, 0x6c, 0xe0), new SKColor(0x8c, 0x9c, 0xff) };
        foreach (var (cx, cy, s) in new[] { (70f, 760f, 1.5f), (640f, 720f, 1.2f), (560f, 1000f, 1.8f), (150f, 1060f, 1.3f), (600f, 600f, 0.8f), (110f, 610f, 0.8f) })
        {
            var col = r.Pick(crystalCols);
            Gfx.Glow(c, cx, cy - 30 * s, 110 * s, col, 110);
            for (var k = -1; k <= 1; k++)
            {
                var h = (k == 0 ? 90 : 60) * s;
                var ang = k * 0.4f;
                // Each shard turns about its own foot because Translate comes before
                // RotateRadians; 0.4 rad is about 23°. Save and Restore keep one shard's turn from
                // carrying over to the next.
                c.Save();
                c.Translate(cx + k * 14 * s, cy);
                c.RotateRadians(ang);
                using var shard = Gfx.Poly(-12 * s, 0, -12 * s, -h * 0.75f, 0, -h, 12 * s, -h * 0.75f, 12 * s, 0);
                Gfx.Shaded(c, shard, col, 3, 0.25f, 0.25f);
                using var facet = Gfx.Poly(-12 * s, -h * 0.75f, 0, -h, 0, 0, -12 * s, 0);
                using var fp = Gfx.FillPaint(SKColors.White.WithAlpha(70));
                c.DrawPath(facet, fp);
                c.Restore();
            }
        }
        for (var i = 0; i < 10; i++) Rock(c, r, r.F(0, W), r.F(Ground + 60, H - 150), r.F(14, 34), new SKColor(0x4c, 0x40, 0x6c));
        for (var i = 0; i < 40; i++) Gfx.Glow(c, r.F(0, W), r.F(80, H * 0.7f), r.F(2, 6), new SKColor(0xb0, 0xf0, 0xff), 220);
    }

    private static void SkyTemple(SKCanvas c, Rng r)
    {
        VGradient(c, 0, H, new SKColor(0x7c, 0x8c, 0xe8), new SKColor(0xf0, 0xb0, 0xd0), new SKColor(0xff, 0xe0, 0xb0), new SKColor(0xf8, 0xc8, 0xa8));
        Sun(c, 130, 170, 54, new SKColor(0xff, 0xfa, 0xe8), new SKColor(0xff, 0xe8, 0xb0));
        Rays(c, r, new SKColor(0xff, 0xf8, 0xe0), 6, 60);
        // Far floating islands.
        foreach (var (x, y, s) in new[] { (560f, 240f, 0.5f), (110f, 420f, 0.4f), (640f, 470f, 0.35f) })
            Island(c, r, x, y, s, false);
        Cloud(c, 420, 360, 0.9f, new SKColor(0xff, 0xf4, 0xf8), 200);
        // The temple on the main island, which is the battle ground.
        // The island: a deep rock body under a pale paved top.
        SKPath Band(float sideDepth, float middleDepth)
        {
            // Both bands share this top curve, so the paving lies flush on the rock. Depths are
            // measured from Ground, and since middleDepth only places control points, the lower
            // edge reaches side + 0.75 × (middle - side): 355 for 160 and 420, which is y 995.
            var p = new SKPath();
            p.MoveTo(-10, Ground);
            p.CubicTo(200, Ground - 20, 520, Ground - 20, W + 10, Ground);
            p.LineTo(W + 10, Ground + sideDepth);
            p.CubicTo(510, Ground + middleDepth, 220, Ground + middleDepth, -10, Ground + sideDepth);
            p.Close();
            return p;
        }
        using (var main = Band(160, 420)) FillV(c, main, new SKColor(0xc4, 0x9c, 0x8c), new SKColor(0x6c, 0x4c, 0x6c), Ground, Ground + 400);
        using (var strata = Gfx.StrokePaint(new SKColor(0x5c, 0x40, 0x5c, 0x90), 4))
            for (var k = 1; k <= 3; k++)
            {
                using var line = new SKPath();
                line.MoveTo(40 + k * 30, Ground + 80 + k * 60);
                line.QuadTo(W / 2f, Ground + 120 + k * 80, W - 40 - k * 30, Ground + 80 + k * 60);
                c.DrawPath(line, strata);
            }
        using (var top = Band(60, 80)) FillV(c, top, new SKColor(0xf4, 0xec, 0xe0), new SKColor(0xd8, 0xc8, 0xc0), Ground - 20, Ground + 80);
        // Columns at both sides with a golden roof line.
        foreach (var x in new[] { 40f, 150f, 570f, 680f })
        {
            // x is the centre of the column. Capital and base are painted after the shaft and
            // cover its ends.
            using var col = Gfx.RoundRect(x - 22, Ground - 330, 44, 340, 6);
            Gfx.Shaded(c, col, new SKColor(0xf4, 0xee, 0xf0), 4, 0.05f, 0.16f);
            using var flute = Gfx.StrokePaint(new SKColor(0xc8, 0xbc, 0xd0), 3);
            c.DrawLine(x - 8, Ground - 310, x - 8, Ground - 10, flute);
            c.DrawLine(x + 8, Ground - 310, x + 8, Ground - 10, flute);
            using var capital = Gfx.RoundRect(x - 32, Ground - 350, 64, 24, 5);
            Gfx.Shaded(c, capital, new SKColor(0xf0, 0xc8, 0x60), 4);
            using var basis = Gfx.RoundRect(x - 30, Ground - 10, 60, 20, 5);
            Gfx.Shaded(c, basis, new SKColor(0xe8, 0xe0, 0xe8), 4);
        }
        foreach (var (x0, x1) in new[] { (0f, 190f), (530f, 720f) })
        {
            // Two beams instead of one leave the sky open from x 190 to 530, above the monster;
            // each spans two columns.
            using var beam = Gfx.RoundRect(x0, Ground - 380, x1 - x0, 32, 6);
            Gfx.Shaded(c, beam, new SKColor(0xf0, 0xc8, 0x60), 4);
        }
        Stage(c, SKColors.White);
        // Cloud sea below the island.
        for (var i = 0; i < 10; i++) Cloud(c, r.F(-120, W), r.F(Ground + 260, H - 80), r.F(1.0f, 1.8f), new SKColor(0xff, 0xf0, 0xf4), 230);
    }

    /// <summary>
    /// x is the centre and y the surface. Offsets are multiplied by s, so rock, shrine and tree
    /// shrink together.
    /// </summary>
    private static void Island(SKCanvas c, Rng r, float x, float y, float s, bool big)
    {
        using var rock = new SKPath();
        rock.MoveTo(x - 160 * s, y);
        rock.LineTo(x + 160 * s, y);
        rock.LineTo(x + 60 * s, y + 120 * s);
        rock.LineTo(x, y + 220 * s);
        rock.LineTo(x - 70 * s, y + 110 * s);
        rock.Close();
        FillV(c, rock, new SKColor(0xb8, 0x90, 0x98), new SKColor(0x8c, 0x6c, 0x8c), y, y + 220 * s);
        using var grass = Gfx.RoundRect(x - 170 * s, y - 20 * s, 340 * s, 34 * s, 16 * s);
        using var gp = Gfx.FillPaint(new SKColor(0xa8, 0xd8, 0x98));
        c.DrawPath(grass, gp);
        // A small shrine: two columns under a golden roof.
        using var pp = Gfx.FillPaint(new SKColor(0xf4, 0xee, 0xf4, 235));
        foreach (var dx in new[] { -40f, 40f })
            c.DrawRoundRect(new SKRect(x + (dx - 9) * s, y - 110 * s, x + (dx + 9) * s, y - 10 * s), 3 * s, 3 * s, pp);
        // The roof's lower edge at y - 108s overlaps the column tops at y - 110s, so no gap opens
        // between them at small scales.
        using var roof = Gfx.Poly(x - 70 * s, y - 108 * s, x, y - 150 * s, x + 70 * s, y - 108 * s);
        using var rp = Gfx.FillPaint(new SKColor(0xf0, 0xc8, 0x70, 235));
        c.DrawPath(roof, rp);
        using var tree = Gfx.FillPaint(new SKColor(0x88, 0xc8, 0x88, 235));
        c.DrawCircle(x + 110 * s, y - 46 * s, 34 * s, tree);
        c.DrawCircle(x + 130 * s, y - 30 * s, 26 * s, tree);
        _ = big;
        _ = r;
    }
}
