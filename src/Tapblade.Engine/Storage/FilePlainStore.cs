using System.Text.Json;

namespace Tapblade.Engine.Storage;

/// <summary>
/// The plain preference store in "prefs.json" in the data folder: one JSON object whose members
/// are integers or strings. Changes stay in memory until <see cref="Save"/>, which rewrites the
/// file atomically (and does nothing when nothing changed). A file that cannot be read is logged,
/// kept aside in the "unreadable" folder, and the store starts empty; a value that cannot be read
/// (wrong type, broken text) is skipped and the others are kept.
/// </summary>
public sealed class FilePlainStore : IPlainStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private bool _dirty;

    public FilePlainStore(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _values[key] = value ?? "";
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    // Set when the file is there but cannot be read: it is never written over (it may hold the id
    // of the player's save), so this run's session flags stay in memory.
    private string? _unreadable;

    public void Save()
    {
        if (!_dirty || _unreadable != null) return;
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in _values)
                {
                    if (v is int i) w.WriteNumber(k, i);
                    else w.WriteString(k, (string)v);
                }
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(_path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName} could not be written: {StorageProblems.Describe(e)}");
        }
    }

    private void Load()
    {
        var bytes = AtomicFile.TryReadAllBytes(_path, out _unreadable);
        if (_unreadable != null) Log.Warn($"{FileName} {_unreadable}; it is left as it is and this run's session flags are not saved");
        if (bytes == null) return;
        try
        {
            // A hand edit may leave a byte-order mark; the parser wants bare UTF-8.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var skipped = false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A name or text with a broken character (a lone "\ud800") cannot become a string.
                if (!JsonText.TryGetString(p, out var name) || !Accept(name, p.Value))
                {
                    Log.Warn($"{FileName}: the value of \"{SafeText.ForLog(name)}\" is neither an integer nor a readable text; ignored");
                    skipped = true;
                }
            }
            if (skipped) AtomicFile.KeepUnreadableCopy(_path, $"{FileName} had values that could not be read; they were left out");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _values.Clear();
            Log.Warn($"{FileName} is unreadable ({SafeText.ForLog(e.Message)}); the plain preferences start empty");
            AtomicFile.KeepUnreadableCopy(_path, $"{FileName} is not a JSON object: {SafeText.ForLog(e.Message)}");
        }
    }

    private bool Accept(string name, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String && JsonText.TryGetString(value, out var s)) _values[name] = s;
        else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) _values[name] = i;
        else return false;
        return true;
    }
}
