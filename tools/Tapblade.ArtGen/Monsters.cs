/*
 * Builds one bitmap for each creature number from 1 to 37 and saves it under that number. Draw
 * creates a random generator from the seed and the number, lets Choose turn both into a Look
 * record, and then paints the parts that the record asks for from back to front. BodyPath supplies
 * the outline that is filled, used as a clip and measured for the height of the head; the other
 * methods place their parts relative to the body centre, the half sizes in the Look and that
 * height. The generator is passed along and drawn from in sequence, so adding, removing or moving
 * a random call changes the values that come after it in the same creature.
 */
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// Thirty-seven creatures, 400×400 on transparency. Each is assembled from a body shape, a face
/// (eyes, brows, mouth), head pieces (horns, ears, antennae), limbs, wings, tail and a skin pattern,
/// so no two share the same silhouette and colour.
/// </summary>
internal static class Monsters
{
    /// <summary>
    /// The drawing coordinates are written for this size, so changing it alone would enlarge or
    /// crop the canvas without scaling the creature.
    /// </summary>
    public const int Size = 400;
    /// <summary>
    /// The centre that body shapes are built around. It lies below the middle of the bitmap, which
    /// leaves more room above for horns, ears and crystals.
    /// </summary>
    private const float Cx = 200, Cy = 222;

    /// <summary>
    /// The order matters: Choose casts a number from 0 to 9 to this type. Moving a member gives
    /// other creatures its shape, and a new one is not picked until the modulus there grows.
    /// </summary>
    private enum Body { Slime, Ball, Egg, Pear, Golem, Spiky, Ghost, Bean, Mushroom, Rock }

    public static void Write(string assets, int seed, ContactSheet sheet)
    {
        // The number decides most of the look as well as the file name, so a creature cannot be
        // renumbered without changing how it is drawn.
        for (var i = 1; i <= 37; i++)
        {
            using var bmp = Draw(i, seed);
            Program.Save(bmp, assets, $"Image/MonsterImg/{i}", sheet, "Monsters (Image/MonsterImg/n)", $"monster {i}");
        }
    }

    /// <summary>
    /// W and H are half sizes, measured from the centre. Eyes is a count from 1 to 3, while
    /// EyeStyle, Mouth, Head and Pattern are case numbers for the methods that draw them. Head -1
    /// means no ordinary head piece, Pattern 0 a plain skin, and Wings 0 none, 1 bat wings and 2
    /// the other pair. For mushrooms and rocks Horn holds the colour of the cap or the crystals.
    /// </summary>
    private sealed record Look(Body Body, float W, float H, SKColor Skin, SKColor Belly, SKColor Horn, int Eyes, int EyeStyle,
        int Mouth, int Head, int Pattern, bool Arms, bool Feet, int Wings, bool Tail, bool Floating);

    /// <summary>
    /// Shape, hue, eyes, mouth, head piece, pattern, arms, wings and tail follow from i alone and
    /// stay the same for each seed. The generator supplies sizes, colour strength, belly and horn
    /// colour, and whether a ball or ghost floats.
    /// </summary>
    private static Look Choose(int i, Rng r)
    {
        // Since 7 and 10 share no factor, ten consecutive numbers give ten different shapes.
        // Number 1 gives 7, a bean; 2 gives 14 % 10 = 4, a golem; 3 gives 1, a ball.
        var body = (Body)((i * 7) % 10);
        // Hues walk the wheel by the golden angle so neighbours never look alike.
        var hue = (i * 137.508f + 20) % 360;
        // Only the strength and lightness of the colour are random. The hue is 157.5 for creature
        // 1, 295.0 for 2 and 72.5 for 3, the last after wrapping at 360.
        var sat = r.F(48, 72);
        var lig = r.F(50, 62);
        var skin = Gfx.Hsl(hue, sat, lig);
        // Half of the creatures get a pale belly near the skin's hue, the others a stronger one 40
        // degrees further on. The pale branch draws one more random number. The added angles can
        // leave the range 0 to 360, so Gfx.Hsl is relied on to accept that.
        var belly = r.Chance(0.5) ? Gfx.Hsl(hue + r.F(-20, 20), sat * 0.6f, 82) : Gfx.Hsl(hue + 40, sat, 74);
        // Keeps a strong version of the hue for the cap or the crystals, because the next two
        // lines replace the skin of those bodies with pale or greyish tones.
        var vivid = Gfx.Hsl(hue, 72, 56);
        if (body == Body.Mushroom) (skin, belly) = (Gfx.Hsl(hue + 30, 35, 86), Gfx.Hsl(hue + 30, 30, 92));
        if (body == Body.Rock) (skin, belly) = (Gfx.Hsl(hue, 16, 54), Gfx.Hsl(hue, 14, 62));
        // The pick is made for each creature, even where the vivid colour is used in its place
        // below, so the number of draws up to here does not depend on that choice.
        var horn = r.Pick(new[] { new SKColor(0xf6, 0xec, 0xd4), new SKColor(0xf0, 0xd8, 0xa0), Gfx.Hsl(hue + 180, 50, 60), new SKColor(0x5c, 0x4c, 0x5c) });
        // The pattern covers both shapes before && applies, so ghosts and balls alike float with a
        // chance of 0.6. Other bodies stop at the first test and draw no random number here.
        var floating = body is Body.Ghost or Body.Ball && r.Chance(0.6);
        // Arguments are evaluated from left to right, so the width is drawn before the height. The
        // remainders then spread the features: number 7 gives 49 % 11 = 5 and thus one eye, number
        // 2 gives 3 and thus three eyes. Terms such as i / 5 shift a cycle after some numbers so
        // that features do not repeat in step. Where both wing tests hold, as for 31, the first
        // one wins and gives bat wings.
        return new Look(
            body,
            body switch { Body.Egg => r.F(100, 115), Body.Golem => r.F(125, 140), Body.Pear => r.F(120, 135), _ => r.F(110, 135) },
            body switch { Body.Egg => r.F(135, 150), Body.Slime => r.F(95, 110), Body.Ghost => r.F(130, 145), _ => r.F(110, 128) },
            skin, belly, body is Body.Mushroom or Body.Rock ? vivid : horn,
            Eyes: (i * 7 % 11) switch { 0 or 5 => 1, 3 or 8 => 3, _ => 2 },
            EyeStyle: (i * 3 + i / 5) % 4,
            Mouth: (i * 2 + i / 3) % 5,
            Head: body is Body.Mushroom or Body.Rock ? -1 : (i * 3 + 2) % 7,
            Pattern: body == Body.Rock ? 4 : body == Body.Mushroom ? 0 : (i * 2 + i / 4) % 4,
            Arms: body is not Body.Slime && (i % 3 != 0),
            Feet: !floating && body is not (Body.Slime or Body.Ghost),
            Wings: body is Body.Mushroom or Body.Rock ? 0 : i % 5 == 1 ? 1 : i % 7 == 3 ? 2 : 0,
            Tail: body is not Body.Ghost && i % 4 == 2,
            Floating: floating);
    }

