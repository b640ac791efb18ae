using System.Numerics;
using Raylib_cs;
using Tapblade.Engine.Ui;
using RColor = Raylib_cs.Color;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// The backdrop: a screen's first picture (the battle's background), drawn once over the clear
/// colour into a kept surface of the window's size. A changed region then starts as a copy of that
/// surface instead of a clear and the picture filtered down again: under software GL every pixel of
/// every layer costs, and the background is the one layer under every region of every frame
/// (copied texel for pixel, it is also the cheapest kind of layer). The
/// copy holds exactly what clearing and drawing the picture would have put there, so the pictures
/// are the same. A moved, faded or replaced first picture is drawn as before until it has stayed the
/// same a while (a fade-in would draw the whole backdrop every frame); then its backdrop is drawn again.
/// </summary>
public sealed partial class UiRenderer
{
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

    /// <summary>
    /// Copies the backdrop's part under <paramref name="region"/> (surface pixels, whole) to the
    /// current target: drawn as a picture at its own size, texel for pixel, sampled at the texels'
    /// middles, and wholly opaque, so what lands is exactly what it holds. (A framebuffer blit does
    /// the same, but this software renderer's blit was seen to corrupt memory now and then.)
    /// </summary>
    private void CopyBackdrop(Rectangle region)
    {
        var h = _backdrop.Texture.Height;
        // Surfaces are stored bottom-up: a negative height takes the rows the right way up.
        var source = new Rectangle(region.X, h - region.Y - region.Height, region.Width, -region.Height);
        Raylib.DrawTexturePro(_backdrop.Texture, source, region, Vector2.Zero, 0, RColor.White);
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
}
