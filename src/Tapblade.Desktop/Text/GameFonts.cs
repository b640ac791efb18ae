using Raylib_cs;
using Tapblade.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace Tapblade.Desktop.Text;

/// <summary>
/// The game's font in two rasterised sizes; a text picks the smallest atlas at least as large as
/// itself (bilinear filtering scales it down), so small and large texts both stay sharp. The small
/// size holds every character the game can show. The large one (four times the texels per glyph)
/// holds only the characters large texts asked for, until so many were asked that the window is
/// plainly a large one: then it takes them all. A character met at run time that the atlas lacks
/// (a typed name) is added by rebuilding it.
/// </summary>
public sealed class GameFonts : IDisposable
{
    public const string LatinFile = "DejaVuSans.ttf";
    public const string CjkFile = "DroidSansFallbackFull.ttf";
    public static readonly int[] Sizes = { 32, 64 };
    /// <summary>Characters asked for at a large size after which it gets every character at once.</summary>
    public const int WholeSetAfter = 160;

    private readonly IReadOnlyList<FontSource> _sources;
    private readonly SortedSet<int> _codepoints;
    private readonly HashSet<int> _pending = new();
    private readonly HashSet<int> _unavailable = new();
    private FontAtlas[] _atlases = Array.Empty<FontAtlas>();
    // The larger sizes: the characters each holds (a size is rasterised once it has any), and those
    // asked for since the last build.
    private readonly SortedDictionary<int, SortedSet<int>> _large = new();
    private readonly Dictionary<int, HashSet<int>> _largePending = new();

    private GameFonts(IReadOnlyList<FontSource> sources, SortedSet<int> codepoints)
    {
        _sources = sources;
        _codepoints = codepoints;
    }

    /// <summary>How often the atlas was built (a change means every text must be laid out and drawn again).</summary>
    public int Generation { get; private set; }

    /// <summary>Notes a character a text needs and the atlas lacks; <see cref="Refresh"/> adds it.</summary>
    public void Request(int codepoint)
    {
        if (_codepoints.Contains(codepoint) || _pending.Contains(codepoint) || !Drawable(codepoint)) return;
        _pending.Add(codepoint);
    }

    private bool Drawable(int codepoint)
    {
        if (_unavailable.Contains(codepoint)) return false;
        if (_sources.Any(s => s.Cmap.Has(codepoint))) return true;
        _unavailable.Add(codepoint);
        Log.Warn($"No font has a glyph for U+{codepoint:X4}");
        return false;
    }

    /// <summary>True when characters were asked for that the next <see cref="Refresh"/> adds.</summary>
    public bool Pending => _pending.Count > 0 || _largePending.Count > 0;

    /// <summary>Rebuilds the atlas when characters were asked for; true when it did.</summary>
    public bool Refresh()
    {
        if (_pending.Count == 0 && _largePending.Count == 0) return false;
        _codepoints.UnionWith(_pending);
        foreach (var (size, asked) in _largePending)
        {
            if (!_large.TryGetValue(size, out var held)) _large[size] = held = new SortedSet<int>();
            held.UnionWith(asked);
            if (held.Count >= WholeSetAfter) held.UnionWith(_codepoints);
        }
        foreach (var held in _large.Values)
            if (held.Count >= WholeSetAfter) held.UnionWith(_pending);
        _pending.Clear();
        _largePending.Clear();
        Build();
        return true;
    }

    /// <summary>Width of one line of text in design units, from the size that holds every character.</summary>
    public float Width(string text, float size, bool bold) => _atlases[0].Width(text, size, bold);

    /// <summary>Rasterised sizes in the atlas now, smallest first.</summary>
    public IEnumerable<int> BuiltSizes => _atlases.Select(a => a.BaseSize);

