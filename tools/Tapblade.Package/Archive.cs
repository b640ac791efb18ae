using System.Formats.Tar;
using System.IO.Compression;

namespace Tapblade.Package;

/// <summary>
/// Packs a staged folder. Modes are decided here, not taken from the disk, so a package built on
/// any machine gives the program its execute bit and everything else plain read permissions.
/// </summary>
internal static class Archive
{
    private const UnixFileMode Executable = (UnixFileMode)0b111_101_101; // 0755
    private const UnixFileMode Plain = (UnixFileMode)0b110_100_100;      // 0644

    /// <summary>Entries of <paramref name="stage"/> in a stable order: each folder before what it holds.</summary>
    private static IEnumerable<(string Name, string Path, bool IsDir)> Entries(string stage)
    {
        foreach (var path in Directory.GetFileSystemEntries(stage, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(stage, path).Replace('\\', '/');
            yield return (name, path, Directory.Exists(path));
        }
    }

    public static void TarGz(string stage, string package, Func<string, bool> isExecutable)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        using var file = File.Create(package);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        foreach (var (name, path, isDir) in Entries(stage))
        {
            if (isDir)
            {
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, name + "/") { Mode = Executable, ModificationTime = Directory.GetLastWriteTimeUtc(path) });
                continue;
            }
            using var data = File.OpenRead(path);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name)
            {
                Mode = isExecutable(name) ? Executable : Plain,
                ModificationTime = File.GetLastWriteTimeUtc(path),
                DataStream = data,
            });
        }
    }

    public static void Zip(string stage, string package, Func<string, bool> isExecutable)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        if (File.Exists(package)) File.Delete(package);
        using var zip = ZipFile.Open(package, ZipArchiveMode.Create);
        foreach (var (name, path, isDir) in Entries(stage))
        {
            if (isDir)
            {
                var d = zip.CreateEntry(name + "/");
                d.ExternalAttributes = UnixAttributes(0x4000, Executable);
                continue;
            }
            var e = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            // Unix mode in the high half: macOS keeps the program runnable when it unpacks the app.
            e.ExternalAttributes = UnixAttributes(0x8000, isExecutable(name) ? Executable : Plain);
            e.LastWriteTime = File.GetLastWriteTime(path);
            using var src = File.OpenRead(path);
            using var dst = e.Open();
            src.CopyTo(dst);
        }
    }

    private static int UnixAttributes(int type, UnixFileMode mode) => (type | (int)mode) << 16;
}
