using System.Globalization;
using System.Numerics;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The battle screen: hero, monster, level, currencies, skills, the feature buttons and the five
/// tabs. Created once by the start screen and kept until the application quits. The fight itself
/// is in Main.Combat.cs, the skill timers in Main.Skills.cs.
/// </summary>
public sealed partial class Main : GComponent, IUpdateOnView
{
    /// <summary>
    /// These values are pages of the controller "tab", indexes into _tabs and _tabViews, and the
    /// suffixes of the "tab0" to "tab4" buttons. Renumbering one means changing all of these, and
    /// the order of tabIds in SetLanguageTexts.
    /// </summary>
    public const int TabWeapon = 0, TabBag = 1, TabPet = 2, TabBox = 3, TabSetting = 4;

    /// <summary>
    /// The refusals are lookup texts for Texts.Of, not final output. The stage written in a gate
    /// text repeats the number passed to Gate in WireButtons and the one stored in _locks by
    /// InitSignals, so the three must change together.
    /// </summary>
    public const string NewRewardGate = "新手奖励30关开启";
    public const string ChongShengGate = "重生功能260关开启";
    public const string FuwenGate = "符文功能260关开启";
    public const string LevelRewardGate = "关卡奖励50关开启";
    public const string TimeRewardClosed = "时间系统暂未开放";
    public const string SpeedCoolDown = "请等待冷却时间结束";

    private GComponent _mainView = null!;
    private GComponent _mainLeftCom = null!;
    private GComponent _mainRightCom = null!;
    private Controller _tabController = null!;
    private Controller _tabWeaponUpController = null!;
    /// <summary>
    /// Last valid page of "weaponUpTab". It is kept apart from the controller so that
    /// ChongShengSetCoin can select it again.
    /// </summary>
    private int _selectWeaponUpIndex;
    private GTextField _levelText = null!;
    private GTextField _levelSmallText = null!;
    private GTextField _coinText = null!;
    private GTextField _diamondText = null!;
    private GTextField _atkText = null!;
    private GTextField _monsterClickTipText = null!;
    private GTextField _speedTimeText = null!;
    private GTextField _showLookAdText = null!;
    private GObject _atkNumEmitGraph = null!;
    private GObject _objectEmitGraph = null!;
    private GProgressBar _monsterProgressBar = null!;
    private GTextField _monsterBlood = null!;
    private GTextField _bossTimeText = null!;
    private Transition? _transMonsterT1;
    private GLoader _heroLoader = null!;
    private GLoader _monsterLoader = null!;
    private GLoader _lightingLoader = null!;
    private GLoader _bgLoader = null!;
    private GLoader _bgLoader2 = null!;
    /// <summary>
    /// Null when the hero loader has no content. The hero then strikes no blows of his own, because
    /// his attack is triggered by the end of this clip; taps and skills still hit.
    /// </summary>
    private GMovieClip? _heroClip;
    private GMovieClip? _lightingClip;
    private Controller _lookAdController = null!;
    private readonly GButton[] _skillBtns = new GButton[4];
    private readonly GImage?[] _skillMasks = new GImage?[4];
    private GButton _signBtn = null!, _clothbtn = null!, _taskbtn = null!, _shopbtn = null!, _speedbtn = null!;
    private GButton _guangBtn = null!, _chongBtn = null!, _fuwenBtn = null!, _diamondXunbao = null!, _levelRewardBtn = null!, _skillDetailBtn = null!;
    private GObject? _signBtnTipImg, _chongBtnTipImg;
    private Controller? _signBtnTipImgController, _chongBtnTipImgController, _shopBtnTipImgController;
    private readonly GButton[] _tabs = new GButton[5];
    private readonly IMainTabView?[] _tabViews = new IMainTabView?[5];
    private readonly GObject[] _decorations = new GObject[6];
    /// <summary>
    /// Y positions as designed, recorded in OnInit before any offset is applied. SetDingYPosition
    /// computes from them, so they must not be recorded again after a shift.
    /// </summary>
    private readonly List<(GObject Obj, float Y)> _dingY = new();
    /// <summary>
    /// Carries the outcome from OnSpeedAdResult to OnSpeedAdShown. Only 1 leads to a grant, and 0
    /// means nothing is waiting.
    /// </summary>
    private int _showAdResult;
    private bool _showNoAdResult;
    private bool _eventsAdded;

