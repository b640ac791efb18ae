/*
 * Drives the start of the game in a headless host, from GameBoot.Start through the privacy box,
 * the login and the loading of tables and player state to the battle screen. Boot wires up a host
 * with a fake HTTP handler and in-memory stores; tests then advance simulated time with Run or
 * RunUntil and click children of the start screen. Handing the same stores to a second Boot makes
 * a returning player. Entered, the number of open battle screens, is the usual measure: 0 while
 * something must hold the start back, and 1 afterwards, however long it runs on.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Data;

namespace Tapblade.Game.Tests.startup;

public class StartUpTests
{
    /// <summary>
    /// Owns one host for the length of a test. The constructor runs no frame, so a test can still
    /// change the prompt, the HTTP answers or the pacing before the start makes progress.
    /// </summary>
    private sealed class Boot : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly FakeHttpHandler Http = new();
        public readonly MemorySecureStore Accounts;

        public Boot(Action<Settings>? configure = null, MemorySecureStore? secure = null, MemoryPlainStore? plain = null,
            MemorySecureStore? accounts = null, string? name = "Ann", string? assets = null, Action? beforeStart = null)
        {
            var settings = Settings.Load(DataPaths.DefaultAssets(), Path.GetTempPath());
            settings.Set("timeSourceDateUrl", "http://date.test/");
            // Both time addresses point at test hosts and requests go to the fake handler. The
            // caller's configure comes afterwards, so it can override these values.
            settings.Set("timeSourceStampUrl", "http://stamp.test/rest/api3.do?api=mtop.common.getTimestamp");
            configure?.Invoke(settings);
            Host = new HeadlessHost(new HeadlessOptions { Settings = settings, HttpHandler = Http, SecureStore = secure, PlainStore = plain, AssetsDir = assets });
            Accounts = accounts ?? new MemorySecureStore();
            // Runs when the host exists but the start has not begun, so an object added here takes
            // part in the start itself.
            beforeStart?.Invoke();
            StartUp = GameBoot.Start();
            PlatformKits.Login = new LocalAccountLoginKit(Accounts);
            // A null name stands for a player who cancels the login, which makes the game quit.
            // Tests also pass null to prove that a stored account was used and the prompt was not.
            LocalAccountLoginKit.Prompt = () => Task.FromResult(name);
        }

        public StartUp StartUp { get; }

        public StartView View => Behaviour.FindObjectOfType<StartView>()!;

        /// <summary>How many battle screens are open.</summary>
        public int Entered => GRoot.Inst.Children.OfType<GComponent>().Count(c => c.GetController("weaponUpTab") != null);
        public GComponent Screen => View._gcom;

        /// <summary>Runs frames, sleeping a little so requests answered on workers come back.</summary>
        public void Run(double seconds)
        {
            // Time here is simulated, so Run(3) takes far less than three real seconds. The short
            // sleeps happen only in the first half second of a call and once a request was made:
            // about 30 of them at the most.
            for (double t = 0; t < seconds; t += 1.0 / 60)
            {
                Host.Frame(1.0 / 60);
                if (Http.Requests.Count > 0 && t < 0.5) Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Runs frames until <paramref name="done"/> holds, for at most <paramref name="realSeconds"/>
        /// of real time: an answer comes back on a worker, as late as a busy machine makes it.
        /// </summary>
        public bool RunUntil(Func<bool> done, double realSeconds = 10)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && sw.Elapsed.TotalSeconds < realSeconds)
            {
                Host.Frame(1.0 / 60);
                Thread.Sleep(1);
            }
            // Asked once more, so a condition that came true in the last frame before the time ran
            // out still counts.
            return done();
        }

        public void Click(string child) => GRoot.Inst.Click(Screen.GetChild(child)!);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_first_start_waits_for_consent_then_logs_in_and_enters_the_battle_once()
    {
        // Fresh stores hold neither consent nor an account, which is what makes this a first
        // start.
        using var b = new Boot();
        b.Run(0.1);
        Assert.Equal(0, b.View._tabController.SelectedIndex);   // the privacy box
        b.Run(5);                                              // state loaded long ago
        Assert.Equal(0, b.Entered);

        b.Click("n14");
        b.Run(0.5);
        Assert.Equal(1, b.Entered);
        // Consent is stored as the key's own name, so key and value are the same text.
        Assert.Equal(StartView.IsFirstStart, SecurePrefs.GetString(StartView.IsFirstStart));
        Assert.Equal("Ann", PlayManager.Instance.GetUserName());
        // Goes on well past the entry, to catch a wait or an answer that would open a second
        // battle screen.
        b.Run(3);
        Assert.Equal(1, b.Entered);
    }

    [Fact]
    public void A_returning_player_skips_the_privacy_box_and_enters_after_the_wait_and_fade()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        var accounts = new MemorySecureStore();
        // The first boot leaves consent and an account behind in the three stores, which outlive
        // its host.
        using (var first = new Boot(secure: secure, plain: plain, accounts: accounts))
        {
            first.Run(0.2);
            first.Click("n14");
            first.Run(0.5);
            Assert.Equal(1, first.Entered);
            first.Host.Quit();
        }
        // With a null name, reaching the prompt would cancel the login and quit the game, so the
        // check on QuitRequested at the end shows that it was not needed.
        using var b = new Boot(secure: secure, plain: plain, accounts: accounts, name: null);
        b.Run(0.1);
        Assert.Equal(1, b.View._tabController.SelectedIndex);
        // About 1.1 s have now passed, short of the 1.5 s that wait and fade take together; the
        // next second brings it to about 2.1 s.
        b.Run(1.0);
        Assert.Equal(0, b.Entered);                              // 1.2 s wait + 0.3 s fade
        b.Run(1.0);
        Assert.Equal(1, b.Entered);
        Assert.False(b.Host.QuitRequested);                     // the stored login was used
    }

    [Fact]
    public void A_paced_start_spreads_the_tables_the_documents_and_the_battle_screen_over_frames_in_their_order()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        var accounts = new MemorySecureStore();
        string coins;
        using (var first = new Boot(secure: secure, plain: plain, accounts: accounts))
        {
            first.Run(0.2);
            first.Click("n14");
            first.Run(0.5);
            Assert.Equal(1, first.Entered);
            // Moves the coins by an amount a new game would not have, so the comparison at the end
            // shows that the saved documents were really loaded.
            PlayerDate.Instance.Coin += 1234;
            coins = PlayerDate.Instance.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
            first.Host.Quit();
        }

        // A zero budget: every step in a frame of its own, the start screen drawn between them.
        using var b = new Boot(secure: secure, plain: plain, accounts: accounts, name: null);
        // Set after the host exists and before its first frame, so that no step runs unpaced.
        StartSteps.Pace(0, null);
        var steps = 0;
        var ready = false;
        // -1 means "not seen yet" here and for the two other markers, as 0 could be a real count.
        var stepsAtReady = -1;
        var tablesAtFirstDocument = -1;
        b.StartUp.PlayerStateReady += _ => ready = true;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (b.Entered == 0 && sw.Elapsed.TotalSeconds < 10)
        {
            b.Host.Frame(1.0 / 60);
            var ran = StartSteps.Registered?.StepsLastFrame ?? 0;
            // Even with no budget a frame may run one step, or the start would never finish, but
            // it must not run two.
            Assert.InRange(ran, 0, 1);
            steps += ran;
            if (ready && stepsAtReady < 0) stepsAtReady = steps;
            // Sampled once, in the first frame whose running total exceeds the number of tables.
            // That step is the first one after the tables, so all of them should be loaded by
            // then.
            if (steps > DataManager.AssetNames.Count && tablesAtFirstDocument < 0) tablesAtFirstDocument = DataManager.Instance.LoadedAssets.Count;
            if (steps == 0 || stepsAtReady < 0) Thread.Sleep(1);   // the time answer arrives on a worker
        }
        Assert.Equal(1, b.Entered);
        // The battle screen is built hidden over the faded start screen, one part a frame; then
        // its weapons tab is filled, then (a window makes its first picture ready meanwhile) it
        // is shown and the start screen let go, all in frames of their own.
        var main = b.View.MainScreen!;
        var battle = main.MainView;
        // Starts at 1 because the first part of the build ran in the frame that ended the loop
        // above. With a build of 4 parts, frames 1 to 3 still see Starting, which makes 4; frame 4
        // sees Running, and the tab is found at frame 5, one more than the parts.
        var buildFrames = 1;
        var tabFrame = -1;
        // The limit of 30 frames turns a screen that never appears into a failed assertion instead
        // of an endless loop.
        for (var frame = 1; !battle.Visible && frame < 30; frame++)
        {
            // The start screen has to outlast the hidden build, or there would be nothing to draw
            // in these frames.
            Assert.False(b.Screen.IsDisposed);
            Assert.InRange(StartSteps.Registered?.StepsLastFrame ?? 0, 0, 1);
            if (b.StartUp.State == StartUpState.Starting) buildFrames++;
            else Assert.Equal(StartUpState.Running, b.StartUp.State);
            if (tabFrame < 0 && main.GetTabView(Main.TabWeapon) != null) tabFrame = frame;
            b.Host.Frame(1.0 / 60);
        }
        Assert.True(battle.Visible);
        Assert.True(b.Screen.IsDisposed);
        Assert.Equal(main.BuildSteps(-1).Length, buildFrames);                 // a part of the build a frame
        Assert.Equal(main.BuildSteps(-1).Length + 1, tabFrame);                 // the tab in a frame after the build
        Assert.NotNull(main.GetTabView(Main.TabWeapon));
        Assert.Equal(DataManager.AssetNames.Count, tablesAtFirstDocument);   // every table before the first document
        Assert.True(stepsAtReady > DataManager.AssetNames.Count + 20, $"{stepsAtReady} steps");
        Assert.Equal(stepsAtReady + 1, steps);                                 // after the state is ready only the battle's first part
        Assert.Equal(coins, PlayerDate.Instance.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(StartSteps.Instance.Busy);
    }

    [Fact]
    public void A_paced_start_keeps_a_dialog_the_battle_opens_at_once_hidden_with_it_and_shows_both_in_one_frame()
    {
        // The player data is given five minutes of offline time, and takeOfflineEarnings is false
        // so that the kit leaves the resulting dialog open.
        using var k = new Battle.BattleKit(pd =>
        {
            StartSteps.Pace(0, null);   // the battle screen is built over frames, as in a window
            pd.IsShowOfflineView = true;
            pd.TimeSpanOffline = TimeSpan.FromMinutes(5);
        }, takeOfflineEarnings: false);
        var dialog = GRoot.Inst.GetChild("OfflineView")!;
        Assert.False(k.View.Visible);
        Assert.False(dialog.Visible);
        for (var frame = 0; frame < 30 && !k.View.Visible; frame++)
        {
            // Checked before each frame while the battle is hidden. A dialog shown a frame too
            // early fails here, and one shown a frame too late fails right after the loop, where
            // no further frame is run.
            Assert.False(dialog.Visible);
            k.Host.Frame(1.0 / 60);
        }
        Assert.True(k.View.Visible);
        Assert.True(dialog.Visible);
        Assert.True(GRoot.Inst.GetChildIndex(dialog) > GRoot.Inst.GetChildIndex(k.View));   // still on top of the battle
    }

    [Fact]
    public void Escape_on_the_privacy_box_neither_agrees_nor_quits()
    {
        using var b = new Boot();
        b.Run(0.1);
        GRoot.Inst.OnKey(UiKey.Escape);                          // it is the Decline: it asks
        var ask = (GComponent)GRoot.Inst.GetChild(NoticeView.ComponentName)!;
        Assert.Equal(StartView.DeclineAsk, ask.GetChild<GTextField>("body").Text);
        GRoot.Inst.OnKey(UiKey.Escape);                          // and Escape on the question goes back
        Assert.True(ask.IsDisposed);
        // A second of further frames would bring out a quit or an entry that Escape had merely set
        // going.
        b.Run(1);
        Assert.Equal(0, b.View._tabController.SelectedIndex);
        Assert.False(b.Screen.IsDisposed);
        Assert.Equal(0, b.Entered);
        Assert.False(b.Host.QuitRequested);
        // The absent key matters most: if it were stored, the next start would skip the privacy
        // box.
        Assert.False(SecurePrefs.HasKey(StartView.IsFirstStart));
    }

    /// <summary>
    /// Declines three times and answers the question differently each time: Escape and "Back"
    /// return to the policy, and only okBtn quits.
    /// </summary>
    [Fact]
    public void Disagreeing_asks_first_then_quits_and_stores_nothing()
    {
        using var b = new Boot();
        b.Run(0.1);
        b.Click("n13");
        var ask = (GComponent)GRoot.Inst.GetChild(NoticeView.ComponentName)!;
        Assert.Equal(StartView.DeclineAsk, ask.GetChild<GTextField>("body").Text);
        Assert.False(b.Host.QuitRequested);

        GRoot.Inst.OnKey(UiKey.Escape);                          // Escape goes back to the policy
        Assert.True(ask.IsDisposed);
        Assert.False(b.Host.QuitRequested);
        Assert.Equal(0, b.View._tabController.SelectedIndex);

        b.Click("n13");
        // Each decline opens a new notice and the earlier one is disposed, so it has to be looked
        // up again.
        ask = (GComponent)GRoot.Inst.GetChild(NoticeView.ComponentName)!;
        GRoot.Inst.Click(ask.GetChild("close")!);                // "Back"
        Assert.False(b.Host.QuitRequested);

        b.Click("n13");
        GRoot.Inst.Click(((GComponent)GRoot.Inst.GetChild(NoticeView.ComponentName)!).GetChild("okBtn")!);
        Assert.True(b.Host.QuitRequested);
        Assert.False(SecurePrefs.HasKey(StartView.IsFirstStart));
    }

    [Fact]
    public void Cancelling_the_first_login_quits_without_entering()
    {
        using var b = new Boot(name: null);
        b.Run(0.2);
        // Consent is given here, so the quit comes from the cancelled login and not from a
        // declined policy.
        b.Click("n14");
        b.Run(0.5);
        Assert.True(b.Host.QuitRequested);
        Assert.Equal(0, b.Entered);
    }

    [Fact]
    public void Without_waiting_for_the_login_consent_enters_at_once_and_only_once()
    {
        using var b = new Boot(s => s.Set("isOpenTapTapSdk", false));
        // The state must be loaded before the click, because the entry is checked right after it
        // with no frame between; otherwise the click would leave the game waiting for the load.
        b.Run(0.5);                                            // loaded
        Assert.Equal(0, b.Entered);
        b.Click("n14");
        Assert.Equal(1, b.Entered);
        b.Run(3);
        Assert.Equal(1, b.Entered);
    }

    [Fact]
    public void Consent_before_the_state_has_loaded_enters_only_after_the_load()
    {
        var gate = new TaskCompletionSource();
        using var b = new Boot();
        // The date request stays unanswered until the gate opens, which holds the player state
        // back. The answer is then a 404, so the start must also get past a failed time source.
        b.Http.On("http://date.test/", new FakeResponse { Gate = gate.Task, Status = 404 });
        b.Run(0.2);
        b.Click("n14");
        b.Run(1);
        Assert.Equal(0, b.Entered);                            // logged in, but no player state yet
        var loaded = false;
        // Subscribed before the gate opens, so the event cannot go by unseen.
        b.StartUp.PlayerStateReady += _ => loaded = true;
        gate.SetResult();
        // The answer arrives on a worker in real time, so a fixed number of simulated frames might
        // end before it.
        Assert.True(b.RunUntil(() => loaded));
        b.Run(2.5);
        Assert.Equal(1, b.Entered);
    }

    [Fact]
    public void Second_wrapper_build_with_the_age_notice_open_enters_when_the_notice_is_confirmed()
    {
        var secure = new MemorySecureStore();
        // Consent is written straight into the store, so the start skips the privacy box and
        // begins on the second tab.
        secure.SetString(StartView.IsFirstStart, StartView.IsFirstStart);
        using var b = new Boot(s => s.Set("isOtherTapTapSdk", true), secure: secure);
        b.Run(0.1);
        Assert.Equal(1f, b.View._ageBtn.Alpha);
        b.Click("n8");
        // The notice is recognised by its child n54, the button clicked below; Single also fails
        // if two such notices are open.
        var notice = GRoot.Inst.Children.OfType<GComponent>().Single(c => c.GetChild("n54") != null);
        // Three seconds are twice the normal wait and fade, so it is the open notice that holds
        // the entry back. The click that confirms it then enters directly, without another frame.
        b.Run(3);
        Assert.Equal(0, b.Entered);
        GRoot.Inst.Click(notice.GetChild("n54")!);
        Assert.Equal(1, b.Entered);
        Assert.True(notice.IsDisposed);
    }

    [Fact]
    public void A_start_after_quitting_at_the_name_dialog_shows_it_over_the_start_screen()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        var accounts = new MemorySecureStore();
        for (var start = 0; start < 2; start++)
        {
            using var b = new Boot(secure: secure, plain: plain, accounts: accounts);
            // Replaces the prompt that Boot set, before the first frame runs, so the real name
            // dialog opens and is left unanswered.
            LocalAccountLoginKit.Prompt = LoginView.Ask;
            b.Run(0.1);
            if (start == 0) b.Click("n14");   // consent, on the first start only
            // Longer than the wait and fade of a returning player, so the start screen would have
            // faded by now if it did not wait for the name.
            b.Run(3);
            var dialog = GRoot.Inst.GetChild(LoginView.ComponentName);
            Assert.NotNull(dialog);
            Assert.Equal(0, b.Entered);
            // The start screen's art lies right under the dialog, fully drawn.
            Assert.False(b.Screen.IsDisposed);
            Assert.Equal(1f, b.Screen.Alpha);
            Assert.True(GRoot.Inst.GetChildIndex(b.Screen) < GRoot.Inst.GetChildIndex(dialog!));
        }
    }

    [Fact]
    public void The_standard_build_hides_the_age_button()
    {
        using var b = new Boot();
        b.Run(0.1);
        Assert.Equal(0f, b.View._ageBtn.Alpha);
    }

    /// <summary>
    /// Throws from Start, which is called once. Added before GameBoot.Start it breaks the start
    /// itself.
    /// </summary>
    private sealed class FailsToStart : Behaviour
    {
        protected override void Start() => throw new InvalidOperationException("the sound device went away");
    }

    /// <summary>
    /// Throws from Update, again and again, to stand for a fault in a game that is already running.
    /// </summary>
    private sealed class FailsEveryFrame : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("a later fault");
    }

    [Fact]
    public void A_broken_table_stops_the_start_on_an_error_screen_that_names_it_and_quits_when_closed()
    {
        var assets = TableTestSupport.CopyAssets(withLayouts: true);
        try
        {
            // Spoils one table in the copied folder; the error must name this table both in the
            // failure and on the screen.
            File.WriteAllText(Path.Combine(assets, "jsondata", "pet"), "not a table");
            using var b = new Boot(assets: assets);
            b.Run(0.5);

            Assert.Equal(StartUpState.Failed, b.StartUp.State);
            // Makes the same check as the next line, but a mismatch here prints the failure's
            // message, which tells what went wrong instead.
            Assert.True("loading the game data" == b.StartUp.Failure!.Step, b.StartUp.Failure.Message);
            Assert.Equal("loading the game data", b.StartUp.Failure!.Step);
            Assert.Contains("\"pet\"", b.StartUp.Failure.Message);
            // The last child is drawn on top, so this shows that the error covers the start
            // screen.
            var screen = (GComponent)GRoot.Inst.GetChildAt(GRoot.Inst.NumChildren - 1);   // on top of the start screen
            Assert.Equal(StartFailureView.Component, screen.Name);
            Assert.Contains("\"pet\"", screen.GetChild<GTextField>("what").Text);
            Assert.Equal(0, b.Entered);
            Assert.False(b.Host.QuitRequested);

            GRoot.Inst.Click(screen.GetChild("close")!);
            Assert.True(b.Host.QuitRequested);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void A_failing_start_step_stops_the_start_but_a_fault_after_the_battle_opened_does_not()
    {
        // The block disposes the failed run before the second Boot is made, so the two do not
        // overlap.
        using (var b = new Boot(beforeStart: () => new GameObject("Sound").AddComponent<FailsToStart>()))
        {
            b.Run(0.2);
            Assert.Equal(StartUpState.Failed, b.StartUp.State);
            // The step name is made from the component's type, which tells a maintainer whose
            // Start threw.
            Assert.Equal("Start of FailsToStart", b.StartUp.Failure!.Step);
            Assert.Equal("the sound device went away", b.StartUp.Failure.Message);
            Assert.NotNull(GRoot.Inst.GetChild(StartFailureView.Component));
            GRoot.Inst.OnKey(UiKey.Escape);                     // Esc closes it like its button: the game ends
            Assert.True(b.Host.QuitRequested);
        }

        using var ok = new Boot();
        ok.Run(0.2);
        ok.Click("n14");
        ok.Run(0.5);
        Assert.Equal(StartUpState.Running, ok.StartUp.State);
        // Added only once the state is Running; from there on a fault is logged and the game goes
        // on.
        new GameObject("Later").AddComponent<FailsEveryFrame>();
        ok.Run(0.2);
        Assert.Equal(StartUpState.Running, ok.StartUp.State);
        Assert.Null(GRoot.Inst.GetChild(StartFailureView.Component));
        Assert.True(Log.Contains("a later fault"));
    }
}
