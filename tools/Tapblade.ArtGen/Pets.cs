/*
 * Renders the set of pet icons, one transparent-edged layered drawing per index, and passes each
 * bitmap to the shared save routine along with the contact sheet. Write loops over the indices and
 * Draw paints one creature back to front: shadow and glow, wings or ears, head, markings clipped
 * to the head, horns or crest, then the face. The index is the only thing that selects a creature,
 * so the name table, the colour table and the tests on i inside Draw must agree on its meaning.
 * Drop supplies the one head shape that is not an oval.
 */
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>Twelve companion creatures, 128×128: round, big-eyed, each with its own ears, markings and colour.</summary>
internal static class Pets
{
    private const float Ol = 3.5f;
    /// <summary>
    /// Anchor for nearly all the geometry. Cy sits 6 px below the canvas middle, which leaves more
    /// room above the head for ears, horns and crests.
    /// </summary>
    private const float Cx = 64, Cy = 70;

    /// <summary>
    /// The position is the pet's index: it sets the output path and picks the branches in Draw,
    /// while the text only reaches the sheet label. Reordering entries would mislabel pets without
    /// changing their pictures, and a thirteenth entry would be drawn with the colours of index 11.
    /// </summary>
    private static readonly string[] Names =
    {
        "chick", "kitten", "fox", "bunny", "slime", "owl", "puppy", "frog", "panda", "dragon", "sprite", "phoenix",
    };

