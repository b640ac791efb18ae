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
        /// <summary>The ids worth trying, in order of preference.</summary>
        public List<string> Candidates => new[] { Primary, Mirror }.OfType<string>().Distinct(StringComparer.Ordinal).ToList();
    }

    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>The id in <paramref name="text"/> in its one spelling, or null when there is none.</summary>
    public static string? Normalise(string? text)
    {
        if (text == null) return null;
        var t = text.Trim().Trim('\uFEFF').Trim().ToLowerInvariant();
        return t.Length == 32 && t.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f') ? t : null;
    }

    public static ReadResult Read(string dataDir)
    {
        var (primary, raw, p1) = ReadOne(Path.Combine(dataDir, FileName));
        var (mirror, _, p2) = ReadOne(Path.Combine(dataDir, MirrorName));
        var problem = p1 == null ? p2 : p2 == null ? p1 : $"{p1}; {p2}";
        if (p1 != null && mirror != null) problem += $"; using the copy in \"{MirrorName}\"";
        if (p1 == null && p2 != null) problem += $"; it is written again from \"{FileName}\"";
        return new ReadResult(primary, raw, mirror, problem);
    }

    private static (string? Id, string? Raw, string? Problem) ReadOne(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            if (Directory.Exists(path)) return (null, null, $"\"{name}\" is a folder, not a file");
            if (!File.Exists(path)) return (null, null, $"\"{name}\" is missing");
            var text = File.ReadAllText(path);
            var id = Normalise(text);
            if (id == null)
            {
                var shown = text.Length > 40 ? text[..40] + "…" : text;
                return (null, null, $"\"{name}\" is damaged: it holds \"{SafeText.ForLog(shown)}\", not a 32-digit hexadecimal id");
            }
            return (id, text.Trim(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null, $"\"{name}\" cannot be read: {StorageProblems.Describe(e)}");
        }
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
