using System.Text;

namespace Tapblade.Package;

/// <summary>What each platform's download looks like inside.</summary>
internal static class Layouts
{
    /// <summary>The icon sizes of the Linux menu (hicolor theme), all shipped in assets/icon.</summary>
    public static readonly int[] LinuxIconSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static string Platform(string root, params string[] parts) =>
        Path.Combine(new[] { root, "src", "Tapblade.Desktop", "platform" }.Concat(parts).ToArray());

    /// <summary>The game's id on every desktop: the desktop entry, the icons, the software-centre details, the macOS bundle.</summary>
    public const string AppId = "org.tapblade.Tapblade";

    /// <summary>
    /// Tapblade-V-linux-x64.tar.gz: one folder with the program, its native library and assets,
    /// a desktop entry, AppStream details, the icons in the hicolor layout and install.sh for the user's menu.
    /// </summary>
    public static string Linux(string root, string publish, string stage, string outDir, string rid, string version)
    {
        var name = Program.PackageName(version, rid);
        var dir = Path.Combine(stage, name);
        CopyTree(publish, dir);
        File.Copy(Platform(root, "linux", AppId + ".desktop"), Path.Combine(dir, AppId + ".desktop"));
        File.Copy(Platform(root, "linux", "install.sh"), Path.Combine(dir, "install.sh"));
        var metainfo = File.ReadAllText(Platform(root, "linux", AppId + ".metainfo.xml"))
            .Replace("$(RELEASES)", Releases(File.ReadAllText(Path.Combine(root, "CHANGELOG.md"))));
        File.WriteAllText(Path.Combine(dir, AppId + ".metainfo.xml"), metainfo, new UTF8Encoding(false));
        foreach (var s in LinuxIconSizes)
        {
            var icons = Path.Combine(dir, "icons", "hicolor", $"{s}x{s}", "apps");
            Directory.CreateDirectory(icons);
            File.Copy(Path.Combine(publish, "assets", "icon", $"tapblade-{s}.png"), Path.Combine(icons, AppId + ".png"));
        }
        File.WriteAllText(Path.Combine(dir, "README.txt"), PlayerReadme.Linux(version));
        Notices.Write(root, dir);
        var package = Path.Combine(outDir, name + ".tar.gz");
        Archive.TarGz(stage, package, IsExecutable);
        return package;

        static bool IsExecutable(string entry) => entry.EndsWith("/Tapblade", StringComparison.Ordinal) || entry.EndsWith("/install.sh", StringComparison.Ordinal);
    }

    /// <summary>The AppStream release list of the changelog's "## X.Y.Z — YYYY-MM-DD" headings, newest first.</summary>
    public static string Releases(string changelog)
    {
        var lines = new List<string>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(changelog, @"^## (\d+\.\d+\.\d+)\s+\S+\s+(\d{4}-\d{2}-\d{2})\s*$", System.Text.RegularExpressions.RegexOptions.Multiline))
            lines.Add($"    <release version=\"{m.Groups[1].Value}\" date=\"{m.Groups[2].Value}\"/>");
        if (lines.Count == 0) throw new InvalidOperationException("CHANGELOG.md names no release (\"## X.Y.Z — YYYY-MM-DD\")");
        return string.Join("\n", lines);
    }

    /// <summary>Tapblade-V-win-x64.zip: one folder with Tapblade.exe (icon and version inside), raylib.dll, assets, README.txt and the licences.</summary>
    public static string Windows(string root, string publish, string stage, string outDir, string rid, string version)
    {
        var name = Program.PackageName(version, rid);
        var dir = Path.Combine(stage, name);
        CopyTree(publish, dir);
        File.WriteAllText(Path.Combine(dir, "README.txt"), PlayerReadme.Windows(version).ReplaceLineEndings("\r\n"));
        Notices.Write(root, dir, "\r\n");
        var package = Path.Combine(outDir, name + ".zip");
        Archive.Zip(stage, package, _ => false);
        return package;
    }

    /// <summary>
    /// Tapblade-V-osx-*.zip holding Tapblade.app (the program and its native library in
    /// Contents/MacOS, the icon set, assets, the localised names and the licences in
    /// Contents/Resources) and, beside it, README.txt and the licences.
    /// </summary>
    public static string MacOs(string root, string publish, string stage, string outDir, string rid, string version)
    {
        var contents = Path.Combine(stage, "Tapblade.app", "Contents");
        var macos = Path.Combine(contents, "MacOS");
        var resources = Path.Combine(contents, "Resources");
        Directory.CreateDirectory(macos);
        foreach (var f in Directory.GetFiles(publish)) File.Copy(f, Path.Combine(macos, Path.GetFileName(f)));
        CopyTree(Path.Combine(publish, "assets"), Path.Combine(resources, "assets"));
        File.Copy(Platform(root, "macos", "Tapblade.icns"), Path.Combine(resources, "Tapblade.icns"));
        foreach (var (lproj, title) in new[] { ("en", "Tapblade"), ("zh-Hans", "无尽剑途"), ("zh-Hant", "無盡劍途") })
        {
            var d = Path.Combine(resources, lproj + ".lproj");
            Directory.CreateDirectory(d);
            File.WriteAllText(Path.Combine(d, "InfoPlist.strings"), $"CFBundleDisplayName = \"{title}\";\nCFBundleName = \"{title}\";\n", new UTF8Encoding(false));
        }

        // The bundle asks for the newest macOS that any of its native parts needs.
        var minimum = Directory.GetFiles(macos).Select(MachO.MinimumSystem).Where(v => v != null).Max()
            ?? throw new InvalidOperationException("No Mach-O file in the published program");
        var plist = File.ReadAllText(Platform(root, "macos", "Info.plist"))
            .Replace("$(VERSION)", version)
            .Replace("$(MINIMUM_SYSTEM)", minimum.ToString(2))
            .Replace("$(COPYRIGHT)", "© 2026 Tapblade");
        File.WriteAllText(Path.Combine(contents, "Info.plist"), plist, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
        Notices.Write(root, resources);
        Notices.Write(root, stage);
        File.WriteAllText(Path.Combine(stage, "README.txt"), PlayerReadme.MacOs(version, minimum.ToString(2)));

        var package = Path.Combine(outDir, Program.PackageName(version, rid) + ".zip");
        Archive.Zip(stage, package, e => e == "Tapblade.app/Contents/MacOS/Tapblade");
        return package;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