    /// <summary>Names of the top-inset objects, in the order of their remembered design positions.</summary>
    private static readonly string[] DecorationNames = ["n61", "n54", "n57", "n67", "n62", "n66"];

    public GComponent MainView => _mainView;
    public int SelectWeaponUpIndex => _selectWeaponUpIndex;
    public Controller LookAdController => _lookAdController;

    /// <summary>The "objectEmit" marker in root coordinates: where refusals and rewards float up.</summary>
    public Vector2 ObjectEmitPosition => _objectEmitGraph.LocalToRoot(0, 0);

    /// <summary>The "atkNumEmit" marker in the battle screen's coordinates: where damage numbers start.</summary>
    public Vector2 AtkNumEmitPosition => _atkNumEmitGraph.Position;

    /// <summary>
    /// Puts a tab screen's component into the tab area ("tabContent"), sized to it and shown only
    /// while page <paramref name="page"/> of the controller "tab" is selected.
    /// </summary>
    public T AddTabContent<T>(int page, T content) where T : GObject
    {
        var area = _mainView.GetChild<GComponent>("tabContent");
        content.SetXY(0, 0);
        // The size is taken from the area once, at this moment. The area and the gear's controller
        // both come from the built screen, so CreateView has to run first.
        content.SetSize(area.Width, area.Height);
        content.Gear = new VisibilityGear(_tabController, [page]);
        return area.AddChild(content);
    }

    /// <summary>The kept tab screen of <paramref name="page"/>, or null before its first selection.</summary>
    public IMainTabView? GetTabView(int page) => page >= 0 && page < _tabViews.Length ? _tabViews[page] : null;

    /// <summary>Builds the screen on the UI root: at the top for −1, else at position <paramref name="index"/>.</summary>
    public void CreateView(int index)
    {
        foreach (var step in BuildSteps(index)) step();
    }

    /// <summary>
    /// The build of <see cref="CreateView"/> in its parts, in their order: the start runs them a
    /// frame or so apart (<see cref="StartSteps"/>) with the screen hidden (<see cref="BuiltHidden"/>),
    /// so that no frame holds the whole build.
    /// </summary>
    internal Action[] BuildSteps(int index) =>
    [
        () => MakeView(index),
        OnInitControls,
        OnInitButtons,
        OnInitTab,
        OnInitSound,
        OnInitData,
    ];

    /// <summary>Set before the build when the screen is built over frames: it stays hidden until the start shows it.</summary>
    internal bool BuiltHidden { get; set; }

    private void MakeView(int index)
    {
        Name = "Main";
        _mainView = (GComponent)UIPackage.CreateObject("Game", "Main");
        Center();
        _mainView.MakeFullScreen();
        if (BuiltHidden) _mainView.Visible = false;
        if (index == -1) GRoot.Inst.AddChild(_mainView);
        else GRoot.Inst.AddChildAt(_mainView, Math.Clamp(index, 0, GRoot.Inst.NumChildren));
    }

