using System.Text;
using System.Text.Json;
using Tapblade.Desktop.Text;

namespace Tapblade.Desktop.Tests;

public class FontCoverageTests
{
    /// <summary>
    /// The assets are looked up beside the test binaries, not in the source tree.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private static TrueTypeCmap Cmap(string file) => TrueTypeCmap.Read(Path.Combine(Assets, "fonts", file));

    [Theory]
    [InlineData(GameFonts.LatinFile, 'A', true)]
    [InlineData(GameFonts.LatinFile, '…', true)]
    [InlineData(GameFonts.LatinFile, '剑', false)]
    [InlineData(GameFonts.CjkFile, '剑', true)]
    [InlineData(GameFonts.CjkFile, '，', true)]
    [InlineData(GameFonts.CjkFile, 'A', false)]
    public void Character_maps_are_read_from_the_bundled_fonts(string file, char c, bool expected)
    {
        Assert.Equal(expected, Cmap(file).Has(c));
    }

    /// <summary>
    /// What the game can show, as the window collects it, and the reviewed table sources too, so a
    /// text is covered before the scrambled tables are rebuilt.
    /// </summary>
    private static SortedSet<int> UsedCharacters()
    {
        var key = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "config.json"))).RootElement.GetProperty("dataAssetKey").GetString();
        var used = GlyphSet.Collect(Assets, GlyphSet.ProgramAssemblies(AppContext.BaseDirectory), key);
        var tables = Path.Combine(RepoRoot(), "data", "tables");
        if (Directory.Exists(tables))
            foreach (var f in Directory.EnumerateFiles(tables, "*.json")) GlyphSet.AddText(used, GlyphSet.UnescapeJson(File.ReadAllText(f)));
        return used;
    }

    [Fact]
    public void Every_character_the_game_shows_has_a_glyph()
    {
        var used = UsedCharacters();
        var fonts = GameFonts.Sources(Assets).Select(s => s.Cmap).ToArray();
        var missing = used.Where(cp => !fonts.Any(f => f.Has(cp))).ToList();
        Assert.True(missing.Count == 0,
            "No glyph in the bundled fonts for: " + string.Join(" ", missing.Select(cp => $"'{char.ConvertFromUtf32(cp)}' U+{cp:X4}")));
        Assert.Contains((int)'剑', used); // the title, compiled into the host
    }

    /// <summary>
    /// Every character the game can show (layouts, the label catalogue in its three languages, the
    /// tables, the code's own texts) is drawn from a glyph of the atlas the window builds, at each
    /// size, never from the replacement "?": a font that has a character is not enough when the
    /// atlas drops it (blank glyphs such as the ideographic space U+3000 have no pixels).
    /// </summary>
    [Fact]
    public void Every_character_the_game_shows_is_drawn_from_a_glyph_of_the_atlas()
    {
        var used = UsedCharacters();
        // A blank glyph (no pixels) must be kept like any other; the key list no longer uses the
        // ideographic space, but any text may.
        used.Add(0x3000);
        foreach (var size in GameFonts.Sizes)
        {
            var missing = new List<int>();
            using var atlas = FontAtlas.Place(FontAtlas.Rasterise(GameFonts.Sources(Assets), used, size, missing), default, 0);
            var dropped = used.Where(cp => !atlas.TryGetGlyph(cp, out _, out _, out _, out var advance) || advance <= 0).ToList();
            Assert.True(dropped.Count == 0,
                $"{dropped.Count} characters have no glyph in the {size} px atlas: " + string.Join(" ", dropped.Take(40).Select(cp => $"'{char.ConvertFromUtf32(cp)}' U+{cp:X4}")));
        }
    }

    [Fact]
    public void Scrambled_tables_are_read_back_with_the_data_key()
    {
        var dir = Directory.CreateTempSubdirectory("tapblade-glyphs-");
        try
        {
            const string key = "QJGQeJUYgghkJPrG";
            var bytes = Encoding.UTF8.GetBytes("[{\"name\":\"宝箱\"}]");
            // XOR with the repeating key undoes itself, so the same key reads the table back. The
            // 19 bytes outrun the 16-character key, so the wrap-round is tested too.
            for (var i = 0; i < bytes.Length; i++) bytes[i] ^= (byte)key[i % key.Length];
            var file = Path.Combine(dir.FullName, "box");
            File.WriteAllBytes(file, bytes);
            Assert.Equal("[{\"name\":\"宝箱\"}]", GlyphSet.ReadTable(file, key));
            // A table that is already plain JSON must come back unchanged, even though a key is
            // given.
            File.WriteAllText(file, "{\"plain\":\"箱\"}");
            Assert.Equal("{\"plain\":\"箱\"}", GlyphSet.ReadTable(file, key));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_shipped_tables_give_their_escaped_characters()
    {
        var key = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "config.json"))).RootElement.GetProperty("dataAssetKey").GetString();
        // No assemblies were passed, so a character found here comes from the assets.
        var used = GlyphSet.Collect(Assets, [], key);
        // "铁剑" is a weapon name: only the weapon table has its first character.
        Assert.Contains((int)'铁', used);
        Assert.Equal("铁\\n", GlyphSet.UnescapeJson("\\u94c1\\n"));
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding the solution file, and throws
    /// when no parent has one.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tapblade.sln"))) return d.FullName;
        throw new InvalidOperationException("The test runs outside the repository");
    }
}
