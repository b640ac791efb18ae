using System.Text;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>
/// The save-export file of the logged-in account: "&lt;open id&gt;.dat" in the data folder, a
/// UTF-8 byte-order mark, the JSON text scrambled with the export key, one line feed.
/// </summary>
public sealed class SaveFileManager : Singleton<SaveFileManager>
{
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>The file's path as last formed (null while nobody is logged in).</summary>
    public string? JsonPath { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
    }

    protected override void Start()
    {
        JsonPath = GetFilePath();
    }

    /// <summary>
    /// The path for the account logged in now. Formed on every call, so a login after this object
    /// started still gets its own file rather than a shared nameless one.
    /// </summary>
    public string? GetFilePath()
    {
        var openid = PlayManager.Instance.GetOpenid();
        if (string.IsNullOrEmpty(openid))
        {
            JsonPath = null;
            return null;
        }
        JsonPath = Path.Combine(Application.persistentDataPath, SafeFileName(openid) + ".dat");
        return JsonPath;
    }

    /// <summary>Writes the export file (replacing the previous one); nothing without an account.</summary>
    public bool CreatFile(string content)
    {
        GetFilePath();
        return CreatFileIn(Application.persistentDataPath, content) != null;
    }

    /// <summary>Writes the export file of the logged-in account into <paramref name="folder"/>; its path, or null.</summary>
    public string? CreatFileIn(string folder, string content)
    {
        var openid = PlayManager.Instance.GetOpenid();
        if (string.IsNullOrEmpty(openid))
        {
            Log.Info("Save export skipped: nobody is logged in");
            return null;
        }
        var path = Path.Combine(folder, SafeFileName(openid) + ".dat");
        var key = ExportKey;
        if (key == null) return null;
        Log.Info("JsonPath " + path);
        var scrambled = Encoding.UTF8.GetBytes(content);
        CoreUtility.byteEncode(scrambled, scrambled.Length, key);
        var bytes = new byte[Bom.Length + scrambled.Length + 1];
        Bom.CopyTo(bytes, 0);
        scrambled.CopyTo(bytes, Bom.Length);
        bytes[^1] = (byte)'\n';
        try
        {
            // Written aside and renamed over the old file, so a crash never leaves half an export.
            EngineContext.Current.Files.WriteAtomically(path, bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Save export could not be written: {StorageProblems.Describe(e)}");
            return null;
        }
    }

    /// <summary>The unscrambled text of the export file, or null when there is none or it cannot be read.</summary>
    public string? LoadFile()
    {
        var path = GetFilePath();
        if (path == null)
        {
            Log.Warn("Save import: nobody is logged in, no file name");
            return null;
        }
        return LoadFileFrom(path);
    }

    /// <summary>The unscrambled text of an export file at <paramref name="path"/> (any account's), or null.</summary>
    public string? LoadFileFrom(string path)
    {
        byte[] bytes;
        try
        {
            var files = EngineContext.Current.Files;
            if (!files.Exists(path))
            {
                Log.Warn("Save import: no export file at " + SafeText.ForLog(path));
                return null;
            }
            bytes = files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Save import: export file cannot be read: {StorageProblems.Describe(e)}");
            return null;
        }
        var key = ExportKey;
        if (key == null) return null;
        var body = bytes.AsSpan();
        if (body.StartsWith(Bom)) body = body[Bom.Length..];
        // The line feed was added after scrambling; it is not part of the text.
        if (body.Length > 0 && body[^1] == (byte)'\n') body = body[..^1];
        var plain = body.ToArray();
        CoreUtility.byteDecode(plain, plain.Length, key);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// The export key setting: 22 letters and digits. Without a well-formed key nothing is exported
    /// or imported (the key itself is never logged).
    /// </summary>
    internal static string? ExportKey
    {
        get
        {
            var key = EngineContext.Current.Settings.GetString("exportFileKey", "");
            if (key.Length == 22 && key.All(char.IsAsciiLetterOrDigit)) return key;
            Log.Warn("Setting exportFileKey is missing or not 22 letters and digits; save export and import are off");
            return null;
        }
    }

    /// <summary>An open id as a file name: characters a file name cannot hold become "_".</summary>
    internal static string SafeFileName(string openid)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(openid.Length);
        foreach (var c in openid)
            sb.Append(c == '\\' || c == '/' || c == ':' || Array.IndexOf(invalid, c) >= 0 || char.IsControl(c) ? '_' : c);
        var name = sb.ToString();
        return name.Trim('.').Length == 0 ? "_" + name : name;
    }
}
