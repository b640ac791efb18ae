/*
 * Opens the packages in dist/ and checks them at byte level, then unpacks, installs and runs the
 * Linux one in a temporary folder. Package finds an archive by walking up to the solution folder;
 * the attributes at the end use it to skip tests whose package is absent, while in CI the test
 * runs and Require throws. The Windows and macOS tests read zip entries in memory and give the
 * executables to Pe and MachO, which parse just the header fields needed. The Linux tests go
 * through Unpack, then Shell for install.sh or Run for other programs.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// The players' downloads in dist/ (built by tools/package; CI builds them before the tests):
/// what each holds, that Windows and macOS find the program, its icon and version where they
/// look, and that the Linux one runs from wherever it is unpacked.
/// </summary>
public class PackageTests : IDisposable
{
    /// <summary>
    /// Unpacked packages, the menu folders that stand for the user's own, and screenshots all go
    /// below this folder, so the tests leave the real home alone.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-package-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>
    /// Cuts build metadata off: "1.4.0+abc123" becomes "1.4.0". The value is part of the archive's
    /// file name, so a package of another version in dist/ counts as missing.
    /// </summary>
    internal static string Version =>
        typeof(PackageTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    /// <summary>CI builds the packages first, so there a missing one fails instead of being skipped.</summary>
    internal static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>
    /// Throws where Package returns null. The attributes normally skip such a test beforehand, so
    /// this is the failure seen in CI.
    /// </summary>
    private static string Require(string rid) =>
        Package(rid) ?? throw new FileNotFoundException($"no package for {rid} in dist/: build it with tools/package");

    /// <summary>
    /// Climbs from the test's output folder to the first one holding Tapblade.sln and looks in its
    /// dist/. Null means either that no such folder was found or that the archive is not there. For
    /// version 1.4.0, "linux-x64" gives Tapblade-1.4.0-linux-x64.tar.gz and "win-x64" gives
    /// Tapblade-1.4.0-win-x64.zip.
    /// </summary>
    internal static string? Package(string rid)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tapblade.sln")))
            {
                var file = Path.Combine(d.FullName, "dist", $"Tapblade-{Version}-{rid}{(rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip")}");
                return File.Exists(file) ? file : null;
            }
        return null;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so an archive that stores one path twice fails here.
    /// Lookups are case-sensitive and use "/" as the separator.
    /// </summary>
    private static Dictionary<string, ZipArchiveEntry> Entries(ZipArchive zip) => zip.Entries.ToDictionary(e => e.FullName);

    private static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Zips with Unix attributes keep the file mode in the upper 16 bits, and the mask leaves the
    /// nine permission bits. For 0x81ED0000 the shift gives ...81ED and the mask 0x1ED, which is
    /// octal 755. The sign bits that the shift drags in are masked away too.
    /// </summary>
    private static UnixFileMode Mode(ZipArchiveEntry e) => (UnixFileMode)(e.ExternalAttributes >> 16 & 0x1FF);

    /// <summary>
    /// Tests mask a mode with this and compare the result with it, so all three execute bits must
    /// be set while read and write bits do not matter.
    /// </summary>
    private const UnixFileMode Runnable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    [PackageFact("win-x64")]
    public void The_windows_package_holds_a_windowed_exe_with_the_game_icon_and_version()
    {
        using var zip = ZipFile.OpenRead(Require("win-x64"));
        var entries = Entries(zip);
        var top = $"Tapblade-{Version}-win-x64/";
        // Names ending in "/" are folder entries: they are found only if the zip stores the folder
        // itself, not just files below it.
        foreach (var name in new[] { "Tapblade.exe", "raylib.dll", "README.txt", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt", "assets/ui/Game/Main.json", "assets/jsondata/", "assets/fonts/", "assets/icon/tapblade-256.png" })
            Assert.True(entries.ContainsKey(top + name), $"{top + name} missing");
        AssertNotices(Encoding.UTF8.GetString(Read(entries[top + "THIRD-PARTY-NOTICES.txt"])), Encoding.UTF8.GetString(Read(entries[top + "LICENSE.txt"])));
        // One common top folder keeps the package from scattering its files where a player unpacks
        // it.
        Assert.All(zip.Entries, e => Assert.StartsWith(top, e.FullName));
        Assert.DoesNotContain(zip.Entries, e => e.FullName.EndsWith(".pdb", StringComparison.Ordinal));

        var exe = Pe.Read(Read(entries[top + "Tapblade.exe"]));
        // The PE machine number for x64.
        Assert.Equal(0x8664, exe.Machine);
        Assert.Equal(2, exe.Subsystem); // windowed: no console opens beside the game
        // The icon group names every icon image by id, from 16 px to 256 px.
        var group = exe.Resource(Pe.GroupIcon).Single();
        // The icon group starts with a 6-byte header whose last two bytes are the count; entries
        // of 14 bytes follow.
        var count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        // The first byte of an entry is the width. A byte cannot hold 256, so the format writes 0
        // for it, and 0 is turned back into 256 here.
        var sizes = Enumerable.Range(0, count).Select(i => group[6 + 14 * i] == 0 ? 256 : group[6 + 14 * i]).ToList();
        Assert.Contains(16, sizes);
        Assert.Contains(256, sizes);
        // Each entry of the group needs its own stored image, so the two counts must agree.
        Assert.Equal(count, exe.Resource(Pe.Icon).Count);

        var info = exe.Resource(Pe.VersionInfo).Single();
        // The fixed version block is found by its signature instead of by parsing the strings and
        // padding around it.
        var fixedAt = info.AsSpan().IndexOf(BitConverter.GetBytes(0xFEEF04BDu));
        Assert.True(fixedAt > 0, "no fixed file information in the version resource");
        // The file version lies 8 and 12 bytes after the signature as two 32-bit values, each
        // holding two 16-bit parts.
        var ms = BinaryPrimitives.ReadUInt32LittleEndian(info.AsSpan(fixedAt + 8));
        var ls = BinaryPrimitives.ReadUInt32LittleEndian(info.AsSpan(fixedAt + 12));
        // For 1.4.2, ms is 0x00010004 and the upper half of ls is 2, giving "1.4.2"; the fourth
        // part is ignored. ToString(3) throws if Version has fewer than three parts.
        // System.Version is written out because the property above has the same name.
        Assert.Equal(System.Version.Parse(Version).ToString(3), $"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}");
        // The manifest: per-monitor DPI aware, so Windows at 125 % or 150 % does not stretch a blurry picture.
        var manifest = XDocument.Parse(Encoding.UTF8.GetString(exe.Resource(Pe.Manifest).Single()).TrimStart('\uFEFF'));
        XNamespace ws2016 = "http://schemas.microsoft.com/SMI/2016/WindowsSettings", ws2005 = "http://schemas.microsoft.com/SMI/2005/WindowsSettings";
        // StartsWith, because this element may hold a list of fallbacks after the first choice.
        Assert.StartsWith("PerMonitorV2", manifest.Descendants(ws2016 + "dpiAwareness").Single().Value);
        // Windows versions that do not know dpiAwareness read this older element.
        Assert.Equal("true/pm", manifest.Descendants(ws2005 + "dpiAware").Single().Value);
        // The version resource stores its text as UTF-16, so the whole block is decoded to search
        // it; the binary parts merely become meaningless characters.
        var strings = Encoding.Unicode.GetString(info);
        var product = strings.IndexOf("ProductName", StringComparison.Ordinal);
        // Zero characters end the key and pad it up to the value, so they are trimmed first. The
        // zero required after "Tapblade" rules out a longer name that begins the same.
        Assert.True(product > 0 && strings[(product + "ProductName".Length)..].TrimStart('\0').StartsWith("Tapblade\0", StringComparison.Ordinal), "no product name");
    }

    /// <summary>
    /// The CPU numbers are Mach-O types: 0x01000000 marks 64-bit, combined with 7 for x86 or 12 for
    /// ARM.
    /// </summary>
    [PackageTheory("osx-x64", "osx-arm64")]
    [InlineData("osx-x64", 0x01000007, false)]
    [InlineData("osx-arm64", 0x0100000C, true)] // Apple silicon runs no unsigned code (an ad-hoc signature will do)
    public void The_macos_package_is_an_app_bundle_the_finder_can_start(string rid, int cpu, bool mustBeSigned)
    {
        using var zip = ZipFile.OpenRead(Require(rid));
        var entries = Entries(zip);
        var beside = new[] { "README.txt", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt" };
        Assert.All(zip.Entries, e => Assert.True(e.FullName.StartsWith("Tapblade.app/", StringComparison.Ordinal) || beside.Contains(e.FullName), e.FullName));
        const string contents = "Tapblade.app/Contents/";
        AssertNotices(Encoding.UTF8.GetString(Read(entries["THIRD-PARTY-NOTICES.txt"])), Encoding.UTF8.GetString(Read(entries["LICENSE.txt"])));
        // Players may move the app elsewhere without the text files beside it, so the notices have
        // to travel inside.
        Assert.True(entries.ContainsKey(contents + "Resources/THIRD-PARTY-NOTICES.txt"), "the notices are not in the app itself");

        var plist = XDocument.Parse(Encoding.UTF8.GetString(Read(entries[contents + "Info.plist"])));
        // A plist dict is a flat run of siblings in which each key element is followed by its
        // value element.
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // Skips to the key element with this text and returns the text of the element after it.
        // Testing the element name keeps a value that happens to equal a key's text from matching.
        // A missing key makes First throw.
        string Key(string k) => keys.SkipWhile(e => e.Value != k || e.Name != "key").Skip(1).First().Value;
        Assert.Equal("APPL", Key("CFBundlePackageType"));
        Assert.Equal(AppId, Key("CFBundleIdentifier"));
        Assert.Equal(Version, Key("CFBundleShortVersionString"));
        Assert.Equal("APPL????", Encoding.ASCII.GetString(Read(entries[contents + "PkgInfo"])));

        // The path is built from the plist's own entry, so a bundle that names a program it does
        // not contain fails on this lookup.
        var program = entries[contents + "MacOS/" + Key("CFBundleExecutable")];
        Assert.Equal(Runnable, Mode(program) & Runnable);
        // Write this floor with two parts in the plist: MachO.Read returns two-part versions, and
        // Version treats 12.0 and 12.0.0 as unequal, which would break the equality check further
        // down.
        var minimum = System.Version.Parse(Key("LSMinimumSystemVersion"));
        // The README states the same floor and the steps that open an app that is not notarised on macOS 15.
        var readme = Encoding.UTF8.GetString(Read(entries["README.txt"]));
        Assert.Contains($"Needs macOS {minimum.ToString(2)} or newer", readme);
        Assert.Contains("Privacy & Security", readme);
        Assert.Contains("Open Anyway", readme);
        foreach (var binary in new[] { program, entries[contents + "MacOS/libraylib.dylib"] })
        {
            var macho = MachO.Read(Read(binary));
            Assert.Equal(cpu, macho.Cpu);
            Assert.True(macho.Signed || !mustBeSigned, $"{binary.FullName} has no code signature");
            // A binary needing a newer system than the bundle claims would let the app start on a
            // macOS where it then cannot load.
            Assert.True(macho.MinimumSystem <= minimum, $"{binary.FullName} needs macOS {macho.MinimumSystem}, the bundle claims {minimum}");
        }
        // No lower than a file inside needs, and no higher: the floor is the newest of the files' own.
        Assert.Equal(minimum, new[] { program, entries[contents + "MacOS/libraylib.dylib"] }.Select(b => MachO.Read(Read(b)).MinimumSystem).Max());

        Assert.True(entries.ContainsKey(contents + "Resources/assets/ui/Game/Main.json"), "assets missing from Contents/Resources");
        Assert.Contains("无尽剑途", Encoding.UTF8.GetString(Read(entries[contents + "Resources/zh-Hans.lproj/InfoPlist.strings"])));

        // The icon set: "icns", its length, then typed entries that add up to it; the 512@2x one a 1024 px PNG.
        var icns = Read(entries[contents + "Resources/" + Key("CFBundleIconFile") + ".icns"]);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // Numbers in an icns file are big-endian, and the length at offset 4 includes the 8-byte
        // file header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new Dictionary<string, byte[]>();
        // Begins after the file header. Each entry is a 4-byte type, a 4-byte length that counts
        // these 8 bytes, and then the data.
        for (var at = 8; at < icns.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A length above 8 guarantees that the loop moves forward, and the upper bound keeps
            // the slice below inside the array.
            Assert.True(len > 8 && at + len <= icns.Length, $"icns entry at {at} overruns the file");
            types[Encoding.ASCII.GetString(icns, at, 4)] = icns[(at + 8)..(at + len)];
            at += len;
        }
        // In a PNG the width is at offset 16, after the 8-byte signature and the length and name
        // of the first chunk. "ic10" is the largest image checked, "icp4" the 16 px one.
        Assert.Equal(1024, BinaryPrimitives.ReadInt32BigEndian(types["ic10"].AsSpan(16)));
        Assert.Equal(16, BinaryPrimitives.ReadInt32BigEndian(types["icp4"].AsSpan(16)));
    }

    /// <summary>
    /// Names the desktop entry, the icons and the metainfo file on Linux and is the bundle
    /// identifier on macOS, so the packaging scripts must change together with it.
    /// </summary>
    private const string AppId = "org.tapblade.Tapblade";

    [PackageFact("linux-x64")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_linux_package_installs_into_the_users_menu_and_out_again_leaving_nothing()
    {
        // A folder name that needs every kind of escaping in a desktop entry, "%" included.
        var unpacked = Unpack(Path.Combine(_dir.FullName, "a $pecial \"folder\" at 100%"));
        var top = Path.Combine(unpacked, $"Tapblade-{Version}-linux-x64");
        // Extraction restores the modes stored in the tar, so this shows that the archive itself
        // marks the program executable.
        Assert.Equal(Runnable, File.GetUnixFileMode(Path.Combine(top, "Tapblade")) & Runnable);
        var elf = File.ReadAllBytes(Path.Combine(top, "Tapblade"))[..20];
        Assert.Equal(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F' }, elf[..4]);
        Assert.Equal(62, BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(18))); // x86-64
        Assert.True(File.Exists(Path.Combine(top, "libraylib.so")));
        foreach (var s in new[] { 16, 32, 48, 128, 256, 512 })
        {
            var icon = File.ReadAllBytes(Path.Combine(top, "icons", "hicolor", $"{s}x{s}", "apps", AppId + ".png"));
            // Width and height sit at offsets 16 and 20 of a PNG; an icon in the wrong size folder
            // fails here.
            Assert.Equal((s, s), (BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(20))));
        }
        AssertNotices(File.ReadAllText(Path.Combine(top, "THIRD-PARTY-NOTICES.txt")), File.ReadAllText(Path.Combine(top, "LICENSE.txt")));
        // The README states the C library the bundled window library needs, as the program's own message does.
        Assert.Contains($"glibc {NativeStart.GlibcFloor} or newer", File.ReadAllText(Path.Combine(top, "README.txt")));

        // Runs with the folder above the package as working directory, so the program cannot rely
        // on being started from its own folder.
        var (versionCode, version) = Run(Path.Combine(top, "Tapblade"), _dir.FullName, new Dictionary<string, string>(), "--version");
        Assert.True(versionCode == 0 && version.StartsWith(Version, StringComparison.Ordinal), $"--version said \"{version}\" (exit {versionCode})");

        var share = Path.Combine(_dir.FullName, "share");
        // What an older install.sh left: the entry and icons under the old name "tapblade".
        Directory.CreateDirectory(Path.Combine(share, "applications"));
        // Planted before the install, so that the check afterwards proves install.sh removes it.
        File.WriteAllText(Path.Combine(share, "applications", "tapblade.desktop"), "[Desktop Entry]\nType=Application\nName=Tapblade\nExec=/old/Tapblade\n");
        Directory.CreateDirectory(Path.Combine(share, "icons", "hicolor", "48x48", "apps"));
        File.WriteAllBytes(Path.Combine(share, "icons", "hicolor", "48x48", "apps", "tapblade.png"), [1]);
        var (code, output) = Shell(Path.Combine(top, "install.sh"), share);
        Assert.True(code == 0, output);
        Assert.False(File.Exists(Path.Combine(share, "applications", "tapblade.desktop")), "the older entry would show the game twice");
        var entry = File.ReadAllLines(Path.Combine(share, "applications", AppId + ".desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Icon=" + AppId, entry);
        Assert.Contains("Name[zh_CN]=无尽剑途", entry);
        Assert.Contains("StartupWMClass=" + DesktopHost.WindowClass, entry); // the docks match the window to this entry
        // Required before Single below, which would throw a less telling error on a missing or
        // repeated line.
        Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // GLib looks for the program under Exec's text before undoing "%%": a folder with "%" goes through env.
        var exec = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        Assert.StartsWith("env ", exec);
        // DesktopExec undoes the quoting and escaping as a menu would, so the result must equal
        // the real path with its "$", quotes and "%".
        Assert.Equal(Path.Combine(top, "Tapblade"), DesktopExec(exec["env ".Length..]));
        // TryExec and Path are plain strings without Exec's quoting, so DesktopString is enough.
        // The slices cut off "TryExec=" (8 characters) and "Path=" (5).
        Assert.Equal(Path.Combine(top, "Tapblade"), DesktopString(entry.Single(l => l.StartsWith("TryExec=", StringComparison.Ordinal))[8..]));
        Assert.Equal(top, DesktopString(entry.Single(l => l.StartsWith("Path=", StringComparison.Ordinal))[5..]));
        // These two checks give the emptiness check after uninstalling its meaning: there was
        // something to remove.
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "256x256", "apps", AppId + ".png")));
        Assert.True(File.Exists(Path.Combine(share, "metainfo", AppId + ".metainfo.xml")));

        (code, output) = Shell(Path.Combine(top, "install.sh"), share, "--uninstall");
        // The share folder itself has to survive, because GetFileSystemEntries throws when its
        // root does not exist.
        Assert.True(code == 0, output);
        // Nothing at all is left: no entry, no icon, no cache and no folder that only they filled.
        Assert.Empty(Directory.GetFileSystemEntries(share, "*", SearchOption.AllDirectories));
    }

    [PackageFact("linux-x64")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Uninstalling_keeps_what_else_is_in_the_menu_folders()
    {
        var top = Path.Combine(Unpack(Path.Combine(_dir.FullName, "unpacked")), $"Tapblade-{Version}-linux-x64");
        var share = Path.Combine(_dir.FullName, "share");
        // Placed in the same 48x48 folder that receives one of the game's icons, so an uninstall
        // that deletes whole folders would be caught.
        var other = Path.Combine(share, "icons", "hicolor", "48x48", "apps", "other.png");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllBytes(other, [1]);
        Directory.CreateDirectory(Path.Combine(share, "applications"));
        File.WriteAllText(Path.Combine(share, "applications", "other.desktop"), "[Desktop Entry]\n");
        Assert.Equal(0, Shell(Path.Combine(top, "install.sh"), share).Code);
        Assert.Equal(0, Shell(Path.Combine(top, "install.sh"), share, "--uninstall").Code);
        Assert.True(File.Exists(other) && File.Exists(Path.Combine(share, "applications", "other.desktop")));
        // Nothing but the game put files in these two folders, so they must go, while the folders
        // holding the other program's files stay.
        Assert.False(Directory.Exists(Path.Combine(share, "icons", "hicolor", "256x256")));
        Assert.False(Directory.Exists(Path.Combine(share, "metainfo")));
    }

    /// <summary>
    /// The entry and the software-centre details as Debian's validators judge them, and the entry as
    /// GLib (the menus of GNOME, Xfce, Cinnamon, ...) reads it, from a folder with "%" in its name.
    /// </summary>
    [PackageToolFact("linux-x64", "desktop-file-validate", "appstreamcli", "gio")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_linux_menu_entry_passes_the_validators_and_glib_starts_it()
    {
        var top = Path.Combine(Unpack(Path.Combine(_dir.FullName, "at 100% \"odd\" $name")), $"Tapblade-{Version}-linux-x64");
        // Only the entry matters here: a stand-in program that notes it was started.
        var marker = Path.Combine(_dir.FullName, "started");
        // Overwriting the existing file keeps its execute permission, which a newly created file
        // would lack and GLib needs to start it.
        File.WriteAllText(Path.Combine(top, "Tapblade"), $"#!/bin/sh\necho started > '{marker}'\n");
        var share = Path.Combine(_dir.FullName, "share");
        var (code, output) = Shell(Path.Combine(top, "install.sh"), share);
        Assert.True(code == 0, output);
        var entry = Path.Combine(share, "applications", AppId + ".desktop");
        var metainfo = Path.Combine(share, "metainfo", AppId + ".metainfo.xml");

        (code, output) = Run("desktop-file-validate", _dir.FullName, new Dictionary<string, string>(), entry);
        // Any output fails the test, so warnings that leave the exit code at 0 count as well.
        Assert.True(code == 0 && output.Trim().Length == 0, $"desktop-file-validate: {output}");
        (code, output) = Run("appstreamcli", _dir.FullName, new Dictionary<string, string>(), "validate", "--no-net", metainfo);
        // --no-net keeps the result from depending on whether the addresses in the file can be
        // reached.
        Assert.True(code == 0, $"appstreamcli validate: {output}");
        Assert.Contains($"version=\"{Version}\"", File.ReadAllText(metainfo));

        (code, output) = Run("gio", _dir.FullName, new Dictionary<string, string>(), "launch", entry);
        Assert.True(code == 0, $"gio launch: {output}");
        // gio can return before the started program has written its marker, so the file is polled
        // for up to 10 seconds.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(marker) && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(100);
        Assert.True(File.Exists(marker), "GLib did not start the program of the entry");
    }

    /// <summary>What the notices of every package hold: the game's licence and each shipped part's.</summary>
    private static void AssertNotices(string notices, string license)
    {
        // Decoding bytes with GetString keeps a byte order mark, whereas ReadAllText drops it;
        // trimming lets both kinds of caller pass.
        Assert.StartsWith("MIT License", license.TrimStart('\uFEFF'));
        Assert.Contains("Copyright (c) 2026 Tapblade", license);
        // One recognisable phrase per part is searched for, so rewording a notice can fail this
        // although the licence is still there.
        foreach (var part in new[] { ".NET Runtime uses third-party libraries", "Copyright (c) .NET Foundation and Contributors", "Ramon Santamaria",
                     "GLFW", "Raylib-cs", "Bitstream Vera", "Apache License", "SkiaSharp" })
            Assert.Contains(part, notices);
    }

    [PackageFact("linux-x64", NeedsDisplay = true)]
    public void The_linux_package_started_outside_the_repository_shows_the_games_first_screen()
    {
        var top = Path.Combine(Unpack(Path.Combine(_dir.FullName, "unpacked")), $"Tapblade-{Version}-linux-x64");
        var display = TestDisplay.Get();
        var packaged = Path.Combine(_dir.FullName, "packaged.png");
        var built = Path.Combine(_dir.FullName, "built.png");
        // Both runs get the same language and display, since a difference in either would show up
        // as differing pixels.
        var env = new Dictionary<string, string> { ["LANGUAGE"] = "en_US.UTF-8", ["DISPLAY"] = display };

        // The working directory lies outside the repository, so the assets must be found from the
        // package's own location. The new data folder makes this a first start.
        var run = Run(Path.Combine(top, "Tapblade"), _dir.FullName, env, "--data-dir", Path.Combine(_dir.FullName, "data-packaged"), "--screenshot", packaged);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Output}");
        var log = WindowTests.ReadShared(Path.Combine(_dir.FullName, "data-packaged", "logs", "tapblade.log"));
        Assert.Contains($"Tapblade {Version} starting", log);
        Assert.DoesNotContain("[ERROR]", log);

        // The same first start from the build in this repository is the reference picture.
        run = Run("dotnet", _dir.FullName, env, Path.Combine(AppContext.BaseDirectory, "Tapblade.dll"), "--data-dir", Path.Combine(_dir.FullName, "data-built"), "--screenshot", built);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Output}");
        var (a, b) = (Png.Read(packaged), Png.Read(built));
        Assert.Equal((720, 1280), (a.Width, a.Height));
        var colours = new HashSet<int>();
        var differ = 0;
        // Four bytes make a pixel; the fourth is left out of both counts.
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            colours.Add(a.Pixels[i] << 16 | a.Pixels[i + 1] << 8 | a.Pixels[i + 2]);
            // The three channel differences are added: 16 in each makes 48 and still passes, 17 +
            // 16 + 16 = 49 counts as different. This leaves room for small rendering differences.
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 48) differ++;
        }
        // Two blank pictures would agree perfectly, so the comparison below proves something only
        // together with this check.
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the packaged game's screen looks blank");
        // At most one pixel in 200 may differ: 720 × 1280 is 921,600 pixels, so 4,607 pass and
        // 4,608 fail.
        Assert.True(differ < a.Pixels.Length / 4 / 200, $"{differ} pixels differ from the first screen of the game built here");

        // The packaged program is trimmed: every stored document the build here wrote must still read back in it.
        run = Run(Path.Combine(top, "Tapblade"), _dir.FullName, env, "--data-dir", Path.Combine(_dir.FullName, "data-built"), "--screenshot", packaged);
        // Uses data-built again, which the unpackaged run filled, so the packaged program has to
        // load existing documents instead of creating its own.
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Output}");
        log = WindowTests.ReadShared(Path.Combine(_dir.FullName, "data-built", "logs", "tapblade.log"));
        Assert.DoesNotContain("[ERROR]", log);
    }

    /// <summary>
    /// Returns the folder it was given; the package's versioned top folder lies below it. The
    /// target is created first because ExtractToDirectory requires it to exist, and a file that is
    /// already there makes the extraction throw instead of being replaced.
    /// </summary>
    private string Unpack(string into)
    {
        Directory.CreateDirectory(into);
        using var file = File.OpenRead(Require("linux-x64"));
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
        return into;
    }

    /// <summary>A desktop entry's string value as it is read: "\\" is one backslash.</summary>
    private static string DesktopString(string value) => value.Replace(@"\\", @"\");

    /// <summary>The program of a desktop entry's Exec value: one quoted argument, string escapes first.</summary>
    private static string DesktopExec(string value)
    {
        // The order matters, as the two escape layers are nested. In the entry, \\$ becomes \$
        // here and $ in the loop; a real backslash is written as four, becomes two here and one in
        // the loop.
        var unescaped = DesktopString(value);
        Assert.True(unescaped.StartsWith('"') && unescaped.EndsWith('"'), $"Exec={value} is not one quoted argument");
        var sb = new StringBuilder();
        var inner = unescaped[1..^1];
        for (var i = 0; i < inner.Length; i++)
        {
            // A backslash is dropped only before a double quote, backtick, dollar or backslash,
            // and "%%" becomes "%". ++i takes the second character of the pair, so it is not read
            // again as the start of another escape. Anything else is copied, including a lone "%".
            if (inner[i] == '\\' && i + 1 < inner.Length && "\"`$\\".Contains(inner[i + 1])) sb.Append(inner[++i]);
            else if (inner[i] == '%' && i + 1 < inner.Length && inner[i + 1] == '%') sb.Append(inner[++i]);
            else sb.Append(inner[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Points XDG_DATA_HOME at the test's folder, so install.sh writes there and not into the real
    /// user's menu. Running it from the temp folder means the script must find its files by its own
    /// location.
    /// </summary>
    private static (int Code, string Output) Shell(string script, string share, params string[] args)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = share };
        return Run("/bin/sh", Path.GetTempPath(), env, new[] { script }.Concat(args).ToArray());
    }

    /// <summary>
    /// Returns the exit code and standard output followed by standard error, so the text is not in
    /// order of time. The given variables are added to the inherited environment, replacing those
    /// of the same name.
    /// </summary>
    private static (int Code, string Output) Run(string program, string cwd, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the program runs; if one pipe filled up unread, the program
        // would block and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills child processes too, so a hung program leaves nothing running that could hold
        // files in the temporary folder.
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(true); throw new TimeoutException($"{program} did not exit"); }
        // Result waits for the end of each stream, which comes once the processes holding the pipe
        // have closed it.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A check of a built package; skipped, with the way to build it, when dist/ has none.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit treats a null Skip as "run". In CI it stays null without a package, so the test runs
    /// and Require reports the failure.
    /// </summary>
    public PackageFactAttribute(string rid)
    {
        if (PackageTests.Package(rid) == null && !PackageTests.InCi) Skip = $"no package for {rid} in dist/: build it with tools/package";
    }

    /// <summary>
    /// Named attribute arguments are applied after the constructor, so a reason it has already set
    /// is kept. The value is not stored: setting true just looks for a display and may fill Skip,
    /// in CI as well.
    /// </summary>
    public bool NeedsDisplay
    {
        get => false;
        set
        {
            if (value && Skip == null && TestDisplay.Unavailable() is { } reason) Skip = reason;
        }
    }
}

/// <summary>A check of a built package with outside tools; skipped, with the reason, when the package or a tool is missing.</summary>
public sealed class PackageToolFactAttribute : FactAttribute
{
    public PackageToolFactAttribute(string rid, params string[] tools)
    {
        // A missing package is reported before a missing tool. Unlike the package, a missing tool
        // skips the test in CI too.
        if (PackageTests.Package(rid) == null && !PackageTests.InCi) Skip = $"no package for {rid} in dist/: build it with tools/package";
        else if (tools.FirstOrDefault(t => TestDisplay.FindOnPath(t) == null) is { } missing)
            Skip = $"{missing} is not installed (Debian: desktop-file-utils, appstream, libglib2.0-bin)";
    }
}

/// <summary>Checks of packages built together; skipped when dist/ lacks one of them.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip covers the whole theory, so one absent package skips the cases of the others as well.
    /// </summary>
    public PackageTheoryAttribute(params string[] rids)
    {
        var missing = rids.Where(r => PackageTests.Package(r) == null).ToList();
        if (missing.Count > 0 && !PackageTests.InCi) Skip = $"no package for {string.Join(", ", missing)} in dist/: build them with tools/package";
    }
}

/// <summary>Just enough of the Windows executable format to read its resources.</summary>
internal sealed class Pe
{
    /// <summary>
    /// Standard Windows resource type numbers, passed to Resource.
    /// </summary>
    public const int Icon = 3, GroupIcon = 14, VersionInfo = 16, Manifest = 24;
    private readonly byte[] _d;
    /// <summary>
    /// One item per section: its address in memory, its extent, and where its bytes start in the
    /// file. Offset uses them to translate addresses.
    /// </summary>
    private readonly List<(uint Va, uint Size, uint Raw)> _sections = new();
    /// <summary>
    /// A memory address, not a file offset; 0 means the file has no resources.
    /// </summary>
    private readonly uint _resources;

    public ushort Machine { get; }
    public ushort Subsystem { get; }

    private Pe(byte[] d)
    {
        // Must come first, since U16 and U32 read from this field.
        _d = d;
        // The old DOS header keeps the position of the PE header at 0x3C.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
        if (Encoding.ASCII.GetString(d, pe, 4) != "PE\0\0") throw new InvalidDataException("not a PE file");
        // After the 4-byte signature come the machine at +4, the section count at +6 and the
        // optional header's size at +20; the optional header itself begins at +24.
        Machine = U16(pe + 4);
        var sections = U16(pe + 6);
        var optional = pe + 24;
        var optionalSize = U16(pe + 20);
        Subsystem = U16(optional + 68);
        // 0x20B marks the 64-bit layout, whose wider fields push the data directories from offset
        // 96 to 112. The subsystem is at 68 in both layouts.
        var dataDirs = optional + (U16(optional) == 0x20B ? 112 : 96);
        // Directories are 8 bytes each and resources are number 2, counted from 0.
        _resources = U32(dataDirs + 2 * 8);
        for (var i = 0; i < sections; i++)
        {
            // Section headers of 40 bytes follow the optional header, whose size is taken from the
            // file because it varies.
            var s = optional + optionalSize + 40 * i;
            // The size in memory and the size in the file can differ, so the larger is kept and an
            // address within either one is accepted.
            _sections.Add((U32(s + 12), Math.Max(U32(s + 8), U32(s + 16)), U32(s + 20)));
        }
    }

    public static Pe Read(byte[] d) => new(d);

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(_d.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(_d.AsSpan(at));

    /// <summary>
    /// Turns a memory address into a file offset. With a section at 0x5000 stored at 0x3200,
    /// address 0x5010 gives 0x3210. An address outside all sections throws.
    /// </summary>
    private int Offset(uint rva)
    {
        foreach (var (va, size, raw) in _sections)
            if (rva >= va && rva < va + size) return (int)(rva - va + raw);
        throw new InvalidDataException($"address {rva:x} is in no section");
    }

    /// <summary>Every resource of a type (all names, all languages).</summary>
    public List<byte[]> Resource(int type)
    {
        var found = new List<byte[]>();
        if (_resources == 0) return found;
        // Offsets inside the resource tree count from this root, whereas the data address in a
        // leaf is a memory address and needs Offset again.
        var root = Offset(_resources);
        // Lists one directory: the counts of named and numbered entries are at +12 and +14, and
        // 8-byte entries start at +16, each an id and a target.
        IEnumerable<(uint Id, uint Target)> Dir(int at)
        {
            var n = U16(at + 12) + U16(at + 14);
            for (var i = 0; i < n; i++) yield return (U32(at + 16 + 8 * i), U32(at + 20 + 8 * i));
        }
        foreach (var (id, names) in Dir(root))
        {
            // The tree has three levels: type, name, language. A type given by name has the top
            // bit set in its id, so it cannot equal one of the small type numbers.
            if (id != type) continue;
            // The top bit of a target says that it leads to another directory; it is masked off to
            // leave the offset.
            foreach (var (_, langs) in Dir(root + (int)(names & 0x7FFFFFFF)))
                foreach (var (_, leaf) in Dir(root + (int)(langs & 0x7FFFFFFF)))
                {
                    // At the third level the target is a data entry without that bit: the data's
                    // address first, then its size.
                    var at = root + (int)leaf;
                    var data = Offset(U32(at));
                    found.Add(_d[data..(data + (int)U32(at + 4))]);
                }
        }
        return found;
    }
}

/// <summary>Just enough of the macOS executable format: CPU, code signature, minimum system.</summary>
internal sealed record MachO(int Cpu, bool Signed, Version MinimumSystem)
{
    /// <summary>
    /// Accepts a single 64-bit little-endian binary; a universal file with several CPUs starts with
    /// another magic number and throws.
    /// </summary>
    public static MachO Read(byte[] d)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(d) != 0xfeedfacf) throw new InvalidDataException("not a 64-bit Mach-O file");
        var cpu = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(4));
        // The number of load commands. The commands themselves start right after the 32-byte
        // header.
        var commands = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(16));
        // Without a build version command the minimum stays 0.0, so a caller that merely checks
        // for "not newer than" would accept the file.
        var (signed, minimum) = (false, new Version(0, 0));
        for (int i = 0, at = 32; i < commands; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
            // Records that a signature command is present; the signature itself is not verified.
            if (cmd == 0x1D) signed = true; // LC_CODE_SIGNATURE
            if (cmd == 0x32) // LC_BUILD_VERSION: platform, then minos as xxxx.yy.zz
            {
                var v = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 12));
                // For 0x000C0300 the upper 16 bits give 12 and the next 8 give 3, so 12.3; the
                // patch number in the lowest byte is dropped.
                minimum = new Version((int)(v >> 16), (int)(v >> 8 & 0xFF));
            }
            // Commands differ in length, and each states its own at +4, so unknown ones are
            // stepped over without being understood.
            at += BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 4));
        }
        return new MachO(cpu, signed, minimum);
    }
}
