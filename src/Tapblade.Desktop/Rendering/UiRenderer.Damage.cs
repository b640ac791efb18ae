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
/// than an empty one. Finding what changed costs what changed too: a subtree whose change stamp
/// did not move is taken as the last walk found it. Keep the hash in step with what the drawing
/// code reads, and every setter the drawing reads marking its object.
/// </summary>
public sealed partial class UiRenderer
{
    /// <summary>
    /// What the last walk found of one object it reached: for a leaf what it draws (its hash, where it
    /// shows, the pictures it uses), for a component the records of its drawn children. Both keep what
    /// they were collected under, so an object whose <see cref="GObject.ChangeStamp"/> did not move and
    /// whose parent passes the same placement, opacity, clip and look is taken as it was, subtree and all.
    /// </summary>
    private sealed class Leaf
    {
        public GObject Obj = null!;
        public Leaf? Parent;
        public bool IsLeaf;
        // Draws nothing now (hidden, transparent, clipped away, an empty graph).
        public bool Blank;
        public long Stamp;
        // Something outside the tree that it draws changed (a picture arrived): walk it again.
        public bool Dirty;
        public int Seen;
        // Its place in this pass's drawing order: the leaves below it follow Base.
        public int Base;
        // What its parent passed down.
        public Matrix3x2 ParentMatrix;
        public float ParentAlpha;
        public bool ParentGrayed;
        public Rectangle Clip;
        public Look Look;
        public Vector2 Scroll;

        // A leaf:
        public int Hash;
        public Rectangle Bounds;
        // A cool-down dial's fill, kept out of the hash: when only it moves, only the swept wedge is drawn again.
        public float Dial;
        // The fill the walk saw last (Dial lags behind it by less than a pixel's worth).
        public float DialNow;
        public Rectangle Solid;
        public string? Want, Shown;
        public bool Listed;

        // A component:
        public List<Leaf> Children = null!, Spare = null!;
        public int Count;
        public List<(Rectangle Box, int Order)> Solids = null!;

        public bool Same(in Matrix3x2 parent, float alpha, bool grayed, Rectangle clip, Look look, Vector2 scroll) =>
            ParentMatrix == parent && ParentAlpha == alpha && ParentGrayed == grayed && Look == look && Scroll == scroll
            && Clip.X == clip.X && Clip.Y == clip.Y && Clip.Width == clip.Width && Clip.Height == clip.Height;

        public void Note(in Matrix3x2 parent, float alpha, bool grayed, Rectangle clip, Look look, Vector2 scroll)
        {
            ParentMatrix = parent; ParentAlpha = alpha; ParentGrayed = grayed; Clip = clip; Look = look; Scroll = scroll;
        }

        public static Leaf Component(GObject o, Leaf? parent) =>
            new() { Obj = o, Parent = parent, Children = new(), Spare = new(), Solids = new() };
    }

    // The leaves on screen now (those with a box left after clipping): drawing skips those outside its region.
    private readonly Dictionary<GObject, Leaf> _leaves = new(ReferenceEqualityComparer.Instance);
    // The record of the root of the last walk.
    private Leaf? _root;
    // The leaves using each picture: one that arrives or is let go makes them walked again, and none in use is let go.
    private readonly Dictionary<string, List<Leaf>> _users = new(StringComparer.Ordinal);
    private readonly List<Rectangle> _gone = new();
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
    /// Also walks the whole tree after each <see cref="CollectDamage"/> and compares it with what the
    /// walk reused: a change that did not mark its object (a setter that forgot to) is noted in
    /// <see cref="WalkFaults"/>. For tests and <c>--check-redraw</c>; it costs a whole walk a frame.
    /// </summary>
    public bool CheckWalk { get; set; }

    /// <summary>What <see cref="CheckWalk"/> found: objects whose drawing changed without a mark (the first few).</summary>
    public List<string> WalkFaults { get; } = new();

    /// <summary>Leaves the last <see cref="CollectDamage"/> hashed and placed again, and leaves it found drawn in all.</summary>
    public (int Walked, int Drawn) LastWalk => (_walked, _order);

    private int _walked;

    /// <summary>Forgets what was collected: the next walk goes through the whole tree (a new language, new fonts).</summary>
    public void Invalidate() => DropRecords();

