using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Pictures come and go for hours (monsters, backgrounds: decoded on a worker, uploaded, let go).
/// glibc keeps large freed blocks in its heaps once it has raised its own mmap threshold, and the
/// worker's heap is not the main thread's: the process would only grow. A fixed threshold gives
/// every block of a quarter megabyte or more its own mapping, returned to the system when freed.
/// </summary>
public static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    public const int LargeBlock = 256 * 1024;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(MmapThreshold, LargeBlock); }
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
