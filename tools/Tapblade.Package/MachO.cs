using System.Buffers.Binary;

namespace Tapblade.Package;

/// <summary>Just enough of the macOS executable format to read which system version a file needs.</summary>
internal static class MachO
{
    private const uint Magic64 = 0xfeedfacf;
    private const uint LcBuildVersion = 0x32;
    private const uint LcVersionMinMacosx = 0x24;

    /// <summary>The minimum macOS of a 64-bit Mach-O file, or null when the file is not one.</summary>
    public static Version? MinimumSystem(string path)
    {
        var d = File.ReadAllBytes(path);
        if (d.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(d) != Magic64) return null;
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(16));
        var at = 32;
        for (var i = 0; i < commands && at + 8 <= d.Length; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 4));
            // build_version: cmd, size, platform, minos; version_min: cmd, size, version.
            if (cmd == LcBuildVersion) return Decode(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 12)));
            if (cmd == LcVersionMinMacosx) return Decode(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 8)));
            if (size <= 0) break;
            at += size;
        }
        return null;
    }

    // xxxx.yy.zz nibbles: major in the high 16 bits.
    private static Version Decode(uint v) => new((int)(v >> 16), (int)(v >> 8 & 0xff));
}
