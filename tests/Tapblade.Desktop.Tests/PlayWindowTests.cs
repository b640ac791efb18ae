using System.Diagnostics;
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A desktop player's game in the real window: hover and pressed looks, tooltips, the keys, the
/// name dialog's Enter and its question before quitting; and the battle, a boss fight, a locked
/// button and a purchase preview, shot from saves made for them.
/// </summary>
public class PlayWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-play-");

    public void Dispose()
    {
        WindowTests.EndLeftovers(_dir.FullName);
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private static string ReadLog(string data) => GameWindowTests.ReadLog(data);
    private static bool WaitFor(Func<bool> condition, double seconds) => GameWindowTests.WaitFor(condition, seconds);
    private static bool WaitForLog(string data, string line, double seconds) => GameWindowTests.WaitForLog(data, line, seconds);
    private static double Changed(int[] a, int[] b) => GameWindowTests.Changed(a, b);
    private static bool DialogUp(string display, ulong window) => GameWindowTests.DialogUp(display, window);
    private static ulong Window(string display) => GameWindowTests.GameWindow(display);

    private static string Px(int design) => ((int)(design * 0.625)).ToString();

    private static void X(string display, params string[] args)
    {
        var (code, output) = WindowTests.Xdotool(display, ["search", "--sync", "--name", DesktopHost.TitlePattern, .. args]);
        Assert.True(code == 0, "xdotool: " + output);
    }

    /// <summary>Moves the pointer to a design point and leaves it there.</summary>
    private static void Move(string display, int x, int y) => X(display, "mousemove", "--window", "%1", Px(x), Px(y));

    private static void Click(string display, int x, int y) =>
        X(display, "mousemove", "--window", "%1", Px(x), Px(y), "mousedown", "1", "sleep", "0.15", "mouseup", "1");

    /// <summary>A key press as the keyboard sends it (to the focused window; events sent to a window directly are ignored).</summary>
    private static void Key(string display, string key)
    {
        var (code, output) = WindowTests.Xdotool(display, "key", "--delay", "80", key);
        Assert.True(code == 0, "xdotool: " + output);
    }

    /// <summary>The mean brightness of a design rectangle as the window shows it (450 × 800 = 0.625 of the design).</summary>
    private static double Brightness(string display, ulong window, int x, int y, int w, int h)
    {
        var px = X11.Grab(display, window, (int)(x * 0.625), (int)(y * 0.625), Math.Max(1, (int)(w * 0.625)), Math.Max(1, (int)(h * 0.625)));
        return px.Average(p => (p >> 16 & 0xFF) + (p >> 8 & 0xFF) + (p & 0xFF)) / 3.0;
    }

    /// <summary>Whether some pixel row of a design rectangle is mostly gold (the border colour of tooltips).</summary>
    private static bool GoldEdge(string display, ulong window, int x, int y, int w, int h)
    {
        int pw = (int)(w * 0.625), ph = (int)(h * 0.625);
        var px = X11.Grab(display, window, (int)(x * 0.625), (int)(y * 0.625), pw, ph);
        for (var row = 0; row < ph; row++)
        {
            var gold = 0;
            for (var col = 0; col < pw; col++)
            {
                var p = px[row * pw + col];
                if ((p >> 16 & 0xFF) > 140 && (p >> 8 & 0xFF) > 100 && (p & 0xFF) < 120) gold++;
            }
            if (gold > pw * 0.7) return true;
        }
        return false;
    }

    private static int[] Grab(string display, ulong window, int x, int y, int w, int h) =>
        X11.Grab(display, window, (int)(x * 0.625), (int)(y * 0.625), (int)(w * 0.625), (int)(h * 0.625));

    [WindowFact(NeedsXdotool = true)]
    public void The_name_dialog_the_pointer_and_the_keys_work_in_the_real_window()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        using var game = WindowTests.StartProgram(display, data);
        WindowTests.WaitForLoop(data);

        // Privacy accepted; the name dialog: Cancel asks first (the game stays), Back returns to the name.
        Click(display, 520, 1026);
        Assert.True(WaitForLog(data, "TapTap 开始登录 TapTapLoginStart:", 20), ReadLog(data));
        Thread.Sleep(600);
        Click(display, 200, 796);
        Thread.Sleep(1200);
        Assert.False(game.HasExited, "Cancel quit the game without asking");
        Click(display, 520, 796);                                   // "Back"
        Thread.Sleep(500);
        X(display, "type", "--delay", "120", "Eve");
        Thread.Sleep(300);
        Click(display, 360, 300);                                   // the pointer takes the focus away
        Thread.Sleep(300);
        Key(display, "Return");                                     // Enter still confirms
        Assert.True(WaitForLog(data, "Battle screen entered", 20), ReadLog(data));
        var window = Window(display);
        Assert.True(WaitFor(() => !DialogUp(display, window), 10), "the battle screen is not in front after the login");
        Thread.Sleep(1500);

        // Hover and pressed looks of a tab button ("tab2", 144 × 84 from (288, 1196)).
        Move(display, 700, 1000);
        Thread.Sleep(400);
        var plain = Brightness(display, window, 300, 1206, 40, 20);
        Move(display, 330, 1216);
        Thread.Sleep(400);
        var hovered = Brightness(display, window, 300, 1206, 40, 20);
        X(display, "mousedown", "1");
        Thread.Sleep(400);
        var pressed = Brightness(display, window, 300, 1206, 40, 20);
        X(display, "mouseup", "1");
        Assert.True(hovered > plain + 8, $"no hover look: {plain:F0} → {hovered:F0}");
        Assert.True(pressed < hovered - 8, $"no pressed look: {hovered:F0} → {pressed:F0}");

        // A tooltip beside the pointer resting on the coin icon: the gold top edge of its box runs
        // through the dark top bar just below the pointer, and goes with the pointer.
        Move(display, 700, 1000);
        Thread.Sleep(400);
        Assert.False(GoldEdge(display, window, 140, 70, 60, 10), "a gold line in the top bar before any tooltip");
        Move(display, 44, 48);
        Assert.True(WaitFor(() => GoldEdge(display, window, 140, 70, 60, 10), 4), "no tooltip beside the coin icon");
        Move(display, 700, 1000);
        Assert.True(WaitFor(() => !GoldEdge(display, window, 140, 70, 60, 10), 4), "the tooltip stayed");

        // Keys: 1 back to the weapons, X moves the upgrade step, Space taps, F1 shows the keys, Esc closes them.
        var before = Grab(display, window, 12, 862, 696, 328);
        Key(display, "4");
        Assert.True(WaitFor(() => Changed(before, Grab(display, window, 12, 862, 696, 328)) > 0.1, 6), "the 4 key did not switch to the chests");
        Thread.Sleep(300);
        var chests = Grab(display, window, 12, 862, 696, 328);
        Key(display, "1");
        Assert.True(WaitFor(() => Changed(chests, Grab(display, window, 12, 862, 696, 328)) > 0.1, 6), "the 1 key did not switch to the weapons");
        Thread.Sleep(300);
        var steps = Grab(display, window, 260, 806, 440, 50);
        Key(display, "x");
        Assert.True(WaitFor(() => Changed(steps, Grab(display, window, 260, 806, 440, 50)) > 0.05, 6), "X did not move the upgrade step");
        for (var i = 0; i < 5; i++) Key(display, "space");
        Assert.True(WaitForLog(data, "Key Space", 6), "Space did not tap the monster");
        Key(display, "F1");
        Assert.True(WaitFor(() => DialogUp(display, window), 6), "F1 did not show the keys");
        Key(display, "Escape");
        Assert.True(WaitFor(() => !DialogUp(display, window), 6), "Esc did not close the keys");

        // Another program in front: the sound stops (the setting is on by default), and comes back.
        X11.Focus(display, 0);
        Assert.True(WaitForLog(data, "Sound muted: the window is in the background", 6), ReadLog(data));
        X11.Focus(display, window);
        Assert.True(WaitForLog(data, "Sound on again", 6), ReadLog(data));

        WindowTests.Terminate(game);
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain("[ERROR]", ReadLog(data));
    }

    /// <summary>Rewrites the stored player record of a data folder made by an earlier run.</summary>
    private static void EditPlayer(string data, Action<JsonObject> edit)
    {
        var assets = DataPaths.DefaultAssets();
        using var store = FileSecureStore.Open(data, Settings.Load(assets, data), DeviceInfo.Detect(data));
        var player = JsonNode.Parse(store.GetString("PLAYER"))!.AsObject();
        edit(player);
        store.SetString("PLAYER", player.ToJsonString());
        store.Save();
        store.Flush();
    }

    private static void Stage(JsonObject p, double level, int position, double coins)
    {
        p["level"] = level;
        p["levelSmall"] = position;
        p["coinNum"] = coins;
        p["diamond"] = 860;
        p["monsterMaxBlood"] = 4.2e6;
        p["monsterBlood"] = 4.2e6;
    }

    /// <summary>
    /// Shots of the real window, to look at: the battle, a boss fight, a purchase preview and the
    /// locked all-at-once upgrades (the docs/ copies come from here). It takes most of a minute, so
    /// it runs when TAPBLADE_SHOTS names the folder for the pictures.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public void Battle_boss_lock_and_purchase_preview_screens()
    {
        var shots = Environment.GetEnvironmentVariable("TAPBLADE_SHOTS");
        if (string.IsNullOrEmpty(shots)) return;
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(shots);
        using (var first = WindowTests.StartProgram(display, data))
        {
            WindowTests.WaitForLoop(data);
            Click(display, 520, 1026);
            Assert.True(WaitForLog(data, "TapTap 开始登录 TapTapLoginStart:", 20), ReadLog(data));
            Thread.Sleep(600);
            Click(display, 360, 646);
            X(display, "type", "--delay", "120", "Fay");
            Key(display, "Return");
            Assert.True(WaitForLog(data, "Battle screen entered", 20), ReadLog(data));
            Thread.Sleep(1000);
            WindowTests.Terminate(first);
        }

        (string Name, double Level, int Position, double Coins, Action<string> Play)[] scenes =
        {
            ("battle", 44, 3, 48_000, _ => { }),
            ("boss", 44, 10, 48_000, d => Move(d, 700, 1000)),
            ("purchase-preview", 44, 3, 48_000, d => { Thread.Sleep(500); for (var i = 0; i < 3; i++) { Key(d, "x"); Thread.Sleep(200); } Move(d, 582, 902); }),
            ("locked", 44, 3, 48_000, d => { Click(d, 58, 920); Thread.Sleep(800); Move(d, 540, 654); }),
        };
        foreach (var (name, level, position, coins, play) in scenes)
        {
            EditPlayer(data, p => Stage(p, level, position, coins));
            var shot = Path.Combine(shots, name + ".png");
            var run = Task.Run(() => WindowTests.RunProgram(display, "--data-dir", data, "--screenshot", shot, "--screenshot-after", "9"));
            WindowTests.WaitForLoop(data);
            Assert.True(WaitForLog(data, "Battle screen entered", 20), ReadLog(data));
            Thread.Sleep(2500);
            play(display);
            var (exit, stdout, stderr) = run.Result;
            Assert.True(exit == 0, $"{name}: exit {exit}\n{stdout}\n{stderr}");
            Assert.DoesNotContain("[ERROR]", ReadLog(data));
            var png = Png.Read(shot);
            Assert.Equal((720, 1280), (png.Width, png.Height));
            // The boss marker is a red pill at (300, 300): there in the boss fight only.
            var red = 0;
            for (var y = 304; y < 340; y += 4)
                for (var x = 304; x < 416; x += 4)
                    if (png[x, y] is var (r, g, b, _) && r > 150 && g < 80 && b < 80) red++;
            Assert.True(name == "boss" ? red > 60 : red < 10, $"{name}: {red} red pixels where the boss marker sits");
        }
    }
}
