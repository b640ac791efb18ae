/*
 * Clicks into another program's window through X11 and its test extension. Run waits for the
 * window to appear, then moves the pointer, presses and releases in a loop until the time is up or
 * SIGTERM arrives. It returns 2 without a display, 1 if no window was found and 0 otherwise.
 * FindWindow does the search on a display the caller has opened, so WindowGrab can use it on its
 * own connection.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tapblade.Bench;

/// <summary>
/// A player's taps on a bare X server: finds the window titled <c>title</c> (names apart by "|", "*" for any named one) and clicks a point of
/// it (window pixels) every <c>period</c> seconds, each press held for 50 ms as a hand would.
/// Ends on SIGTERM or after <c>seconds</c>.
/// </summary>
public static class Tapper
{
    public static int Run(string title, int x, int y, double period, double seconds)
    {
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) { Console.Error.WriteLine("tap: no X display"); return 2; }
        using var stop = new ManualResetEventSlim();
        // Cancel keeps the signal from ending the process at once, so the loop can finish its tap
        // and the finally block can close the display.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        // One deadline covers the search and the tapping: with 60 seconds, a window found after 10
        // leaves 50 for taps.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        try
        {
            nuint window = 0;
            while (window == 0 && DateTime.UtcNow < until && !stop.IsSet)
                if ((window = FindWindow(d, title)) == 0) stop.Wait(200);
            if (window == 0) { Console.Error.WriteLine($"tap: no window \"{title}\""); return 1; }
            while (DateTime.UtcNow < until && !stop.IsSet)
            {
                // Asked again for each tap, so the clicks follow a window that moves. With the
                // window at (100, 50), the point (20, 30) becomes (120, 80) on the root.
                XTranslateCoordinates(d, window, XDefaultRootWindow(d), x, y, out var rx, out var ry, out _);
                XTestFakeMotionEvent(d, -1, rx, ry, 0);
                XTestFakeButtonEvent(d, 1, 1, 0);
                // Sends the queued requests and waits until the server has handled them. Without
                // it press and release could leave together and the 50 ms hold would be lost.
                XSync(d, 0);
                Thread.Sleep(50);
                XTestFakeButtonEvent(d, 1, 0, 0);
                XSync(d, 0);
                // The hold already took 0.05 s, so a period of 1 waits 0.95 s. The floor of 0.06 s
                // keeps a cycle at about 0.11 s or longer, however small the period. SIGTERM ends
                // this wait early.
                stop.Wait(TimeSpan.FromSeconds(Math.Max(0.06, period - 0.05)));
            }
            return 0;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The first window titled one of the "|"-separated names, or 0.</summary>
    public static nuint FindWindow(IntPtr d, string title)
    {
        if (title != "*") return Find(d, XDefaultRootWindow(d), title);
        // Any window of a real size on the bare server (a title in another encoding has no plain name).
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out var n) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            // X lists children from bottom to top, so counting down finds the topmost match. Only
            // direct children of the root are looked at.
            for (var i = n - 1; i >= 0; i--)
            {
                var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // The size limit passes over small helper windows, such as the 64 x 64 one
                // FocusThief creates.
                if (XGetGeometry(d, w, out _, out _, out _, out var width, out var height, out _, out _) != 0 && width >= 100 && height >= 100) return w;
            }
            return 0;
        }
        finally { XFree(children); }
    }

    [DllImport(Lib)] private static extern int XGetGeometry(IntPtr d, nuint w, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    /// <summary>
    /// Depth first: the window itself, then its children from the bottom up. Names must match
    /// exactly and by case, so "A|B" accepts "A" or "B" but not "A B".
    /// </summary>
    private static nuint Find(IntPtr d, nuint w, string title)
    {
        if (XFetchName(d, w, out var name) != 0 && name != IntPtr.Zero)
        {
            // Copied into a managed string before XFree releases the X buffer.
            var s = Utf8(name);
            XFree(name);
            if (title.Split('|').Contains(s)) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var children, out var n) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (var i = 0; i < n; i++)
            {
                // A hit returns from inside the try, so the child list of each level is still
                // freed on the way up.
                var hit = Find(d, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally { XFree(children); }
    }

    private static string Utf8(IntPtr p)
    {
        var len = 0;
        while (Marshal.ReadByte(p, len) != 0) len++;
        var bytes = new byte[len];
        Marshal.Copy(p, bytes, 0, len);
        return Encoding.UTF8.GetString(bytes);
    }

    private const string Lib = "libX11.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr d, nuint w, out IntPtr name);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out IntPtr children, out int n);
    [DllImport(Lib)] private static extern int XFree(IntPtr p);
    [DllImport(Lib)] private static extern int XTranslateCoordinates(IntPtr d, nuint src, nuint dst, int x, int y, out int dx, out int dy, out nuint child);
    [DllImport(Lib)] private static extern int XSync(IntPtr d, int discard);
    /// <summary>
    /// The library is loaded at the first call, so if libXtst is missing it shows only at the first
    /// tap, after the window was found.
    /// </summary>
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, nuint delay);
}
