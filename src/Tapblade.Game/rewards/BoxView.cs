/*
 * Turns presses on the diamond box and treasure hunt buttons into rewards, and draws the counts
 * and cool-down kept in PlayerDate. SetMainCom must come before CreateView, which binds the
 * controls and subscribes to the video events. A press pays at once, starts a reveal that pays
 * when it ends, or asks for a video whose result returns as SHOWADCOMPELETE and then SHOWAD.
 * Between request and result, the ad manager's IsTreasure says which reward is due. Both buttons
 * share one flag for a press in hand, and RefreshView redraws and saves after a change.
 */
using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The boxes tab: the diamond box (a growing amount of diamonds and an item per video, fifteen a
/// day) and the treasure hunt (three free hunts a day, then ten more per video, five videos a
/// day). One ad cool-down holds back every video of the game; this tab redraws every second of it.
/// </summary>
public sealed class BoxView : IMainTabView
{
    public const string WaitCoolDown = "请等待冷却时间结束";
    public const string LookAdText = "看广告即可获得奖励";
    public const string DiamondUsedUp = "今日宝箱次数已用完";
    public const string TreasureCaption = "寻宝";
    public const string TreasureUsedUpCaption = "寻宝次数已用完";
    public const string TreasureUsedUp = "今日寻宝次数已用完";
    public const string MaterialsGot = "获得武器材料:";
    public const string TreasuresLeftText = "剩余寻宝次数：{num}.   当前基数：{base}";
    public const string TreasureByVideoText = "看广告获取寻宝次数{getNum=10}次，剩余看广告{num=5}次,当前基数：";

    private GComponent? _mainView;
    private Main? _main;
    private GComponent? _boxCom;
    private GButton _diamondBtn = null!;
    private GButton _treasureBtn = null!;
    private GTextField _diamondNumText = null!;
    private GTextField _diamondText = null!;
    private GTextField _treasureText = null!;
    private GTextField _treasureShowName = null!;
    private GTextField _treasureShowNameProgress = null!;
    /// <summary>
    /// Result parked by ShowAdCompeleteEnent until ShowAdEnent collects it; 1 is the value that
    /// pays, and 0 means nothing is waiting.
    /// </summary>
    private int _showAdResult;
    /// <summary>
    /// True while no press is in hand. Both button handlers return when it is false, and
    /// RefreshView uses it to enable the buttons, so a running hunt blocks the diamond box as well.
    /// </summary>
    private bool _isShowTreasure = true;
    private bool _eventsAdded;
    /// <summary>
    /// Offset from a material number to its bag id: material 17 is bag item 10017.
    /// </summary>
    public int storeBase = 10000;
    /// <summary>
    /// Latest countdown text, used as a button title while the cool-down runs. RefreshView rebuilds
    /// it from PlayerDate during that time.
    /// </summary>
    private string _timeShowPlus = "";
    /// <summary>
    /// Ranks in ascending progress. TreasureName walks them in order but finds the last one by key,
    /// so the keys must run from 0 to Count - 1.
    /// </summary>
    private OrderedDictionary<long, TreasureNameNode>? _treasureNameNodeList;
    private TreasureNameNode? _nodeNow;

    public GComponent? View => _boxCom;
    /// <summary>The rank record the treasure base lies in, or null before one was found.</summary>
    public TreasureNameNode? NodeNow => _nodeNow;

    void IMainTabView.SetMainCom(GComponent mainView, Main main) => SetMainCom(mainView, main);

    /// <summary>
    /// The battle screen may be null; SetLookAd then does nothing, and the rest of the tab still
    /// works.
    /// </summary>
    public void SetMainCom(GComponent mainView, Main? main)
    {
        _mainView = mainView;
        _main = main;
    }

    public void CreateView()
    {
        _boxCom = GearScreens.TabPage(_mainView!, _main, "box", "BoxPage", Main.TabBox);
        _diamondBtn = _boxCom.GetChild<GButton>("diamondBtn");
        _treasureBtn = _boxCom.GetChild<GButton>("treasureBtn");
        _diamondNumText = _boxCom.GetChild<GTextField>("dinamodNumText");
        _diamondText = _boxCom.GetChild<GTextField>("diamondText");
        _treasureText = _boxCom.GetChild<GTextField>("treasureText");
        _treasureShowName = _boxCom.GetChild<GTextField>("treasureShowName");
        _treasureShowNameProgress = _boxCom.GetChild<GTextField>("treasureShowNameProgress");
        // The by-video text carries placeholders such as {getNum=10}, which RefreshView fills
        // through SetVar.
        _treasureText.TemplateVars = true;
        if (_diamondBtn.GetChild("n11") is GImage diamondIcon) diamondIcon.Src = ResourcePaths.GoodIcon(ResourcePaths.Diamond);
        _diamondBtn.Clicked += _ => DiamondBtn();
        _treasureBtn.Clicked += _ => TreasureBtn();

        ToAnyAdManager.Instance.IsTreasure = 0;
        // Loaded before the first RefreshView, because that call looks up the rank; without the
        // list the name would be empty and the progress line hidden.
        _treasureNameNodeList = DataManager.Instance.GetTreasureNameNodeDic();
        RefreshView();
        PlayerDate.Instance.SetLookAdTimeBack(SetLookAdTimeBack);

        // A repeated CreateView binds the controls again but must not subscribe again, or one
        // video result could reach the handlers twice.
        if (_eventsAdded) return;
        _eventsAdded = true;
        // The tab is never closed, so these stay for the run.
        EventManager.AddEvent(EventID.SHOWAD, ShowAdEnent);
        EventManager.AddEvent(EventID.SHOWADCOMPELETE, ShowAdCompeleteEnent);
        EventManager.AddEvent(EventID.REFRESHBOXVIEW, RefreshView);
    }

    /// <summary>
    /// Page 1 is selected when a video is requested or MayShowVideo refuses one; page 0 is selected
    /// when either result event arrives.
    /// </summary>
    private void SetLookAd(int page)
    {
        if (_main != null) _main.LookAdController.SelectedIndex = page;
    }

    private static void Notice(string text) => GearScreens.Notice(text);

    // ---- buttons -------------------------------------------------------------------------------

    public void DiamondBtn()
    {
        if (!_isShowTreasure) return;
        _isShowTreasure = false;
        _diamondBtn.Enabled = false;
        var pd = PlayerDate.Instance;
        var ads = ToAnyAdManager.Instance;
        try
        {
            // Tested before the ways that need no video, so those wait for the cool-down too.
            if (pd.LookAdTime > 0)
            {
                Notice(Texts.Of(WaitCoolDown) + Main.SplitSeconds(PlayerDate.Instance.LookAdTime));
            }
            else if (pd.DiamondLookBoxNum > 0)
            {
                if (pd.GetAd == 50)
                {
                    ads.IsTreasure = ToAnyAdManager.PurposeDiamond;
                    // Plays both result events by hand, in their real order. ShowAdEnent pays only
                    // if it finds the purpose and a stored 1, so calling it first would pay
                    // nothing.
                    ShowAdCompeleteEnent(1);
                    ShowAdEnent(true);
                    // Must follow ShowAdEnent: DiamondLookOk has just set LookAdTime to
                    // LookAdTimeStatic, and this replaces it with the value for this branch.
                    pd.LookAdTime = pd.LookAdTimeAdStatic;
                }
                else if (pd.DiamondLookBoxNum <= 3)
                {
                    // The day's last three boxes come as a thank-you, without a video.
                    new ThankView().CreateView();
                    // Same hand-played route as above, but the cool-down set by DiamondLookOk
                    // stands. With 3 boxes left the press lands here; with 4 it goes on to the
                    // video.
                    ads.IsTreasure = ToAnyAdManager.PurposeDiamond;
                    ShowAdCompeleteEnent(1);
                    ShowAdEnent(true);
                }
                else if (pd.MayShowVideo())
                {
                    SetLookAd(1);
                    pd.SetIsLookAd(true);
                    // Set before the video is requested, since ShowAdEnent chooses the reward by
                    // it. The press itself ends here, and the reward comes later through the
                    // events.
                    ads.IsTreasure = ToAnyAdManager.PurposeDiamond;
                    ads.ShowVideoAd();
                }
                else
                {
                    SetLookAd(1);
                }
            }
        }
        finally
        {
            // The flag must be true before the redraw, because RefreshView copies it into the
            // buttons; the other way round they would stay disabled.
            _isShowTreasure = true;
            RefreshView();
        }
    }

    public void TreasureBtn()
    {
        if (!_isShowTreasure) return;
        _isShowTreasure = false;
        _treasureBtn.Enabled = false;
        var pd = PlayerDate.Instance;
        var ads = ToAnyAdManager.Instance;
        // Becomes true once the reveal has taken over the press. The reveal's callback then
        // reopens the buttons instead of the finally block below.
        var revealing = false;
        try
        {
            // With 2 hunts left a running cool-down is ignored; with 0 left it brings the notice.
            if (pd.LookAdTime > 0 && pd.TreasureBoxNum <= 0)
            {
                Notice(Texts.Of(WaitCoolDown) + Main.SplitSeconds(PlayerDate.Instance.LookAdTime));
            }
            else if (pd.TreasureBoxNum > 0)
            {
                // Free hunts are not held back by the cool-down. The press stays in hand until the
                // reveal ends, so a second press cannot spend a hunt that is already being used.
                var get = new BoxGetView();
                get.CreateView();
                revealing = true;
                // The callback runs from a coroutine, after this method has returned. BoxGetView
                // disposes its dialog afterwards, even if the callback throws.
                get.Show(() =>
                {
                    // The redraw inside ShowTreasurBoxGetView still sees the flag false and draws
                    // disabled buttons. The finally block sets it and redraws, so the tab opens
                    // again even when the reward fails.
                    try { ShowTreasurBoxGetView(); }
                    finally
                    {
                        _isShowTreasure = true;
                        RefreshView();
                    }
                });
            }
            else if (pd.TreasureLookBoxNum > 0)
            {
                if (pd.GetAd == 50)
                {
                    // Adds the hunts directly instead of going through the result events, so no
                    // purpose or stored result is needed here.
                    pd.AddBoxTreasurNum();
                    pd.LookAdTime = pd.LookAdTimeAdStatic;
                    _timeShowPlus = pd.GetLookAdTimeStr();
                    pd.SetLookAdTimeBack(SetLookAdTimeBack);
                    pd.LookAdTimePlus();
                    RefreshView();
                }
                else if (pd.MayShowVideo())
                {
                    SetLookAd(1);
                    pd.SetIsLookAd(true);
                    ads.IsTreasure = ToAnyAdManager.PurposeTreasure;
                    ads.ShowTreasureVideoAd();
                }
                else
                {
                    Log.Info("PlayerDate.Instance.GetSystemVersion  " + pd.GetSystemVersion.ToString(CultureInfo.InvariantCulture));
                    SetLookAd(1);
                }
            }
        }
        finally
        {
            if (!revealing)
            {
                _isShowTreasure = true;
                RefreshView();
            }
        }
    }

    // ---- video results -------------------------------------------------------------------------

    private void ShowAdCompeleteEnent(int n)
    {
        // Only stores the result; nothing is paid until ShowAdEnent runs.
        Log.Info("BoxView SHOWADCOMPELETE " + n.ToString(CultureInfo.InvariantCulture));
        SetLookAd(0);
        _showAdResult = n;
    }

    private void ShowAdEnent(bool shown)
    {
        Log.Info("BoxView SHOWAD " + shown);
        SetLookAd(0);
        var pd = PlayerDate.Instance;
        var ads = ToAnyAdManager.Instance;
        if (shown)
        {
            // Taken and cleared before paying, so another SHOWAD without a new result pays
            // nothing.
            var r = _showAdResult;
            _showAdResult = 0;
            if (r != 1) return;
            if (ads.IsTreasure == ToAnyAdManager.PurposeDiamond)
            {
                ads.IsTreasure = 0;
                DiamondLookOk();
            }
            else if (ads.IsTreasure == ToAnyAdManager.PurposeTreasure)
            {
                ads.IsTreasure = 0;
                pd.AddBoxTreasurNum();
                pd.LookAdTime = pd.LookAdTimeStatic;
                pd.SetLookAdTimeBack(SetLookAdTimeBack);
                pd.LookAdTimePlus();
                RefreshView();
            }
            return;
        }
        // The video was not shown: the callback is registered again, and any stored result is
        // dropped so that it cannot pay for a later video.
        pd.SetLookAdTimeError();
        pd.SetLookAdTimeBack(SetLookAdTimeBack);
        RefreshView();
        _showAdResult = 0;
    }

    // ---- rewards -------------------------------------------------------------------------------

    private void DiamondLookOk()
    {
        var pd = PlayerDate.Instance;
        pd.LookAdTime = pd.LookAdTimeStatic;
        _timeShowPlus = pd.GetLookAdTimeStr();
        pd.SetLookAdTimeBack(SetLookAdTimeBack);
        pd.LookAdTimePlus();
        SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);

        // Read before AddBoxDiamond updates the box, so the payout uses the amount offered for
        // this box.
        var amount = pd.DiamondBoxNum;
        var r = pd.FuwenBaoxianLevel;
        // The multiplier counts from 1 to 1000: an amount of 500 at level 3 adds 1500, while level
        // 0 or 1001 adds 500.
        pd.Diamond += r > 0 && r <= 1000 ? amount * r : amount;
        var om = ObjectEmitManager.Instance;
        om.Emit(om._positionVec2, ObjectEmitType.Coin_Diamond, NumToStringUtils.Amount(amount), ResourcePaths.Diamond, "");

        pd.AddBoxDiamond();
        // EquipLv was set by TreasureName during a redraw, so the item follows the current rank: a
        // rank with lv 4 passes 3.
        ClothRoll.Diamond.Give(pd, pd.EquipLv - 1);
        RefreshView();
        pd.SetTask(3);
        pd.SetTask(6);
        pd.SetTask(7);
    }

    /// <summary>What a hunt pays when its reveal ends: materials in proportion to the base, and an item.</summary>
    private void ShowTreasurBoxGetView()
    {
        var pd = PlayerDate.Instance;
        var n = Random.Range(pd.StoreMin, 2 * pd.StoreMin);
        // Pays in lots of 100, each with its own random material, then the remainder. For n = 250
        // that is two lots of 100 and one of 50, so the total stays n.
        for (var i = 0; i < n / 100; i++) pd.AddBagItem(storeBase + MaterialNumber(pd), 100, false);
        pd.AddBagItem(storeBase + MaterialNumber(pd), n % 100, false);
        // Sent once after the whole payout, not per lot.
        EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, 1);
        Notice(Texts.Of(MaterialsGot) + NumToStringUtils.Amount(n));
        ClothRoll.Treasure.Give(pd, pd.EquipLv - 1);
        SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);
        TreasureOk();
    }

    /// <summary>Early levels get the stones of the first weapons only.</summary>
    private static int MaterialNumber(PlayerDate pd) =>
        pd.Level < 5 ? Random.Range(1, 6) : pd.Level < 50 ? Random.Range(1, 18) : Random.Range(1, 142);

    private void TreasureOk()
    {
        var pd = PlayerDate.Instance;
        // The hunt is spent here, after the reward was given, and before the redraw so that the
        // new count shows.
        pd.SubBoxTreasur();
        RefreshView();
        pd.SetTask(2);
        pd.SetTask(5);
        pd.SetTask(8);
    }

    // ---- display -------------------------------------------------------------------------------

    /// <summary>The countdown's callback: the new cool-down text, then a redraw.</summary>
    public void SetLookAdTimeBack(string text)
    {
        _timeShowPlus = text;
        RefreshView();
    }

    /// <summary>
    /// Does more than draw: it also updates EquipLv through TreasureName and saves the box data.
    /// The events and the countdown can call it without a live page, in which case it returns
    /// before doing any of this.
    /// </summary>
    public void RefreshView()
    {
        if (_boxCom == null || _boxCom.IsDisposed) return;
        var pd = PlayerDate.Instance;
        var c = CultureInfo.InvariantCulture;

        if (_diamondBtn.GetChild("titleOne") is { } diamondCaption) diamondCaption.Visible = false;
        _diamondNumText.Text = NumToStringUtils.Amount(pd.DiamondBoxNum);
        _diamondText.SetVar("num", pd.DiamondLookBoxNum.ToString(c))
            .SetVar("numDay", NumToStringUtils.Amount(pd.DiamondBoxAddNum + 100)).FlushVars();
        var coolDown = pd.LookAdTime > 0;
        if (coolDown) _timeShowPlus = pd.GetLookAdTimeStr();
        if (pd.DiamondLookBoxNum <= 0)
        {
            if (!coolDown) _diamondBtn.Title = Texts.Of(DiamondUsedUp);
            SetButton(_diamondBtn, false);
        }
        else
        {
            // A cool-down changes the title but leaves the button enabled, so a press can still
            // answer with the remaining time.
            _diamondBtn.Title = coolDown ? _timeShowPlus : Texts.Of(LookAdText);
            SetButton(_diamondBtn, _isShowTreasure);
        }

        var caption = _treasureBtn.GetChild("titleOne");
        var adImage = _treasureBtn.GetChild("n11");
        if (pd.TreasureBoxNum > 0)
        {
            _treasureBtn.Title = "";
            if (caption is GTextField ct) ct.Text = Texts.Of(TreasureCaption);
            if (caption != null) caption.Visible = true;
            if (adImage != null) adImage.Visible = false;
            _treasureText.Text = Texts.Of(TreasuresLeftText, ("num", pd.TreasureBoxNum.ToString(c)), ("base", NumToStringUtils.Amount(pd.StoreMin)));
            SetButton(_treasureBtn, _isShowTreasure);
        }
        else
        {
            if (adImage != null) adImage.Visible = true;
            if (caption != null) caption.Visible = false;
            if (pd.TreasureLookBoxNum > 0)
            {
                _treasureBtn.Title = coolDown ? _timeShowPlus : Texts.Of(LookAdText);
                SetButton(_treasureBtn, _isShowTreasure);
            }
            else
            {
                if (caption is GTextField ct) ct.Text = Texts.Of(TreasureUsedUpCaption);
                _treasureBtn.Title = Texts.Of(TreasureUsedUp);
                SetButton(_treasureBtn, false);
            }
            // The base is appended because this template ends where the number belongs. The text
            // is assigned first, then its two placeholders are filled.
            _treasureText.Text = Texts.Of(TreasureByVideoText) + NumToStringUtils.Amount(pd.StoreMin);
            _treasureText.SetVar("getNum", "10").SetVar("num", pd.TreasureLookBoxNum.ToString(c)).FlushVars();
        }

        // Must run before the test below, since TreasureName is what sets _nodeNow.
        _treasureShowName.Text = ShownRankName(TreasureName(pd.StoreMin));
        if (_nodeNow != null)
        {
            // Progress is counted within the rank: with progresslast 1000, plus 500 and a base of
            // 1200 it shows 200 of 500.
            _treasureShowNameProgress.Visible = true;
            _treasureShowNameProgress.SetVar("num", NumToStringUtils.Amount(pd.StoreMin - _nodeNow.progresslast))
                .SetVar("numAll", NumToStringUtils.Amount(_nodeNow.plus)).SetVar("lv", (_nodeNow.lv - 1).ToString(c)).FlushVars();
        }
        else
        {
            _treasureShowNameProgress.Visible = false;
        }
        // Saving with each redraw means a reward path that changes counts must end in RefreshView
        // to store them.
        pd.SaveBoxData();
    }

    private static void SetButton(GButton b, bool enabled) => b.Enabled = enabled;

    /// <summary>
    /// The rank title of treasure base <paramref name="lv"/>: the first rank whose progress lies
    /// above it; past the last rank, the last one (and <see cref="NodeNow"/> stays as it was).
    /// Also sets the equipment level of new items.
    /// </summary>
    /// <summary>A rank title ("见习探宝人·一星") in the player's language, the title and its stars translated apart.</summary>
    internal static string ShownRankName(string name) =>
        string.Join("·", name.Split('·').Select(Texts.Of));

    public string TreasureName(int lv)
    {
        var list = _treasureNameNodeList;
        if (list == null || list.Count == 0) return "";
        var pd = PlayerDate.Instance;
        foreach (var node in list.Values)
        {
            // A base equal to the threshold belongs to the next rank. With thresholds 100 and 300,
            // 99 gives the first rank, 100 the second, and 300 falls through to the last-rank
            // case.
            if (lv >= node.progress) continue;
            _nodeNow = node;
            pd.EquipLv = node.lv;
            return node.name;
        }
        // Looks up the key Count - 1, not a position; if that key is missing the name is empty and
        // EquipLv keeps its value.
        if (list.GetValueOrDefault(list.Count - 1) is not { } last) return "";
        pd.EquipLv = last.lv;
        return last.name;
    }
}
