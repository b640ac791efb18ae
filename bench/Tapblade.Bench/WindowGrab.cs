/*
 * Copies a window's pixels from the X server into a raylib image and exports that to a file.
 * Tapper finds the window, in a single look without waiting, so it must already exist. The result
 * is 2 without a display, 1 if a later step fails and 0 once the file is written.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tapblade.Bench;

/// <summary>What a window shows on a bare X server, written as a PNG: the picture a player sees, not a re-render.</summary>
public static class WindowGrab
{
    public static unsafe int Run(string title, string file)
    {
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) { Console.Error.WriteLine("grab: no X display"); return 2; }
        try
        {
            var w = Tapper.FindWindow(d, title);
            if (w == 0) { Console.Error.WriteLine($"grab: no window \"{title}\""); return 1; }
            XGetGeometry(d, w, out _, out _, out _, out var width, out var height, out _, out _);
            // Coordinates are relative to the window, so 0, 0 with its own size covers it whole.
            // The mask with all bits set asks for all colour planes.
            var image = XGetImage(d, w, 0, 0, width, height, ~(nuint)0, 2 /* ZPixmap */);
            if (image == IntPtr.Zero) return 1;
            // Supplies a buffer of four bytes per pixel (R, G, B, A); the loop overwrites all of
            // the black.
            var img = Raylib.GenImageColor((int)width, (int)height, Color.Black);
            var px = (byte*)img.Data;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var p = XGetPixel(image, x, y);
                    // Rows follow each other without padding: at width 450, pixel (3, 2) starts at
                    // (2 * 450 + 3) * 4 = 3612.
                    var o = (y * (int)width + x) * 4;
                    // Expects red in bits 16 to 23, green in 8 to 15 and blue in 0 to 7: 0x123456
                    // becomes 0x12, 0x34, 0x56. Alpha is set to opaque.
                    px[o] = (byte)(p >> 16); px[o + 1] = (byte)(p >> 8); px[o + 2] = (byte)p; px[o + 3] = 255;
                }
            XDestroyImage(image);
            // raylib picks the file format from the extension of the name.
            var ok = Raylib.ExportImage(img, file);
            Raylib.UnloadImage(img);
            return ok ? 0 : 1;
        }
        finally { XCloseDisplay(d); }
    }

    private const string Lib = "libX11.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern int XGetGeometry(IntPtr d, nuint w, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr d, nuint w, int x, int y, uint width, uint height, nuint mask, int format);
    [DllImport(Lib)] private static extern nuint XGetPixel(IntPtr image, int x, int y);
    [DllImport(Lib, EntryPoint = "XDestroyImage")] private static extern int XDestroyImageNative(IntPtr image);
    // XDestroyImage is a macro over the image's own function table; libX11 exports the function too.
    private static void XDestroyImage(IntPtr image) => XDestroyImageNative(image);
}
