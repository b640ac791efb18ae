using System.Runtime.InteropServices;
using Raylib_cs;
using Tapblade.Engine.Ui;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A hidden window (and its GL context) opened in the test's own process on the test display, for
/// drawing into surfaces; closed, and the process's display given back, when disposed.
/// </summary>
internal sealed class HiddenWindow : IDisposable
{
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");

    public HiddenWindow(string title)
    {
        // The native side reads DISPLAY from the C environment.
        SetEnv("DISPLAY", TestDisplay.Get());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, title);
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        if (_display != null) SetEnv("DISPLAY", _display);
        else unsetenv("DISPLAY");
    }

    /// <summary>Puts <paramref name="o"/> into <paramref name="parent"/> at the given place and size.</summary>
    public static T Add<T>(GComponent parent, T o, float x, float y, float w, float h) where T : GObject
    {
        o.SetXY(x, y);
        o.SetSize(w, h);
        parent.AddChild(o);
        return o;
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
}
