using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// Forty-seven weapon icons, 128×128, each lying on the diagonal (hilt bottom-left, point top-right).
/// Eight material ranks (wood, bronze, iron, steel, jade, frost, flame, void), swords and greatswords; later
/// ranks gain gems, longer blades, ornate guards, a halo and finally sparkles and rays.
/// </summary>
internal static class Weapons
{
    public const int Count = 47;
    private const int S = 128;
    private const float Ol = 3.2f;

    private enum Kind { Sword, Greatsword }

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

    /// <summary>
    /// The material of weapon w: the one its name says (木 wood, 青铜 bronze, 铁 iron, 钢 steel), else
    /// its rank along the line. The bag stones of that weapon take its colours.
    /// </summary>
    internal static Mat MatOf(int w)
    {
        var name = w < _names.Length ? _names[w] : "";
        if (name.Contains('木')) return Mats[0];
        if (name.Contains("青铜", StringComparison.Ordinal)) return Mats[1];
        if (name.Contains('钢')) return Mats[3];
        if (name.Contains('铁')) return Mats[2];
        return Mats[Math.Min(Mats.Length - 1, w * Mats.Length / Count)];
    }

    /// <summary>
    /// The shape a weapon's name calls for. Every weapon of the line is a blade (剑 sword, 刀 saber,
    /// 刃 edge): a 重剑 is a greatsword, a 短剑 a short sword, the rest straight swords. The names
    /// come from the weapon table, so an icon always matches the name it stands beside.
    /// </summary>
    private static Kind KindOf(string name) => name.Contains("重剑", StringComparison.Ordinal) ? Kind.Greatsword : Kind.Sword;

    private static bool IsShort(string name) => name.Contains("短剑", StringComparison.Ordinal);

    private static string[] _names = [];

    /// <summary>Reads the weapon names from the weapon table beside <paramref name="assets"/>; before any picture is drawn.</summary>
    public static void LoadNames(string assets) => _names = ReadNames(assets);

    private static string[] ReadNames(string assets)
    {
        var table = Path.Combine(assets, "..", "data", "tables", "weapon.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(table));
        var names = new string[Count];
        for (var i = 0; i < Count; i++) names[i] = doc.RootElement.GetProperty(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetProperty("name").GetString() ?? "";
        return names;
    }

    public static void Write(string assets, int seed, ContactSheet sheet)
    {
        for (var i = 0; i < Count; i++)
        {
            using var bmp = Draw(i, seed);
            var kind = KindOf(_names[i]);
            Program.Save(bmp, assets, $"Image/WeaponIcon/{i}", sheet, "Weapons (Image/WeaponIcon/n)", $"{i} {MatOf(i).Name} {(kind == Kind.Greatsword ? "great" : kind.ToString().ToLowerInvariant())}");
        }
    }

    private static SKBitmap Draw(int i, int seed)
    {
        var mat = MatOf(i);
        var kind = KindOf(_names[i]);
        var t = i / (float)(Count - 1); // 0 … 1 over the whole catalogue
        var r = new Rng(seed * 13 + i * 7);
        using var body = Gfx.NewBitmap(S, S);
        using (var c = new SKCanvas(body))
        {
            c.Translate(S / 2f, S / 2f);
            c.RotateDegrees(45);
            if (IsShort(_names[i])) c.Scale(0.8f);
            Sword(c, mat, t, kind == Kind.Greatsword);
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
}
