using System.Collections;
using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The offline result: replays the fighting missed while away on a worker thread, shows what it
/// earned and pays it on the button. The levels gained apply as soon as the result is shown.
/// </summary>
public sealed class OfflineView : IUpdateOnView
{
    /// <summary>Attacks on one monster before the simulated hero gives up and restarts the level.</summary>
    private const int _plusAttackMaxNum = 30;
    private const int rangeLevelMax = 100;

    private GComponent? _view;
    private Controller _c1 = null!;
    private GButton _getBtn = null!;

    private TimeSpan _timeSpan;
    private double numAtk;
    // Raised by the worker once every total is written; read and cleared on the main thread only.
    private bool _isShow;
    private bool _isClaimed;
    private bool _isResultShown;
    private Task? _worker;
    /// <summary>The simulation's worker once started (tests wait on it instead of counting frames).</summary>
    internal Task? Worker => _worker;

    private double addLevel, addSmallLevel;
    // What the summary counts: every monster killed, and the bosses among them (each boss moves the
    // level on by its jump, so these and the stages gained agree). Null: a result from before they were counted.
    private double? _kills, _bosses;
    private int _plusAttackNum;
    private bool _isPlusMaxMonsterLevel;
    private double _monsterBlood, _monsterMaxBlood, _monsterLevel, _monsterSmallLevel;
    private double _coinNum, _diamondNum, _equipNum, _clothNum;
    private double _doubleSppedTime;
    private double atk;
    private int randomLevel;
    private bool isBossPlay;
    private int _fuwenJumpLevel, _equipLevel;
    private double addCoin;
    private double _getBagRange;
    // Diamonds per ten equipment drops; drawn with the generators' seeds, before the battle's own
    // draws of the frames the simulation takes, so that a seeded run replays.
    private int _diamondRate;

    // The worker's own generators, seeded from the engine's random so that a seeded run replays.
    private RandomStream _levelRandom = new(0), _dropRandom = new(0), _amountRandom = new(0);

    public GComponent? View => _view;

    /// <summary>The time away to pay for; set by the opener before <see cref="RefreshView"/>.</summary>
    public TimeSpan TimeSpan { get => _timeSpan; set => _timeSpan = value; }

    internal double NumAtk => numAtk;
    internal double DoubleSpeedAttacks => _doubleSppedTime;
    internal double CoinNum => _coinNum;
    internal double DiamondNum => _diamondNum;
    internal double EquipNum => _equipNum;
    internal double ClothNum => _clothNum;
    internal double AddLevel => addLevel;
    internal double AddSmallLevel => addSmallLevel;
    internal double Kills => _kills ?? 0;
    internal double Bosses => _bosses ?? 0;
    /// <summary>The simulated monster: level, position, hit points, maximum.</summary>
    internal (double Level, double SmallLevel, double Blood, double MaxBlood) Monster =>
        (_monsterLevel, _monsterSmallLevel, _monsterBlood, _monsterMaxBlood);

    /// <summary>
    /// Both openers: shows the waiting result. An open screen whose totals are not shown yet gives
    /// way to the same result grown by a further absence (replayed whole, from the monster where
    /// it started); a screen with its totals shown stays, and what came after waits behind it for
    /// its own screen after the claim. A second screen never opens over the first, so no result
    /// copies the monster that another one is about to move.
    /// </summary>
    public static void Offer()
    {
        var pd = PlayerDate.Instance;
        if (!pd.IsShowOfflineView) return;
        pd.IsShowOfflineView = false;
        var pending = pd.PendingOffline;
        var open = pd.OpenOfflineView;
        if (open is { _view: not null })
        {
            if (open._isResultShown || pending == null || pending.shown || pending.spanSeconds <= open._timeSpan.TotalSeconds) return;
            open.Close();
        }
        pd.OpenOfflineView = pending is { shown: true } ? OpenShown(pending) : Open(pd.TimeSpanOffline);
    }

