namespace Tapblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("无尽剑途 — the desktop window is being built.");
        return 0;
    }
}
