using Raylib_cs;

namespace Tapblade.Desktop.Text;

/// <summary>
/// One rasterised size of the game's merged font: Latin and punctuation from DejaVu Sans, CJK from
/// Droid Sans Fallback, packed into a single atlas texture so a whole text is one batch.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private Font _font;

    private FontAtlas(Font font)
    {
        _font = font;
        for (var i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
    }

    public int BaseSize => _font.BaseSize;
    public Texture2D Texture => _font.Texture;
    public int GlyphCount => _font.GlyphCount;

    /// <summary>Glyph of <paramref name="codepoint"/>: atlas rectangle, drawing offset and advance, in atlas pixels.</summary>
    public bool TryGetGlyph(int codepoint, out Rectangle rec, out float offsetX, out float offsetY, out float advance)
    {
        if (!_index.TryGetValue(codepoint, out var i))
        {
            rec = default; offsetX = offsetY = advance = 0;
            return false;
        }
        var g = _font.Glyphs[i];
        rec = _font.Recs[i];
        // Drawn with one empty texel around the glyph, enough for the filter: the rest of the padding
        // is transparent, and every pixel a glyph's quad covers costs the software renderer a pass
        // (nine for an outlined text), so a wider quad would only cost more for the same picture.
        offsetX = g.OffsetX - DrawnPadding;
        offsetY = g.OffsetY - DrawnPadding;
        rec = new Rectangle(rec.X - DrawnPadding, rec.Y - DrawnPadding, rec.Width + 2 * DrawnPadding, rec.Height + 2 * DrawnPadding);
        advance = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return true;
    }

    /// <summary>
    /// The pen width of one line of <paramref name="text"/> at <paramref name="size"/> (design units), as
    /// a text field lays it out: the glyphs' advances, "?" for a character the atlas lacks, and the
    /// extra offset of a bold text's second pass.
    /// </summary>
    public float Width(string text, float size, bool bold)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
            if (TryGetGlyph(rune.Value, out _, out _, out _, out var adv) || TryGetGlyph('?', out _, out _, out _, out adv)) w += adv;
        w *= size / BaseSize;
        return bold && w > 0 ? w + MathF.Max(1, size / 28) : w;
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> at <paramref name="size"/> pixels into an atlas image
    /// (gray + alpha). Each codepoint comes from the first font that prefers it and has it, else from
    /// the first that has it; codepoints no font has are added to <paramref name="missing"/>.
    /// </summary>
    public static Rasterised Rasterise(IReadOnlyList<FontSource> sources, IReadOnlyCollection<int> codepoints, int size, List<int> missing)
    {
        var perFont = sources.Select(_ => new List<int>()).ToArray();
        foreach (var cp in codepoints)
        {
            var chosen = -1;
            for (var i = 0; i < sources.Count && chosen < 0; i++)
                if (sources[i].Prefers(cp) && sources[i].Cmap.Has(cp)) chosen = i;
            for (var i = 0; i < sources.Count && chosen < 0; i++)
                if (sources[i].Cmap.Has(cp)) chosen = i;
            if (chosen < 0) missing.Add(cp);
            else perFont[chosen].Add(cp);
        }

        var merged = new List<GlyphInfo>();
        for (var f = 0; f < sources.Count; f++)
        {
            if (perFont[f].Count == 0) continue;
            var data = sources[f].Bytes;
            var cps = perFont[f].ToArray();
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
            if (glyphs == null) continue;
            for (var i = 0; i < cps.Length; i++)
            {
                // Blank glyphs (the ideographic space U+3000, no-break spaces) come without pixels and
                // without an advance: keep them as an empty image, or the text shows the replacement.
                // The ideographic space is one em wide by design, the others about a Latin space.
                if (glyphs[i].Image.Data == null && cps[i] != ' ' && char.IsWhiteSpace(char.ConvertFromUtf32(cps[i]), 0))
                {
                    glyphs[i].Image = Blank();
                    if (glyphs[i].AdvanceX <= 0) glyphs[i].AdvanceX = cps[i] == 0x3000 ? size : (int)MathF.Round(size * 0.32f);
                }
                if (glyphs[i].Image.Data != null) merged.Add(glyphs[i]);
            }
            // The glyph images now belong to the merged array; only the old array goes.
            Raylib.MemFree(glyphs);
        }

        var count = merged.Count;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(GlyphInfo)));
        for (var i = 0; i < count; i++) all[i] = merged[i];
        var atlas = Pack(all, count, Padding, AtlasWidth, out var recs);
        // The atlas holds the pixels; the per-glyph images are no longer needed.
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(all[i].Image);
            all[i].Image = default;
        }
        return new Rasterised(new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Glyphs = all, Recs = recs }, atlas);
    }

    /// <summary>A one-texel transparent image standing for a glyph without pixels.</summary>
    private static Image Blank()
    {
        var img = Raylib.GenImageColor(1, 1, new Color(0, 0, 0, 0));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayscale);
        return img;
    }

    /// <summary>Empty texels around each glyph, so filtering a scaled-down glyph never reaches its neighbour.</summary>
    public const int Padding = 4;
    /// <summary>Of the padding, what a glyph's quad takes along: one texel, where the filter reaches from the glyph's edge.</summary>
    public const int DrawnPadding = 1;
    /// <summary>Width of an atlas image; its height is what the glyphs need.</summary>
    public const int AtlasWidth = 2048;

    /// <summary>
    /// Packs the glyph images into shelves, tallest first, in an image of <paramref name="width"/> and only
    /// the height the shelves use (gray + alpha: white, the coverage in alpha). Returns each glyph's
    /// rectangle without its padding, in the order of <paramref name="glyphs"/>.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, int width, out Rectangle* recs)
    {
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        var heights = new int[count];
        for (var i = 0; i < count; i++) heights[i] = glyphs[i].Image.Height;
        Array.Sort(heights, order);
        Array.Reverse(order);

        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var img = glyphs[i].Image;
            int w = img.Width + 2 * padding, h = img.Height + 2 * padding;
            if (x + w > width && x > 0) { y += shelf; x = 0; shelf = 0; }
            recs[i] = new Rectangle(x + padding, y + padding, img.Width, img.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = Math.Max(1, y + shelf);

        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var k = 0; k < width * height * 2; k += 2) { data[k] = 255; data[k + 1] = 0; }
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            for (var row = 0; row < img.Height; row++)
            {
                var dst = data + ((gy + row) * width + gx) * 2 + 1;
                var line = src + row * img.Width;
                for (var col = 0; col < img.Width; col++) dst[col * 2] = line[col];
            }
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>A rasterised size whose atlas image was copied into <paramref name="texture"/> at row <paramref name="top"/>.</summary>
    public static FontAtlas Place(Rasterised r, Texture2D texture, int top)
    {
        var font = r.Font;
        font.Texture = texture;
        for (var i = 0; i < font.GlyphCount; i++) font.Recs[i].Y += top;
        return new FontAtlas(font);
    }

    public void Dispose()
    {
        if (_font.Glyphs == null) return;
        // The texture belongs to the game fonts (shared by both sizes); the glyph tables are ours.
        Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        Raylib.MemFree(_font.Recs);
        _font = default;
    }
}

/// <summary>Glyph tables of one size and its atlas image, before the image goes into a texture.</summary>
public readonly record struct Rasterised(Font Font, Image Atlas);

/// <summary>A font file with its character map; <see cref="Prefers"/> picks the codepoints it should supply first.</summary>
public sealed class FontSource(string path, Func<int, bool> prefers)
{
    public string Path { get; } = path;
    /// <summary>The font file, read when first needed and again after <see cref="Release"/>.</summary>
    public byte[] Bytes => _bytes ??= File.ReadAllBytes(Path);
    private byte[]? _bytes;
    public TrueTypeCmap Cmap => _cmap ??= TrueTypeCmap.Parse(Bytes);
    private TrueTypeCmap? _cmap;

    /// <summary>Lets go of the file's bytes (the CJK font is 4 MB); the character map stays.</summary>
    public void Release()
    {
        _ = Cmap;
        _bytes = null;
    }
    public Func<int, bool> Prefers { get; } = prefers;
}
