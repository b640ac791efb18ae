/*
 * Draws two frame sequences in code and writes them as images, each with a JSON that lists the
 * frames. Write is the way in: for each frame number it calls Hero or Lightning, passes the bitmap
 * to Program.Save, disposes it and collects the resource path, then gives the list to WriteJson.
 * Hero takes sword angle and lean from Pose; Lightning builds its bolts with BoltLine and paints
 * them with StrokeBolt. No state passes from one frame to the next, so motion is continuous only
 * because formulas and random seeds agree between frames.
 */
using System.Text.Json;
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// The hero's sword swing (37 frames at 50 per second: one play lasts 0.74 s, the time between two
/// automatic hits) and the lightning strike of skill one. Each sequence has a JSON next to it with the
/// frame resource paths and the delay per frame, from which the UI builds its movie clip.
/// </summary>
internal static class Animations
{
    /// <summary>
    /// Pose and the bob in Hero use numbers that assume the last frame is 36, and the sheet caption
    /// in Write repeats the count and delay, so a new length means changing those too.
    /// </summary>
    public const int HeroFrames = 37;
    public const float HeroDelay = 0.02f;
    /// <summary>
    /// Lightning fades its impact to nothing at frame 15, the last one, by dividing by 12 from
    /// frame 3 on; that 12 has to follow this count.
    /// </summary>
    public const int BoltFrames = 16;
    public const float BoltDelay = 0.05f;

    public static void Write(string assets, int seed, ContactSheet sheet)
    {
        var heroPaths = new List<string>();
        for (var f = 0; f < HeroFrames; f++)
        {
            using var bmp = Hero(f);
            var path = $"Image/Hero/attack_{f:00}";
            heroPaths.Add(path);
            Program.Save(bmp, assets, path, sheet, "Hero attack (Image/Hero/attack_nn, 37 frames x 0.02 s = 0.74 s)", $"{f:00}");
        }
        WriteJson(Path.Combine(assets, "Image/Hero/attack.json"), heroPaths, HeroDelay, 256, 256);

        var boltPaths = new List<string>();
        for (var f = 0; f < BoltFrames; f++)
        {
            using var bmp = Lightning(f, seed);
            var path = $"Image/Effect/lightning_{f:00}";
            boltPaths.Add(path);
            Program.Save(bmp, assets, path, sheet, "Lightning (Image/Effect/lightning_nn, 16 frames x 0.05 s)", $"{f:00}");
        }
        WriteJson(Path.Combine(assets, "Image/Effect/lightning.json"), boltPaths, BoltDelay, BoltW, BoltH);
    }

