namespace Tapblade.Engine;

/// <summary>Where saves, settings and logs live.</summary>
public static class DataPaths
{
    public const string EnvVar = "TAPBLADE_DATA_DIR";

    /// <summary>
    /// The data folder: <c>--data-dir DIR</c> on the command line, else the environment variable
    /// TAPBLADE_DATA_DIR, else the platform's per-user data folder ("Tapblade" inside it).
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args) =>
        TryResolve(args, Environment.GetEnvironmentVariable(EnvVar), out var dir, out var error) ? dir : throw new ArgumentException(error);

    /// <summary>
    /// The data folder, or false with the reason in words: an empty value, a path that names a
    /// file, or a path the system cannot use is refused (a set but empty environment variable
    /// counts as unset).
    /// </summary>
    public static bool TryResolve(IReadOnlyList<string> args, string? env, out string dir, out string error)
    {
        string? given = null, source = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) (given, source) = (args[++i], "--data-dir");
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) (given, source) = (args[i]["--data-dir=".Length..], "--data-dir");
        }
        if (given == null && !string.IsNullOrEmpty(env)) (given, source) = (env, EnvVar);
        dir = "";
        error = "";
        if (given == null)
        {
            dir = DefaultFolder();
            return true;
        }
        if (string.IsNullOrWhiteSpace(given))
        {
            error = $"{source} needs a folder, not an empty text";
            return false;
        }
        try
        {
            dir = Path.GetFullPath(given);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{source} \"{SafeText.ForLog(given)}\" is not a usable path ({e.Message})";
            return false;
        }
        if (File.Exists(dir))
        {
            error = $"{source} \"{SafeText.ForLog(given)}\" is a file, not a folder";
            return false;
        }
        return true;
    }

    public static string DefaultFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Tapblade");
    }

    /// <summary>
    /// The packaged resources: "assets" next to the program, or, inside a macOS application
    /// bundle (program in Contents/MacOS), in Contents/Resources.
    /// </summary>
    public static string DefaultAssets() => AssetsBeside(AppContext.BaseDirectory);

    public static string AssetsBeside(string programDir)
    {
        var beside = Path.Combine(programDir, "assets");
        if (Directory.Exists(beside)) return beside;
        var bundle = Path.GetFullPath(Path.Combine(programDir, "..", "Resources", "assets"));
        return Directory.Exists(bundle) ? bundle : beside;
    }
}