    /// <summary>
    /// Returns a new bitmap that the caller must dispose, as Write does. The steps below depend on
    /// their order, both for what covers what and for the sequence of random numbers.
    /// </summary>
    public static SKBitmap Draw(int i, int seed)
    {
        // Both inputs go into the generator, so each creature has its own sequence and can be
        // drawn alone with the same result as in the full run.
        var r = new Rng(seed * 17 + i * 101);
        var look = Choose(i, r);
        var bmp = Gfx.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        const float ol = 6;
        // The lower end of the body by its half size, not its measured outline; the feet are
        // placed from it.
        var bottom = Cy + look.H;
        // Horns, wings and tails reach far out: draw the whole creature a little smaller.
        c.Translate(Cx, 236);
        // The three calls together shrink everything towards (200, 236), and the transform stays
        // on for the rest of the method. A bat wing on a body of half width 135 ends at x 441 in
        // drawing units and lands at 392.8, inside the bitmap.
        c.Scale(0.8f);
        c.Translate(-Cx, -236);
        // The shadow is drawn before the upward shift, so a floating creature rises by 16 while
        // its shadow stays on the ground and is narrower.
        Gfx.GroundShadow(c, Cx, 372, look.W * (look.Floating ? 0.7f : 1.05f), 16);
        if (look.Floating) c.Translate(0, -16);

        // Built before anything is painted because the parts behind the body already need its top.
        // For a rock this call also draws random numbers and has to stay ahead of Pattern.
        using var bodyPath = BodyPath(look, r);
        // Bounds also counts the control points of curves, so this can lie above the visible edge.
        // A ghost has control points at Cy - 1.15 h while its curve peaks near Cy - 0.89 h. The
        // offsets of the head pieces and the face are measured from this value.
        var top = bodyPath.Bounds.Top;

        // Tail, wings, feet and rear head pieces come before the body, which then covers their
        // roots. Drawn afterwards, they would show their cut ends on the skin.
        if (look.Tail) Tail(c, look, r, ol);
        if (look.Wings > 0) Wings(c, look, ol);
        if (look.Feet) Feet(c, look, bottom, ol);
        HeadBack(c, look, top, ol);

        Gfx.Shaded(c, bodyPath, look.Skin, ol, 0.16f, 0.22f);
        // Everything painted on the skin stays inside it.
        c.Save();
        c.ClipPath(bodyPath, antialias: true);
        // The pattern goes under the belly patch, which hides it in the lower middle and keeps
        // that area calm.
        Pattern(c, look, r);
        // The spiky body is left without a belly patch.
        if (look.Body != Body.Spiky)
        {
            // The patch sits 6 pixels right of the centre and reaches from just above the middle
            // almost to the lower edge. Its slight transparency lets some of the pattern show
            // through.
            using var belly = Gfx.Oval(Cx + 6, Cy + look.H * 0.45f, look.W * 0.6f, look.H * 0.5f);
            using var bp = Gfx.FillPaint(look.Belly.WithAlpha(230));
            c.DrawPath(belly, bp);
        }
        // Rim shade on the lower right, rim light on the upper left: the house lighting.
        using (var rim = Gfx.StrokePaint(Gfx.Darken(look.Skin, 0.22f).WithAlpha(150), 22))
        {
            c.Save();
            c.Translate(10, 10);
            c.DrawPath(bodyPath, rim);
            c.Restore();
        }
        using (var gloss = Gfx.FillPaint(SKColors.White.WithAlpha(90)))
            c.DrawOval(new SKRect(Cx - look.W * 0.7f, top + look.H * 0.12f, Cx - look.W * 0.25f, top + look.H * 0.42f), gloss);
        // Ends the clip set for the skin. The outline, arms, head pieces and face that follow may
        // extend past the body, and would be cut off if it were still active.
        c.Restore();
        // The outline is stroked a second time because the pattern, belly and shading have painted
        // over the half that lies inside the body.
        using (var sp = Gfx.StrokePaint(Gfx.Outline, ol)) c.DrawPath(bodyPath, sp);

        // From here on the parts lie in front of the body. The face is last, so that neither arms
        // nor head pieces can cover the eyes.
        if (look.Arms) Arms(c, look, ol);
        HeadFront(c, look, top, ol);
        Face(c, look, r, top);
        // The canvas is closed on return, while the bitmap stays open and passes to the caller.
        return bmp;
    }

