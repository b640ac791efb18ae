using System.Runtime.InteropServices;

namespace Tapblade.Bench;

/// <summary>
/// Puts another window in front on a bare X server and keeps the input focus on it, so the game
/// runs as behind another window. Ends on SIGTERM or after <c>seconds</c>.
/// </summary>
public static class FocusThief
{
    public static int Run(double seconds)
    {
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) { Console.Error.WriteLine("focus-elsewhere: no X display"); return 2; }
        var root = XDefaultRootWindow(d);
        var w = XCreateSimpleWindow(d, root, 0, 0, 64, 64, 0, 0, 0);
        XMapRaised(d, w);
        XSync(d, 0);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        using var stop = new ManualResetEventSlim();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        while (DateTime.UtcNow < until && !stop.IsSet)
        {
            // Re-taken now and then: nothing else should get it back, but a click could.
            XSetInputFocus(d, w, 1 /* RevertToPointerRoot */, 0);
            XSync(d, 0);
            stop.Wait(500);
        }
        XDestroyWindow(d, w);
        XCloseDisplay(d);
        return 0;
    }

    private const string Lib = "libX11.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] private static extern nuint XCreateSimpleWindow(IntPtr d, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderPixel, nuint background);
    [DllImport(Lib)] private static extern int XMapRaised(IntPtr d, nuint w);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr d, nuint w, int revertTo, nuint time);
    [DllImport(Lib)] private static extern int XDestroyWindow(IntPtr d, nuint w);
    [DllImport(Lib)] private static extern int XSync(IntPtr d, int discard);
}
