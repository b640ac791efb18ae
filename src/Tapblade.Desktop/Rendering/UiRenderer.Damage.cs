using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tapblade.Engine.Ui;
using UColor = Tapblade.Engine.Ui.Color;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Damage tracking: the surface keeps its picture between frames, and only the part where a
/// drawn object changed, appeared or went away is cleared and drawn again. Under software GL a
/// frame's cost is the pixels it fills, so a screen where one icon animates costs little more
/// than an empty one. Keep the hash in step with what the drawing code reads.
/// </summary>
public sealed partial class UiRenderer
{
    private sealed class Leaf
    {
        public int Hash;
        public Rectangle Bounds;
        // A cool-down dial's fill, kept out of the hash: when only it moves, only the swept wedge is drawn again.
        public float Dial;
        public int Seen;
    }

    private readonly Dictionary<GObject, Leaf> _leaves = new(ReferenceEqualityComparer.Instance);
    private readonly List<GObject> _gone = new();
    private Rectangle? _region;
    private int _pass;
    // A few separate regions: two small animations far apart should not redraw all between them.
    private const int MaxRegions = 4;
    private readonly List<Rectangle> _regions = new(MaxRegions + 1);

    // What changed this pass and where solid pictures lie, each with its place in the drawing order:
    // a change wholly under something solid drawn after it shows nothing, and is not drawn again
    // (the battle going on under a dialog's panel).
    private readonly List<(Rectangle Box, int Order)> _changed = new();
    private readonly List<(Rectangle Box, int Order)> _solids = new();
    private int _order;

