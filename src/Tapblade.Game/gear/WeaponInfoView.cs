/*
 * Draws the detail screen of one weapon and sells levels of its star, strong and casting stats for
 * stones. SetWeaponInfo has to run before CreateView, because CreateView wires the buttons and at
 * once draws from the stored weapon. The six upgrade buttons meet in Upgrade, which leaves the
 * purchase to PlayerDate.WeaponStatUp and then either shows a notice or redraws the screen and the
 * weapon's row. Prices and stone counts are read again on each redraw.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The weapon detail screen: its stats and the star, strong and casting upgrades paid in stones.</summary>
public sealed class WeaponInfoView
{
    public const string CostPrefix = "消耗:";

    /// <summary>
    /// The figures shown come from this object, but a purchase goes to the PlayerDate list entry at
    /// _weoponIndex. Both must be the same entry, or the screen would not show what was bought.
    /// </summary>
    private PlayerDate.WeaponInfo? _weaponInfo;
    private int _weoponIndex;
    private WeaponItem? _weaponItem;
    /// <summary>
    /// Kept in the order of GetBagId: strong, star, casting stone. Null when the bag lookup finds
    /// none.
    /// </summary>
    private PlayerDate.BagItem? bagItem0, bagItem1, bagItem2;
    private double _needStar, _needStrong, _needCating;
    private GComponent? _view;

    /// <summary>
    /// Only stores the values; a screen already open keeps its old figures until the next
    /// RefreshData.
    /// </summary>
    public void SetWeaponInfo(PlayerDate.WeaponInfo weaponInfo, int index, WeaponItem? item)
    {
        _weaponInfo = weaponInfo;
        _weoponIndex = index;
        _weaponItem = item;
    }

    public void CreateView()
    {
        _view = Dialogs.Open("WeaponInfo");
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
        Button("upStarBtn").Clicked += _ => UpStarBtn();
        Button("upStrongBtn").Clicked += _ => UpStrongBtn();
        Button("upCastingBtn").Clicked += _ => UpCastingBtn();
        Button("upStarMaxBtn").Clicked += _ => UpStarMaxBtn();
        Button("upStrongMaxBtn").Clicked += _ => UpStrongMaxBtn();
        Button("upCastingMaxBtn").Clicked += _ => UpCastingMaxBtn();
        RefreshData();
    }

    private GButton Button(string name) => _view!.GetChild<GButton>(name);
    private GTextField Text(string name) => _view!.GetChild<GTextField>(name);

    /// <summary>The same three stone ids as the row: strengthen, star, casting.</summary>
    public static int[] GetBagId(int id) => PlayerDate.WeaponStoneIds(id);

    private void RefreshData()
    {
        var w = _weaponInfo;
        if (_view == null || w == null) return;
        _view.GetChild<GLoader>("n49").Url = ResourcePaths.BagWeaponStore(ResourcePaths.StarStoneIcon);
        _view.GetChild<GLoader>("n50").Url = ResourcePaths.BagWeaponStore(ResourcePaths.StrongStoneIcon);
        _view.GetChild<GLoader>("n51").Url = ResourcePaths.BagWeaponStore(ResourcePaths.CastingStoneIcon);
        if (_view.GetChild("weaponIcon") is GLoader icon) icon.Url = ResourcePaths.WeaponIcon(_weoponIndex);

        Text("starLevelNow").Text = GearScreens.Fmt(w.star);
        Text("strongLevelNow").Text = GearScreens.Fmt(w.strong);
        Text("castingLevelNow").Text = GearScreens.Fmt(w.casting);
        // Strength is strong times star and Power is casting times level, both computed beforehand
        // by PlayerDate.RefreshWeaponInfo. With strong 3 and star 2, this shows 6.
        Text("strengthLevelNow").Text = GearScreens.Fmt(w.Strength);
        Text("powerLevelNow").Text = GearScreens.Fmt(w.Power);
        Text("attackNum").Text = GearScreens.Fmt(w.attack);
        Text("attackAllNum").Text = GearScreens.Fmt(w.attackAll);

        // Price of one level at the present rank: a star of 7 gives floor(7 / 5 + 1) = 2 stones.
        _needStar = PlayerDate.WeaponStatNeed(w.star);
        _needStrong = PlayerDate.WeaponStatNeed(w.strong);
        _needCating = PlayerDate.WeaponStatNeed(w.casting);
        Text("starStoreAddNum").Text = Texts.Of(CostPrefix) + NumToStringUtils.General(_needStar);
        Text("strongStoreAddNum").Text = Texts.Of(CostPrefix) + NumToStringUtils.General(_needStrong);
        Text("castingStoreAddNum").Text = Texts.Of(CostPrefix) + NumToStringUtils.General(_needCating);

        Text("n32").Text = GearScreens.WeaponName(_weoponIndex);

        var pd = PlayerDate.Instance;
        var ids = GetBagId(_weoponIndex);
        // The ids run strong, star, casting, while the icons n49 to n51 run star, strong, casting,
        // so index 0 belongs to the strong fields. Weapon 2 has the ids 10007, 10008 and 10009.
        bagItem0 = pd.FindBagItem(ids[0]);
        bagItem1 = pd.FindBagItem(ids[1]);
        bagItem2 = pd.FindBagItem(ids[2]);
        Text("strongStoreNum").Text = StoneCount(bagItem0);
        Text("starStoreNum").Text = StoneCount(bagItem1);
        Text("castingStoreNum").Text = StoneCount(bagItem2);

        // Buttons that cannot act are drawn grayed (they still take the press, which then says why).
        Shade("upStarBtn", "upStarMaxBtn", bagItem1, _needStar, WeaponStat.Star);
        Shade("upStrongBtn", "upStrongMaxBtn", bagItem0, _needStrong, WeaponStat.Strong);
        Shade("upCastingBtn", "upCastingMaxBtn", bagItem2, _needCating, WeaponStat.Casting);
        _view.GetChild("n49")!.Tooltip = Texts.Fill(LanguageIds.TipStone, ("stone", StoneWord(WeaponStat.Star)));
        _view.GetChild("n50")!.Tooltip = Texts.Fill(LanguageIds.TipStone, ("stone", StoneWord(WeaponStat.Strong)));
        _view.GetChild("n51")!.Tooltip = Texts.Fill(LanguageIds.TipStone, ("stone", StoneWord(WeaponStat.Casting)));
    }

    /// <summary>The stone word of a stat's stone in the player's language.</summary>
    public static string StoneWord(WeaponStat stat) => Texts.Lang(stat switch
    {
        WeaponStat.Strong => GearScreens.StrongStoneRow,
        WeaponStat.Star => GearScreens.StarStoneRow,
        _ => GearScreens.CastingStoneRow,
    });

    /// <summary>
    /// Enough means stones for a single level; the Max button also needs the price to have reached
    /// 5.
    /// </summary>
    private void Shade(string single, string max, PlayerDate.BagItem? stone, double need, WeaponStat stat)
    {
        var enough = stone != null && stone.num >= need;
        var one = Button(single);
        one.Grayed = !enough;
        one.Tooltip = Texts.Fill(LanguageIds.AtkGain, ("num", NumToStringUtils.Gain(PlayerDate.Instance.WeaponStatGain(_weoponIndex, stat))));
        // The all-at-once upgrade opens at rank 20: until then it wears a lock that says so.
        var maxBtn = Button(max);
        // The same limit WeaponStatUp applies to a Max press. Rank 19 still costs 4, rank 20 costs
        // floor(20 / 5 + 1) = 5.
        var open = need >= 5;
        maxBtn.Grayed = !(enough && open);
        maxBtn.Tooltip = open ? null : Texts.Lang(LanguageIds.MaxLocked);
        // The offsets set the badge 6 in from the button's right edge, with half its height above
        // the top.
        LockBadge.Set(maxBtn, !open, Texts.Fill(LanguageIds.LockRank, ("num", "20")), (b, badge) => (b.Width - badge.Width - 6, -badge.Height / 2));
    }

    private static string StoneCount(PlayerDate.BagItem? stone) => stone == null ? "x0" : "x" + NumToStringUtils.Amount(stone.num);

    private void UpStarBtn() => Upgrade(WeaponStat.Star, false);
    private void UpStrongBtn() => Upgrade(WeaponStat.Strong, false);
    private void UpCastingBtn() => Upgrade(WeaponStat.Casting, false);
    private void UpStarMaxBtn() => Upgrade(WeaponStat.Star, true);
    private void UpStrongMaxBtn() => Upgrade(WeaponStat.Strong, true);
    private void UpCastingMaxBtn() => Upgrade(WeaponStat.Casting, true);

    private void Upgrade(WeaponStat stat, bool max)
    {
        var w = _weaponInfo;
        if (w == null) return;
        var pd = PlayerDate.Instance;
        // A refused purchase leaves the stat unchanged, so this is also the price the notice
        // quotes.
        var need = PlayerDate.WeaponStatNeed(PlayerDate.GetWeaponStat(w, stat));
        if (!pd.WeaponStatUp(_weoponIndex, stat, max))
        {
            // Tested first, so a Max press below rank 20 reports the lock even when stones are
            // short too.
            if (max && need < 5) GearScreens.Notice(Texts.Lang(LanguageIds.MaxLocked));
            else
                GearScreens.Notice(Texts.Fill(LanguageIds.NeedStone, ("stone", StoneWord(stat)), ("need", NumToStringUtils.General(need)),
                    ("have", GearScreens.Fmt(pd.FindBagItem(PlayerDate.WeaponStoneId(_weoponIndex, stat))?.num ?? 0))));
            return;
        }
        GearScreens.PlayUpgradeSound();
        RefreshData();
        _weaponItem?.RefreshItem();
    }

    /// <summary>
    /// Can be called again without harm; with _view null, RefreshData does nothing.
    /// </summary>
    public void CloseView()
    {
        _view?.Dispose();
        _view = null;
    }
}
