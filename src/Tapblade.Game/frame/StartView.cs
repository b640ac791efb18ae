using System.Collections;
using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The start screen: privacy consent, the age notice button, and the hand-over to the battle
/// screen once the player state has loaded and the login allows it.
/// </summary>
public sealed class StartView : Behaviour, IStartView
{
    public const string IsFirstStart = "IsFirstStart";
    public const float AutoCloseDelay = 1.2f;
    public const float FadeTime = 0.3f;

    // Shown in place of the package's text on builds that fill it in by code.
    internal readonly string _privacyStr =
        "欢迎来到《无尽剑途》！在开始游戏前，请仔细阅读本隐私政策。\n" +
        "1. 本游戏为单机游戏，你的游戏进度只保存在本机的数据文件夹中，并经过加密。\n" +
        "2. 为识别你的存档，我们会在本机生成设备标识与本地账号，这些信息不会上传。\n" +
        "3. 游戏启动时会向公共时间服务查询当前时间，用于每日奖励与离线收益，不会发送你的个人信息。\n" +
        "4. 兑换码在游戏内核验，不会发送到任何地方（除非设置文件指定了兑换服务）。\n" +
        "5. 你可以随时删除数据文件夹以清除全部本地数据。\n" +
        "如有疑问，请联系无尽剑途工作室。点击“同意”即表示你已阅读并同意本政策。";

    internal GComponent _gcom = null!;
    internal GComponent _privacyCom = null!;
    internal GTextField _privacyText = null!;
    internal Controller _tabController = null!;
    internal GButton _ageBtn = null!;
    internal GButton _agreePrivacyBtn = null!;
    internal GButton _noAgreePrivacyBtn = null!;
    internal bool _isShowAge;

    private bool _stateReady;
    private bool _loginStarted;
    private bool _entered;
    private bool _loginAllowed;
    private bool _consented;

    /// <summary>The battle screen, once entered.</summary>
    public Main? MainScreen { get; private set; }

