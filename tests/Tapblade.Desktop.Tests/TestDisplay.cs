using System.Diagnostics;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A display for window tests. Window tests run side by side, and each must see only its own
/// windows (xdotool finds windows by title, the pointer and the focus are the display's), so every
/// test thread has a private Xvfb of its own, started on first use and stopped when the test
/// process ends; a test thread runs one test at a time, and a test ends the programs it started
/// (<see cref="WindowTests.EndLeftovers"/>) before the next one on its thread begins. Only without
/// Xvfb is the display in DISPLAY used, shared by all.
/// </summary>
internal static class TestDisplay
{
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

    /// <summary>The DISPLAY value to give the program: this test thread's own display.</summary>
    public static string Get()
    {
        if (_display != null && _xvfb is { HasExited: false }) return _display;
        if (FindOnPath("Xvfb") is not { } xvfb)
            return _display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: Xvfb picks a free display and prints its number once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        lock (Servers) Servers.Add(server);
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var n)) throw new InvalidOperationException($"Xvfb did not start (said \"{line}\")");
        _xvfb = server;
        return _display = ":" + n;
    }

    private static void StopAll()
    {
        lock (Servers)
            foreach (var s in Servers)
                try { if (!s.HasExited) s.Kill(); } catch (InvalidOperationException) { }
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
