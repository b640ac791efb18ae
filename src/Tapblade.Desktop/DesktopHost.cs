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
    /// <summary>Matches the window's title in every language (a regular expression, as window searches take).</summary>
    public const string TitlePattern = "无尽剑途|無盡劍途|Tapblade";
    private static readonly string[] IconSizes = { "16", "24", "32", "48", "64", "128", "256" };
    private const int DefaultFrameRate = 60;
    // Behind another window the game still runs every frame but is drawn at most this often.
    private const double BackgroundDrawPeriod = 1.0 / 15;
    // Like a phone engine, one long stall never becomes one huge step of game time.
    private const double MaxDelta = 1.0 / 3;
    /// <summary>The exit code of a run whose start failed (the player saw the error screen).</summary>
    public const int StartFailedExitCode = 5;

    private readonly CommandLine _cmd;
    private readonly EngineContext _ctx;
    // The game's start, watched by the loop; null under --view, which shows one component instead.
    private Tapblade.Game.StartUp? _startUp;
    private readonly List<PosixSignalRegistration> _signals = new();
    private RenderTexture2D _surface;
    private GameFonts? _fonts;
    private UiRenderer? _renderer;
    private UiInput? _input;
    private RaylibAudio? _audio;
    private volatile bool _quit;
    private readonly AppLifecycle _lifecycle;
    private bool _focused = true;
    private bool _windowOpen;
    private readonly string _placementFile;
    // The last known windowed rectangle: what is remembered, also while borderless or minimised.
    private WindowPlacement? _windowed;
    private string _title = DesignTitle;

    public DesktopHost(CommandLine cmd)
    {
        _cmd = cmd;
        var dataDir = cmd.DataDir;
        Directory.CreateDirectory(dataDir);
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
        });
        _ctx.MakeCurrent();
        _ctx.OpenUrlHandler = UrlOpener.Open;
        _ctx.QuitRequestedEvent += () => _quit = true;
        _lifecycle = new AppLifecycle(_ctx);
        Log.Info($"Tapblade {_ctx.Device.AppVersion} starting; data folder {dataDir}");

        // Ctrl+C and a polite kill end the run through the same quit path as closing the window.
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _signals.Add(PosixSignalRegistration.Create(sig, c => { c.Cancel = true; _quit = true; })); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public int Run()
    {
        OpenWindow();
        var exitCode = 0;
        try
        {
            if (!StartUi()) exitCode = 1;
            else if (_cmd.MeasureCpu > 0) exitCode = MeasureCpu(_cmd.MeasureCpu);
            else if (_cmd.CheckRedraw > 0) exitCode = CheckRedraw(_cmd.CheckRedraw);
            else exitCode = Loop();
        }
        finally
        {
            _lifecycle.Quit();
        }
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
        // ALWAYS_RUN: the loop itself decides what a minimised window does (pause the game).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, _title); // centred by raylib
        _windowOpen = true;
        SetIcon();
        Raylib.SetWindowMinSize(180, 320);
        RestorePlacement();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / close dialog)

        _fonts = GameFonts.Load(_ctx.AssetsDir, _ctx.Settings.GetString("dataAssetKey", ""));
        _renderer = new UiRenderer(_fonts);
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
    }

    /// <summary>The monitors' rectangles on the desktop.</summary>
    private static List<WindowPlacement> Monitors()
    {
        var list = new List<WindowPlacement>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Puts the window where it was last run, when that still fits the screen.</summary>
    private void RestorePlacement()
    {
        if (WindowPlacement.Load(_placementFile, Monitors()) is { } p)
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
            Log.Info($"Window restored at {p.X},{p.Y}, {p.Width} x {p.Height}");
        }
        NoteWindowed();
    }

    /// <summary>Remembers the window's rectangle while it is an ordinary window on screen.</summary>
    private void NoteWindowed()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var pos = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>F11: borderless full screen and back; the windowed rectangle stays the remembered one.</summary>
    private void ToggleFullScreen()
    {
        NoteWindowed();
        Raylib.ToggleBorderlessWindowed();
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
        // The game's own start; a failure shows its error screen and sets the exit code.
        _startUp = Tapblade.Game.GameBoot.Start();
        return true;
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var nextFrame = last;
        var lastDraw = double.NegativeInfinity;
        var screenshotAt = _cmd.ScreenshotPath != null ? _cmd.ScreenshotAfter : double.PositiveInfinity;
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
            if (wasMinimised) last = clock.Elapsed.TotalSeconds; // time spent minimised is not game time

            var now = clock.Elapsed.TotalSeconds;
            var dt = Math.Min(now - last, MaxDelta);
            last = now;

            PollInput();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            _ctx.RunFrame(dt);
            _audio!.Update();
            UpdateTitle();

            if (now >= screenshotAt) return Screenshot(_cmd.ScreenshotPath!);

            var focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                if (!focused) NoteWindowed(); // a window that is then minimised still knows where it was
                Log.Info(focused ? "Window focused: drawing at full rate" : "Window behind another: game runs on, drawn at 15 frames per second");
            }
            MuteWhileBehind(focused);
            if (focused || now - lastDraw >= BackgroundDrawPeriod - 0.002)
            {
                Draw();
                if (lastDraw == double.NegativeInfinity) LogFirstFrame();
                lastDraw = now;
            }
            else Raylib.PollInputEvents();

            nextFrame = Pace(clock, nextFrame);
        }
        return 0;
    }

    /// <summary>How long the player waited for the window's first picture, and what the program holds then.</summary>
    private static void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        var waited = DateTime.Now - self.StartTime;
        Log.Info($"First frame shown {waited.TotalMilliseconds:F0} ms after the program started; resident memory {Environment.WorkingSet / 1048576} MB");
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

    /// <summary>Sleeps until the next frame is due; a frame that ran late does not cause a burst of catch-up frames.</summary>
    private double Pace(Stopwatch clock, double nextFrame)
    {
        // The game's own target frame rate when it set one (it asks for 60), capped to a sane range.
        var rate = _ctx.TargetFrameRate > 0 ? Math.Clamp(_ctx.TargetFrameRate, 10, 240) : DefaultFrameRate;
        var period = 1.0 / rate;
        nextFrame += period;
        var wait = nextFrame - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -period) nextFrame = clock.Elapsed.TotalSeconds;
        return nextFrame;
    }

    /// <summary>Scale and offset of the design surface in the window.</summary>
    private static Letterbox Letterbox()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var s = MathF.Min(w / DesignWidth, h / DesignHeight);
        return new Letterbox(s, new Vector2((w - DesignWidth * s) / 2, (h - DesignHeight * s) / 2));
    }

    /// <summary>Draws the UI into <paramref name="target"/>, design units scaled by <paramref name="scale"/>.</summary>
    private void RenderSurface(RenderTexture2D target, float scale, Rectangle? region = null)
    {
        Raylib.BeginTextureMode(target);
        _renderer!.Draw(GRoot.Inst, new Color(24, 26, 34, 255), scale, region);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Shows the UI in the window. It is drawn at the window's own resolution into a retained
    /// surface (fewer pixels than the design size at the default window size, and sharper text);
    /// each frame only the part that changed is drawn again, everything when forced or resized.
    /// </summary>
    private void Draw(bool force = false)
    {
        var box = Letterbox();
        int w = Math.Max(1, (int)MathF.Round(DesignWidth * box.Scale)), h = Math.Max(1, (int)MathF.Round(DesignHeight * box.Scale));
        if (w != _surface.Texture.Width || h != _surface.Texture.Height)
        {
            if (_surface.Id != 0) Raylib.UnloadRenderTexture(_surface);
            _surface = Raylib.LoadRenderTexture(w, h);
            force = true;
        }
        _renderer!.Now = Raylib.GetTime();
        var scale = w / (float)DesignWidth;
        var damage = _renderer.CollectDamage(GRoot.Inst, scale, w, h);
        if (force) RenderSurface(_surface, scale);
        else
            for (var i = 0; i < damage.Count; i++) RenderSurface(_surface, scale, damage[i]);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Render textures are stored bottom-up: a negative source height turns them the right way.
        Raylib.DrawTexturePro(_surface.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(MathF.Round(box.Offset.X), MathF.Round(box.Offset.Y), w, h), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the design surface (720 x 1280, whatever the window size) as a PNG.</summary>
    private int Screenshot(string path)
    {
        _renderer!.Now = Raylib.GetTime();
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
    /// Process CPU time per frame of the current screen, of an empty screen, and of the current
    /// screen drawn as when the window is behind another. Printed for performance work.
    /// </summary>
    private int MeasureCpu(double seconds)
    {
        var proc = Process.GetCurrentProcess();
        var results = new List<string>();
        var root = GRoot.Inst;

        long allocated = 0;
        (double cpuPerFrame, double cpuShare, int frames) Phase(bool throttled, bool force = false)
        {
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            var next = 0.0;
            var lastDraw = double.NegativeInfinity;
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var frames = 0;
            while (clock.Elapsed.TotalSeconds < seconds && !_quit)
            {
                var now = clock.Elapsed.TotalSeconds;
                PollInput();
                _ctx.RunFrame(Math.Min(now - last, MaxDelta));
                last = now;
                _audio!.Update();
                if (!throttled || now - lastDraw >= BackgroundDrawPeriod - 0.002) { Draw(force); lastDraw = now; }
                else Raylib.PollInputEvents();
                frames++;
                next = Pace(clock, next);
            }
            allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / Math.Max(1, frames);
            proc.Refresh();
            var cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
            return (cpu / Math.Max(1, frames), cpu / clock.Elapsed.TotalSeconds, frames);
        }

        Phase(false); // warm-up: textures, layouts and the JIT
        var screen = Phase(false);
        var screenAllocated = allocated;
        var full = Phase(false, force: true);
        var throttledFull = Phase(true, force: true);
        var throttledStatic = Phase(true);
        var shown = new List<GObject>();
        for (var i = 0; i < root.NumChildren; i++)
        {
            var c = root.GetChildAt(i);
            if (c.Visible) { shown.Add(c); c.Visible = false; }
        }
        Phase(false);
        var empty = Phase(false);
        foreach (var c in shown) c.Visible = true;

        Console.WriteLine($"cpu screen: {screen.cpuPerFrame * 1000:F2} ms/frame ({screen.cpuShare * 100:F0}% of a core, {screen.frames} frames, {screenAllocated} bytes allocated per frame)");
        Console.WriteLine($"cpu empty: {empty.cpuPerFrame * 1000:F2} ms/frame ({empty.cpuShare * 100:F0}% of a core, {empty.frames} frames)");
        Console.WriteLine($"cpu screen drawn every frame: {full.cpuPerFrame * 1000:F2} ms/frame ({full.cpuShare * 100:F0}% of a core)");
        Console.WriteLine($"cpu ratio screen/empty: {screen.cpuPerFrame / empty.cpuPerFrame:F2} (drawn every frame: {full.cpuPerFrame / empty.cpuPerFrame:F2})");
        Console.WriteLine($"cpu behind another window, 15 FPS: {throttledStatic.cpuShare * 100:F0}% of a core vs {screen.cpuShare * 100:F0}% focused; " +
            $"when every frame changes {throttledFull.cpuShare * 100:F0}% vs {full.cpuShare * 100:F0}%");
        return 0;
    }

    /// <summary>
    /// Runs the screen with partial redraws while objects move, hide and show, then compares the
    /// window surface with a full redraw of the same state. Exit code 3 when they differ.
    /// </summary>
    private int CheckRedraw(double seconds)
    {
        var objects = new List<GObject>();
        void Walk(GComponent c) { foreach (var o in c.Children) { objects.Add(o); if (o is GComponent sub) Walk(sub); } }
        Walk(GRoot.Inst);
        var clock = Stopwatch.StartNew();
        double last = 0, next = 0;
        for (var frame = 0; clock.Elapsed.TotalSeconds < seconds; frame++)
        {
            var now = clock.Elapsed.TotalSeconds;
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
            next = Pace(clock, next);
        }
        var partial = Raylib.LoadImageFromTexture(_surface.Texture);
        Draw(force: true);
        var full = Raylib.LoadImageFromTexture(_surface.Texture);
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
        return differ == 0 ? 0 : 3;
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        if (_windowOpen)
        {
            _audio?.Dispose();
            _renderer?.Dispose();
            _fonts?.Dispose();
            if (_surface.Id != 0) Raylib.UnloadRenderTexture(_surface);
            NoteWindowed();
            _windowed?.Save(_placementFile);
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        _ctx.Dispose();
    }
}

/// <summary>Where the design surface sits in the window: design = (window - Offset) / Scale.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;
}