    /// <summary>Opens the screen for an absence and starts its simulation.</summary>
    public static OfflineView Open(TimeSpan span)
    {
        var view = new OfflineView();
        view.CreateView();
        view.TimeSpan = span;
        view.RefreshView();
        return view;
    }

    /// <summary>A result shown before the game was closed: the same totals again, its levels already applied.</summary>
    private static OfflineView OpenShown(PlayerDate.OfflinePending pending)
    {
        var view = new OfflineView();
        view.CreateView();
        view._timeSpan = TimeSpan.FromSeconds(pending.spanSeconds);
        view._view!.GetChild<GTextField>("offlineTime").SetVar("num", Main.SplitSeconds((int)Math.Clamp(pending.spanSeconds, 0, int.MaxValue))).FlushVars();
        view._coinNum = pending.coin;
        view._diamondNum = pending.diamond;
        view._equipNum = pending.equip;
        view.addLevel = pending.addLevel;
        view.addSmallLevel = pending.addSmallLevel;
        view._kills = pending.kills;
        view._bosses = pending.bosses;
        view.ShowTotals();
        return view;
    }

    /// <summary>Closes without paying (a longer absence takes its place); its simulation is dropped.</summary>
    private void Close()
    {
        UpdateManager.Instance.RemoveUpdateView(this);
        _view?.Dispose();
        _view = null;
    }

    public void CreateView()
    {
        _view = Dialogs.Open("OfflineView");
        _c1 = _view.GetController("c1")!;
        _getBtn = _view.GetChild<GButton>("n57");
        _getBtn.Clicked += _ => GetRewardBtn();
        // The result has one way out, its claim: Escape takes it once the result is shown.
        _view.EscapeAction = GetRewardBtn;
        // The button waits for the result: before it the worker is still writing the totals.
        _getBtn.Enabled = false;
        UpdateManager.Instance.AddUpdateView(this);
    }

    /// <summary>Measures the work (attacks, double-speed share, damage) and starts the simulation.</summary>
    public void RefreshView()
    {
        if (_view == null) return;
        var pd = PlayerDate.Instance;
        _c1.SelectedIndex = 1;
        _coinNum = _diamondNum = _equipNum = _clothNum = 0;
        addLevel = addSmallLevel = 0;
        _kills = _bosses = 0;
        numAtk = 0;

        var s = _timeSpan.TotalSeconds;
        // Double speed that ran while away is measured on the whole absence, the span is capped at ten
        // hours: beyond the cap the double-speed share would pay for time that is not paid at all.
        (numAtk, _doubleSppedTime) = OfflinePay.Attacks(s, pd.DoubleSpeedOfflinePlayTime, pd.TimeOfflineReward);
        var shown = (int)Math.Clamp(Math.Truncate(s), 0, int.MaxValue);
        _view.GetChild<GTextField>("offlineTime").SetVar("num", Main.SplitSeconds(shown)).FlushVars();

        _fuwenJumpLevel = pd.FuwenSpeedJumpLevel;
        _equipLevel = (int)(pd.FuwenSpeedJumpLevel + Math.Truncate(pd.EquipLv));
        var a = pd.ATK;
        atk = (a + Math.Ceiling(a + a * pd.CritAtk / 100)) * 0.5;
        _monsterBlood = pd.MonsterBlood;
        _monsterMaxBlood = pd.MonsterMaxBlood;
        _monsterLevel = pd.Level;
        _monsterSmallLevel = pd.LevelSmall;
        _getBagRange = pd.GetBagRange;
        _levelRandom = Random.NewStream();
        _dropRandom = Random.NewStream();
        _amountRandom = Random.NewStream();
        _diamondRate = Engine.Random.Range(40, 50);

        CoroutineSingleton.Instance.StartCoroutine(Simulate());
        pd.DoubleSpeedOfflinePlayTime = 0;
    }

    private IEnumerator Simulate()
    {
        yield return new WaitForSeconds(1);
        _worker = Task.Run(() =>
        {
            try { RunAttacks(); }
            finally { Volatile.Write(ref _isShow, true); }
        });
        yield return new WaitForTask(_worker);
        if (_worker.IsFaulted) Log.Error("offline simulation failed: " + _worker.Exception?.GetBaseException().Message);
    }

