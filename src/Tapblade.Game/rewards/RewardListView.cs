using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// What the sign-in, task and reward dialogs share: a titled dialog with one list of cells of
/// its own class, closed by the backdrop or the close button. The dialog is built again on every
/// opening and disposed on closing.
/// </summary>
public abstract class RewardListView : BattleDialog
{
    private readonly string _holder;
    private readonly int _titleId;
    private readonly string _itemName;
    private readonly Func<GComponent> _itemFactory;
    private GList? _list;

    protected RewardListView(string component, string holder, int titleId, string itemName, Func<GComponent> itemFactory)
        : base(component)
    {
        _holder = holder;
        _titleId = titleId;
        _itemName = itemName;
        _itemFactory = itemFactory;
    }

    /// <summary>Makes the list's cells instances of this screen's cell class.</summary>
    protected override void OnMainCom() =>
        UIObjectFactory.SetPackageItemExtension("ui://Game/" + _itemName, _itemFactory);

    protected override void OnCreated(GComponent com)
    {
        com.GetChild<GTextField>("n11").Text = Texts.Lang(_titleId);
        _list = com.GetChild<GComponent>(_holder).GetChild<GList>("itemGlist");
        _list.ItemRenderer = (i, obj) => RenderItem(i, obj);
        OnCreated();
        RefreshView();
    }

    /// <summary>Draws every cell again from the player state.</summary>
    public void RefreshView()
    {
        if (_list == null || Component == null) return;
        _list.NumItems = ItemCount;
    }

    protected abstract int ItemCount { get; }
    protected abstract void RenderItem(int index, GObject cell);
    /// <summary>After the list is set up, before it is first drawn.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Builds <paramref name="view"/> for the battle screen and opens it.</summary>
    public static void Open(RewardListView view, Main main)
    {
        view.SetMainCom(main.MainView, main);
        view.CreateView();
    }
}

/// <summary>How the cells of these lists show their claim button.</summary>
internal static class RewardCells
{
    public const int Claimed = 36;
    public const int NotYet = 37;
    public const int Claim = 38;
    public const int Unfinished = 41;
    public const int NotReached = 111;

    /// <summary>An enabled button reads <paramref name="captionId"/>; a disabled one is also greyed.</summary>
    public static void SetButton(GButton button, bool enabled, int captionId)
    {
        button.Enabled = enabled;
        button.Grayed = !enabled;
        button.Title = Texts.Lang(captionId);
    }

    /// <summary>A reward not open yet: grayed, but a click still answers with what opens it.</summary>
    public static void SetLocked(GButton button, int captionId)
    {
        button.Enabled = true;
        button.Grayed = true;
        button.Title = Texts.Lang(captionId);
    }

    /// <summary>A text of the language table filled with template variables.</summary>
    public static void SetTemplate(GTextField field, int textId, params (string Name, string Value)[] vars)
    {
        field.Text = Texts.Lang(textId);
        foreach (var (name, value) in vars) field.SetVar(name, value);
        field.FlushVars();
    }

    public static void PlayRewardSound() => SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);

    public static string Num(double value) => NumToStringUtils.Stat(value);
}
