using System.Runtime.InteropServices;

namespace Tapblade.Desktop;

/// <summary>
/// Waits on the window system's connection instead of waking to poll: behind another window the
/// game sleeps until its next frame is due or the X server sends it something (a key, the pointer,
/// the focus), and only then looks at input. Only where the window's GL context is a GLX one; elsewhere
/// <see cref="ForCurrentWindow"/> gives null and the frame pacer polls in short slices.
/// </summary>
public sealed unsafe class WindowEvents
{
    private readonly int _fd;

    private WindowEvents(int fd) => _fd = fd;

    /// <summary>The connection of the current GL context's display, or null when there is none to wait on.</summary>
    public static WindowEvents? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = GlxGetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var fd = XConnectionNumber(display);
            return fd >= 0 ? new WindowEvents(fd) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Blocks for up to <paramref name="seconds"/>; true when the connection has something to read
    /// (or the wait was interrupted), false when the time ran out.
    /// </summary>
    public bool Wait(double seconds)
    {
        var p = new PollFd { Fd = _fd, Events = PollIn };
        var ms = (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue);
        return Poll(&p, 1, ms) != 0;
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", EntryPoint = "poll")] private static extern int Poll(PollFd* fds, nuint count, int timeout);
    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")] private static extern IntPtr GlxGetCurrentDisplay();
    [DllImport("libX11.so.6", EntryPoint = "XConnectionNumber")] private static extern int XConnectionNumber(IntPtr display);
}
