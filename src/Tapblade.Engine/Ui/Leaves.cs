using System.Text;

namespace Tapblade.Engine.Ui;

/// <summary>A drawn shape; an empty graph is an invisible marker (an emitter position) that catches nothing.</summary>
public class GGraph : GObject
{
    private GraphShape _shape = GraphShape.Empty;
    private Color _fill = Color.White, _line = Color.Black;
    private float _lineSize, _cornerRadius;

    public GraphShape Shape { get => _shape; set => Set(ref _shape, value); }
    public Color FillColor { get => _fill; set => Set(ref _fill, value); }
    public Color LineColor { get => _line; set => Set(ref _line, value); }
    public float LineSize { get => _lineSize; set => Set(ref _lineSize, value); }
    public float CornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }

    public void DrawRect(float lineSize, Color line, Color fill)
    {
        Shape = GraphShape.Rect; LineSize = lineSize; LineColor = line; FillColor = fill;
    }

    protected internal override bool HitTestLocal(float x, float y) => Shape != GraphShape.Empty && base.HitTestLocal(x, y);
}

/// <summary>A tinted picture that may show only part of itself (cool-down masks, bars).</summary>
public abstract class GPictureObject : GObject
{
    private float _fillAmount = 1;
    private Color _color = Color.White;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private bool _fillClockwise = true;

    public Color Color { get => _color; set => Set(ref _color, value); }
    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }

    /// <summary>0 … 1 of the picture shown by the fill method.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
    }

    /// <summary>Where the fill starts: 0 left/top/12 o'clock, 1 right/bottom/3 o'clock, 2 6 o'clock, 3 9 o'clock.</summary>
    public int FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }
    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }
}

/// <summary>A picture by resource path, stretched to the box.</summary>
public class GImage : GPictureObject
{
    private string? _src;

    public string? Src { get => _src; set => Set(ref _src, value); }
}

/// <summary>
/// A box showing a picture by resource path or an animation of the package. With an animation,
/// <see cref="Content"/> holds the clip and the renderer draws its current frame in the loader's box.
/// </summary>
public class GLoader : GPictureObject
{
    private string? _url;
    private LoaderFill _fill = LoaderFill.Scale;

    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value;
            Content?.Dispose();
            Content = value != null && value.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal)
                ? UIPackage.CreateMovieClip(value)
                : null;
            if (Content != null) Content.ShownBy = this; // its frames are this loader's picture
            MarkChanged();
            Content?.Play();
        }
    }

    /// <summary>Same as <see cref="Url"/> (buttons and lists speak of icons).</summary>
    public string? Icon { get => Url; set => Url = value; }

    public LoaderFill Fill { get => _fill; set => Set(ref _fill, value); }

    /// <summary>The animation shown, when the url names a package movie clip; it starts looping when set.</summary>
    public GMovieClip? Content { get; private set; }

    public override void Dispose()
    {
        if (IsDisposed) return;
        Content?.Dispose();
        base.Dispose();
    }
}

/// <summary>
/// A text. With <see cref="TemplateVars"/> set, "{name=default}" in the assigned text is a variable:
/// <see cref="SetVar"/> collects values and <see cref="FlushVars"/> shows them; unknown variables
/// show their default. Labels do not catch the pointer unless made touchable.
/// </summary>
public class GTextField : GObject
{
    private string _raw = "";
    private string _shown = "";
    private readonly Dictionary<string, string> _vars = new();

    public GTextField() => Touchable = false;

    /// <summary>The displayed text (variables resolved). Setting it stores the template.</summary>
    public virtual string Text
    {
        get => _shown;
        set
        {
            _raw = value ?? "";
            Refresh();
        }
    }

    /// <summary>The text as assigned, with its variables unresolved.</summary>
    public string RawText => _raw;

    private float _fontSize = 26, _strokeSize;
    private Color _color = Color.White, _strokeColor = Color.Black;
    private AlignType _align;
    private VertAlignType _valign;
    private bool _singleLine = true, _shrinkToFit, _bold;

    public bool TemplateVars { get; set; }
    internal DesignedText? TextDesign { get; set; }
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public Color Color { get => _color; set => Set(ref _color, value); }
    public AlignType Align { get => _align; set => Set(ref _align, value); }
    public VertAlignType VerticalAlign { get => _valign; set => Set(ref _valign, value); }
    public Color StrokeColor { get => _strokeColor; set => Set(ref _strokeColor, value); }
    public float StrokeSize { get => _strokeSize; set => Set(ref _strokeSize, value); }
    /// <summary>False wraps the text at the width.</summary>
    public bool SingleLine { get => _singleLine; set => Set(ref _singleLine, value); }
    /// <summary>A single line wider than the field is drawn smaller until it fits (a caption in a longer language).</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => Set(ref _shrinkToFit, value); }
    public bool Bold { get => _bold; set => Set(ref _bold, value); }

