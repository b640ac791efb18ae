using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The game's one entry point for a host (the window, the headless host, every test kit): called
/// once after the engine run exists, before the first frame. It builds the start scene (the entry
/// object, the start screen, the table loader and the per-frame view service; every other manager
/// is made on first use) and returns the run's <see cref="StartUp"/>, which the host watches.
/// </summary>
public static class GameBoot
{
    public static StartUp Start()
    {
        var ctx = EngineContext.Current;
        var startUp = StartUp.Current;
        ctx.ScriptFailed += startUp.OnScriptFailed;
        // A save that is there but does not open stops the start before anything of the game is
        // loaded or written: the player chooses first (and is offered back a kept save that opens).
        if (ctx.SecureStore is Tapblade.Engine.Storage.IStoreRecovery store && SaveRecoveryView.Needed(store))
        {
            try
            {
                LayoutTexts.Install();
                SaveRecoveryView.Show(store, () => BuildStartScene(startUp));
            }
            catch (Exception e)
            {
                Log.Error($"The save recovery screen cannot be shown: {e}");
                startUp.Fail("opening the save", e.Message);
            }
            return startUp;
        }
        BuildStartScene(startUp);
        return startUp;
    }

    private static void BuildStartScene(StartUp startUp)
    {
        try
        {
            var entry = new GameObject("GameStartManager").AddComponent<GameStartManager>();
            var startView = new GameObject("StartView").AddComponent<StartView>();
            entry._startView = startView;
            new GameObject("DataManager").AddComponent<DataManager>();
            new GameObject("UpdateManager").AddComponent<UpdateManager>();
            DataManager.AfterTablesLoaded = () => PlayerDate.Instance.AlwayMustFirstSet(false);
            LocalAccountLoginKit.Prompt = LoginView.Ask;
            LayoutTexts.Install();
            if (StartSteps.Spread)
            {
                // Paced (a window): what the start would otherwise do inside one of its frames gets
                // ready on workers while the tables load: the reader of the player's documents and
                // the sound device (the battle's music opens it).
                _ = PlayerDate.WarmDocumentReader();
                EngineContext.Current.Audio.Open();
            }
            Log.Info("Start scene built");
        }
        catch (Exception e)
        {
            Log.Error($"Start scene cannot be built: {e}");
            startUp.Fail("building the start scene", e.Message);
        }
    }
}

public enum StartUpState
{
    /// <summary>Tables, player state, consent and login are on their way.</summary>
    Starting,
    /// <summary>The battle screen is open.</summary>
    Running,
    /// <summary>The start stopped; the error screen is shown.</summary>
    Failed,
}

/// <summary>Why a start stopped: the step, what went wrong, and the log that has the details.</summary>
public sealed record StartFailure(string Step, string Message, string? LogFile);

/// <summary>
/// The start of one run as its host sees it. Until the battle screen opens, a failure of any
/// script step (a behaviour's start, a continuation, a bad table) stops the start: the player
/// gets the error screen instead of a start screen that waits for ever, and the host ends the
/// process with a non-zero code when the player closes it. After that, failures are logged and
/// the game goes on, as an engine does.
/// </summary>
public sealed class StartUp
{
    public static StartUp Current => EngineContext.Current.Service(static () => new StartUp());

    private StartUp() { }

    public StartUpState State { get; private set; }
    public StartFailure? Failure { get; private set; }

    /// <summary>The player state has loaded; the start screen is about to close (a host may shape the state here).</summary>
    public event Action<PlayerDate>? PlayerStateReady;

    /// <summary>The battle screen exists and is about to build its view.</summary>
    public event Action<Main>? BattleCreated;

    internal void OnScriptFailed(string step, Exception e) => Fail(step, e.Message);

    /// <summary>Stops the start (only the first failure counts) and shows the error screen.</summary>
    public void Fail(string step, string message)
    {
        if (State != StartUpState.Starting) return;
        State = StartUpState.Failed;
        Failure = new StartFailure(step, message, Log.FilePath);
        Log.Error($"Start-up failed in {step}: {message}");
        try { StartFailureView.Show(Failure); }
        catch (Exception e) { Log.Error($"The error screen cannot be shown: {e}"); }
    }

    internal void RaisePlayerStateReady(PlayerDate pd) => PlayerStateReady?.Invoke(pd);

    internal void RaiseBattleCreated(Main main) => BattleCreated?.Invoke(main);

    internal void MarkRunning()
    {
        if (State == StartUpState.Starting) State = StartUpState.Running;
    }
}