    private void OnInitControls()
    {
        var pd = PlayerDate.Instance;
        _tabController = _mainView.GetController("tab")!;
        _tabController.Changed += _ => OnTabChanged();
        _tabWeaponUpController = _mainView.GetController("weaponUpTab")!;
        _tabWeaponUpController.Changed += _ => OnWeaponUpTabChanged();
        // The step chosen in an earlier run comes back with the settings.
        _selectWeaponUpIndex = pd.UpStepPage;
        _tabWeaponUpController.SetSelectedIndexSilently(_selectWeaponUpIndex);
        if (_selectWeaponUpIndex != 0) Engine.Log.Info("Upgrade step page " + _selectWeaponUpIndex + " (remembered)");
        _lookAdController = _mainView.GetController("lookad")!;
        _mainLeftCom = _mainView.GetChild<GComponent>("mainLeftBtn");
        _mainRightCom = _mainView.GetChild<GComponent>("mainRightBtn");
        _levelText = _mainView.GetChild<GTextField>("level");
        _levelSmallText = _mainView.GetChild<GTextField>("levelSmall");
        _coinText = _mainView.GetChild<GTextField>("coinNum");
        _diamondText = _mainView.GetChild<GTextField>("diamondNum");
        _atkText = _mainView.GetChild<GTextField>("atkNum");
        _monsterClickTipText = _mainView.GetChild<GTextField>("n81");
        _speedTimeText = _mainLeftCom.GetChild<GTextField>("n80");
        _showLookAdText = _mainView.GetChild<GTextField>("n85");
        _atkNumEmitGraph = _mainView.GetChild("atkNumEmit")!;
        _objectEmitGraph = _mainView.GetChild("objectEmit")!;
        _monsterProgressBar = _mainView.GetChild<GProgressBar>("n43");
        _monsterBlood = _monsterProgressBar.GetChild<GTextField>("n3");
        _bossTimeText = _monsterProgressBar.GetChild<GTextField>("n2");
        _transMonsterT1 = _mainView.GetTransition("t1");
        _heroLoader = _mainView.GetChild<GLoader>("n33");
        _monsterLoader = _mainView.GetChild<GLoader>("n34");
        _lightingLoader = _mainView.GetChild<GLoader>("lightingEffect");
        _bgLoader = _mainView.GetChild<GLoader>("bgLoader");
        _bgLoader2 = _mainView.GetChild<GLoader>("n84");
        _heroClip = _heroLoader.Content;
        _lightingClip = _lightingLoader.Content;
        for (var k = 0; k < 4; k++)
        {
            _skillBtns[k] = _mainView.GetChild<GButton>("skill" + (k + 1));
            _skillMasks[k] = _skillBtns[k].GetChild("mask") as GImage;
        }
        _signBtn = _mainLeftCom.GetChild<GButton>("signBtn");
        _clothbtn = _mainLeftCom.GetChild<GButton>("clothbtn");
        _taskbtn = _mainLeftCom.GetChild<GButton>("taskbtn");
        _shopbtn = _mainLeftCom.GetChild<GButton>("shopbtn");
        _speedbtn = _mainLeftCom.GetChild<GButton>("speedbtn");
        _guangBtn = _mainRightCom.GetChild<GButton>("guangBtn");
        _chongBtn = _mainRightCom.GetChild<GButton>("chongBtn");
        _fuwenBtn = _mainRightCom.GetChild<GButton>("fuwenBtn");
        _diamondXunbao = _mainRightCom.GetChild<GButton>("diamondXunbao");
        _levelRewardBtn = _mainRightCom.GetChild<GButton>("levelReward");
        _skillDetailBtn = _mainRightCom.GetChild<GButton>("skillDetail");
        _signBtnTipImg = _signBtn.GetChild("n7");
        _signBtnTipImgController = _signBtn.GetController("c1");
        _chongBtnTipImg = _chongBtn.GetChild("n7");
        _chongBtnTipImgController = _chongBtn.GetController("c1");
        _shopBtnTipImgController = _shopbtn.GetController("c1");
        for (var i = 0; i < 5; i++) _tabs[i] = _mainView.GetChild<GButton>("tab" + i);
        for (var i = 0; i < 6; i++) _decorations[i] = _mainView.GetChild(DecorationNames[i])!;
        foreach (var o in new GObject[] { _atkText, _coinText, _diamondText })
            _dingY.Add((o, o.Y));
        foreach (var o in _decorations) _dingY.Add((o, o.Y));
        foreach (var o in new GObject[] { _levelText, _levelSmallText, _monsterProgressBar, _mainLeftCom, _mainRightCom })
            _dingY.Add((o, o.Y));

        // First game: the tap hint stays for five seconds, then never again.
        if (PlayManager.Instance.GetIsFirstGame())
            CoroutineSingleton.Instance.StartCoroutine(HideFirstGameHint());
        else
            _monsterClickTipText.Alpha = 0;

        ObjectEmitManager.Instance._positionVec2 = ObjectEmitPosition;
        EmitManager.Instance.Init(_mainView);

        for (var k = 0; k < 4; k++) _skillBtns[k].Icon = ResourcePaths.SkillIcon(k + 1);
    }

