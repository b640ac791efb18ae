using System.Globalization;
using System.Reflection;

using Tapblade.Engine.Storage;

namespace Tapblade.Engine;

/// <summary>Facts about the device: a stable id, the system language and the application version.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo(string uniqueId, SystemLanguage language, string appVersion)
    {
        UniqueId = uniqueId;
        Language = language;
        AppVersion = appVersion;
    }

    public string UniqueId { get; }
    public SystemLanguage Language { get; }
    public string AppVersion { get; }

    /// <summary>
    /// Reads the device facts. The id is made once per data folder and kept in "device-id",
    /// so it survives restarts and stays the same for a player's saves.
    /// </summary>
    public static DeviceInfo Detect(string dataDir)
    {
        return new DeviceInfo(LoadOrCreateId(dataDir), DetectLanguage(), DetectVersion());
    }

    /// <summary>
    /// The folder's id for a run whose store is not the folder's own (tools): read and normalised,
    /// or made and stored when the folder has none. A damaged id is left in place.
    /// </summary>
    public static string LoadOrCreateId(string dataDir)
    {
        var read = DeviceIdFiles.Read(dataDir);
        if (read.Candidates.Count > 0) return read.Candidates[0];
        var id = DeviceIdFiles.NewId();
        if (read.Problem != null && !read.Problem.EndsWith("is missing", StringComparison.Ordinal))
        {
            Log.Warn($"{read.Problem}; it is left as it is and this run uses a new id");
            return id;
        }
        try { Directory.CreateDirectory(dataDir); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        DeviceIdFiles.Write(dataDir, id, primary: true, mirror: true);
        return id;
    }

    public static SystemLanguage DetectLanguage() => DetectLanguage(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language of the locale variables, in the order the C library reads them; a variable set
    /// to an empty text counts as unset. Without any, the process culture decides.
    /// </summary>
    public static SystemLanguage DetectLanguage(Func<string, string?> variable)
    {
        var lang = new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" }
            .Select(variable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        var name = lang != null && lang != "C" && lang != "POSIX"
            ? lang.Split(':')[0].Split('.')[0].Replace('_', '-')
            : CultureInfo.CurrentUICulture.Name;
        return ClassifyLanguage(name);
    }

    /// <summary>zh-CN, zh-SG, zh-Hans → simplified; zh-TW, zh-HK, zh-MO, zh-Hant → traditional.</summary>
    public static SystemLanguage ClassifyLanguage(string cultureName)
    {
        var n = cultureName.ToLowerInvariant();
        if (!(n == "zh" || n.StartsWith("zh-", StringComparison.Ordinal))) return SystemLanguage.Other;
        if (n.Contains("hant") || n.EndsWith("-tw") || n.EndsWith("-hk") || n.EndsWith("-mo")) return SystemLanguage.ChineseTraditional;
        return SystemLanguage.ChineseSimplified;
    }

    public static string DetectVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
