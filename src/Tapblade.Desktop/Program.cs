namespace Tapblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (cmd.EmptyWindow > 0) return EmptyWindow.Run(cmd.EmptyWindow);
        using var host = new DesktopHost(args, cmd);
        return host.Run();
    }
}
