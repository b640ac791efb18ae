using System.Reflection;
using Tapblade.Engine;
using Tapblade.Engine.Storage;
using System.Runtime.InteropServices;

namespace Tapblade.Desktop;

public static class Program
{
    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int ExitAlreadyRunning = 4;
    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    public static int Main(string[] args)
    {
        // Started from a command prompt, messages go to that prompt (a windowed program has none of its own).
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        // Nothing of this process may stay in the temporary folder when it is killed.
        RuntimeLeftovers.Remove();
        var cmd = CommandLine.Parse(args);
        if (cmd.Help)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }
        if (cmd.Version)
        {
            Console.WriteLine(InformationalVersion());
            return 0;
        }
        if (cmd.Errors.Count > 0)
        {
            foreach (var e in cmd.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(CommandLine.Usage);
            return 1;
        }
        // The window library first: one that cannot load (a system older than it, a damaged file)
        // is a message and exit code 5, not a crash at the first call into it.
        if (NativeStart.Problem() is { } nativeProblem) return NativeStart.Fail(nativeProblem, cmd.AssetsDir);
        // The reference window of the cost bench opens nothing in the data folder: it runs beside
        // the game, and beside other benches, without taking the folder.
        if (cmd.EmptyWindow > 0)
            return DisplayProbe.Problem() is { } noDisplay ? NoDisplay(noDisplay) : EmptyWindow.Run(cmd.EmptyWindow);
        // A broken installation (a bad --assets-dir, shipped settings cut short) is no choice of the
        // player's: it shows why and never opens, reads or writes the data folder.
        var assets = cmd.AssetsDir ?? DataPaths.DefaultAssets();
        if (Settings.CheckShipped(assets) is { } broken)
        {
            Console.Error.WriteLine($"Tapblade cannot start: {SafeText.ForLog(broken)}. The data folder is left as it is.");
            var shown = Settings.CheckShipped(DataPaths.DefaultAssets()) == null ? DataPaths.DefaultAssets() : assets;
            return ShowMessage(cmd, HostMessage.BrokenInstall(broken), shown);
        }
        // Before anything opens a file in the folder (the log first of all): a second copy leaves
        // the folder exactly as it found it.
        try { if (!Directory.Exists(cmd.DataDir)) PrivateFiles.CreateDirectory(cmd.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder {SafeText.ForLog(cmd.DataDir)} cannot be made: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 1;
        }
        using var folderLock = DataFolderLock.TryAcquire(cmd.DataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Tapblade is already running with the data folder {SafeText.ForLog(cmd.DataDir)}, or its lock cannot be taken ({lockProblem}); switch to its window.");
            return ShowMessage(cmd, HostMessage.Locked(SafeText.Clean(cmd.DataDir, 200), lockProblem ?? ""), assets);
        }
        if (DisplayProbe.Problem() is { } problem) return NoDisplay(problem);
        using var host = new DesktopHost(cmd);
        return host.Run();
    }

    /// <summary>A window that says why the game does not start; without a display, standard error has said it.</summary>
    private static int ShowMessage(CommandLine cmd, HostMessage message, string assets)
    {
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            NoDisplay(noDisplay);
            return message.ExitCode;
        }
        try
        {
            using var host = new DesktopHost(cmd, message, assets);
            return host.Run();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Not even the window's own files are there (fonts): standard error has said why.
            Console.Error.WriteLine($"Tapblade cannot show its message window: {e.Message}");
            return message.ExitCode;
        }
    }

    private static int NoDisplay(string problem)
    {
        Console.Error.WriteLine($"Tapblade cannot open its window: {problem}.");
        return 2;
    }

    /// <summary>The version the build stamped into the program, as it was stamped.</summary>
    public static string InformationalVersion()
    {
        var asm = typeof(Program).Assembly;
        return asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "unknown";
    }
}
