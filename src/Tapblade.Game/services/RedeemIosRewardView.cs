/*
 * Shows a list of fixed rewards and pays each one when its row's button is pressed. The dialog
 * registers the row class for the item's URL, then sizes the list from the reward table, and each
 * row looks up its own entry by index. A press adds the entry's non-zero amounts to the player
 * data, partly through RedeemGrants, and then records the entry's code. That recorded code, not
 * the button state, decides whether a row counts as collected when it is drawn again.
 */
using System.Globalization;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The code-reward list: fixed rewards, each collected once with its own button.</summary>
public sealed class RedeemIosRewardView : BattleDialog
{
    public const string ComponentName = "RedeemIosRewardView";
    public const string ItemUrl = "ui://Game/RedeemIosRewardItem";

    private GList? itemGlist;

    public RedeemIosRewardView() : base(ComponentName) { }

    public GList? ItemList => itemGlist;

    protected override void OnMainCom() =>
        UIObjectFactory.SetPackageItemExtension(ItemUrl, () => new RedeemIosRewardItem());

    protected override void OnCreated(GComponent com)
    {
        itemGlist = com.GetChild<GComponent>("RedeemIosRewardComponent").GetChild<GList>("itemGlist");
        itemGlist.ItemRenderer = (i, obj) => (obj as RedeemIosRewardItem)?.Setup(i);
        itemGlist.NumItems = DataManager.Instance.GetRedeemCodeIosNodeListDic().Count;
    }
}

/// <summary>One row of the code-reward list.</summary>
public sealed class RedeemIosRewardItem : GComponent
{
    public const string CollectText = "领取";
    public const string CollectedText = "已领取";

    private RedeemCodeIosNode? _row;
    private GButton? getBtn;
    private bool _pressed;
    private bool _wired;

    public void Setup(int index)
    {
        // The list index doubles as the table key, so keys must run from 0 to Count - 1. A missing
        // key gives a null row, which RefreshItem and Press both ignore.
        _row = DataManager.Instance.GetRedeemCodeIosNodeListDic().GetValueOrDefault(index);
        getBtn = GetChild<GButton>("getBtn");
        // Setup can run again on the same object, and a second handler would call Press twice per
        // click. The one handler reads _row at click time.
        if (!_wired)
        {
            _wired = true;
            getBtn.Clicked += _ => Press();
        }
        RefreshItem();
    }

    public void RefreshItem()
    {
        if (_row == null || getBtn == null) return;
        var text = GetChild<GTextField>("levelRewardText");
        text.Text = _row.rewardStr;
        text.SetVar("diamond", N(_row.diamond)).SetVar("numEquip", N(_row.equip)).SetVar("numStoremin", N(_row.storemin))
            .SetVar("numFuwen", N(_row.baoxianfuwen)).SetVar("stone", N(_row.stone)).SetVar("diamondfuwen", N(_row.diamondfuwen)).FlushVars();
        var got = PlayerDate.Instance.GetRedeemIosRewardList().Contains(_row.code);
        getBtn.Enabled = !got;
        getBtn.Grayed = got;
        getBtn.Title = Texts.Of(got ? CollectedText : CollectText);
    }

    private static string N(double v) => NumToStringUtils.Stat(v);

    private void Press()
    {
        // The button stays pressable for a moment on a slow frame; the reward is paid once.
        if (_pressed || _row == null || getBtn == null) return;
        var pd = PlayerDate.Instance;
        if (pd.GetRedeemIosRewardList().Contains(_row.code)) return;
        _pressed = true;
        getBtn.Enabled = false;
        getBtn.Grayed = true;
        getBtn.Title = Texts.Of(CollectedText);
        if (_row.diamond != 0)
        {
            pd.Diamond += _row.diamond;
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        }
        // Works only as a switch: 1 and 3 both just set the flag.
        if (_row.equip != 0)
        {
            pd.IsStoneDouble = true;
            pd.SaveChongShengLocal();
        }
        if (_row.storemin != 0)
        {
            pd.StoreMin += _row.storemin;
            pd.SaveBoxData();
            EventManager.DispatchEvent(EventID.REFRESHBOXVIEW);
        }
        if (_row.baoxianfuwen != 0) RedeemGrants.AddFuwen(_row.baoxianfuwen);
        if (_row.stone != 0)
        {
            RedeemGrants.RandomMaterials(_row.stone);
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        }
        // The value counts shares, not diamonds, and the cast drops any fraction. With 2 shares,
        // DiamondBoxAddNum 50 and FuwenBaoxianLevel 3, SignDiamonds pays 3 * 150 * 2 = 900.
        if (_row.diamondfuwen != 0) RedeemGrants.SignDiamonds((int)_row.diamondfuwen);
        // Recorded after the grants; from here on the check at the top of Press turns this code
        // away.
        pd.SetRedeemIosRewardDataList(_row.code);
        SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);
    }
}