    private void OnInitButtons()
    {
        var pd = PlayerDate.Instance;
        WireButtons();
        InitSignals();
        InitClaimMarks();
        InitPets();
        foreach (var b in new[] { _clothbtn, _taskbtn, _shopbtn, _guangBtn, _fuwenBtn, _diamondXunbao, _levelRewardBtn, _speedbtn, _skillDetailBtn })
            if (b.GetChild("n7") is { } dot) dot.Alpha = 0;
        if (_shopBtnTipImgController != null) _shopBtnTipImgController.SelectedIndex = 0;
        var tips = pd.GetTipShowDataDic();
        SetSignTip();
        SetChongTip(tips.GetValueOrDefault(1));
        if (_mainView.GetChild("settingTip") is { } settingTip) settingTip.Visible = tips.GetValueOrDefault(SettingView.TipSetting);

        _monsterLoader.Clicked += _ => MonsterClick();
        _lightingLoader.Clicked += _ => MonsterClick();
        _lightingClip?.Stop();
        _lightingLoader.Alpha = 0;

        _lookAdController.SelectedIndex = 0;
        // A device that may not show videos gets the overlay and no video, so no video event ever
        // takes it away again; a tap on it does, or the whole screen would stay covered.
        if (_mainView.GetChild("lookadMask") is { } adMask) adMask.Clicked += _ => _lookAdController.SelectedIndex = 0;
        // A window has no notch: a stored offset (from a phone's save) waits unused for a phone screen.
        SetDingYPosition(GameStartManager.Instance._isPhoneScreen ? pd.KuanggaoValue : 0);
    }

    private void OnInitTab()
    {
        // The weapons tab is open from the start.
        _tabController.SetSelectedIndexSilently(TabWeapon);
        if (!DeferFirstTab) ShowTab(TabWeapon);

        SetLanguageTexts();
    }

    private System.Collections.IEnumerator HideFirstGameHint()
    {
        yield return new WaitForSeconds(5);
        // The screen can be disposed during the five seconds. Leaving here also skips
        // SetIsFirstGame, so a hint that was cut short is not recorded as seen.
        if (_monsterClickTipText.IsDisposed) yield break;
        _monsterClickTipText.Alpha = 0;
        PlayManager.Instance.SetIsFirstGame();
    }

    private void OnInitSound()
    {
        var pd = PlayerDate.Instance;
        _showNoAdResult = false;
        SetUpMonster(pd.LevelSmall);

        var sound = SoundManager.Instance;
        sound.ChangeBackgroundMusicValue(pd.MusicValue);
        sound.ChangeSoundValue(pd.AudioValue);
        sound.PlayBackgroundMusic(ResourcePaths.BattleMusic);
    }

    private void OnInitData()
    {
        var pd = PlayerDate.Instance;
        RefreshView();
        _monsterBlood.Text = NumToStringUtils.Stat(pd.MonsterBlood);
        ShowLevelTexts();
        SetBackground();
        InitSkillTimers();

        _transMonsterT1?.Play();
        PlayerAni();

        // Without an offline screen the offer stays pending for the next start.
        if (pd.IsShowOfflineView && MainScreens.Openers.TryGetValue(MainScreens.Offline, out var offline)) offline(this);

        pd.SetIsInitGame(true);
        pd.SaveData(true);
        TimeManager.Instance.TimeUpdate();

        if (pd.DoubleSpeedPlayTime > 0)
        {
            _speedTimeText.Text = TimeManager.Instance.GetLookAdTimeStr();
            if (!TimeManager.Instance._isSpeedPlus) TimeManager.Instance.DoubleSpeedTimePlus();
            SetHeroSpeed(2);
        }

        AddEvents();
        ToAnyAdManager.Instance.StartAd();
        _built = true;
    }

    // The build has run to its end: until then (a build spread over frames) the frame's update leaves the screen alone.
    private bool _built;

