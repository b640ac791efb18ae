using System.Text;
using System.Text.Json.Nodes;
using Tapblade.Engine;

namespace Tapblade.Game.Tests.Data;

/// <summary>Paths and helpers shared by the table tests.</summary>
internal static class TableTestSupport
{
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string SourcePath(string asset) => Path.Combine(RepoRoot, "data", "tables", asset + ".json");

    public static string ShippedAssetsDir => DataPaths.DefaultAssets();

    /// <summary>The asset text the build makes from a plain table: ASCII-only, then scrambled.</summary>
    public static byte[] Scramble(string plainJson, string key)
    {
        var sb = new StringBuilder();
        foreach (var c in plainJson.Replace("\r\n", "\n"))
            sb.Append(c < 0x80 ? c.ToString() : "\\u" + ((int)c).ToString("x4"));
        var bytes = Encoding.ASCII.GetBytes(sb.ToString());
        return CoreUtility.byteEncode(bytes, bytes.Length, key);
    }

    public static JsonObject ParseSource(string asset) => (JsonObject)JsonNode.Parse(File.ReadAllText(SourcePath(asset)))!;

    /// <summary>A copy of the shipped tables in a temporary folder, to break one in (with the other assets linked when asked).</summary>
    public static string CopyAssets(bool withLayouts = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapblade-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "jsondata"));
        if (withLayouts)
        {
            // Layouts, pictures, sounds and fonts are only read: linked, not copied.
            foreach (var sub in Directory.GetDirectories(ShippedAssetsDir))
                if (Path.GetFileName(sub) != "jsondata") Directory.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(sub)), sub);
        }
        File.Copy(Path.Combine(ShippedAssetsDir, "config.json"), Path.Combine(dir, "config.json"));
        foreach (var f in Directory.GetFiles(Path.Combine(ShippedAssetsDir, "jsondata")))
            File.Copy(f, Path.Combine(dir, "jsondata", Path.GetFileName(f)));
        return dir;
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tapblade.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above the test binaries");
    }
}