    /// <summary>
    /// The atlas to draw <paramref name="text"/> of <paramref name="fontSize"/> pixels from: the smallest
    /// size that scales down to it, when it holds the text's characters. Otherwise those are asked for
    /// (<see cref="Refresh"/> adds them) and the small size stands in until then.
    /// </summary>
    public FontAtlas For(float fontSize, string text)
    {
        var size = SizeFor(fontSize);
        if (size == Sizes[0]) return _atlases[0];
        _large.TryGetValue(size, out var held);
        HashSet<int>? asked = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 0x20 || (held != null && held.Contains(cp))) continue;
            if (!_largePending.TryGetValue(size, out asked)) asked = null;
            if (asked != null && asked.Contains(cp)) continue;
            if (!Drawable(cp)) continue;
            if (asked == null) _largePending[size] = asked = new HashSet<int>();
            asked.Add(cp);
        }
        if (_largePending.ContainsKey(size)) return _atlases[0];
        foreach (var a in _atlases)
            if (a.BaseSize == size) return a;
        return _atlases[0];
    }

    /// <summary>The smallest of <see cref="Sizes"/> that a text of <paramref name="fontSize"/> pixels is drawn from.</summary>
    public static int SizeFor(float fontSize)
    {
        foreach (var s in Sizes)
            if (fontSize <= s * 1.15f) return s;
        return Sizes[^1];
    }

    /// <summary>The two font files in the assets folder, Latin first.</summary>
    public static IReadOnlyList<FontSource> Sources(string assetsDir)
    {
        var fonts = Path.Combine(assetsDir, "fonts");
        return new[]
        {
            // DejaVu draws Latin and the general punctuation; full-width and CJK marks look right only in the CJK font.
            new FontSource(Path.Combine(fonts, LatinFile), cp => cp < 0x2E80),
            new FontSource(Path.Combine(fonts, CjkFile), _ => true),
        };
    }

    public static GameFonts Load(string assetsDir, string? dataAssetKey)
    {
        var codepoints = GlyphSet.Collect(assetsDir, GlyphSet.ProgramAssemblies(AppContext.BaseDirectory), dataAssetKey);
        var fonts = new GameFonts(Sources(assetsDir), codepoints);
        fonts.Build();
        return fonts;
    }

    /// <summary>
    /// The built sizes in one texture with a block of white pixels that shapes draw with, so panels,
    /// texts and outlines follow each other in one batch instead of switching textures.
    /// </summary>
    private unsafe void Build()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var missing = new List<int>();
        var built = new[] { Sizes[0] }.Concat(_large.Keys).ToArray();
        var sizes = new Rasterised[built.Length];
        sizes[0] = FontAtlas.Rasterise(_sources, _codepoints, built[0], missing);
        for (var i = 1; i < built.Length; i++)
        {
            var held = _large[built[i]];
            held.ExceptWith(missing);
            sizes[i] = FontAtlas.Rasterise(_sources, held, built[i], new List<int>());
        }
        // The font files are read again only when a character or a size is added.
        foreach (var source in _sources) source.Release();
        if (missing.Count > 0)
        {
            _unavailable.UnionWith(missing);
            _codepoints.ExceptWith(missing);
            Log.Warn($"Fonts have no glyph for {missing.Count} characters: {string.Concat(missing.Take(20).Select(char.ConvertFromUtf32))}");
        }

        const int white = 8;
        var width = Math.Max(white, sizes.Max(r => r.Atlas.Width));
        var height = sizes.Sum(r => r.Atlas.Height) + white;
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2)); // zeroed: transparent
        var tops = new int[sizes.Length];
        var y = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            var img = sizes[i].Atlas;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
            var src = (byte*)img.Data;
            for (var row = 0; row < img.Height; row++)
                Buffer.MemoryCopy(src + row * img.Width * 2, data + ((y + row) * width) * 2, img.Width * 2, img.Width * 2);
            tops[i] = y;
            y += img.Height;
            Raylib.UnloadImage(img);
        }
        for (var row = y; row < y + white; row++)
            for (var x = 0; x < white; x++) { data[(row * width + x) * 2] = 255; data[(row * width + x) * 2 + 1] = 255; }
        var atlasImage = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlasImage);
        Raylib.UnloadImage(atlasImage);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        var atlases = new FontAtlas[sizes.Length];
        for (var i = 0; i < sizes.Length; i++) atlases[i] = FontAtlas.Place(sizes[i], texture, tops[i]);
        ReleaseAtlas();
        _atlases = atlases;
        Texture = texture;
        // Sample the middle of the white block so filtering never reaches a glyph.
        WhiteRect = new Rectangle(white / 2 - 1, y + white / 2 - 1, 2, 2);
        Generation++;
        var large = string.Concat(_large.Select(l => $", {l.Value.Count} at {l.Key} px"));
        Log.Info($"Fonts: {_codepoints.Count} characters at {Sizes[0]} px{large}, atlas {width}x{height}, {sw.ElapsedMilliseconds} ms");
    }

    private void ReleaseAtlas()
    {
        foreach (var a in _atlases) a.Dispose();
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        _atlases = Array.Empty<FontAtlas>();
        Texture = default;
    }

    public Texture2D Texture { get; private set; }
    /// <summary>Bytes the atlas texture holds (gray + alpha).</summary>
    public long TextureBytes => (long)Texture.Width * Texture.Height * 2;
    /// <summary>A white area of <see cref="Texture"/> for shapes.</summary>
    public Rectangle WhiteRect { get; private set; }

    public void Dispose()
    {
        ReleaseAtlas();
    }
}