    private void AddEvents()
    {
        // Guards against registering twice; with doubled handlers a single grant event would run
        // OnSpeedAdShown two times.
        if (_eventsAdded) return;
        _eventsAdded = true;
        EventManager.AddEvent(EventID.REFRESHMAINVIEW, RefreshView);
        EventManager.AddEvent(EventID.REFRESHCHONGMAINVIEW, ResetMonster);
        EventManager.AddEvent(EventID.SHOWSPEESADTTIME, OnSpeedTime);
        EventManager.AddEvent(EventID.SHOWSPEESAD, OnSpeedAdShown);
        EventManager.AddEvent(EventID.SHOWSPEEDADCOMPELETE, OnSpeedAdResult);
        EventManager.AddEvent(EventID.TIPSHOW, OnTipShow);
        EventManager.AddEvent(EventID.language_refresh, OnLanguageChanged);
        AddKeys();
    }

    /// <summary>Every frame: the four skill timers, then the boss countdown.</summary>
    public void UpdateView()
    {
        if (_mainView == null || _mainView.IsDisposed || !_built) return;
        PlayerDate.Instance.CountPlayTime(Time.unscaledDeltaTime);
        _pets?.Update(Time.unscaledDeltaTime);
        UpdateSkillOne();
        UpdateSkillTwo();
        UpdateSkillThree();
        UpdateSkillFour();
        UpdateSkillFive();
        UpdateBoss();
        UpdateBossLook();
        UpdateClaimMarks();
    }

    /// <summary>Coins, diamonds and attack.</summary>
    public void RefreshView()
    {
        var pd = PlayerDate.Instance;
        _coinText.Text = NumToStringUtils.Amount(pd.Coin);
        _diamondText.Text = NumToStringUtils.Amount(pd.Diamond);
        _atkText.Text = NumToStringUtils.Stat(pd.ATK);
        SetTooltips();
        _pets?.Refresh();
    }

    /// <summary>Re-selects the remembered upgrade step and tells the weapon list its price multiplier.</summary>
    public void ChongShengSetCoin()
    {
        // The page is set silently and the price event sent explicitly, so the weapon list hears
        // the step even when the page has not changed. Page 2, for example, sends 100.
        _tabWeaponUpController.SetSelectedIndexSilently(_selectWeaponUpIndex);
        EventManager.DispatchEvent(EventID.WEAPONUPREFRESHCOSTCOIN, StepOfPage(_selectWeaponUpIndex));
    }

    /// <summary>Moves the top-row objects down by <paramref name="y"/> (for screens with a notch).</summary>
    public void SetDingYPosition(float y)
    {
        // Adds to the designed position, not the current one, so repeated calls do not pile up: a
        // design Y of 40 with y = 30 gives 70 however often it runs, and y = 0 restores 40.
        foreach (var (obj, designY) in _dingY) obj.Y = designY + y;
    }

    /// <summary>Pages of "weaponUpTab": ×1, ×10, ×100 and Max (as many levels as the coins pay for).</summary>
    public const int StepPages = 4;

    /// <summary>
    /// Every page other than 0, 1 and 2 maps to MaxStep, so callers have to keep the page in range
    /// themselves, as OnWeaponUpTabChanged does.
    /// </summary>
    private static int StepOfPage(int page) => page switch { 0 => 1, 1 => 10, 2 => 100, _ => WeaponBatch.MaxStep };

    // ---- tabs --------------------------------------------------------------------------------

    private void OnTabChanged() => ShowTab(_tabController.SelectedIndex);

    /// <summary>
    /// The first selection of a page creates its screen (inside the "tabContent" area, through
    /// <see cref="MainTabs"/>) and keeps it; later selections refresh it.
    /// </summary>
    /// <summary>
    /// Set before the view is built when the screen is built hidden over frames: the weapons tab is
    /// then filled by <see cref="ShowFirstTab"/> a frame later, before the screen is shown.
    /// </summary>
    internal bool DeferFirstTab { get; set; }

