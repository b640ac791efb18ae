using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Color = Raylib_cs.Color;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Puts the UI in the window, paying only for what changed. Under software GL a frame costs the
/// pixels it touches, so:
/// <list type="bullet">
/// <item>where the window's back buffer keeps its picture across a swap (a software renderer, which
/// copies it to the window), the changed regions are drawn straight into it and nothing else is
/// touched — no drawing surface, no copy of it;</item>
/// <item>elsewhere a kept surface holds the picture: the changed regions are drawn into it and it is
/// copied to the window (a GPU does that copy for next to nothing);</item>
/// <item>a frame where nothing changed is not presented at all, except now and then
/// (<see cref="KeepAlive"/>) so that a window uncovered without a compositor gets its picture back.</item>
/// </list>
/// </summary>
public sealed class WindowPresenter : IDisposable
{
    /// <summary>Longest time between two presents of an unchanged window.</summary>
    public const double KeepAlive = 0.5;

    private readonly UiRenderer _renderer;
    private readonly Color _clear;
    private RenderTexture2D _surface;
    private int _windowW, _windowH;
    private bool _valid;
    private double _lastPresent = double.NegativeInfinity;

    public WindowPresenter(UiRenderer renderer, Color clear, bool? direct = null)
    {
        _renderer = renderer;
        _clear = clear;
        Direct = direct ?? BackBufferKept();
        renderer.KeepBackdrop = Direct;
        Log.Info(Direct
            ? "Drawing: changed regions straight into the window (its back buffer keeps the picture)"
            : "Drawing: changed regions into a kept surface copied to the window");
    }

    /// <summary>True when the window's back buffer itself is the kept picture.</summary>
    public bool Direct { get; }

    /// <summary>Where a hidden screen is drawn ahead of being shown (surface pixels): drawn over again at once.</summary>
    private static readonly Rectangle PreparePixel = new(0, 0, 1, 1);

    /// <summary>The surface of the last present (only when not <see cref="Direct"/>).</summary>
    public RenderTexture2D Surface => _surface;

    /// <summary>Presents of the run, and frames that presented nothing.</summary>
    public long Presented { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>Scale and offset of the design in the window.</summary>
    public static Letterbox Letterbox()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var s = MathF.Min(w / GRoot.DesignWidth, h / GRoot.DesignHeight);
        return new Letterbox(s, new Vector2((w - GRoot.DesignWidth * s) / 2, (h - GRoot.DesignHeight * s) / 2));
    }

    /// <summary>The next present draws everything (after a pause, a restore, a full-screen switch).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Draws what changed and shows it; with nothing changed only polls input (returns false).
    /// <paramref name="force"/> redraws everything.
    /// </summary>
    public bool Present(GRoot root, double now, bool force = false)
    {
        var box = Letterbox();
        int w = Math.Max(1, (int)MathF.Round(GRoot.DesignWidth * box.Scale)), h = Math.Max(1, (int)MathF.Round(GRoot.DesignHeight * box.Scale));
        var origin = new Vector2(MathF.Round(box.Offset.X), MathF.Round(box.Offset.Y));
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (ww != _windowW || wh != _windowH) { (_windowW, _windowH) = (ww, wh); _valid = false; }
        var scale = w / (float)GRoot.DesignWidth;
        _renderer.Now = now;
        // Always collected, also when drawing everything: it keeps the record of what is on screen.
        var damage = _renderer.CollectDamage(root, scale, w, h);
        var full = force || !_valid;

        // A screen built hidden is made ready in one pixel, drawn again as it was right after.
        var prepare = _renderer.Preparing(root);
        if (!Direct)
        {
            if (w != _surface.Texture.Width || h != _surface.Texture.Height)
            {
                if (_surface.Id != 0) Raylib.UnloadRenderTexture(_surface);
                _surface = Raylib.LoadRenderTexture(w, h);
                full = true;
            }
            if (prepare)
            {
                Raylib.BeginTextureMode(_surface);
                _renderer.Prepare(root, scale, PreparePixel);
                Raylib.EndTextureMode();
                if (!full) DrawSurface(root, scale, PreparePixel);
            }
            if (full) DrawSurface(root, scale, null);
            else for (var i = 0; i < damage.Count; i++) DrawSurface(root, scale, damage[i]);
        }
        if (!full && damage.Count == 0 && !prepare && now - _lastPresent < KeepAlive)
        {
            Raylib.PollInputEvents();
            Skipped++;
            return false;
        }

        // A full redraw draws the first picture itself: it is also what the backdrop is checked against.
        if (Direct) _renderer.PrepareBackdrop(root, _clear, scale, w, h, damage, use: !full);
        Raylib.BeginDrawing();
        if (Direct)
        {
            if (prepare)
            {
                _renderer.Prepare(root, scale, PreparePixel, origin);
                if (!full) _renderer.Draw(root, _clear, scale, PreparePixel, origin);
            }
            if (full)
            {
                Raylib.ClearBackground(Color.Black); // the bars beside a letterboxed design
                _renderer.Draw(root, _clear, scale, new Rectangle(0, 0, w, h), origin);
            }
            else for (var i = 0; i < damage.Count; i++) _renderer.Draw(root, _clear, scale, damage[i], origin);
        }
        else
        {
            Raylib.ClearBackground(Color.Black);
            // Render textures are stored bottom-up: a negative source height turns them the right way.
            Raylib.DrawTexturePro(_surface.Texture, new Rectangle(0, 0, w, -h), new Rectangle(origin.X, origin.Y, w, h), Vector2.Zero, 0, Color.White);
        }
        Raylib.EndDrawing();
        _valid = true;
        _lastPresent = now;
        Presented++;
        return true;
    }

