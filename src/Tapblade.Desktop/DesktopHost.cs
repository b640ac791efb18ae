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
    public const string Title = "无尽剑途";
    private const double FramePeriod = 1.0 / 60;
    // Behind another window the game still runs every frame but is drawn at most this often.
    private const double BackgroundDrawPeriod = 1.0 / 15;
    // Like a phone engine, one long stall never becomes one huge step of game time.
    private const double MaxDelta = 1.0 / 3;

    private readonly CommandLine _cmd;
    private readonly EngineContext _ctx;
    private readonly List<PosixSignalRegistration> _signals = new();
    private RenderTexture2D _surface;
    private GameFonts? _fonts;
    private UiRenderer? _renderer;
    private UiInput? _input;
    private RaylibAudio? _audio;
    private volatile bool _quit;
    private bool _minimised;
    private bool _windowOpen;

    public DesktopHost(IReadOnlyList<string> args, CommandLine cmd)
    {
        _cmd = cmd;
        var dataDir = DataPaths.Resolve(args);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "logs", "tapblade.log"));
        var assets = DataPaths.DefaultAssets();

        // Stores: the in-memory ones until the file stores land; swap them in on this one line.
        (ISecureStore secure, IPlainStore plain) = (new MemorySecureStore(), new MemoryPlainStore());

        _ctx = new EngineContext(new EngineOptions { DataDir = dataDir, AssetsDir = assets, SecureStore = secure, PlainStore = plain });
        _ctx.MakeCurrent();
        _ctx.OpenUrlHandler = UrlOpener.Open;
        _ctx.QuitRequestedEvent += () => _quit = true;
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
            else exitCode = _cmd.MeasureCpu > 0 ? MeasureCpu(_cmd.MeasureCpu) : Loop();
        }
        finally
        {
            // A phone app loses focus before it is told to quit; the time stamp of leaving is written then.
            _ctx.NotifyFocus(false);
            _ctx.NotifyQuit();
            Log.Info("Quit");
        }
        return exitCode;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // ALWAYS_RUN: the loop itself decides what a minimised window does (pause the game).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(450, 800, Title);
        _windowOpen = true;
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / close dialog)
        _surface = Raylib.LoadRenderTexture(DesignWidth, DesignHeight);
        Raylib.SetTextureFilter(_surface.Texture, TextureFilter.Bilinear);

        _fonts = GameFonts.Load(_ctx.AssetsDir, _ctx.Settings.GetString("dataAssetKey", ""));
        _renderer = new UiRenderer(_fonts);
        _audio = new RaylibAudio();
        _ctx.Audio = _audio;
    }

    /// <summary>False when the component asked for on the command line cannot be shown.</summary>
    private bool StartUi()
    {
        var root = GRoot.Inst;
        _input = new UiInput(root);
        if (_cmd.View != null)
        {
            try
            {
                root.AddChild(UIPackage.CreateObject("Game", _cmd.View));
                return true;
            }
            catch (Exception e) when (e is ArgumentException or UIPackageException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Cannot show component \"{_cmd.View}\": {e.Message}");
                Log.Error($"Cannot show component \"{_cmd.View}\": {e.Message}");
                return false;
            }
        }
        // The game's own start. Until it builds its screens, the gallery of controls stands in.
        Tapblade.Game.GameBoot.Start();
        if (root.NumChildren == 0)
        {
            try { root.AddChild(UIPackage.CreateObject("Game", "Gallery")); }
            catch (Exception e) when (e is ArgumentException or UIPackageException or InvalidOperationException)
            {
                Log.Error($"Cannot show the gallery: {e.Message}");
            }
        }
        return true;
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var nextFrame = last;
        var lastDraw = double.NegativeInfinity;
        var screenshotAt = _cmd.ScreenshotPath != null ? _cmd.ScreenshotAfter : double.PositiveInfinity;

        while (!_quit)
        {
            if (Raylib.WindowShouldClose()) break;

            var minimised = Raylib.IsWindowMinimized();
            if (minimised != _minimised)
            {
                _minimised = minimised;
                if (minimised) { _ctx.NotifyFocus(false); _ctx.NotifyPause(true); Log.Info("Window minimised: game paused"); }
                else { _ctx.NotifyPause(false); _ctx.NotifyFocus(true); Log.Info("Window restored: game resumed"); }
                last = clock.Elapsed.TotalSeconds; // time spent minimised is not game time
            }
            if (_minimised)
            {
                Raylib.WaitTime(0.1);
                Raylib.PollInputEvents();
                continue;
            }

            var now = clock.Elapsed.TotalSeconds;
            var dt = Math.Min(now - last, MaxDelta);
            last = now;

            _input!.Poll(Letterbox());
            _ctx.RunFrame(dt);
            _audio!.Update();

            if (now >= screenshotAt) return Screenshot(_cmd.ScreenshotPath!);

            if (Raylib.IsWindowFocused() || now - lastDraw >= BackgroundDrawPeriod - 0.002)
            {
                Draw();
                lastDraw = now;
            }
            else Raylib.PollInputEvents();

            nextFrame = Pace(clock, nextFrame);
        }
        return 0;
    }

    /// <summary>Sleeps until the next frame is due; a frame that ran late does not cause a burst of catch-up frames.</summary>
    private static double Pace(Stopwatch clock, double nextFrame)
    {
        nextFrame += FramePeriod;
        var wait = nextFrame - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -FramePeriod) nextFrame = clock.Elapsed.TotalSeconds;
        return nextFrame;
    }

    /// <summary>Scale and offset of the design surface in the window.</summary>
    private static Letterbox Letterbox()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var s = MathF.Min(w / DesignWidth, h / DesignHeight);
        return new Letterbox(s, new Vector2((w - DesignWidth * s) / 2, (h - DesignHeight * s) / 2));
    }

    private void RenderSurface()
    {
        Raylib.BeginTextureMode(_surface);
        Raylib.ClearBackground(new Color(24, 26, 34, 255));
        _renderer!.Draw(GRoot.Inst);
        Raylib.EndTextureMode();
    }

    private void Draw()
    {
        RenderSurface();
        var box = Letterbox();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(_surface.Texture, new Rectangle(0, 0, DesignWidth, -DesignHeight),
            new Rectangle(box.Offset.X, box.Offset.Y, DesignWidth * box.Scale, DesignHeight * box.Scale), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the design surface (not the window) as a PNG.</summary>
    private int Screenshot(string path)
    {
        RenderSurface();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromTexture(_surface.Texture);
        Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) { Log.Error($"Cannot write screenshot {full}"); return 1; }
        Log.Info($"Screenshot written: {full}");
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

        (double cpuPerFrame, double cpuShare, int frames) Phase(bool throttled)
        {
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            var next = 0.0;
            var lastDraw = double.NegativeInfinity;
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            var frames = 0;
            while (clock.Elapsed.TotalSeconds < seconds && !_quit)
            {
                var now = clock.Elapsed.TotalSeconds;
                _input!.Poll(Letterbox());
                _ctx.RunFrame(Math.Min(now - last, MaxDelta));
                last = now;
                _audio!.Update();
                if (!throttled || now - lastDraw >= BackgroundDrawPeriod - 0.002) { Draw(); lastDraw = now; }
                else Raylib.PollInputEvents();
                frames++;
                next = Pace(clock, next);
            }
            proc.Refresh();
            var cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
            return (cpu / Math.Max(1, frames), cpu / clock.Elapsed.TotalSeconds, frames);
        }

        Phase(false); // warm-up: textures, layouts and the JIT
        var screen = Phase(false);
        var throttledRun = Phase(true);
        var shown = new List<GObject>();
        for (var i = 0; i < root.NumChildren; i++)
        {
            var c = root.GetChildAt(i);
            if (c.Visible) { shown.Add(c); c.Visible = false; }
        }
        Phase(false);
        var empty = Phase(false);
        foreach (var c in shown) c.Visible = true;

        Console.WriteLine($"cpu screen: {screen.cpuPerFrame * 1000:F2} ms/frame ({screen.cpuShare * 100:F0}% of a core, {screen.frames} frames)");
        Console.WriteLine($"cpu empty: {empty.cpuPerFrame * 1000:F2} ms/frame ({empty.cpuShare * 100:F0}% of a core, {empty.frames} frames)");
        Console.WriteLine($"cpu ratio screen/empty: {screen.cpuPerFrame / empty.cpuPerFrame:F2}");
        Console.WriteLine($"cpu behind another window (15 FPS drawing): {throttledRun.cpuShare * 100:F0}% of a core vs {screen.cpuShare * 100:F0}% focused");
        return 0;
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        if (_windowOpen)
        {
            _audio?.Dispose();
            _renderer?.Dispose();
            _fonts?.Dispose();
            Raylib.UnloadRenderTexture(_surface);
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        _ctx.Dispose();
        Log.CloseFile();
    }
}

/// <summary>Where the design surface sits in the window: design = (window - Offset) / Scale.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;
}
