namespace Tapblade.Engine;

/// <summary>Where saves, settings and logs live.</summary>
public static class DataPaths
{
    public const string EnvVar = "TAPBLADE_DATA_DIR";

    /// <summary>
    /// The data folder: <c>--data-dir DIR</c> on the command line, else the environment variable
    /// TAPBLADE_DATA_DIR, else the platform's per-user data folder ("Tapblade" inside it).
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) return Path.GetFullPath(args[i + 1]);
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return Path.GetFullPath(args[i]["--data-dir=".Length..]);
        }
        var env = Environment.GetEnvironmentVariable(EnvVar);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return DefaultFolder();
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
