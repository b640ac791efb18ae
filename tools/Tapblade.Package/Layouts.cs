using System.Text;

namespace Tapblade.Package;

/// <summary>What each platform's download looks like inside.</summary>
internal static class Layouts
{
    /// <summary>The icon sizes of the Linux menu (hicolor theme), all shipped in assets/icon.</summary>
    public static readonly int[] LinuxIconSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static string Platform(string root, params string[] parts) =>
        Path.Combine(new[] { root, "src", "Tapblade.Desktop", "platform" }.Concat(parts).ToArray());

    /// <summary>
    /// Tapblade-V-linux-x64.tar.gz: one folder with the program, its native library and assets,
    /// a desktop entry, the icons in the hicolor layout and install.sh for the user's menu.
    /// </summary>
    public static string Linux(string root, string publish, string stage, string outDir, string rid, string version)
    {
        var name = Program.PackageName(version, rid);
        var dir = Path.Combine(stage, name);
        CopyTree(publish, dir);
        File.Copy(Platform(root, "linux", "tapblade.desktop"), Path.Combine(dir, "tapblade.desktop"));
        File.Copy(Platform(root, "linux", "install.sh"), Path.Combine(dir, "install.sh"));
        foreach (var s in LinuxIconSizes)
        {
            var icons = Path.Combine(dir, "icons", "hicolor", $"{s}x{s}", "apps");
            Directory.CreateDirectory(icons);
            File.Copy(Path.Combine(publish, "assets", "icon", $"tapblade-{s}.png"), Path.Combine(icons, "tapblade.png"));
        }
        File.WriteAllText(Path.Combine(dir, "README.txt"), PlayerReadme.Linux(version));
        var package = Path.Combine(outDir, name + ".tar.gz");
        Archive.TarGz(stage, package, IsExecutable);
        return package;

        static bool IsExecutable(string entry) => entry.EndsWith("/Tapblade", StringComparison.Ordinal) || entry.EndsWith("/install.sh", StringComparison.Ordinal);
    }

    /// <summary>Tapblade-V-win-x64.zip: one folder with Tapblade.exe (icon and version inside), raylib.dll and assets.</summary>
    public static string Windows(string publish, string stage, string outDir, string rid, string version)
    {
        var name = Program.PackageName(version, rid);
        var dir = Path.Combine(stage, name);
        CopyTree(publish, dir);
        File.WriteAllText(Path.Combine(dir, "README.txt"), PlayerReadme.Windows(version).ReplaceLineEndings("\r\n"));
        var package = Path.Combine(outDir, name + ".zip");
        Archive.Zip(stage, package, _ => false);
        return package;
    }

    /// <summary>
    /// Tapblade-V-osx-*.zip holding Tapblade.app: the program and its native library in
    /// Contents/MacOS, the icon set, assets and the localised names in Contents/Resources.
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
