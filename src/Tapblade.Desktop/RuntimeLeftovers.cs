using System.Diagnostics;

namespace Tapblade.Desktop;

/// <summary>
/// The .NET runtime opens a diagnostics socket and two debugger pipes in the temporary folder for
/// every process ("dotnet-diagnostic-PID-…-socket", "clr-debug-pipe-PID-…-in/-out") and removes them
/// only on a clean exit, so every kill or crash of the game would leave three files behind. The game
/// removes its own at once: what is already open keeps working, nothing is left after a kill, and
/// tools can no longer attach. A debugger that is attached, or TAPBLADE_KEEP_DIAGNOSTICS=1 (for
/// profiling with dotnet-trace), keeps them.
/// </summary>
public static class RuntimeLeftovers
{
    public const string KeepVariable = "TAPBLADE_KEEP_DIAGNOSTICS";

    /// <summary>The runtime's files of the process <paramref name="pid"/> in <paramref name="tempDir"/>.</summary>
    public static IEnumerable<string> Of(int pid, string tempDir)
    {
        if (!Directory.Exists(tempDir)) return [];
        var id = pid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Directory.EnumerateFileSystemEntries(tempDir, $"dotnet-diagnostic-{id}-*-socket")
            .Concat(Directory.EnumerateFileSystemEntries(tempDir, $"clr-debug-pipe-{id}-*-in"))
            .Concat(Directory.EnumerateFileSystemEntries(tempDir, $"clr-debug-pipe-{id}-*-out"))
            .ToList();
    }

    public static void Remove()
    {
        if (OperatingSystem.IsWindows() || Debugger.IsAttached || Environment.GetEnvironmentVariable(KeepVariable) == "1") return;
        try
        {
            foreach (var f in Of(Environment.ProcessId, Path.GetTempPath()))
            {
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
