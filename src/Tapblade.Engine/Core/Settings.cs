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
        s.Merge(Path.Combine(assetsDir, "config.json"));
        s.Merge(Path.Combine(dataDir, "config.json"));
        return s;
    }

    public void Merge(string file)
    {
        if (!File.Exists(file)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(file)) is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    // A text with a broken character (a lone "\ud800") would throw wherever it is
                    // read; the member is left out so the shipped value stays in force.
                    if (!Readable(v)) Log.Warn($"Settings file {file}: \"{SafeText.ForLog(k)}\" holds text that cannot be read; the default is used");
                    // An override of another kind than the shipped value (a number for a text, a
                    // text for a flag) is a slip of the hand: the shipped value stays.
                    else if (_values.TryGetValue(k, out var shipped) && Kind(shipped) != Kind(v))
                        Log.Warn($"Settings file {file}: \"{SafeText.ForLog(k)}\" should be {Kind(shipped)}, not {Kind(v)}; the shipped value is used");
                    else _values[k] = v?.DeepClone();
                }
            }
            else Log.Warn($"Settings file {file} is not a JSON object; ignored");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"Settings file {file} cannot be read ({SafeText.ForLog(e.Message)}); ignored");
        }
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
