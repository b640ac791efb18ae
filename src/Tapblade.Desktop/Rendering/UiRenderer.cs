using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Ui;
using RColor = Raylib_cs.Color;
using UColor = Tapblade.Engine.Ui.Color;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Draws the UI tree onto the design surface (one surface pixel = one design unit). Every leaf is
/// drawn in its own coordinates under its full transform; alpha multiplies down the tree, a grayed
/// subtree goes through a desaturating shader, and clipping components scissor their children.
/// </summary>
public sealed unsafe partial class UiRenderer : IDisposable
{
    private const string GrayShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            // Grayed controls also look a little faded, as disabled controls do.
            finalColor = vec4(vec3(g * 0.85 + 0.08), c.a);
        }
        """;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly GameFonts _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<GTextField, TextLayout> _layouts = new();
    private readonly List<Rectangle> _clips = new();
    private readonly Vector2[] _pie = new Vector2[12];
    private readonly float[] _matrix = new float[16];
    private Shader _gray;
    private bool _grayActive;

    public UiRenderer(GameFonts fonts) : this(fonts, cropPictures: true) { }

    /// <param name="cropPictures">False holds pictures whole, with their empty margins (to compare what cropping draws).</param>
    internal UiRenderer(GameFonts fonts, bool cropPictures)
    {
        _fonts = fonts;
        _textures = new TextureCache(cropPictures);
        _textures.InUse = InUse;
        // Shapes take their white from the font texture, so they batch with the texts around them.
        Raylib.SetShapesTexture(fonts.Texture, fonts.WhiteRect);
        _gray = LoadGrayShader();
        _matrix[10] = 1;
        _matrix[15] = 1;
    }

    public TextureCache Textures => _textures;

    /// <summary>Seconds on the real clock; the caret blinks on it.</summary>
    public double Now { get; set; }

    /// <summary>
    /// Clears the surface and draws the tree. A full-surface opaque rectangle drawn first (a screen's
    /// background) becomes the clear colour instead: filling the surface costs far more than clearing it.
    /// </summary>
    /// <param name="region">When given, only this part of the surface (surface pixels) is cleared and drawn;
    /// it comes from <see cref="CollectDamage"/>, whose bounds also let untouched objects be skipped.</param>
    /// <param name="origin">Where the surface's top left corner is on the current target (whole pixels):
    /// the window's own back buffer keeps the picture centred in it.</param>
    public void Draw(GRoot root, RColor clear, float scale = 1, Rectangle? region = null, Vector2 origin = default)
    {
        var moved = BeginPass(scale, region, origin);
        var top = Matrix3x2.CreateScale(scale);
        var first = FirstLeaf(root, top);
        _background = first is { Leaf: GGraph bg } f && IsBackground(bg, f.Matrix, f.Alpha, scale) ? bg : null;
        if (region is { } part && _fromBackdrop != null) CopyBackdrop(part);
        else if (region is not { } hidden || !FirstHides(first, hidden)) Raylib.ClearBackground(_background != null ? Tint(_background.FillColor, 1) : clear);
        BeginBlending();
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) DrawObject(children[i], top, 1f, false);
        EndPass(moved);
    }

    /// <summary>Starts a drawing pass at <paramref name="scale"/>, cut to <paramref name="region"/>; true when <paramref name="origin"/> moved it.</summary>
    private bool BeginPass(float scale, Rectangle? region, Vector2 origin)
    {
        _clips.Clear();
        _scale = scale;
        _region = region;
        _look = Look.None;
        _origin = origin;
        var moved = origin != Vector2.Zero;
        if (moved) { Rlgl.PushMatrix(); Rlgl.Translatef(origin.X, origin.Y, 0); }
        if (region is { } r) PushClip(r);
        return moved;
    }

    private static void BeginBlending()
    {
        // Plain alpha blending would also blend the surface's own alpha, leaving see-through fringes
        // around every soft edge (light halos in screenshots, dark ones in the window).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void EndPass(bool moved)
    {
        Raylib.EndBlendMode();
        if (_grayActive) { Raylib.EndShaderMode(); _grayActive = false; }
        if (_clips.Count > 0) { Raylib.EndScissorMode(); _clips.Clear(); }
        if (moved) Rlgl.PopMatrix();
    }

    private Vector2 _origin;

    private GGraph? _background;
    // Surface pixels per design unit: text picks its atlas by the size it really has on screen.
    private float _scale = 1;

    /// <summary>
    /// The first object that would be drawn (none when a grayed component comes first), and whether
    /// a clipping component holds it.
    /// </summary>
    private static (GObject Leaf, Matrix3x2 Matrix, float Alpha, bool Clipped)? FirstLeaf(GComponent c, in Matrix3x2 parent, float alpha = 1, bool clipped = false)
    {
        var children = c.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i];
            if (o.IsDisposed || !o.IsShown || o.Alpha * alpha < 0.004f) continue;
            var m = o.LocalMatrix * parent;
            if (o is GComponent sub)
            {
                if (sub.Grayed) return null;
                if (sub.Children.Count == 0) continue;
                return FirstLeaf(sub, m, alpha * o.Alpha, clipped || sub.ClipContent);
            }
            if (o is GGraph { Shape: GraphShape.Empty }) continue;
            return o.Grayed ? null : (o, m, alpha * o.Alpha, clipped);
        }
        return null;
    }

    /// <summary>
    /// Whether the first object drawn hides all of <paramref name="region"/> (a screen's picture,
    /// opaque there): clearing the region first would be filled over to the last pixel, and under
    /// software GL a clear limited to a region costs as much as drawing it.
    /// </summary>
    private bool FirstHides((GObject Leaf, Matrix3x2 Matrix, float Alpha, bool Clipped)? first, Rectangle region)
    {
        if (first is not { Clipped: false } f || f.Alpha < 1) return false;
        Rectangle? local = f.Leaf switch
        {
            GImage img when img.FillMethod == FillMethod.None || img.FillAmount >= 1 => SolidLocal(img.Src, new Rectangle(0, 0, img.Width, img.Height), img.Color, f.Alpha),
            GLoader l when (l.FillMethod == FillMethod.None || l.FillAmount >= 1) && _textures.Get(LoaderPicture(l)) is { } t => SolidLocal(LoaderPicture(l), LoaderBox(l, t), l.Color, f.Alpha),
            GMovieClip clip => SolidLocal(ShownPicture(clip, clip.CurrentFrameSrc), new Rectangle(0, 0, clip.Width, clip.Height), clip.Color, f.Alpha),
            _ => null,
        };
        return local is { } box && WholePixels(f.Matrix, box) is { } solid
            && solid.X <= region.X && solid.Y <= region.Y && solid.X + solid.Width >= region.X + region.Width && solid.Y + solid.Height >= region.Y + region.Height;
    }

    private static bool IsBackground(GGraph g, in Matrix3x2 m, float alpha, float scale)
    {
        if (g.Shape != GraphShape.Rect || g.FillColor.A != 255 || alpha < 1 || (g.LineSize > 0 && g.LineColor.A > 0)) return false;
        if (m.M12 != 0 || m.M21 != 0) return false;
        var b = Bounds(m, g.Width, g.Height);
        return b.X <= 0 && b.Y <= 0 && b.X + b.Width >= GRoot.DesignWidth * scale - 0.5f && b.Y + b.Height >= GRoot.DesignHeight * scale - 0.5f;
    }

    private void DrawObject(GObject o, in Matrix3x2 parent, float parentAlpha, bool grayed)
    {
        if (o.IsDisposed || !o.IsShown) return;
        var alpha = parentAlpha * Math.Clamp(o.Alpha, 0f, 1f);
        if (alpha < 0.004f) return;
        var m = o.LocalMatrix * parent;
        if (_region is { } region && o is not GComponent && (o == _fromBackdrop || _leaves.TryGetValue(o, out var known) && !Overlaps(known.Bounds, region))) return;
        if (_onlyLeaf != null && o is not GComponent && o != _onlyLeaf) return;
        var startsGray = o.Grayed && !grayed;
        if (startsGray) SetGray(true);
        grayed |= o.Grayed;

        switch (o)
        {
            case GComponent c:
                var look = _look;
                if (look == Look.None) _look = LookOf(c);
                DrawComponent(c, m, alpha, grayed);
                _look = look;
                break;
            case GGraph g:
                if (g.Shape != GraphShape.Empty && g != _background) { Begin(m); DrawGraph(g, alpha); End(); }
                break;
            case GImage img:
                if (_textures.Get(img.Src) is { } t)
                {
                    Begin(m);
                    DrawPicture(t, new Rectangle(0, 0, img.Width, img.Height), Tint(img.Color, alpha), img.FillMethod, DrawnFill(img, img.FillMethod, img.FillAmount), img.FillOrigin, img.FillClockwise);
                    End();
                }
                break;
            case GLoader l:
                Begin(m);
                DrawLoader(l, alpha);
                End();
                break;
            case GMovieClip clip:
                if (_textures.Get(ShownPicture(clip, clip.CurrentFrameSrc)) is { } ft)
                {
                    Begin(m);
                    DrawPart(ft, new Rectangle(0, 0, ft.Width, ft.Height), new Rectangle(0, 0, clip.Width, clip.Height), Tint(clip.Color, alpha));
                    End();
                }
                break;
            case GTextField tf:
                Begin(m);
                DrawText(tf, alpha);
                End();
                break;
        }
        if (startsGray) SetGray(false);
    }

    private void DrawComponent(GComponent c, in Matrix3x2 m, float alpha, bool grayed)
    {
        var clipped = c.ClipContent;
        if (clipped)
        {
            var r = Bounds(m, c.Width, c.Height);
            if (_clips.Count > 0) r = Intersect(r, _clips[^1]);
            if (r.Width <= 0 || r.Height <= 0) return;
            PushClip(r);
        }
        var children = c.Children;
        for (var i = 0; i < children.Count; i++) DrawObject(children[i], m, alpha, grayed);
        if (clipped) PopClip();
    }

    private void DrawGraph(GGraph g, float alpha)
    {
        float w = g.Width, h = g.Height;
        var fill = Tint(g.FillColor, alpha);
        var line = Tint(g.LineColor, alpha);
        var ls = g.LineSize;
        switch (g.Shape)
        {
            case GraphShape.Rect:
                if (fill.A > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, w, h), fill);
                if (ls > 0 && line.A > 0) Raylib.DrawRectangleLinesEx(new Rectangle(0, 0, w, h), ls, line);
                break;
            case GraphShape.RoundRect:
                {
                    var rect = new Rectangle(0, 0, w, h);
                    var shortSide = MathF.Min(w, h);
                    var roundness = shortSide > 0 ? Math.Clamp(2 * g.CornerRadius / shortSide, 0f, 1f) : 0f;
                    var segments = Math.Clamp((int)(g.CornerRadius / 3), 4, 12);
                    if (fill.A > 0) Raylib.DrawRectangleRounded(rect, roundness, segments, fill);
                    if (ls > 0 && line.A > 0)
                    {
                        // The outline is drawn inside the box, like the plain rectangle's.
                        var inner = new Rectangle(ls / 2, ls / 2, w - ls, h - ls);
                        var innerShort = MathF.Min(inner.Width, inner.Height);
                        var r2 = innerShort > 0 ? Math.Clamp(2 * Math.Max(0, g.CornerRadius - ls / 2) / innerShort, 0f, 1f) : 0f;
                        Raylib.DrawRectangleRoundedLinesEx(inner, r2, segments, ls, line);
                    }
                    break;
                }
            case GraphShape.Ellipse:
                {
                    var rx = w / 2; var ry = h / 2;
                    if (rx <= 0 || ry <= 0) break;
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(rx, ry, 0);
                    Rlgl.Scalef(1, ry / rx, 1);
                    var segs = Math.Clamp((int)(MathF.Max(rx, ry) / 2), 24, 72);
                    if (fill.A > 0) Raylib.DrawCircleSector(Vector2.Zero, rx, 0, 360, segs, fill);
                    if (ls > 0 && line.A > 0) Raylib.DrawRing(Vector2.Zero, MathF.Max(0, rx - ls), rx, 0, 360, segs, line);
                    Rlgl.PopMatrix();
                    break;
                }
        }
    }

    private void DrawLoader(GLoader l, float alpha)
    {
        if (_textures.Get(LoaderPicture(l)) is not { } t) return;
        DrawPicture(t, LoaderBox(l, t), Tint(l.Color, alpha), l.FillMethod, DrawnFill(l, l.FillMethod, l.FillAmount), l.FillOrigin, l.FillClockwise);
    }

    /// <summary>
    /// The picture a loader shows: its own, or while that is still being decoded the one it showed
    /// before, so that a new monster or background replaces the old one instead of leaving a gap.
    /// </summary>
    private string? LoaderPicture(GLoader l) => ShownPicture(l, l.Content is { } clip ? clip.CurrentFrameSrc : l.Url);

    /// <summary>
    /// The picture <paramref name="o"/> shows for <paramref name="want"/>: while that is still being
    /// decoded on the worker, the one it showed before (a clip's previous frame, a loader's old picture).
    /// </summary>
    private string? ShownPicture(GObject o, string? want)
    {
        var shown = _shown.GetValue(o, static _ => new StrongBox<string?>());
        if (_textures.Get(want) != null || !_textures.Pending(want)) return shown.Value = want;
        return shown.Value != null && _textures.Get(shown.Value) != null ? shown.Value : want;
    }

    private readonly ConditionalWeakTable<GObject, StrongBox<string?>> _shown = new();

    /// <summary>Where a loader puts its picture, in its own coordinates.</summary>
    private static Rectangle LoaderBox(GLoader l, in Picture t)
    {
        float w = l.Width, h = l.Height, tw = t.Width, th = t.Height;
        switch (l.Fill)
        {
            case LoaderFill.ScaleFree:
                return new Rectangle(0, 0, w, h);
            case LoaderFill.Scale:
                {
                    var s = MathF.Min(w / tw, h / th);
                    return new Rectangle((w - tw * s) / 2, (h - th * s) / 2, tw * s, th * s);
                }
            default:
                return new Rectangle(MathF.Round((w - tw) / 2), MathF.Round((h - th) / 2), tw, th);
        }
    }

    /// <summary>A picture in <paramref name="dst"/>, of which only the filled part shows.</summary>
    private void DrawPicture(in Picture t, Rectangle dst, RColor tint, FillMethod method, float amount, int origin, bool clockwise)
    {
        float tw = t.Width, th = t.Height;
        if (method == FillMethod.None || amount >= 1)
        {
            DrawPart(t, new Rectangle(0, 0, tw, th), dst, tint);
            return;
        }
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    var fromRight = origin == 1;
                    var sw = tw * amount; var dw = dst.Width * amount;
                    DrawPart(t, new Rectangle(fromRight ? tw - sw : 0, 0, sw, th),
                        new Rectangle(fromRight ? dst.X + dst.Width - dw : dst.X, dst.Y, dw, dst.Height), tint);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var fromBottom = origin == 1;
                    var sh = th * amount; var dh = dst.Height * amount;
                    DrawPart(t, new Rectangle(0, fromBottom ? th - sh : 0, tw, sh),
                        new Rectangle(dst.X, fromBottom ? dst.Y + dst.Height - dh : dst.Y, dst.Width, dh), tint);
                    break;
                }
            case FillMethod.Radial360:
                DrawRadial(t, dst, tint, amount, origin, clockwise);
                break;
        }
    }

    /// <summary>
    /// Draws the part <paramref name="src"/> (in the picture's own pixels) of a picture stretched over
    /// <paramref name="dst"/>. Only the parts its texture holds are drawn: the rest of the picture is
    /// transparent, so leaving it out draws the same.
    /// </summary>
    private static void DrawPart(in Picture p, Rectangle src, Rectangle dst, RColor tint)
    {
        if (src.Width <= 0 || src.Height <= 0) return;
        var k = p.Texels;
        Span<Span> xs = stackalloc Span[2];
        Span<Span> ys = stackalloc Span[2];
        int nx = Spans(k.X, k.Width, p.Width, src.X, src.X + src.Width, xs), ny = Spans(k.Y, k.Height, p.Height, src.Y, src.Y + src.Height, ys);
        float sx = dst.Width / src.Width, sy = dst.Height / src.Height;
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < ny; j++)
            {
                var (x, y) = (xs[i], ys[j]);
                // Sides that are not cut keep the destination as given, to the last bit.
                float dx0 = x.From == src.X ? dst.X : dst.X + (x.From - src.X) * sx;
                float dy0 = y.From == src.Y ? dst.Y : dst.Y + (y.From - src.Y) * sy;
                var dw = x.From == src.X && x.To == src.X + src.Width ? dst.Width : dst.X + (x.To - src.X) * sx - dx0;
                var dh = y.From == src.Y && y.To == src.Y + src.Height ? dst.Height : dst.Y + (y.To - src.Y) * sy - dy0;
                Raylib.DrawTexturePro(p.Texture, new Rectangle(x.From - x.Origin, y.From - y.Origin, x.To - x.From, y.To - y.From),
                    new Rectangle(dx0, dy0, dw, dh), Vector2.Zero, 0, tint);
            }
    }

    /// <summary>A stretch of a picture (its pixels) whose texels the texture holds, and where in the picture the texture starts for it.</summary>
    private readonly record struct Span(float From, float To, float Origin);

    /// <summary>
    /// Along one axis: the stretches of [<paramref name="lo"/>, <paramref name="hi"/>) inside the picture
    /// (0 … <paramref name="size"/>) that the held texels [<paramref name="start"/>, start + length) cover,
    /// counting that they repeat every <paramref name="size"/> (held texels may reach past an edge). At most two.
    /// </summary>
    private static int Spans(float start, float length, int size, float lo, float hi, Span<Span> spans)
    {
        var n = 0;
        if (length <= 0) return 0;
        for (var k = -1; k <= 1 && n < spans.Length; k++)
        {
            var origin = start + k * size;
            float a = MathF.Max(lo, MathF.Max(0, origin)), b = MathF.Min(hi, MathF.Min(size, origin + length));
            if (b > a) spans[n++] = new Span(a, b, origin);
        }
        return n;
    }

    /// <summary>The pie of the picture that a clock hand sweeps from the origin through amount × 360°.</summary>
    private void DrawRadial(in Picture t, Rectangle dst, RColor tint, float amount, int origin, bool clockwise)
    {
        float hw = dst.Width / 2, hh = dst.Height / 2;
        if (hw <= 0 || hh <= 0) return;
        var k = t.Texels;
        if (k.Width <= 0 || k.Height <= 0) return;
        var center = new Vector2(dst.X + hw, dst.Y + hh);
        // Angles run clockwise on screen from 12 o'clock.
        var start = (origin & 3) * MathF.PI / 2;
        var sweep = amount * 2 * MathF.PI;
        float a0 = clockwise ? start : start - sweep, a1 = clockwise ? start + sweep : start;
        var n = 0;
        _pie[n++] = Edge(a0, hw, hh);
        var corner = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, 2 * MathF.PI - corner };
        // Walk the rectangle's corners between the two hands (angles may lie below zero).
        for (var turn = -2 * MathF.PI; turn <= 2 * MathF.PI; turn += 2 * MathF.PI)
            foreach (var c in corners)
            {
                var a = c + turn;
                if (a > a0 && a < a1 && n < _pie.Length - 1) _pie[n++] = Edge(a, hw, hh);
            }
        _pie[n++] = Edge(a1, hw, hh);

        var whole = k.X == 0 && k.Y == 0 && k.Width == t.Width && k.Height == t.Height;
        // Quads with a repeated corner: switching the batch to triangles would drop the texture.
        Rlgl.CheckRenderBatchLimit(4 * (n - 1) * (whole ? 1 : 20));
        Rlgl.SetTexture(t.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        if (whole)
            for (var i = 0; i + 1 < n; i++)
            {
                Vertex(center, hw, hh, Vector2.Zero);
                Vertex(center, hw, hh, _pie[i + 1]);
                Vertex(center, hw, hh, _pie[i]);
                Vertex(center, hw, hh, _pie[i]);
            }
        else
        {
            // A cropped picture: each wedge is cut to the parts where the texels are (elsewhere it is
            // transparent). Texture coordinates stay the same affine map of the position, so the cut
            // wedges sample as the whole ones did.
            float sx = dst.Width / t.Width, sy = dst.Height / t.Height;
            Span<Span> xs = stackalloc Span[2];
            Span<Span> ys = stackalloc Span[2];
            int nx = Spans(k.X, k.Width, t.Width, 0, t.Width, xs), ny = Spans(k.Y, k.Height, t.Height, 0, t.Height, ys);
            Span<Vector2> poly = stackalloc Vector2[8];
            Span<Vector2> spare = stackalloc Vector2[8];
            for (var a = 0; a < nx; a++)
                for (var b = 0; b < ny; b++)
                {
                    var (x, y) = (xs[a], ys[b]);
                    var box = new Rectangle(dst.X + x.From * sx, dst.Y + y.From * sy, (x.To - x.From) * sx, (y.To - y.From) * sy);
                    for (var i = 0; i + 1 < n; i++)
                    {
                        poly[0] = center; poly[1] = center + _pie[i]; poly[2] = center + _pie[i + 1]; // the winding of the whole fan: the other side is culled
                        var m = ClipToBox(poly, 3, spare, box);
                        for (var j = 1; j + 1 < m; j++)
                        {
                            CroppedVertex(poly[0], dst, t, x.Origin, y.Origin);
                            CroppedVertex(poly[j + 1], dst, t, x.Origin, y.Origin);
                            CroppedVertex(poly[j], dst, t, x.Origin, y.Origin);
                            CroppedVertex(poly[j], dst, t, x.Origin, y.Origin);
                        }
                    }
                }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Cuts the convex polygon in the first <paramref name="count"/> points of <paramref name="poly"/> to
    /// <paramref name="box"/> (edge by edge) and returns how many points it has now, in <paramref name="poly"/>.
    /// </summary>
    internal static int ClipToBox(Span<Vector2> poly, int count, Span<Vector2> spare, Rectangle box)
    {
        float x0 = box.X, y0 = box.Y, x1 = box.X + box.Width, y1 = box.Y + box.Height;
        for (var side = 0; side < 4 && count > 0; side++)
        {
            var m = 0;
            for (var i = 0; i < count; i++)
            {
                Vector2 a = poly[i], b = poly[(i + 1) % count];
                float da = Inside(a, side, x0, y0, x1, y1), db = Inside(b, side, x0, y0, x1, y1);
                if (da >= 0) spare[m++] = a;
                if ((da >= 0) != (db >= 0)) spare[m++] = a + (b - a) * (da / (da - db));
            }
            spare[..m].CopyTo(poly);
            count = m;
        }
        return count;
    }

    // How far inside one side of the box a point lies (negative: outside).
    private static float Inside(Vector2 p, int side, float x0, float y0, float x1, float y1) => side switch
    {
        0 => p.X - x0,
        1 => x1 - p.X,
        2 => p.Y - y0,
        _ => y1 - p.Y,
    };

    private static void CroppedVertex(Vector2 pos, Rectangle dst, in Picture t, float originX, float originY)
    {
        var k = t.Texels;
        Rlgl.TexCoord2f(((pos.X - dst.X) / dst.Width * t.Width - originX) / k.Width, ((pos.Y - dst.Y) / dst.Height * t.Height - originY) / k.Height);
        Rlgl.Vertex2f(pos.X, pos.Y);
    }

    private static Vector2 Edge(float angle, float hw, float hh)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    private static void Vertex(Vector2 center, float hw, float hh, Vector2 offset)
    {
        Rlgl.TexCoord2f((offset.X + hw) / (2 * hw), (offset.Y + hh) / (2 * hh));
        Rlgl.Vertex2f(center.X + offset.X, center.Y + offset.Y);
    }

    private void DrawText(GTextField tf, float alpha)
    {
        var input = tf as GTextInput;
        var text = tf.Text;
        var color = tf.Color;
        var prompt = false;
        if (text.Length == 0 && input != null && input.PromptText.Length > 0)
        {
            text = input.PromptText;
            prompt = true;
        }
        if (text.Length > 0)
        {
            var layout = _layouts.GetValue(tf, static _ => new TextLayout());
            var atlasFor = _fonts.For(tf.FontSize * _scale, text);
            if (!layout.Matches(text, tf, atlasFor)) layout.Build(text, tf, atlasFor, _fonts);
            var atlas = layout.Atlas!.Texture;
            var a = prompt ? alpha * 0.45f : alpha;
            if (tf.StrokeSize > 0 && !prompt)
            {
                var stroke = Tint(tf.StrokeColor, a);
                var s = tf.StrokeSize;
                for (var k = 0; k < 8; k++)
                {
                    var ang = k * MathF.PI / 4;
                    Glyphs(layout, atlas, MathF.Cos(ang) * s, MathF.Sin(ang) * s, stroke);
                }
            }
            var fill = Tint(color, a);
            Glyphs(layout, atlas, 0, 0, fill);
            if (tf.Bold) Glyphs(layout, atlas, MathF.Max(1, tf.FontSize / 28), 0, fill);
            if (input is { Focused: true } && !prompt) Caret(layout.EndX, layout.EndY, layout.LineHeight, fill);
            else if (input is { Focused: true }) Caret(0, layout.EndY, layout.LineHeight, Tint(color, alpha));
        }
        else if (input is { Focused: true })
        {
            var lh = MathF.Ceiling(tf.FontSize * 1.3f);
            var y = tf.VerticalAlign switch { VertAlignType.Middle => (tf.Height - lh) / 2, VertAlignType.Bottom => tf.Height - lh, _ => 0f };
            var x = tf.Align switch { AlignType.Center => tf.Width / 2, AlignType.Right => tf.Width - 2, _ => 0f };
            Caret(x, y, lh, Tint(color, alpha));
        }
    }

    private void Caret(float x, float y, float lineHeight, RColor color)
    {
        if ((long)(Now * 2) % 2 == 1) return;
        Raylib.DrawRectangleRec(new Rectangle(x + 1, y + lineHeight * 0.12f, 2, lineHeight * 0.76f), color);
    }

    private static void Glyphs(TextLayout layout, Texture2D atlas, float dx, float dy, RColor color)
    {
        var src = layout.Src;
        var dst = layout.Dst;
        for (var i = 0; i < layout.Count; i++)
        {
            var d = dst[i];
            d.X += dx; d.Y += dy;
            Raylib.DrawTexturePro(atlas, src[i], d, Vector2.Zero, 0, color);
        }
    }

    /// <summary>Draws the following in the object's own coordinates.</summary>
    private void Begin(in Matrix3x2 m)
    {
        var f = _matrix;
        f[0] = m.M11; f[1] = m.M12; f[4] = m.M21; f[5] = m.M22; f[12] = m.M31; f[13] = m.M32;
        Rlgl.PushMatrix();
        fixed (float* p = f) Rlgl.MultMatrixf(p);
    }

    private static void End() => Rlgl.PopMatrix();

    private void SetGray(bool on)
    {
        if (_gray.Id == 0 || on == _grayActive) return;
        if (on) Raylib.BeginShaderMode(_gray);
        else Raylib.EndShaderMode();
        _grayActive = on;
    }

    private void PushClip(Rectangle r)
    {
        _clips.Add(r);
        Scissor(r);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips[^1]);
    }

    private void Scissor(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X + _origin.X), y0 = (int)MathF.Floor(r.Y + _origin.Y);
        int x1 = (int)MathF.Ceiling(r.X + _origin.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + _origin.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The axis-aligned box, on the surface, of a local box under <paramref name="m"/>.</summary>
    private static Rectangle Bounds(in Matrix3x2 m, float w, float h)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(w, 0), m);
        var c = Vector2.Transform(new Vector2(0, h), m);
        var d = Vector2.Transform(new Vector2(w, h), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X); var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width); var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private enum Look { None, Hover, Pressed }

    // The look of the button being drawn: everything inside a hovered button is lit a little,
    // inside a pressed one darkened, so every button answers the pointer without its own pictures.
    private Look _look;

    private static Look LookOf(GComponent c) =>
        c is GButton { Enabled: true, Grayed: false } b ? b.Pressed ? Look.Pressed : b.Hovered ? Look.Hover : Look.None : Look.None;

    private RColor Tint(UColor c, float alpha)
    {
        var a = (byte)(c.A * alpha + 0.5f);
        return _look switch
        {
            Look.Hover => new((byte)(c.R + (255 - c.R) * 0.2f), (byte)(c.G + (255 - c.G) * 0.2f), (byte)(c.B + (255 - c.B) * 0.2f), a),
            Look.Pressed => new((byte)(c.R * 0.72f), (byte)(c.G * 0.72f), (byte)(c.B * 0.72f), a),
            _ => new(c.R, c.G, c.B, a),
        };
    }

    private static Shader LoadGrayShader()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(GrayShader + "\0");
        fixed (byte* fs = bytes)
        {
            var shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Tapblade.Engine.Log.Warn("Gray-out shader unavailable; grayed controls are drawn in colour");
                return default;
            }
            return shader;
        }
    }

    public void Dispose()
    {
        ReleaseBackdrop();
        _textures.Dispose();
        if (_gray.Id != 0) Raylib.UnloadShader(_gray);
        _gray = default;
    }
}
