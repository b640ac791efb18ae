using Tapblade.Engine;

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

    private GameFonts(FontAtlas[] atlases) => _atlases = atlases;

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

    public static GameFonts Load(string assetsDir, string? dataAssetKey)
    {
        var codepoints = GlyphSet.Collect(assetsDir, GlyphSet.ProgramAssemblies(AppContext.BaseDirectory), dataAssetKey);
        var sources = Sources(assetsDir);
        var missing = new List<int>();
        var atlases = new FontAtlas[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            missing.Clear();
            atlases[i] = FontAtlas.Load(sources, codepoints, Sizes[i], missing);
        }
        if (missing.Count > 0)
            Log.Warn($"Fonts have no glyph for {missing.Count} characters: {string.Concat(missing.Take(20).Select(char.ConvertFromUtf32))}");
        return new GameFonts(atlases);
    }

    public void Dispose()
    {
        foreach (var a in _atlases) a.Dispose();
    }
}
