using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapblade.Engine.Ui;
using RColor = Raylib_cs.Color;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// The backdrop: a screen's first picture (the battle's background), drawn once over the clear
/// colour into a kept surface of the window's size. A changed region then starts as a copy of that
/// surface instead of a clear and the picture filtered down again: under software GL every pixel of
/// every layer costs, and the background is the one layer under every region of every frame. The
/// copy holds exactly what clearing and drawing the picture would have put there, so the pictures
/// are the same. A moved, faded or replaced first picture is drawn as before until it has stayed the
/// same a while (a fade-in would draw the whole backdrop every frame); then its backdrop is drawn again.
/// </summary>
public sealed partial class UiRenderer
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    /// <summary>
    /// Whether changed regions may start from a kept backdrop: set by the presenter where the regions
    /// are drawn straight into the window (software GL). Without it nothing is kept.
    /// </summary>
    public bool KeepBackdrop { get; set; }

    private RenderTexture2D _backdrop;
    private GObject? _backdropLeaf;
    private int _backdropHash;
    private float _backdropDial;
    private RColor _backdropClear;
    // The first picture of this frame when the backdrop holds it: region draws copy it and skip the picture.
    private GObject? _fromBackdrop;
    private GObject? _onlyLeaf;

    /// <summary>Backdrops drawn in this run (a new background, a resize); the rest of the frames copy.</summary>
    public int BackdropsDrawn { get; private set; }

    /// <summary>
    /// Frames the first picture must stay as it is before a backdrop is drawn of it: a picture that
    /// fades in, or a screen being built, would otherwise draw the whole backdrop in frames that are
    /// busy already.
    /// </summary>
    internal const int SteadyFrames = 60;

    private GObject? _steadyLeaf;
    private int _steadyHash, _steadyFrames;
    private float _steadyDial;

    /// <summary>
    /// Before a frame's regions (<paramref name="damage"/>) are drawn, outside any drawing target:
    /// uses the backdrop when it holds the clear colour and the first picture as they are now. A
    /// first picture that stayed the same for <see cref="SteadyFrames"/> frames gets its backdrop
    /// drawn in a frame with little else to draw, used from the next frame on; a screen that does
    /// not start with a picture over the whole surface lets it go. Without <paramref name="use"/> the
    /// frame draws its first picture itself.
    /// </summary>
    public void PrepareBackdrop(GRoot root, RColor clear, float scale, int width, int height, IReadOnlyList<Rectangle> damage, bool use = true)
    {
        _fromBackdrop = null;
        if (!use) return;
        var first = KeepBackdrop ? FirstLeaf(root, Matrix3x2.CreateScale(scale)) : null;
        if (first is not { Clipped: false } f || f.Leaf is GGraph or GTextField || !_leaves.TryGetValue(f.Leaf, out var leaf)
            || leaf.Bounds.Width * leaf.Bounds.Height < 0.9f * width * height)
        {
            ReleaseBackdrop();
            _steadyLeaf = null;
            return;
        }
        if (_backdrop.Id != 0 && (_backdrop.Texture.Width != width || _backdrop.Texture.Height != height)) ReleaseBackdrop();
        if (_backdrop.Id != 0 && _backdropLeaf == f.Leaf && _backdropHash == leaf.Hash && _backdropDial == leaf.Dial && _backdropClear.Equals(clear))
        {
            _fromBackdrop = f.Leaf;
            return;
        }
        if (_steadyLeaf != f.Leaf || _steadyHash != leaf.Hash || _steadyDial != leaf.Dial)
            (_steadyLeaf, _steadyHash, _steadyDial, _steadyFrames) = (f.Leaf, leaf.Hash, leaf.Dial, 0);
        if (++_steadyFrames < SteadyFrames) return;
        float changed = 0;
        for (var i = 0; i < damage.Count; i++) changed += damage[i].Width * damage[i].Height;
        if (changed > 0.25f * width * height) return;
        if (_backdrop.Id == 0 && !LoadBackdrop(width, height)) return;
        Raylib.BeginTextureMode(_backdrop);
        _onlyLeaf = f.Leaf;
        try { Draw(root, clear, scale); }
        finally { _onlyLeaf = null; }
        Raylib.EndTextureMode();
        (_backdropLeaf, _backdropHash, _backdropDial, _backdropClear) = (f.Leaf, leaf.Hash, leaf.Dial, clear);
        BackdropsDrawn++;
    }

    /// <summary>Copies the backdrop's part under <paramref name="region"/> (surface pixels, whole) to the current target.</summary>
    private void CopyBackdrop(Rectangle region)
    {
        Rlgl.DrawRenderBatchActive();
        var target = Rlgl.GetActiveFramebuffer(); // the window's (0) or a surface's
        int h = _backdrop.Texture.Height, th = Rlgl.GetFramebufferHeight();
        int x0 = (int)region.X, x1 = (int)(region.X + region.Width);
        // Framebuffers count rows from the bottom; the backdrop was drawn the same way up as the target.
        int y0 = h - (int)(region.Y + region.Height), y1 = h - (int)region.Y;
        int ox = (int)_origin.X, oy = th - h - (int)_origin.Y;
        GlBindFramebuffer(GlReadFramebuffer, _backdrop.Id);
        GlBindFramebuffer(GlDrawFramebuffer, target);
        GlBlitFramebuffer(x0, y0, x1, y1, x0 + ox, y0 + oy, x1 + ox, y1 + oy, GlColorBufferBit, GlNearest);
        GlBindFramebuffer(GlReadFramebuffer, target);
    }

    private bool LoadBackdrop(int width, int height)
    {
        // Colour only: nothing here tests depth.
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint tex;
        unsafe { tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0) Rlgl.UnloadTexture(tex);
            KeepBackdrop = false; // this GL cannot: draw as before
            return false;
        }
        _backdrop = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        _backdropLeaf = null;
        return true;
    }

    private void ReleaseBackdrop()
    {
        _fromBackdrop = null;
        if (_backdrop.Id == 0) return;
        Rlgl.UnloadFramebuffer(_backdrop.Id);
        Rlgl.UnloadTexture(_backdrop.Texture.Id);
        _backdrop = default;
        _backdropLeaf = null;
    }

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] private static extern void GlBindFramebuffer(int target, uint framebuffer);
    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}
