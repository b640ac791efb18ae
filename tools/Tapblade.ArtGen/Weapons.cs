using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// Forty-seven weapon icons, 128×128, each lying on the diagonal (hilt bottom-left, point top-right).
/// Eight material ranks (wood, bronze, iron, steel, jade, frost, flame, void) and six kinds; later
/// ranks gain gems, longer blades, ornate guards, a halo and finally sparkles and rays.
/// </summary>
internal static class Weapons
{
    public const int Count = 47;
    private const int S = 128;
    private const float Ol = 3.2f;

    private enum Kind { Sword, Axe, Spear, Staff, Hammer, Greatsword }

    internal sealed record Mat(string Name, SKColor Blade, SKColor Handle, SKColor Trim, SKColor Gem, SKColor Glow, int Rank)
    {
        /// <summary>The one colour that stands for the rank (its material stones wear it).</summary>
        public SKColor Signature => Rank switch
        {
            0 => new SKColor(0xb8, 0x91, 0x6a),
            1 => new SKColor(0xd8, 0x84, 0x48),
            2 => new SKColor(0x94, 0xa4, 0xbc),
            3 => new SKColor(0xe8, 0xc0, 0x48),
            4 => new SKColor(0x40, 0xc8, 0x88),
            5 => new SKColor(0x58, 0xa8, 0xff),
            6 => new SKColor(0xff, 0x58, 0x38),
            _ => new SKColor(0xb8, 0x60, 0xff),
        };
    }

    internal static readonly Mat[] Mats =
    {
        new("wood", new SKColor(0xc8, 0x92, 0x5a), new SKColor(0x7a, 0x4a, 0x2e), new SKColor(0x9a, 0x6a, 0x40), new SKColor(0x8c, 0xc0, 0x60), SKColors.Transparent, 0),
        new("bronze", new SKColor(0xd8, 0x94, 0x58), new SKColor(0x6a, 0x44, 0x30), new SKColor(0xb0, 0x7a, 0x44), new SKColor(0x60, 0xa8, 0xd0), SKColors.Transparent, 1),
        new("iron", new SKColor(0xa8, 0xb2, 0xc0), new SKColor(0x5a, 0x3a, 0x2a), new SKColor(0x80, 0x6a, 0x5a), new SKColor(0xd8, 0x50, 0x50), SKColors.Transparent, 2),
        new("steel", new SKColor(0xd8, 0xe2, 0xf0), new SKColor(0x3a, 0x3a, 0x5c), new SKColor(0xf0, 0xc0, 0x40), new SKColor(0xe8, 0x38, 0x48), new SKColor(0xff, 0xf0, 0xc0), 3),
        new("jade", new SKColor(0x7c, 0xe0, 0xac), new SKColor(0x2a, 0x5a, 0x4a), new SKColor(0xf0, 0xc8, 0x50), new SKColor(0x30, 0xd0, 0x90), new SKColor(0x70, 0xff, 0xb0), 4),
        new("frost", new SKColor(0xa8, 0xdc, 0xff), new SKColor(0x2a, 0x3a, 0x70), new SKColor(0xe0, 0xe8, 0xff), new SKColor(0x40, 0x90, 0xff), new SKColor(0x80, 0xd0, 0xff), 5),
        new("flame", new SKColor(0xff, 0xa0, 0x58), new SKColor(0x4a, 0x1c, 0x1c), new SKColor(0xff, 0xd0, 0x50), new SKColor(0xff, 0x30, 0x30), new SKColor(0xff, 0x80, 0x30), 6),
        new("void", new SKColor(0xc8, 0xa0, 0xff), new SKColor(0x2a, 0x1a, 0x40), new SKColor(0xff, 0xd8, 0x60), new SKColor(0xf0, 0x50, 0xff), new SKColor(0xc0, 0x70, 0xff), 7),
    };

    /// <summary>The material of weapon w; the bag stones of that weapon take its colours.</summary>
    internal static Mat MatOf(int w) => Mats[Math.Min(Mats.Length - 1, w * Mats.Length / Count)];

