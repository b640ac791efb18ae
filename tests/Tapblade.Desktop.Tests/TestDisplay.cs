using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY when it answers, else a private Xvfb started on
/// first use and stopped when the test process ends.
/// </summary>
internal static class TestDisplay
{
    private static readonly object Gate = new();
    private static string? _display;
    private static Process? _xvfb;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux (X11) only";
        if (DisplayProbe.Problem() == null) return null;
        return FindOnPath("Xvfb") == null ? "no display and no Xvfb on PATH (install the xvfb package)" : null;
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

    /// <summary>The DISPLAY value to give the program.</summary>
    public static string Get()
    {
        lock (Gate)
        {
            if (_display != null) return _display;
            if (DisplayProbe.Problem() == null) return _display = Environment.GetEnvironmentVariable("DISPLAY")!;
            var psi = new ProcessStartInfo(FindOnPath("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd: Xvfb picks a free display and prints its number once it accepts clients.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (!int.TryParse(line, out var n)) throw new InvalidOperationException($"Xvfb did not start (said \"{line}\")");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return _display = ":" + n;
        }
    }

    private static void Stop()
    {
        try { if (_xvfb is { HasExited: false }) _xvfb.Kill(); } catch (InvalidOperationException) { }
    }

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
