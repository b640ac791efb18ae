using System.Runtime.InteropServices;
using Raylib_cs;
using Tapblade.Engine;

namespace Tapblade.Desktop;

/// <summary>
/// The monitors as the window library sees them, each with the part the desktop leaves for windows
/// (without task bar, panels, dock), and the frame the window manager draws around our window. The
/// window library gives only the monitors; the rest is asked of the window system: the EWMH
/// properties on X11, the monitor information on Windows. Where neither answers (macOS, or an X11
/// desktop without a window manager, as under Xvfb) an estimate stands in (<see cref="Estimated"/>).
/// </summary>
public static unsafe partial class DesktopScreens
{
    /// <summary>
    /// Where the work area cannot be asked (macOS): kept free above, a menu bar (up to 38 points with
    /// a notch) and the window's title bar (28), and below, a dock of the default size (70).
    /// </summary>
    public const int UnknownTop = 66, UnknownBottom = 72;

    /// <summary>A title bar when a window manager runs but does not say how tall its frame is.</summary>
    public static readonly WindowFrame TypicalFrame = new(0, 40, 0, 0);

    /// <summary>Each monitor with its work area, and our window's frame. Call with the window open.</summary>
    public static (List<DesktopScreen> Screens, WindowFrame Frame) Query()
    {
        var monitors = new List<WindowPlacement>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        try
        {
            if (OperatingSystem.IsWindows()) return FromWindows(monitors);
            if (OperatingSystem.IsLinux()) return FromX11(monitors);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn($"The desktop's work area cannot be asked ({e.Message}); it is estimated");
        }
        return (monitors.Select(Estimated).ToList(), WindowFrame.None);
    }

    /// <summary>
    /// Sizes and places the open window (<see cref="WindowPlacement.Choose"/>) and says where and why:
    /// the rectangle given, and the screen it was fitted to.
    /// </summary>
    public static (WindowPlacement Given, DesktopScreen Screen, WindowFrame Frame) Place(Func<IEnumerable<WindowPlacement>, WindowPlacement?> saved)
    {
        var (screens, frame) = Query();
        var current = Raylib.GetCurrentMonitor();
        var given = WindowPlacement.Choose(saved(screens.Select(s => s.Monitor)), screens, current, frame);
        Raylib.SetWindowSize(given.Width, given.Height);
        Raylib.SetWindowPosition(given.X, given.Y);
        var on = screens.FirstOrDefault(s => s.Monitor.Holds(given.X, given.Y));
        return (given, screens.Count == 0 ? default : on == default ? screens[Math.Clamp(current, 0, screens.Count - 1)] : on, frame);
    }

    /// <summary>A monitor whose free part is unknown: room for a menu bar, a title bar and a dock kept free.</summary>
    public static DesktopScreen Estimated(WindowPlacement m) =>
        new(m, m with { Y = m.Y + UnknownTop, Height = Math.Max(WindowPlacement.LeastHeight, m.Height - UnknownTop - UnknownBottom) });

    /// <summary>Two rectangles' common part, or null when they do not meet.</summary>
    public static WindowPlacement? Intersect(WindowPlacement a, WindowPlacement b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new WindowPlacement(x0, y0, x1 - x0, y1 - y0) : null;
    }

    // ---- X11: _NET_WORKAREA of the current desktop, _NET_FRAME_EXTENTS of our window ----

