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
    public static ExportFolder DocumentsFolder(bool create = false) => EngineContext.Current.Files.DocumentsFolder(create);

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
            var files = EngineContext.Current.Files;
            files.WriteAtomically(files.InDataFolder(PendingImportFile), files.ReadAllBytes(preview.Path));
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
    /// At start, before the load: a staged import replaces the stored documents; the staged file
    /// is removed only once they are committed and on disk (a crash before that imports it again
    /// at the next start). A staged file that does not import is kept aside and changes nothing. Returns whether a save was imported.
    /// </summary>
    public static bool ApplyPending()
    {
        var files = EngineContext.Current.Files;
        var path = files.InDataFolder(PendingImportFile);
        if (!files.Exists(path)) return false;
        var row = PlayerDate.ReadExportRow(SaveFileManager.Instance.LoadFileFrom(path));
        // The save the import replaces is kept first, under a name of its own; without that copy nothing is replaced.
        if (row != null && !SaveGuard.KeepBeforeImport()) return false;
        if (row != null && PlayerDate.Instance.ImportRow(row))
        {
            files.DeleteOnceSaved(path);
            Log.Info("The staged save import is loaded");
            return true;
        }
        files.KeepAside(path, "the staged save import does not import");
        return false;
    }
}
