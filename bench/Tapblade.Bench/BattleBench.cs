using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Tapblade.Game;

namespace Tapblade.Bench;

/// <summary>
/// What one frame of the battle screen and one save cost, on a returning player at level 320 in a
/// real (hidden) 450 x 800 window: finding what changed (with nothing changed, and after a game
/// step), a whole frame (game step, damage, drawing, present), and the main thread's part of a save
/// (every document turned into JSON and stored).
/// Needs a display: xvfb-run -a dotnet run -c Release --project bench/Tapblade.Bench -- --filter '*BattleBench*'
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class BattleBench
{
    private string _dir = "";
    private EngineContext? _ctx;
    private GameFonts? _fonts;
    private UiRenderer? _renderer;
    private WindowPresenter? _presenter;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("tapblade-bench-").FullName;
        var made = ReturningPlayer.Make(_dir, 320);
        if (made != 0) throw new InvalidOperationException("no returning player");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(450, 800, "bench");
        _ctx = new EngineContext(new EngineOptions { DataDir = _dir, AssetsDir = DataPaths.DefaultAssets() });
        _ctx.MakeCurrent();
        _fonts = GameFonts.Load(_ctx.AssetsDir, _ctx.Settings.GetString("dataAssetKey", ""));
        _renderer = new UiRenderer(_fonts);
        _presenter = new WindowPresenter(_renderer, new Raylib_cs.Color(24, 26, 34, 255));
        GameBoot.Start();
        // The start screen's wait and fade, then a few seconds of battle: pictures loaded, text laid out.
        for (var i = 0; i < 60 * 6; i++) Frame();
        _renderer.Textures.Finish();
    }

    private void Frame()
    {
        _now += 1.0 / 60;
        _ctx!.RunFrame(1.0 / 60);
        _presenter!.Present(GRoot.Inst, _now);
    }

    /// <summary>The walk over the screen that finds what changed, with nothing changed.</summary>
    [Benchmark]
    public int FindDamage() => _renderer!.CollectDamage(GRoot.Inst, 0.625f, 450, 800).Count;

    /// <summary>The game's step alone: what <see cref="StepAndFindDamage"/> costs beyond it is finding what the step changed.</summary>
    [Benchmark]
    public void Step()
    {
        _now += 1.0 / 60;
        _ctx!.RunFrame(1.0 / 60);
    }

    /// <summary>A game step, then the walk that finds what it changed (nothing drawn).</summary>
    [Benchmark]
    public int StepAndFindDamage()
    {
        Step();
        _renderer!.Now = _now;
        return _renderer.CollectDamage(GRoot.Inst, 0.625f, 450, 800).Count;
    }

    /// <summary>A whole frame: the game's step, then the changed regions drawn and presented.</summary>
    [Benchmark]
    public void WholeFrame() => Frame();

    /// <summary>A full save on the main thread: every document serialised and handed to the store.</summary>
    [Benchmark]
    public void Save() => PlayerDate.Instance.SaveData(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx?.NotifyQuit();
        _presenter?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
        _ctx?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
