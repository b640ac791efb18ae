using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// Plays the window manager's part under a bare Xvfb: the WM_STATE property is how a window
/// learns that it was iconified (minimised) or restored. Also reads back what a window shows.
/// </summary>
internal static class X11
{
    public const long NormalState = 1, IconicState = 3;

    public static void SetWmState(string display, ulong window, long state)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var atom = XInternAtom(d, "WM_STATE", 0);
            // WM_STATE is of type WM_STATE: {state, icon window}, 32-bit items (C longs in memory).
            XChangeProperty(d, (nuint)window, atom, atom, 32, 0, new[] { (nint)state, 0 }, 2);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The pixels of a rectangle of a window as it is on screen, RGB packed in ints, row by row.</summary>
    public static int[] Grab(string display, ulong window, int x, int y, int width, int height)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            const int zPixmap = 2;
            var image = XGetImage(d, (nuint)window, x, y, (uint)width, (uint)height, ~(nuint)0, zPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"cannot read {width}x{height} at ({x}, {y}) of window {window}");
            try
            {
                var pixels = new int[width * height];
                for (var row = 0; row < height; row++)
                    for (var col = 0; col < width; col++)
                        pixels[row * width + col] = (int)(XGetPixel(image, col, row) & 0xFFFFFF);
                return pixels;
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>A window property of 32-bit items (C longs in memory), or an empty array when the window has none.</summary>
    public static long[] Property(string display, ulong window, string name)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var atom = XInternAtom(d, name, 0);
            const nuint anyPropertyType = 0;
            if (XGetWindowProperty(d, (nuint)window, atom, 0, 1 << 24, 0, anyPropertyType, out _, out var format, out var count, out _, out var data) != 0 || data == IntPtr.Zero)
                return Array.Empty<long>();
            try
            {
                if (format != 32) return Array.Empty<long>();
                var items = new long[(long)count];
                for (var i = 0; i < items.Length; i++) items[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
                return items;
            }
            finally { XFree(data); }
        }
        finally { XCloseDisplay(d); }
    }

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);

    /// <summary>Gives the keyboard focus to <paramref name="window"/>, or to nothing (0): as when another program comes to the front.</summary>
    public static void Focus(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            const int revertToNone = 0;
            XSetInputFocus(d, (nuint)window, revertToNone, 0);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern nuint XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, nint[] data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
