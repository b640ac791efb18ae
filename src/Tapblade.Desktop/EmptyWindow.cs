using Raylib_cs;
using Tapblade.Desktop.Rendering;

namespace Tapblade.Desktop;

/// <summary>
/// What any window costs to keep open here: the game's window (same size, flags, pacing and
/// rasteriser threads) that only clears, no game, no fonts, no drawing surface. The CPU figures of
/// the game are read against it.
/// </summary>
public static class EmptyWindow
{
    public const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;

    public static int Run(double rate)
    {
        using var quit = new QuitSignals();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareGl.LimitThreads();
        Raylib.SetConfigFlags(Flags);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, DesktopHost.DesignTitle + " (empty)");
        DesktopScreens.Place(_ => null); // the size a new player's game window gets on this screen
        var pacer = new FramePacer();
        while (!quit.Requested && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            pacer.Wait(rate);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
