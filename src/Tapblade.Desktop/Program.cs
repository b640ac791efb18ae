using System.Runtime.InteropServices;

namespace Tapblade.Desktop;

public static class Program
{
    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    public static int Main(string[] args)
    {
        // Started from a command prompt, messages go to that prompt (a windowed program has none of its own).
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        var cmd = CommandLine.Parse(args);
        if (cmd.Errors.Count > 0)
        {
            foreach (var e in cmd.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(CommandLine.Usage);
            return 1;
        }
        var problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine($"Tapblade cannot open its window: {problem}.");
            return 2;
        }
        using var host = new DesktopHost(args, cmd);
        return host.Run();
    }
}