    /// <summary>The attack loop (worker thread): touches only this view's fields and generators.</summary>
    internal void RunAttacks()
    {
        for (var i = 0; i < numAtk; i++)
        {
            if (_doubleSppedTime > 0) _doubleSppedTime -= 1;
            if (_isPlusMaxMonsterLevel)
            {
                _isPlusMaxMonsterLevel = false;
                _plusAttackNum = 0;
                _monsterSmallLevel = 1;
                _monsterBlood = _monsterMaxBlood * 0.125;
            }

            if (atk < _monsterBlood)
            {
                _plusAttackNum += 1;
                if (_plusAttackNum > _plusAttackMaxNum) _isPlusMaxMonsterLevel = true;
                else _monsterBlood -= atk;
                continue;
            }

            isBossPlay = _doubleSppedTime > 0;
            _plusAttackNum = 0;
            _monsterBlood = 0;
            randomLevel = 1;
            var boss = _monsterSmallLevel == 10;
            _kills += 1;
            if (boss) _bosses += 1;
            if (boss) randomLevel = _equipLevel <= _fuwenJumpLevel ? _fuwenJumpLevel : _levelRandom.Next(_fuwenJumpLevel, _equipLevel);
            if (_monsterLevel > 15)
            {
                var bonus = boss ? (_monsterLevel >= 200 ? 30 : 5) : 0;
                var n = _doubleSppedTime > 0 || randomLevel >= 2 ? 10 * randomLevel : 1;
                GetEquipAndCloth(bonus, n, n, randomLevel);
            }
            LoadMonsterImg(randomLevel, isBossPlay);
        }
    }

    /// <summary>The drop roll of one simulated kill: weapon materials, and equipment paid as diamonds.</summary>
    private void GetEquipAndCloth(int isBoss, int numStore, int rangeLevel, int level)
    {
        var x = Math.Min(_monsterLevel / 100 * 10, 60) + isBoss + _getBagRange;
        var b = _dropRandom.Next(0, 100);
        if (level <= 1 && x <= b) return;
        var c = _amountRandom.Next(0, 101);
        if (level > 1 || c <= 95) _equipNum += numStore;
        var m = 5 * rangeLevel;
        _clothNum += m / rangeLevelMax + (c < m % rangeLevelMax ? 1 : 0);
    }

    /// <summary>The next simulated monster; after a boss the level advances by <paramref name="levels"/>.</summary>
    private void LoadMonsterImg(int levels, bool isboss)
    {
        if (_monsterSmallLevel < 10)
        {
            addSmallLevel += 1;
            _monsterSmallLevel += 1;
            _coinNum += KillPay.Monster(_monsterMaxBlood, bonus: false, 0);
            _monsterBlood = _monsterSmallLevel < 5 ? _monsterMaxBlood * 0.125
                : _monsterSmallLevel < 10 ? _monsterMaxBlood / 6
                : _monsterMaxBlood;
            return;
        }

        // Offline the coin skill's bonus is not paid.
        (addCoin, _monsterMaxBlood) = KillPay.Boss(_monsterMaxBlood, _monsterLevel, levels, isboss, bonus: false, 0);
        if (levels > 0)
        {
            _monsterLevel += levels;
            addLevel += levels;
            addSmallLevel += 9 * (levels - 1);
        }
        _coinNum += addCoin;
        if (_doubleSppedTime > 0)
        {
            _monsterSmallLevel = 10;
            _monsterBlood = _monsterMaxBlood;
        }
        else
        {
            _monsterSmallLevel = 1;
            _monsterBlood = _monsterMaxBlood * 0.125;
        }
    }

    /// <summary>Every frame: once the worker has finished, the result is shown.</summary>
    public void UpdateView()
    {
        if (!Volatile.Read(ref _isShow)) return;
        _isShow = false;
        CoroutineSingleton.Instance.StartCoroutine(MonsterClick());
    }

