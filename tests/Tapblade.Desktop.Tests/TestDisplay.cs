using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A display for window tests. Window tests run side by side, and each must see only its own
/// windows (xdotool finds windows by title, the pointer and the focus are the display's), so every
/// test thread has a private Xvfb of its own, started on first use and stopped when the test
/// process ends; a test thread runs one test at a time, and a test ends the programs it started
/// (<see cref="WindowTests.EndLeftovers"/>) before the next one on its thread begins. Only without
/// Xvfb is the display in DISPLAY used, shared by all. Its screen is 800 pixels tall, so the game's
/// window, fitted to it, is 450 x 800: design units times 0.625, as the tests' clicks assume.
/// </summary>
internal static class TestDisplay
{
    /// <summary>The test screen.</summary>
    public const string ScreenSize = "1280x800";
    private static readonly List<Process> Servers = new();
    [ThreadStatic] private static string? _display;
    [ThreadStatic] private static Process? _xvfb;

    static TestDisplay()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
    }

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux (X11) only";
        if (FindOnPath("Xvfb") != null) return null;
        return DisplayProbe.Problem() == null ? null : "no display and no Xvfb on PATH (install the xvfb package)";
    }

    /// <summary>
    /// Points this process at the test display, for a window opened in the process itself (the native
    /// side reads DISPLAY from the C environment); disposing puts the old value back.
    /// </summary>
    public static IDisposable InThisProcess()
    {
        var old = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", Get());
        return new Restore(old);
    }

    private sealed class Restore(string? old) : IDisposable
    {
        public void Dispose()
        {
            if (old != null) SetEnv("DISPLAY", old);
            else
            {
                unsetenv("DISPLAY");
                Environment.SetEnvironmentVariable("DISPLAY", null);
            }
        }
    }

    private static void SetEnv(string name, string value)
    {
        setenv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);

    /// <summary>The DISPLAY value to give the program: this test thread's own display.</summary>
    public static string Get()
    {
        if (_display != null && _xvfb is { HasExited: false }) return _display;
        if (FindOnPath("Xvfb") == null)
            return _display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var (display, server) = StartXvfb(ScreenSize);
        lock (Servers) Servers.Add(server);
        _xvfb = server;
        return _display = display;
    }

    private static void StopAll()
    {
        lock (Servers)
            foreach (var s in Servers)
                try { if (!s.HasExited) s.Kill(); } catch (InvalidOperationException) { }
    }

    /// <summary>A private Xvfb with a screen of <paramref name="size"/> ("1366x768"); the caller stops it.</summary>
    public static (string Display, Process Xvfb) StartXvfb(string size)
    {
        var psi = new ProcessStartInfo(FindOnPath("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: Xvfb picks a free display and prints its number once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var n))
        {
            Stop(xvfb);
            throw new InvalidOperationException($"Xvfb did not start (said \"{line}\")");
        }
        return (":" + n, xvfb);
    }

    public static void Stop(Process? xvfb)
    {
        try { if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
    }

    /// <summary>Whether a private Xvfb can be started (the screen-size tests need their own).</summary>
    public static string? NoXvfb() =>
        !OperatingSystem.IsLinux() ? "window tests run on Linux (X11) only" : FindOnPath("Xvfb") == null ? "Xvfb is not installed (the xvfb package)" : null;

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A test that needs a display; skipped, with the reason, when none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = TestDisplay.Unavailable();
        if (reason != null) Skip = reason;
    }

    /// <summary>The test drives the window with xdotool, so it is skipped without it.</summary>
    public bool NeedsXdotool
    {
        get => _needsXdotool;
        set
        {
            _needsXdotool = value;
            if (value && Skip == null && TestDisplay.FindOnPath("xdotool") == null) Skip = "xdotool is not installed";
        }
    }

    private bool _needsXdotool;
}

/// <summary>A test of the Linux start-up path (the X11 display check).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "checks the X11 display probe, which only runs on Linux";
    }
}

/// <summary>A table of cases that need a display; skipped, with the reason, when none can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var reason = TestDisplay.Unavailable();
        if (reason != null) Skip = reason;
    }
}

/// <summary>Cases run each on a private Xvfb screen of their own size, driven by xdotool; skipped, with the reason, without either.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    public ScreenTheoryAttribute() => Skip = ScreenFactAttribute.Missing();
}

/// <summary>A test on a private Xvfb screen of its own size, driven by xdotool.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    public ScreenFactAttribute() => Skip = Missing();

    internal static string? Missing() => TestDisplay.NoXvfb() ?? (TestDisplay.FindOnPath("xdotool") == null ? "xdotool is not installed" : null);
}
