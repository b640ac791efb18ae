using System.Globalization;
using System.Text.Json;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Desktop;

/// <summary>
/// Where the window was and how big, kept in "window.json" in the data folder from one run to the
/// next. Only a sane rectangle comes back; anything else (missing, unreadable, odd) is the default.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 450, DefaultHeight = 800;
    /// <summary>Smaller than this a restored window would be unpleasant to play in.</summary>
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>The rectangle in a saved text, or null when it is not one.</summary>
    public static WindowPlacement? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            int? Int(string name) =>
                o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
            if (Int("x") is not { } x || Int("y") is not { } y || Int("width") is not { } w || Int("height") is not { } h) return null;
            return new WindowPlacement(x, y, w, h);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height}}}");

    /// <summary>
    /// True when the rectangle is at least <see cref="MinWidth"/> × <see cref="MinHeight"/>, starts
    /// at a positive position and lies wholly on one of the monitors (so it is at most that monitor's size).
    /// </summary>
    public bool FitsOn(IEnumerable<WindowPlacement> monitors)
    {
        if (Width < MinWidth || Height < MinHeight || X < 0 || Y < 0) return false;
        foreach (var m in monitors)
        {
            if (X >= m.X && Y >= m.Y && (long)X + Width <= (long)m.X + m.Width && (long)Y + Height <= (long)m.Y + m.Height)
                return true;
        }
        return false;
    }

    /// <summary>The saved rectangle when the file holds a sane one for these monitors, else null (the default window).</summary>
    public static WindowPlacement? Load(string path, IEnumerable<WindowPlacement> monitors)
    {
        var bytes = AtomicFile.TryReadAllBytes(path);
        if (bytes == null) return null;
        string text;
        try { text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (ArgumentException) { text = ""; }
        var saved = Parse(text);
        if (saved is { } p && p.FitsOn(monitors)) return p;
        Log.Warn(saved == null
            ? $"{FileName} is not a window rectangle; the window opens at its default size"
            : $"{FileName} holds {saved.Value}, which does not fit the screen; the window opens at its default size");
        return null;
    }

    /// <summary>Writes the rectangle; a failure is logged and costs only the remembered placement.</summary>
    public void Save(string path)
    {
        try { AtomicFile.WriteAllText(path, ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{FileName} cannot be written: {e.Message}");
        }
    }
}