    public static void Write(string assets, int seed, ContactSheet sheet)
    {
        for (var i = 0; i < Count; i++)
        {
            using var bmp = Draw(i, seed);
            var kind = (Kind)(i % 6);
            Program.Save(bmp, assets, $"Image/WeaponIcon/{i}", sheet, "Weapons (Image/WeaponIcon/n)", $"{i} {MatOf(i).Name} {(kind == Kind.Greatsword ? "great" : kind.ToString().ToLowerInvariant())}");
        }
    }

    private static SKBitmap Draw(int i, int seed)
    {
        var mat = MatOf(i);
        var kind = (Kind)(i % 6);
        var t = i / (float)(Count - 1); // 0 … 1 over the whole catalogue
        var r = new Rng(seed * 13 + i * 7);
        using var body = Gfx.NewBitmap(S, S);
        using (var c = new SKCanvas(body))
        {
            c.Translate(S / 2f, S / 2f);
            c.RotateDegrees(45);
            switch (kind)
            {
                case Kind.Sword: Sword(c, mat, t, false); break;
                case Kind.Greatsword: Sword(c, mat, t, true); break;
                case Kind.Axe: Axe(c, mat, t); break;
                case Kind.Spear: Spear(c, mat, t); break;
                case Kind.Staff: Staff(c, mat, t); break;
                default: Hammer(c, mat, t); break;
            }
        }

        var bmp = Gfx.NewBitmap(S, S);
        using (var c = new SKCanvas(bmp))
        {
            if (mat.Rank >= 7)
            {
                // Rays behind the legendary ranks.
                using var rays = new SKPath();
                for (var k = 0; k < 12; k++)
                {
                    var a0 = k * MathF.PI / 6;
                    rays.MoveTo(64, 64);
                    rays.LineTo(64 + MathF.Cos(a0) * 70, 64 + MathF.Sin(a0) * 70);
                    rays.LineTo(64 + MathF.Cos(a0 + 0.18f) * 70, 64 + MathF.Sin(a0 + 0.18f) * 70);
                    rays.Close();
                }
                using var sh = SKShader.CreateRadialGradient(new SKPoint(64, 64), 64, new[] { mat.Glow.WithAlpha(150), mat.Glow.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
                using var rp = new SKPaint { IsAntialias = true, Shader = sh };
                c.DrawPath(rays, rp);
            }
            if (mat.Rank >= 3) Gfx.Glow(c, 64, 64, 60, mat.Glow, (byte)(40 + mat.Rank * 16));
            if (mat.Rank >= 4)
            {
                using var halo = Gfx.WithHalo(body, mat.Glow.WithAlpha(230), 3 + mat.Rank * 0.5f);
                c.DrawBitmap(halo, 0, 0);
            }
            else c.DrawBitmap(body, 0, 0);
            if (mat.Rank >= 5)
                for (var k = 0; k < 2 + mat.Rank - 5 + (i % 2); k++)
                    Gfx.Sparkle(c, r.F(14, 114), r.F(14, 114), r.F(5, 9), SKColors.White.WithAlpha(230));
        }
        _ = t;
        return bmp;
    }

    // Local frame: the weapon points to −y; +x is its right edge, which faces away from the light.

    private static void Blade(SKCanvas c, SKPath p, Mat m)
    {
        Gfx.Shaded(c, p, m.Blade, 0, 0.14f, 0.18f);
        // The lit half of the blade.
        c.Save();
        c.ClipPath(p, antialias: true);
        using (var lit = Gfx.FillPaint(SKColors.White.WithAlpha(m.Rank == 0 ? (byte)40 : (byte)90)))
            c.DrawRect(-40, -90, 40, 180, lit);
        c.Restore();
        using var sp = Gfx.StrokePaint(Gfx.Outline, Ol);
        c.DrawPath(p, sp);
    }

    private static void Gem(SKCanvas c, float x, float y, float r, Mat m)
    {
        using var g = Gfx.Circle(x, y, r);
        Gfx.Shaded(c, g, m.Gem, 2.5f, 0.3f, 0.25f, gloss: true);
        using var hl = Gfx.FillPaint(SKColors.White.WithAlpha(220));
        c.DrawCircle(x - r * 0.35f, y - r * 0.35f, r * 0.3f, hl);
    }

    private static void Grip(SKCanvas c, Mat m, float y0, float y1, float hw)
    {
        using var grip = Gfx.RoundRect(-hw, y0, hw * 2, y1 - y0, hw);
        Gfx.Shaded(c, grip, m.Handle, Ol);
        using var wrap = Gfx.StrokePaint(Gfx.Darken(m.Handle, 0.15f), 2);
        for (var y = y0 + 5; y < y1 - 3; y += 5) c.DrawLine(-hw + 1, y, hw - 1, y - 3, wrap);
    }

    internal static void Sword(SKCanvas c, Mat m, float t, bool great)
    {
        var bw = great ? 10 + 4 * t : 6 + 3 * t;
        var guardY = great ? 16f : 20f;
        var tip = -70 - 4 * t;
        using (var blade = new SKPath())
        {
            blade.MoveTo(-bw, guardY);
            if (great && m.Rank >= 5)
            {
                // A wavy (flame) edge on the great blades of the high ranks.
                for (var y = guardY; y > tip + 26; y -= 12) blade.QuadTo(-bw - 4, y - 6, -bw, y - 12);
            }
            blade.LineTo(-bw, tip + 22);
            blade.LineTo(0, tip);
            blade.LineTo(bw, tip + 22);
            if (great && m.Rank >= 5)
                for (var y = tip + 22; y < guardY; y += 12) blade.QuadTo(bw + 4, y + 6, bw, y + 12);
            blade.LineTo(bw, guardY);
            blade.Close();
            Blade(c, blade, m);
        }
        if (m.Rank > 0)
        {
            using var fuller = Gfx.StrokePaint(Gfx.Darken(m.Blade, 0.2f), great ? 3.5f : 2.2f);
            c.DrawLine(0, guardY - 6, 0, tip + 28, fuller);
        }
        else
        {
            using var grain = Gfx.StrokePaint(Gfx.Darken(m.Blade, 0.15f), 1.6f);
            c.DrawLine(-2, guardY - 8, -1, tip + 30, grain);
            c.DrawLine(3, guardY - 20, 2, tip + 40, grain);
        }
        if (m.Rank >= 6)
        {
            // Runes glowing along the fuller.
            using var rune = Gfx.FillPaint(m.Glow.WithAlpha(230));
            for (var y = guardY - 14; y > tip + 30; y -= 12) c.DrawRect(-1.6f, y - 3, 3.2f, 5, rune);
        }
        var gw = (great ? 22 : 16) + 8 * t;
        if (m.Rank >= 3)
        {
            using var guard = new SKPath();
            guard.MoveTo(-gw, guardY - 10);
            guard.QuadTo(-gw * 0.5f, guardY + 2, 0, guardY - 2);
            guard.QuadTo(gw * 0.5f, guardY + 2, gw, guardY - 10);
            guard.QuadTo(gw * 0.7f, guardY + 10, 0, guardY + 8);
            guard.QuadTo(-gw * 0.7f, guardY + 10, -gw, guardY - 10);
            guard.Close();
            Gfx.Shaded(c, guard, m.Trim, Ol, 0.2f);
        }
        else
        {
            using var guard = Gfx.RoundRect(-gw, guardY - 2, gw * 2, 8, 3);
            Gfx.Shaded(c, guard, m.Trim, Ol);
        }
        var gripEnd = guardY + (great ? 32 : 26);
        Grip(c, m, guardY + 6, gripEnd, great ? 5 : 4.5f);
        if (m.Rank >= 2) Gem(c, 0, guardY + 1, 4 + m.Rank * 0.3f, m);
        using (var pommel = Gfx.Circle(0, gripEnd + 5, great ? 7 : 6))
            Gfx.Shaded(c, pommel, m.Trim, Ol, 0.2f);
        if (m.Rank >= 4) Gem(c, 0, gripEnd + 5, 3, m);
    }

    private static void Shaft(SKCanvas c, Mat m, float y0, float y1, float hw)
    {
        using var shaft = Gfx.RoundRect(-hw, y0, hw * 2, y1 - y0, hw);
        Gfx.Shaded(c, shaft, m.Rank == 0 ? m.Handle : Gfx.Mix(m.Handle, m.Trim, 0.2f), Ol);
        if (m.Rank >= 3)
        {
            using var band = Gfx.FillPaint(m.Trim);
            using var sp = Gfx.StrokePaint(Gfx.Outline, 2);
            foreach (var y in new[] { y1 - 10, (y0 + y1) / 2 })
            {
                c.DrawRect(-hw - 1, y - 3, hw * 2 + 2, 6, band);
                c.DrawRect(-hw - 1, y - 3, hw * 2 + 2, 6, sp);
            }
        }
    }

    private static void Axe(SKCanvas c, Mat m, float t)
    {
        Shaft(c, m, -64, 70, 4.2f);
        var reach = 36 + 10 * t;
        void Head(float s)
        {
            using var head = new SKPath();
            head.MoveTo(s * 3, -58);
            head.QuadTo(s * reach * 0.6f, -64, s * reach, -74);
            head.QuadTo(s * (reach + 12), -44, s * reach, -12);
            head.QuadTo(s * reach * 0.6f, -22, s * 3, -26);
            head.Close();
            Blade(c, head, m);
            using var edge = Gfx.StrokePaint(Gfx.Lighten(m.Blade, 0.2f), 2);
            using var e = new SKPath();
            e.MoveTo(s * (reach - 2), -68);
            e.QuadTo(s * (reach + 8), -44, s * (reach - 2), -18);
            c.DrawPath(e, edge);
        }
        Head(1);
        if (m.Rank >= 3) Head(-1);
        if (m.Rank >= 2)
        {
            using var spike = Gfx.Poly(-4, -62, 0, -80, 4, -62);
            Gfx.Shaded(c, spike, m.Blade, Ol);
        }
        using var collar = Gfx.RoundRect(-7, -62, 14, 40, 4);
        Gfx.Shaded(c, collar, m.Trim, Ol);
        if (m.Rank >= 2) Gem(c, 0, -42, 4.5f, m);
    }

    private static void Spear(SKCanvas c, Mat m, float t)
    {
        Shaft(c, m, -30, 74, 3.6f);
        var hw = 9 + 4 * t;
        using (var head = new SKPath())
        {
            head.MoveTo(0, -80);
            head.QuadTo(hw * 1.4f, -52, 0, -28);
            head.QuadTo(-hw * 1.4f, -52, 0, -80);
            head.Close();
            Blade(c, head, m);
        }
        using (var mid = Gfx.StrokePaint(Gfx.Darken(m.Blade, 0.2f), 1.8f)) c.DrawLine(0, -34, 0, -72, mid);
        if (m.Rank >= 4)
            foreach (var s in new[] { -1, 1 })
            {
                using var wing = Gfx.Poly(s * 4, -34, s * (18 + 6 * t), -46, s * 10, -28);
                Gfx.Shaded(c, wing, m.Blade, Ol);
            }
        using (var collar = Gfx.RoundRect(-6, -32, 12, 10, 3)) Gfx.Shaded(c, collar, m.Trim, Ol);
        if (m.Rank >= 1)
        {
            // Tassel below the head.
            var col = m.Rank >= 5 ? m.Glow : new SKColor(0xd8, 0x3c, 0x3c);
            using var tassel = new SKPath();
            tassel.MoveTo(-2, -22);
            tassel.QuadTo(-14, -10, -12, 6);
            tassel.LineTo(-4, 2);
            tassel.QuadTo(-4, -10, 3, -20);
            tassel.Close();
            Gfx.Shaded(c, tassel, col, 2.5f);
        }
        if (m.Rank >= 2) Gem(c, 0, -26, 3.5f, m);
    }

    private static void Staff(SKCanvas c, Mat m, float t)
    {
        if (m.Rank == 0)
        {
            // A gnarled branch with a sprouting leaf.
            using var branch = new SKPath();
            branch.MoveTo(-4, 72);
            branch.QuadTo(-8, 20, -2, -30);
            branch.QuadTo(2, -50, -8, -66);
            branch.QuadTo(6, -70, 10, -60);
            branch.QuadTo(6, -40, 5, -30);
            branch.QuadTo(2, 20, 4, 72);
            branch.Close();
            Gfx.Shaded(c, branch, m.Blade, Ol);
            using var leaf = Gfx.Smooth(new[] { new SKPoint(8, -58), new SKPoint(30, -70), new SKPoint(20, -48) });
            Gfx.Shaded(c, leaf, m.Gem, 2.5f);
            return;
        }
        Shaft(c, m, -44, 72, 3.8f);
        var orbR = 10 + 6 * t;
        var oy = -58f;
        var orbCol = m.Rank >= 3 ? m.Glow : m.Gem;
        if (m.Rank >= 3) Gfx.Glow(c, 0, oy, orbR * 2.4f, orbCol, 170);
        // Prongs cradling the orb.
        foreach (var s in new[] { -1, 1 })
        {
            using var prong = new SKPath();
            prong.MoveTo(s * 3, -40);
            prong.QuadTo(s * (orbR + 10), oy + 6, s * (orbR * 0.6f), oy - orbR - 8);
            prong.QuadTo(s * (orbR + 4), oy + 2, s * 1, -36);
            prong.Close();
            Gfx.Shaded(c, prong, m.Trim, 2.8f);
        }
        using (var orb = Gfx.Circle(0, oy, orbR))
            Gfx.Shaded(c, orb, Gfx.Mix(orbCol, m.Gem, 0.4f), Ol, 0.35f, 0.25f, gloss: true);
        using (var hl = Gfx.FillPaint(SKColors.White.WithAlpha(230))) c.DrawCircle(-orbR * 0.35f, oy - orbR * 0.35f, orbR * 0.25f, hl);
        using (var collar = Gfx.RoundRect(-6, -44, 12, 8, 3)) Gfx.Shaded(c, collar, m.Trim, Ol);
    }

    private static void Hammer(SKCanvas c, Mat m, float t)
    {
        Shaft(c, m, -34, 66, 4.5f);
        var hw = 20 + 5 * t;
        using (var head = Gfx.RoundRect(-hw, -64, hw * 2, 32, m.Rank == 0 ? 10 : 6))
            Blade(c, head, m);
        if (m.Rank == 0)
        {
            using var rings = Gfx.StrokePaint(Gfx.Darken(m.Blade, 0.15f), 1.6f);
            c.DrawOval(new SKRect(hw - 10, -58, hw - 2, -38), rings);
        }
        if (m.Rank >= 1)
        {
            using var band = Gfx.FillPaint(m.Trim);
            using var sp = Gfx.StrokePaint(Gfx.Outline, 2.2f);
            foreach (var x in new[] { -hw + 7, hw - 13 })
            {
                c.DrawRect(x, -65, 6, 34, band);
                c.DrawRect(x, -65, 6, 34, sp);
            }
        }
        if (m.Rank >= 4)
            foreach (var s in new[] { -1, 1 })
            {
                using var spike = Gfx.Poly(s * hw, -55, s * (hw + 9), -48, s * hw, -41);
                Gfx.Shaded(c, spike, m.Trim, 2.5f);
            }
        if (m.Rank >= 2) Gem(c, 0, -48, 5 + m.Rank * 0.4f, m);
    }
}
