using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Tapblade.Desktop.Text;

/// <summary>
/// The characters the game can show: printable ASCII, the punctuation its texts use, every
/// character of the layout files and data tables, and every literal string compiled into the
/// game's assemblies. Loading only these keeps the font atlas small and start-up fast.
/// </summary>
public static class GlyphSet
{
    public const string Punctuation = "·—‘’“”…，。！？：；（）【】《》、～％＋－×÷→";

    public static SortedSet<int> Collect(string assetsDir, IEnumerable<string> assemblyFiles, string? dataAssetKey)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        AddText(set, Punctuation);

        var ui = Path.Combine(assetsDir, "ui");
        if (Directory.Exists(ui))
            foreach (var f in Directory.EnumerateFiles(ui, "*.json", SearchOption.AllDirectories))
                AddText(set, File.ReadAllText(f));

        var tables = Path.Combine(assetsDir, "jsondata");
        if (Directory.Exists(tables))
            foreach (var f in Directory.EnumerateFiles(tables, "*", SearchOption.AllDirectories))
                AddText(set, UnescapeJson(ReadTable(f, dataAssetKey)));

        foreach (var dll in assemblyFiles)
            if (File.Exists(dll)) AddAssemblyStrings(set, dll);
        return set;
    }

    /// <summary>The program's own assemblies in <paramref name="folder"/>: the host, the game and the engine.</summary>
    public static IEnumerable<string> ProgramAssemblies(string folder) =>
        new[] { "Tapblade.dll", "Tapblade.Game.dll", "Tapblade.Engine.dll" }.Select(n => Path.Combine(folder, n));

    /// <summary>Adds every showable character of <paramref name="text"/> (controls and invisible marks skipped).</summary>
    public static void AddText(ISet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            if (v < 32 || (v >= 0x7F && v < 0xA0)) continue;
            if (v is 0xFEFF or 0xFFFD || (v >= 0x200B && v <= 0x200F) || (v >= 0xFE00 && v <= 0xFE0F)) continue;
            set.Add(v);
        }
    }

    /// <summary>A data table as text: plain JSON as is, a scrambled one unscrambled with the data key.</summary>
    public static string ReadTable(string file, string? key)
    {
        var bytes = File.ReadAllBytes(file);
        var first = bytes.AsSpan().TrimStart(" \t\r\n\uFEFF"u8);
        if (first.Length == 0 || first[0] == (byte)'{' || first[0] == (byte)'[' || string.IsNullOrEmpty(key))
            return Encoding.UTF8.GetString(bytes);
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= (byte)key[i % key.Length];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The built tables are ASCII-only: every other character is a "\uXXXX" escape, which is what the game shows.</summary>
    public static string UnescapeJson(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"\\u([0-9a-fA-F]{4})",
            m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    private static void AddAssemblyStrings(ISet<int> set, string dll)
    {
        try
        {
            using var pe = new PEReader(File.OpenRead(dll));
            if (!pe.HasMetadata) return;
            var md = pe.GetMetadataReader();
            if (md.GetHeapSize(HeapIndex.UserString) <= 1) return;
            var handle = MetadataTokens.UserStringHandle(1);
            while (!handle.IsNil)
            {
                AddText(set, md.GetUserString(handle));
                handle = md.GetNextHandle(handle);
            }
        }
        catch (BadImageFormatException) { }
    }
}
