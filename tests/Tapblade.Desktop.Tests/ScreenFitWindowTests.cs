/*
 * Runs the real program on a private Xvfb screen and checks, through xdotool and the placement
 * file the program leaves, which size its window gets. Each test starts a display, runs the
 * program on a data folder below _dir, waits for its loop, then measures or resizes the window and
 * ends the program. Dispose clears up what a failed assertion left running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tapblade.Desktop.Tests;

/// <summary>The window on screens of the players' sizes: fitted to the screen, never taller, the player's own size kept.</summary>
public class ScreenFitWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-screens-");
    private Process? _xvfb;

    public void Dispose()
    {
        // Programs go first, then the display they draw on, then the folder they write to; an
        // IOException while deleting that folder does not fail the test.
        WindowTests.EndLeftovers(_dir.FullName);
        TestDisplay.Stop(_xvfb);
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private static (int X, int Y, int W, int H) Geometry(string display)
    {
        var (code, output) = WindowTests.Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern, "getwindowgeometry", "%1");
        Assert.True(code == 0, "xdotool: " + output);
        var at = Regex.Match(output, @"Position: (-?\d+),(-?\d+)");
        var size = Regex.Match(output, @"Geometry: (\d+)x(\d+)");
        return (int.Parse(at.Groups[1].Value), int.Parse(at.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }

    /// <summary>
    /// The shape is 9 to 16 in whole pixels: a 1080 high screen is 67.5 times 16, so the window
    /// takes 67 steps, 67 x 9 = 603 by 67 x 16 = 1072. The heights 768 and 2160 divide by 16 and
    /// are used in full.
    /// </summary>
    [ScreenTheory]
    [InlineData(1366, 768, 432, 768)]
    [InlineData(1920, 1080, 603, 1072)]
    [InlineData(3840, 2160, 1215, 2160)]
    public void The_window_opens_as_large_as_the_screen_allows_in_the_games_shape(int sw, int sh, int w, int h)
    {
        string display;
        (display, _xvfb) = TestDisplay.StartXvfb($"{sw}x{sh}");
        var data = Path.Combine(_dir.FullName, "data");
        // A window.json of a build before the fitting: its 450 x 800 was never the player's choice.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, WindowPlacement.FileName), """{"x":10,"y":0,"width":450,"height":800}""");
        using var p = WindowTests.StartProgram(display, data, "--view", "Gallery");
        WindowTests.WaitForLoop(data);
        var g = Geometry(display);
        Assert.Equal((w, h), (g.W, g.H));
        Assert.True(g.Y >= 0 && g.Y + g.H <= sh && g.X >= 0 && g.X + g.W <= sw, $"the window {g} is not wholly on the {sw} x {sh} screen");
        Assert.Contains($"Window fitted to the screen: {w} x {h}", GameWindowTests.ReadLog(data));
        WindowTests.Terminate(p);
        Assert.Contains("\"sizeChosen\":false", File.ReadAllText(Path.Combine(data, WindowPlacement.FileName)));
    }

    [ScreenFact]
    public void A_size_the_player_chose_is_the_size_of_the_next_start()
    {
        string display;
        (display, _xvfb) = TestDisplay.StartXvfb("1366x768");
        var data = Path.Combine(_dir.FullName, "data");
        using (var p = WindowTests.StartProgram(display, data, "--view", "Gallery"))
        {
            WindowTests.WaitForLoop(data);
            // The sleep gives the program time to take in the new size before it is ended. At 600
            // high the 9 to 16 shape would be about 337 wide, so a 300 wide window cannot be
            // mistaken for a fitted one.
            var (code, output) = WindowTests.Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern, "windowsize", "%1", "300", "600", "sleep", "0.5");
            Assert.True(code == 0, "xdotool: " + output);
            WindowTests.Terminate(p);
        }
        var kept = WindowPlacement.Parse(File.ReadAllText(Path.Combine(data, WindowPlacement.FileName)));
        Assert.True(kept is { Width: 300, Height: 600, SizeChosen: true }, $"remembered {kept}");

        using (var p = WindowTests.StartProgram(display, data, "--view", "Gallery"))
        {
            WindowTests.WaitForLoop(data);
            Assert.Equal((300, 600), (Geometry(display).W, Geometry(display).H));
            WindowTests.Terminate(p);
        }
        Assert.Contains("\"sizeChosen\":true", File.ReadAllText(Path.Combine(data, WindowPlacement.FileName)));
    }
}