    /// <summary>
    /// The parts of a surface at <paramref name="scale"/> that must be drawn again since the last call
    /// (surface pixels, clamped to <paramref name="width"/> x <paramref name="height"/>); empty when
    /// nothing changed. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<Rectangle> CollectDamage(GRoot root, float scale, int width, int height)
    {
        _pass++;
        _textures.Pump(Now);
        _regions.Clear();
        _changed.Clear();
        _solids.Clear();
        _order = 0;
        _scale = scale;
        var top = Matrix3x2.CreateScale(scale);
        var all = new Rectangle(0, 0, width, height);
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], top, 1f, false, all, Look.None);
        if (root.FocusedInput is { } focused && _leaves.TryGetValue(focused, out var caret) && caret.Seen == _pass)
            Damage(caret.Bounds); // the caret blinks: cheap to redraw its field every frame

        if (_fonts.Refresh())
        {
            // New characters: every text is laid out again on the new atlas, so all is drawn again.
            Raylib.SetShapesTexture(_fonts.Texture, _fonts.WhiteRect);
            _leaves.Clear();
            _regions.Clear();
            _regions.Add(all);
            return _regions;
        }

        foreach (var (box, order) in _changed)
            if (!Hidden(box, order)) Damage(box);
        _gone.Clear();
        foreach (var (o, leaf) in _leaves)
            if (leaf.Seen != _pass) { _gone.Add(o); Damage(leaf.Bounds); }
        foreach (var o in _gone) _leaves.Remove(o);

        for (var i = _regions.Count - 1; i >= 0; i--)
        {
            var r = Intersect(_regions[i], all);
            if (r.Width > 0 && r.Height > 0) _regions[i] = r;
            else _regions.RemoveAt(i);
        }
        return _regions;
    }

    private void Collect(GObject o, in Matrix3x2 parent, float parentAlpha, bool grayed, Rectangle clip, Look look)
    {
        if (o.IsDisposed || !o.IsShown) return;
        var alpha = parentAlpha * Math.Clamp(o.Alpha, 0f, 1f);
        if (alpha < 0.004f) return;
        var m = o.LocalMatrix * parent;
        grayed |= o.Grayed;
        if (o is GComponent c)
        {
            if (c.ClipContent)
            {
                clip = Intersect(Bounds(m, c.Width, c.Height), clip);
                if (clip.Width <= 0 || clip.Height <= 0) return;
            }
            if (look == Look.None) look = LookOf(c);
            var children = c.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i], m, alpha, grayed, clip, look);
            return;
        }

        // Enums go in as numbers: hashing an enum value would box it, every object, every frame.
        var order = ++_order;
        var h = new HashCode();
        h.Add(m); h.Add(o.Width); h.Add(o.Height); h.Add(alpha); h.Add(grayed); h.Add((int)look);
        h.Add(clip.X); h.Add(clip.Y); h.Add(clip.Width); h.Add(clip.Height); // raylib rectangles have no hash of their own: they would box
        var local = new Rectangle(0, 0, o.Width, o.Height);
        // A clip that comes into view has all its frames decoded on the worker, ahead of the frames
        // that will show them: a skill's effect starts without the frame stalling on them.
        if (!_leaves.ContainsKey(o))
        {
            if (o is GMovieClip shownClip) _textures.Prefetch(shownClip.Frames);
            else if (o is GLoader { Content: { } loaderClip }) _textures.Prefetch(loaderClip.Frames);
        }
        var dial = -1f;
        var dialBox = local;
        var dialOrigin = 0;
        var dialClockwise = true;
        switch (o)
        {
            case GGraph g:
                if (g.Shape == GraphShape.Empty) return;
                h.Add((int)g.Shape); h.Add(g.FillColor); h.Add(g.LineColor); h.Add(g.LineSize); h.Add(g.CornerRadius);
                // Rounded outlines may reach past the box by part of their width.
                if (g.LineSize > 0) local = new Rectangle(-g.LineSize, -g.LineSize, o.Width + 2 * g.LineSize, o.Height + 2 * g.LineSize);
                if (alpha >= 1 && g.FillColor.A == 255 && g.Shape is GraphShape.Rect or GraphShape.RoundRect)
                {
                    var inset = g.Shape == GraphShape.RoundRect ? g.CornerRadius : 0;
                    Solid(m, new Rectangle(inset, inset, o.Width - 2 * inset, o.Height - 2 * inset), clip, order);
                }
                break;
            case GImage img:
                // A picture's texture in the hash: one decoded on the worker appears (or is let go) without any property changing.
                h.Add(img.Src); h.Add(TextureId(img.Src)); h.Add(img.Color); h.Add((int)img.FillMethod); h.Add(img.FillOrigin); h.Add(img.FillClockwise);
                if (img.FillMethod == FillMethod.Radial360) (dial, dialOrigin, dialClockwise) = (img.FillAmount, img.FillOrigin, img.FillClockwise);
                else h.Add(img.FillAmount);
                if (img.FillMethod == FillMethod.None || img.FillAmount >= 1) SolidPicture(img.Src, local, img.Color, alpha, m, clip, order);
                local = Visible(img.Src, local);
                break;
            case GLoader l:
                var frame = l.Content?.CurrentFrameSrc;
                h.Add(l.Url); h.Add(frame); h.Add((int)l.Fill); h.Add(l.Color);
                h.Add((int)l.FillMethod); h.Add(l.FillOrigin); h.Add(l.FillClockwise);
                if (l.FillMethod == FillMethod.Radial360) (dial, dialOrigin, dialClockwise) = (l.FillAmount, l.FillOrigin, l.FillClockwise);
                else h.Add(l.FillAmount);
                // Only where the picture shows: at its natural size it may be larger than the box, and most are partly transparent.
                var picture = LoaderPicture(l);
                h.Add(picture); h.Add(TextureId(picture));
                if (_textures.Get(picture) is { } t)
                {
                    dialBox = LoaderBox(l, t);
                    if (l.FillMethod == FillMethod.None || l.FillAmount >= 1) SolidPicture(picture, dialBox, l.Color, alpha, m, clip, order);
                    local = Visible(picture, dialBox);
                }
                else local = default;
                break;
            case GMovieClip clipObj:
                var clipFrame = ShownPicture(clipObj, clipObj.CurrentFrameSrc);
                h.Add(clipFrame); h.Add(TextureId(clipFrame)); h.Add(clipObj.Color);
                SolidPicture(clipFrame, local, clipObj.Color, alpha, m, clip, order);
                local = Visible(clipFrame, local);
                break;
            case GTextField tf:
                h.Add(tf.Text); h.Add(tf.FontSize); h.Add(tf.Color); h.Add((int)tf.Align); h.Add((int)tf.VerticalAlign);
                h.Add(tf.StrokeColor); h.Add(tf.StrokeSize); h.Add(tf.SingleLine); h.Add(tf.Bold);
                // A plain text draws only its glyphs; an input also its caret, which may sit anywhere in the box.
                if (tf is GTextInput input) { h.Add(input.PromptText); h.Add(input.Focused); local = Union(local, TextExtent(tf)); }
                else local = TextExtent(tf);
                break;
            default:
                return;
        }
        var bounds = Intersect(Grow(Bounds(m, local), 2), clip);
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        var hash = h.ToHashCode();
        if (!_leaves.TryGetValue(o, out var leaf))
        {
            _leaves[o] = new Leaf { Hash = hash, Bounds = bounds, Dial = dial, Seen = _pass };
            Changed(order, bounds);
            return;
        }
        if (leaf.Hash == hash && leaf.Dial != dial && IsPartial(leaf.Dial) && IsPartial(dial))
        {
            // A slow hand moves a fraction of a pixel a frame: it is drawn again once its tip has moved a pixel.
            var box = Bounds(m, dialBox);
            if (MathF.Abs(dial - leaf.Dial) * MathF.PI * MathF.Max(box.Width, box.Height) >= DialStepPixels)
            {
                Changed(order, Intersect(Grow(Bounds(m, DialChange(dialBox, leaf.Dial, dial, dialOrigin, dialClockwise)), 2), bounds));
                leaf.Dial = dial;
            }
        }
        else if (leaf.Hash != hash || leaf.Dial != dial)
        {
            Changed(order, leaf.Bounds);
            Changed(order, bounds);
            leaf.Hash = hash;
            leaf.Bounds = bounds;
            leaf.Dial = dial;
        }
        leaf.Seen = _pass;
    }

    private void Changed(int order, Rectangle box)
    {
        if (box.Width > 0 && box.Height > 0) _changed.Add((box, order));
    }

    /// <summary>Whether something solid drawn after the object at <paramref name="order"/> covers all of <paramref name="box"/>.</summary>
    private bool Hidden(Rectangle box, int order)
    {
        foreach (var (solid, at) in _solids)
            if (at > order && solid.X <= box.X && solid.Y <= box.Y && solid.X + solid.Width >= box.X + box.Width && solid.Y + solid.Height >= box.Y + box.Height)
                return true;
        return false;
    }

    /// <summary>
    /// Notes where a picture drawn over <paramref name="dst"/> (the leaf's coordinates) hides what is
    /// below: its solid texels, when it is drawn unrotated, wholly opaque and whole.
    /// </summary>
    private void SolidPicture(string? path, Rectangle dst, UColor tint, float alpha, in Matrix3x2 m, Rectangle clip, int order)
    {
        if (SolidLocal(path, dst, tint, alpha) is { } local) Solid(m, local, clip, order);
    }

    /// <summary>The part of <paramref name="dst"/> (the leaf's coordinates) where the picture drawn over it is wholly opaque.</summary>
    private Rectangle? SolidLocal(string? path, Rectangle dst, UColor tint, float alpha)
    {
        if (alpha < 1 || tint.A != 255 || _textures.Get(path) is not { } t) return null;
        var s = _textures.Solid(path);
        // One texel in from its edge: the filtering there already blends with the texels around.
        if (s.Width <= 2 || s.Height <= 2) return null;
        float sx = dst.Width / t.Width, sy = dst.Height / t.Height;
        return new Rectangle(dst.X + (s.X + 1) * sx, dst.Y + (s.Y + 1) * sy, (s.Width - 2) * sx, (s.Height - 2) * sy);
    }

    /// <summary>Notes <paramref name="local"/> (the leaf's coordinates, wholly opaque when drawn) as hiding what was drawn before it.</summary>
    private void Solid(in Matrix3x2 m, Rectangle local, Rectangle clip, int order)
    {
        if (WholePixels(m, local) is not { } b) return;
        var box = Intersect(b, clip);
        if (box.Width > 0 && box.Height > 0) _solids.Add((box, order));
    }

    /// <summary>
    /// The surface pixels wholly inside <paramref name="local"/> (the leaf's coordinates) drawn
    /// unrotated under <paramref name="m"/>: a pixel the edge crosses is partly what is below.
    /// </summary>
    private static Rectangle? WholePixels(in Matrix3x2 m, Rectangle local)
    {
        if (local.Width <= 0 || local.Height <= 0 || m.M12 != 0 || m.M21 != 0) return null;
        var b = Bounds(m, local);
        float x0 = MathF.Ceiling(b.X) + 1, y0 = MathF.Ceiling(b.Y) + 1;
        float x1 = MathF.Floor(b.X + b.Width) - 1, y1 = MathF.Floor(b.Y + b.Height) - 1;
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>How far (surface pixels) the tip of a dial's hand moves before the dial is drawn again.</summary>
    private const float DialStepPixels = 1;

    /// <summary>
    /// The fill a dial is drawn with: the one last recorded for it, so that a region drawn between two
    /// steps of its hand shows the same wedge as the rest of the dial.
    /// </summary>
    private float DrawnFill(GObject o, FillMethod method, float amount) =>
        method == FillMethod.Radial360 && _leaves.TryGetValue(o, out var leaf) && IsPartial(leaf.Dial) && IsPartial(amount) ? leaf.Dial : amount;

    private uint TextureId(string? path) => _textures.Get(path)?.Texture.Id ?? 0;

    // A dial between empty and full is drawn as a fan of triangles; full it is one picture, empty nothing.
    private static bool IsPartial(float amount) => amount > 0 && amount < 1;

    /// <summary>
    /// The box, in <paramref name="dst"/>'s coordinates, of what changes when a radial fill (as
    /// <see cref="DrawRadial"/> draws it) goes from <paramref name="from"/> to <paramref name="to"/>: the wedge
    /// the moving hand swept, widened to the fan triangles that share it, which are drawn anew. The fixed
    /// hand and the triangles before it keep their corners, so they come out the same.
    /// </summary>
    internal static Rectangle DialChange(Rectangle dst, float from, float to, int origin, bool clockwise)
    {
        float hw = dst.Width / 2, hh = dst.Height / 2;
        var start = (origin & 3) * MathF.PI / 2;
        var sign = clockwise ? 1 : -1;
        float ta = start + sign * from * 2 * MathF.PI, tb = start + sign * to * 2 * MathF.PI;
        float lo = MathF.Min(ta, tb), hi = MathF.Max(ta, tb);
        var corner = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, 2 * MathF.PI - corner };
        // The fan's vertex next to the moving hand on the far side from the fixed one: a corner, or the fixed hand.
        float wideLo = clockwise ? start : lo, wideHi = clockwise ? hi : start;
        for (var turn = -2 * MathF.PI; turn <= 2 * MathF.PI; turn += 2 * MathF.PI)
            foreach (var c in corners)
            {
                var a = c + turn;
                if (clockwise && a < lo && a > wideLo) wideLo = a;
                if (!clockwise && a > hi && a < wideHi) wideHi = a;
            }
        var min = Vector2.Zero; var max = Vector2.Zero; // the centre
        void Take(Vector2 p) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Take(Edge(wideLo, hw, hh));
        Take(Edge(wideHi, hw, hh));
        for (var turn = -2 * MathF.PI; turn <= 2 * MathF.PI; turn += 2 * MathF.PI)
            foreach (var c in corners)
                if (c + turn > wideLo && c + turn < wideHi) Take(Edge(c + turn, hw, hh));
        return new Rectangle(dst.X + hw + min.X, dst.Y + hh + min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The part of <paramref name="dst"/> (where the picture of <paramref name="path"/> is stretched to)
    /// that its non-transparent pixels cover, one pixel wider for the filtering; empty without a picture.
    /// </summary>
    private Rectangle Visible(string? path, Rectangle dst)
    {
        if (_textures.Get(path) is not { } t || _textures.Opaque(path) is not { } o || o.Width <= 0 || o.Height <= 0) return default;
        float sx = dst.Width / t.Width, sy = dst.Height / t.Height;
        float x0 = MathF.Max(0, o.X - 1), y0 = MathF.Max(0, o.Y - 1);
        float x1 = MathF.Min(t.Width, o.X + o.Width + 1), y1 = MathF.Min(t.Height, o.Y + o.Height + 1);
        return new Rectangle(dst.X + x0 * sx, dst.Y + y0 * sy, (x1 - x0) * sx, (y1 - y0) * sy);
    }

    /// <summary>Where the glyphs of a text really go (long single lines overflow their box), stroke included.</summary>
    private Rectangle TextExtent(GTextField tf)
    {
        var text = tf.Text.Length == 0 && tf is GTextInput input ? input.PromptText : tf.Text;
        if (text.Length == 0) return default;
        var layout = _layouts.GetValue(tf, static _ => new TextLayout());
        var atlas = _fonts.For(tf.FontSize * _scale, text);
        if (!layout.Matches(text, tf, atlas)) layout.Build(text, tf, atlas, _fonts);
        if (layout.Count == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < layout.Count; i++)
        {
            var d = layout.Dst[i];
            x0 = MathF.Min(x0, d.X); y0 = MathF.Min(y0, d.Y);
            x1 = MathF.Max(x1, d.X + d.Width); y1 = MathF.Max(y1, d.Y + d.Height);
        }
        var pad = tf.StrokeSize + (tf.Bold ? MathF.Max(1, tf.FontSize / 28) : 0) + 1;
        x1 = MathF.Max(x1, layout.EndX + 4); // the caret
        y1 = MathF.Max(y1, layout.EndY + layout.LineHeight);
        return new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }

    private void Damage(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Merge when the merged box costs hardly more than the two apart (overlapping parts are drawn
        // twice then, which is still right: each region is cleared and drawn whole). Merging whatever
        // touches let one moving figure glue the cool-down dials and a floating number into one box.
        for (var i = 0; i < _regions.Count; i++)
        {
            var u = Union(_regions[i], r);
            if (Area(u) <= 1.1f * (Area(_regions[i]) + Area(r)))
            {
                _regions.RemoveAt(i);
                Damage(u); // the grown region may now merge with another
                return;
            }
        }
        _regions.Add(r);
        if (_regions.Count <= MaxRegions) return;
        // Too many: merge the pair whose union grows least.
        int bi = 0, bj = 1;
        var best = float.MaxValue;
        for (var i = 0; i < _regions.Count; i++)
            for (var j = i + 1; j < _regions.Count; j++)
            {
                var grow = Area(Union(_regions[i], _regions[j])) - Area(_regions[i]) - Area(_regions[j]);
                if (grow < best) { best = grow; bi = i; bj = j; }
            }
        var merged = Union(_regions[bi], _regions[bj]);
        _regions.RemoveAt(bj);
        _regions.RemoveAt(bi);
        Damage(merged);
    }

    private static Rectangle Bounds(in Matrix3x2 m, Rectangle r)
    {
        var b = Bounds(Matrix3x2.CreateTranslation(r.X, r.Y) * m, r.Width, r.Height);
        return b;
    }

    private static Rectangle Grow(Rectangle r, float by) =>
        new(MathF.Floor(r.X - by), MathF.Floor(r.Y - by), MathF.Ceiling(r.Width + 2 * by) + 1, MathF.Ceiling(r.Height + 2 * by) + 1);

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static float Area(Rectangle r) => r.Width * r.Height;

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
