using System.Buffers.Binary;
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// The program's icon: a frost sword on the gold-rimmed badge of the skills, drawn as vectors at
/// every size it is shown at (so 16 px is drawn, not shrunk). Writes the PNG set the window and
/// the Linux menu use (assets/icon), and the Windows .ico and macOS .icns containers the
/// packages embed (src/Tapblade.Desktop/platform/windows and macos).
/// </summary>
internal static class AppIcon
{
    /// <summary>Sizes shipped as PNG files: the window picks from them, the Linux menu installs them.</summary>
    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    private static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 256 };

    // macOS icon types, each one PNG of the given pixel size.
    private static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static void Write(string root, ContactSheet sheet)
    {
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (png.TryGetValue(size, out var bytes)) return bytes;
            using var bmp = Draw(size);
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            return png[size] = data.ToArray();
        }

        var assets = Path.Combine(root, "assets", "icon");
        Directory.CreateDirectory(assets);
        foreach (var s in PngSizes) File.WriteAllBytes(Path.Combine(assets, $"tapblade-{s}.png"), Png(s));
        using (var big = Draw(128)) sheet.Add("Program icon (assets/icon, platform/windows/Tapblade.ico, platform/macos/Tapblade.icns)", "128 px", big);

        var platform = Path.Combine(root, "src", "Tapblade.Desktop", "platform");
        File.WriteAllBytes(Path.Combine(platform, "windows", "Tapblade.ico"), Ico(IcoSizes.Select(s => (s, s >= 256 ? Png(s) : null as byte[])).ToList()));
        File.WriteAllBytes(Path.Combine(platform, "macos", "Tapblade.icns"), Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size))).ToList()));
    }

    private static SKBitmap Draw(int size)
    {
        var bmp = Gfx.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        c.Scale(size / 128f);
        var frost = Weapons.Mats[5];
        Icons.Badge(c, new SKColor(0x30, 0x4c, 0xb0));
        Gfx.Glow(c, 64, 64, 48, frost.Glow, 150);
        c.Save();
        c.Translate(64, 66);
        c.RotateDegrees(45);
        c.Scale(0.8f);
        Weapons.Sword(c, frost, 0.7f, false);
        c.Restore();
        if (size >= 48)
        {
            Gfx.Sparkle(c, 88, 34, 8, SKColors.White.WithAlpha(230));
            Gfx.Sparkle(c, 36, 92, 5, SKColors.White.WithAlpha(200));
        }
        return bmp;
    }

    /// <summary>
    /// A Windows icon file. Small sizes are 32-bit bitmaps (what every Windows version reads),
    /// the 256 px one a PNG (as Windows itself stores large icons).
    /// </summary>
    private static byte[] Ico(List<(int Size, byte[]? Png)> images)
    {
        var bodies = images.Select(i => i.Png ?? Dib(i.Size)).ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms); // little endian
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            var s = images[i].Size;
            w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(bodies[i].Length); w.Write(offset);
            offset += bodies[i].Length;
        }
        foreach (var b in bodies) w.Write(b);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An icon bitmap: header, BGRA rows bottom-up, then an all-clear AND mask (alpha decides).</summary>
    private static byte[] Dib(int size)
    {
        using var bmp = Draw(size);
        using var unpremul = new SKBitmap(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul));
        bmp.CopyTo(unpremul, SKColorType.Bgra8888);
        var pixels = unpremul.Bytes;
        var maskRow = (size + 31) / 32 * 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(40); w.Write(size); w.Write(size * 2); w.Write((ushort)1); w.Write((ushort)32);
        w.Write(0); w.Write(size * size * 4 + maskRow * size); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (var y = size - 1; y >= 0; y--) w.Write(pixels, y * size * 4, size * 4);
        w.Write(new byte[maskRow * size]);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon set: "icns", the total length, then (type, length, PNG) entries, big endian.</summary>
    private static byte[] Icns(List<(string Type, byte[] Png)> entries)
    {
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        var at = 8;
        foreach (var (type, data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }
}