    /// <summary>
    /// Returns a closed path in canvas coordinates that the caller must dispose. Left and right are
    /// given as fractions of the half width, and only the rock reads the generator. The default
    /// branch is the bean, so a new body type without a case would come out as one.
    /// </summary>
    private static SKPath BodyPath(Look l, Rng r)
    {
        float w = l.W, h = l.H;
        switch (l.Body)
        {
            case Body.Slime:
                {
                    var p = new SKPath();
                    var b = Cy + h;
                    p.MoveTo(Cx - w * 1.1f, b);
                    p.CubicTo(Cx - w * 1.2f, Cy - h * 0.4f, Cx - w * 0.5f, Cy - h * 1.3f, Cx, Cy - h * 1.25f);
                    p.CubicTo(Cx + w * 0.5f, Cy - h * 1.3f, Cx + w * 1.2f, Cy - h * 0.4f, Cx + w * 1.1f, b);
                    // The curve above ends at the right, so the base is walked from right to left
                    // in five steps of 0.44 w. Even steps bulge 14 down and odd ones 6 up, which
                    // gives three drips with two dents between them. The last step ends at the
                    // starting point.
                    for (var k = 4; k >= 0; k--)
                    {
                        var x0 = Cx - w * 1.1f + (k + 1) * w * 2.2f / 5;
                        var x1 = Cx - w * 1.1f + k * w * 2.2f / 5;
                        p.QuadTo((x0 + x1) / 2, b + (k % 2 == 0 ? 14 : -6), x1, b);
                    }
                    p.Close();
                    return p;
                }
            case Body.Ball:
                // The centre is lowered by 0.15 h and the height cut to 0.92 h, so the lower edge
                // ends at 1.07 h below Cy.
                return Gfx.Oval(Cx, Cy + h * 0.15f, w, h * 0.92f);
            case Body.Egg:
                {
                    var p = new SKPath();
                    p.MoveTo(Cx, Cy - h);
                    // The right side is drawn downwards, then the base, then the left side upwards
                    // with mirrored numbers. The widest part lies below the middle, which gives
                    // the egg its narrow top.
                    p.CubicTo(Cx + w * 0.85f, Cy - h, Cx + w * 1.05f, Cy + h * 0.3f, Cx + w * 0.9f, Cy + h * 0.65f);
                    p.CubicTo(Cx + w * 0.7f, Cy + h * 1.02f, Cx - w * 0.7f, Cy + h * 1.02f, Cx - w * 0.9f, Cy + h * 0.65f);
                    p.CubicTo(Cx - w * 1.05f, Cy + h * 0.3f, Cx - w * 0.85f, Cy - h, Cx, Cy - h);
                    p.Close();
                    return p;
                }
            case Body.Pear:
                {
                    var p = new SKPath();
                    p.MoveTo(Cx, Cy - h * 0.95f);
                    // The second control point pulls the side in to 0.55 w before it swings out
                    // past the full width; this makes the waist between head and belly.
                    p.CubicTo(Cx + w * 0.7f, Cy - h * 0.95f, Cx + w * 0.55f, Cy - h * 0.1f, Cx + w * 1.05f, Cy + h * 0.5f);
                    p.CubicTo(Cx + w * 1.2f, Cy + h * 1.05f, Cx - w * 1.2f, Cy + h * 1.05f, Cx - w * 1.05f, Cy + h * 0.5f);
                    p.CubicTo(Cx - w * 0.55f, Cy - h * 0.1f, Cx - w * 0.7f, Cy - h * 0.95f, Cx, Cy - h * 0.95f);
                    p.Close();
                    return p;
                }
            case Body.Golem:
                {
                    var p = new SKPath();
                    // The corner radius is a fixed 48 pixels, so it does not grow with the body.
                    p.AddRoundRect(new SKRect(Cx - w, Cy - h * 0.9f, Cx + w, Cy + h * 0.95f), 48, 48);
                    return p;
                }
            case Body.Spiky:
                {
                    var pts = new List<SKPoint>();
                    // Fourteen spikes give 28 points, starting at the top. Even points are tips at
                    // 1.12 of the size and odd ones valleys at 0.86; SpikyPath depends on this
                    // alternation.
                    var n = 14;
                    for (var k = 0; k < n * 2; k++)
                    {
                        var a = k * MathF.PI / n - MathF.PI / 2;
                        var rr = k % 2 == 0 ? 1.12f : 0.86f;
                        pts.Add(new SKPoint(Cx + MathF.Cos(a) * w * rr, Cy + h * 0.1f + MathF.Sin(a) * h * rr * 0.92f));
                    }
                    return SpikyPath(pts);
                }
            case Body.Ghost:
                {
                    var p = new SKPath();
                    var b = Cy + h * 0.95f;
                    p.MoveTo(Cx - w * 0.95f, b);
                    p.LineTo(Cx - w * 0.95f, Cy - h * 0.1f);
                    p.CubicTo(Cx - w * 0.95f, Cy - h * 1.15f, Cx + w * 0.95f, Cy - h * 1.15f, Cx + w * 0.95f, Cy - h * 0.1f);
                    p.LineTo(Cx + w * 0.95f, b);
                    var waves = 4;
                    // The hem is walked from right to left in four waves of 0.475 w each. The
                    // control points alternate between 26 below the edge and 18 above it, and the
                    // last wave closes at the left side.
                    for (var k = 0; k < waves; k++)
                    {
                        var x0 = Cx + w * 0.95f - k * w * 1.9f / waves;
                        var x1 = x0 - w * 1.9f / waves;
                        p.QuadTo((x0 + x1) / 2, b + (k % 2 == 0 ? 26 : -18), x1, b);
                    }
                    p.Close();
                    return p;
                }
            case Body.Mushroom:
                {
                    // The stem; the cap is drawn over it with the head pieces.
                    var p = new SKPath();
                    // The stem starts at Cy - 0.45 h, and no other point is higher. That makes it
                    // the top measured by Draw, from which the cap and the face are placed.
                    p.MoveTo(Cx - w * 0.62f, Cy - h * 0.45f);
                    p.LineTo(Cx + w * 0.62f, Cy - h * 0.45f);
                    p.CubicTo(Cx + w * 0.8f, Cy + h * 0.2f, Cx + w * 0.95f, Cy + h * 0.8f, Cx + w * 0.7f, Cy + h);
                    p.LineTo(Cx - w * 0.7f, Cy + h);
                    p.CubicTo(Cx - w * 0.95f, Cy + h * 0.8f, Cx - w * 0.8f, Cy + h * 0.2f, Cx - w * 0.62f, Cy - h * 0.45f);
                    p.Close();
                    return p;
                }
            case Body.Rock:
                {
                    // A faceted boulder: straight edges, no rounding.
                    var pts = new[]
                    {
                    (-0.55f, -1.0f), (0.35f, -1.05f), (0.95f, -0.55f), (1.1f, 0.35f), (0.8f, 0.95f), (-0.7f, 1.0f), (-1.1f, 0.3f), (-1.0f, -0.5f),
                };
                    var p = new SKPath();
                    for (var k = 0; k < pts.Length; k++)
                    {
                        // Each corner is moved by two random factors, x first and then y, so the
                        // eight corners use 16 draws and no two boulders need to match. The
                        // factors stay near 1, which keeps the corners in order around the rock.
                        var pt = new SKPoint(Cx + pts[k].Item1 * w * r.F(0.94f, 1.04f), Cy + 0.1f * h + pts[k].Item2 * h * r.F(0.94f, 1.04f));
                        if (k == 0) p.MoveTo(pt);
                        else p.LineTo(pt);
                    }
                    p.Close();
                    return p;
                }
            default:
                {
                    // A bean leaning to the right.
                    var pts = new[]
                    {
                    new SKPoint(Cx - w * 0.2f, Cy - h * 1.05f), new SKPoint(Cx + w * 0.95f, Cy - h * 0.85f), new SKPoint(Cx + w * 1.05f, Cy + h * 0.4f),
                    new SKPoint(Cx + w * 0.6f, Cy + h * 1.05f), new SKPoint(Cx - w * 0.8f, Cy + h * 1.0f), new SKPoint(Cx - w * 1.1f, Cy + h * 0.1f),
                    new SKPoint(Cx - w * 0.9f, Cy - h * 0.75f),
                };
                    _ = r;
                    // The points go round the body once; the upper right one is far out and the
                    // upper left one is drawn in, which gives the lean. Face shifts the eyes to
                    // match.
                    return Gfx.Smooth(pts);
                }
        }
    }

