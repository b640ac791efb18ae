using Raylib_cs;
using Tapblade.Desktop.Rendering;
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

    /// <summary>Draws the tree, or only the part in <paramref name="region"/>, into <paramref name="target"/>.</summary>
    public static void Draw(UiRenderer renderer, GRoot root, RenderTexture2D target, float scale, Rectangle? region)
    {
        Raylib.BeginTextureMode(target);
        renderer.Draw(root, new Raylib_cs.Color(24, 26, 34, 255), scale, region);
        Raylib.EndTextureMode();
    }

    /// <summary>The same tree drawn whole on a second surface like <paramref name="like"/>.</summary>
    public static byte[] Full(UiRenderer renderer, GRoot root, RenderTexture2D like, float scale)
    {
        var target = Raylib.LoadRenderTexture(like.Texture.Width, like.Texture.Height);
        try
        {
            Draw(renderer, root, target, scale, null);
            return Pixels(target);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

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

    /// <summary>Colour bytes of a partial redraw that differ from the full one by more than rounding.</summary>
    public static int Differ(byte[] full, byte[] partial)
    {
        var differ = 0;
        for (var i = 0; i < full.Length; i++) if (Math.Abs(full[i] - partial[i]) > 8) differ++;
        return differ;
    }

    /// <summary>Puts <paramref name="o"/> into <paramref name="parent"/> at the given place and size.</summary>
    public static T Add<T>(GComponent parent, T o, float x, float y, float w, float h) where T : GObject
    {
        o.SetXY(x, y);
        o.SetSize(w, h);
        parent.AddChild(o);
        return o;
    }
}
