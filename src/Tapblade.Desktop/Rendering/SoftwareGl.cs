using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// The software rasteriser (Mesa llvmpipe) hands every frame to one worker thread per core. Our
/// frames touch only the few regions that changed, and waking a dozen threads for them costs more
/// than the drawing: two workers are plenty, and still fill a full-screen redraw quickly. Set before
/// the window (and its GL context) exists; a value the player set is left alone, and a GPU driver
/// never reads it.
/// </summary>
public static class SoftwareGl
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 2;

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
