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

    /// <summary>Adds stones. Refreshing the bag screen comes with the event bus.</summary>
    public void AddBagItem(int id, double num, bool isRefresh)
    {
        _ = isRefresh;
        _bags.bagNum += 1;
        var item = _allBagList.Find(b => b.id == id);
        if (item != null) item.num += num;
        else _allBagList.Add(new BagItem { id = id, num = num });
        WriteDoc(BAG, _bags);
    }

    public void AddBagItem(int id, bool isRefresh) => AddBagItem(id, 1, isRefresh);
}