    /// <summary>Fills the open tab held back by <see cref="DeferFirstTab"/>.</summary>
    internal void ShowFirstTab()
    {
        if (!DeferFirstTab) return;
        DeferFirstTab = false;
        ShowTab(_tabController.SelectedIndex);
    }

    /// <summary>
    /// The first selection of a page creates its screen (inside the "tabContent" area, through
    /// <see cref="MainTabs"/>) and keeps it; later selections refresh it.
    /// </summary>
    private void ShowTab(int page)
    {
        if (page < 0 || page >= _tabViews.Length) return;
        var view = _tabViews[page];
        if (view != null)
        {
            view.RefreshView();
            return;
        }
        var make = TabFactory(page);
        // A page without a factory stays empty. Nothing is stored for it, so the factory is asked
        // again at the next selection.
        if (make == null) return;
        view = make();
        // The tab gets the component and this screen before CreateView, so that it can place its
        // content through AddTabContent while it builds.
        view.SetMainCom(_mainView, this);
        view.CreateView();
        // Stored only after CreateView returns; if that throws, the slot stays null and the next
        // selection builds the page anew.
        _tabViews[page] = view;
        // The box tab is the one page refreshed right after it is built; the others get their
        // first RefreshView from a later selection or a language change.
        if (page == TabBox) view.RefreshView();
    }

    /// <summary>Where the tab screens come from; tests put their own screens here.</summary>
    internal Func<int, Func<IMainTabView>?> TabFactory { get; set; } = page => MainTabs.Factories.GetValueOrDefault(page);

    private void OnWeaponUpTabChanged()
    {
        var page = _tabWeaponUpController.SelectedIndex;
        if (page is < 0 or >= StepPages) return;
        _selectWeaponUpIndex = page;
        PlayerDate.Instance.SetSettingUpStep(page);
        Engine.Log.Info("Upgrade step page " + page);
        EventManager.DispatchEvent(EventID.WEAPONUPREFRESHCOSTCOIN, StepOfPage(page));
    }

    // ---- buttons -----------------------------------------------------------------------------

    private void WireButtons()
    {
        var pd = PlayerDate.Instance;
        _signBtn.Clicked += _ => Open(MainScreens.Sign);
        _clothbtn.Clicked += _ => Open(MainScreens.Cloth);
        _taskbtn.Clicked += _ => Open(MainScreens.Task);
        // InitSignals follows the same condition: without _isIosSdk it lists this button with an
        // infinite stage, so it looks locked at every level. Change both together.
        _shopbtn.Clicked += _ =>
        {
            if (GameStartManager.Instance._isIosSdk) Open(MainScreens.TimeReward);
            else Refuse(TimeRewardClosed);
        };
        // Thresholds are inclusive: level 30 opens the screen and level 29 is refused. UpdateLocks
        // grays the button by the matching test, level < stage.
        _guangBtn.Clicked += _ => Gate(30, MainScreens.NewReward, NewRewardGate);
        _chongBtn.Clicked += _ => Gate(260, MainScreens.ChongSheng, ChongShengGate);
        _fuwenBtn.Clicked += _ => Gate(260, MainScreens.Fuwen, FuwenGate);
        _diamondXunbao.Clicked += _ => Open(MainScreens.DiamondEquip);
        _levelRewardBtn.Clicked += _ => Gate(50, MainScreens.LevelReward, LevelRewardGate);
        _speedbtn.Clicked += _ =>
        {
            // While the cool-down runs, the message ends in the remaining time. Refuse would pass
            // the whole string to Texts.Of, so only the fixed part is translated here and the time
            // is appended afterwards.
            if (pd.LookAdTime <= 0) Open(MainScreens.Speed);
            else
                ObjectEmitManager.Instance.Emit(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Null,
                    Texts.Of(SpeedCoolDown) + SplitSeconds(pd.LookAdTime), "", "");
        };
        _skillDetailBtn.Clicked += _ => new SkillInfoView().CreateView();
    }

    private void Gate(double minLevel, string screen, string refusal)
    {
        if (PlayerDate.Instance.Level >= minLevel) Open(screen);
        else Refuse(refusal);
    }

