/*
 * Opens the reward list over a battle kit, clicks each row's button and compares the player's
 * balances with the row in the data table. A second kit on the same secure store then shows that
 * collected rows stay collected after a restart.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Services;

/// <summary>The code-reward list: one fixed reward per row, collected once.</summary>
public class CodeRewardListTests
{
    private static List<RedeemIosRewardItem> Open(BattleKit kit)
    {
        var view = new RedeemIosRewardView();
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        return view.ItemList!.Children.OfType<RedeemIosRewardItem>().ToList();
    }

    private static GButton Button(RedeemIosRewardItem item) => item.GetChild<GButton>("getBtn");

    /// <summary>
    /// These two values fix the worth of a diamondfuwen unit at the 110 diamonds that the test
    /// reckons with.
    /// </summary>
    private static BattleKit Kit(ISecureStore? secure = null) => new(pd =>
    {
        pd.DiamondBoxAddNum = 10;
        pd.FuwenBaoxianLevel = 0;
    }, secure: secure);

    [Fact]
    public void Every_row_pays_its_rewards_once_and_stays_collected()
    {
        var secure = new MemorySecureStore();
        using (var kit = Kit(secure: secure))
        {
            var pd = kit.Pd;
            var rows = DataManager.Instance.GetRedeemCodeIosNodeListDic();
            var items = Open(kit);
            Assert.Equal(rows.Count, items.Count);
            Assert.All(items, i => Assert.Equal(RedeemIosRewardItem.CollectText, Button(i).Title));
            Assert.Equal("新手礼包：钻石×500，武器材料×100", items[0].GetChild<GTextField>("levelRewardText").Text);

            for (var i = 0; i < items.Count; i++)
            {
                var row = rows[i];
                // Taken anew for each row, as the balances keep growing from row to row.
                var before = (pd.Diamond, pd.FuwenNum, pd.StoreMin, Stones: pd.Get__allBagList().Sum(b => b.num));
                GRoot.Inst.Click(Button(items[i]));
                // The second click must do nothing: the sums below allow for one payment only.
                GRoot.Inst.Click(Button(items[i]));
                Assert.Equal(before.Diamond + row.diamond + 110 * row.diamondfuwen, pd.Diamond);
                Assert.Equal(before.FuwenNum + row.baoxianfuwen, pd.FuwenNum);
                Assert.Equal(before.StoreMin + row.storemin, pd.StoreMin);
                Assert.Equal(before.Stones + row.stone, pd.Get__allBagList().Sum(b => b.num));
                if (row.equip != 0) Assert.True(pd.IsStoneDouble);
                Assert.Equal((RedeemIosRewardItem.CollectedText, false, true), (Button(items[i]).Title, Button(items[i]).Enabled, Button(items[i]).Grayed));
            }
            // The codes are stored in row order, and once each despite the double clicks.
            var stored = JsonNode.Parse(SecurePrefs.GetString(PlayerDate.REDEEMIOSREWARD))!["codeDatas"]!.AsArray().Select(n => n!.GetValue<string>());
            Assert.Equal(rows.Values.Select(r => r.code), stored);
        }

        // The first kit is disposed by now, so the collected state can only come from the store.
        using (var again = Kit(secure: secure))
        {
            var diamonds = again.Pd.Diamond;
            var items = Open(again);
            Assert.All(items, i => Assert.Equal((RedeemIosRewardItem.CollectedText, false), (Button(i).Title, Button(i).Enabled)));
            // Even a direct click on a collected row must leave the diamonds as they were.
            GRoot.Inst.Click(Button(items[0]));
            Assert.Equal(diamonds, again.Pd.Diamond);
        }
    }
}
