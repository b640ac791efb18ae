using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Pictures come and go for hours (monsters, backgrounds: decoded on a worker, uploaded, let go).
/// glibc keeps large freed blocks in its heaps once it has raised its own mmap threshold, and the
/// worker's heap is not the main thread's: the process would only grow. A fixed threshold gives
/// every block of a quarter megabyte or more its own mapping, returned to the system when freed.
/// glibc also gives every thread that meets a busy heap a heap of its own (up to eight per core),
/// each keeping its free pages resident; the game's few threads share two (about 7 MB less).
/// </summary>
public static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX
    public const int LargeBlock = 256 * 1024;
    public const int Arenas = 2;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Before the rasteriser's and the decoders' threads exist; a limit the player set is left alone.
        try
        {
            _ = mallopt(MmapThreshold, LargeBlock);
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null) _ = mallopt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Gives the free pages inside every heap back to the system. The software renderer compiles
    /// its shaders with LLVM, which leaves megabytes of freed blocks between live ones.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