    /// <summary>Opens a feature screen when the game has one; until then the button does nothing.</summary>
    private void Open(string screen)
    {
        if (MainScreens.Openers.TryGetValue(screen, out var open)) open(this);
    }

    /// <summary>A refusal (written in simplified Chinese) floats up from the "objectEmit" marker in the player's language.</summary>
    public void Refuse(string text) =>
        ObjectEmitManager.Instance.Emit(ObjectEmitPosition, ObjectEmitType.Null, Texts.Of(text), "", "");

    /// <summary>Seconds as hh:mm:ss, each part at least two digits.</summary>
    internal static string SplitSeconds(int t)
    {
        // Negative input counts as 0. For example, 3725 gives 01:02:05; hours do not roll over
        // into days, so 360000 gives 100:00:00.
        t = Math.Max(0, t);
        return (t / 3600).ToString("D2", CultureInfo.InvariantCulture) + ":" + (t % 3600 / 60).ToString("D2", CultureInfo.InvariantCulture)
               + ":" + (t % 60).ToString("D2", CultureInfo.InvariantCulture);
    }

    // ---- red dots, language ------------------------------------------------------------------

    private void OnTipShow(int id, bool show)
    {
        // For id 0 the show argument is ignored and the stored flag is read instead; for id 1 the
        // argument decides. Other ids have no dot on this screen.
        if (id == 0) SetSignTip();
        else if (id == 1) SetChongTip(show);
    }

    private void SetSignTip()
    {
        var on = PlayerDate.Instance.GetTipShowDataDic().GetValueOrDefault(0);
        if (_signBtnTipImg != null) _signBtnTipImg.Visible = on;
        // The image and the controller are each optional in the button's layout, so both are set
        // wherever they exist.
        if (_signBtnTipImgController != null) _signBtnTipImgController.SelectedIndex = on ? 1 : 0;
    }

    private void SetChongTip(bool show)
    {
        if (_chongBtnTipImg != null) _chongBtnTipImg.Visible = show;
        if (_chongBtnTipImgController != null) _chongBtnTipImgController.SelectedIndex = show ? 1 : 0;
    }


    /// <summary>A new language or number notation: this screen and every tab page built so far redraw.</summary>
    private void OnLanguageChanged()
    {
        if (_mainView == null || _mainView.IsDisposed) return;
        SetLanguageTexts();
        RefreshView();
        ShowLevelTexts();
        _monsterBlood.Text = NumToStringUtils.Stat(PlayerDate.Instance.MonsterBlood);
        foreach (var tab in _tabViews) tab?.RefreshView();
    }

    private void SetLanguageTexts()
    {
        _signBtn.Title = Texts.Lang(6);
        _clothbtn.Title = Texts.Lang(8);
        _taskbtn.Title = Texts.Lang(7);
        _shopbtn.Title = Texts.Lang(3);
        // The label gives way to the remaining time while double speed runs.
        if (PlayerDate.Instance.DoubleSpeedPlayTime <= 0) _speedTimeText.Text = Texts.Lang(9);
        _guangBtn.Title = Texts.Lang(10);
        _chongBtn.Title = Texts.Lang(11);
        _skillDetailBtn.Title = Texts.Lang(12);
        _fuwenBtn.Title = Texts.Lang(14);
        _diamondXunbao.Title = Texts.Lang(13);
        _levelRewardBtn.Title = Texts.Lang(16);
        _levelText.Text = Texts.Lang(15);
        // Assigning the text above brings the placeholder back, so the level has to be filled in
        // again straight away.
        _levelText.SetVar("level", LevelString(PlayerDate.Instance.Level)).FlushVars();
        // Language rows in tab order: the weapon tab takes row 1, the bag row 18, and the settings
        // tab row 5.
        int[] tabIds = [1, 18, 19, 20, 5];
        for (var i = 0; i < 5; i++) _tabs[i].Title = Texts.Lang(tabIds[i]);
        _monsterClickTipText.Text = Texts.Lang(154);
        _showLookAdText.Text = Texts.Lang(155);
        if (_mainView.GetChild("upMax") is GButton upMax) upMax.Title = Texts.Lang(LanguageIds.StepMax);
        if (_bossMark?.GetChild("title") is GTextField mark) mark.Text = Texts.Lang(LanguageIds.BossMark);
        if (_timeLabel != null) _timeLabel.Text = Texts.Lang(LanguageIds.BossTime);
        SetTooltips();
        UpdateLocks();
    }

