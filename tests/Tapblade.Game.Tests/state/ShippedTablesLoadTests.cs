/*
 * Starts the player state twice on one pair of in-memory stores, with the shipped tables instead
 * of the small fixture ones. The first host checks that weapons, tasks and the equipment level
 * follow the table rows, then saves a changed box. The second host loads the tables again and must
 * work out its equipment level from that saved box.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.State;

/// <summary>The player state on the shipped tables, as the start-up runs it.</summary>
public class ShippedTablesLoadTests
{
    [Fact]
    public void First_and_second_start_on_the_shipped_tables()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var host = new HeadlessHost(new HeadlessOptions { SecureStore = secure, PlainStore = plain }))
        {
            var dm = new GameObject("DataManager").AddComponent<DataManager>();
            Assert.True(dm.LoadAllTables(), dm.LoadError?.Message);
            var weaponRows = dm.GetWeaponNodeDic();
            var pd = PlayerDate.Instance;
            pd.LoadPlayerState();

            var weapons = pd.GetWeaponInfoList();
            Assert.Equal(weaponRows[1].costbuy, weapons[1].costCoin);
            Assert.Equal(weaponRows[0].attack, weapons[0].attackAll);
            // ATK is the rounded attack: ToEven sends an exact half to the even neighbour, so 2.5
            // gives 2 and 3.5 gives 4.
            Assert.Equal(Math.Round(weaponRows[0].attack, MidpointRounding.ToEven), pd.ATK);
            Assert.Equal(dm.GetTaskNodeDic().Count, pd.GetTaskItemDataList().Count);
            Assert.Equal(1, pd.EquipLv);
            // This 50 is the base that the rank search in the second run compares with, so the two
            // must change together.
            pd.GetBox().storeMin = 50;
            pd.SaveData(true);
        }

        using var again = new HeadlessHost(new HeadlessOptions { SecureStore = secure, PlainStore = plain });
        Assert.True(new GameObject("DataManager").AddComponent<DataManager>().LoadAllTables());   // each run loads its own tables
        var pd2 = PlayerDate.Instance;
        pd2.LoadPlayerState();
        // The first rank whose progress lies above the base gives the equipment level.
        var rank = FSDataNodeTable<TreasureNameNode>.GetSingleton().EnsureList().Values.First(r => 50 < r.progress);
        Assert.Equal(rank.lv, pd2.EquipLv);
    }
}