    private static void WriteJson(string file, List<string> frames, float delay, int w, int h)
    {
        // The serializer takes the property names of this anonymous object as JSON keys (frames,
        // frameDelay, width, height), so renaming the frames parameter would change the file
        // format.
        var doc = new { frames, frameDelay = delay, width = w, height = h };
        File.WriteAllText(file, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    // ---- hero --------------------------------------------------------------------------------

    private const float Rest = 35, Raised = -70, Struck = 135;

    /// <summary>
    /// Smoothstep: 0 gives 0, 0.5 gives 0.5 and 1 gives 1, with zero slope at both ends, so a
    /// movement starts and stops gently. It expects t between 0 and 1.
    /// </summary>
    private static float Ease(float t) => t * t * (3 - 2 * t);

    /// <summary>Sword angle in degrees (0 = straight up, clockwise) and body lean for frame f.</summary>
    internal static (float Angle, float Lean) Pose(int f)
    {
        if (f <= 17) { var t = Ease(f / 17f); return (Rest + (Raised - Rest) * t, -6 * t); }
        // Strike, frames 18 to 23: squaring t makes the blade speed up until it lands. Frame 20
        // has t = 0.5, squared 0.25, so the angle is -70 + 205 × 0.25 = -18.75 and the lean is -6
        // + 4 = -2.
        if (f <= 23) { var t = (f - 17) / 6f; t *= t; return (Raised + (Struck - Raised) * t, -6 + 16 * t); }
        // The blow is held for frames 24 to 27. The branch after it eases back and reaches 35° and
        // lean 0 at frame 36, the pose of frame 0, so the loop closes without a jump.
        if (f <= 27) return (Struck, 10);
        { var t = Ease((f - 27) / 9f); return (Struck + (Rest - Struck) * t, 10 * (1 - t)); }
    }

    private static SKBitmap Hero(int f)
    {
        var bmp = Gfx.NewBitmap(256, 256);
        using var c = new SKCanvas(bmp);
        var (angle, lean) = Pose(f);
        const float ol = 4.5f;
        const float px = 124, py = 150;
        Gfx.GroundShadow(c, 112, 238, 62, 11);

        // The shadow is drawn before this Save, so it stays still while the figure leans about a
        // point near its feet and bobs. The bob is one full sine over 36 steps, zero at the first
        // and last frame.
        c.Save();
        c.RotateDegrees(lean * 0.6f, 112, 236);
        var bob = MathF.Sin(f / 36f * MathF.PI * 2) * 1.5f;
        c.Translate(0, bob);

        var steel = new SKColor(0xc8, 0xd0, 0xe0);
        var tunic = new SKColor(0x3c, 0x6c, 0xd8);
        var skin = new SKColor(0xff, 0xd8, 0xb8);
        var cape = new SKColor(0xd8, 0x3c, 0x48);

        // Cape, swaying a little behind the swing.
        using (var capePath = new SKPath())
        {
            var sway = -lean * 1.5f;
            capePath.MoveTo(92, 140);
            capePath.CubicTo(70 + sway, 170, 56 + sway, 200, 50 + sway * 1.5f, 226);
            capePath.LineTo(92 + sway * 0.5f, 220);
            capePath.CubicTo(100, 190, 110, 170, 112, 142);
            capePath.Close();
            Gfx.Shaded(c, capePath, cape, ol);
        }
        // Legs.
        foreach (var (x, col) in new[] { (96f, Gfx.Darken(tunic, 0.12f)), (122f, tunic) })
        {
            using var leg = Gfx.RoundRect(x - 9, 196, 18, 30, 7);
            Gfx.Shaded(c, leg, col, ol);
            using var boot = Gfx.RoundRect(x - 11, 218, 28, 16, 7);
            Gfx.Shaded(c, boot, new SKColor(0x7a, 0x4c, 0x34), ol);
        }
        // Back arm with a round shield.
        using (var shield = Gfx.Circle(86, 168, 24))
        {
            Gfx.Shaded(c, shield, new SKColor(0xe8, 0xb8, 0x40), ol, 0.2f);
            using var boss = Gfx.Circle(86, 168, 9);
            Gfx.Shaded(c, boss, steel, 3);
        }
        // Body.
        using (var body = Gfx.RoundRect(88, 136, 48, 66, 18)) Gfx.Shaded(c, body, tunic, ol);
        using (var plate = Gfx.RoundRect(94, 142, 38, 40, 12)) Gfx.Shaded(c, plate, steel, 3.5f, 0.2f);
        using (var belt = Gfx.RoundRect(90, 182, 44, 9, 3)) Gfx.Shaded(c, belt, new SKColor(0x7a, 0x4c, 0x34), 3);
        // Head with a plumed helmet, looking right.
        using (var head = Gfx.Circle(114, 100, 40)) Gfx.Shaded(c, head, skin, ol, 0.1f, 0.15f);
        using (var helm = new SKPath())
        {
            helm.MoveTo(72, 104);
            helm.CubicTo(68, 48, 160, 48, 156, 96);
            helm.LineTo(134, 90);
            helm.QuadTo(112, 84, 96, 92);
            helm.LineTo(92, 112);
            helm.Close();
            Gfx.Shaded(c, helm, steel, ol, 0.2f);
        }
        using (var plume = new SKPath())
        {
            plume.MoveTo(100, 62);
            plume.CubicTo(90, 30, 60, 30, 48, 50);
            plume.CubicTo(64, 46, 76, 54, 86, 68);
            plume.Close();
            Gfx.Shaded(c, plume, cape, 3.5f);
        }
        using (var eye = Gfx.Oval(132, 106, 6, 8)) Gfx.Flat(c, eye, new SKColor(0x2a, 0x1c, 0x30), 0);
        using (var hl = Gfx.FillPaint(SKColors.White)) c.DrawCircle(130, 103, 2.4f, hl);
        using (var blush = Gfx.FillPaint(new SKColor(0xff, 0x80, 0x90, 100))) c.DrawOval(new SKRect(130, 118, 146, 125), blush);
        using (var brow = Gfx.StrokePaint(Gfx.Outline, 3.5f)) c.DrawLine(124, 95, 140, 97, brow);

        // The slash trail, behind the blade.
        if (f >= 19 && f <= 28)
        {
            // A crescent of short arcs, brightest at the blade and fading behind it.
            var fade = f <= 23 ? 1f : 1 - (f - 23) / 6f;
            // The trail cannot reach back past the raised position: at frame 19 the blade has
            // moved only about 23°, so span is 23 and not 110.
            var span = Math.Min(angle - Raised, f <= 23 ? 110 : 80);
            const int steps = 10;
            for (var k = 0; k < steps; k++)
            {
                // Piece k = 0 touches the blade and is 29 px wide at full alpha; piece 9 is 5.6 px
                // wide with a tenth of it.
                var a1 = angle - span * k / steps;
                var a0 = angle - span * (k + 1) / steps;
                var w = 26f * (1 - k / (float)steps) + 3;
                var alpha = (byte)(235 * fade * (1 - k / (float)steps));
                using var arc = Gfx.StrokePaint(new SKColor(0xe8, 0xfa, 0xff, alpha), w);
                arc.StrokeCap = SKStrokeCap.Butt;
                var rr = 104f;
                // Skia measures arc angles from the right-hand side and Pose from straight up,
                // hence the -90. The extra half degree overlaps neighbouring pieces so that no
                // seam shows.
                c.DrawArc(new SKRect(px - rr, py - rr, px + rr, py + rr), a0 - 90, a1 - a0 + 0.5f, false, arc);
            }
        }

        // Front arm and sword, rotating about the shoulder.
        c.Save();
        // The sword parts are laid out pointing straight up and turned together about (px, py),
        // which is also the centre of the trail's arcs, so blade and trail stay aligned.
        c.RotateDegrees(angle, px, py);
        using (var arm = Gfx.RoundRect(px - 8, py - 34, 16, 40, 8)) Gfx.Shaded(c, arm, tunic, ol);
        using (var hand = Gfx.Circle(px, py - 36, 9)) Gfx.Shaded(c, hand, skin, 3.5f);
        using (var grip = Gfx.RoundRect(px - 4, py - 56, 8, 30, 3)) Gfx.Shaded(c, grip, new SKColor(0x5a, 0x3a, 0x2a), 3);
        using (var guard = Gfx.RoundRect(px - 15, py - 52, 30, 8, 3)) Gfx.Shaded(c, guard, new SKColor(0xf0, 0xc0, 0x40), 3);
        using (var blade = Gfx.Poly(px - 6, py - 52, px - 6, py - 112, px, py - 124, px + 6, py - 112, px + 6, py - 52))
        {
            Gfx.Shaded(c, blade, new SKColor(0xe4, 0xec, 0xf8), 3.5f, 0.15f);
            using var fuller = Gfx.StrokePaint(new SKColor(0xa8, 0xb4, 0xcc), 2);
            c.DrawLine(px, py - 58, px, py - 110, fuller);
        }
        using (var pommel = Gfx.Circle(px, py - 24, 5)) Gfx.Shaded(c, pommel, new SKColor(0xf0, 0xc0, 0x40), 3);
        c.Restore();
        c.Restore();

        // k is 1 at frame 23, when the swing lands, and 1/3 at frames 21 and 25. A wider range
        // would bring k to zero and then below it, which the alpha casts cannot hold.
        if (f is >= 21 and <= 25)
        {
            // The flash where the blade meets the enemy.
            var k = 1 - Math.Abs(f - 23) / 3f;
            Gfx.Glow(c, 214, 170, 40 * k + 10, new SKColor(0xff, 0xf8, 0xd0), (byte)(220 * k));
            Gfx.Sparkle(c, 214, 170, 26 * k + 6, SKColors.White.WithAlpha((byte)(255 * k)));
        }
        return bmp;
    }

    // ---- lightning ---------------------------------------------------------------------------

    private const int BoltW = 320, BoltH = 640;
    private const float ImpactY = 540;

    /// <summary>
    /// Builds a jagged line by midpoint displacement: each pass puts a shifted point in the middle
    /// of each segment, and the shift shrinks to 55% so later detail is finer. The ends a and b
    /// stay exact. Depth 6 gives 64 segments, thus 65 points; depth 4 gives 17.
    /// </summary>
    private static List<SKPoint> BoltLine(Rng r, SKPoint a, SKPoint b, float spread, int depth)
    {
        var pts = new List<SKPoint> { a, b };
        for (var d = 0; d < depth; d++)
        {
            var next = new List<SKPoint> { pts[0] };
            for (var k = 1; k < pts.Count; k++)
            {
                var p0 = pts[k - 1];
                var p1 = pts[k];
                next.Add(new SKPoint((p0.X + p1.X) / 2 + r.F(-spread, spread), (p0.Y + p1.Y) / 2 + r.F(-spread, spread) * 0.3f));
                next.Add(p1);
            }
            pts = next;
            spread *= 0.55f;
        }
        return pts;
    }

    private static void StrokeBolt(SKCanvas c, List<SKPoint> pts, float scale, float brightness)
    {
        using var path = new SKPath();
        path.MoveTo(pts[0]);
        for (var k = 1; k < pts.Count; k++) path.LineTo(pts[k]);
        using var glow = Gfx.StrokePaint(new SKColor(0x60, 0x9c, 0xff, (byte)(150 * brightness)), 30 * scale);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10 * scale);
        c.DrawPath(path, glow);
        using var mid = Gfx.StrokePaint(new SKColor(0xa8, 0xd8, 0xff, (byte)(230 * brightness)), 10 * scale);
        c.DrawPath(path, mid);
        using var core = Gfx.StrokePaint(new SKColor(0xff, 0xff, 0xf0, (byte)(255 * brightness)), 4 * scale);
        c.DrawPath(path, core);
    }

    private static SKBitmap Lightning(int f, int seed)
    {
        var bmp = Gfx.NewBitmap(BoltW, BoltH);
        using var c = new SKCanvas(bmp);
        var cx = BoltW / 2f;
        // Two bolt shapes alternate while the strike lasts, so it flickers.
        var shape = new Rng(seed * 3 + 77 + (f / 2) % 2);
        var main = BoltLine(shape, new SKPoint(cx + shape.F(-60, 60), -10), new SKPoint(cx, ImpactY), 90, 6);

        if (f <= 1)
        {
            // A charge gathering in the sky.
            Gfx.Glow(c, cx, 30, 80 + f * 30, new SKColor(0xa0, 0xc8, 0xff), (byte)(120 + f * 60));
        }
        if (f >= 1 && f <= 9)
        {
            var grow = f == 1 ? 0.35f : f == 2 ? 0.75f : 1f;
            var bright = f <= 7 ? (f % 2 == 0 ? 1f : 0.8f) : f == 8 ? 0.55f : 0.3f;
            // Of 65 points, frame 1 shows 22, frame 2 shows 48 and later frames the whole line, so
            // the bolt shoots downward. Two points are the least that make a segment.
            var n = Math.Max(2, (int)(main.Count * grow));
            StrokeBolt(c, main.GetRange(0, n), 1, bright);
            if (f >= 3 && f <= 7)
            {
                // Side branches.
                for (var b = 0; b < 3; b++)
                {
                    // Branches leave the main bolt at indexes 13, 26 and 39 of its 65 points.
                    // Their shapes come from the same generator, already advanced by the main
                    // line, so frames that share a bolt shape also share branches.
                    var at = main[main.Count * (b + 1) / 5];
                    var end = new SKPoint(at.X + shape.F(-110, 110), at.Y + shape.F(60, 150));
                    StrokeBolt(c, BoltLine(shape, at, end, 40, 4), 0.45f, bright * 0.9f);
                }
            }
        }
        if (f >= 3)
        {
            // Impact: a bright burst that spreads and fades, with sparks flying out.
            var t = (f - 3) / 12f;
            var k = 1 - t;
            Gfx.Glow(c, cx, ImpactY, 70 + 90 * t, new SKColor(0xb0, 0xd8, 0xff), (byte)(230 * k));
            Gfx.Glow(c, cx, ImpactY, 30 + 20 * t, SKColors.White, (byte)(255 * k * k));
            using var ring = Gfx.StrokePaint(new SKColor(0xd0, 0xec, 0xff, (byte)(200 * k)), 6 * k + 1);
            c.DrawOval(new SKRect(cx - 40 - 120 * t, ImpactY - 12 - 30 * t, cx + 40 + 120 * t, ImpactY + 12 + 30 * t), ring);
            // The seed does not include the frame number, so each frame draws the same 14
            // directions and speeds and only t moves the sparks along.
            var sparks = new Rng(seed * 5 + 11);
            for (var s = 0; s < 14; s++)
            {
                var a = sparks.F(-MathF.PI, 0.2f);
                var v = sparks.F(90, 200);
                var x = cx + MathF.Cos(a) * v * t * 1.4f;
                // The t² term acts as gravity: a spark sent straight up with v = 100 is at y 530
                // for t = 0.5 and has fallen to 600 for t = 1.
                var y = ImpactY + MathF.Sin(a) * v * t + 160 * t * t;
                Gfx.Sparkle(c, x, y, 10 * k + 2, new SKColor(0xe8, 0xf6, 0xff, (byte)(255 * k)));
            }
        }
        return bmp;
    }
}