    private static string LevelString(double level) => level.ToString(CultureInfo.InvariantCulture);

    private void ShowLevelTexts()
    {
        var pd = PlayerDate.Instance;
        _levelText.SetVar("level", LevelString(pd.Level)).FlushVars();
        _levelSmallText.Text = pd.LevelSmall.ToString(CultureInfo.InvariantCulture) + "/10";
        // A new level can cross a button's stage in either direction, so the locks are checked
        // wherever the level is shown again.
        UpdateLocks();
    }

    private void SetBackground()
    {
        _bgLoader.Url = ResourcePaths.Background(Random.Range(1, ResourcePaths.BackgroundCount + 1));
        _bgLoader.FillMethod = FillMethod.None;
    }

    // ---- double speed ------------------------------------------------------------------------

    private void SetHeroSpeed(float speed)
    {
        // Blows are struck when the clip ends, so a scale of 2 makes the hero hit about twice as
        // often. The skill timers and the boss countdown run on Time.deltaTime and are not changed
        // here.
        if (_heroClip != null) _heroClip.TimeScale = speed;
    }

    internal float HeroSpeed => _heroClip?.TimeScale ?? 1;

    private void OnSpeedTime(string text)
    {
        var pd = PlayerDate.Instance;
        // Once the time is used up, clearing IsSpeedSuccess also ends the boss-only run with
        // tenfold pay, unless LevelMax is still above Level. The text is shown in either case.
        if (pd.DoubleSpeedPlayTime <= 0)
        {
            SetHeroSpeed(1);
            pd.IsSpeedSuccess = false;
        }
        _speedTimeText.Text = text;
    }

    private void OnSpeedAdResult(int result)
    {
        _lookAdController.SelectedIndex = 0;
        // Only remembered here; the grant itself happens in OnSpeedAdShown, so this event has to
        // arrive first.
        _showAdResult = result;
    }

    /// <summary>Whether a grant came without a video (the speed screen sets it before granting).</summary>
    public bool ShowNoAdResult { get => _showNoAdResult; set => _showNoAdResult = value; }

    private void OnSpeedAdShown(bool isShow)
    {
        var pd = PlayerDate.Instance;
        // The overlay closes on every outcome, before any of the early returns below.
        _lookAdController.SelectedIndex = 0;
        if (isShow)
        {
            var r = _showAdResult;
            // Cleared as soon as it is read, so one result pays at most once.
            _showAdResult = 0;
            var ads = ToAnyAdManager.Instance;
            // A result other than 1, or a video watched for another purpose, grants nothing and
            // leaves IsTreasure as it is.
            if (r != 1 || ads.IsTreasure != ToAnyAdManager.PurposeSpeed) return;
            ads.IsTreasure = 0;
            pd.LookAdTime = _showNoAdResult ? pd.LookNoAdTimeStatic : pd.LookAdTimeStatic;
            // Added to the remaining time, not set, so a grant during a running double speed
            // extends it.
            pd.DoubleSpeedPlayTime += pd.DoubleSpeedPlayTimeStatic;
            if (!TimeManager.Instance._isSpeedPlus) TimeManager.Instance.DoubleSpeedTimePlus();
            pd.LookAdTimePlus();
            // Only with BuySpeedFuwen does the grant make FastReplay true. The next boss kill then
            // leads straight to another boss at position 10, and each kill pays ten times.
            if (pd.BuySpeedFuwen) pd.IsSpeedSuccess = true;
            RefreshView();
            SetHeroSpeed(2);
            pd.AddSpeedAdNum();
            return;
        }
        // No video was shown: nothing is granted, and a waiting result is dropped so that it
        // cannot count for a later one.
        pd.SetLookAdTimeError();
        RefreshView();
        _showAdResult = 0;
    }
}
