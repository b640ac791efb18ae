using System.Globalization;
using System.Text.Json;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Desktop;

/// <summary>
/// Where the window was and how big, kept in "window.json" in the data folder from one run to the
/// next. Only a sane rectangle comes back; anything else (missing, unreadable, odd) is the default.
/// A size the player chose (by resizing the window) comes back as it was; a size the game chose is
/// chosen again at each start, so the window follows a new screen.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    /// <summary>What the window opens at before it is fitted to the screen (and what builds before the fitting always opened at).</summary>
    public const int DefaultWidth = 450, DefaultHeight = 800;
    /// <summary>Smaller than this a restored window would be unpleasant to play in.</summary>
    public const int MinWidth = 270, MinHeight = 480;
    /// <summary>The window's smallest size (the window system keeps the player from going below it).</summary>
    public const int LeastWidth = 180, LeastHeight = 320;

    /// <summary>The player set this size (not the game); kept in the file as "sizeChosen".</summary>
    public bool SizeChosen { get; init; }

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
            // Builds before the fitting wrote no flag and always opened at 450 x 800: any other size
            // in such a file is one the player dragged the window to.
            var chosen = o.TryGetProperty("sizeChosen", out var c)
                ? c.ValueKind == JsonValueKind.True
                : (w, h) != (DefaultWidth, DefaultHeight);
            return new WindowPlacement(x, y, w, h) { SizeChosen = chosen };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"sizeChosen\":{(SizeChosen ? "true" : "false")}}}");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width} x {Height} at {X},{Y}");

    /// <summary>Whether the point lies in the rectangle.</summary>
    public bool Holds(int x, int y) => x >= X && y >= Y && x - X < Width && y - Y < Height;

    /// <summary>Whether the rectangle lies wholly inside <paramref name="area"/>.</summary>
    public bool Inside(WindowPlacement area) =>
        X >= area.X && Y >= area.Y && (long)X + Width <= (long)area.X + area.Width && (long)Y + Height <= (long)area.Y + area.Height;

    /// <summary>
    /// The largest window of the game's shape (9 : 16, the 720 x 1280 design, so no bars at the
    /// sides) whose frame fits in <paramref name="workArea"/>, centred in it. On a screen too small
    /// even for the least size, the least size.
    /// </summary>
    public static WindowPlacement Fitted(WindowPlacement workArea, WindowFrame frame)
    {
        var room = (W: workArea.Width - frame.Left - frame.Right, H: workArea.Height - frame.Top - frame.Bottom);
        var k = Math.Max(LeastWidth / 9, Math.Min(room.W / 9, room.H / 16));
        var (w, h) = (9 * k, 16 * k);
        return new WindowPlacement(workArea.X + frame.Left + (room.W - w) / 2, workArea.Y + frame.Top + Math.Max(0, (room.H - h) / 2), w, h);
    }

    /// <summary>
    /// Where the window opens: a size the player chose where it still fits its monitor; otherwise
    /// the fitted size on the screen the window was last on (at its last place when the fitted
    /// window still fits the work area there), else on <paramref name="current"/>, centred.
    /// </summary>
    public static WindowPlacement Choose(WindowPlacement? saved, IReadOnlyList<DesktopScreen> screens, int current, WindowFrame frame)
    {
        if (saved is { SizeChosen: true } chosen && chosen.FitsOn(screens.Select(s => s.Monitor))) return chosen;
        var screen = screens.Count == 0 ? new DesktopScreen(new(0, 0, DefaultWidth, DefaultHeight), new(0, 0, DefaultWidth, DefaultHeight))
            : screens[Math.Clamp(current, 0, screens.Count - 1)];
        if (saved is { } last && screens.FirstOrDefault(s => s.Monitor.Holds(last.X, last.Y)) is { Monitor.Width: > 0 } lastScreen)
            screen = lastScreen;
        var fitted = Fitted(screen.WorkArea, frame);
        if (saved is { } at)
        {
            var there = fitted with { X = at.X, Y = at.Y };
            var outer = new WindowPlacement(there.X - frame.Left, there.Y - frame.Top, there.Width + frame.Left + frame.Right, there.Height + frame.Top + frame.Bottom);
            if (outer.Inside(screen.WorkArea)) return there;
        }
        return fitted;
    }

    /// <summary>
    /// True when the rectangle is at least <see cref="MinWidth"/> × <see cref="MinHeight"/>, starts
    /// at a positive position and lies wholly on one of the monitors (so it is at most that monitor's size).
    /// </summary>
    public bool FitsOn(IEnumerable<WindowPlacement> monitors)
    {
        if (Width < MinWidth || Height < MinHeight || X < 0 || Y < 0) return false;
        foreach (var m in monitors)
            if (Inside(m)) return true;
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
            ? $"{FileName} is not a window rectangle; the window is fitted to the screen"
            : $"{FileName} holds {saved.Value}, which does not fit the screen; the window is fitted to the screen");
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

/// <summary>What the window manager adds around the window's drawing area (title bar, borders), in pixels.</summary>
public readonly record struct WindowFrame(int Left, int Top, int Right, int Bottom)
{
    public static readonly WindowFrame None = new(0, 0, 0, 0);
}

/// <summary>A monitor and the part of it left for windows (without task bars, panels, docks).</summary>
public readonly record struct DesktopScreen(WindowPlacement Monitor, WindowPlacement WorkArea);
