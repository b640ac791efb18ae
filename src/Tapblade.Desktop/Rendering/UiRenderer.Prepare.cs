using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tapblade.Engine.Ui;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Components built hidden that the game is about to show (<see cref="GRoot.Prepare"/>) are made
/// ready ahead of the frame that shows them, a few leaves a frame: their pictures decoded (every
/// frame of their clips too), their texts laid out, and every leaf drawn once into a single pixel,
/// which the frame then draws again as it was. Under software GL the first draw with a new mix of
/// texture format, blending and shader compiles the code that fills its pixels; done here, out of
/// sight and spread over frames, the frame that shows the screen only draws it.
/// </summary>
public sealed partial class UiRenderer
{
    /// <summary>Time a frame gives to making hidden components ready (at least one leaf a frame).</summary>
    public const double PrepareBudgetSeconds = 0.006;

    private readonly List<(GObject Leaf, Matrix3x2 Parent, float Alpha, bool Grayed)> _rehearsal = new();
    private GComponent? _rehearsing;
    private int _rehearsed;
    private int _rehearsalFonts;

    /// <summary>True while hidden components wait to be made ready (the frame must present to do it).</summary>
    public bool Preparing(GRoot root)
    {
        var list = root.ToPrepare;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            // Shown already, or gone: nothing left to make ready.
            if (c.IsDisposed || c.Visible) root.Prepared(c);
        }
        if (_rehearsing != null && !root.IsPreparing(_rehearsing)) _rehearsing = null;
        return list.Count > 0;
    }

    /// <summary>
    /// Works on the hidden components waiting for about <paramref name="budget"/> seconds, drawing
    /// into <paramref name="pixel"/> (surface pixels) only; the caller draws that pixel again after.
    /// </summary>
    public void Prepare(GRoot root, float scale, Rectangle pixel, Vector2 origin = default, double budget = PrepareBudgetSeconds)
    {
        if (!Preparing(root)) return;
        var clock = Stopwatch.StartNew();
        var moved = BeginPass(scale, pixel, origin);
        BeginBlending();
        var drew = false;
        while (root.ToPrepare.Count > 0 && (!drew || clock.Elapsed.TotalSeconds < budget))
        {
            var c = root.ToPrepare[0];
            if (c != _rehearsing)
            {
                // Its pictures start decoding on the worker; its leaves are drawn from the next frame
                // on, as this one's pixel drawn again may be the run's first part-clear (its own code).
                StartRehearsal(c, root, scale);
                if (_rehearsal.Count > 0) break;
            }
            if (_rehearsed < _rehearsal.Count)
            {
                var (leaf, parent, alpha, grayed) = _rehearsal[_rehearsed++];
                if (grayed) SetGray(true);
                DrawObject(leaf, parent, alpha, grayed);
                if (grayed) SetGray(false);
                Rlgl.DrawRenderBatchActive(); // its pixel code is made now, inside this frame's budget
                drew = true;
                continue;
            }
            // Every leaf drawn: the pictures still decoding on the worker and characters the
            // font atlas is about to get (it lays every text out again) are waited for.
            if (_textures.AnyPending || _fonts.Pending) break;
            if (_fonts.Generation != _rehearsalFonts) { StartRehearsal(c, root, scale); continue; }
            root.Prepared(c);
            _rehearsing = null;
            _rehearsal.Clear();
        }
        EndPass(moved);
        _region = null;
    }

    /// <summary>Lists the leaves of <paramref name="c"/> that its first picture will draw, in drawing order.</summary>
    private void StartRehearsal(GComponent c, GRoot root, float scale)
    {
        _rehearsing = c;
        _rehearsed = 0;
        _rehearsalFonts = _fonts.Generation;
        _rehearsal.Clear();
        var m = c.LocalMatrix;
        for (var p = c.Parent; p != null && p != root; p = p.Parent) m *= p.LocalMatrix;
        m *= Matrix3x2.CreateScale(scale);
        Leaves(c, m, Math.Clamp(c.Alpha, 0f, 1f), c.Grayed);
    }

    private void Leaves(GComponent c, in Matrix3x2 m, float alpha, bool grayed)
    {
        var children = c.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i];
            if (o.IsDisposed || !o.IsShown || alpha * Math.Clamp(o.Alpha, 0f, 1f) < 0.004f) continue;
            if (o is GComponent sub)
            {
                Leaves(sub, o.LocalMatrix * m, alpha * Math.Clamp(o.Alpha, 0f, 1f), grayed || sub.Grayed);
                continue;
            }
            if (o is GMovieClip clip) _textures.Prefetch(clip.Frames);
            else if (o is GLoader { Content: { } loaderClip }) _textures.Prefetch(loaderClip.Frames);
            _rehearsal.Add((o, m, alpha, grayed));
        }
    }
}