    public GTextField SetVar(string name, string value)
    {
        _vars[name] = value;
        return this;
    }

    /// <summary>Shows the values given to <see cref="SetVar"/>.</summary>
    public void FlushVars() => Refresh();

    public void ClearVars()
    {
        _vars.Clear();
        Refresh();
    }

    private void Refresh()
    {
        var shown = TemplateVars ? Resolve(_raw, _vars) : _raw;
        var same = shown == _shown;
        _shown = shown;
        if (!same) MarkChanged();
    }

    /// <summary>Replaces "{name=default}" and "{name}" by the value or the default; other braces stay.</summary>
    public static string Resolve(string template, IReadOnlyDictionary<string, string> vars)
    {
        if (template.IndexOf('{') < 0) return template;
        var sb = new StringBuilder(template.Length);
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('{', i);
            if (open < 0) { sb.Append(template, i, template.Length - i); break; }
            var close = template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            var body = template.AsSpan(open + 1, close - open - 1);
            var eq = body.IndexOf('=');
            var name = (eq < 0 ? body : body[..eq]).ToString();
            var def = eq < 0 ? "" : body[(eq + 1)..].ToString();
            if (name.Length == 0 || name.AsSpan().IndexOfAny('{', ' ') >= 0)
                sb.Append(template, open, close - open + 1);
            else
                sb.Append(vars.TryGetValue(name, out var v) ? v : def);
            i = close + 1;
        }
        return sb.ToString();
    }
}

/// <summary>
/// An editable single text. The host sends typed characters and keys to the focused input;
/// the caret is always at the end. <see cref="Changed"/> follows every edit, <see cref="Submitted"/> Enter.
/// </summary>
public class GTextInput : GTextField
{
    public GTextInput() => Touchable = true;

    private string _prompt = "";

    public string PromptText { get => _prompt; set => Set(ref _prompt, value); }
    internal DesignedText? PromptDesign { get; set; }
    public bool Focused => GRoot.Inst.FocusedInput == this;
    /// <summary>0 means no limit.</summary>
    public int MaxLength { get; set; }
    public bool Editable { get; set; } = true;

    public event Action<GTextInput>? Changed;
    public event Action<GTextInput>? Submitted;

    public void Focus() => GRoot.Inst.FocusedInput = this;

    internal void Type(string chars)
    {
        if (!Editable || string.IsNullOrEmpty(chars)) return;
        var sb = new StringBuilder(Text);
        foreach (var rune in chars.EnumerateRunes())
        {
            // Control characters (newlines, tabs, escapes) and direction overrides never enter a text.
            if (Rune.IsControl(rune) || SafeText.IsBidiControl(rune.Value)) continue;
            // The limit counts characters as a reader sees them: an emoji sequence or a letter with
            // its accents is one, so it is never cut in two.
            var before = sb.Length;
            sb.Append(rune.ToString());
            if (MaxLength > 0 && SafeText.Length(sb.ToString()) > MaxLength)
            {
                sb.Length = before;
                break;
            }
        }
        SetEdited(sb.ToString());
    }

    internal void Key(UiKey key)
    {
        switch (key)
        {
            case UiKey.Backspace when Editable && Text.Length > 0:
                // One character as a reader sees it goes: a whole emoji, a letter with its accents.
                var t = Text;
                var starts = System.Globalization.StringInfo.ParseCombiningCharacters(t);
                SetEdited(t[..starts[^1]]);
                break;
            case UiKey.Enter:
                UiSafe.Invoke(Submitted, this, "text submit");
                break;
            case UiKey.Escape:
                GRoot.Inst.FocusedInput = null;
                break;
        }
    }

    private void SetEdited(string value)
    {
        if (value == Text) return;
        Text = value;
        UiSafe.Invoke(Changed, this, "text change");
    }

    internal override void OnClickInternal(UiEvent e) => Focus();

    public override void Dispose()
    {
        if (IsDisposed) return;
        if (Focused) GRoot.Inst.FocusedInput = null;
        base.Dispose();
    }
}
