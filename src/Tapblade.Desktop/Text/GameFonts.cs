using Raylib_cs;
using Tapblade.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace Tapblade.Desktop.Text;

/// <summary>
/// The game's font in two rasterised sizes; a text picks the smallest atlas at least as large as
/// itself (bilinear filtering scales it down), so small and large texts both stay sharp.
/// </summary>
public sealed class GameFonts : IDisposable
{
    public const string LatinFile = "DejaVuSans.ttf";
    public const string CjkFile = "DroidSansFallbackFull.ttf";
    public static readonly int[] Sizes = { 32, 64 };

    private readonly FontAtlas[] _atlases;

    private GameFonts(FontAtlas[] atlases, Texture2D texture, Rectangle white)
    {
        _atlases = atlases;
        Texture = texture;
        WhiteRect = white;
    }

    public FontAtlas For(float fontSize)
    {
        foreach (var a in _atlases)
            if (fontSize <= a.BaseSize * 1.15f) return a;
        return _atlases[^1];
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

    /// <summary>
    /// Both sizes in one texture with a block of white pixels that shapes draw with, so panels,
    /// texts and outlines follow each other in one batch instead of switching textures.
    /// </summary>
    public static unsafe GameFonts Load(string assetsDir, string? dataAssetKey)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var codepoints = GlyphSet.Collect(assetsDir, GlyphSet.ProgramAssemblies(AppContext.BaseDirectory), dataAssetKey);
        var sources = Sources(assetsDir);
        var missing = new List<int>();
        var sizes = new Rasterised[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            missing.Clear();
            sizes[i] = FontAtlas.Rasterise(sources, codepoints, Sizes[i], missing);
        }
        if (missing.Count > 0)
            Log.Warn($"Fonts have no glyph for {missing.Count} characters: {string.Concat(missing.Take(20).Select(char.ConvertFromUtf32))}");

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
        // Sample the middle of the white block so filtering never reaches a glyph.
        var whiteRect = new Rectangle(white / 2 - 1, y + white / 2 - 1, 2, 2);
        Log.Info($"Fonts: {codepoints.Count} characters at {string.Join(" and ", Sizes)} px, atlas {width}x{height}, {sw.ElapsedMilliseconds} ms");
        return new GameFonts(atlases, texture, whiteRect);
    }

    public Texture2D Texture { get; }
    /// <summary>A white area of <see cref="Texture"/> for shapes.</summary>
    public Rectangle WhiteRect { get; }

    public void Dispose()
    {
        foreach (var a in _atlases) a.Dispose();
        Raylib.UnloadTexture(Texture);
    }
}
