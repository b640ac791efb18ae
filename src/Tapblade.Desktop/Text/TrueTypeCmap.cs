/*
 * Builds the set of codepoints a font can draw and answers lookups against it. Read loads a file
 * and hands its bytes to Parse, which finds the cmap table, picks one Unicode subtable and lets
 * ReadFormat12 or ReadFormat4 turn it into ranges. Parse sorts those ranges before returning,
 * because Has searches them by halving. Glyph numbers are used only to drop codepoints that map to
 * glyph 0, the missing glyph, and are not kept.
 */
using System.Buffers.Binary;

namespace Tapblade.Desktop.Text;

/// <summary>
/// Which codepoints a TrueType/OpenType font maps to a glyph, read from its 'cmap' table (formats 4
/// and 12). Enough to split a text between two fonts and to check coverage without a display.
/// </summary>
public sealed class TrueTypeCmap
{
    // Ranges [start, end] mapped to a non-zero glyph, sorted by start.
    private readonly List<(int Start, int End)> _ranges = new();

    private TrueTypeCmap() { }

    public static TrueTypeCmap Read(string path) => Parse(File.ReadAllBytes(path));

    public static TrueTypeCmap Parse(ReadOnlySpan<byte> font)
    {
        var cmap = new TrueTypeCmap();
        if (font.Length < 12) throw new InvalidDataException("Not a font file: too short");
        var numTables = U16(font, 4);
        var cmapOffset = -1;
        for (var i = 0; i < numTables; i++)
        {
            // Table records are 16 bytes each and follow the 12-byte header, so record 2 starts at
            // byte 44. The tag fills the first four bytes and the table's offset from the start of
            // the font sits 8 bytes in.
            var rec = 12 + 16 * i;
            if (font[rec] == 'c' && font[rec + 1] == 'm' && font[rec + 2] == 'a' && font[rec + 3] == 'p')
            {
                cmapOffset = (int)U32(font, rec + 8);
                break;
            }
        }
        if (cmapOffset < 0) throw new InvalidDataException("The font has no cmap table");

        // Prefer a full-repertoire Unicode subtable (format 12), else the BMP one (format 4).
        int best = -1, bestFormat = 0;
        var subtables = U16(font, cmapOffset + 2);
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmapOffset + 4 + 8 * i;
            var platform = U16(font, rec);
            var encoding = U16(font, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the font.
            var offset = cmapOffset + (int)U32(font, rec + 4);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var format = U16(font, offset);
            // The first format 12 subtable wins even when a format 4 one came earlier; format 4 is
            // taken only while nothing has been chosen.
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode cmap subtable of format 4 or 12");
        if (bestFormat == 12) cmap.ReadFormat12(font, best);
        else cmap.ReadFormat4(font, best);
        cmap._ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        return cmap;
    }

    public bool Has(int codepoint)
    {
        // With ranges 32–126 and 160–255, codepoint 130 is above the first and below the second,
        // so lo passes hi and the answer is false.
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var r = _ranges[mid];
            if (codepoint < r.Start) hi = mid - 1;
            else if (codepoint > r.End) lo = mid + 1;
            else return true;
        }
        return false;
    }

    private void ReadFormat12(ReadOnlySpan<byte> f, int at)
    {
        var groups = (int)U32(f, at + 12);
        for (var g = 0; g < groups; g++)
        {
            var p = at + 16 + 12 * g;
            var start = (int)U32(f, p);
            var end = (int)U32(f, p + 4);
            var glyph = U32(f, p + 8);
            // A group starting at glyph 0 maps its first codepoint to "missing".
            if (glyph == 0) start++;
            if (start <= end) _ranges.Add((start, end));
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> f, int at)
    {
        var segX2 = U16(f, at + 6);
        var endsAt = at + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        var startsAt = endsAt + segX2 + 2;
        var deltasAt = startsAt + segX2;
        var rangesAt = deltasAt + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, endsAt + 2 * s), start = U16(f, startsAt + 2 * s);
            var delta = (short)U16(f, deltasAt + 2 * s);
            var rangeOffsetAt = rangesAt + 2 * s;
            int rangeOffset = U16(f, rangeOffsetAt);
            // The closing segment starts at 0xFFFF and maps no real character.
            if (start == 0xFFFF) continue;
            var runStart = -1;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                // Glyph arithmetic wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the table. With that
                    // entry at byte 28, an offset of 4 and the fourth character of the segment,
                    // the glyph is read at 28 + 4 + 6 = 38.
                    var gAt = rangeOffsetAt + rangeOffset + 2 * (c - start);
                    glyph = gAt + 1 < f.Length ? U16(f, gAt) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // A segment may have holes, so each unbroken run of drawable characters becomes
                // its own range, and a glyph 0 closes the run at the character before it.
                if (glyph != 0) { if (runStart < 0) runStart = c; }
                else if (runStart >= 0) { _ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) _ranges.Add((runStart, end));
        }
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
