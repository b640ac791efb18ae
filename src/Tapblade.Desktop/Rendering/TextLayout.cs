using System.Text;
using Raylib_cs;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Ui;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// A text laid out once into glyph quads (atlas rectangle, box in the text field's coordinates),
/// aligned in its box and wrapped at its width. Rebuilt only when the text or its box changes.
/// </summary>
internal sealed class TextLayout
{
    // Characters that never begin a line; a wrap keeps them on the line before.
    private const string NoLineStart = "，。！？：；、）】》…”’,.!?:;)]}%";

    public Rectangle[] Src = new Rectangle[32];
    public Rectangle[] Dst = new Rectangle[32];
    public int Count;
    public FontAtlas? Atlas;
    /// <summary>Where a caret after the last character goes (top of the line, in the box).</summary>
    public float EndX, EndY, LineHeight;
    /// <summary>Lines the text took and the pen width of the widest, in the text field's units.</summary>
    public int LineCount;
    public float WidestLine;
    /// <summary>The font size drawn: the field's, or smaller for a shrinking caption that was too wide.</summary>
    public float Size => _size;
    /// <summary>How far punctuation kept at a wrapped line's end (it never begins a line) hangs past the width.</summary>
    public float Hanging;
    /// <summary>Characters of the text the atlas had no glyph for, drawn as "?" (none in a finished text).</summary>
    public readonly List<int> Replaced = new();

    private string? _text;
    private float _size, _asked, _width, _height;
    private bool _shrink;
    private AlignType _align;
    private VertAlignType _valign;
    private bool _singleLine;
    private int[] _line = new int[32];
    private float[] _lineWidth = new float[8];

    public bool Matches(string text, GTextField f, FontAtlas atlas) =>
        ReferenceEquals(text, _text) && ReferenceEquals(atlas, Atlas) && _asked == f.FontSize && _shrink == f.ShrinkToFit && _width == f.Width && _height == f.Height
        && _align == f.Align && _valign == f.VerticalAlign && _singleLine == f.SingleLine;

    public void Build(string text, GTextField f, FontAtlas atlas, GameFonts? fonts)
    {
        _text = text; _asked = _size = f.FontSize; _width = f.Width; _height = f.Height;
        _align = f.Align; _valign = f.VerticalAlign; _singleLine = f.SingleLine; _shrink = f.ShrinkToFit;
        Atlas = atlas;
        var scale = _size / atlas.BaseSize;
        if (_shrink && _singleLine && _width > 0)
        {
            var natural = NaturalWidth(text, atlas) * scale;
            if (natural > _width)
            {
                _size *= _width / natural;
                scale = _size / atlas.BaseSize;
            }
        }
        LineHeight = MathF.Ceiling(_size * 1.3f);
        Count = 0;
        Hanging = 0;
        Replaced.Clear();
        var line = 0;
        var x = 0f;
        var lineStart = 0;       // first glyph of the current line
        var breakAfter = -1;     // glyph after which the current line may wrap (a space or a CJK character)
        var breakX = 0f;
        var wrap = !_singleLine && _width > 0;

        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                SetLineWidth(line, x);
                line++; x = 0; lineStart = Count; breakAfter = -1;
                continue;
            }
            if (cp == '\r') continue;
            if (!atlas.TryGetGlyph(cp, out var rec, out var ox, out var oy, out var adv))
            {
                // Shown as "?" until the atlas has it (next frame, when a font has the character).
                fonts?.Request(cp);
                Replaced.Add(cp);
                if (!atlas.TryGetGlyph('?', out rec, out ox, out oy, out adv)) continue;
            }
            var advance = adv * scale;
            var keptOn = cp < 0x10000 && NoLineStart.Contains((char)cp);
            if (wrap && x > 0 && x + advance > _width && keptOn) Hanging = MathF.Max(Hanging, x + advance - _width);
            if (wrap && x > 0 && x + advance > _width && !keptOn)
            {
                if (cp == ' ') { SetLineWidth(line, x); line++; x = 0; lineStart = Count; breakAfter = -1; continue; }
                // A Latin word moves whole to the next line when the line has a place to break; a
                // word is everything between spaces, so "1.052E+8" or "ATK+5" never splits at a sign.
                var latin = cp < 0x2E80;
                if (latin && breakAfter >= lineStart && breakAfter < Count - 1)
                {
                    SetLineWidth(line, breakX);
                    line++;
                    var shift = -1f;
                    for (var i = breakAfter + 1; i < Count; i++)
                    {
                        if (shift < 0) shift = Dst[i].X - DstOffsetOf(i);
                        Dst[i].X -= shift;
                        _line[i] = line;
                    }
                    x -= shift;
                    lineStart = breakAfter + 1;
                }
                else
                {
                    SetLineWidth(line, x);
                    line++; x = 0; lineStart = Count;
                }
                breakAfter = -1;
            }
            if (cp != ' ')
            {
                Grow(Count + 1);
                Src[Count] = rec;
                Dst[Count] = new Rectangle(x + ox * scale, oy * scale, rec.Width * scale, rec.Height * scale);
                _penOffset[Count] = ox * scale;
                _line[Count] = line;
                Count++;
            }
            x += advance;
            if (cp == ' ' || cp >= 0x2E80) { breakAfter = Count - 1; breakX = cp == ' ' ? x - advance : x; }
        }
        SetLineWidth(line, x);
        var lines = line + 1;
        LineCount = lines;
        WidestLine = 0;
        for (var l = 0; l < lines; l++) WidestLine = MathF.Max(WidestLine, _lineWidth[l]);

        var total = lines * LineHeight;
        var top = _valign switch
        {
            VertAlignType.Middle => (_height - total) / 2,
            VertAlignType.Bottom => _height - total,
            _ => 0f,
        };
        var inset = (LineHeight - _size) / 2;
        for (var i = 0; i < Count; i++)
        {
            var l = _line[i];
            Dst[i].X += AlignOffset(_lineWidth[l]);
            Dst[i].Y += top + l * LineHeight + inset;
        }
        EndX = AlignOffset(_lineWidth[line]) + _lineWidth[line];
        EndY = top + line * LineHeight;
    }

    private float[] _penOffset = new float[32];

    /// <summary>The widest line's advance at the atlas size, unwrapped.</summary>
    private static float NaturalWidth(string text, FontAtlas atlas)
    {
        float widest = 0, x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { widest = MathF.Max(widest, x); x = 0; continue; }
            if (atlas.TryGetGlyph(rune.Value, out _, out _, out _, out var adv) || atlas.TryGetGlyph('?', out _, out _, out _, out adv)) x += adv;
        }
        return MathF.Max(widest, x);
    }

    // The glyph's pen position is its box minus its bearing; a moved word starts at pen 0.
    private float DstOffsetOf(int i) => _penOffset[i];

    private float AlignOffset(float lineWidth) => _align switch
    {
        AlignType.Center => MathF.Round((_width - lineWidth) / 2),
        AlignType.Right => _width - lineWidth,
        _ => 0f,
    };

    private void SetLineWidth(int line, float width)
    {
        if (line >= _lineWidth.Length) Array.Resize(ref _lineWidth, _lineWidth.Length * 2);
        _lineWidth[line] = width;
    }

    private void Grow(int n)
    {
        if (n <= Src.Length) return;
        var size = Src.Length * 2;
        Array.Resize(ref Src, size);
        Array.Resize(ref Dst, size);
        Array.Resize(ref _line, size);
        Array.Resize(ref _penOffset, size);
    }
}
