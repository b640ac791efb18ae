using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tapblade.Engine;

/// <summary>
/// Build and service settings: "config.json" in the assets folder (the standard build's values),
/// overridden member by member by an optional "config.json" in the data folder, so a tester can
/// change a flag without rebuilding.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    public static Settings Empty() => new();

    public static Settings Load(string assetsDir, string dataDir)
    {
        var s = new Settings();
        s.Merge(Path.Combine(assetsDir, "config.json"), shipped: true);
        s.Merge(Path.Combine(dataDir, "config.json"));
        return s;
    }

    /// <summary>Why the shipped settings cannot be used, or null when they can (see <see cref="CheckShipped"/>).</summary>
    public string? ShippedProblem { get; private set; }

    /// <summary>
    /// The settings the game ships with, checked: a missing, unreadable or broken file, or one
    /// without the store's secret, is a fault of the installation, not the player's; a run on it
    /// must not touch the data folder. Null when they are sound.
    /// </summary>
    public static string? CheckShipped(string assetsDir)
    {
        var file = Path.Combine(assetsDir, "config.json");
        if (!Directory.Exists(assetsDir)) return $"the game's assets folder {SafeText.ForLog(assetsDir)} does not exist";
        var s = new Settings();
        var problem = s.Merge(file, shipped: true);
        if (problem != null) return problem;
        foreach (var key in new[] { "secureStoreSecret", "dataAssetKey" })
            if (!s._values.TryGetValue(key, out var v) || v is not JsonValue jv || !jv.TryGetValue<string>(out var text) || text.Length == 0)
                return $"the shipped settings {SafeText.ForLog(file)} lack \"{key}\"";
        foreach (var dir in new[] { Path.Combine("ui", "Game"), "jsondata" })
            if (!Directory.Exists(Path.Combine(assetsDir, dir)) || !Directory.EnumerateFileSystemEntries(Path.Combine(assetsDir, dir)).Any())
                return $"the game's assets folder {SafeText.ForLog(assetsDir)} has no \"{dir.Replace('\\', '/')}\"";
        return null;
    }

    public void Merge(string file) => Merge(file, shipped: false);

    /// <summary>Merges one settings file; the problem found (the file is skipped in part or whole), or null.</summary>
    private string? Merge(string file, bool shipped)
    {
        var bytes = Tapblade.Engine.Storage.AtomicFile.TryReadAllBytes(file, out var unreadable);
        if (unreadable != null)
        {
            Log.Warn($"Settings file {SafeText.ForLog(file)} {unreadable}; ignored");
            return $"the settings file {SafeText.ForLog(file)} {unreadable}";
        }
        if (bytes == null) return shipped ? $"the shipped settings {SafeText.ForLog(file)} are missing" : null;
        string? problem = null;
        try
        {
            // Read as UTF-8, byte by byte: a broken byte is never turned into a replacement character
            // (which would make a secret that seals nothing the game wrote); the member holding it is
            // reported and left out, so the shipped value stays in force.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            if (JsonNode.Parse(json.Span) is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    // A text with a broken character (a lone "\ud800") would throw wherever it is
                    // read; the member is left out so the shipped value stays in force.
                    if (!Readable(v))
                    {
                        Log.Warn($"Settings file {SafeText.ForLog(file)}: \"{SafeText.ForLog(k)}\" holds text that cannot be read (broken characters or bytes that are not UTF-8); the default is used");
                        problem ??= $"the settings file {SafeText.ForLog(file)} holds text that cannot be read in \"{SafeText.ForLog(k)}\"";
                    }
                    // An override of another kind than the shipped value (a number for a text, a
                    // text for a flag) is a slip of the hand: the shipped value stays.
                    else if (_values.TryGetValue(k, out var shippedValue) && Kind(shippedValue) != Kind(v))
                        Log.Warn($"Settings file {SafeText.ForLog(file)}: \"{SafeText.ForLog(k)}\" should be {Kind(shippedValue)}, not {Kind(v)}; the shipped value is used");
                    else _values[k] = v?.DeepClone();
                }
            }
            else
            {
                Log.Warn($"Settings file {SafeText.ForLog(file)} is not a JSON object; ignored");
                problem = $"the settings file {SafeText.ForLog(file)} is not a JSON object";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"Settings file {SafeText.ForLog(file)} cannot be read ({SafeText.ForLog(e.Message)}); ignored");
            problem = $"the settings file {SafeText.ForLog(file)} cannot be read ({SafeText.ForLog(e.Message)})";
        }
        if (shipped) ShippedProblem = problem;
        return problem;
    }

    private static string Kind(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => "empty",
    };

    private static bool Readable(JsonNode? node)
    {
        try
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, v) in o) if (!Readable(v)) return false;
                    return true;
                case JsonArray a:
                    foreach (var v in a) if (!Readable(v)) return false;
                    return true;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    _ = v.GetValue<string>();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public void Set(string key, JsonNode? value) => _values[key] = value;
    public void Set(string key, string value) => _values[key] = JsonValue.Create(value);
    public void Set(string key, bool value) => _values[key] = JsonValue.Create(value);
    public void Set(string key, int value) => _values[key] = JsonValue.Create(value);

    public bool Has(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue)
    {
        if (_values.TryGetValue(key, out var v))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
            // A number, a flag or an object where a text belongs is a hand edit gone wrong: the
            // shipped value stays in force rather than the edit's JSON spelling.
            Log.Warn($"Setting \"{SafeText.ForLog(key)}\" is not a text; the default is used");
        }
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue<bool>(out var b)) return b;
            if (jv.TryGetValue<string>(out var s) && bool.TryParse(s, out b)) return b;
        }
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue<int>(out var i)) return i;
            if (jv.TryGetValue<string>(out var s) && int.TryParse(s, out i)) return i;
        }
        return defaultValue;
    }

    public double GetDouble(string key, double defaultValue)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue<double>(out var d)) return d;
            if (jv.TryGetValue<int>(out var i)) return i;
            if (jv.TryGetValue<long>(out var l)) return l;
            if (jv.TryGetValue<string>(out var s) && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d)) return d;
        }
        return defaultValue;
    }
}
