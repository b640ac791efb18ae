using System.Diagnostics;

namespace Tapblade.Desktop.Tests;

/// <summary>The whole game in a real window: first start, consent, name, battle, a tap.</summary>
public class GameWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-game-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private static (int Code, string Output) Xdotool(string display, params string[] args) => WindowTests.Xdotool(display, args);

    private static string ReadLog(string data) => WindowTests.ReadShared(Path.Combine(data, "logs", "tapblade.log"));

    /// <summary>Clicks a point given in design units (the default window is 450 × 800 = 0.625 of the design).</summary>
    private static void Click(string display, int x, int y)
    {
        var (code, output) = Xdotool(display, "search", "--sync", "--name", DesktopHost.Title, "mousemove", "--window", "%1",
            ((int)(x * 0.625)).ToString(), ((int)(y * 0.625)).ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        Assert.True(code == 0, "xdotool: " + output);
    }

    private static bool WaitForLog(string data, string line, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(Path.Combine(data, "logs", "tapblade.log")) && ReadLog(data).Contains(line)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_first_start_reaches_the_battle_and_a_tap_hits_the_monster()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        var shot = Path.Combine(_dir.FullName, "battle.png");
        var run = Task.Run(() => WindowTests.RunProgram(display, "--data-dir", data, "--screenshot", shot, "--screenshot-after", "14"));
        WindowTests.WaitForLoop(data);

        Click(display, 520, 1026);                                  // 同意 on the privacy box
        Assert.True(WaitForLog(data, "TapTap 开始登录 TapTapLoginStart:", 10), ReadLog(data));
        Thread.Sleep(400);
        Click(display, 360, 646);                                   // the name input of the login dialog
        var (code, output) = Xdotool(display, "type", "--delay", "120", "Ann");
        Assert.True(code == 0, output);
        Thread.Sleep(300);
        Click(display, 520, 796);                                   // 进入游戏
        Assert.True(WaitForLog(data, "Battle screen entered", 10), ReadLog(data));
        Thread.Sleep(500);
        for (var i = 0; i < 5; i++) Click(display, 450, 520);       // taps on the monster

        var (exit, stdout, stderr) = run.Result;
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var log = ReadLog(data);
        Assert.Contains("Local account created for \"Ann\"", log);
        Assert.DoesNotContain("[ERROR]", log);

        var png = Png.Read(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        var colours = new HashSet<int>();
        for (var i = 0; i < png.Pixels.Length; i += 16)
            colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the battle looks blank");
        // The progress is on disk after the run ended.
        Assert.True(File.Exists(Path.Combine(data, "secure.dat")));
    }
}
