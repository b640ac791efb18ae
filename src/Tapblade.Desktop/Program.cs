using System.Reflection;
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
        if (NativeStart.Problem() is { } broken) return NativeStart.Fail(broken, cmd.AssetsDir);
        // The reference window of the cost bench opens nothing in the data folder: it runs beside
        // the game, and beside other benches, without taking the folder.
        if (cmd.EmptyWindow > 0)
            return DisplayProbe.Problem() is { } noDisplay ? NoDisplay(noDisplay) : EmptyWindow.Run(cmd.EmptyWindow);
        // Before anything opens a file in the folder (the log first of all): a second copy leaves
        // the folder exactly as it found it.
        try { if (!Directory.Exists(cmd.DataDir)) Directory.CreateDirectory(cmd.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder {cmd.DataDir} cannot be made: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 1;
        }
        using var folderLock = DataFolderLock.TryAcquire(cmd.DataDir);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Tapblade is already running with the data folder {cmd.DataDir}; switch to its window.");
            return ExitAlreadyRunning;
        }
        if (DisplayProbe.Problem() is { } problem) return NoDisplay(problem);
        using var host = new DesktopHost(cmd);
        return host.Run();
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