    /// <summary>What the window shows of the design now (window pixels, the right way up).</summary>
    public Image ReadBack()
    {
        var box = Letterbox();
        int w = Math.Max(1, (int)MathF.Round(GRoot.DesignWidth * box.Scale)), h = Math.Max(1, (int)MathF.Round(GRoot.DesignHeight * box.Scale));
        if (!Direct)
        {
            var img = Raylib.LoadImageFromTexture(_surface.Texture);
            Raylib.ImageFlipVertical(ref img);
            return img;
        }
        // The back buffer holds the last picture: read it as it is.
        var screen = Raylib.LoadImageFromScreen();
        Raylib.ImageCrop(ref screen, new Rectangle(MathF.Round(box.Offset.X), MathF.Round(box.Offset.Y), w, h));
        return screen;
    }

    private void DrawSurface(GRoot root, float scale, Rectangle? region)
    {
        Raylib.BeginTextureMode(_surface);
        _renderer.Draw(root, _clear, scale, region);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Whether what was drawn into the back buffer is still there after a swap. Only asked of a
    /// software renderer, whose swap is a copy to the window; then checked: two frames of two
    /// barely different near-blacks, and the second must still be there after one more swap.
    /// A GPU's swap may flip between buffers (and full screen may start to), so it keeps a surface.
    /// </summary>
    private static bool BackBufferKept()
    {
        string renderer;
        try { renderer = Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (!renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) && !renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)) return false;
        Frame(new Color(1, 2, 3, 255));
        Frame(new Color(3, 2, 1, 255));
        Raylib.BeginDrawing();
        var kept = Pixel() == (3, 2, 1);
        Raylib.EndDrawing();
        Raylib.BeginDrawing();
        kept &= Pixel() == (3, 2, 1);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        return kept;

        static void Frame(Color c)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(c);
            Raylib.EndDrawing();
        }
    }

    private static unsafe (byte, byte, byte) Pixel()
    {
        Rlgl.DrawRenderBatchActive();
        var px = stackalloc byte[4];
        GlReadPixels(1, 1, 1, 1, 0x1908 /* RGBA */, 0x1401 /* UNSIGNED_BYTE */, px);
        return (px[0], px[1], px[2]);
    }

    private const int GlRenderer = 0x1F01;
    [DllImport("libGL.so.1", EntryPoint = "glGetString")] private static extern IntPtr GlGetString(int name);
    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")] private static extern unsafe void GlReadPixels(int x, int y, int w, int h, int format, int type, void* data);

    public void Dispose()
    {
        if (_surface.Id != 0) Raylib.UnloadRenderTexture(_surface);
        _surface = default;
    }
}
