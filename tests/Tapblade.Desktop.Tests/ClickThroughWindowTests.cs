using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// The answers of the real window, clicked through as a player does: the question before
/// declining the policy, Escape and Enter in the name and gift-code dialogs, the claim marks, the
/// link shown when no browser opens, the export into the user-dirs' documents folder, the skipped
/// video, a bag row's detail, and the upgrade step back after a restart.
/// </summary>
public class ClickThroughWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-answers-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private static string ReadLog(string data) => GameWindowTests.ReadLog(data);
    private static bool WaitFor(Func<bool> condition, double seconds) => GameWindowTests.WaitFor(condition, seconds);
    private static bool WaitForLog(string data, string line, double seconds) => GameWindowTests.WaitForLog(data, line, seconds);
    private static void Click(string display, int x, int y) => GameWindowTests.Click(display, x, y);

    private static int Count(string data, string line)
    {
        var log = ReadLog(data);
        var n = 0;
        for (var i = log.IndexOf(line, StringComparison.Ordinal); i >= 0; i = log.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until <paramref name="line"/> stands in the log more often than <paramref name="before"/> times.</summary>
    private static bool WaitForMore(string data, string line, int before, double seconds) => WaitFor(() => Count(data, line) > before, seconds);

    private static void Key(string display, string key)
    {
        var (code, output) = WindowTests.Xdotool(display, "key", "--delay", "80", key);
        Assert.True(code == 0, "xdotool: " + output);
    }

    private static void Type(string display, string text)
    {
        var (code, output) = WindowTests.Xdotool(display, "type", "--delay", "120", text);
        Assert.True(code == 0, "xdotool: " + output);
    }

    /// <summary>Whether a design point shows the ember red of the marks.</summary>
    private static bool Red(string display, ulong window, int x, int y)
    {
        var p = X11.Grab(display, window, (int)(x * 0.625), (int)(y * 0.625), 1, 1)[0];
        return (p >> 16 & 0xFF) > 170 && (p >> 8 & 0xFF) < 110 && (p & 0xFF) < 100;
    }

    private const string Notice = "Notice shown";

    [WindowFact(NeedsXdotool = true)]
    public void Every_click_answers_in_the_real_window()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        var home = Path.Combine(_dir.FullName, "home");
        var bin = Path.Combine(_dir.FullName, "bin");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        Directory.CreateDirectory(bin);
        // The user-dirs settings name a documents folder that is not there yet.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"\n");
        // The download ships no store page; a data folder's settings that name one (an older build's) still open it.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "config.json"), "{\"storeUrlTapTap\": \"https://example.invalid/tapblade\"}\n");
        // An opener that finds no browser, as on a machine without one.
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            // The messages below are read in the game's own language.
            ["LANG"] = "zh_CN.UTF-8",
            ["LC_ALL"] = "zh_CN.UTF-8",
            ["LANGUAGE"] = "",
        };

        using (var game = WindowTests.StartProgram(display, data, env))
        {
            WindowTests.WaitForLoop(data);
            // Decline asks first; Escape goes back to the policy and the game stays.
            Click(display, 200, 1026);
            Assert.True(WaitForLog(data, Notice, 10), "Decline did not ask\n" + ReadLog(data));
            Key(display, "Escape");
            Assert.True(WaitForLog(data, "Notice closed", 6), "Escape did not take the question away\n" + ReadLog(data));
            Click(display, 520, 1026);                                  // agree: the policy is back in front
            Assert.True(WaitForLog(data, "TapTap 开始登录 TapTapLoginStart:", 20), ReadLog(data));
            Assert.False(game.HasExited, "Decline quit the game");
            Assert.True(WaitForLog(data, "Dialog opened: LoginView", 10), "no name dialog\n" + ReadLog(data));

            // The name: Escape in the field asks whether to leave, Escape again goes back, Enter confirms.
            Click(display, 360, 646);
            Type(display, "Eve");
            Key(display, "Escape");
            Assert.True(WaitForLog(data, "Name dialog: asks whether to quit", 6), ReadLog(data));
            Key(display, "Escape");
            Assert.True(WaitForLog(data, "Name dialog: back to the name", 6), ReadLog(data));
            Assert.False(game.HasExited);
            Key(display, "Return");
            Assert.True(WaitForLog(data, "Battle screen entered", 20), ReadLog(data));
            var window = GameWindowTests.GameWindow(display);
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 10), "the battle screen is not in front");

            // Boxes and double speed have uses left: their marks are up, drawn in the red of the dots.
            Assert.True(WaitForLog(data, "Claim mark boxTip on", 6), ReadLog(data));
            Assert.True(WaitForLog(data, "Claim mark speedbtn on", 6), ReadLog(data));
            Assert.True(WaitFor(() => Red(display, window, 554, 1214), 4), "no mark on the chests tab");
            Assert.True(Red(display, window, 6 + 113, 112 + 320 + 7), "no mark on the double-speed button");

            Key(display, "x");
            Assert.True(WaitForLog(data, "Upgrade step page 1", 6), ReadLog(data));

            // Refusals give the amounts; a salvage says what it did; double materials rest once obtained.
            // (before the gift code: the gems are still 0)
            Click(display, 654, 548);                                   // skills
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 6), "no skill dialog");
            Click(display, 573, 413);                                   // upgrade the first skill with 0 gems
            Assert.True(WaitForLog(data, "Message: 钻石不足：需要", 6), ReadLog(data));
            Key(display, "Escape");
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 6));
            Click(display, 654, 388);                                   // the gem hunt
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 6), "no hunt dialog");
            Click(display, 360, 880);
            Assert.True(WaitForLog(data, "Message: 钻石不足：需要100，拥有0", 6), ReadLog(data));
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 6));
            Click(display, 66, 228);                                    // equipment
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 6), "no equipment dialog");
            Click(display, 576, 648);                                   // the salvage rules
            Assert.True(WaitForLog(data, "Dialog opened: AutoSolveView", 6), "no salvage rules\n" + ReadLog(data));
            Click(display, 225, 872);                                   // save and salvage
            Assert.True(WaitForLog(data, "Message: 没有符合规则的装备", 6), ReadLog(data));
            Key(display, "Escape");
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 6));
            Key(display, "5");
            Assert.True(WaitForLog(data, "Key Digit5", 6), ReadLog(data));
            Click(display, 106, 1160);                                  // 2x Drops
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 6), "no double-materials dialog");
            Click(display, 360, 796);
            Assert.True(WaitForLog(data, "Double materials obtained", 6), ReadLog(data));
            var obtained = Count(data, "Double materials obtained");
            Click(display, 360, 796);                                   // the button rests: nothing more
            Key(display, "Escape");
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 6));
            Assert.Equal(obtained, Count(data, "Double materials obtained"));

            // A gift code confirmed with Enter in its field; Escape in the field closes the dialog.
            Click(display, 446, 1100);
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 6), "no gift-code dialog");
            Click(display, 360, 600);
            Type(display, "wjjt666");
            Key(display, "Return");
            Assert.True(WaitForLog(data, "Gift code confirmed", 6), ReadLog(data));
            Key(display, "Escape");
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 6), "Escape did not close the gift-code dialog");

            // "Rate us" without a browser: the address is shown, and its button copies it.
            var notices = Count(data, Notice);
            Click(display, 616, 1100);
            Assert.True(WaitForMore(data, Notice, notices, 10), "no address shown when no browser opened\n" + ReadLog(data));
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 4));
            Click(display, 240, 886);
            Assert.True(WaitForLog(data, "Copied to the clipboard", 6), ReadLog(data));
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 6));

            // The export goes into the documents folder the user-dirs name, made for it; its path can be copied.
            notices = Count(data, Notice);
            Click(display, 446, 1160);
            Assert.True(WaitForMore(data, Notice, notices, 6), ReadLog(data));
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 4));
            Click(display, 240, 886);
            Assert.True(WaitForLog(data, "Save exported to " + Path.Combine(home, "Dokumente"), 10), ReadLog(data));
            Assert.Single(Directory.GetFiles(Path.Combine(home, "Dokumente"), "*.dat"));
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 4));   // the answer with the path
            var copied = Count(data, "Copied to the clipboard");
            Click(display, 240, 886);
            Assert.True(WaitForMore(data, "Copied to the clipboard", copied, 6), ReadLog(data));

            // A skipped video says that nothing was paid.
            Key(display, "1");
            Assert.True(WaitForLog(data, "Key Digit1", 6), ReadLog(data));
            Click(display, 66, 468);
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 6), "no double-speed dialog");
            Click(display, 360, 826);
            Assert.True(WaitForLog(data, "ToAnyAdManager video started", 6), ReadLog(data));
            Click(display, 360, 876);
            Assert.True(WaitForLog(data, "Reward video skipped: no reward", 6), ReadLog(data));

            WindowTests.Terminate(game);
            Assert.Equal(0, game.ExitCode);
        }

        // A stone in the bag for the next run.
        var assets = DataPaths.DefaultAssets();
        using (var store = FileSecureStore.Open(data, Settings.Load(assets, data), DeviceInfo.Detect(data)))
        {
            Assert.Contains("\"upStep\":1", store.GetString("SETTING"));
            var bag = JsonNode.Parse(store.GetString("BAG"))!.AsObject();
            bag["bagItems"] = new JsonArray(new JsonObject { ["id"] = 10002, ["num"] = 42 });
            store.SetString("BAG", bag.ToJsonString());
            // Half an hour away: the offline result is waiting at the next start.
            var time = JsonNode.Parse(store.GetString("TIME"))!.AsObject();
            time["timeOfflineStr"] = time["timeOfflineStr"]!.GetValue<long>() - TimeSpan.FromMinutes(30).Ticks;
            store.SetString("TIME", time.ToJsonString());
            store.Save();
            store.Flush();
        }

        using (var again = WindowTests.StartProgram(display, data, env))
        {
            WindowTests.WaitForLoop(data);
            Assert.True(WaitForLog(data, "Upgrade step page 1 (remembered)", 20), ReadLog(data));
            Assert.True(WaitForLog(data, "Battle screen entered", 20), ReadLog(data));
            var window = GameWindowTests.GameWindow(display);
            // The offline result names what it counts; Escape takes it.
            Assert.True(WaitForLog(data, "Offline result: ", 20), ReadLog(data));
            Key(display, "Escape");
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 10), "Escape did not take the offline result");
            Key(display, "2");
            Assert.True(WaitForLog(data, "Key Digit2", 6), ReadLog(data));
            var notices = Count(data, Notice);
            Click(display, 187, 918);                                   // the stone's row
            Assert.True(WaitForMore(data, Notice, notices, 6), "a bag row click showed nothing\n" + ReadLog(data));
            Assert.True(WaitFor(() => GameWindowTests.DialogUp(display, window), 4));
            Key(display, "Escape");
            Assert.True(WaitFor(() => !GameWindowTests.DialogUp(display, window), 6), "Escape did not close the stone's detail");
            WindowTests.Terminate(again);
            Assert.Equal(0, again.ExitCode);
        }
        Assert.DoesNotContain("[ERROR]", ReadLog(data));
    }

    /// <summary>Rewrites one document of a data folder's store between runs.</summary>
    private static void EditStore(string data, Action<FileSecureStore> edit)
    {
        using var store = FileSecureStore.Open(data, Settings.Load(DataPaths.DefaultAssets(), data), DeviceInfo.Detect(data));
        edit(store);
        store.Save();
        store.Flush();
    }

    /// <summary>Runs the game until it writes a screenshot after <paramref name="after"/> seconds, playing <paramref name="play"/> meanwhile.</summary>
    private static void Shot(string display, string data, IReadOnlyDictionary<string, string> env, string shot, double after, Action play)
    {
        using var game = WindowTests.StartProgram(display, data, env, "--screenshot", shot, "--screenshot-after",
            after.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WindowTests.WaitForLoop(data);
        play();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "no screenshot " + shot);
        Assert.True(File.Exists(shot), shot + "\n" + ReadLog(data));
    }

    /// <summary>
    /// Shots of the answers in the three languages, to look at (the docs/answers copies come from
    /// here): the claim marks, the key list, the offline counts, a stone's detail, a link without a
    /// browser, the export's folder and the question before declining. It takes a few minutes, so
    /// it runs when TAPBLADE_SHOTS names the folder for the pictures.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public void Answer_screens_in_three_languages()
    {
        var shots = Environment.GetEnvironmentVariable("TAPBLADE_SHOTS");
        if (string.IsNullOrEmpty(shots)) return;
        Directory.CreateDirectory(shots);
        var display = TestDisplay.Get();
        var home = Path.Combine(_dir.FullName, "home");
        Directory.CreateDirectory(home);
        (string Tag, string Lang)[] languages = [("simplified", "zh_CN.UTF-8"), ("traditional", "zh_TW.UTF-8"), ("english", "en_US.UTF-8")];
        foreach (var (tag, lang) in languages)
        {
            var env = new Dictionary<string, string> { ["HOME"] = home, ["LANG"] = lang, ["LC_ALL"] = lang, ["LANGUAGE"] = "", ["PATH"] = Environment.GetEnvironmentVariable("PATH") ?? "" };
            var data = Path.Combine(_dir.FullName, "data-" + tag);
            Shot(display, data, env, Path.Combine(shots, $"decline-{tag}.png"), 4, () => { Thread.Sleep(1500); Click(display, 200, 1026); });
            Shot(display, data, env, Path.Combine(shots, $"marks-{tag}.png"), 9, () =>
            {
                Thread.Sleep(1000);
                Click(display, 520, 1026);
                Assert.True(WaitForLog(data, "TapTap 开始登录 TapTapLoginStart:", 20), ReadLog(data));
                Thread.Sleep(600);
                Click(display, 360, 646);
                Type(display, "Eve");
                Key(display, "Return");
            });
            Shot(display, data, env, Path.Combine(shots, $"keys-{tag}.png"), 6, () => { Assert.True(WaitForLog(data, "Battle screen entered", 20)); Thread.Sleep(800); Key(display, "F1"); });
            EditStore(data, store =>
            {
                var time = JsonNode.Parse(store.GetString("TIME"))!.AsObject();
                time["timeOfflineStr"] = time["timeOfflineStr"]!.GetValue<long>() - TimeSpan.FromMinutes(40).Ticks;
                store.SetString("TIME", time.ToJsonString());
                var bag = JsonNode.Parse(store.GetString("BAG"))!.AsObject();
                bag["bagItems"] = new JsonArray(new JsonObject { ["id"] = 10005, ["num"] = 42 });
                store.SetString("BAG", bag.ToJsonString());
            });
            Shot(display, data, env, Path.Combine(shots, $"offline-{tag}.png"), 7, () => { });
            Shot(display, data, env, Path.Combine(shots, $"stone-{tag}.png"), 7, () =>
            {
                Assert.True(WaitForLog(data, "Battle screen entered", 20));
                Thread.Sleep(800);
                Key(display, "Escape");                                 // takes a waiting offline result, if any
                Thread.Sleep(400);
                Key(display, "2");
                Assert.True(WaitForLog(data, "Key Digit2", 6));
                Click(display, 187, 918);
            });
            foreach (var (name, x, y) in new[] { ("link", 616, 1100), ("export", 446, 1160) })
                Shot(display, data, env, Path.Combine(shots, $"{name}-{tag}.png"), 7, () =>
                {
                    Assert.True(WaitForLog(data, "Battle screen entered", 20));
                    Thread.Sleep(800);   // the first frames of the battle screen
                    Key(display, "5");
                    Assert.True(WaitForLog(data, "Key Digit5", 6));
                    Click(display, x, y);
                });
        }
    }
}