    /// <summary>
    /// Expects an even number of points with tips at the even positions and valleys at the odd
    /// ones, and starts on a tip.
    /// </summary>
    private static SKPath SpikyPath(List<SKPoint> pts)
    {
        // Pointed tips, rounded valleys.
        var p = new SKPath();
        p.MoveTo(pts[0]);
        // Each pass handles one valley and the tip after it. With 28 points the last pass has k =
        // 27, and the remainder makes its tip point 0 again, which closes the ring.
        for (var k = 1; k <= pts.Count; k += 2)
        {
            var valley = pts[k % pts.Count];
            var tip = pts[(k + 1) % pts.Count];
            // The line is straight from a tip to halfway down, bends around the valley as control
            // point, and is straight again from halfway up. The valley itself is never touched,
            // which is what rounds it, while the tips stay sharp.
            var mid1 = new SKPoint((pts[k - 1].X + valley.X) / 2, (pts[k - 1].Y + valley.Y) / 2);
            var mid2 = new SKPoint((valley.X + tip.X) / 2, (valley.Y + tip.Y) / 2);
            p.LineTo(mid1);
            p.QuadTo(valley, mid2);
            p.LineTo(tip);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Draw calls this with the body set as clip, so the shapes may run past the outline. Pattern 0
    /// matches no case and leaves the skin plain. Only the dots take random numbers.
    /// </summary>
    private static void Pattern(SKCanvas c, Look l, Rng r)
    {
        var col = Gfx.Darken(l.Skin, 0.1f).WithAlpha(200);
        using var fp = Gfx.FillPaint(col);
        switch (l.Pattern)
        {
            case 1:
                // The heights run from the top down to 0.3 H below the centre, since the belly
                // patch would hide most dots placed lower.
                for (var k = 0; k < 9; k++)
                    c.DrawCircle(Cx + r.F(-l.W, l.W), Cy + r.F(-l.H, l.H * 0.3f), r.F(8, 18), fp);
                break;
            case 2:
                // The five stripes are 0.4 W apart and start at 1.2 H above the centre, outside
                // the body, so the clip gives them a clean upper end along the outline.
                using (var sp = Gfx.StrokePaint(col, 14))
                    for (var k = -2; k <= 2; k++)
                    {
                        using var p = new SKPath();
                        var x = Cx + k * l.W * 0.4f;
                        p.MoveTo(x - 20, Cy - l.H * 1.2f);
                        p.QuadTo(x + 10, Cy - l.H * 0.7f, x - 4, Cy - l.H * 0.45f);
                        c.DrawPath(p, sp);
                    }
                break;
            case 4:
                // Facets and cracks of a boulder.
                using (var facet = Gfx.FillPaint(SKColors.White.WithAlpha(40)))
                using (var fp2 = Gfx.Poly(Cx - l.W, Cy - l.H * 0.4f, Cx - l.W * 0.5f, Cy - l.H, Cx + l.W * 0.3f, Cy - l.H, Cx - l.W * 0.1f, Cy - l.H * 0.3f))
                    c.DrawPath(fp2, facet);
                using (var crack = Gfx.StrokePaint(Gfx.Darken(l.Skin, 0.25f), 4))
                {
                    // The first two lines share the point (0.3 W, -0.5 H) and form one bent crack;
                    // the third is a separate one at the lower left.
                    c.DrawLine(Cx + l.W * 0.5f, Cy - l.H * 0.8f, Cx + l.W * 0.3f, Cy - l.H * 0.5f, crack);
                    c.DrawLine(Cx + l.W * 0.3f, Cy - l.H * 0.5f, Cx + l.W * 0.45f, Cy - l.H * 0.3f, crack);
                    c.DrawLine(Cx - l.W * 0.8f, Cy + l.H * 0.5f, Cx - l.W * 0.5f, Cy + l.H * 0.7f, crack);
                }
                break;
            case 3:
                // Scales along the back.
                using (var sp = Gfx.StrokePaint(col, 5))
                    for (var row = 0; row < 3; row++)
                        for (var k = -3; k <= 3; k++)
                        {
                            // Odd rows move by 17, half of the spacing of 34, so that each scale
                            // sits below the gap between two others.
                            var x = Cx + k * 34 + (row % 2) * 17;
                            var y = Cy - l.H * 0.75f + row * 26;
                            // The sweep from 20 to 160 degrees passes through the lowest point, so
                            // only the lower rim of each scale is drawn.
                            c.DrawArc(new SKRect(x - 16, y - 10, x + 16, y + 16), 20, 140, false, sp);
                        }
                break;
        }
    }

    private static void Feet(SKCanvas c, Look l, float bottom, float ol)
    {
        // A darker tone than the skin sets the feet apart from the body in front of them.
        var dark = Gfx.Darken(l.Skin, 0.12f);
        foreach (var s in new[] { -1, 1 })
        {
            // The foot is centred 4 pixels below the body's lower end with a half height of 26, so
            // the body hides about its upper half. The toe lines end at bottom + 28, just inside
            // the lower edge at bottom + 30.
            using var foot = Gfx.Oval(Cx + s * l.W * 0.5f, bottom + 4, l.W * 0.3f, 26);
            Gfx.Shaded(c, foot, dark, ol);
            using var toe = Gfx.StrokePaint(Gfx.Outline, 4);
            for (var t = -1; t <= 1; t++)
                c.DrawLine(Cx + s * l.W * 0.5f + t * 14, bottom + 14, Cx + s * l.W * 0.5f + t * 14, bottom + 28, toe);
        }
    }

    private static void Arms(SKCanvas c, Look l, float ol)
    {
        foreach (var s in new[] { -1, 1 })
        {
            // Each arm is drawn in axes of its own at the shoulder, so that oval and claws turn
            // together; Restore brings back the body's axes for the other side.
            c.Save();
            var sx = Cx + s * l.W * 0.95f;
            var sy = Cy + l.H * 0.3f;
            c.Translate(sx, sy);
            // The sign makes both arms swing away from the body. With the same angle for both they
            // would lean in one direction.
            c.RotateDegrees(s * -35);
            using var arm = Gfx.Oval(s * 12, 22, 24, 42);
            Gfx.Shaded(c, arm, Gfx.Darken(l.Skin, 0.05f), ol);
            // Claws.
            for (var t = -1; t <= 1; t++)
            {
                // The arm ends at y 64 and the claws start at 58, so they overlap by 6 and no gap
                // shows. They are painted after the arm and lie on top of it.
                using var claw = Gfx.Poly(s * 12 + t * 12 - 6, 58, s * 12 + t * 12 + 6, 58, s * 12 + t * 12, 76);
                Gfx.Flat(c, claw, l.Horn, 3);
            }
            c.Restore();
        }
    }

    private static void Wings(SKCanvas c, Look l, float ol)
    {
        foreach (var s in new[] { -1, 1 })
        {
            c.Save();
            c.Translate(Cx + s * l.W * 0.6f, Cy - l.H * 0.2f);
            // Mirrors the axes for the left side, so one set of coordinates that points right
            // serves both wings.
            c.Scale(s, 1);
            // Declared without using because either branch may assign it, so it is disposed by
            // hand once it has been painted.
            SKPath wing;
            SKColor col;
            if (l.Wings == 1)
            {
                // Bat wing with finger bones.
                wing = new SKPath();
                wing.MoveTo(0, 0);
                wing.LineTo(120, -110);
                wing.QuadTo(132, -40, 160, -20);
                wing.QuadTo(120, -10, 125, 30);
                wing.QuadTo(90, 10, 80, 50);
                wing.QuadTo(50, 20, 20, 50);
                wing.Close();
                // Mixing the skin half and half with a dull purple keeps bat wings related to the
                // body but darker than it.
                col = Gfx.Darken(Gfx.Mix(l.Skin, new SKColor(0x50, 0x30, 0x60), 0.5f), 0.05f);
            }
            else
            {
                // Taken for each value other than 1; Draw calls this method only for values above
                // 0.
                wing = new SKPath();
                wing.MoveTo(0, 10);
                wing.CubicTo(40, -120, 140, -120, 170, -90);
                wing.QuadTo(140, -70, 150, -50);
                wing.QuadTo(110, -40, 130, -15);
                wing.QuadTo(80, -10, 90, 20);
                wing.QuadTo(40, 10, 0, 40);
                wing.Close();
                // These wings take the belly colour lightened with white, so they stand out
                // against the skin.
                col = Gfx.Mix(l.Belly, SKColors.White, 0.4f);
            }
            Gfx.Shaded(c, wing, col, ol, 0.1f, 0.15f);
            wing.Dispose();
            c.Restore();
        }
    }

    private static void Tail(SKCanvas c, Look l, Rng r, float ol)
    {
        using var tail = new SKPath();
        // The root lies at 0.6 of the half width, inside the body, which is painted later and
        // covers it. There is one tail only, on the right.
        var x0 = Cx + l.W * 0.6f;
        var y0 = Cy + l.H * 0.7f;
        tail.MoveTo(x0, y0 - 18);
        tail.CubicTo(x0 + 90, y0 - 10, x0 + 110, y0 - 90, x0 + 140, y0 - 120);
        // The second curve returns beside the first and ends 38 pixels below the start, so the
        // tail is thick at the root and narrows to a point.
        tail.CubicTo(x0 + 110, y0 - 60, x0 + 100, y0 + 20, x0, y0 + 20);
        tail.Close();
        Gfx.Shaded(c, tail, Gfx.Darken(l.Skin, 0.06f), ol);
        // The triangle surrounds the tail's end at (x0 + 140, y0 - 120) and hides the thin point.
        using var tip = Gfx.Poly(x0 + 122, y0 - 104, x0 + 168, y0 - 150, x0 + 150, y0 - 96);
        Gfx.Shaded(c, tip, l.Horn, 4);
        _ = r;
    }

    /// <summary>Head pieces that sit behind the body outline (ears, horn roots).</summary>
    private static void HeadBack(SKCanvas c, Look l, float top, float ol)
    {
        // Rocks have Head -1 and would match no case below, so their crystals are handled here
        // first.
        if (l.Body == Body.Rock)
        {
            // Crystals growing out of the back.
            foreach (var (dx, h, a) in new[] { (-40f, 70f, -20f), (0f, 96f, 0f), (44f, 64f, 22f), (80f, 44f, 40f) })
            {
                c.Save();
                // Each entry gives the sideways offset, the length and the tilt of a crystal. They
                // start 34 pixels below the top, so the boulder painted afterwards hides their
                // flat bases.
                c.Translate(Cx + dx, top + 34);
                c.RotateDegrees(a);
                using var shard = Gfx.Poly(-14, 0, -14, -h * 0.7f, 0, -h, 14, -h * 0.7f, 14, 0);
                Gfx.Shaded(c, shard, l.Horn, ol, 0.3f, 0.2f);
                // The left half of the same crystal gets a white layer, which makes the middle
                // line look like an edge.
                using var lit = Gfx.Poly(-14, 0, -14, -h * 0.7f, 0, -h, 0, 0);
                using var lp = Gfx.FillPaint(SKColors.White.WithAlpha(80));
                c.DrawPath(lit, lp);
                c.Restore();
            }
            return;
        }
        // Handles the pieces that the body must overlap. Values 0 and 5 belong to HeadFront, which
        // is called for the same Look after the body, so each value is drawn by one of the two.
        switch (l.Head)
        {
            case 1: // two curved horns
                foreach (var s in new[] { -1, 1 })
                {
                    using var h = new SKPath();
                    // The base is 42 pixels wide and ends below the top, behind the body. The
                    // factor s turns the curve outwards on both sides.
                    var bx = Cx + s * l.W * 0.45f;
                    h.MoveTo(bx - 20, top + 34);
                    h.CubicTo(bx - 10 + s * 10, top - 30, bx + s * 40, top - 60, bx + s * 70, top - 70);
                    h.CubicTo(bx + s * 30, top - 30, bx + 22, top, bx + 22, top + 34);
                    h.Close();
                    Gfx.Shaded(c, h, l.Horn, ol);
                    using var ring = Gfx.StrokePaint(Gfx.Darken(l.Horn, 0.2f), 4);
                    c.DrawLine(bx - 14 + s * 4, top + 8, bx + 16 + s * 4, top + 2, ring);
                }
                break;
            case 2: // pointed ears
                foreach (var s in new[] { -1, 1 })
                {
                    using var e = Gfx.Smooth(new[] { new SKPoint(Cx + s * l.W * 0.3f, top + 30), new SKPoint(Cx + s * l.W * 1.1f, top - 50), new SKPoint(Cx + s * l.W * 0.85f, top + 60) });
                    Gfx.Shaded(c, e, l.Skin, ol);
                    // A smaller copy of the ear in the belly colour; being wholly inside, it needs
                    // no outline.
                    using var inner = Gfx.Smooth(new[] { new SKPoint(Cx + s * l.W * 0.45f, top + 36), new SKPoint(Cx + s * l.W * 0.98f, top - 26), new SKPoint(Cx + s * l.W * 0.8f, top + 52) });
                    Gfx.Flat(c, inner, l.Belly, 0);
                }
                break;
            case 3: // antennae
                foreach (var s in new[] { -1, 1 })
                {
                    using var stalk = new SKPath();
                    stalk.MoveTo(Cx + s * 30, top + 20);
                    stalk.QuadTo(Cx + s * 40, top - 50, Cx + s * 80, top - 70);
                    // The stalk is stroked twice, 12 wide in the outline colour and then 5 in a
                    // skin tone, which leaves a dark border of 3.5 on each side. The ball is
                    // centred on the stalk's end and covers it.
                    using var sp = Gfx.StrokePaint(Gfx.Outline, 12);
                    c.DrawPath(stalk, sp);
                    using var sp2 = Gfx.StrokePaint(Gfx.Darken(l.Skin, 0.1f), 5);
                    c.DrawPath(stalk, sp2);
                    using var ball = Gfx.Circle(Cx + s * 80, top - 70, 16);
                    Gfx.Shaded(c, ball, l.Horn, 5, 0.25f, 0.2f, gloss: true);
                }
                break;
            case 4: // round ears
                foreach (var s in new[] { -1, 1 })
                {
                    using var e = Gfx.Circle(Cx + s * l.W * 0.72f, top + 26, 34);
                    Gfx.Shaded(c, e, l.Skin, ol);
                    using var inner = Gfx.Circle(Cx + s * l.W * 0.72f, top + 28, 18);
                    Gfx.Flat(c, inner, l.Belly, 0);
                }
                break;
            case 6: // ram curls at the sides
                foreach (var s in new[] { -1, 1 })
                {
                    // The curl is centred near the side of the body, so its inner part disappears
                    // behind it.
                    var cx = Cx + s * l.W * 0.88f;
                    var cy = top + 56;
                    using var curl = Gfx.Circle(cx, cy, 36);
                    Gfx.Shaded(c, curl, l.Horn, ol);
                    using var sp = Gfx.StrokePaint(Gfx.Darken(l.Horn, 0.25f), 5);
                    // Two open arcs with radii 22 and 10 and different starting angles suggest a
                    // spiral without a path for one.
                    c.DrawArc(new SKRect(cx - 22, cy - 22, cx + 22, cy + 22), 0, 270, false, sp);
                    c.DrawArc(new SKRect(cx - 10, cy - 10, cx + 10, cy + 10), 90, 270, false, sp);
                }
                break;
        }
    }

    /// <summary>Head pieces in front of the body (a single horn, a crest, a crown of spikes).</summary>
    private static void HeadFront(SKCanvas c, Look l, float top, float ol)
    {
        // Mushrooms get a cap and no other head piece. It comes after the body so that it overlaps
        // the stem.
        if (l.Body == Body.Mushroom)
        {
            using var cap = new SKPath();
            cap.MoveTo(Cx - l.W * 1.35f, top + 30);
            // For H = 120 the cap peaks about 91 pixels above the stem's top, as the control
            // points lie higher than the curve. Its lower edge sags from 30 to 45 pixels below
            // that top, and the face has to start under it.
            cap.CubicTo(Cx - l.W * 1.3f, top - l.H * 1.1f, Cx + l.W * 1.3f, top - l.H * 1.1f, Cx + l.W * 1.35f, top + 30);
            cap.QuadTo(Cx, top + 60, Cx - l.W * 1.35f, top + 30);
            cap.Close();
            Gfx.Shaded(c, cap, l.Horn, ol, 0.18f, 0.22f, gloss: true);
            c.Save();
            // Spots near the border are cut off at the edge of the cap and look as if they
            // continue around it.
            c.ClipPath(cap, antialias: true);
            using var spot = Gfx.FillPaint(new SKColor(0xff, 0xf8, 0xf0, 235));
            foreach (var (dx, dy, rr) in new[] { (-0.7f, -0.1f, 20f), (0.1f, -0.55f, 24f), (0.75f, -0.05f, 18f), (-0.25f, 0.15f, 12f), (0.45f, 0.2f, 10f) })
                c.DrawCircle(Cx + dx * l.W, top + dy * l.H, rr, spot);
            c.Restore();
            return;
        }
        // Only the two pieces that stand in front of the forehead; a value handled by HeadBack
        // falls through without drawing.
        switch (l.Head)
        {
            case 5: // unicorn horn
                {
                    using var h = Gfx.Poly(Cx - 20, top + 26, Cx + 8, top - 78, Cx + 22, top + 26);
                    Gfx.Shaded(c, h, l.Horn, ol, 0.2f);
                    using var sp = Gfx.StrokePaint(Gfx.Darken(l.Horn, 0.2f), 4);
                    // The three rings climb 24 pixels each and shrink with the horn: they are 30,
                    // 22 and 14 wide.
                    for (var k = 0; k < 3; k++) c.DrawLine(Cx - 14 + k * 5, top + 4 - k * 24, Cx + 16 - k * 3, top - 4 - k * 24, sp);
                    break;
                }
            case 0: // small spiky crest
                for (var k = -1; k <= 1; k++)
                {
                    // The middle spike is the tallest. Its neighbours have their base 8 pixels
                    // lower and their tip 14 lower, following the curve of the head.
                    using var sp = Gfx.Poly(Cx + k * 34 - 16, top + 14 + Math.Abs(k) * 8, Cx + k * 40, top - 36 + Math.Abs(k) * 14, Cx + k * 34 + 16, top + 14 + Math.Abs(k) * 8);
                    Gfx.Shaded(c, sp, l.Horn, 5);
                }
                break;
        }
    }

    private static void Face(SKCanvas c, Look l, Rng r, float top)
    {
        // The larger y wins, so the eyes are at least 70 pixels below the top however flat the
        // body is. A golem with H = 128 has its top near 107, which gives 177 against 194, and 194
        // is used. Under a mushroom cap the fixed 96 keeps the eyes clear of the sagging edge.
        var fy = l.Body == Body.Mushroom ? top + 96 : Math.Max(top + 70, Cy - l.H * 0.22f);
        var fx = Cx + (l.Body == Body.Bean ? 14 : 0);
        // More eyes are drawn smaller, so that a row of three still fits on the face.
        var eyeR = l.Eyes == 1 ? 38 : l.Eyes == 3 ? 20 : 26;
        var xs = l.Eyes switch { 1 => new[] { 0f }, 2 => new[] { -44f, 44f }, _ => new[] { -50f, 0f, 50f } };
        for (var k = 0; k < xs.Length; k++)
        {
            var ex = fx + xs[k];
            // The middle one of three eyes is raised by 26, which forms a triangle.
            var ey = fy + (l.Eyes == 3 && k == 1 ? -26 : 0);
            // The sign tells Eye on which side of the face it is: -1 left, 0 in the middle and 1
            // right. Only the angry brow uses it.
            Eye(c, ex, ey, eyeR, l.EyeStyle, Math.Sign(xs[k]), l.Skin);
        }
        // Cheeks.
        using (var blush = Gfx.FillPaint(new SKColor(0xff, 0x70, 0x80, 70)))
            foreach (var s in new[] { -1, 1 }) c.DrawOval(new SKRect(fx + s * 74 - 16, fy + 34, fx + s * 74 + 16, fy + 46), blush);
        Mouth(c, fx, fy + 58, l.Mouth, l);
        _ = r;
    }

    private static void Eye(SKCanvas c, float x, float y, float rad, int style, int side, SKColor skin)
    {
        // Style 2 is flattened to 0.6 of the radius for a half-closed look. The ring at the end
        // repeats the same proportions and must change with this line.
        using var white = Gfx.Oval(x, y, rad, rad * (style == 2 ? 0.6f : 1.05f));
        Gfx.Flat(c, white, new SKColor(0xfc, 0xfa, 0xf4), 4.5f);
        c.Save();
        // Keeps iris, pupil, highlight and lid within the white of the eye; the iris is off centre
        // and would spill over in the flat style.
        c.ClipPath(white, antialias: true);
        var irisCol = style switch { 0 => new SKColor(0x30, 0x22, 0x3c), 1 => new SKColor(0xe8, 0x4c, 0x3c), 2 => new SKColor(0x2c, 0x6c, 0xb8), _ => new SKColor(0xf0, 0xb8, 0x28) };
        using (var iris = Gfx.FillPaint(irisCol)) c.DrawCircle(x + 4, y + 3, rad * 0.62f, iris);
        using (var pupil = Gfx.FillPaint(new SKColor(0x1a, 0x10, 0x1e)))
        {
            // Style 3 has an upright slit, 6 pixels wide and 1.1 times the radius tall; the others
            // have a round pupil.
            if (style == 3) c.DrawOval(new SKRect(x + 1, y + 3 - rad * 0.55f, x + 7, y + 3 + rad * 0.55f), pupil);
            else c.DrawCircle(x + 4, y + 3, rad * 0.34f, pupil);
        }
        using (var hl = Gfx.FillPaint(SKColors.White)) c.DrawCircle(x - rad * 0.18f, y - rad * 0.22f, rad * 0.2f, hl);
        if (style == 2)
        {
            // Sleepy lid.
            using var lid = Gfx.FillPaint(Gfx.Darken(skin, 0.08f));
            // The lid is a plain rectangle that the clip trims to the eye. With a radius of 26 it
            // ends 9.8 pixels above the centre, while the flattened eye starts 15.6 above, so it
            // covers a narrow strip at the top.
            c.DrawRect(x - rad - 2, y - rad - 2, rad * 2 + 4, rad * 0.7f, lid);
        }
        c.Restore();
        // Drawn after the clip has ended, so the ring has its full width and covers the edge of
        // the lid.
        using (var ring = Gfx.StrokePaint(Gfx.Outline, 4.5f)) c.DrawOval(new SKRect(x - rad, y - rad * (style == 2 ? 0.6f : 1.05f), x + rad, y + rad * (style == 2 ? 0.6f : 1.05f)), ring);
        if (style == 1)
        {
            // Angry brow slanting to the centre.
            using var brow = Gfx.StrokePaint(Gfx.Outline, 9);
            // Points towards the middle of the face. For the left eye it is 1 and the right end of
            // the brow drops by 14; for the right eye the left end drops. A middle eye gives 0 and
            // a level brow.
            var inner = side == 0 ? 0 : -side;
            c.DrawLine(x - rad * 0.9f, y - rad * 1.1f + (inner < 0 ? 14 : 0), x + rad * 0.9f, y - rad * 1.1f + (inner > 0 ? 14 : 0), brow);
        }
    }

    /// <summary>
    /// The position is the middle of the mouth, and kinds 0 to 3 have cases while 4 is the default.
    /// Clips set here are undone in the same case, so that later strokes are not cut.
    /// </summary>
    private static void Mouth(SKCanvas c, float x, float y, int kind, Look l)
    {
        switch (kind)
        {
            case 0: // grin with two fangs
                {
                    using var m = new SKPath();
                    m.MoveTo(x - 40, y - 6);
                    m.QuadTo(x, y + 30, x + 40, y - 6);
                    m.Close();
                    Gfx.Flat(c, m, new SKColor(0x5a, 0x1c, 0x2c), 5);
                    foreach (var s in new[] { -1, 1 })
                    {
                        // The fangs start near the upper edge of the mouth, close to its corners,
                        // and point down. They are painted after the dark opening and so lie over
                        // it.
                        using var f = Gfx.Poly(x + s * 26 - 7, y - 2, x + s * 26 + 7, y, x + s * 24, y + 14);
                        Gfx.Flat(c, f, SKColors.White, 3);
                    }
                    break;
                }
            case 1: // open mouth with tongue
                {
                    using var m = Gfx.Oval(x, y + 6, 24, 20);
                    Gfx.Flat(c, m, new SKColor(0x5a, 0x1c, 0x2c), 5);
                    c.Save();
                    // The tongue reaches 30 pixels down but the mouth ends at 26, so the clip
                    // gives it the curve of the lower lip.
                    c.ClipPath(m, antialias: true);
                    using (var t = Gfx.FillPaint(new SKColor(0xf0, 0x70, 0x80))) c.DrawOval(new SKRect(x - 16, y + 8, x + 16, y + 30), t);
                    c.Restore();
                    // The outline is repeated because the tongue covers its inner half at the
                    // bottom.
                    using var ring = Gfx.StrokePaint(Gfx.Outline, 5);
                    c.DrawOval(new SKRect(x - 24, y - 14, x + 24, y + 26), ring);
                    break;
                }
            case 2: // toothy row
                {
                    using var m = Gfx.RoundRect(x - 46, y - 10, 92, 30, 14);
                    Gfx.Flat(c, m, new SKColor(0x5a, 0x1c, 0x2c), 5);
                    c.Save();
                    c.ClipPath(m, antialias: true);
                    using var tp = Gfx.FillPaint(SKColors.White);
                    for (var k = 0; k < 6; k++)
                    {
                        // The upper teeth are 16 pixels apart; the lower row below is shifted by
                        // 8, so its points fall between them. The upper tips stop at y + 4 and the
                        // lower ones at y + 8, which leaves a dark gap. The last teeth run past
                        // the right corner and are cut by the clip.
                        using var t = Gfx.Poly(x - 46 + k * 16, y - 12, x - 30 + k * 16, y - 12, x - 38 + k * 16, y + 4);
                        c.DrawPath(t, tp);
                        using var b = Gfx.Poly(x - 38 + k * 16, y + 22, x - 22 + k * 16, y + 22, x - 30 + k * 16, y + 8);
                        c.DrawPath(b, tp);
                    }
                    c.Restore();
                    // Restores the border that the teeth have painted over, with the same
                    // rectangle and corner radius as the mouth.
                    using var ring = Gfx.StrokePaint(Gfx.Outline, 5);
                    c.DrawRoundRect(new SKRect(x - 46, y - 10, x + 46, y + 20), 14, 14, ring);
                    break;
                }
            case 3: // little "w" mouth
                {
                    Gfx.WMouth(c, x, y, 22, 6);
                    break;
                }
            default: // jagged frown
                {
                    using var m = new SKPath();
                    // The upper edge is a zigzag from left to right and the lower one a single
                    // curve back, so only the upper lip looks jagged.
                    m.MoveTo(x - 36, y + 10);
                    m.LineTo(x - 22, y);
                    m.LineTo(x - 8, y + 8);
                    m.LineTo(x + 8, y - 2);
                    m.LineTo(x + 22, y + 8);
                    m.LineTo(x + 36, y);
                    m.LineTo(x + 30, y + 20);
                    m.QuadTo(x, y + 28, x - 30, y + 22);
                    m.Close();
                    Gfx.Flat(c, m, new SKColor(0x5a, 0x1c, 0x2c), 5);
                    _ = l;
                    break;
                }
        }
    }
}