    private static GameStartManager Flags => GameStartManager.Instance;

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        Application.neverSleep = true;
        GRoot.Inst.SetDesignSize(720, 1280);
        _gcom = (GComponent)UIPackage.CreateObject("Game", "StartView");
        _gcom.MakeFullScreen();
        GRoot.Inst.AddChild(_gcom);
        AdSdk.Init(EngineContext.Current.Settings);
        BuildView();
    }

    /// <summary>
    /// The name dialog always sits on the start screen's art: a returning player who quit at it
    /// meets it after the start screen has already faded out for the battle.
    /// </summary>
    protected override void Update()
    {
        if (_entered || _gcom == null || _gcom.IsDisposed || _gcom.Alpha >= 1) return;
        if (GRoot.Inst.GetChild(LoginView.ComponentName) is not { IsDisposed: false }) return;
        GTween.Kill(_gcom);
        _gcom.Alpha = 1;
    }

    private void BuildView()
    {
        _tabController = _gcom.GetController("c1")!;
        _privacyCom = _gcom.GetChild<GComponent>("n9");
        _privacyText = _privacyCom.GetChild<GTextField>("n85");
        _ageBtn = _gcom.GetChild<GButton>("n8");
        _agreePrivacyBtn = _gcom.GetChild<GButton>("n14");
        _noAgreePrivacyBtn = _gcom.GetChild<GButton>("n13");

        _agreePrivacyBtn.Clicked += _ => OnConsent();
        _noAgreePrivacyBtn.Clicked += _ => AskDecline();
        // Escape on the policy is its Decline: it asks, and Escape on the question goes back.
        _gcom.EscapeAction = () =>
        {
            if (!_consented && _tabController.SelectedIndex == 0) AskDecline();
        };
        _ageBtn.Clicked += _ => ShowAgeNotice();

        if (!Flags._isOtherTapTapSdk) _ageBtn.Alpha = 0;
        if (Flags._isIosSdk)
        {
            _ageBtn.Alpha = 1;
            _privacyText.Text = Texts.Of(_privacyStr);
        }

        // Consent is asked once: a player who agreed before goes straight on.
        _consented = SecurePrefs.HasKey(IsFirstStart);
        if (_consented) _tabController.SelectedIndex = 1;
    }

    public const string DeclineAsk = "不同意隐私政策就无法进行游戏。\n确定退出游戏吗？";
    public const string DeclineQuit = "退出游戏";
    public const string DeclineBack = "返回";

    /// <summary>Declining ends the game, so it is asked first; the notice's cancel (and Escape) goes back to the policy.</summary>
    private void AskDecline()
    {
        if (_entered || _consented) return;
        NoticeView.Show(Texts.Of(DeclineAsk), Application.Quit, DeclineQuit, DeclineBack, CopyNotice.TitleText);
    }

    private void OnConsent()
    {
        _tabController.SelectedIndex = 1;
        SecurePrefs.SetString(IsFirstStart, IsFirstStart);
        _consented = true;
        CloseStep();
    }

    private void ShowAgeNotice()
    {
        if (_entered) return;
        _isShowAge = true;
        var age = new AgeView();
        age.SetMainCom(this);
        age.CreateView();
    }

    /// <summary>The age notice's confirm button.</summary>
    public void StartGame()
    {
        _isShowAge = false;
        CloseStep();
    }

    /// <summary>The player state is ready.</summary>
    public void OnEnterMain()
    {
        _stateReady = true;
        // A first start waits for the player's consent; the consent runs the close step itself.
        if (_consented) CoroutineSingleton.Instance.StartCoroutine(AutoClose());
    }

    private IEnumerator AutoClose()
    {
        yield return new WaitForSeconds(AutoCloseDelay);
        var done = false;
        _gcom.TweenFade(0, FadeTime).OnComplete(() => done = true);
        yield return new WaitUntil(() => done || _gcom.IsDisposed);
        if (!_gcom.IsDisposed) CloseStep();
    }

    private void CloseStep()
    {
        if (_entered) return;
        var f = Flags;
        if (f._isOtherTapTapSdk)
        {
            _ageBtn.Alpha = 1;
            if (_isShowAge) return;
        }
        if (f._isOtherTapTapSdk || f._isIosSdk)
        {
            if (_isShowAge) return;
            _ageBtn.Alpha = 1;
            if (!_loginStarted)
            {
                _loginStarted = true;
                TapTapSdkOtherManager.Instance.EnterSdkStart();
            }
            EnterBattle();
            return;
        }

        var device = EngineContext.Current.Device.UniqueId;
        if (!PlainPrefs.GetString(TapTapSdkBase<TapTapSdkManager>.UserIdKey, "").Contains(device, StringComparison.Ordinal))
        {
            _tabController.SelectedIndex = 1;
            _gcom.Alpha = 1;
        }
        var waitForLogin = f._isOpenTapTapSdk;
        if (!_loginStarted)
        {
            // The login runs once, however often the close step is reached.
            _loginStarted = true;
            TapTapSdkManager.Instance.EnterSdkStart(TapTapSdkCallback);
        }
        if (waitForLogin)
        {
            if (_loginAllowed) EnterBattle();
            return;
        }
        EnterBattle();
    }

    /// <summary>How many frames at most the shown battle waits for the window to make its first picture ready.</summary>
    public const int PrepareFramesAtMost = 60;

    /// <summary>
    /// The battle screen built hidden over frames: its open tab filled, what its first picture needs
    /// made ready by the window (with every dialog the build opened at once, hidden with it), then all
    /// shown together in one frame and the start screen let go.
    /// </summary>
    private IEnumerator ShowBattle(Main main, List<GObject> dialogs)
    {
        var battle = main.MainView;
        var frame = Time.frameCount;
        yield return new WaitUntil(() => Time.frameCount > frame);
        if (battle.IsDisposed) yield break;
        main.ShowFirstTab();
        frame = Time.frameCount;
        yield return new WaitUntil(() => Time.frameCount > frame);
        if (battle.IsDisposed) yield break;
        var root = GRoot.Inst;
        root.Prepare(battle);
        foreach (var d in dialogs) if (d is GComponent c) root.Prepare(c);
        frame = Time.frameCount;
        yield return new WaitUntil(() => Time.frameCount > frame + PrepareFramesAtMost || !Preparing(root, battle, dialogs));
        foreach (var d in dialogs) if (d is GComponent c) root.Prepared(c);
        root.Prepared(battle);
        if (!_gcom.IsDisposed) _gcom.Dispose();
        if (battle.IsDisposed) yield break;
        battle.Visible = true;
        foreach (var d in dialogs) if (!d.IsDisposed) d.Visible = true;
    }

    private static bool Preparing(GRoot root, GComponent battle, List<GObject> dialogs)
    {
        if (root.IsPreparing(battle)) return true;
        foreach (var d in dialogs)
            if (d is GComponent c && root.IsPreparing(c)) return true;
        return false;
    }

    public void TapTapSdkCallback(bool issucess)
    {
        if (!issucess) return;
        _loginAllowed = true;
        EnterBattle();
    }

    /// <summary>Step 8, at most once and only with the player state loaded.</summary>
    private void EnterBattle()
    {
        if (_entered || !_stateReady) return;
        _entered = true;
        CoroutineSingleton.Instance.StopAllCoroutine();
        // Paced (in a window), the battle screen is built hidden over the faded start screen in its
        // parts, a frame or so apart, then its open tab filled, then its first picture made ready,
        // and only then shown: no frame holds the whole build or the first whole picture.
        var paced = StartSteps.Spread;
        if (!paced) _gcom.Dispose();
        var main = new Main { DeferFirstTab = paced, BuiltHidden = paced };
        MainScreen = main;
        var startUp = StartUp.Current;
        startUp.RaiseBattleCreated(main);
        UpdateManager.Instance.AddUpdateView(main);
        var steps = main.BuildSteps(-1);
        var shownBefore = new HashSet<GObject>(GRoot.Inst.Children);
        void Built()
        {
            ObjectEmitManager.Instance.Init(main.MainView);
            if (paced)
            {
                // A dialog the build opened at once (the offline earnings) waits hidden with the screen under it.
                var dialogs = new List<GObject>();
                foreach (var c in GRoot.Inst.Children)
                    if (c != main.MainView && !shownBefore.Contains(c) && c.Visible) { c.Visible = false; dialogs.Add(c); }
                CoroutineSingleton.Instance.StartCoroutine(ShowBattle(main, dialogs));
            }
            startUp.MarkRunning();
            SaveGuard.Create();
            Log.Info("Battle screen entered");
        }
        if (paced)
        {
            var pacedSteps = new List<Func<bool>>();
            foreach (var step in steps) pacedSteps.Add(() => { step(); return true; });
            StartSteps.Instance.Run(pacedSteps, Built);
            return;
        }
        foreach (var step in steps) step();
        Built();
    }
}
