using System.Globalization;
using System.Text;

namespace Tapblade.Engine;

/// <summary>
/// Text from outside the game (service answers, typed names and codes, file contents) made safe
/// to log and to show: no control characters (so no forged log lines), no bidirectional overrides
/// or isolates (so no text that reads backwards), no lone surrogates, and, when cut, cut between
/// whole characters as a reader sees them (grapheme clusters), never inside an emoji or an accent.
/// </summary>
public static class SafeText
{
    /// <summary>
    /// <paramref name="text"/> without control, format-override and unpaired surrogate characters,
    /// runs of white space (line breaks and tabs included) as one space, at most
    /// <paramref name="maxCharacters"/> grapheme clusters (0: no limit).
    /// </summary>
    public static string Clean(string? text, int maxCharacters = 0)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        var space = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                space = false;
                continue;
            }
            if (char.IsSurrogate(c) || IsBidiControl(c)) continue;
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                // A control character (line break, tab, escape ...) becomes at most one space.
                if (!space && sb.Length > 0) sb.Append(' ');
                space = true;
                continue;
            }
            sb.Append(c);
            space = false;
        }
        var clean = sb.ToString().TrimEnd();
        return maxCharacters > 0 ? Cut(clean, maxCharacters) : clean;
    }

    /// <summary>For a log line: cleaned and at most 300 characters, with "…" when cut.</summary>
    public static string ForLog(string? text)
    {
        var clean = Clean(text);
        var cut = Cut(clean, 300);
        return cut.Length < clean.Length ? cut + "…" : cut;
    }

    /// <summary>
    /// A log message as it may stand in the log: every control character but the line break
    /// (an escape that would recolour a terminal, a carriage return that would hide a line),
    /// every direction override and every lone surrogate written out as "\u001b"; a line break
    /// starts an indented continuation, so no text from outside can pass for a log line of its own.
    /// </summary>
    public static string EscapeForLog(string message)
    {
        var i = 0;
        for (; i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsControl(c) && c != '\t' || IsBidiControl(c) || char.IsSurrogate(c)) break;
        }
        if (i == message.Length) return message;
        var sb = new StringBuilder(message.Length + 16).Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsHighSurrogate(c) && i + 1 < message.Length && char.IsLowSurrogate(message[i + 1])) sb.Append(c).Append(message[++i]);
            else if (c == '\n') sb.Append("\n    ");
            else if (char.IsControl(c) && c != '\t' || IsBidiControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The first <paramref name="maxCharacters"/> grapheme clusters of <paramref name="text"/>.</summary>
    public static string Cut(string text, int maxCharacters)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        var n = 0;
        while (e.MoveNext())
        {
            if (++n > maxCharacters) return text[..e.ElementIndex];
        }
        return text;
    }

    /// <summary>Number of characters as a reader counts them (grapheme clusters).</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>LRM/RLM/ALM marks, LRE…RLO embeddings and overrides, LRI…PDI isolates.</summary>
    public static bool IsBidiControl(int c) =>
        c is 0x200E or 0x200F or 0x061C or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);
}
