using System.Diagnostics;

namespace Tapblade.Desktop.Tests;

/// <summary>The whole game in a real window: first start, consent, name, battle, a tap.</summary>
public class GameWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-game-");

    public void Dispose()
    {
        WindowTests.EndLeftovers(_dir.FullName);
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private static (int Code, string Output) Xdotool(string display, params string[] args) => WindowTests.Xdotool(display, args);

    internal static string ReadLog(string data) => WindowTests.ReadShared(Path.Combine(data, "logs", "tapblade.log"));

    /// <summary>Clicks a point given in design units (the window on the test screen is 450 × 800 = 0.625 of the design).</summary>
    internal static void Click(string display, int x, int y)
    {
        var (code, output) = Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern, "mousemove", "--window", "%1",
            ((int)(x * 0.625)).ToString(), ((int)(y * 0.625)).ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        Assert.True(code == 0, "xdotool: " + output);
    }

    internal static bool WaitForLog(string data, string line, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(Path.Combine(data, "logs", "tapblade.log")) && ReadLog(data).Contains(line)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>A new player's way in: 同意 on the privacy box, a name in the login dialog, 进入游戏.</summary>
    internal static void FirstStart(string display, string data, string name)
    {
        Click(display, 520, 1026);
        Assert.True(WaitForLog(data, "TapTap 开始登录 TapTapLoginStart:", 10), ReadLog(data));
        Thread.Sleep(400);
        Click(display, 360, 646);
        var (code, output) = Xdotool(display, "type", "--delay", "120", name);
        Assert.True(code == 0, output);
        Thread.Sleep(300);
        Click(display, 520, 796);
        Assert.True(WaitForLog(data, "Battle screen entered", 10), ReadLog(data));
    }

    [WindowFact(NeedsXdotool = true)]
    [Trait(WindowTests.Packaged, "yes")]
    public void A_first_start_reaches_the_battle_and_a_tap_hits_the_monster()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        var shot = Path.Combine(_dir.FullName, "battle.png");
        var run = new WindowTests.ShotOnDemand(display, "--data-dir", data, "--screenshot", shot);
        WindowTests.WaitForLoop(data);

        FirstStart(display, data, "Ann");
        Thread.Sleep(500);
        for (var i = 0; i < 5; i++) Click(display, 450, 520);       // taps on the monster

        var (exit, stdout, stderr) = run.ShootNow();
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var log = ReadLog(data);
        Assert.Contains("Local account created for \"Ann\"", log);
        Assert.True(!log.Contains("[ERROR]"), log);

        var png = Png.Read(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        var colours = new HashSet<int>();
        for (var i = 0; i < png.Pixels.Length; i += 16)
            colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the battle looks blank");
        // The progress is on disk after the run ended.
        Assert.True(File.Exists(Path.Combine(data, "secure.dat")));
    }

    // The battle screen's feature buttons by their centres in design units: the groups
    // "mainLeftBtn" (6, 112) and "mainRightBtn" (594, 112) stack buttons of 120 × 72 every 80.
    // At level 1 the gated ones (new-player rewards, rebirth, runes, level rewards) and the timed
    // gift of the other platform only float a refusal; the others open their dialog.
    private static readonly (string Name, int X, int Y, bool Opens)[] FeatureButtons =
    {
        ("signBtn", 66, 148, true), ("clothbtn", 66, 228, true), ("taskbtn", 66, 308, true),
        ("shopbtn", 66, 388, false), ("speedbtn", 66, 468, true),
        ("guangBtn", 654, 148, false), ("chongBtn", 654, 228, false), ("fuwenBtn", 654, 308, false),
        ("diamondXunbao", 654, 388, true), ("levelReward", 654, 468, false), ("skillDetail", 654, 548, true),
    };

    internal static ulong GameWindow(string display)
    {
        var (code, output) = Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern);
        Assert.True(code == 0, "xdotool: " + output);
        return ulong.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
    }

    /// <summary>
    /// A dialog is up when the coin icon of the top bar (design (44, 48)) is no longer its bright
    /// gold: every dialog dims the screen behind it or covers the icon with its panel.
    /// </summary>
    internal static bool DialogUp(string display, ulong window)
    {
        var p = X11.Grab(display, window, 27, 30, 1, 1)[0];
        return (p >> 16 & 0xFF) + (p >> 8 & 0xFF) + (p & 0xFF) < 500;
    }

    internal static bool WaitFor(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>The tab page area ("tabContent", design (12, 862), 696 × 328) as the window shows it.</summary>
    private static int[] TabPage(string display, ulong window) => X11.Grab(display, window, 8, 539, 435, 205);

    /// <summary>The share of pixels that differ clearly between two grabs of one area.</summary>
    internal static double Changed(int[] a, int[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
        {
            int p = a[i], q = b[i];
            if (Math.Abs((p >> 16 & 0xFF) - (q >> 16 & 0xFF)) + Math.Abs((p >> 8 & 0xFF) - (q >> 8 & 0xFF)) + Math.Abs((p & 0xFF) - (q & 0xFF)) > 40) n++;
        }
        return (double)n / a.Length;
    }

    [WindowFact(NeedsXdotool = true)]
    public void Every_tab_and_every_feature_button_of_a_new_player_works_and_their_dialogs_close()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        using var game = WindowTests.StartProgram(display, data);
        WindowTests.WaitForLoop(data);
        FirstStart(display, data, "Bo");
        var window = GameWindow(display);
        Assert.True(WaitFor(() => !DialogUp(display, window), 5), "the battle screen is not in front after the login");

        // The tab bar: five pages of 144 × 84 from (0, 1196). Each page shows something of its own.
        var pages = new Dictionary<int, int[]> { [0] = TabPage(display, window) };
        foreach (var tab in new[] { 1, 2, 3, 4, 0 })
        {
            var before = TabPage(display, window);
            Click(display, 72 + 144 * tab, 1238);
            Assert.True(WaitFor(() => Changed(before, TabPage(display, window)) > 0.1, 6), $"tab {tab} did not change the page");
            Thread.Sleep(300);
            pages[tab] = TabPage(display, window);
            Assert.True(pages[tab].Distinct().Count() > 30, $"tab {tab} shows an empty page");
            Assert.False(DialogUp(display, window), $"tab {tab} opened a dialog");
        }

        foreach (var (name, x, y, opens) in FeatureButtons)
        {
            Click(display, x, y);
            if (!opens)
            {
                Thread.Sleep(600);
                Assert.False(DialogUp(display, window), $"{name} opened something although it is shut at level 1");
                continue;
            }
            Assert.True(WaitFor(() => DialogUp(display, window), 6), $"{name} opened no dialog");
            Thread.Sleep(300);
            Click(display, 360, 20);                                // the backdrop above every panel
            Assert.True(WaitFor(() => !DialogUp(display, window), 6), $"the dialog of {name} does not close from its backdrop");
            Thread.Sleep(200);
        }

        // A click on the backdrop closes the dialog and nothing beneath it: not the sign-in button
        // under the double-speed dialog's backdrop, not a tab under the sign-in dialog's.
        Click(display, 66, 468);
        Assert.True(WaitFor(() => DialogUp(display, window), 6), "the double-speed dialog did not open");
        Thread.Sleep(300);
        Click(display, 66, 148);
        Assert.True(WaitFor(() => !DialogUp(display, window), 6), "the double-speed dialog stayed open");
        Thread.Sleep(600);
        Assert.False(DialogUp(display, window), "the click on the backdrop went through to the sign-in button");
        Click(display, 66, 148);
        Assert.True(WaitFor(() => DialogUp(display, window), 6), "the sign-in dialog did not open");
        Thread.Sleep(300);
        Click(display, 360, 1238);
        Assert.True(WaitFor(() => !DialogUp(display, window), 6), "the sign-in dialog stayed open");
        Thread.Sleep(400);
        Assert.True(Changed(pages[2], TabPage(display, window)) > 0.1, "the click on the backdrop went through to the pets tab");

        WindowTests.Terminate(game);
        Assert.Equal(0, game.ExitCode);
        var log = ReadLog(data);
        Assert.True(!log.Contains("[ERROR]"), log);
        Assert.DoesNotContain("Exception", log);
        Assert.EndsWith("[INFO] Quit", log.TrimEnd());
        Assert.True(File.Exists(Path.Combine(data, "secure.dat")), "no save after the run");

        // Back a moment later (each run starts a new log): no privacy box, no name, straight into
        // the battle, nothing on top.
        using var again = WindowTests.StartProgram(display, data);
        Assert.True(WaitFor(() => File.Exists(Path.Combine(data, "logs", "tapblade.log.1")), 20), "the second run kept the first run's log");
        Assert.True(WaitForLog(data, "Battle screen entered", 20), ReadLog(data));
        // The start screen fades out after the battle is entered; on a loaded machine that takes a while.
        Assert.True(WaitFor(() => !DialogUp(display, GameWindow(display)), 8), "a dialog is up on a return within a minute");
        WindowTests.Terminate(again);
        var second = ReadLog(data);
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("TapTap 已登录", second);
        Assert.DoesNotContain("TapTapLoginStart", second);
        Assert.DoesNotContain("[ERROR]", second);
    }

    /// <summary>The packaged assets with one table replaced by text that is not a table (the rest linked).</summary>
    private string BrokenAssets()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        var dir = Path.Combine(_dir.FullName, "assets");
        Directory.CreateDirectory(Path.Combine(dir, "jsondata"));
        foreach (var sub in Directory.GetDirectories(shipped))
            if (Path.GetFileName(sub) != "jsondata") Directory.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(sub)), sub);
        File.Copy(Path.Combine(shipped, "config.json"), Path.Combine(dir, "config.json"));
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "jsondata")))
            File.Copy(f, Path.Combine(dir, "jsondata", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "jsondata", "pet"), "not a table");
        return dir;
    }

    [WindowFact]
    public void A_broken_table_shows_the_error_screen_and_the_run_ends_with_an_error_code()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var shot = Path.Combine(_dir.FullName, "failed.png");
        var (exit, stdout, stderr) = WindowTests.RunProgram(TestDisplay.Get(), "--data-dir", data, "--assets-dir", BrokenAssets(),
            "--screenshot", shot, "--screenshot-after", "2");

        Assert.True(exit == DesktopHost.StartFailedExitCode, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains("could not start (loading the game data)", stderr);
        var log = ReadLog(data);
        Assert.Contains("Start-up failed in loading the game data", log);
        Assert.Contains($"bottom to top: StartView, {Tapblade.Game.StartFailureView.Component})", log);
        // The title colour of the error screen is on the picture, in its upper half.
        var png = Png.Read(shot);
        var gold = 0;
        for (var y = 280; y < 440; y++)
            for (var x = 0; x < 720; x++)
            {
                var p = png[x, y];
                if (Math.Abs(p.R - 255) + Math.Abs(p.G - 214) + Math.Abs(p.B - 120) < 60) gold++;
            }
        Assert.True(gold > 500, $"{gold} pixels of the error title: the error screen is not drawn");
    }

    [WindowFact(NeedsXdotool = true)]
    public void Closing_the_error_screen_ends_the_run_with_an_error_code_and_a_good_start_has_no_gallery_under_it()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        var run = Task.Run(() => WindowTests.RunProgram(display, "--data-dir", data, "--assets-dir", BrokenAssets(), "--screenshot-after", "60"));
        Assert.True(WaitForLog(data, "Start-up failed", 20), ReadLog(data));
        Thread.Sleep(300);
        Click(display, 360, 1045);
        var (exit, stdout, stderr) = run.Result;
        Assert.True(exit == DesktopHost.StartFailedExitCode, $"exit {exit}\n{stdout}\n{stderr}");

        // The game's own start, on good assets: the start screen and the name dialog, nothing under them.
        var good = Path.Combine(_dir.FullName, "good");
        var shot = Path.Combine(_dir.FullName, "name.png");
        var second = Task.Run(() => WindowTests.RunProgram(display, "--data-dir", good, "--screenshot", shot, "--screenshot-after", "5"));
        WindowTests.WaitForLoop(good);
        Click(display, 520, 1026);
        (exit, stdout, stderr) = second.Result;
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var log = ReadLog(good);
        Assert.Contains("bottom to top: StartView, ", log);
        Assert.DoesNotContain("Gallery", log);
    }
}
