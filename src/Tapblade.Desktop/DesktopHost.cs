using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapblade.Desktop.Audio;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Color = Raylib_cs.Color;

namespace Tapblade.Desktop;

/// <summary>
/// The game in a desktop window: a portrait window showing the 720 x 1280 design surface
/// letterboxed, the engine's frame at 60 per second, mouse and keyboard into the UI, and the
/// window's life mapped onto what a phone app sees (minimised = background, closed = quit).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;
    /// <summary>The game's name as designed; the window shows it in the player's language.</summary>
    public const string DesignTitle = "无尽剑途";
    /// <summary>The window's X11 class, and its title until the game has started.</summary>
    public const string WindowClass = "Tapblade";
    /// <summary>Matches the window's title in every language (a regular expression, as window searches take).</summary>
    public const string TitlePattern = "无尽剑途|無盡劍途|Tapblade";
    private static readonly string[] IconSizes = { "16", "24", "32", "48", "64", "128", "256" };
    private const int DefaultFrameRate = 60;
    // Behind another window the game runs and is drawn this often; the first click or the focus brings the full rate back.
    private const double BackgroundFrameRate = 15;
    // Like a phone engine, one long stall never becomes one huge step of game time.
    private const double MaxDelta = 1.0 / 3;
    /// <summary>How long the start's steps may take in one frame, in seconds.</summary>
    private const double StartStepBudget = 0.006;
    /// <summary>Frames after the battle screen opened that still count as the start in its log line.</summary>
    private const int StartSettleFrames = 30;
    /// <summary>The exit code of a run whose start failed (the player saw the error screen).</summary>
    public const int StartFailedExitCode = 5;

    private readonly CommandLine _cmd;
    private readonly EngineContext _ctx;
    // The game's start, watched by the loop; null under --view, which shows one component instead.
    private Tapblade.Game.StartUp? _startUp;
    private readonly QuitSignals _signals;
    private WindowPresenter? _presenter;
    private static readonly Color SurfaceClear = new(24, 26, 34, 255);
    private GameFonts? _fonts;
    private UiRenderer? _renderer;
    private readonly MemoryKeeper _memory = new();
    private WindowEvents? _events;
    // The most time one frame took (input, game, drawing; not the wait), so a stall shows in the log.
    private double _longestFrame;
    private UiInput? _input;
    private RaylibAudio? _audio;
    private volatile bool _quit;
    private volatile bool _screenshotNow;
    private readonly AppLifecycle _lifecycle;
    private bool _focused = true;
    private bool _windowOpen;
    private readonly string _placementFile;
    // The last known windowed rectangle: what is remembered, also while borderless or minimised.
    private WindowPlacement? _windowed;
    // What the game gave the window at the start, and the size it had on the first frame (after the
    // window manager had its say): a different size at the end is one the player chose.
    private WindowPlacement _given;
    private (int W, int H)? _firstSize;
    private string _title = WindowClass;

    // Set when this run only shows why the game does not start (a broken installation, the data
    // folder held by another copy): such a run never opens, reads or writes the data folder.
    private readonly HostMessage? _message;

    /// <summary>
    /// A run that shows <paramref name="message"/> and ends with its exit code when the player
    /// closes it. It takes its fonts and texts from <paramref name="assets"/> and keeps its log
    /// on the console: nothing of the data folder is touched.
    /// </summary>
    public DesktopHost(CommandLine cmd, HostMessage message, string assets)
    {
        _cmd = cmd;
        _message = message;
        _placementFile = "";
        var settings = Settings.Empty();
        settings.Merge(Path.Combine(assets, "config.json"));
        _ctx = new EngineContext(new EngineOptions
        {
            DataDir = cmd.DataDir,
            AssetsDir = assets,
            SecureStore = new MemorySecureStore(),
            PlainStore = new MemoryPlainStore(),
            Device = new DeviceInfo(new string('0', 32), DeviceInfo.DetectLanguage(), DeviceInfo.DetectVersion()),
            Settings = settings,
        });
        _ctx.MakeCurrent();
        _ctx.QuitRequestedEvent += () => _quit = true;
        _lifecycle = new AppLifecycle(_ctx);
        _signals = new QuitSignals(() => _quit = true);
    }

    public DesktopHost(CommandLine cmd)
    {
        _cmd = cmd;
        var dataDir = cmd.DataDir;
        PrivateFiles.CreateDirectory(dataDir);
        _placementFile = Path.Combine(dataDir, WindowPlacement.FileName);
        var assets = cmd.AssetsDir ?? DataPaths.DefaultAssets();

        // STORES plug in here. None given = the engine's choice for a real run: the secure and plain
        // files in the data folder where the engine has them, in-memory stores where it does not yet.
        (ISecureStore? secure, IPlainStore? plain) = (null, null);

        _ctx = new EngineContext(new EngineOptions
        {
            DataDir = dataDir,
            AssetsDir = assets,
            SecureStore = secure,
            PlainStore = plain,
            LogFile = Path.Combine(dataDir, "logs", "tapblade.log"),
            BuildDate = Tapblade.Game.GameClock.BuiltOn,
        });
        _ctx.MakeCurrent();
        _ctx.OpenUrlHandler = UrlOpener.Open;
        _ctx.OpenFolderHandler = UrlOpener.OpenFolder;
        _ctx.ClipboardHandler = Raylib.SetClipboardText;
        _ctx.QuitRequestedEvent += () => _quit = true;
        _lifecycle = new AppLifecycle(_ctx);
        Log.Info($"Tapblade {_ctx.Device.AppVersion} starting; data folder {dataDir}");

        // Ctrl+C and a polite kill end the run through the same quit path as closing the window.
        _signals = new QuitSignals(() => _quit = true);
        if (_cmd.ScreenshotPath != null) _signals.OnUser1(() => _screenshotNow = true);
    }

    public int Run()
    {
        OpenWindow();
        var exitCode = 0;
        try
        {
            var started = StartUi();
            UpdateTitle(); // the game's texts are installed now: the player's language is known
            if (!started) exitCode = 1;
            else if (_cmd.MeasureCpu > 0) exitCode = MeasureCpu(_cmd.MeasureCpu);
            else if (_cmd.CheckRedraw > 0) exitCode = CheckRedraw(_cmd.CheckRedraw);
            else exitCode = Loop();
        }
        finally
        {
            _lifecycle.Quit();
        }
        if (_message != null) return exitCode == 0 ? _message.ExitCode : exitCode;
        // A start that failed ends the process with an error once the player has read why.
        if (_startUp?.State == Tapblade.Game.StartUpState.Failed)
        {
            Console.Error.WriteLine($"Tapblade could not start ({_startUp.Failure!.Step}): {_startUp.Failure.Message}");
            return exitCode == 0 ? StartFailedExitCode : exitCode;
        }
        return exitCode;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareGl.LimitThreads();
        NativeHeap.ReturnLargeBlocks();
        // ALWAYS_RUN: the loop itself decides what a minimised window does (pause the game).
        Raylib.SetConfigFlags(EmptyWindow.Flags);
        // The window's class (which a desktop's dock matches with the menu entry "tapblade") is the
        // title it opens with, so it opens as "Tapblade" in every language; the player's own title
        // follows as soon as the game has started.
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, WindowClass); // centred by raylib
        _windowOpen = true;
        SetIcon();
        Raylib.SetWindowMinSize(180, 320);
        if (_message == null) PlaceWindow();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / close dialog)

        _fonts = GameFonts.Load(_ctx.AssetsDir, _ctx.Settings.GetString("dataAssetKey", ""));
        _renderer = new UiRenderer(_fonts);
        // Boxes drawn around texts (tooltips, message panels) are sized by the fonts the window draws with.
        var fonts = _fonts;
        Engine.Ui.GRoot.TextMeasurer = fonts.Width;
        _presenter = new WindowPresenter(_renderer, SurfaceClear);
        _audio = new RaylibAudio();
        _ctx.Audio = _audio;
    }

    /// <summary>The game's icon in the title bar and task switcher (macOS takes it from the app bundle instead).</summary>
    private unsafe void SetIcon()
    {
        if (OperatingSystem.IsMacOS()) return;
        var images = new List<Image>();
        foreach (var size in IconSizes)
        {
            var file = Path.Combine(_ctx.AssetsDir, "icon", $"tapblade-{size}.png");
            if (!File.Exists(file)) continue;
            var image = Raylib.LoadImage(file);
            if (image.Width == 0) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) { Log.Warn("No window icon in assets/icon"); return; }
        var array = images.ToArray();
        fixed (Image* p = array) Raylib.SetWindowIcons(p, array.Length); // GLFW copies the pixels
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    /// <summary>Keeps the window's title in the player's language (it can change on the language screen).</summary>
    private void UpdateTitle()
    {
        var title = Tapblade.Game.LayoutTexts.Tr(DesignTitle);
        if (title == _title) return;
        _title = title;
        Raylib.SetWindowTitle(title);
        _renderer?.Invalidate(); // a new language: every text is walked again, whatever marked it
    }

    /// <summary>
    /// Gives the window its size and place: a size the player chose comes back where it still fits;
    /// otherwise the largest window of the game's shape that fits the screen's work area.
    /// </summary>
    private void PlaceWindow()
    {
        var (given, screen, frame) = DesktopScreens.Place(monitors => WindowPlacement.Load(_placementFile, monitors));
        _given = given;
        Log.Info(given.SizeChosen
            ? $"Window restored at {given.X},{given.Y}, {given.Width} x {given.Height}"
            : $"Window fitted to the screen: {given} (monitor {screen.Monitor.Width} x {screen.Monitor.Height}, work area {screen.WorkArea}, frame {frame.Left},{frame.Top},{frame.Right},{frame.Bottom})");
        NoteWindowed();
    }

    /// <summary>Remembers the window's rectangle while it is an ordinary window on screen.</summary>
    private void NoteWindowed()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var pos = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>F11: borderless full screen and back; the windowed rectangle stays the remembered one.</summary>
    private void ToggleFullScreen()
    {
        NoteWindowed();
        Raylib.ToggleBorderlessWindowed();
        _presenter?.Invalidate();
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Borderless full screen" : "Windowed");
    }

    /// <summary>
    /// Either one component on its own (<c>--view</c>, e.g. the control gallery) or the game's own
    /// start. False when the component asked for on the command line cannot be shown.
    /// </summary>
    private bool StartUi()
    {
        var root = GRoot.Inst;
        _input = new UiInput(root);
        if (_cmd.View != null)
        {
            try
            {
                Tapblade.Game.LayoutTexts.Install(); // the viewer shows the labels in the device's language
                var view = root.AddChild(UIPackage.CreateObject("Game", _cmd.View));
                // A dialog or a button on its own sits in the middle, as a dialog would be shown.
                if (view.Width < root.Width || view.Height < root.Height) view.Center();
                return true;
            }
            catch (Exception e) when (e is ArgumentException or UIPackageException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Cannot show component \"{_cmd.View}\": {e.Message}");
                Log.Error($"Cannot show component \"{_cmd.View}\": {e.Message}");
                return false;
            }
        }
        if (_message != null)
        {
            Tapblade.Game.LayoutTexts.Install();
            _message.Show();
            return true;
        }
        // The game's own start; a failure shows its error screen and sets the exit code. Its long
        // work (tables, documents) is spread over frames so that the start screen keeps drawing.
        var startClock = Stopwatch.StartNew();
        root.PreparesHidden = true; // the window makes a screen built hidden ready before it shows
        // A frame whose pictures are still on their way (the start screen's background) uploads and
        // redraws them: it carries no step besides.
        Tapblade.Game.StartSteps.Pace(StartStepBudget, () => startClock.Elapsed.TotalSeconds, () => _renderer!.Textures.AnyPending);
        _startUp = Tapblade.Game.GameBoot.Start();
        return true;
    }

    private int Loop()
    {
        var pacer = new FramePacer();
        _events = WindowEvents.ForCurrentWindow();
        Log.Info(_events != null ? "Behind another window the game waits on the window system's events" : "Behind another window the game polls for input between frames");
        var last = pacer.Now;
        var screenshotAt = _cmd.ScreenshotPath != null ? _cmd.ScreenshotAfter : double.PositiveInfinity;
        var firstShown = false;
        var memoryAt = double.PositiveInfinity;
        Log.Info("Main loop running");

        while (!_quit)
        {
            if (Raylib.WindowShouldClose()) break;

            var wasMinimised = _lifecycle.Minimised;
            if (!_lifecycle.Update(Raylib.IsWindowMinimized()))
            {
                Thread.Sleep(100); // raylib's own wait spins for part of the time
                Raylib.PollInputEvents();
                continue;
            }
            if (wasMinimised)
            {
                last = pacer.Now; // time spent minimised is not game time
                _presenter!.Invalidate();
            }

            var now = pacer.Now;
            var dt = Math.Min(now - last, MaxDelta);
            last = now;

            PollInput();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            _ctx.RunFrame(dt);
            _audio!.Update();
            UpdateTitle();

            if (now >= screenshotAt || _screenshotNow) return Screenshot(_cmd.ScreenshotPath!);

            var focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                if (!focused) NoteWindowed(); // a window that is then minimised still knows where it was
                Log.Info(focused ? "Window focused: drawing at full rate" : "Window behind another: game runs on at 15 frames per second");
            }
            MuteWhileBehind(focused);
            Draw();
            var measured = firstShown; // the first frame is start-up, not a stall
            if (!firstShown) { LogFirstFrame(); firstShown = true; memoryAt = now + MemoryReportSeconds; _firstSize ??= (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); }
            else if (now >= memoryAt) { LogMemory(); memoryAt = now + MemoryReportSeconds; }
            _memory.AfterFrame(now);
            if (measured) _longestFrame = Math.Max(_longestFrame, pacer.Now - now);
            if (measured) NoteStartFrame(pacer.Now - now);
            if (focused) pacer.Wait(FrameRate);
            else pacer.Wait(BackgroundFrameRate, WokenBehind, _events);
        }
        return 0;
    }

    private double _longestStartFrame, _longestLoadFrame;
    private int _startFrames, _settleFrames;
    private bool _startNoted;

    /// <summary>
    /// The start's frames after the first, up to a little after the battle screen opened: one log
    /// line with the longest of them, so that a stall of the start shows.
    /// </summary>
    private void NoteStartFrame(double seconds)
    {
        if (_startNoted || _startUp == null) return;
        _startFrames++;
        _longestStartFrame = Math.Max(_longestStartFrame, seconds);
        if (_startUp.State == Tapblade.Game.StartUpState.Starting)
        {
            _longestLoadFrame = Math.Max(_longestLoadFrame, seconds);
            return;
        }
        if (_startUp.State == Tapblade.Game.StartUpState.Running && ++_settleFrames < StartSettleFrames) return;
        _startNoted = true;
        Log.Info($"Start frames: longest {_longestStartFrame * 1000:F0} ms over {_startFrames} frames after the first " +
                 $"(before the battle screen {_longestLoadFrame * 1000:F0} ms)");
    }

    /// <summary>How long the player waited for the window's first picture, and what the program holds then.</summary>
    private void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        var waited = DateTime.Now - self.StartTime;
        Log.Info($"First frame shown {waited.TotalMilliseconds:F0} ms after the program started; resident memory {Environment.WorkingSet / 1048576} MB");
        LogMemory();
    }

    /// <summary>How often the log notes what the program holds, so a long session's growth shows.</summary>
    public const double MemoryReportSeconds = 300;

    /// <summary>What the program holds now: resident memory and the parts of it that are ours.</summary>
    private void LogMemory()
    {
        var gc = GC.GetGCMemoryInfo();
        var (pictures, pictureBytes) = _renderer!.Textures.Resident;
        Log.Info($"Memory: resident {Environment.WorkingSet / 1048576} MB; managed heap {GC.GetTotalMemory(false) / 1048576} MB " +
                 $"({gc.TotalCommittedBytes / 1048576} MB committed); {pictures} pictures {pictureBytes / 1048576} MB; " +
                 $"font atlas {_fonts!.TextureBytes / 1048576} MB; longest frame since the last note {_longestFrame * 1000:F0} ms");
        _longestFrame = 0;
    }

    private bool _muted;

    /// <summary>Silence while another window is in front, when the game's setting asks for it (it does by default).</summary>
    private void MuteWhileBehind(bool focused)
    {
        var mute = !focused && _ctx.MuteInBackground;
        if (mute == _muted) return;
        _muted = mute;
        if (Raylib.IsAudioDeviceReady()) Raylib.SetMasterVolume(mute ? 0 : 1);
        Log.Info(mute ? "Sound muted: the window is in the background" : "Sound on again");
    }

    /// <summary>Input runs the game's click handlers; like a failing behaviour, a failing handler is logged and the game goes on.</summary>
    private void PollInput()
    {
        try
        {
            _input!.Poll(Letterbox());
            if (Raylib.IsFileDropped()) _ctx.NotifyFilesDropped(DroppedFiles());
        }
        catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
    }

    /// <summary>The files the player dropped onto the window since the last frame.</summary>
    private static unsafe List<string> DroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>();
        try
        {
            for (var i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { } p) paths.Add(p);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        return paths;
    }

    /// <summary>
    /// Asked while waiting behind another window: any input (a press or a release, a key, the wheel,
    /// the pointer moving), the focus or a change of the window ends the wait at once. Events are polled
    /// here, and raylib keeps only the last poll's edges, so the frame must follow the poll that saw one.
    /// </summary>
    private static bool WokenBehind()
    {
        Raylib.PollInputEvents();
        if (Raylib.IsWindowFocused() || Raylib.IsWindowMinimized() || Raylib.IsWindowResized() || Raylib.WindowShouldClose()) return true;
        for (var b = MouseButton.Left; b <= MouseButton.Back; b++)
            if (Raylib.IsMouseButtonPressed(b) || Raylib.IsMouseButtonReleased(b)) return true;
        if (Raylib.GetMouseWheelMove() != 0 || Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsFileDropped()) return true;
        for (var k = (int)KeyboardKey.Space; k <= (int)KeyboardKey.Menu; k++)
            if (Raylib.IsKeyPressed((KeyboardKey)k) || Raylib.IsKeyReleased((KeyboardKey)k)) return true;
        return false;
    }

    /// <summary>The game's own target frame rate when it set one (it asks for 60), capped to a sane range.</summary>
    private double FrameRate => _ctx.TargetFrameRate > 0 ? Math.Clamp(_ctx.TargetFrameRate, 10, 240) : DefaultFrameRate;

    private static Letterbox Letterbox() => WindowPresenter.Letterbox();

    /// <summary>Draws the UI into <paramref name="target"/>, design units scaled by <paramref name="scale"/>.</summary>
    private void RenderSurface(RenderTexture2D target, float scale)
    {
        Raylib.BeginTextureMode(target);
        _renderer!.Draw(GRoot.Inst, SurfaceClear, scale);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Shows the UI in the window, drawn at the window's own resolution (fewer pixels than the design
    /// size at the default window size, and sharper text); each frame only what changed is drawn
    /// again, everything when forced or resized, and an unchanged frame is not presented.
    /// </summary>
    private void Draw(bool force = false) => _presenter!.Present(GRoot.Inst, Raylib.GetTime(), force);

    /// <summary>Writes the design surface (720 x 1280, whatever the window size) as a PNG.</summary>
    private int Screenshot(string path)
    {
        _renderer!.Now = Raylib.GetTime();
        _renderer.Textures.Finish(); // no picture still on its way to the worker
        var target = Raylib.LoadRenderTexture(DesignWidth, DesignHeight);
        RenderSurface(target, 1);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        Raylib.ImageFlipVertical(ref image);
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) { Log.Error($"Cannot write screenshot {full}"); return 1; }
        var shown = GRoot.Inst.Children.Where(c => c.Visible).Select(c => c.Name);
        Log.Info($"Screenshot written: {full} (on screen, bottom to top: {string.Join(", ", shown)})");
        return 0;
    }

    /// <summary>
    /// Process CPU of the current screen at full rate and as drawn behind another window, each against
    /// this same window emptied: no game, no surface, only a clear per frame at the same rate and pacing.
    /// For a look while working; bench/idle-cpu compares with a separate empty window, which is the figure to quote.
    /// </summary>
    private int MeasureCpu(double seconds)
    {
        var proc = Process.GetCurrentProcess();
        (double cpuShare, int frames, long presented, long allocated) Phase(bool throttled, bool empty)
        {
            var pacer = new FramePacer();
            var last = 0.0;
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var presented0 = _presenter!.Presented;
            var frames = 0;
            while (pacer.Now < seconds && !_quit)
            {
                var now = pacer.Now;
                if (empty)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    Raylib.EndDrawing();
                }
                else
                {
                    PollInput();
                    _ctx.RunFrame(Math.Min(now - last, MaxDelta));
                    _audio!.Update();
                    Draw();
                }
                last = now;
                frames++;
                pacer.Wait(throttled ? BackgroundFrameRate : FrameRate);
            }
            proc.Refresh();
            var cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
            return (cpu / pacer.Now, frames, _presenter.Presented - presented0, (GC.GetAllocatedBytesForCurrentThread() - bytes0) / Math.Max(1, frames));
        }

        Phase(false, false); // warm-up: textures, layouts and the JIT
        var screen = Phase(false, false);
        var empty = Phase(false, true);
        _presenter!.Invalidate(); // the empty frames cleared the window
        var behind = Phase(true, false);
        var emptyBehind = Phase(true, true);
        _presenter.Invalidate();

        Console.WriteLine($"drawing: {(_presenter.Direct ? "straight into the window" : "kept surface copied to the window")}");
        Console.WriteLine($"cpu screen: {screen.cpuShare * 100:F1}% of a core ({screen.frames} frames, {screen.presented} presented, {screen.allocated} bytes allocated per frame)");
        Console.WriteLine($"cpu empty window: {empty.cpuShare * 100:F1}% of a core; ratio {screen.cpuShare / empty.cpuShare:F2}");
        Console.WriteLine($"cpu behind another window (15 FPS): {behind.cpuShare * 100:F1}% ({behind.presented} presented) vs empty window at 15 FPS {emptyBehind.cpuShare * 100:F1}%; ratio {behind.cpuShare / emptyBehind.cpuShare:F2}");
        return 0;
    }

    /// <summary>
    /// Runs the screen with partial redraws while objects move, hide and show, then compares the
    /// window surface with a full redraw of the same state. Exit code 3 when they differ.
    /// </summary>
    private int CheckRedraw(double seconds)
    {
        _renderer!.CheckWalk = true; // and what the walk reused is compared with a walk over everything
        var objects = new List<GObject>();
        void Walk(GComponent c) { foreach (var o in c.Children) { objects.Add(o); if (o is GComponent sub) Walk(sub); } }
        Walk(GRoot.Inst);
        var pacer = new FramePacer();
        double last = 0;
        long walked = 0, drawn = 0, frames = 0;
        for (var frame = 0; pacer.Now < seconds; frame++)
        {
            var now = pacer.Now;
            _ctx.RunFrame(Math.Min(now - last, MaxDelta));
            last = now;
            if (frame % 7 == 3 && objects.Count > 0)
            {
                var o = objects[frame * 31 % objects.Count];
                o.X += frame % 2 == 0 ? 13 : -9;
                var v = objects[frame * 17 % objects.Count];
                if (v != o) v.Visible = !v.Visible;
            }
            Draw();
            (walked, drawn, frames) = (walked + _renderer.LastWalk.Walked, drawn + _renderer.LastWalk.Drawn, frames + 1);
            pacer.Wait(FrameRate);
        }
        // What the window shows after many partial redraws (in the window's own back buffer when it
        // keeps its picture: then this also checks that it does), against everything drawn anew.
        // A picture arriving between the two reads would differ: let every one asked for arrive first.
        Draw();
        _renderer.Textures.Finish();
        Draw();
        var partial = _presenter!.ReadBack();
        Draw(force: true);
        var full = _presenter.ReadBack();
        var differ = 0;
        unsafe
        {
            var a = (byte*)partial.Data; var b = (byte*)full.Data;
            for (var i = 0; i < partial.Width * partial.Height; i++)
                for (var k = 0; k < 3; k++)
                    if (Math.Abs(a[i * 4 + k] - b[i * 4 + k]) > 8) { differ++; break; }
        }
        Raylib.UnloadImage(partial);
        Raylib.UnloadImage(full);
        Console.WriteLine($"redraw check: {differ} pixels differ between partial and full redraws");
        var faults = _renderer.WalkFaults;
        Console.WriteLine($"walk check: {faults.Count} objects changed without being marked; {walked / (double)Math.Max(1, frames):F1} of {drawn / (double)Math.Max(1, frames):F1} leaves walked again a frame");
        foreach (var fault in faults) Console.WriteLine($"  {fault}");
        return differ == 0 && faults.Count == 0 ? 0 : 3;
    }

    public void Dispose()
    {
        _signals.Dispose();
        if (_windowOpen)
        {
            _audio?.Dispose();
            _renderer?.Dispose();
            Engine.Ui.GRoot.TextMeasurer = null;
            _fonts?.Dispose();
            _presenter?.Dispose();
            NoteWindowed();
            // Only a run that was the player's own remembers its window; one that stopped at the
            // save that does not open, or whose start failed, writes nothing either.
            if (_message == null && _startUp?.State != Tapblade.Game.StartUpState.Failed && !(_ctx.SecureStore is IStoreHealth { Start: StoreStart.Unopened }) && _windowed is { } w)
            {
                var start = _firstSize ?? (_given.Width, _given.Height);
                (w with { SizeChosen = _given.SizeChosen || (w.Width, w.Height) != start }).Save(_placementFile);
            }
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        _ctx.Dispose();
    }
}

/// <summary>What a run that does not start the game shows instead (once the texts are installed), and its exit code.</summary>
public sealed record HostMessage(Action Show, int ExitCode)
{
    /// <summary>The data folder is held by another copy, or its lock cannot be taken.</summary>
    public static HostMessage Locked(string dataDir, string why) =>
        new(() => Tapblade.Game.StartFailureView.ShowLocked(dataDir, why), Program.ExitAlreadyRunning);

    /// <summary>The game's own files (assets, shipped settings) are broken: the data folder is not touched.</summary>
    public static HostMessage BrokenInstall(string why) =>
        new(() => Tapblade.Game.StartFailureView.ShowBrokenInstall(why), DesktopHost.StartFailedExitCode);
}

/// <summary>Where the design surface sits in the window: design = (window - Offset) / Scale.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;
}
