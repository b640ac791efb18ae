using System.Diagnostics;
using System.Reflection;

namespace Tapblade.Package;

/// <summary>
/// Builds what a player downloads: for each platform a self-contained publish of the desktop
/// program, laid out the way that platform expects, packed into dist/ under the game's version.
/// </summary>
internal static class Program
{
    public static readonly string[] AllRids = { "linux-x64", "win-x64", "osx-x64", "osx-arm64" };

    // How the program is published: one self-contained file, precompiled (ReadyToRun) so the window
    // opens sooner, with only the runtime's own libraries trimmed. Our assemblies stay whole, because
    // the saves and settings are read and written by reflection-based JSON over their record types;
    // the trim warnings about exactly that are silenced, not ignored. README.md next to this file has
    // the figures that chose this over compression, full trimming and native compilation.
    private static readonly string[] PublishOptions =
    {
        "--self-contained", "true",
        "-p:PublishSingleFile=true",
        "-p:PublishReadyToRun=true",
        "-p:PublishTrimmed=true",
        "-p:TrimMode=partial",
        "-p:JsonSerializerIsReflectionEnabledByDefault=true",
        "-p:EnableTrimAnalyzer=false",
        "-p:SuppressTrimAnalysisWarnings=true",
        "-p:DebugType=none",
        "-p:DebugSymbols=false",
    };

    public static int Main(string[] args)
    {
        string? root = null, outDir = null;
        var rids = new List<string>();
        var extra = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--root" && i + 1 < args.Length) root = args[++i];
            else if (a == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (a.StartsWith("-p:", StringComparison.Ordinal)) extra.Add(a);
            else if (AllRids.Contains(a)) rids.Add(a);
            else
            {
                Console.Error.WriteLine($"Unknown argument {a}");
                Console.Error.WriteLine($"usage: tools/package [--out DIR] [-p:Property=Value ...] [{string.Join(" | ", AllRids)} ...]");
                return 1;
            }
        }
        root ??= FindRepoRoot();
        if (root == null)
        {
            Console.Error.WriteLine("Cannot find the repository root (Tapblade.sln); pass --root");
            return 1;
        }
        root = Path.GetFullPath(root);
        outDir = Path.GetFullPath(outDir ?? Path.Combine(root, "dist"));
        if (rids.Count == 0) rids.AddRange(AllRids);

        var version = GameVersion();
        foreach (var rid in rids)
        {
            var sw = Stopwatch.StartNew();
            var work = Path.Combine(outDir, ".work", rid);
            if (Directory.Exists(work)) Directory.Delete(work, true);
            var publish = Path.Combine(work, "publish");
            if (!Publish(root, rid, publish, extra)) return 2;
            var stage = Path.Combine(work, "stage");
            var package = rid switch
            {
                "linux-x64" => Layouts.Linux(root, publish, stage, outDir, rid, version),
                "win-x64" => Layouts.Windows(root, publish, stage, outDir, rid, version),
                _ => Layouts.MacOs(root, publish, stage, outDir, rid, version),
            };
            Directory.Delete(work, true);
            Console.WriteLine($"{Path.GetFileName(package)}: {new FileInfo(package).Length / 1048576.0:F1} MB in {sw.Elapsed.TotalSeconds:F0} s");
        }
        var left = Path.Combine(outDir, ".work");
        if (Directory.Exists(left) && !Directory.EnumerateFileSystemEntries(left).Any()) Directory.Delete(left);
        return 0;
    }

    /// <summary>The game's version: this tool is built from the same Directory.Build.props as the game.</summary>
    public static string GameVersion()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        return info.Split('+')[0];
    }

    /// <summary>The package file's name without its extension: Tapblade-1.2.3-linux-x64.</summary>
    public static string PackageName(string version, string rid) => $"Tapblade-{version}-{rid}";

    private static bool Publish(string root, string rid, string output, IEnumerable<string> extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Tapblade.Desktop", "Tapblade.Desktop.csproj"), "-c", "Release", "-r", rid, "-o", output, "-nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        foreach (var a in PublishOptions.Concat(extra)) psi.ArgumentList.Add(a);
        Console.WriteLine($"Publishing {rid} ...");
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"dotnet publish for {rid} failed with exit code {p.ExitCode}");
        return p.ExitCode == 0;
    }

    private static string? FindRepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tapblade.sln"))) return d.FullName;
        return null;
    }
}
