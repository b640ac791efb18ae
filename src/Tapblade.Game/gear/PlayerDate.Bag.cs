using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>One kind of stone held; counts may hold fractions.</summary>
    public sealed class BagItem
    {
        public int id;
        public double num;
    }

    /// <summary>The material bag ("BAG").</summary>
    public sealed class Bag
    {
        public double bagNum { get; set; }
        public int[]? level { get; set; }
        public List<BagItem>? bagItems { get; set; }
    }

    /// <summary>Highest stone id: the casting stone of the last weapon.</summary>
    public const int BagStoneMaxId = 10141;

    private Bag _bags = new();
    private List<BagItem> _allBagList = new();

    public Bag GetBags() => _bags;
    public List<BagItem> Get__allBagList() => _allBagList;

    private void GetBagList()
    {
        if (!TryReadDoc(BAG, out _bags))
        {
            _bags = new Bag { bagNum = 0, level = [1, 2, 3], bagItems = new List<BagItem>() };
            _allBagList = _bags.bagItems;
            WriteDoc(BAG, _bags);
            return;
        }
        _bags.bagItems ??= new List<BagItem>();
        if (!SecurePrefs.HasKey(CHOGNZHIBAGSHITOU))
        {
            // Stones of weapons that were taken out of the game.
            for (var i = _bags.bagItems.Count - 1; i >= 0; i--)
                if (_bags.bagItems[i].id > BagStoneMaxId) _bags.bagItems.RemoveAt(i);
            SecurePrefs.SetString(CHOGNZHIBAGSHITOU, CHOGNZHIBAGSHITOU);
        }
        _allBagList = _bags.bagItems;
    }

    /// <summary>Adds stones and writes the bag; with <paramref name="isRefresh"/> the bag screen hears of it.</summary>
    public void AddBagItem(int id, double num, bool isRefresh)
    {
        PutBagItem(id, num);
        WriteDoc(BAG, _bags);
        if (isRefresh) EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, id);
    }

    public void AddBagItem(int id, bool isRefresh) => AddBagItem(id, 1, isRefresh);

    /// <summary>One stone of a batch: neither written nor announced (see <see cref="AddBagItemRedeemCodeSaveData"/>).</summary>
    public void AddBagItemRedeemCode(int id) => PutBagItem(id, 1);

    /// <summary>Ends a batch of <see cref="AddBagItemRedeemCode"/>: writes the bag and tells the screens.</summary>
    public void AddBagItemRedeemCodeSaveData()
    {
        WriteDoc(BAG, _bags);
        EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, 1);
    }

    // The tally counts add calls, not stones.
    private void PutBagItem(int id, double num)
    {
        _bags.bagNum += 1;
        var item = _allBagList.Find(b => b.id == id);
        if (item != null) item.num += num;
        else _allBagList.Add(new BagItem { id = id, num = num });
    }

    /// <summary>Spends stones; an entry that reaches zero or less leaves the bag. Callers check the count first.</summary>
    public void RemoveBagItem(int id, double num)
    {
        _bags.bagNum -= num;
        var item = _allBagList.Find(b => b.id == id);
        if (item != null)
        {
            item.num -= num;
            if (item.num <= 0) _allBagList.Remove(item);
        }
        WriteDoc(BAG, _bags);
        CountStonesUsed(num);
        EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, id);
    }

    /// <summary>The bag entry of stone <paramref name="id"/>, or null.</summary>
    public BagItem? FindBagItem(int id) => _allBagList.Find(b => b.id == id);
}