    private void DropRecords()
    {
        _root = null;
        _leaves.Clear();
        _users.Clear();
    }

    /// <summary>
    /// The parts of a surface at <paramref name="scale"/> that must be drawn again since the last call
    /// (surface pixels, clamped to <paramref name="width"/> x <paramref name="height"/>); empty when
    /// nothing changed. The list is reused by the next call. Only the subtrees that changed since (their
    /// <see cref="GObject.ChangeStamp"/>) or whose pictures arrived are walked; the rest is taken as it was.
    /// </summary>
    public IReadOnlyList<Rectangle> CollectDamage(GRoot root, float scale, int width, int height)
    {
        _pass++;
        _textures.Pump(Now);
        MarkPictureUsers();
        _regions.Clear();
        _changed.Clear();
        _solids.Clear();
        _gone.Clear();
        _order = 0;
        _walked = 0;
        _scale = scale;
        var top = Matrix3x2.CreateScale(scale);
        var all = new Rectangle(0, 0, width, height);
        if (_root == null || _root.Obj != root)
        {
            DropRecords();
            _root = Leaf.Component(root, null);
        }
        // The root itself is not drawn: its children are, under the surface's scale.
        if (_root.Seen != 0 && !_root.Dirty && _root.Stamp == root.ChangeStamp && _root.Same(top, 1, false, all, Look.None, default)) Reuse(_root);
        else
        {
            _root.Stamp = root.ChangeStamp;
            _root.Note(top, 1, false, all, Look.None, default);
            CollectChildren(root, _root, top, 1f, false, all, Look.None);
        }
        if (CheckWalk) CompareWithWholeWalk(root, top, all);
        if (root.FocusedInput is { } focused && _leaves.TryGetValue(focused, out var caret))
            Damage(caret.Bounds); // the caret blinks: cheap to redraw its field every frame

        if (_fonts.Refresh())
        {
            // New characters: every text is laid out again on the new atlas, so all is drawn again.
            Raylib.SetShapesTexture(_fonts.Texture, _fonts.WhiteRect);
            DropRecords();
            _regions.Clear();
            _regions.Add(all);
            return _regions;
        }

        foreach (var (box, order) in _changed)
            if (!Hidden(box, order)) Damage(box);
        foreach (var box in _gone) Damage(box);

        for (var i = _regions.Count - 1; i >= 0; i--)
        {
            var r = Intersect(_regions[i], all);
            if (r.Width > 0 && r.Height > 0) _regions[i] = r;
            else _regions.RemoveAt(i);
        }
        return _regions;
    }

    /// <summary>Pictures that arrived from the worker (or were let go) since the last walk: the leaves showing them are walked again.</summary>
    private void MarkPictureUsers()
    {
        var changes = _textures.Changes;
        foreach (var path in changes)
            if (_users.TryGetValue(path, out var users))
                foreach (var leaf in users)
                    for (var r = leaf; r != null && !r.Dirty; r = r.Parent) r.Dirty = true;
        changes.Clear();
    }

    /// <summary>Takes a record of the last walk as it is: its leaves keep their places (shifted) and its solids hide again.</summary>
    private void Reuse(Leaf rec)
    {
        rec.Seen = _pass;
        rec.Base = _order;
        if (rec.IsLeaf)
        {
            if (rec.Blank) return;
            if (rec.Solid.Width > 0) _solids.Add((rec.Solid, _order + 1));
            _order++;
            return;
        }
        foreach (var (box, order) in rec.Solids) _solids.Add((box, _order + order));
        _order += rec.Count;
    }

