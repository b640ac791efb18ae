using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// The software rasteriser (Mesa llvmpipe) hands every frame to one worker thread per core. Our
/// frames touch only the few regions that changed, and waking several threads for them costs more
/// than the drawing: one worker is cheapest (a bare clear at 60 FPS: 4 % of a core with one, 7 %
/// with two, 14–24 % with one per core), and still fills a full redraw of the default window in a
/// few milliseconds. The empty reference window takes the same. Set before the window (and its GL
/// context) exists; a value the player set is left alone, and a GPU driver never reads it.
/// </summary>
public static class SoftwareGl
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 1;

    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        // The native environment, where the driver looks (the managed one is a copy).
        try { _ = setenv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