    /// <summary>Shows the totals and moves the player to where the simulated fight ended.</summary>
    private IEnumerator MonsterClick()
    {
        yield return new WaitForSeconds(0.1f);
        if (_view == null || _view.IsDisposed) yield break;
        var pd = PlayerDate.Instance;
        _diamondNum = _clothNum * _diamondRate / 10;
        _coinNum = Math.Round(_coinNum, MidpointRounding.ToEven);
        _diamondNum = Math.Round(_diamondNum, MidpointRounding.ToEven);
        if (pd.IsStoneDouble)
        {
            _diamondNum *= 2;
            _equipNum *= 2;
        }

        var small = (int)_monsterSmallLevel;
        pd.MonsterBlood = PlayerDate.MonsterBloodAt(_monsterMaxBlood, small);
        pd.MonsterMaxBlood = _monsterMaxBlood;
        pd.Level = _monsterLevel;
        pd.LevelSmall = small;
        pd.SavePlayJsonToLocal();
        // The levels and the totals they came with are recorded in the same frame.
        pd.SetOfflineShown(_coinNum, _diamondNum, _equipNum, addLevel, addSmallLevel, _kills, _bosses);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        EventManager.DispatchEvent(EventID.REFRESHCHONGMAINVIEW);
        Log.Info($"Offline result: {_kills} monsters killed, {_bosses} bosses beaten, {addLevel} stages gained");
        ShowTotals();
    }

    private void ShowTotals()
    {
        _c1.SelectedIndex = 0;
        Var("coin", "num", _coinNum);
        var cloth = _view!.GetChild<GTextField>("cloth");
        // A result kept from an older build knows no boss count: its monster steps stand for the kills.
        if (_bosses == null) cloth.Text = Texts.Of(CountsWithoutBosses);
        cloth.SetVar("kills", NumToStringUtils.Amount(_kills ?? addSmallLevel)).SetVar("bosses", NumToStringUtils.Amount(_bosses ?? 0))
            .SetVar("level", NumToStringUtils.Amount(addLevel)).FlushVars();
        Var("diamondText", "num", _diamondNum);
        Var("equipText", "num", _equipNum);
        _isResultShown = true;
        _getBtn.Enabled = true;
    }

    public const string CountsWithoutBosses = "击败 {kills} 只怪物\n前进 {level} 关";

    private void Var(string child, string name, double value) =>
        _view!.GetChild<GTextField>(child).SetVar(name, NumToStringUtils.Amount(value)).FlushVars();

    /// <summary>The claim button: pays coins, materials and diamonds, saves and closes.</summary>
    public void GetRewardBtn()
    {
        if (_view == null || _isClaimed || !_getBtn.Enabled) return;
        _isClaimed = true;
        var pd = PlayerDate.Instance;
        SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);
        pd.Coin += _coinNum;
        pd.Coin = Math.Round(pd.Coin, MidpointRounding.ToEven);

        // No materials, no empty bag entry and no "0" floating up.
        if (_equipNum > 0)
        {
            var top = pd.Level < 5 ? 6 : pd.Level < 50 ? 18 : 142;
            var id = 10000 + Engine.Random.Range(1, top);
            pd.AddBagItem(id, _equipNum, true);
            var icon = DataManager.Instance.GetEquip(id)?.icon.ToString(CultureInfo.InvariantCulture) ?? id.ToString(CultureInfo.InvariantCulture);
            ObjectEmitManager.Instance.Emit(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Bag,
                NumToStringUtils.Amount(_equipNum), icon, "");
        }
        pd.Diamond += _diamondNum;
        pd.CountAwayPaid(_timeSpan.TotalSeconds);
        // Paid and no longer waiting: both in this frame's commit.
        var next = pd.PaidOfflinePending();
        if (ReferenceEquals(pd.OpenOfflineView, this)) pd.OpenOfflineView = null;

        pd.SaveData(true);
        UpdateManager.Instance.RemoveUpdateView(this);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        _view.Dispose();
        _view = null;
        // An absence that came while this result waited has its own screen now.
        if (next) Offer();
    }
}