    public static void Write(string assets, int seed, ContactSheet sheet)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            using var bmp = Gfx.NewBitmap(128, 128);
            // The canvas is disposed at the end of this statement, so drawing is finished before
            // the bitmap is saved.
            using (var c = new SKCanvas(bmp)) Draw(c, i, new Rng(seed * 7 + i));
            Program.Save(bmp, assets, $"Image/PetIcon/{i}", sheet, "Pets (Image/PetIcon/n)", $"{i} {Names[i]}");
        }
    }

    private static void Draw(SKCanvas c, int i, Rng r)
    {
        // The generator is deliberately discarded, so the seed has no effect on the picture; a pet
        // depends on its index alone.
        _ = r;
        SKColor body, belly;
        (body, belly) = i switch
        {
            0 => (new SKColor(0xff, 0xd8, 0x4c), new SKColor(0xff, 0xf0, 0xb0)),
            1 => (new SKColor(0xf4, 0xa0, 0x50), new SKColor(0xff, 0xe8, 0xd0)),
            2 => (new SKColor(0xec, 0x78, 0x3c), new SKColor(0xff, 0xf4, 0xe8)),
            3 => (new SKColor(0xf4, 0xf0, 0xf4), new SKColor(0xff, 0xd0, 0xdc)),
            4 => (new SKColor(0x5c, 0xb8, 0xf0), new SKColor(0xb8, 0xe8, 0xff)),
            5 => (new SKColor(0xa0, 0x78, 0x58), new SKColor(0xe8, 0xd4, 0xb0)),
            6 => (new SKColor(0xc8, 0x98, 0x68), new SKColor(0xf4, 0xe4, 0xcc)),
            7 => (new SKColor(0x78, 0xc8, 0x58), new SKColor(0xd8, 0xf0, 0xa8)),
            8 => (new SKColor(0xf8, 0xf8, 0xf8), new SKColor(0xf8, 0xf8, 0xf8)),
            9 => (new SKColor(0x4c, 0xb8, 0x9c), new SKColor(0xf0, 0xe0, 0x98)),
            10 => (new SKColor(0xc0, 0xa8, 0xff), new SKColor(0xff, 0xf4, 0xff)),
            _ => (new SKColor(0xf0, 0x58, 0x38), new SKColor(0xff, 0xd0, 0x60)),
        };
        // Shade for the wings of 0 and 5, the tufts of 5 and the stripes of 1.
        var dark = Gfx.Darken(body, 0.18f);
        Gfx.GroundShadow(c, Cx, 118, 36, 6);
        if (i == 10) Gfx.Glow(c, Cx, Cy, 62, new SKColor(0xe0, 0xc8, 0xff), 170);
        if (i == 11) Gfx.Glow(c, Cx, Cy, 62, new SKColor(0xff, 0xa0, 0x40), 150);

        // Behind the head: wings, tails, ears.
        switch (i)
        {
            case 0:
            case 5:
            case 11:
                // Paired parts are built by mirroring: s is -1 then 1, so an offset of s * 30
                // gives x = 34 and x = 94. Index 11 raises the wing tip to y = 36, against 74 for
                // the other two.
                foreach (var s in new[] { -1, 1 })
                {
                    using var w = Gfx.Smooth(new[] { new SKPoint(Cx + s * 30, Cy - 4), new SKPoint(Cx + s * 58, Cy + (i == 11 ? -34 : 4)), new SKPoint(Cx + s * 36, Cy + 26) });
                    Gfx.Shaded(c, w, i == 11 ? new SKColor(0xff, 0xb0, 0x40) : dark, Ol);
                }
                break;
            case 9:
            case 10:
                foreach (var s in new[] { -1, 1 })
                {
                    using var w = new SKPath();
                    w.MoveTo(Cx + s * 24, Cy - 6);
                    // The tip reaches x = 2 or 126, leaving 2 px for the outer half of the outline
                    // (1.75 px). The next two curves bend inwards to scallop the trailing edge.
                    w.QuadTo(Cx + s * 50, Cy - 46, Cx + s * 62, Cy - 30);
                    w.QuadTo(Cx + s * 52, Cy - 10, Cx + s * 56, Cy + 2);
                    w.QuadTo(Cx + s * 40, Cy - 4, Cx + s * 30, Cy + 14);
                    w.Close();
                    Gfx.Shaded(c, w, i == 10 ? new SKColor(0xe8, 0xf4, 0xff, 220) : Gfx.Darken(body, 0.08f), Ol);
                }
                break;
            case 1:
            case 2:
                foreach (var s in new[] { -1, 1 })
                {
                    // Puts the ear tip at y = 2 for index 2 and y = 16 for index 1. The inner
                    // ear's tip uses the same value and stays 8 px lower, so both change together.
                    var tall = i == 2 ? 40 : 26;
                    using var e = Gfx.Smooth(new[] { new SKPoint(Cx + s * 12, Cy - 28), new SKPoint(Cx + s * 36, Cy - 28 - tall), new SKPoint(Cx + s * 42, Cy - 12) });
                    Gfx.Shaded(c, e, body, Ol);
                    using var inner = Gfx.Smooth(new[] { new SKPoint(Cx + s * 20, Cy - 28), new SKPoint(Cx + s * 35, Cy - 20 - tall), new SKPoint(Cx + s * 37, Cy - 18) });
                    Gfx.Flat(c, inner, i == 2 ? new SKColor(0x3a, 0x28, 0x30) : new SKColor(0xff, 0xb8, 0xb0), 0);
                }
                break;
            case 3:
                foreach (var s in new[] { -1, 1 })
                {
                    using var e = Gfx.Oval(Cx + s * 15, Cy - 42, 10, 24);
                    c.Save();
                    // Turns around a point below the ear's centre, so the tops splay outwards;
                    // Restore keeps the tilt from reaching the other ear and the head.
                    c.RotateDegrees(s * 12, Cx + s * 15, Cy - 30);
                    Gfx.Shaded(c, e, body, Ol);
                    using var inner = Gfx.Oval(Cx + s * 15, Cy - 42, 5, 17);
                    Gfx.Flat(c, inner, belly, 0);
                    c.Restore();
                }
                break;
            case 6:
                foreach (var s in new[] { -1, 1 })
                {
                    using var e = Gfx.Oval(Cx + s * 36, Cy - 4, 12, 24);
                    c.Save();
                    // Here the pivot is above the ear's centre and the angle is reversed, so the
                    // lower ends swing outwards and the ears hang.
                    c.RotateDegrees(s * -20, Cx + s * 36, Cy - 20);
                    Gfx.Shaded(c, e, new SKColor(0x8a, 0x5c, 0x3c), Ol);
                    c.Restore();
                }
                break;
            case 8:
                foreach (var s in new[] { -1, 1 })
                {
                    using var e = Gfx.Circle(Cx + s * 30, Cy - 30, 12);
                    Gfx.Shaded(c, e, new SKColor(0x3a, 0x34, 0x40), Ol);
                }
                break;
            case 7:
                foreach (var s in new[] { -1, 1 })
                {
                    // These bumps carry the eyes: their centres, 20 px either side at Cy - 32,
                    // must match eyeDx and eyeY below.
                    using var e = Gfx.Circle(Cx + s * 20, Cy - 32, 15);
                    Gfx.Shaded(c, e, body, Ol);
                }
                break;
        }

        // The body/head.
        SKPath head = i switch
        {
            4 => Drop(),
            7 => Gfx.Oval(Cx, Cy + 4, 44, 36),
            5 => Gfx.Oval(Cx, Cy, 38, 44),
            _ => Gfx.Oval(Cx, Cy + 2, 40, 38),
        };
        Gfx.Shaded(c, head, body, Ol, 0.14f, 0.2f, gloss: i is 4 or 10);
        c.Save();
        // Belly and markings are drawn larger than the head and trimmed here. The belly, for
        // example, runs to y = 120 while the common oval head ends at 110.
        c.ClipPath(head, antialias: true);
        using (var bp = Gfx.FillPaint(belly)) c.DrawOval(new SKRect(Cx - 26, Cy + 4, Cx + 26, Cy + 50), bp);
        if (i == 8)
        {
            using var patch = Gfx.FillPaint(new SKColor(0x3a, 0x34, 0x40));
            foreach (var s in new[] { -1, 1 })
            {
                c.Save();
                // Tilts each eye patch about its own centre (y = 66), with the top leaning
                // outwards.
                c.RotateDegrees(s * 25, Cx + s * 16, Cy - 4);
                c.DrawOval(new SKRect(Cx + s * 16 - 10, Cy - 16, Cx + s * 16 + 10, Cy + 8), patch);
                c.Restore();
            }
        }
        if (i == 2)
        {
            using var cheek = Gfx.FillPaint(belly);
            c.DrawOval(new SKRect(Cx - 44, Cy + 2, Cx - 4, Cy + 40), cheek);
            c.DrawOval(new SKRect(Cx + 4, Cy + 2, Cx + 44, Cy + 40), cheek);
        }
        if (i == 1)
        {
            using var stripe = Gfx.StrokePaint(dark, 4);
            // Three stripes that converge downwards: the outer ones go from 10 px off centre to 8
            // px.
            for (var k = -1; k <= 1; k++) c.DrawLine(Cx + k * 10, Cy - 36, Cx + k * 8, Cy - 24, stripe);
        }
        c.Restore();
        // The fills above cover the inner half of the head's outline, so it is stroked again once
        // the clip is lifted.
        using (var sp = Gfx.StrokePaint(Gfx.Outline, Ol)) c.DrawPath(head, sp);
        head.Dispose();

        // On top: horns, crest, flame.
        if (i == 9)
            foreach (var s in new[] { -1, 1 })
            {
                using var h = Gfx.Poly(Cx + s * 14, Cy - 32, Cx + s * 22, Cy - 54, Cx + s * 28, Cy - 28);
                Gfx.Shaded(c, h, new SKColor(0xf6, 0xec, 0xd4), 3);
            }
        if (i is 0 or 11)
        {
            var col = i == 0 ? new SKColor(0xff, 0x9c, 0x40) : new SKColor(0xff, 0xd8, 0x50);
            // Two tips, at y = 12 and y = 8, with the base at y = 36, just inside the top of the
            // head, so no gap shows.
            using var crest = Gfx.Smooth(new[] { new SKPoint(Cx - 8, Cy - 34), new SKPoint(Cx - 6, Cy - 58), new SKPoint(Cx + 2, Cy - 44), new SKPoint(Cx + 10, Cy - 62), new SKPoint(Cx + 10, Cy - 34) });
            Gfx.Shaded(c, crest, col, 3);
        }
        if (i == 5)
            foreach (var s in new[] { -1, 1 })
            {
                using var tuft = Gfx.Poly(Cx + s * 18, Cy - 38, Cx + s * 34, Cy - 56, Cx + s * 34, Cy - 30);
                Gfx.Shaded(c, tuft, dark, 3);
            }

        // Face.
        var big = i is 5 or 10 or 4;
        // Index 7 has its eyes on the bumps above the head, at y = 38 and 20 px out; the rest have
        // them on the face at y = 64.
        var eyeY = i == 7 ? Cy - 32 : Cy - 6;
        var eyeDx = i == 7 ? 20 : 16;
        foreach (var s in new[] { -1, 1 })
        {
            var ex = Cx + s * eyeDx;
            if (i == 5)
            {
                using var ring = Gfx.Circle(ex, eyeY, 15);
                Gfx.Flat(c, ring, belly, 3);
            }
            using var eye = Gfx.Oval(ex, eyeY, big ? 9 : 7.5f, big ? 11 : 9);
            Gfx.Flat(c, eye, new SKColor(0x2a, 0x1c, 0x30), 0);
            using var hl = Gfx.FillPaint(SKColors.White);
            // The highlight offsets are not multiplied by s, so both eyes catch the light from the
            // same side.
            c.DrawCircle(ex - 2.5f, eyeY - 3.5f, big ? 3.6f : 3f, hl);
            c.DrawCircle(ex + 2.5f, eyeY + 3, 1.4f, hl);
        }
        using (var blush = Gfx.FillPaint(new SKColor(0xff, 0x70, 0x90, 90)))
            foreach (var s in new[] { -1, 1 }) c.DrawOval(new SKRect(Cx + s * 28 - 7, Cy + 6, Cx + s * 28 + 7, Cy + 12), blush);
        // Base height for beak, mouth, nose and whiskers, which are placed relative to it and move
        // with it.
        var my = i == 7 ? Cy + 6 : Cy + 12;
        if (i is 0 or 5 or 11)
        {
            using var beak = Gfx.Poly(Cx - 7, my - 6, Cx + 7, my - 6, Cx, my + 4);
            Gfx.Flat(c, beak, new SKColor(0xff, 0x9c, 0x30), 2.5f);
        }
        else
        {
            Gfx.WMouth(c, Cx, my, 8, 3);
            if (i is 1 or 2 or 6 or 8)
            {
                using var nose = Gfx.Oval(Cx, my - 5, 4, 3);
                Gfx.Flat(c, nose, new SKColor(0x3a, 0x28, 0x30), 0);
            }
            if (i == 1)
                foreach (var s in new[] { -1, 1 })
                {
                    using var w = Gfx.StrokePaint(Gfx.Outline, 1.8f);
                    // The two whiskers start 4 px apart and fan out to 10 px at the tips.
                    c.DrawLine(Cx + s * 22, my - 2, Cx + s * 40, my - 6, w);
                    c.DrawLine(Cx + s * 22, my + 2, Cx + s * 40, my + 4, w);
                }
        }
        // Sparkle positions are absolute canvas coordinates, so they stay put if Cx or Cy changes.
        if (i is 10 or 11)
            foreach (var (x, y) in new[] { (22f, 26f), (108f, 40f), (100f, 104f) })
                Gfx.Sparkle(c, x, y, 7, SKColors.White.WithAlpha(230));
    }

    /// <summary>
    /// Builds a teardrop symmetric about Cx, with its point at y = 24. The caller owns the returned
    /// path and must dispose it.
    /// </summary>
    private static SKPath Drop()
    {
        var p = new SKPath();
        p.MoveTo(Cx, Cy - 46);
        p.CubicTo(Cx + 16, Cy - 26, Cx + 44, Cy - 6, Cx + 42, Cy + 16);
        // The control points at Cy + 44 are not touched: the curve bottoms out at Cy + 37, or y =
        // 107. The handles either side of each join are nearly in line, which keeps the flanks
        // smooth, so move them together.
        p.CubicTo(Cx + 40, Cy + 44, Cx - 40, Cy + 44, Cx - 42, Cy + 16);
        p.CubicTo(Cx - 44, Cy - 6, Cx - 16, Cy - 26, Cx, Cy - 46);
        p.Close();
        return p;
    }
}
