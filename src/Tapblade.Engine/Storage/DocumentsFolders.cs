namespace Tapblade.Engine.Storage;

/// <summary>Where an export goes, and whether that is the documents folder the texts may call it.</summary>
public readonly record struct ExportFolder(string Path, bool IsDocuments);

/// <summary>The player's documents folder, found as the desktop names it.</summary>
public static class DocumentsFolders
{
    /// <summary>
    /// The player's documents folder: on Linux the one the user-dirs settings name
    /// ("XDG_DOCUMENTS_DIR" in user-dirs.dirs), made when it is named but missing; else the
    /// system's, or "Documents" in the home folder when it exists. Where there is none, the home
    /// folder (then the data folder), and <see cref="ExportFolder.IsDocuments"/> is false so that
    /// the player is told the real place. A named folder is made only with <paramref name="create"/>
    /// (when the export is written, not when the dialog only says where it will go);
    /// <paramref name="fallback"/> where there is not even a home folder.
    /// </summary>
    public static ExportFolder Find(Func<string, string?> env, string home, string systemDocs, bool xdg, string fallback, bool create)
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
        return new ExportFolder(string.IsNullOrEmpty(home) ? fallback : home, false);
    }

    /// <summary>
    /// XDG_DOCUMENTS_DIR of "$XDG_CONFIG_HOME/user-dirs.dirs" (default "~/.config"): a path in
    /// double quotes, absolute or starting "$HOME/". Null when not named, or named as the home
    /// folder itself (which the settings use for "no such folder").
    /// </summary>
    public static string? XdgDocuments(Func<string, string?> env, string home)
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
}
