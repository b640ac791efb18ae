/*
 * Draws the small square pictures of the user interface with vector paths and passes each one to
 * Program.Save together with the contact sheet, a section title and a caption. Write runs five
 * group methods in turn; each steps through an index that serves both as the file name and as the
 * choice of shape and colour. A picture is built back to front on a canvas that is closed before
 * the save, so the order of the drawing calls decides what covers what. The groups share only
 * read-only colour and name tables and a few helpers: Star, CoinFace and Diamond return or paint
 * shapes that more than one icon uses. Coordinates are pixels with y growing downwards.
 */
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>Skill badges, goods, material stones, equipment slots and quality frames.</summary>
internal static class Icons
{
    /// <summary>
    /// The order of the calls is the order in which pictures reach the sheet. No group reads what
    /// another has drawn, so one can be run alone while its artwork is being changed.
    /// </summary>
    public static void Write(string assets, int seed, ContactSheet sheet)
    {
        Skills(assets, sheet);
        Goods(assets, sheet);
        Stones(assets, seed, sheet);
        Cloth(assets, sheet);
        Frames(assets, sheet);
    }

    // ---- skills ------------------------------------------------------------------------------

    private static void Skills(string assets, ContactSheet sheet)
    {
        // The names only feed the captions. Entry k here, entry k of tints and case k of the
        // switch describe the same skill, so the three must be reordered together. A fifth skill
        // also needs a higher loop bound and a case of its own, because the default branch would
        // draw it as a crit burst.
        var names = new[] { "lightning", "attack x2", "coin rush", "crit burst" };
        var tints = new[] { new SKColor(0x3c, 0x58, 0xd8), new SKColor(0xd8, 0x44, 0x3c), new SKColor(0x3c, 0xa8, 0x5c), new SKColor(0x8c, 0x3c, 0xd0) };
        for (var k = 0; k < 4; k++)
        {
            using var bmp = Gfx.NewBitmap(128, 128);
            // The canvas has its own using block so that it is closed before Program.Save reads
            // the bitmap.
            using (var c = new SKCanvas(bmp))
            {
                Badge(c, tints[k]);
                switch (k)
                {
                    case 0: Lightning(c); break;
                    case 1: DoubleSlash(c); break;
                    case 2: CoinRush(c); break;
                    default: CritBurst(c); break;
                }
            }
            // File names count from 1 while the index counts from 0, so k = 0 is saved as skill1.
            Program.Save(bmp, assets, $"Image/Skill/skill{k + 1}", sheet, "Skills, goods (Image/Skill, Image/GoodIcon)", $"skill{k + 1} {names[k]}");
        }
    }

