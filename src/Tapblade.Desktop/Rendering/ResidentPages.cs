using System.Globalization;
using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// The start touches code that the battle never runs again: the software renderer's compiler
/// (LLVM, 50 MB of code) compiles the shaders of the first screens, the runtime loads and binds
/// the game's assemblies, the tables are parsed. Those pages stay mapped into the process for as
/// long as it runs. <see cref="LetGo"/> unmaps the pages of program files that are only read from
/// the file (code and read-only data, never a page the process wrote): the system keeps them in
/// its file cache, and a page the game needs again comes back on its first touch, from that cache
/// (from the disk only if the system needed the memory meanwhile, as it would take a mapped page
/// too). What the battle runs every frame is back within a frame.
/// </summary>
public static class ResidentPages
{
    private const int DontNeed = 4; // MADV_DONTNEED
    private const ulong Present = 1UL << 63, Swapped = 1UL << 62, FilePage = 1UL << 61;

    // The mappings of the last pass, exactly as listed (place, rights, file offset, file). The
    // runtime maps the game's assemblies itself and relocates one right after mapping it, its pages
    // writable meanwhile; a mapping that stood unchanged since the last pass is not being loaded, so
    // such mappings are taken from their second pass on. (One pass runs at a time.)
    private static HashSet<string> Steady = new(StringComparer.Ordinal);

    /// <summary>What was let go, in bytes (0 where the system has no such files).</summary>
    public static long LetGo()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            using var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var entries = new byte[4096 * 8]; // read a few thousand pages' entries at a time
            long dropped = 0;
            var lines = File.ReadAllLines("/proc/self/maps");
            foreach (var line in lines)
                if (Mapping.Parse(line) is { } m && m.OnlyReadFromFile && (!m.MappedByRuntime || Steady.Contains(line)))
                    dropped += LetGo(pagemap, m.Start, m.End, entries);
            Steady = new HashSet<string>(lines, StringComparer.Ordinal);
            return dropped;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Unmaps the pages of [start, end) that are still the file's own. A page copied on write (a
    /// relocation) belongs to the process alone and stays; the stretches between such pages go in
    /// one call each (pages not in memory among them cost nothing), so the threads running
    /// meanwhile are interrupted a few times, not once a page.
    /// </summary>
    private static long LetGo(FileStream pagemap, ulong start, ulong end, byte[] entries)
    {
        var page = (ulong)Environment.SystemPageSize;
        var pages = (long)((end - start) / page);
        pagemap.Position = (long)(start / page * 8);
        long dropped = 0, run = -1, inRun = 0, read = 0, at = 0;
        for (long i = 0; i <= pages; i++)
        {
            if (i < pages && i == read)
            {
                var n = (int)Math.Min(entries.Length / 8, pages - i);
                pagemap.ReadExactly(entries, 0, n * 8);
                read += n;
                at = i;
            }
            var e = i < pages ? BitConverter.ToUInt64(entries, (int)(i - at) * 8) : Swapped;
            var own = (e & Swapped) != 0 || ((e & Present) != 0 && (e & FilePage) == 0);
            if (!own)
            {
                if (run < 0) run = i;
                if ((e & Present) != 0) inRun++;
                continue;
            }
            if (run >= 0 && inRun > 0
                && madvise((nint)(start + (ulong)run * page), (nuint)((ulong)(i - run) * page), DontNeed) == 0)
                dropped += inRun * (long)page;
            run = -1;
            inRun = 0;
        }
        return dropped;
    }

    /// <summary>One line of /proc/self/maps.</summary>
    internal readonly record struct Mapping(ulong Start, ulong End, string Perms, string Path)
    {
        /// <summary>
        /// A mapping of a file on disk that the process cannot write. A private one's pages are the
        /// file's until copied, and a copy (a relocated page) is told apart page by page; a shared
        /// one's are the file's in any case. Writable mappings, anonymous memory, deleted files
        /// (the runtime's code heaps) and devices are never touched.
        /// </summary>
        public bool OnlyReadFromFile =>
            Perms.Length == 4 && Perms[0] == 'r' && Perms[1] == '-' && Perms[3] is ('p' or 's')
            && Path.StartsWith('/') && !Path.StartsWith("/dev/", StringComparison.Ordinal)
            && !Path.EndsWith(" (deleted)", StringComparison.Ordinal) && End > Start;

        /// <summary>
        /// A private mapping the runtime may have made itself (the program file, an assembly) rather
        /// than the system's loader (a native library, relocated once while it was still writable):
        /// taken only once it stood unchanged since the last pass.
        /// </summary>
        public bool MappedByRuntime
        {
            get
            {
                if (Perms.Length != 4 || Perms[3] != 'p') return false;
                var name = System.IO.Path.GetFileName(Path);
                return !name.EndsWith(".so", StringComparison.Ordinal) && !name.Contains(".so.", StringComparison.Ordinal);
            }
        }

        public static Mapping? Parse(string line)
        {
            // 7f14115b7000-7f1411a44000 r-xp 00000000 fe:00 123   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 5) return null;
            var dash = parts[0].IndexOf('-');
            if (dash < 0
                || !ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                return null;
            return new Mapping(start, end, parts[1], parts.Length > 5 ? parts[5].Trim() : "");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint addr, nuint length, int advice);
}
