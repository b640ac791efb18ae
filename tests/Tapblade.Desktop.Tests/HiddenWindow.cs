using Raylib_cs;
using Tapblade.Engine.Ui;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A hidden window (and its GL context) opened in the test's own process on the test display, for
/// drawing into surfaces; closed, and the process's display given back, when disposed.
/// </summary>
internal sealed class HiddenWindow : IDisposable
{
    private readonly IDisposable _onDisplay;

    public HiddenWindow(string title)
    {
        _onDisplay = TestDisplay.InThisProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, title);
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        _onDisplay.Dispose();
    }

    /// <summary>Puts <paramref name="o"/> into <paramref name="parent"/> at the given place and size.</summary>
    public static T Add<T>(GComponent parent, T o, float x, float y, float w, float h) where T : GObject
    {
        o.SetXY(x, y);
        o.SetSize(w, h);
        parent.AddChild(o);
        return o;
    }

    /// <summary>The colour bytes (RGBA) of what <paramref name="target"/> holds.</summary>
    public static unsafe byte[] Pixels(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