    /// <summary>The rounded badge every skill sits on: rim, glossy face, inner shadow.</summary>
    internal static void Badge(SKCanvas c, SKColor tint)
    {
        // The rim covers 6 to 122 of the 128 pixels and the face 14 to 114, which leaves an 8
        // pixel gold band showing around the face.
        using var rim = Gfx.RoundRect(6, 6, 116, 116, 26);
        Gfx.Shaded(c, rim, new SKColor(0xf0, 0xc8, 0x60), 4, 0.2f, 0.25f);
        using var face = Gfx.RoundRect(14, 14, 100, 100, 20);
        // The gradient is centred at the upper left of the face, so the light seems to come from
        // there. Plain tint is reached 55 pixels out and the darkest tone at 110; the face's lower
        // right corner lies about 107 pixels away and so gets nearly the full shade.
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(40, 36), 110, new[] { Gfx.Lighten(tint, 0.2f), tint, Gfx.Darken(tint, 0.25f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { IsAntialias = true, Shader = sh })
            c.DrawPath(face, p);
        // Stroked after the fill because a stroke is centred on its path: half of the 3 pixels
        // lies over the face and would be painted out if the fill came later.
        using var sp = Gfx.StrokePaint(Gfx.Outline, 3);
        c.DrawPath(face, sp);
    }

    private static void Lightning(SKCanvas c)
    {
        // The glow goes down first so that it shows only around the bolt.
        Gfx.Glow(c, 64, 64, 50, new SKColor(0xff, 0xf4, 0x90), 200);
        // Poly takes a flat list of x, y pairs: these 14 numbers are 7 corners. A number added or
        // dropped alone would shift every pair after it.
        using var bolt = Gfx.Poly(72, 16, 38, 68, 60, 68, 48, 112, 90, 54, 66, 54, 80, 16);
        Gfx.Shaded(c, bolt, new SKColor(0xff, 0xe0, 0x40), 4, 0.3f, 0.15f);
        // A slimmer bolt inside the first one, filled with partly transparent near-white and no
        // outline, makes the middle look hot.
        using var core = Gfx.Poly(70, 24, 48, 62, 66, 62, 58, 94, 80, 60, 60, 60, 72, 24);
        using var cp = Gfx.FillPaint(new SKColor(0xff, 0xff, 0xe8, 200));
        c.DrawPath(core, cp);
        foreach (var (x, y) in new[] { (30f, 34f), (98f, 90f), (100f, 30f) }) Gfx.Sparkle(c, x, y, 8, SKColors.White);
    }

    private static void DoubleSlash(SKCanvas c)
    {
        // Two crossed blades and a bright slash arc.
        foreach (var s in new[] { -1, 1 })
        {
            // Each blade is drawn upright around its own origin, then turned by 40 degrees to the
            // left or right. Without the Save and Restore pair the second blade would start from
            // the moved and turned axes of the first.
            c.Save();
            c.Translate(64, 66);
            c.RotateDegrees(s * 40);
            using var blade = Gfx.Poly(-5, 18, -5, -34, 0, -46, 5, -34, 5, 18);
            Gfx.Shaded(c, blade, new SKColor(0xe8, 0xee, 0xf8), 3);
            // The guard spans y 16 to 23. It overlaps the foot of the blade at 18 and the top of
            // the grip at 22, so no gap opens between the pieces.
            using var guard = Gfx.RoundRect(-14, 16, 28, 7, 3);
            Gfx.Shaded(c, guard, new SKColor(0xf0, 0xc0, 0x40), 3);
            using var grip = Gfx.RoundRect(-4, 22, 8, 18, 3);
            Gfx.Shaded(c, grip, new SKColor(0x5a, 0x3a, 0x2a), 3);
            c.Restore();
        }
        using var arc = new SKPath();
        // Two curves with the same end points but different control points enclose a thin
        // crescent: out along the upper bend, back along the flatter one. It is filled last and
        // therefore crosses over both blades.
        arc.MoveTo(22, 84);
        arc.QuadTo(60, 20, 108, 36);
        arc.QuadTo(66, 38, 22, 84);
        arc.Close();
        using var ap = Gfx.FillPaint(new SKColor(0xff, 0xf0, 0xc0, 230));
        c.DrawPath(arc, ap);
    }

    private static void CoinRush(SKCanvas c)
    {
        // The stack is painted from the bottom up, at y 92, 80 and 68, so that each coin covers
        // part of the one below.
        for (var k = 0; k < 3; k++) CoinAt(c, 48, 92 - k * 12, 26, 9);
        // The upright coin and then the arrow come after the stack because they stand in front of
        // it.
        CoinFace(c, 78, 62, 22);
        using var arrow = Gfx.Poly(96, 22, 114, 44, 104, 44, 104, 62, 88, 62, 88, 44, 78, 44);
        Gfx.Shaded(c, arrow, new SKColor(0x8c, 0xf0, 0x70), 3);
    }

    private static void CritBurst(SKCanvas c)
    {
        Gfx.Glow(c, 64, 64, 52, new SKColor(0xff, 0xa0, 0x40), 200);
        // Ten points mean a corner every 18 degrees, starting with a tip straight up at -90.
        using var star = Star(64, 64, 46, 22, 10, -90);
        Gfx.Shaded(c, star, new SKColor(0xff, 0x80, 0x30), 4, 0.3f);
        // Starting at -72, one 18 degree step later, turns this star's tips towards the outer
        // star's valleys. Its tips have radius 26 and those valleys 22, so the yellow reaches 4
        // pixels past them.
        using var inner = Star(64, 64, 26, 14, 10, -72);
        Gfx.Shaded(c, inner, new SKColor(0xff, 0xe8, 0x70), 0, 0.3f);
        using var hl = Gfx.FillPaint(SKColors.White);
        c.DrawCircle(64, 64, 8, hl);
    }

    /// <summary>
    /// Returns a closed path that the caller must dispose. It has 2n corners, 180 / n degrees
    /// apart, which alternate between r1 and r2 and begin with r1 at startDeg. With n = 5 and
    /// startDeg = -90 the first tip is at the top, the next valley at -54 and the next tip at -18
    /// degrees.
    /// </summary>
    internal static SKPath Star(float cx, float cy, float r1, float r2, int n, float startDeg)
    {
        var p = new SKPath();
        for (var k = 0; k < n * 2; k++)
        {
            // The float literal keeps the division exact for values of n that do not divide 180;
            // the last factor turns degrees into the radians that Cos and Sin expect.
            var a = (startDeg + k * 180f / n) * MathF.PI / 180;
            var rr = k % 2 == 0 ? r1 : r2;
            var pt = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            if (k == 0) p.MoveTo(pt);
            else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    // ---- goods -------------------------------------------------------------------------------

    private static void Goods(string assets, ContactSheet sheet)
    {
        // Each picture has its own block, so its bitmap is released before the next one is
        // created.
        using (var bmp = Gfx.NewBitmap(96, 96))
        {
            using (var c = new SKCanvas(bmp)) Diamond(c, 48, 50, 38, new SKColor(0x58, 0xc8, 0xff));
            Program.Save(bmp, assets, "Image/GoodIcon/diamond", sheet, "Skills, goods (Image/Skill, Image/GoodIcon)", "diamond");
        }
        using (var bmp = Gfx.NewBitmap(96, 96))
        {
            using (var c = new SKCanvas(bmp)) Pouch(c);
            Program.Save(bmp, assets, "Image/GoodIcon/Shop_icon", sheet, "Skills, goods (Image/Skill, Image/GoodIcon)", "Shop_icon");
        }
        using (var bmp = Gfx.NewBitmap(96, 96))
        {
            using (var c = new SKCanvas(bmp)) CoinFace(c, 48, 48, 38);
            Program.Save(bmp, assets, "Image/GoodIcon/Coin2", sheet, "Skills, goods (Image/Skill, Image/GoodIcon)", "Coin2");
        }
    }

    /// <summary>
    /// Positions are fractions of r around the centre, which lets the same drawing serve as a shop
    /// icon at r = 38 and as a pendant at r = 11. The stroke widths are fixed pixels, so lines look
    /// heavier on the small one.
    /// </summary>
    private static void Diamond(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        Gfx.Glow(c, cx, cy, r * 1.25f, col, 90);
        // With cy = 50 and r = 38 the flat top lies at y 26.4, the widest line at 42.4 and the
        // lower point at 84.2.
        var top = cy - r * 0.62f;
        var girdle = cy - r * 0.2f;
        var bottom = cy + r * 0.9f;
        using var gem = Gfx.Poly(cx - r * 0.55f, top, cx + r * 0.55f, top, cx + r, girdle, cx, bottom, cx - r, girdle);
        // The base colour fills the whole stone first; the facets are half-transparent layers over
        // it, and areas without a facet keep this shade.
        Gfx.Shaded(c, gem, col, 0, 0.2f, 0.2f);
        // Facets: lit crown on the left, shaded pavilion on the right.
        using (var f1 = Gfx.Poly(cx - r * 0.55f, top, cx - r * 0.15f, top, cx - r * 0.4f, girdle, cx - r, girdle))
        using (var p1 = Gfx.FillPaint(SKColors.White.WithAlpha(140))) c.DrawPath(f1, p1);
        // Neighbouring facets reuse the same fractions (-0.15, -0.4 and 0.35), so their edges meet
        // exactly. Changing one of them means changing it in each facet and in the lines below.
        using (var f2 = Gfx.Poly(cx - r * 0.15f, top, cx + r * 0.55f, top, cx + r * 0.35f, girdle, cx - r * 0.4f, girdle))
        using (var p2 = Gfx.FillPaint(SKColors.White.WithAlpha(70))) c.DrawPath(f2, p2);
        using (var f3 = Gfx.Poly(cx + r * 0.35f, girdle, cx + r, girdle, cx, bottom))
        using (var p3 = Gfx.FillPaint(Gfx.Darken(col, 0.25f).WithAlpha(150))) c.DrawPath(f3, p3);
        using (var f4 = Gfx.Poly(cx - r, girdle, cx - r * 0.4f, girdle, cx, bottom))
        using (var p4 = Gfx.FillPaint(SKColors.White.WithAlpha(50))) c.DrawPath(f4, p4);
        // These lines retrace the facet edges and hide the soft seams between the transparent
        // layers.
        using (var line = Gfx.StrokePaint(Gfx.Darken(col, 0.35f), 1.6f))
        {
            c.DrawLine(cx - r, girdle, cx + r, girdle, line);
            c.DrawLine(cx - r * 0.4f, girdle, cx, bottom, line);
            c.DrawLine(cx + r * 0.35f, girdle, cx, bottom, line);
        }
        // The outline waits until the facets are done, since they reach the edge of the stone and
        // would cover its inner half.
        using var sp = Gfx.StrokePaint(Gfx.Outline, 3.5f);
        c.DrawPath(gem, sp);
        Gfx.Sparkle(c, cx - r * 0.5f, top + 4, r * 0.28f, SKColors.White);
    }

    private static void CoinAt(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        // The same ellipse 4 pixels lower, painted first in a darker gold, shows below the face as
        // the thickness of the coin.
        using var edge = Gfx.Oval(cx, cy + 4, rx, ry);
        Gfx.Shaded(c, edge, new SKColor(0xd8, 0x98, 0x28), 3);
        using var face = Gfx.Oval(cx, cy, rx, ry);
        Gfx.Shaded(c, face, new SKColor(0xff, 0xd0, 0x48), 3, 0.2f);
    }

    private static void CoinFace(SKCanvas c, float cx, float cy, float r)
    {
        // The rim is pushed right and down by a small part of r, about 2.3 and 3 pixels at r = 38,
        // and the face is slightly smaller. The darker gold therefore shows mostly at the lower
        // right.
        using var rim = Gfx.Circle(cx + r * 0.06f, cy + r * 0.08f, r);
        Gfx.Shaded(c, rim, new SKColor(0xe0, 0x98, 0x20), 3.5f);
        using var face = Gfx.Circle(cx, cy, r * 0.94f);
        Gfx.Shaded(c, face, new SKColor(0xff, 0xcc, 0x40), 3, 0.22f, 0.18f);
        using var inner = Gfx.StrokePaint(new SKColor(0xd8, 0x90, 0x20), r * 0.07f);
        // The ring runs at 0.72 r and the star's tips end at 0.45 r, so the two stay apart at
        // whatever size is asked for.
        c.DrawCircle(cx, cy, r * 0.72f, inner);
        using var star = Star(cx, cy, r * 0.45f, r * 0.2f, 5, -90);
        Gfx.Shaded(c, star, new SKColor(0xff, 0xe8, 0x90), r * 0.06f);
        using var gloss = Gfx.FillPaint(SKColors.White.WithAlpha(110));
        c.DrawOval(new SKRect(cx - r * 0.62f, cy - r * 0.7f, cx - r * 0.1f, cy - r * 0.38f), gloss);
    }

    private static void Pouch(SKCanvas c)
    {
        // A leather pouch of material stones.
        using var bag = new SKPath();
        // The outline is mirrored about x = 48: each x on the left has a partner on the right that
        // adds up to 96, such as 34 with 62 and 8 with 88. Move such points in pairs to keep the
        // bag even.
        bag.MoveTo(34, 34);
        bag.CubicTo(8, 50, 10, 88, 48, 88);
        bag.CubicTo(86, 88, 88, 50, 62, 34);
        bag.Close();
        Gfx.Shaded(c, bag, new SKColor(0xb0, 0x74, 0x48), 3.5f);
        // The stones are drawn between the bag and the neck band. The two outer ones reach down to
        // y 40 and 38, where the band from 34 to 44 covers their lower ends, so they seem to stick
        // out of the opening.
        foreach (var (x, y, col) in new[] { (36f, 30f, new SKColor(0xe8, 0x50, 0x50)), (58f, 28f, new SKColor(0x58, 0x9c, 0xff)), (48f, 22f, new SKColor(0xff, 0xd0, 0x40)) })
        {
            using var st = Gfx.Poly(x - 9, y + 4, x - 5, y - 8, x + 6, y - 9, x + 10, y + 2, x + 2, y + 10);
            Gfx.Shaded(c, st, col, 3, 0.3f);
        }
        using var neck = Gfx.RoundRect(28, 34, 40, 10, 5);
        Gfx.Shaded(c, neck, new SKColor(0x8a, 0x58, 0x34), 3);
        using var tie = Gfx.StrokePaint(new SKColor(0xf0, 0xc8, 0x60), 3);
        c.DrawLine(60, 40, 70, 54, tie);
        c.DrawLine(60, 40, 64, 56, tie);
        using var stitch = Gfx.StrokePaint(new SKColor(0x7a, 0x48, 0x2a), 2);
        // Dashes of 4 pixels with gaps of 4 turn the plain arc into stitches.
        stitch.PathEffect = SKPathEffect.CreateDash(new[] { 4f, 4f }, 0);
        // Angles run clockwise from the right-hand side, so 30 plus a sweep of 120 passes through
        // 90, the lowest point, and the seam follows the bottom of the bag.
        c.DrawArc(new SKRect(24, 44, 72, 84), 30, 120, false, stitch);
    }

    // ---- material stones ---------------------------------------------------------------------

    private static void Stones(string assets, int seed, ContactSheet sheet)
    {
        // The weapon screen's generic icons: 0 star stone, 1 strength stone, 2 casting stone.
        var generic = new[] { (2, new SKColor(0xff, 0xc8, 0x40)), (1, new SKColor(0xe8, 0x4c, 0x48)), (3, new SKColor(0x58, 0x9c, 0xf0)) };
        // The file number and the kind differ: file 0 holds kind 2, file 1 kind 1 and file 2 kind
        // 3. The fixed rank of 3 gives all three a glow but no sparkles.
        for (var k = 0; k < 3; k++)
        {
            using var bmp = Gfx.NewBitmap(96, 96);
            using (var c = new SKCanvas(bmp)) Stone(c, generic[k].Item1, generic[k].Item2, 3);
            Program.Save(bmp, assets, $"Image/BagWeaponStore/{k}", sheet, "Material stones (Image/BagWeaponStore/n)", $"{k} {KindName(generic[k].Item1)}");
        }
        for (var w = 0; w < Weapons.Count; w++)
        {
            // The material supplies the base colour and, through its rank, the amount of glow and
            // sparkle.
            var mat = Weapons.MatOf(w);
            // Neighbouring weapons of one material still differ a little in hue.
            var baseCol = mat.Signature;
            baseCol.ToHsl(out var h, out var s, out var l);
            // The shift w % 6 - 2.5 runs from -2.5 to 2.5, which gives up to 10 degrees of hue and
            // 3.75 of lightness either way. For w = 7 it is -1.5, so -6 degrees and -2.25. The
            // limits keep saturation at 40 or more and lightness between 45 and 66, so that dull,
            // very dark or very pale materials still read as coloured stones.
            var col = Gfx.Hsl(h + (w % 6 - 2.5f) * 4, Math.Max(s, 40), Math.Clamp(l + (w % 6 - 2.5f) * 1.5f, 45, 66));
            for (var kind = 1; kind <= 3; kind++)
            {
                // Each weapon takes three consecutive numbers: w = 0 gets 10001 to 10003 and w = 1
                // gets 10004 to 10006. As kind stays within 1 to 3, no two weapons share a number,
                // and none meets the generic icons 0 to 2.
                var id = 10000 + 3 * w + kind;
                using var bmp = Gfx.NewBitmap(96, 96);
                using (var c = new SKCanvas(bmp)) Stone(c, kind, col, mat.Rank);
                Program.Save(bmp, assets, $"Image/BagWeaponStore/{id}", sheet, "Material stones (Image/BagWeaponStore/n)", $"{id}");
            }
        }
        // The variation between stones comes from w, the kind and the material, so the pictures
        // are the same for each seed.
        _ = seed;
    }

    /// <summary>
    /// Used for captions only. Its fallback matches the default branch of Stone, so the two should
    /// change together.
    /// </summary>
    private static string KindName(int kind) => kind switch { 1 => "strength", 2 => "star", _ => "casting" };

    /// <summary>kind 1 strength (a crystal shard with an arrow), 2 star (a star gem), 3 casting (a forged ingot).</summary>
    private static void Stone(SKCanvas c, int kind, SKColor col, int rank)
    {
        // Painted first so that it stays behind the stone. Its strength rises with rank, 104 at
        // rank 3 and 158 at rank 6, and the sum fits a byte up to rank 11, where it is 248.
        if (rank >= 3) Gfx.Glow(c, 48, 50, 44, col, (byte)(50 + rank * 18));
        switch (kind)
        {
            case 1:
                {
                    using var shard = Gfx.Poly(48, 10, 76, 30, 72, 70, 48, 86, 24, 70, 20, 30);
                    // The outline width is given as 0 here and the outline is stroked by hand
                    // further down, after the white facets that would otherwise cover it.
                    Gfx.Shaded(c, shard, col, 0, 0.25f, 0.22f);
                    // This layer lightens the left half and the next one the top. Where they
                    // overlap, at the upper left, the shard is brightest.
                    using (var f = Gfx.Poly(48, 10, 48, 86, 24, 70, 20, 30))
                    using (var p = Gfx.FillPaint(SKColors.White.WithAlpha(70))) c.DrawPath(f, p);
                    using (var f = Gfx.Poly(48, 10, 76, 30, 48, 40, 20, 30))
                    using (var p = Gfx.FillPaint(SKColors.White.WithAlpha(90))) c.DrawPath(f, p);
                    using (var sp = Gfx.StrokePaint(Gfx.Outline, 3.5f)) c.DrawPath(shard, sp);
                    using var arrow = Gfx.Poly(48, 40, 60, 54, 53, 54, 53, 68, 43, 68, 43, 54, 36, 54);
                    Gfx.Shaded(c, arrow, new SKColor(0xff, 0xf4, 0xe0), 2.5f);
                    break;
                }
            case 2:
                {
                    using var star = Star(48, 50, 40, 18, 5, -90);
                    Gfx.Shaded(c, star, col, 3.5f, 0.28f, 0.22f);
                    // Both radii are half of the outer star's and the angle is the same, so the
                    // pale star sits evenly inside.
                    using var inner = Star(48, 50, 20, 9, 5, -90);
                    using var p = Gfx.FillPaint(SKColors.White.WithAlpha(120));
                    c.DrawPath(inner, p);
                    break;
                }
            default:
                {
                    // An ingot seen from above-left: top face lit, front and side faces in shade.
                    using var top = Gfx.Poly(26, 38, 70, 38, 82, 50, 38, 50);
                    // One shape covers both the front and the left side. It shares the corners
                    // (26, 38), (38, 50) and (82, 50) with the top face, so the two meet without a
                    // gap.
                    using var front = Gfx.Poly(38, 50, 82, 50, 76, 74, 20, 74, 14, 62, 26, 38);
                    Gfx.Shaded(c, front, Gfx.Darken(col, 0.08f), 0, 0.1f, 0.2f);
                    Gfx.Shaded(c, top, Gfx.Lighten(col, 0.18f), 0, 0.15f, 0.05f);
                    // Front and side have the same fill, so this line from the top corner down to
                    // the lower edge is what separates them.
                    using (var edge = Gfx.StrokePaint(Gfx.Darken(col, 0.3f), 2)) c.DrawLine(38, 50, 32, 74, edge);
                    // Follows only the outer border of both shapes, so the heavy outline does not
                    // run across the inner edges.
                    using var outline = Gfx.Poly(26, 38, 70, 38, 82, 50, 76, 74, 20, 74, 14, 62);
                    using (var sp = Gfx.StrokePaint(Gfx.Outline, 3.5f)) c.DrawPath(outline, sp);
                    using var hammerMark = Gfx.StrokePaint(SKColors.White.WithAlpha(170), 3);
                    c.DrawLine(48, 58, 62, 66, hammerMark);
                    c.DrawLine(62, 58, 48, 66, hammerMark);
                    break;
                }
        }
        // The highlight sits lower on the ingot because its top face starts at y 38; at 32 the dot
        // would float above it.
        using (var hl = Gfx.FillPaint(SKColors.White.WithAlpha(220))) c.DrawCircle(kind == 3 ? 34 : 34, kind == 3 ? 42 : 32, 3.5f, hl);
        // Rank 5 gets one sparkle and rank 6 or more a second one in the opposite corner.
        if (rank >= 5)
        {
            Gfx.Sparkle(c, 80, 18, 7, SKColors.White);
            if (rank >= 6) Gfx.Sparkle(c, 16, 80, 6, SKColors.White);
        }
    }

    // ---- equipment ---------------------------------------------------------------------------

    private static readonly string[] SlotNames = { "head", "armour", "boots", "belt", "gloves", "necklace" };

    /// <summary>
    /// The index is the file name, the case drawn by Slot and the position in SlotNames, so all of
    /// them must keep the same order.
    /// </summary>
    private static void Cloth(string assets, ContactSheet sheet)
    {
        for (var k = 0; k < 6; k++)
        {
            using var bmp = Gfx.NewBitmap(96, 96);
            using (var c = new SKCanvas(bmp)) Slot(c, k);
            Program.Save(bmp, assets, $"Image/Cloth/{k}", sheet, "Equipment slots and quality frames (Image/Cloth, Image/Cloth/ClothFrame)", $"{k} {SlotNames[k]}");
        }
    }

    /// <summary>
    /// These three tones are shared by the equipment pictures so that the set looks alike; Gold
    /// also colours the studs and end pieces of the quality frames.
    /// </summary>
    private static readonly SKColor Steel = new(0xc4, 0xcc, 0xdc);
    private static readonly SKColor Leather = new(0xa8, 0x6c, 0x44);
    private static readonly SKColor Gold = new(0xf0, 0xc0, 0x48);

    /// <summary>
    /// Within a case the parts are painted from back to front. Each case has its own braces, so
    /// part names can repeat and paths and paints are disposed when the case ends.
    /// </summary>
    private static void Slot(SKCanvas c, int k)
    {
        const float ol = 3.2f;
        switch (k)
        {
            case 0: // helmet with a plume
                {
                    using var plume = new SKPath();
                    plume.MoveTo(48, 22);
                    plume.CubicTo(56, 8, 74, 10, 80, 20);
                    plume.CubicTo(70, 16, 62, 20, 56, 28);
                    plume.Close();
                    Gfx.Shaded(c, plume, new SKColor(0xe0, 0x48, 0x48), ol);
                    using var dome = new SKPath();
                    // The path goes over the top and comes back along the bottom, where the step
                    // at x 38 to 58 leaves the face open. The control points are at y 30 but the
                    // curve itself peaks at 38.
                    dome.MoveTo(22, 62);
                    dome.CubicTo(20, 30, 76, 30, 74, 62);
                    dome.LineTo(74, 76);
                    dome.LineTo(58, 78);
                    dome.LineTo(58, 62);
                    dome.LineTo(38, 62);
                    dome.LineTo(38, 78);
                    dome.LineTo(22, 76);
                    dome.Close();
                    Gfx.Shaded(c, dome, Steel, ol, 0.16f, 0.22f);
                    using var visor = Gfx.RoundRect(30, 50, 36, 7, 3);
                    Gfx.Flat(c, visor, new SKColor(0x2a, 0x24, 0x34), 0);
                    using var crest = Gfx.StrokePaint(Gold, 4);
                    // The line starts at y 30, 8 pixels above the top of the dome, and so stands
                    // up as a ridge.
                    c.DrawLine(48, 30, 48, 48, crest);
                    break;
                }
            case 1: // breastplate
                {
                    using var plate = new SKPath();
                    // Left and right corners add up to 96, as 30 and 66 or 16 and 80 do, which
                    // keeps the plate even about x = 48.
                    plate.MoveTo(30, 20);
                    plate.LineTo(40, 24);
                    plate.QuadTo(48, 30, 56, 24);
                    plate.LineTo(66, 20);
                    plate.LineTo(80, 30);
                    plate.LineTo(72, 44);
                    plate.LineTo(70, 78);
                    plate.QuadTo(48, 86, 26, 78);
                    plate.LineTo(24, 44);
                    plate.LineTo(16, 30);
                    plate.Close();
                    Gfx.Shaded(c, plate, Steel, ol, 0.16f, 0.22f);
                    using var mid = Gfx.StrokePaint(Gfx.Darken(Steel, 0.25f), 2.5f);
                    c.DrawLine(48, 34, 48, 80, mid);
                    using var gem = Gfx.Circle(48, 50, 6);
                    Gfx.Shaded(c, gem, Gold, 2.5f, 0.3f);
                    break;
                }
            case 2: // boot
                {
                    using var boot = new SKPath();
                    boot.MoveTo(30, 16);
                    boot.LineTo(58, 16);
                    boot.LineTo(58, 56);
                    boot.QuadTo(80, 58, 82, 74);
                    boot.LineTo(82, 80);
                    boot.LineTo(24, 80);
                    boot.LineTo(28, 56);
                    boot.Close();
                    Gfx.Shaded(c, boot, Leather, ol, 0.14f, 0.22f);
                    // Cuff and sole are each wider than the leather and are drawn over its top and
                    // bottom edges, hiding the plain ends of the path.
                    using var cuff = Gfx.RoundRect(26, 14, 36, 12, 4);
                    Gfx.Shaded(c, cuff, Steel, ol);
                    using var sole = Gfx.RoundRect(22, 74, 62, 8, 3);
                    Gfx.Shaded(c, sole, new SKColor(0x5a, 0x3c, 0x2c), ol);
                    break;
                }
            case 3: // belt with buckle
                {
                    using var strap = new SKPath();
                    // Both long edges sag: the upper one drops from y 40 to 48 in the middle and
                    // the lower one from 58 to 66. The buckle, from 36 to 70, is tall enough to
                    // stand out on both sides there.
                    strap.MoveTo(10, 40);
                    strap.QuadTo(48, 56, 86, 40);
                    strap.LineTo(86, 58);
                    strap.QuadTo(48, 74, 10, 58);
                    strap.Close();
                    Gfx.Shaded(c, strap, Leather, ol, 0.14f, 0.2f);
                    using var holes = Gfx.FillPaint(new SKColor(0x4a, 0x2c, 0x1c));
                    foreach (var x in new[] { 70f, 77f }) c.DrawCircle(x, 51, 2, holes);
                    using var buckle = Gfx.RoundRect(34, 36, 28, 34, 6);
                    Gfx.Shaded(c, buckle, Gold, ol, 0.25f);
                    // The opening is not cut out; it is filled with the strap's colour so that the
                    // leather seems to pass behind the buckle.
                    using var hole = Gfx.RoundRect(41, 43, 14, 20, 3);
                    Gfx.Flat(c, hole, Leather, 2.5f);
                    using var prong = Gfx.StrokePaint(Gfx.Outline, 3);
                    // The prong crosses the opening, which ends at x 55, and rests on the right
                    // bar of the buckle.
                    c.DrawLine(44, 53, 60, 53, prong);
                    break;
                }
            case 4: // gauntlet
                {
                    using var hand = new SKPath();
                    // One outline runs from the wrist up around the thumb, over the finger tips
                    // and down the other side. The fingers are a single mass that only the lines
                    // below divide.
                    hand.MoveTo(26, 84);
                    hand.LineTo(26, 54);
                    hand.LineTo(20, 40);
                    hand.QuadTo(22, 34, 28, 38);
                    hand.LineTo(34, 46);
                    hand.LineTo(34, 22);
                    hand.QuadTo(40, 16, 44, 22);
                    hand.LineTo(46, 18);
                    hand.QuadTo(52, 12, 56, 18);
                    hand.LineTo(58, 20);
                    hand.QuadTo(64, 16, 68, 22);
                    hand.LineTo(68, 28);
                    hand.QuadTo(74, 26, 76, 32);
                    hand.LineTo(74, 60);
                    hand.LineTo(70, 84);
                    hand.Close();
                    Gfx.Shaded(c, hand, Leather, ol, 0.14f, 0.22f);
                    using var fingers = Gfx.StrokePaint(Gfx.Darken(Leather, 0.25f), 2);
                    c.DrawLine(45, 24, 45, 46, fingers);
                    c.DrawLine(57, 22, 57, 46, fingers);
                    c.DrawLine(68, 28, 67, 48, fingers);
                    // The knuckle plate starts at y 46, where the finger lines end, and so covers
                    // their lower ends.
                    using var guard = Gfx.RoundRect(30, 46, 46, 18, 6);
                    Gfx.Shaded(c, guard, Steel, ol);
                    using var cuff = Gfx.RoundRect(22, 70, 52, 16, 5);
                    Gfx.Shaded(c, cuff, Steel, ol);
                    break;
                }
            default: // necklace with a pendant
                {
                    using var chain = Gfx.StrokePaint(Gfx.Outline, 7);
                    using var chainGold = Gfx.StrokePaint(Gold, 3.5f);
                    using var arc = new SKPath();
                    arc.MoveTo(20, 18);
                    arc.CubicTo(18, 56, 78, 56, 76, 18);
                    // The same curve is stroked twice. The dark line is 7 wide and the gold 3.5,
                    // which leaves an edge of 1.75 on each side, and the dark also shows in the
                    // gaps between the dashes as links.
                    c.DrawPath(arc, chain);
                    chainGold.PathEffect = SKPathEffect.CreateDash(new[] { 5f, 2f }, 0);
                    c.DrawPath(arc, chainGold);
                    // The chain's lowest point is at y 46.5 and the top of this circle at 46, so
                    // the pendant just hangs on it. Moving one requires moving the other.
                    using var setting = Gfx.Circle(48, 62, 16);
                    Gfx.Shaded(c, setting, Gold, ol, 0.25f);
                    // The stone's glow has a radius of 13.75 and so stays within the setting's 16.
                    Diamond(c, 48, 62, 11, new SKColor(0xe0, 0x40, 0x60));
                    break;
                }
        }
    }

    /// <summary>
    /// The position is the quality number and the file name. Frame adds ornaments as the number
    /// rises, so reordering the entries would give the ornaments to other colours.
    /// </summary>
    private static readonly (string Name, SKColor Col)[] Qualities =
    {
        ("white", new SKColor(0xe4, 0xe4, 0xec)), ("green", new SKColor(0x58, 0xd0, 0x5c)), ("blue", new SKColor(0x48, 0x90, 0xf0)),
        ("purple", new SKColor(0xb0, 0x58, 0xf0)), ("orange", new SKColor(0xff, 0x98, 0x30)), ("red", new SKColor(0xf0, 0x40, 0x40)),
    };

    private static void Frames(string assets, ContactSheet sheet)
    {
        for (var q = 0; q < 6; q++)
        {
            using var bmp = Gfx.NewBitmap(96, 96);
            using (var c = new SKCanvas(bmp)) Frame(c, q, Qualities[q].Col);
            Program.Save(bmp, assets, $"Image/Cloth/ClothFrame/{q}", sheet, "Equipment slots and quality frames (Image/Cloth, Image/Cloth/ClothFrame)", $"frame {q} {Qualities[q].Name}");
        }
    }

    /// <summary>
    /// Decoration grows in steps: 0 and 1 have the bare ring, 2 adds tinted studs, 3 makes them
    /// larger and golden, 4 adds the halo and a gem on each stud, and 5 adds two end pieces.
    /// </summary>
    private static void Frame(SKCanvas c, int q, SKColor col)
    {
        if (q >= 4)
        {
            // The halo stays outside the ring so the item picture in the middle keeps its colours.
            using var middle = Gfx.RoundRect(13, 13, 70, 70, 9);
            c.Save();
            // The clip keeps everything except the middle. It lies between Save and Restore so
            // that it ends with the halo and does not cut the later parts.
            c.ClipPath(middle, SKClipOperation.Difference, antialias: true);
            Gfx.Glow(c, 48, 48, 50, col, 110);
            c.Restore();
        }
        // With the even-odd rule the area inside both rectangles counts twice and stays empty,
        // which leaves a band 9 pixels wide. The default rule would fill the middle, since both
        // rectangles run in the same direction.
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        ring.AddRoundRect(new SKRect(4, 4, 92, 92), 16, 16);
        ring.AddRoundRect(new SKRect(13, 13, 83, 83), 9, 9);
        // Without explicit positions the three colours are spread evenly, from light at the upper
        // left to dark at the lower right.
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(4, 4), new SKPoint(92, 92),
                   new[] { Gfx.Lighten(col, 0.2f), col, Gfx.Darken(col, 0.22f) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { IsAntialias = true, Shader = sh })
            c.DrawPath(ring, p);
        // A soft tint just inside the ring; the middle stays clear for the item picture.
        using (var inner = new SKPath())
        {
            inner.AddRoundRect(new SKRect(13, 13, 83, 83), 9, 9);
            c.Save();
            // The 8 pixel stroke is centred on the inner edge; the clip removes the half that
            // would tint the ring and leaves 4 pixels inside.
            c.ClipPath(inner, antialias: true);
            using var sp = Gfx.StrokePaint(col.WithAlpha(90), 8);
            c.DrawRoundRect(new SKRect(13, 13, 83, 83), 9, 9, sp);
            c.Restore();
        }
        using (var sp = Gfx.StrokePaint(Gfx.Outline, 3))
        {
            c.DrawRoundRect(new SKRect(4, 4, 92, 92), 16, 16, sp);
            c.DrawRoundRect(new SKRect(13, 13, 83, 83), 9, 9, sp);
        }
        using (var hl = Gfx.StrokePaint(SKColors.White.WithAlpha(140), 2))
        {
            // The coordinate 8.5 is the middle of the band between 4 and 13; the corner studs are
            // centred on the same line.
            c.DrawLine(20, 8.5f, 60, 8.5f, hl);
            c.DrawLine(8.5f, 20, 8.5f, 50, hl);
        }
        // Rarer qualities get studs, then gems, at the corners.
        if (q >= 2)
            foreach (var (x, y) in new[] { (8.5f, 8.5f), (87.5f, 8.5f), (8.5f, 87.5f), (87.5f, 87.5f) })
            {
                // The larger stud reaches from 2 to 15 and so overlaps both edges of the ring
                // while staying inside the bitmap.
                using var stud = Gfx.Circle(x, y, q >= 3 ? 6.5f : 5);
                Gfx.Shaded(c, stud, q >= 3 ? Gold : Gfx.Lighten(col, 0.15f), 2.5f, 0.3f);
                if (q >= 4)
                {
                    using var g = Gfx.Circle(x, y, 3);
                    Gfx.Flat(c, g, Gfx.Lighten(col, 0.1f), 0);
                }
            }
        if (q >= 5)
            foreach (var (x, y) in new[] { (48f, 8.5f), (48f, 87.5f) })
            {
                using var d = Gfx.Poly(x - 7, y, x, y - 6, x + 7, y, x, y + 6);
                Gfx.Shaded(c, d, Gold, 2.5f, 0.3f);
            }
    }
}
