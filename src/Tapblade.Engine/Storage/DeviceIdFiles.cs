namespace Tapblade.Engine.Storage;

/// <summary>
/// The data folder's device id: 32 hexadecimal digits in "device-id", mirrored in "device-id.bak"
/// so that one lost or damaged file does not lock the save away. Read forgivingly (byte-order
/// mark, spaces, line ends, upper case are normalised away), written only by the store, which
/// knows which id its save was sealed with.
/// </summary>
public static class DeviceIdFiles
{
    public const string FileName = "device-id";
    public const string MirrorName = "device-id.bak";

    public sealed record ReadResult(string? Primary, string? PrimaryRaw, string? Mirror, string? Problem)
    {
        /// <summary>Id files that are there but cannot be read (no permission, a folder in their place): never "missing".</summary>
        public IReadOnlyList<UnopenedFile> Unreadable { get; init; } = [];

        /// <summary>Ids the folder holds elsewhere: the plain preferences, the id files kept aside (newest first).</summary>
        public IReadOnlyList<string> Elsewhere { get; init; } = [];

        /// <summary>The ids worth trying, in order of preference.</summary>
        public List<string> Candidates => new[] { Primary, Mirror }.OfType<string>().Concat(Elsewhere).Distinct(StringComparer.Ordinal).ToList();
    }

    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>The id in <paramref name="text"/> in its one spelling, or null when there is none.</summary>
    public static string? Normalise(string? text)
    {
        if (text == null) return null;
        var t = text.Trim().Trim('\uFEFF').Trim().ToLowerInvariant();
        return t.Length == 32 && t.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f') ? t : null;
    }

    /// <summary>
    /// Reads both id files, and collects every other copy of an id the folder holds, so that a
    /// folder whose id files are lost still opens its save: the plain preferences keep the id at the
    /// start of the user identifier, and every kept-aside event holds the id files of its time.
    /// </summary>
    public static ReadResult Read(string dataDir)
    {
        var (primary, raw, p1, u1) = ReadOne(Path.Combine(dataDir, FileName));
        var (mirror, _, p2, u2) = ReadOne(Path.Combine(dataDir, MirrorName));
        var problem = p1 == null ? p2 : p2 == null ? p1 : $"{p1}; {p2}";
        if (p1 != null && mirror != null) problem += $"; using the copy in \"{MirrorName}\"";
        if (p1 == null && p2 != null) problem += $"; it is written again from \"{FileName}\"";
        var unreadable = new[] { (FileName, u1), (MirrorName, u2) }.Where(x => x.Item2 != null)
            .Select(x => new UnopenedFile(Path.Combine(dataDir, x.Item1), x.Item2!)).ToList();
        return new ReadResult(primary, raw, mirror, problem) { Unreadable = unreadable, Elsewhere = IdsElsewhere(dataDir) };
    }

    private static List<string> IdsElsewhere(string dataDir)
    {
        var ids = new List<string>();
        if (AtomicFile.TryReadAllBytes(Path.Combine(dataDir, "prefs.json"), out _) is { } prefs)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(prefs.AsMemory().Span.StartsWith("\uFEFF"u8) ? prefs.AsMemory(3) : prefs.AsMemory());
                if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object)
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String && JsonText.TryGetString(p.Value, out var v)
                            && v.Length >= 32 && Normalise(v[..32]) is { } id) ids.Add(id);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException) { }
        }
        foreach (var ev in KeptAside.Events(dataDir))
            foreach (var name in new[] { FileName, MirrorName })
                if (AtomicFile.TryReadAllBytes(Path.Combine(ev, name), out _) is { } b && Normalise(System.Text.Encoding.UTF8.GetString(b)) is { } id) ids.Add(id);
        return ids;
    }

    private static (string? Id, string? Raw, string? Problem, string? Unreadable) ReadOne(string path)
    {
        var name = Path.GetFileName(path);
        var bytes = AtomicFile.TryReadAllBytes(path, out var unreadable);
        if (unreadable != null) return (null, null, $"\"{name}\" {unreadable}", unreadable);
        if (bytes == null) return (null, null, $"\"{name}\" is missing", null);
        var text = new System.Text.UTF8Encoding(false).GetString(bytes);
        var id = Normalise(text);
        if (id == null)
        {
            var shown = text.Length > 40 ? text[..40] + "…" : text;
            return (null, null, $"\"{name}\" is damaged: it holds \"{SafeText.ForLog(shown)}\", not a 32-digit hexadecimal id", null);
        }
        return (id, text.Trim(), null, null);
    }

    /// <summary>Writes the id into the chosen files; false when neither could be written.</summary>
    public static bool Write(string dataDir, string id, bool primary, bool mirror)
    {
        var ok = 0;
        foreach (var (name, wanted) in new[] { (FileName, primary), (MirrorName, mirror) })
        {
            if (!wanted) { ok++; continue; }
            var path = Path.Combine(dataDir, name);
            try
            {
                if (Directory.Exists(path)) throw new IOException($"\"{name}\" is a folder");
                AtomicFile.WriteAllText(path, id);
                ok++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"The device id cannot be written to \"{name}\": {StorageProblems.Describe(e)}");
            }
        }
        return ok > 0;
    }
}
