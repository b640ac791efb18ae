using System.Diagnostics;
using System.Text.Json;
using Tapblade.Desktop.Text;

namespace Tapblade.Desktop.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public class WindowTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so no test sees the logs, screenshots or saved
    /// placement of another.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-window-");

    public void Dispose()
    {
        WindowTests.EndLeftovers(_dir.FullName);
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>Names a packaged program to run these tests against instead of the build here.</summary>
    public const string ProgramVariable = "TAPBLADE_TEST_PROGRAM";

    /// <summary>
    /// The program under test: the build next to this assembly (the test project references the
    /// desktop project), or the executable named by TAPBLADE_TEST_PROGRAM, such as an unpacked package.
    /// </summary>
    // Programs started for the tests, with their arguments. One still running when its test ends
    // was left by a failure before the test ended it; under the next test on the same display its
    // window would be found instead of the new one.
    private static readonly List<(Process Program, string Args)> Started = new();

    private static Process Start(ProcessStartInfo psi)
    {
        var p = Process.Start(psi)!;
        lock (Started) Started.Add((p, string.Join(" ", psi.ArgumentList)));
        return p;
    }

    /// <summary>
    /// Ends the programs a test left running: those whose arguments name its own folder
    /// <paramref name="testDir"/> (its data folder is in it), never those of the tests beside it.
    /// </summary>
    internal static void EndLeftovers(string testDir)
    {
        lock (Started)
        {
            foreach (var (p, args) in Started.Where(s => s.Args.Contains(testDir, StringComparison.Ordinal)).ToList())
            {
                try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
                Started.Remove((p, args));
            }
            Started.RemoveAll(s => { try { return s.Program.HasExited; } catch (InvalidOperationException) { return true; } });
        }
    }

    /// <summary>
    /// Without the variable, dotnet runs the Tapblade.dll beside the tests, so the dll path must be
    /// the first argument; callers append theirs after it. Both output streams are redirected, so
    /// whoever starts the process must also drain them.
    /// </summary>
    internal static ProcessStartInfo Program()
    {
        var packaged = Environment.GetEnvironmentVariable(ProgramVariable);
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(packaged) ? "dotnet" : packaged)
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (string.IsNullOrEmpty(packaged)) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tapblade.dll"));
        return psi;
    }

    /// <summary>
    /// Runs the program to its own end and returns all it printed. A null display removes DISPLAY
    /// from the child's environment instead of letting it inherit the one of the test run.
    /// </summary>
    internal static (int Code, string Out, string Err) RunProgram(string? display, params string[] args)
    {
        var psi = Program();
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Leaves DISPLAY as the deciding setting, also when the tests run inside a Wayland
        // session.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Start(psi);
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            throw new TimeoutException("The program did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the program until its output shows <paramref name="line"/> (or it ends by itself), then
    /// ends it politely (SIGTERM, the quit path) and gives its exit code and output: for a test that
    /// needs a run to reach a point and end normally, without guessing how long that takes.
    /// </summary>
    internal static (int Code, string Out, string Err) RunUntil(string display, string line, double seconds, params string[] args)
    {
        var psi = Program();
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Start(psi);
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        var seen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data.Contains(line, StringComparison.Ordinal)) seen.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (!seen.Wait(100) && !p.HasExited && deadline.Elapsed.TotalSeconds < seconds) { }
        if (!p.HasExited)
        {
            if (!seen.IsSet) { p.Kill(true); p.WaitForExit(); throw new TimeoutException($"\"{line}\" did not come within {seconds} s\n{stdout}\n{stderr}"); }
            Terminate(p);
        }
        p.WaitForExit();
        lock (stdout) lock (stderr) return (p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The trait of the few window tests CI runs once more against the unpacked Linux download
    /// (<c>--filter Packaged=yes</c>): a first start through to a tap in battle, a drawn screen, a
    /// click, the quit path — what trimming or precompiling could break in what players get.
    /// </summary>
    public const string Packaged = "Packaged";

    /// <summary>
    /// A run that writes its screenshot when the test asks for it (SIGUSR1), once the test has seen
    /// what it waited for, rather than after a guessed number of seconds.
    /// </summary>
    internal sealed class ShotOnDemand
    {
        private readonly Process _p;
        private readonly Task<string> _out, _err;

        public ShotOnDemand(string display, params string[] args)
        {
            var psi = Program();
            foreach (var a in args) psi.ArgumentList.Add(a);
            // A ceiling only: the test asks for the picture long before.
            psi.ArgumentList.Add("--screenshot-after");
            psi.ArgumentList.Add("120");
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            _p = Start(psi);
            _out = _p.StandardOutput.ReadToEndAsync();
            _err = _p.StandardError.ReadToEndAsync();
        }

        /// <summary>Takes the screenshot now; the program writes it and ends.</summary>
        public (int Code, string Out, string Err) ShootNow()
        {
            if (!_p.HasExited)
                using (var usr1 = Process.Start("kill", new[] { "-USR1", _p.Id.ToString() })) usr1.WaitForExit();
            if (!_p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                _p.Kill(true);
                throw new TimeoutException("The program did not take its screenshot");
            }
            _p.WaitForExit();
            return (_p.ExitCode, _out.Result, _err.Result);
        }
    }

    [WindowFact]
    [Trait(Packaged, "yes")]
    public void The_gallery_is_drawn_into_the_screenshot()
    {
        var shot = Path.Combine(_dir.FullName, "out.png");
        var (code, output, err) = RunProgram(TestDisplay.Get(),
            "--view", "Gallery", "--screenshot", shot, "--screenshot-after", "1.5", "--data-dir", Path.Combine(_dir.FullName, "data"));
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");

        var png = Png.Read(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        var colours = new HashSet<int>();
        // Pixels are four bytes each, red, green, blue and alpha; the three colours are packed
        // into one int so that the set counts distinct colours.
        for (var i = 0; i < png.Pixels.Length; i += 4)
            colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the screen looks blank");
        // Soft edges must not leave see-through pixels in the picture.
        var seeThrough = 0;
        for (var i = 3; i < png.Pixels.Length; i += 4) if (png.Pixels[i] != 255) seeThrough++;
        Assert.Equal(0, seeThrough);
        Assert.True(File.Exists(Path.Combine(_dir.FullName, "data", "logs", "tapblade.log")));

        // The title text of the gallery: its colour must appear inside its box, and much of the box must not be it.
        var (box, colour) = GalleryTitle();
        // Counts pixels whose three channel differences add up to less than 60, which lets in
        // slightly blended edges. The picture is 720 x 1280, the design size, so the layout's
        // coordinates serve as pixel positions.
        var hits = 0;
        for (var y = (int)box.Y; y < box.Y + box.H; y++)
            for (var x = (int)box.X; x < box.X + box.W; x++)
            {
                var p = png[x, y];
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) < 60) hits++;
            }
        // The lower bound shows that text was drawn; the upper one rejects a box simply filled
        // with the title colour.
        Assert.True(hits > 300 && hits < box.W * box.H / 2, $"{hits} pixels of the title colour in the title box: no text drawn there");
    }

    /// <summary>
    /// Takes the expected box and colour from the gallery's layout file, so the screenshot test
    /// follows when the title is moved or recoloured there.
    /// </summary>
    private static ((float X, float Y, float W, float H), (int R, int G, int B)) GalleryTitle()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "ui", "Game", "Gallery.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var title = doc.RootElement.GetProperty("children").EnumerateArray()
            .First(c => c.TryGetProperty("name", out var n) && n.GetString() == "title");
        // A property absent from the layout counts as 0.
        float F(string k) => title.TryGetProperty(k, out var v) ? v.GetSingle() : 0;
        var hex = title.GetProperty("color").GetString()!;
        // Skips the leading character and reads six hex digits: "#FF8000" gives 255, 128, 0.
        var rgb = Convert.FromHexString(hex.AsSpan(1, 6));
        return ((F("x"), F("y"), F("width"), F("height")), (rgb[0], rgb[1], rgb[2]));
    }

    [WindowFact]
    public void Redrawing_only_what_changed_gives_the_same_picture_as_a_full_redraw()
    {
        // The program moves and hides objects of the gallery while its clips play, then compares.
        var (code, output, err) = RunProgram(TestDisplay.Get(), "--view", "Gallery", "--check-redraw", "2", "--data-dir", Path.Combine(_dir.FullName, "data"));
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        Assert.Contains("redraw check: 0 pixels differ", output);
    }

    [WindowFact(NeedsXdotool = true)]
    [Trait(Packaged, "yes")]
    public void A_click_in_the_window_selects_a_tab()
    {
        var shot = Path.Combine(_dir.FullName, "clicked.png");
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        var run = new ShotOnDemand(display, "--view", "Gallery", "--screenshot", shot, "--data-dir", data);
        WaitForLoop(data);
        // The window on the test screen is 450 x 800: design units times 0.625. The second tab's middle is (360, 288).
        // The pointer then leaves the tab, whose hover look would tint it.
        var (xcode, xout) = Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern, "mousemove", "--window", "%1", "225", "180",
            "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3", "mousemove", "--window", "%1", "440", "790");
        Assert.True(xcode == 0, "xdotool: " + xout);
        static bool Selected((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 0x34) + Math.Abs(p.G - 0x46) + Math.Abs(p.B - 0x7A) < 24;
        // The picture is taken once the window shows the tab selected without the hover tint.
        var window = GameWindowTests.GameWindow(display);
        GameWindowTests.WaitFor(() =>
        {
            var p = X11.Grab(display, window, 187, 168, 1, 1)[0];
            return Selected(((byte)(p >> 16 & 0xFF), (byte)(p >> 8 & 0xFF), (byte)(p & 0xFF), 255));
        }, 20);
        var (code, output, err) = run.ShootNow();
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");

        var png = Png.Read(shot);
        Assert.True(Selected(png[300, 270]), $"second tab not selected: {png[300, 270]}");
        Assert.False(Selected(png[70, 270]), "first tab still selected");
    }

    [WindowFact(NeedsXdotool = true)]
    public void Typed_text_shows_in_the_focused_input_even_characters_the_font_atlas_lacked()
    {
        var shot = Path.Combine(_dir.FullName, "typed.png");
        var data = Path.Combine(_dir.FullName, "data");
        var display = TestDisplay.Get();
        var run = new ShotOnDemand(display, "--view", "Gallery", "--screenshot", shot, "--data-dir", data);
        WaitForLoop(data);
        // The gift-code input: design (360, 716) is (225, 447) in the default window. "龘" is in no game text.
        var (xcode, xout) = Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern, "mousemove", "--window", "%1", "225", "447",
            "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3", "type", "--delay", "120", "Ab龘");
        Assert.True(xcode == 0, "xdotool: " + xout);
        // The picture is taken once the atlas was built again for the typed character and the window
        // shows ink in the field (design (30…200, 690…745) is (18…125, 431…465) in the window).
        GameWindowTests.WaitFor(() => ReadShared(Path.Combine(data, "logs", "tapblade.log")).Split('\n').Count(l => l.Contains("[INFO] Fonts: ")) >= 2, 20);
        var window = GameWindowTests.GameWindow(display);
        GameWindowTests.WaitFor(() => X11.Grab(display, window, 18, 431, 107, 34).Count(p => (p >> 16 & 0xFF) + (p >> 8 & 0xFF) + (p & 0xFF) < 330) > 40, 20);
        var (code, output, err) = run.ShootNow();
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");

        var log = ReadShared(Path.Combine(data, "logs", "tapblade.log"));
        // "Fonts: N characters at 32 px[, M at 64 px], atlas WxH": the typed character joins the small size,
        // and in the default window the large one holds only the few characters large texts asked for.
        var builds = log.Split('\n').Where(l => l.Contains("[INFO] Fonts: ")).Select(l => System.Text.RegularExpressions.Regex.Match(l,
            @"Fonts: (\d+) characters at 32 px(?:, (\d+) at 64 px)?, atlas (\d+)x(\d+)")).ToList();
        Assert.True(builds.Count >= 2 && builds.All(m => m.Success), "the font atlas was not rebuilt for the new character\n" + log);
        Assert.True(int.Parse(builds[^1].Groups[1].Value) > int.Parse(builds[0].Groups[1].Value), "the typed character is not in the atlas\n" + log);
        Assert.All(builds, m => Assert.True(int.Parse(m.Groups[4].Value) <= 1024 && (m.Groups[2].Value is "" || int.Parse(m.Groups[2].Value) < GameFonts.WholeSetAfter),
            "the atlas holds more than the default window needs: " + m.Value));
        var png = Png.Read(shot);
        var ink = 0;
        for (var y = 690; y < 745; y++)
            for (var x = 30; x < 200; x++)
            {
                var p = png[x, y];
                if (p.R + p.G + p.B < 330) ink++;
            }
        Assert.True(ink > 150, $"only {ink} dark pixels where the typed text should be");
    }

    [WindowFact(NeedsXdotool = true)]
    public void Minimising_pauses_restoring_resumes_and_a_kill_quits_in_that_order()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var display = TestDisplay.Get();
        using var p = StartProgram(display, data, "--view", "Gallery");
        WaitForLoop(data);
        var (xcode, xout) = Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern);
        Assert.True(xcode == 0, "xdotool: " + xout);
        var window = ulong.Parse(xout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());

        X11.SetWmState(display, window, X11.IconicState);
        Assert.True(GameWindowTests.WaitForLog(data, "Window minimised: game paused", 20), ReadShared(Path.Combine(data, "logs", "tapblade.log")));
        X11.SetWmState(display, window, X11.NormalState);
        Assert.True(GameWindowTests.WaitForLog(data, "Window restored: game resumed", 20), ReadShared(Path.Combine(data, "logs", "tapblade.log")));
        Terminate(p);

        var lines = ReadShared(Path.Combine(data, "logs", "tapblade.log")).Split('\n');
        int At(string s) => Array.FindIndex(lines, l => l.Contains(s, StringComparison.Ordinal));
        var paused = At("Window minimised: game paused");
        var resumed = At("Window restored: game resumed");
        var quit = At("[INFO] Quit");
        Assert.True(paused >= 0 && resumed > paused && quit > resumed, string.Join("\n", lines));
    }

    [WindowFact(NeedsXdotool = true)]
    public void The_window_comes_back_where_it_was_and_full_screen_does_not_change_what_is_remembered()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var saved = Path.Combine(data, WindowPlacement.FileName);
        Directory.CreateDirectory(data);
        File.WriteAllText(saved, new WindowPlacement(100, 50, 360, 640) { SizeChosen = true }.ToJson());
        var display = TestDisplay.Get();
        using var p = StartProgram(display, data, "--view", "Gallery");
        WaitForLoop(data);
        var log = Path.Combine(data, "logs", "tapblade.log");
        Assert.Contains("Window restored at 100,50, 360 x 640", ReadShared(log));

        var (xcode, xout) = Xdotool(display, "search", "--sync", "--name", DesktopHost.TitlePattern,
            "windowsize", "%1", "400", "700", "sleep", "0.5", "mousemove", "--window", "%1", "20", "20", "keydown", "F11", "sleep", "0.15", "keyup", "F11", "sleep", "1");
        Assert.True(xcode == 0, "xdotool: " + xout);
        Assert.True(ReadShared(log).Contains("Borderless full screen"), ReadShared(log));
        var (_, geometry) = Xdotool(display, "search", "--name", DesktopHost.TitlePattern, "getwindowgeometry", "%1");
        Assert.Contains("Geometry: " + TestDisplay.ScreenSize, geometry); // the whole test screen
        Terminate(p);

        var kept = WindowPlacement.Parse(File.ReadAllText(saved));
        Assert.True(kept is { Width: 400, Height: 700, SizeChosen: true }, $"remembered {kept}\n{ReadShared(log)}");
    }

    [WindowFact]
    [Trait(Packaged, "yes")]
    public void A_polite_kill_ends_the_run_through_the_quit_path()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var log = Path.Combine(data, "logs", "tapblade.log");
        using var p = StartProgram(TestDisplay.Get(), data, "--view", "Gallery");
        WaitForLoop(data);
        Terminate(p);
        // A process killed by an unhandled SIGTERM would report 128 + 15 = 143, so 0 shows that
        // the program handled the signal and left by itself.
        Assert.Equal(0, p.ExitCode);
        Assert.EndsWith("[INFO] Quit", ReadShared(log).TrimEnd());
    }

    internal static Process StartProgram(string display, string data, params string[] args) =>
        StartProgram(display, data, new Dictionary<string, string>(), args);

    /// <summary>
    /// Returns while the program is still running; the caller ends it. DISPLAY is set after the
    /// entries of env and so wins over one given there.
    /// </summary>
    internal static Process StartProgram(string display, string data, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = Program();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        psi.Environment["DISPLAY"] = display;
        var p = Start(psi);
        // The empty handlers only drain the pipes; left unread, a full one would stall the
        // program.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Sends SIGTERM, as a session ending does, and waits for the program to end.</summary>
    internal static void Terminate(Process p)
    {
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) kill.WaitForExit();
        // Waiting matters to the callers, which next read the exit code, the complete log or the
        // saved placement.
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not end on SIGTERM");
    }

    /// <summary>
    /// Waits until the program's main loop has shown its first frame: a click sent earlier would be
    /// read in that (on a busy machine long) frame as a press and a release at once, and raylib drops that.
    /// </summary>
    internal static void WaitForLoop(string dataDir)
    {
        var log = Path.Combine(dataDir, "logs", "tapblade.log");
        // Polls every 50 ms for at most 60 seconds, then returns either way; a program that never
        // got that far shows up in the caller's own checks.
        var started = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains("First frame shown")) && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        Thread.Sleep(300);
    }

    internal static string ReadShared(string path)
    {
        // The program may still have the log open for writing. Sharing must therefore allow
        // writers, which File.ReadAllText does not.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Returns both streams joined, so a failed assertion can show xdotool's own message. The code
    /// is -1 when the time runs out.
    /// </summary>
    internal static (int Code, string Output) Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // A search with --sync waits until a window matches, so without this limit a missing
        // window would hang the test.
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    [WindowFact]
    public void Viewing_a_component_the_package_lacks_fails_with_its_name()
    {
        // The name reaches the user on the error stream, with exit code 1; a missing display gives
        // 2 instead.
        var (code, _, err) = RunProgram(TestDisplay.Get(), "--view", "NoSuchScreen", "--data-dir", Path.Combine(_dir.FullName, "data"));
        Assert.Equal(1, code);
        Assert.Contains("Cannot show component \"NoSuchScreen\"", err);
    }

    [LinuxFact]
    public void Without_a_display_the_program_says_so_and_exits_with_2()
    {
        // Covers both ways to have no display: the variable absent, and set to a display number
        // where no server is expected to answer.
        foreach (var display in new[] { null, ":239" })
        {
            var (code, _, err) = RunProgram(display, "--data-dir", Path.Combine(_dir.FullName, "data"));
            Assert.Equal(2, code);
            Assert.Contains("cannot open its window: no display", err);
        }
    }
}
