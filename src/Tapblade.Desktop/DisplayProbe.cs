using System.Runtime.InteropServices;

namespace Tapblade.Desktop;

/// <summary>
/// Whether a window can be opened at all. Creating a window with no display crashes the native
/// library, so on X11 systems we open (and close) a connection to the display first, the same
/// way the window library will.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display is reachable, else the reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                // The window library speaks X11 here; a Wayland session offers it through Xwayland's DISPLAY.
                : "no X display: DISPLAY is not set (a Wayland session needs Xwayland)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"no display: cannot connect to the X server at DISPLAY={display}";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