    /// <summary>
    /// Walks the children of <paramref name="c"/> (drawn under <paramref name="m"/>) against the records
    /// the last walk left in <paramref name="rec"/>; what was drawn before and is not now is damage.
    /// </summary>
    private void CollectChildren(GComponent c, Leaf rec, in Matrix3x2 m, float alpha, bool grayed, Rectangle clip, Look look)
    {
        rec.Seen = _pass;
        rec.Dirty = false;
        rec.Base = _order;
        var solidsFrom = _solids.Count;
        var before = rec.Children;
        var now = rec.Spare;
        now.Clear();
        var scroll = new Vector2(c.ScrollX, c.ScrollY);
        var children = c.Children;
        // Mostly the children are those of the last walk, a few taken out or put in between (a hit
        // number comes, another goes): the same ones before and after them keep their records.
        int n = children.Count, same = 0, tail = 0;
        while (same < n && same < before.Count && before[same].Obj == children[same]) same++;
        while (tail < n - same && tail < before.Count - same && before[before.Count - 1 - tail].Obj == children[n - 1 - tail]) tail++;
        var shuffled = same + tail < n && same + tail < before.Count;
        var matched = shuffled ? Match(children, before, same) : null;
        for (var i = 0; i < n; i++)
        {
            var child = children[i];
            var old = i < same ? before[i] : matched != null ? matched[i] : i >= n - tail ? before[before.Count - (n - i)] : null;
            if (old != null && old.Seen == _pass)
            {
                // Drawn in another place of the order than before: where it shows is drawn again, with
                // what it overlaps in the new order.
                Gone(old);
                old = null;
            }
            if (Visit(child, old, rec, m, alpha, grayed, clip, look, scroll) is { } drawn) now.Add(drawn);
        }
        foreach (var old in before)
            if (old.Seen != _pass) Gone(old);
        before.Clear(); // holds nothing gone
        rec.Children = now;
        rec.Spare = before;
        rec.Count = _order - rec.Base;
        rec.Solids.Clear();
        for (var i = solidsFrom; i < _solids.Count; i++) rec.Solids.Add((_solids[i].Box, _solids[i].Order - rec.Base));
    }

    private readonly Dictionary<GObject, int> _before = new(ReferenceEqualityComparer.Instance);
    private int[] _ends = new int[16], _links = new int[16], _at = new int[16];

