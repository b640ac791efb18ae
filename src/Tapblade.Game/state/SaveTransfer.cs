using System.Globalization;
using System.Text.Json.Nodes;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>
/// Moving a save between machines from the settings: the export file of the save-file format
/// (scrambled, not bound to the device) written into the player's documents folder, and a file
/// dropped onto the window taken in after the player confirmed its level and coins. The import
/// is staged as "import-pending.dat" in the data folder and applied at the next start, before
/// anything is loaded, so the running game's live values can never write over it.
/// </summary>
public static class SaveTransfer
{
    public const string PendingImportFile = "import-pending.dat";

    /// <summary>What a dropped file holds, as the confirmation shows it.</summary>
    public sealed record Preview(string Path, double Level, double Coins, Dictionary<string, string> Row);

    /// <summary>Where an export goes, and whether that is the documents folder the texts may call it.</summary>
    public readonly record struct ExportFolder(string Path, bool IsDocuments);

    /// <summary>
    /// The player's documents folder: on Linux the one the user-dirs settings name
    /// ("XDG_DOCUMENTS_DIR" in user-dirs.dirs), made when it is named but missing; else the
    /// system's, or "Documents" in the home folder when it exists. Where there is none, the home
    /// folder (then the data folder), and <see cref="ExportFolder.IsDocuments"/> is false so that
    /// the player is told the real place. A named folder is made only with <paramref name="create"/>
    /// (when the export is written, not when the dialog only says where it will go).
    /// </summary>
    public static ExportFolder DocumentsFolder(bool create = false) =>
        DocumentsFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments), OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), create);

    internal static ExportFolder DocumentsFolder(Func<string, string?> env, string home, string systemDocs, bool xdg, bool create = true)
    {
        if (xdg && !string.IsNullOrEmpty(home) && XdgDocuments(env, home) is { } named)
        {
            try
            {
                if (create) Directory.CreateDirectory(named);
                return new ExportFolder(named, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warn($"The documents folder {SafeText.ForLog(named)} named by the user-dirs settings cannot be made: {e.Message}");
            }
        }
        if (!xdg && !string.IsNullOrEmpty(systemDocs) && systemDocs != home && Directory.Exists(systemDocs))
            return new ExportFolder(systemDocs, true);
        if (!string.IsNullOrEmpty(home) && Directory.Exists(Path.Combine(home, "Documents")))
            return new ExportFolder(Path.Combine(home, "Documents"), true);
        return new ExportFolder(string.IsNullOrEmpty(home) ? Application.persistentDataPath : home, false);
    }

    /// <summary>
    /// XDG_DOCUMENTS_DIR of "$XDG_CONFIG_HOME/user-dirs.dirs" (default "~/.config"): a path in
    /// double quotes, absolute or starting "$HOME/". Null when not named, or named as the home
    /// folder itself (which the settings use for "no such folder").
    /// </summary>
    internal static string? XdgDocuments(Func<string, string?> env, string home)
    {
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(config, "user-dirs.dirs")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_DOCUMENTS_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            else if (!value.StartsWith('/')) return null;
            var full = Path.GetFullPath(value);
            return Path.TrimEndingDirectorySeparator(full) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? null : full;
        }
        return null;
    }

    /// <summary>Writes the export file into <paramref name="folder"/>; its path, or null (logged).</summary>
    public static string? Export(string folder)
    {
        var pd = PlayerDate.Instance;
        pd.WriteExportedDocumentsForTransfer();
        var path = SaveFileManager.Instance.CreatFileIn(folder, pd.BuildExportText(WallClock.Now.ToString(CultureInfo.CurrentCulture)));
        if (path != null) Log.Info("Save exported to " + path);
        return path;
    }

    /// <summary>The export file at <paramref name="path"/> read whole, or null when it is not one (logged).</summary>
    public static Preview? Read(string path)
    {
        var row = PlayerDate.ReadExportRow(SaveFileManager.Instance.LoadFileFrom(path));
        if (row == null || !row.TryGetValue(PlayerDate.PLAYER, out var playerText)) return null;
        try
        {
            var player = JsonNode.Parse(playerText) as JsonObject;
            var level = player?["level"]?.GetValue<double>() ?? 0;
            var coins = player?["coinNum"]?.GetValue<double>() ?? 0;
            if (!double.IsFinite(level) || !double.IsFinite(coins) || level < 1) throw new FormatException("no level");
            return new Preview(path, level, coins, row);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Log.Warn($"Save import refused: the player record of {SafeText.ForLog(System.IO.Path.GetFileName(path))} does not parse");
            return null;
        }
    }

    /// <summary>Puts the file in place for the next start; false when the data folder cannot take it.</summary>
    public static bool Stage(Preview preview)
    {
        try
        {
            AtomicFile.WriteAllBytes(System.IO.Path.Combine(Application.persistentDataPath, PendingImportFile), File.ReadAllBytes(preview.Path));
            Log.Info($"Save import staged from {SafeText.ForLog(preview.Path)}: level {preview.Level}, it is loaded at the next start");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Save import could not be staged: {StorageProblems.Describe(e)}");
            return false;
        }
    }

    /// <summary>
    /// At start, before the load: a staged import replaces the stored documents, is committed and
    /// synced, and only then is the staged file removed. A staged file that does not import is
    /// kept aside and changes nothing.
    /// </summary>
    public static void ApplyPending()
    {
        var path = System.IO.Path.Combine(Application.persistentDataPath, PendingImportFile);
        if (!File.Exists(path)) return;
        var row = PlayerDate.ReadExportRow(SaveFileManager.Instance.LoadFileFrom(path));
        if (row != null && PlayerDate.Instance.ImportRow(row))
        {
            var ctx = EngineContext.Current;
            ctx.Commits.CommitNow();
            ctx.SecureStore.Flush();
            AtomicFile.TryDelete(path);
            Log.Info("The staged save import is loaded");
            return;
        }
        KeptAside.Keep(Application.persistentDataPath, "the staged save import does not import", move: [path], copy: []);
    }
}