    private static (List<DesktopScreen>, WindowFrame) FromX11(List<WindowPlacement> monitors)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return (monitors.Select(m => new DesktopScreen(m, m)).ToList(), WindowFrame.None);
        try
        {
            var root = XDefaultRootWindow(d);
            // Without a window manager nothing is reserved and nothing is drawn around a window.
            if (Cardinals(d, root, "_NET_SUPPORTING_WM_CHECK").Length == 0)
                return (monitors.Select(m => new DesktopScreen(m, m)).ToList(), WindowFrame.None);
            var area = Cardinals(d, root, "_NET_WORKAREA");
            var desktop = Cardinals(d, root, "_NET_CURRENT_DESKTOP") is [var cur, ..] ? (int)cur : 0;
            WindowPlacement? work = area.Length >= 4 * (desktop + 1)
                ? new WindowPlacement((int)area[4 * desktop], (int)area[4 * desktop + 1], (int)area[4 * desktop + 2], (int)area[4 * desktop + 3])
                : null;
            // _NET_WORKAREA spans all monitors; each monitor keeps its own part of it.
            var screens = monitors.Select(m => new DesktopScreen(m, work is { } w && Intersect(m, w) is { } part ? part : m)).ToList();
            return (screens, OwnFrame(d, root) ?? TypicalFrame);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The frame extents of this process's window, found among the window manager's clients by its process id.</summary>
    private static WindowFrame? OwnFrame(IntPtr d, nuint root)
    {
        var pid = Environment.ProcessId;
        foreach (var w in Cardinals(d, root, "_NET_CLIENT_LIST"))
        {
            if (Cardinals(d, (nuint)w, "_NET_WM_PID") is not [var p, ..] || p != pid) continue;
            if (Cardinals(d, (nuint)w, "_NET_FRAME_EXTENTS") is [var left, var right, var top, var bottom, ..])
                return new WindowFrame((int)left, (int)top, (int)right, (int)bottom);
        }
        return null;
    }

    /// <summary>A property of 32-bit items (C longs in memory), or nothing.</summary>
    private static long[] Cardinals(IntPtr d, nuint window, string name)
    {
        var atom = XInternAtom(d, name, 1);
        if (atom == 0) return [];
        if (XGetWindowProperty(d, window, atom, 0, 4096, 0, 0, out _, out var format, out var count, out _, out var data) != 0 || data == IntPtr.Zero)
            return [];
        try
        {
            if (format != 32) return [];
            var items = new long[(int)count];
            for (var i = 0; i < items.Length; i++) items[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return items;
        }
        finally { XFree(data); }
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);

    // ---- Windows: each monitor's rcWork; our window's outer rectangle against its client area ----

    private static (List<DesktopScreen>, WindowFrame) FromWindows(List<WindowPlacement> monitors)
    {
        var screens = new List<DesktopScreen>();
        foreach (var m in monitors)
        {
            var r = new Rect { Left = m.X, Top = m.Y, Right = m.X + m.Width, Bottom = m.Y + m.Height };
            var info = new MonitorInfo { Size = sizeof(MonitorInfo) };
            var handle = MonitorFromRect(&r, 2 /* MONITOR_DEFAULTTONEAREST */);
            screens.Add(handle != IntPtr.Zero && GetMonitorInfoW(handle, &info) != 0
                ? new DesktopScreen(m, new WindowPlacement(info.Work.Left, info.Work.Top, info.Work.Right - info.Work.Left, info.Work.Bottom - info.Work.Top))
                : Estimated(m));
        }
        var frame = WindowFrame.None;
        var hwnd = (IntPtr)Raylib.GetWindowHandle();
        Rect outer, client;
        var origin = new Point();
        if (hwnd != IntPtr.Zero && GetWindowRect(hwnd, &outer) != 0 && GetClientRect(hwnd, &client) != 0 && ClientToScreen(hwnd, &origin) != 0)
            frame = new WindowFrame(origin.X - outer.Left, origin.Y - outer.Top, outer.Right - (origin.X + client.Right), outer.Bottom - (origin.Y + client.Bottom));
        return (screens, frame);
    }

    [StructLayout(LayoutKind.Sequential)] private struct Rect { public int Left, Top, Right, Bottom; }
    [StructLayout(LayoutKind.Sequential)] private struct Point { public int X, Y; }
    [StructLayout(LayoutKind.Sequential)] private struct MonitorInfo { public int Size; public Rect Monitor, Work; public uint Flags; }

    [LibraryImport("user32.dll")] private static partial IntPtr MonitorFromRect(Rect* rect, uint flags);
    [LibraryImport("user32.dll")] private static partial int GetMonitorInfoW(IntPtr monitor, MonitorInfo* info);
    [LibraryImport("user32.dll")] private static partial int GetWindowRect(IntPtr window, Rect* rect);
    [LibraryImport("user32.dll")] private static partial int GetClientRect(IntPtr window, Rect* rect);
    [LibraryImport("user32.dll")] private static partial int ClientToScreen(IntPtr window, Point* point);
}