    /// <summary>
    /// The record of the last walk for each child from <paramref name="from"/> on (null for a new one).
    /// The children that keep their order among each other (the longest such run) keep their records;
    /// the others moved in the drawing order, and their records come back marked seen: they are drawn anew.
    /// </summary>
    private Leaf?[] Match(IReadOnlyList<GObject> children, List<Leaf> before, int from)
    {
        _before.Clear();
        for (var k = from; k < before.Count; k++) _before[before[k].Obj] = k;
        var n = children.Count;
        var matched = new Leaf?[n]; // its own: the children's walks match their own children meanwhile
        if (_ends.Length < n + 1) { _ends = new int[n + 1]; _links = new int[n + 1]; _at = new int[n + 1]; }
        // The longest run of children whose old places rise (patience sorting), to keep.
        var length = 0;
        for (var i = 0; i < n; i++)
        {
            if (i < from) continue;
            if (!_before.TryGetValue(children[i], out var k)) { _at[i] = -1; continue; }
            _at[i] = k;
            int lo = 0, hi = length;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (_at[_ends[mid]] < k) lo = mid + 1; else hi = mid;
            }
            _links[i] = lo > 0 ? _ends[lo - 1] : -1;
            _ends[lo] = i;
            if (lo == length) length++;
        }
        for (var i = from; i < n; i++)
            if (_at[i] >= 0)
            {
                var old = before[_at[i]];
                old.Seen = _pass; // moved, unless it is on the kept run
                matched[i] = old;
            }
        for (var i = length > 0 ? _ends[length - 1] : -1; i >= 0; i = _links[i]) matched[i]!.Seen = 0;
        _before.Clear();
        return matched;
    }

    /// <summary>A record of the last walk whose object is not drawn any more: where its leaves were is damage.</summary>
    private void Gone(Leaf rec)
    {
        if (!rec.IsLeaf)
        {
            foreach (var child in rec.Children) Gone(child);
            return;
        }
        if (rec.Listed)
        {
            _gone.Add(rec.Bounds);
            Unlist(rec);
        }
        Unuse(rec);
    }

    /// <summary>
    /// One object of the walk: its record taken as it was when nothing it draws changed, else walked
    /// again (a component's children, a leaf's hash). Null when it draws nothing now.
    /// </summary>
    private Leaf? Visit(GObject o, Leaf? old, Leaf parentRec, in Matrix3x2 parent, float parentAlpha, bool grayed, Rectangle clip, Look look, Vector2 scroll)
    {
        var stamp = o.ChangeStamp;
        if (old != null && !old.Dirty && old.Stamp == stamp && old.Same(parent, parentAlpha, grayed, clip, look, scroll))
        {
            Reuse(old);
            return old;
        }
        if (o.IsDisposed) return null;
        if (!o.IsShown) return Blank(o, old, parentRec, stamp, parent, parentAlpha, grayed, clip, look, scroll);
        var alpha = parentAlpha * Math.Clamp(o.Alpha, 0f, 1f);
        if (alpha < 0.004f) return Blank(o, old, parentRec, stamp, parent, parentAlpha, grayed, clip, look, scroll);
        var m = o.LocalMatrix * parent;
        var inGray = grayed | o.Grayed;
        if (o is GComponent c)
        {
            var inClip = clip;
            if (c.ClipContent)
            {
                inClip = Intersect(Bounds(m, c.Width, c.Height), clip);
                if (inClip.Width <= 0 || inClip.Height <= 0) return Blank(o, old, parentRec, stamp, parent, parentAlpha, grayed, clip, look, scroll);
            }
            var rec = old is { IsLeaf: false } ? old : Leaf.Component(o, parentRec);
            rec.Blank = false;
            rec.Stamp = stamp;
            rec.Note(parent, parentAlpha, grayed, clip, look, scroll);
            CollectChildren(c, rec, m, alpha, inGray, inClip, look == Look.None ? LookOf(c) : look);
            return rec;
        }

        // A clip that comes into view has all its frames decoded on the worker, ahead of the frames
        // that will show them: a skill's effect starts without the frame stalling on them.
        if (old == null || old.Blank)
        {
            if (o is GMovieClip shownClip) _textures.Prefetch(shownClip.Frames);
            else if (o is GLoader { Content: { } loaderClip }) _textures.Prefetch(loaderClip.Frames);
        }
        var d = default(Drawn);
        if (!Measure(o, m, alpha, inGray, clip, look, ref d)) return Blank(o, old, parentRec, stamp, parent, parentAlpha, grayed, clip, look, scroll);
        _walked++;
        var order = ++_order;
        if (d.Solid.Width > 0) _solids.Add((d.Solid, order));
        var leaf = old is { IsLeaf: true } ? old : null;
        if (leaf == null || leaf.Blank)
        {
            leaf ??= new Leaf { Obj = o, Parent = parentRec, IsLeaf = true };
            (leaf.Blank, leaf.Hash, leaf.Bounds, leaf.Dial) = (false, d.Hash, d.Bounds, d.Dial);
            Changed(order, d.Bounds);
        }
        else if (leaf.Hash == d.Hash && Same(leaf.Bounds, d.Bounds) && leaf.Dial != d.Dial && IsPartial(leaf.Dial) && IsPartial(d.Dial))
        {
            // A slow hand moves a fraction of a pixel a frame: it is drawn again once its tip has moved a pixel.
            var box = Bounds(m, d.DialBox);
            if (MathF.Abs(d.Dial - leaf.Dial) * MathF.PI * MathF.Max(box.Width, box.Height) >= DialStepPixels)
            {
                Changed(order, Intersect(Grow(Bounds(m, DialChange(d.DialBox, leaf.Dial, d.Dial, d.DialOrigin, d.DialClockwise)), 2), d.Bounds));
                leaf.Dial = d.Dial;
            }
        }
        else if (leaf.Hash != d.Hash || leaf.Dial != d.Dial || !Same(leaf.Bounds, d.Bounds))
        {
            Changed(order, leaf.Bounds);
            Changed(order, d.Bounds);
            leaf.Hash = d.Hash;
            leaf.Bounds = d.Bounds;
            leaf.Dial = d.Dial;
        }
        leaf.Stamp = stamp;
        leaf.Note(parent, parentAlpha, grayed, clip, look, scroll);
        leaf.Seen = _pass;
        leaf.Dirty = false;
        leaf.Base = order - 1;
        leaf.DialNow = d.Dial;
        leaf.Solid = d.Solid;
        if (leaf.Want != d.Want || leaf.Shown != d.Shown)
        {
            Unuse(leaf);
            leaf.Want = d.Want;
            leaf.Shown = d.Shown;
            Use(leaf);
        }
        if (d.Bounds.Width > 0 && d.Bounds.Height > 0)
        {
            if (!leaf.Listed) _leaves[o] = leaf; // a listed record is the one listed: an object is drawn in one place only
            leaf.Listed = true;
        }
        else Unlist(leaf);
        return leaf;
    }

    /// <summary>
    /// The record of an object that draws nothing now (hidden, transparent, clipped away, an empty
    /// graph): kept, so that its parent's children still line up with the records and an unchanged
    /// one costs nothing; what it drew before is damage.
    /// </summary>
    private Leaf Blank(GObject o, Leaf? old, Leaf parentRec, long stamp, in Matrix3x2 parent, float parentAlpha, bool grayed, Rectangle clip, Look look, Vector2 scroll)
    {
        var rec = old;
        if (rec != null && !rec.Blank)
        {
            if (rec.IsLeaf) Gone(rec);
            else
            {
                foreach (var child in rec.Children) Gone(child);
                rec.Children.Clear();
                rec.Solids.Clear();
            }
        }
        rec ??= o is GComponent ? Leaf.Component(o, parentRec) : new Leaf { Obj = o, Parent = parentRec, IsLeaf = true };
        rec.Blank = true;
        rec.Count = 0;
        rec.Solid = default;
        rec.Stamp = stamp;
        rec.Note(parent, parentAlpha, grayed, clip, look, scroll);
        rec.Seen = _pass;
        rec.Dirty = false;
        rec.Base = _order;
        return rec;
    }

    private void Unlist(Leaf leaf)
    {
        if (!leaf.Listed) return;
        leaf.Listed = false;
        // The object may be drawn elsewhere in the tree already (it moved to a parent walked before).
        if (_leaves.TryGetValue(leaf.Obj, out var listed) && listed == leaf) _leaves.Remove(leaf.Obj);
    }

    private void Use(Leaf leaf)
    {
        Use(leaf, leaf.Want);
        if (leaf.Shown != leaf.Want) Use(leaf, leaf.Shown);
    }

    private void Use(Leaf leaf, string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!_users.TryGetValue(path, out var users)) _users[path] = users = new List<Leaf>(1);
        users.Add(leaf);
    }

    private void Unuse(Leaf leaf)
    {
        Unuse(leaf, leaf.Want);
        if (leaf.Shown != leaf.Want) Unuse(leaf, leaf.Shown);
        leaf.Want = leaf.Shown = null;
    }

    private void Unuse(Leaf leaf, string? path)
    {
        if (string.IsNullOrEmpty(path) || !_users.TryGetValue(path, out var users)) return;
        users.Remove(leaf);
        if (users.Count == 0) _users.Remove(path);
    }

    /// <summary>Whether a leaf of the last walk shows (or waits for) the picture of <paramref name="path"/>.</summary>
    private bool InUse(string path) => _users.ContainsKey(path);

    /// <summary>What a leaf draws, as the walk hashes and places it.</summary>
    private struct Drawn
    {
        public int Hash;
        public Rectangle Bounds;
        public float Dial;
        public Rectangle DialBox;
        public int DialOrigin;
        public bool DialClockwise;
        public Rectangle Solid;
        public string? Want, Shown;
    }

    /// <summary>
    /// Hashes and places a leaf drawn under <paramref name="m"/>; false for one that draws nothing at
    /// all (an empty graph). Keep the hash in step with what the drawing code reads.
    /// </summary>
    private bool Measure(GObject o, in Matrix3x2 m, float alpha, bool grayed, Rectangle clip, Look look, ref Drawn d)
    {
        // Enums go in as numbers: hashing an enum value would box it, every object, every frame.
        var h = new HashCode();
        h.Add(m); h.Add(o.Width); h.Add(o.Height); h.Add(alpha); h.Add(grayed); h.Add((int)look);
        h.Add(clip.X); h.Add(clip.Y); h.Add(clip.Width); h.Add(clip.Height); // raylib rectangles have no hash of their own: they would box
        var local = new Rectangle(0, 0, o.Width, o.Height);
        d.Dial = -1f;
        d.DialBox = local;
        d.DialClockwise = true;
        switch (o)
        {
            case GGraph g:
                if (g.Shape == GraphShape.Empty) return false;
                h.Add((int)g.Shape); h.Add(g.FillColor); h.Add(g.LineColor); h.Add(g.LineSize); h.Add(g.CornerRadius);
                // Rounded outlines may reach past the box by part of their width.
                if (g.LineSize > 0) local = new Rectangle(-g.LineSize, -g.LineSize, o.Width + 2 * g.LineSize, o.Height + 2 * g.LineSize);
                if (alpha >= 1 && g.FillColor.A == 255 && g.Shape is GraphShape.Rect or GraphShape.RoundRect)
                {
                    var inset = g.Shape == GraphShape.RoundRect ? g.CornerRadius : 0;
                    d.Solid = Solid(m, new Rectangle(inset, inset, o.Width - 2 * inset, o.Height - 2 * inset), clip);
                }
                break;
            case GImage img:
                // A picture's texture in the hash: one decoded on the worker appears (or is let go) without any property changing.
                h.Add(img.Src); h.Add(TextureId(img.Src)); h.Add(img.Color); h.Add((int)img.FillMethod); h.Add(img.FillOrigin); h.Add(img.FillClockwise);
                if (img.FillMethod == FillMethod.Radial360) (d.Dial, d.DialOrigin, d.DialClockwise) = (img.FillAmount, img.FillOrigin, img.FillClockwise);
                else h.Add(img.FillAmount);
                if (img.FillMethod == FillMethod.None || img.FillAmount >= 1) d.Solid = SolidPicture(img.Src, local, img.Color, alpha, m, clip);
                local = Visible(img.Src, local);
                d.Want = d.Shown = img.Src;
                break;
            case GLoader l:
                var frame = l.Content?.CurrentFrameSrc;
                h.Add(l.Url); h.Add(frame); h.Add((int)l.Fill); h.Add(l.Color);
                h.Add((int)l.FillMethod); h.Add(l.FillOrigin); h.Add(l.FillClockwise);
                if (l.FillMethod == FillMethod.Radial360) (d.Dial, d.DialOrigin, d.DialClockwise) = (l.FillAmount, l.FillOrigin, l.FillClockwise);
                else h.Add(l.FillAmount);
                // Only where the picture shows: at its natural size it may be larger than the box, and most are partly transparent.
                var picture = LoaderPicture(l);
                h.Add(picture); h.Add(TextureId(picture));
                if (_textures.Get(picture) is { } t)
                {
                    d.DialBox = LoaderBox(l, t);
                    if (l.FillMethod == FillMethod.None || l.FillAmount >= 1) d.Solid = SolidPicture(picture, d.DialBox, l.Color, alpha, m, clip);
                    local = Visible(picture, d.DialBox);
                }
                else local = default;
                d.Want = l.Content is { } content ? content.CurrentFrameSrc : l.Url;
                d.Shown = picture;
                break;
            case GMovieClip clipObj:
                var clipFrame = ShownPicture(clipObj, clipObj.CurrentFrameSrc);
                h.Add(clipFrame); h.Add(TextureId(clipFrame)); h.Add(clipObj.Color);
                d.Solid = SolidPicture(clipFrame, local, clipObj.Color, alpha, m, clip);
                local = Visible(clipFrame, local);
                d.Want = clipObj.CurrentFrameSrc;
                d.Shown = clipFrame;
                break;
            case GTextField tf:
                h.Add(tf.Text); h.Add(tf.FontSize); h.Add(tf.Color); h.Add((int)tf.Align); h.Add((int)tf.VerticalAlign);
                h.Add(tf.StrokeColor); h.Add(tf.StrokeSize); h.Add(tf.SingleLine); h.Add(tf.Bold); h.Add(tf.ShrinkToFit);
                // A plain text draws only its glyphs; an input also its caret, which may sit anywhere in the box.
                if (tf is GTextInput input) { h.Add(input.PromptText); h.Add(input.Focused); local = Union(local, TextExtent(tf)); }
                else local = TextExtent(tf);
                break;
            default:
                return false;
        }
        d.Bounds = Intersect(Grow(Bounds(m, local), 2), clip);
        d.Hash = h.ToHashCode();
        return true;
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    // ---- the check: a whole walk beside the one that reuses -----------------------------------

    private readonly List<(GObject Obj, Drawn Drawn)> _whole = new();
    private readonly List<Leaf> _flat = new();
    private readonly List<(Rectangle Box, int Order)> _wholeSolids = new();

    private void CompareWithWholeWalk(GRoot root, in Matrix3x2 top, Rectangle all)
    {
        _whole.Clear();
        _wholeSolids.Clear();
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) WholeWalk(children[i], top, 1f, false, all, Look.None);
        _flat.Clear();
        Flatten(_root!);
        var n = Math.Max(_whole.Count, _flat.Count);
        for (var i = 0; i < n; i++)
        {
            if (i >= _whole.Count) { Fault(_flat[i].Obj, "is no longer drawn"); continue; }
            var (o, d) = _whole[i];
            if (i >= _flat.Count || _flat[i].Obj != o) { Fault(o, $"is drawn {i + 1}th, the reused walk has {(i < _flat.Count ? Describe(_flat[i].Obj) : "nothing")} there"); continue; }
            var leaf = _flat[i];
            if (leaf.Hash != d.Hash) Fault(o, "draws something else");
            else if (!Same(leaf.Bounds, d.Bounds)) Fault(o, $"shows at {d.Bounds}, not {leaf.Bounds}");
            else if (leaf.DialNow != d.Dial) Fault(o, $"fills {d.Dial}, not {leaf.DialNow}");
            else if (!Same(leaf.Solid, d.Solid)) Fault(o, "hides a different part");
        }
        if (_wholeSolids.Count != _solids.Count) Fault(root, $"{_wholeSolids.Count} solid parts, the reused walk {_solids.Count}");
        else
            for (var i = 0; i < _solids.Count; i++)
                if (_solids[i].Order != _wholeSolids[i].Order || !Same(_solids[i].Box, _wholeSolids[i].Box)) { Fault(root, $"solid part {i} differs"); break; }
    }

    private void WholeWalk(GObject o, in Matrix3x2 parent, float parentAlpha, bool grayed, Rectangle clip, Look look)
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
            for (var i = 0; i < children.Count; i++) WholeWalk(children[i], m, alpha, grayed, clip, look);
            return;
        }
        var d = default(Drawn);
        if (!Measure(o, m, alpha, grayed, clip, look, ref d)) return;
        _whole.Add((o, d));
        if (d.Solid.Width > 0) _wholeSolids.Add((d.Solid, _whole.Count));
    }

    private void Flatten(Leaf rec)
    {
        if (rec.IsLeaf) { if (!rec.Blank) _flat.Add(rec); return; }
        foreach (var child in rec.Children) Flatten(child);
    }

    private void Fault(GObject o, string what)
    {
        if (WalkFaults.Count < 20) WalkFaults.Add($"{Describe(o)} {what} without being marked changed");
    }

    private static string Describe(GObject o)
    {
        var path = o.Name.Length > 0 ? o.Name : o.GetType().Name;
        for (var p = o.Parent; p != null && p is not GRoot; p = p.Parent) path = (p.Name.Length > 0 ? p.Name : p.GetType().Name) + "/" + path;
        return $"{o.GetType().Name} {path}";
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
    /// Where a picture drawn over <paramref name="dst"/> (the leaf's coordinates) hides what is
    /// below: its solid texels, when it is drawn unrotated, wholly opaque and whole.
    /// </summary>
    private Rectangle SolidPicture(string? path, Rectangle dst, UColor tint, float alpha, in Matrix3x2 m, Rectangle clip) =>
        SolidLocal(path, dst, tint, alpha) is { } local ? Solid(m, local, clip) : default;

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

    /// <summary>The surface box of <paramref name="local"/> (the leaf's coordinates, wholly opaque when drawn): it hides what was drawn before it.</summary>
    private static Rectangle Solid(in Matrix3x2 m, Rectangle local, Rectangle clip)
    {
        if (WholePixels(m, local) is not { } b) return default;
        var box = Intersect(b, clip);
        return box.Width > 0 && box.Height > 0 ? box : default;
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
