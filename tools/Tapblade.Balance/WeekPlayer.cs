using System.Reflection;
using Tapblade.Engine.Ui;
using Tapblade.Game;

namespace Tapblade.Balance;

/// <summary>
/// A player who uses every system, on the real battle screen. Each frame he may tap; twice a
/// second he spends stones and coins as the greedy player does; every <see cref="ChoreEvery"/>
/// seconds he goes through his chores, in this order: sign-in, newcomer and level rewards,
/// tasks, diamond boxes and treasure hunts (watching the videos they allow), double speed,
/// runes, rebirth, equipment, then diamonds on pets or the diamond treasure hunt.
/// His rules:
/// <list type="bullet">
/// <item>Taps <see cref="TapsPerSecond"/> times a second while a volley of taps deals more than
/// the hero's own hits would (a tap restarts the hero's attack, so taps replace his hits).</item>
/// <item>Buys the next weapon as soon as the coins pay it (its stones may already wait in the bag),
/// then spends the rest as the greedy player does.</item>
/// <item>Claims everything claimable; watches a box or treasure video whenever the cool-down
/// allows; takes double speed when less than <see cref="SpeedTopUpSeconds"/> of it are left.</item>
/// <item>Once a minute he spends his diamonds at once, never saving: on whichever he can afford
/// gives the most expected damage per diamond, a pet step (hire, level or advance, an advance
/// judged by the whole tier it opens) or the treasure hunt at the biggest stake he can pay, whose
/// worth is what the last hunt gave per diamond. The first hunt is a 100-diamond trial.</item>
/// <item>Wears the item of each slot with the highest attack bonus; once all six slots are worn he
/// has every quality below the worst worn one dismantled (special grades are kept).</item>
/// <item>Runes: the speed rune first, then the levelled rune with the lowest level.</item>
/// <item>Reborns, going back the full depth, when the run has stalled: no new level for
/// <see cref="StallSeconds"/> of play at level 260 or above, with a rebirth left today; never
/// while the boss-to-boss replay of his last rebirth still runs, nor without double speed while a
/// grant of it is left today.</item>
/// </list>
/// </summary>
public sealed class WeekPlayer
{
    public const double TapsPerSecond = 3;
    public const double ChoreEvery = 15;
    public const double ShopEvery = 2;
    public const int PressesPerLook = 1;
    public const double ListsEvery = 300;
    public const double EquipmentEvery = 60;
    public const double DiamondsEvery = 60;
    public const double SpeedTopUpSeconds = 1800;
    public const double StallSeconds = 180;
    public static readonly double[] Stakes = [100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000];

    private readonly PlayerDate _pd;
    private readonly Hands _hands;
    private readonly Simulation _greedy;
    private readonly WeekLog _log;
    private double _nextTap, _nextShop, _nextChore, _nextLists, _nextEquipment, _nextDiamonds, _lastLevelAt, _diamondsSeen;
    private double _level;

    private readonly bool _wears;
    private int _bossesBeaten, _bossesLost;
    private double _rank;

    public WeekPlayer(PlayerDate pd, Hands hands, WeekLog log, bool wearsEquipment = true)
    {
        _wears = wearsEquipment;
        _pd = pd;
        _hands = hands;
        _log = log;
        _greedy = new Simulation(pd, new Simulation.Options(true, true, StatsToMax: true, PressesPerLook: PressesPerLook));
        _level = pd.Level;
        _diamondsSeen = pd.Diamond;
        _rank = pd.EquipLv;
    }

    /// <summary>What the greedy coin and stone rules have done in this session.</summary>
    public RunResult Greedy => _greedy.Result;

    /// <summary>Expected worth of a hunt, as attack gained per diamond (relative), or null before the first.</summary>
    public double? HuntWorth { get => _log.HuntWorth; private set => _log.HuntWorth = value; }

    private double Now => _log.Played;

