using System.Globalization;

namespace Tapblade.Engine.Ui;

/// <summary>An 8-bit RGBA colour as the layouts and the renderer use it.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParse(hex, out var c)) throw new FormatException($"Not a colour: '{hex}' (expected #RRGGBB or #RRGGBBAA)");
        return c;
    }

    public static bool TryParse(string? hex, out Color color)
    {
        color = White;
        if (hex == null || hex.Length is not (7 or 9) || hex[0] != '#') return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => ToHex();
}

public enum GraphShape { Empty, Rect, RoundRect, Ellipse }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>How a loader fits its picture: natural size centred, fit keeping aspect and centred, or stretched.</summary>
public enum LoaderFill { None, Scale, ScaleFree }

public enum AlignType { Left, Center, Right }

public enum VertAlignType { Top, Middle, Bottom }

/// <summary>Keys a host forwards to the focused text input.</summary>
/// <summary>
/// Keys the UI hears. Backspace, Enter and Escape serve text inputs and dialogs; the others are
/// shortcuts that reach <see cref="GRoot.KeyPressed"/> only while no text input is focused.
/// </summary>
public enum UiKey { Backspace, Enter, Escape, Digit1, Digit2, Digit3, Digit4, Digit5, Space, X, Help }

/// <summary>What a button does when clicked: nothing more, flip its selection, or select its page.</summary>
public enum ButtonMode { Common, Check, Radio }

public enum ListLayout { SingleColumn, SingleRow, FlowHorizontal }

public enum ProgressTitleType { Percent, ValueAndMax, Value, Max }

/// <summary>Which of a child's sides follow its parent's size.</summary>
public enum StretchMode { None, Width, Height, Both }