    /// <summary>
    /// The session starts: the offline result is claimed once the game has computed it. The
    /// simulation runs on a worker beside the frames; no frame runs while it works, so the week
    /// does not depend on how fast the machine is.
    /// </summary>
    public void Start(OfflineView? offline)
    {
        _lastLevelAt = Now;
        _log.Fresh(Now);
        if (offline?.View is not { } view) return;
        var worker = typeof(OfflineView).GetField("_worker", BindingFlags.NonPublic | BindingFlags.Instance);
        var started = _hands.Wait(() => worker?.GetValue(offline) is Task, 5);
        if (started && worker?.GetValue(offline) is Task task) task.Wait();
        var page = view.GetController("c1")!;
        _hands.Wait(() => page.SelectedIndex == 0, 5);
        var levels = _pd.Level;
        Spend("offline earnings", () => _hands.Press(view.GetChild("n57")));
        if (Hands.Dialog(MainScreens.Offline) == null) _log.Today.OfflineClaims++;
        _log.Novelty(Now);
        _log.NoteLevel(levels, Now);
    }

    /// <summary>The levels whose first arrival opens a gate of the battle screen (newcomer rewards, level rewards, rebirth and runes).</summary>
    public static readonly double[] Gates = [30, 50, 260];

    /// <summary>One frame has passed.</summary>
    public void Frame()
    {
        if (_pd.Level > _level)
        {
            foreach (var g in Gates)
                if (_pd.Level >= g && _log.TimeOf((int)g) == null)
                {
                    _log.Novelty(Now);
                    _log.Event("gate " + g);
                }
            _level = _pd.Level;
            _lastLevelAt = Now;
        }
        _log.NoteLevel(_pd.Level, Now);
        var main = _hands.Main;
        for (; _bossesBeaten < main.BossesBeaten; _bossesBeaten++) _log.Boss(false, Now);
        for (; _bossesLost < main.BossesLost; _bossesLost++) _log.Boss(true, Now);
        if (_pd.EquipLv > _rank)
        {
            _rank = _pd.EquipLv;
            _log.Novelty(Now);
            _log.Event("rank " + _rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (Now >= _nextTap)
        {
            _nextTap = Now + 1 / TapsPerSecond;
            if (TapPays(_pd.Level, _pd.ATK, _pd.Crit, _pd.CritAtk)) _hands.Main.MonsterClick();
        }
        if (Now >= _nextShop)
        {
            _nextShop = Now + ShopEvery;
            var weapons = _greedy.Result.Weapons.Count;
            BuyNextWeapon();
            _greedy.ShopNow(Now);
            if (_greedy.Result.Weapons.Count > weapons)
            {
                _log.Novelty(Now);
                _log.Event("weapon " + _pd.GetWeaponInfoList().Count(w => w.isUnlock));
            }
        }
        if (Now >= _nextChore)
        {
            _nextChore = Now + ChoreEvery;
            Chores();
        }
    }

    /// <summary>
    /// A new weapon is bought as soon as the coins pay it, as a player takes what is new: its stones
    /// may wait in the bag already, which the greedy attack-per-coin rule does not see.
    /// </summary>
    private bool BuyNextWeapon()
    {
        var list = _pd.GetWeaponInfoList();
        var next = list.FindIndex(w => !w.isUnlock);
        if (next < 0 || list[next].costCoin > _pd.Coin) return false;
        _pd.Coin -= list[next].costCoin;
        _pd.BuyWeapon(next);
        _pd.RefreshAtk();
        _greedy.SpendStones();
        _log.Novelty(Now);
        _log.Event("weapon " + list.Count(w => w.isUnlock));
        return true;
    }

    /// <summary>A volley of taps (2 × level each) deals more than the hero's mean hits it replaces.</summary>
    public static bool TapPays(double level, double atk, double crit, double critAtk) =>
        2 * level * TapsPerSecond * Simulation.AttackInterval > atk * CritFactor(crit, critAtk);

    /// <summary>The mean hit over the plain one: a critical hit adds <paramref name="critAtk"/> percent.</summary>
    public static double CritFactor(double crit, double critAtk) => 1 + Math.Clamp(crit, 0, 1000) / 1000 * critAtk / 100;

    private void Chores()
    {
        NoteBattleDiamonds();
        SignIn();
        if (Now >= _nextLists)
        {
            _nextLists = Now + ListsEvery;
            RewardLists();
        }
        if (_pd.GetTaskItemDataList().Any(t => t.isReceive == 1)) ClaimList("taskbtn", MainScreens.Task, "taskC", "tasks");
        Boxes();
        Speed();
        Runes();
        Rebirth();
        if (Now >= _nextEquipment)
        {
            _nextEquipment = Now + EquipmentEvery;
            Equipment();
        }
        if (Now >= _nextDiamonds)
        {
            _nextDiamonds = Now + DiamondsEvery;
            Diamonds();
        }
    }

    private void RewardLists()
    {
        var dm = DataManager.Instance;
        if (_pd.Level >= 30 && Claimable(dm.GetNewRewardNodeListDic().Values, _pd.GetNewRewardDataList()))
            ClaimList("guangBtn", MainScreens.NewReward, "NewRewardComponent", "newcomer rewards");
        if (_pd.Level >= 50 && Claimable(dm.GetLevelRewardNodeListDic().Values, _pd.GetLevelDataList()))
            ClaimList("levelReward", MainScreens.LevelReward, "levelRewardComponent", "level rewards");
    }

    private bool Claimable(IEnumerable<LevelRewardNodeBase> rows, List<double> claimed) =>
        rows.Any(n => _pd.Level >= n.level && !claimed.Contains(n.level));

    /// <summary>Diamonds that came in the battle itself: dismantled equipment on arrival.</summary>
    private void NoteBattleDiamonds()
    {
        var d = _pd.Diamond - _diamondsSeen;
        if (d != 0) _log.Diamonds("equipment dismantled", d);
        _diamondsSeen = _pd.Diamond;
    }

    /// <summary>Runs a player action and books the diamonds it changed under <paramref name="what"/>.</summary>
    private void Spend(string what, Action act)
    {
        NoteBattleDiamonds();
        act();
        var d = _pd.Diamond - _diamondsSeen;
        if (d != 0) _log.Diamonds(what, d);
        _diamondsSeen = _pd.Diamond;
    }

    private void SignIn()
    {
        if (_pd.SignIsGet) return;
        _hands.PressMain("signBtn");
        if (Hands.Dialog(MainScreens.Sign) is not { } d) return;
        var n = 0;
        Spend("sign-in", () => n = _hands.PressEveryClaim(d, "signC"));
        if (n > 0) _log.Novelty(Now);
        _hands.Close(MainScreens.Sign);
    }

    private void ClaimList(string button, string dialog, string holder, string what)
    {
        _hands.PressMain(button);
        if (Hands.Dialog(dialog) is not { } d) return;
        var n = 0;
        Spend(what, () => n = _hands.PressEveryClaim(d, holder));
        if (n > 0) _log.Novelty(Now);
        _hands.Close(dialog);
    }

    private GComponent? BoxTab()
    {
        _hands.PressMain("tab" + Main.TabBox);
        return (_hands.Main.GetTabView(Main.TabBox) as BoxView)?.View;
    }

    private void Boxes()
    {
        var box = (GComponent?)null;
        if (_pd.LookAdTime <= 0 && _pd.DiamondLookBoxNum > 0)
        {
            box = BoxTab();
            Spend("diamond boxes", () =>
            {
                _hands.Press(box?.GetChild("diamondBtn"));
                _hands.WatchVideo();
                _hands.Close("ThankView");
            });
            _log.Novelty(Now);
        }
        var hunts = _pd.TreasureBoxNum;
        if (hunts > 0 || _pd.LookAdTime <= 0 && _pd.TreasureLookBoxNum > 0)
        {
            box ??= BoxTab();
            _hands.Press(box?.GetChild("treasureBtn"));
            if (hunts > 0) _hands.Wait(() => Hands.Dialog("BoxGetView") == null, 4);
            else _hands.WatchVideo();
            // A hunt is the routine of the box tab; the video that grants hunts raises the treasure base, a rank may follow.
            _log.Novelty(Now, routine: true);
        }
    }

    private void Speed()
    {
        if (_pd.DoubleSpeedPlayTime >= SpeedTopUpSeconds || _pd.SpeedLookAdNum >= 5 || _pd.LookAdTime > 0) return;
        _hands.PressMain("speedbtn");
        if (Hands.Dialog("DoubleSpeedView") is not { } d) return;
        var before = _pd.SpeedLookAdNum;
        _hands.Press(d.GetChild("n54"));
        if (_pd.SpeedLookAdNum == before) _hands.WatchVideo();
        _hands.Close("ThankView");
        _hands.Close("DoubleSpeedView");
        if (_pd.SpeedLookAdNum > before) _log.Novelty(Now);
    }

    private void Runes()
    {
        if (_pd.Level < 260 || _pd.FuwenNum < 100) return;
        var item = !_pd.BuySpeedFuwen ? (_pd.FuwenNum >= 300 ? "speedfuwen" : null) : LowestRune();
        if (item == null) return;
        _hands.PressMain("fuwenBtn");
        if (Hands.Dialog(MainScreens.Fuwen) is not { } v) return;
        var points = _pd.FuwenNum;
        _hands.Press(v.GetChild<GComponent>("n69").GetChild<GComponent>(item).GetChild("getBtn"));
        _hands.Close(MainScreens.Fuwen);
        if (_pd.FuwenNum < points)
        {
            _log.Novelty(Now);
            _log.Event($"rune {item}");
        }
    }

    /// <summary>The levelled rune with the lowest level, below its top level.</summary>
    private string? LowestRune()
    {
        var table = DataManager.Instance.GetFuwenNodeListDic();
        double Max(long id) => table.TryGetValue(id, out var n) ? n.maxlevel : 0;
        var runes = new (string Item, double Level, double Max)[]
        {
            ("FuwenBaoxianItem", _pd.FuwenBaoxianLevel, Max(2)),
            ("FuwenSpeedLevelItem", _pd.FuwenSpeedJumpLevel, Max(4)),
            ("FuwenDiamondEquipItem", _pd.DiamondXunbaoFuwenLevel, Max(1)),
        };
        var open = runes.Where(r => r.Level < r.Max).ToList();
        return open.Count == 0 ? null : open.MinBy(r => r.Level).Item;
    }

    /// <summary>
    /// Whether a rebirth pays more than the run it ends: the run has stalled, or the least weapon
    /// bonus it grants (80 on <paramref name="weaponBonus"/>) carries the hero further in levels, at
    /// the monsters' growth per level here, than the <paramref name="depth"/> levels it takes back.
    /// </summary>
    public static bool RebirthPays(double level, double depth, double weaponBonus, double secondsSinceNewLevel, int rebirthsLeft)
    {
        if (level < 260 || rebirthsLeft <= 0) return false;
        if (secondsSinceNewLevel >= StallSeconds) return true;
        var headroom = Math.Log((weaponBonus + 80) / weaponBonus) / Math.Log(MonsterBloodGrowth.F(level));
        return headroom >= Math.Min(depth, level - 1);
    }

    private void Rebirth()
    {
        // Not while the replay of the last rebirth is still carrying him back: one run at a time.
        if (_pd.LevelMax > _pd.Level) return;
        // With double speed to be had today he takes it first, so that the replay runs twice as fast.
        if (_pd.DoubleSpeedPlayTime <= 0 && _pd.SpeedLookAdNum < 5) return;
        if (!RebirthPays(_pd.Level, _pd.GuangkaNum, _pd.WeaponUpPlusChonsSheng, Now - _lastLevelAt, _pd.GuangkaUseNum)) return;
        _hands.PressMain("chongBtn");
        if (Hands.Dialog(MainScreens.ChongSheng) is not { } d) return;
        var from = _pd.Level;
        _hands.Press(d.GetChild("n54"));
        _hands.Close(MainScreens.ChongSheng);
        if (_pd.Level >= from) return;
        _level = _pd.Level;
        _lastLevelAt = Now;
        _log.Rebirth(from, _pd.Level, Now);
        _log.Novelty(Now);
    }

    /// <summary>The worth of an item in its slot: its attack bonus first, its critical damage to break ties.</summary>
    public static double ItemWorth(PlayerDate.ClothItem item) => item.atkPercent * 1e6 + item.critAtkPercent;

    private void Equipment()
    {
        var worn = _pd.Get_clothUseDics();
        var items = _pd.Get__allClothList();
        for (var slot = 0; slot < 6 && _wears; slot++)
        {
            var best = items.Where(i => i.clothId == slot).MaxBy(ItemWorth);
            if (best == null || worn.TryGetValue(slot, out var w) && ItemWorth(w) >= ItemWorth(best)) continue;
            Wear(best);
        }
        if (_wears && worn.Count < 6) return;
        // A player who wears nothing has every item dismantled, special grades too.
        var keep = _wears ? worn.Values.Min(i => i.frameId) : 6;
        var rules = _pd.GetAutoSolveClothDic();
        var want = Enumerable.Range(0, PlayerDate.AutoSolveKeyCount).Select(k => k < 6 ? k < keep : !_wears).ToArray();
        var same = Enumerable.Range(0, want.Length).All(k => rules.GetValueOrDefault(k) == want[k]);
        if (same && !items.Any(_pd.AutoSolves)) return;
        _hands.PressMain("clothbtn");
        var cloth = Hands.Dialog(MainScreens.Cloth);
        _hands.Press(cloth?.GetChild("solveAutoBtn"));
        if (Hands.Dialog("AutoSolveView") is { } auto)
        {
            for (var k = 0; k < want.Length; k++) auto.GetChild<GButton>(AutoSolveView.Toggles[k]).Selected = want[k];
            Spend("equipment dismantled", () => _hands.Press(auto.GetChild("n85")));
        }
        _hands.Close(MainScreens.Cloth);
    }

    private void Wear(PlayerDate.ClothItem item)
    {
        _hands.PressMain("clothbtn");
        if (Hands.Dialog(MainScreens.Cloth) is not { } cloth) return;
        var index = _pd.Get__allClothList().IndexOf(item);
        var list = cloth.GetChild<GList>("list");
        if (index >= 0 && index < list.NumItems)
        {
            list.ScrollToView(index);
            _hands.Press((list.GetChildAt(index) as GComponent)?.GetChild("clothtBtn"));
            _hands.Press(cloth.GetChild<GComponent>("clothRightView").GetChild("n66"));
            if (_pd.Get_clothUseDics().GetValueOrDefault(item.clothId) == item) _log.Novelty(Now, routine: true);
        }
        _hands.Close(MainScreens.Cloth);
    }

    /// <summary>One pet step the player may take: the row to press, its price and its worth per diamond.</summary>
    public readonly record struct PetStep(int Row, double Price, double WorthPerDiamond, bool Hire);

    /// <summary>The pet step with the most expected damage per diamond among those costing at most <paramref name="budget"/>.</summary>
    public static PetStep? BestPetStep(PlayerDate pd, double budget = double.PositiveInfinity)
    {
        var owned = pd.GetPetList();
        PetStep? best = null;
        void Consider(PetStep s)
        {
            if (s.WorthPerDiamond > 0 && s.Price <= budget && (best == null || s.WorthPerDiamond > best.Value.WorthPerDiamond)) best = s;
        }
        for (var i = 0; i < owned.Count; i++)
        {
            var p = owned[i];
            if (p.LV >= PlayerDate.PetMax && (p.LVUp >= 19 || !pd.PetCanAdvance(i))) continue;
            var price = pd.PetNeedDiamond(p);
            var k = p.LV + 40 * p.LVUp;
            var advance = p.LV >= PlayerDate.PetMax;
            // An advance is judged by the whole tier it opens (a crit bonus restarts low and climbs
            // again): the bonuses at the new tier's level 40 against today's, over the advance and
            // the 39 levels after it.
            var target = advance ? k + 40 : k + 1;
            var cost = price;
            for (var r = k + 1; advance && r < target; r++) cost += pd.Tables.PetNeedDiamond(r);
            var ori = pd.GetAllPetOriList()[i];
            double After(int kind, double value, int next, double start) => (PetType)kind switch
            {
                PetType.Weapon => pd.Tables.PetUpAtk(target),
                PetType.CritAtk => pd.Tables.PetUpCritAtk(target),
                PetType.Crit => advance ? start + 2 * (p.LVUp + 1) + (PlayerDate.PetMax - 1) * next : value + next,
                _ => value,
            };
            var gain = Worth(pd, p.AttrType1, p.Attr1, After(p.AttrType1, p.Attr1, p.AttrNext1, ori.Attr1))
                       * Worth(pd, p.AttrType2, p.Attr2, After(p.AttrType2, p.Attr2, p.AttrNext2, ori.Attr2)) - 1;
            Consider(new PetStep(i, price, gain / cost, false));
        }
        if (pd.GetBuyPetList().FirstOrDefault() is { } next)
        {
            var gain = Worth(pd, next.AttrType1, 0, next.Attr1) * Worth(pd, next.AttrType2, 0, next.Attr2) - 1;
            Consider(new PetStep(owned.Count, next.CostDiamond_GuYong, gain / next.CostDiamond_GuYong, true));
        }
        return best;
    }

    /// <summary>The factor by which one bonus moving from <paramref name="from"/> to <paramref name="to"/> raises the mean hit.</summary>
    private static double Worth(PlayerDate pd, int kind, double from, double to) => (PetType)kind switch
    {
        PetType.Weapon => (to + 100) / (from + 100),
        PetType.Crit => CritFactor(pd.Crit - from + to, pd.CritAtk) / CritFactor(pd.Crit, pd.CritAtk),
        PetType.CritAtk => CritFactor(pd.Crit, pd.CritAtk - from + to) / CritFactor(pd.Crit, pd.CritAtk),
        // The coin bonus is added up but no reward reads it: it buys nothing.
        _ => 1,
    };

    private void Diamonds()
    {
        for (var guard = 0; guard < 200; guard++)
        {
            var pet = BestPetStep(_pd, _pd.Diamond);
            var stake = Stakes.LastOrDefault(s => s <= _pd.Diamond);
            if (stake > 0 && (HuntWorth == null || pet == null || HuntWorth >= pet.Value.WorthPerDiamond))
                Hunt(HuntWorth == null ? Stakes[0] : stake);
            else if (pet is not { } step || !PetPress(step)) return;
        }
    }

    private bool PetPress(PetStep step)
    {
        _hands.PressMain("tab" + Main.TabPet);
        var row = _hands.TabRow("pet", "petList", step.Row);
        var before = _pd.Diamond;
        Spend("pets", () =>
        {
            _hands.Press(row?.GetChild(step.Hire ? "getPetBtn" : "n3"));
            if (Hands.Dialog("PetUpView") is { } up)
            {
                _hands.Press(up.GetChild("confirmBtn"));
                _hands.Close("PetUpView");
            }
        });
        if (_pd.Diamond >= before) return false;
        _log.Today.PetSteps++;
        // A pet hired or a tier opened is new; a level within the tier is the pets' routine.
        var big = step.Hire || _pd.GetPetList()[step.Row].LV == 1;
        if (step.Hire) _log.Event("pet " + _pd.GetPetList().Count);
        else if (big)
        {
            _log.Today.PetAdvances++;
            _log.Event("pet advance " + _pd.GetPetList()[step.Row].LVUp);
        }
        _log.Novelty(Now, routine: !big);
        return true;
    }

    private void Hunt(double stake)
    {
        var page = Array.IndexOf(Stakes, stake);
        _hands.PressMain("diamondXunbao");
        if (Hands.Dialog(MainScreens.DiamondEquip) is not { } v) return;
        _hands.Press(v.GetChild("stake" + page));
        var atk = _pd.ATK * CritFactor(_pd.Crit, _pd.CritAtk);
        var before = _pd.Diamond;
        Spend("treasure hunt", () => _hands.Press(v.GetChild("n53")));
        _hands.Close(MainScreens.DiamondEquip);
        var paid = before - _pd.Diamond;
        if (paid <= 0) return;
        _greedy.SpendStones();
        var after = _pd.ATK * CritFactor(_pd.Crit, _pd.CritAtk);
        HuntWorth = (after / atk - 1) / paid;
        _log.Event("hunt " + paid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _log.Novelty(Now, routine: true);
    }
}
