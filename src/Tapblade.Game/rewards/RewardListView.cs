using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// What the sign-in, task and reward dialogs share: a titled dialog with one list of cells of
/// its own class, closed by the backdrop or the close button. The dialog is built again on every
/// opening and disposed on closing.
/// </summary>
public abstract class RewardListView
{
    private readonly string _component;
    private readonly string _holder;
    private readonly int _titleId;
    private readonly string _itemName;
    private readonly Func<GComponent> _itemFactory;
    private GComponent? _view;
    private GList? _list;

    protected RewardListView(string component, string holder, int titleId, string itemName, Func<GComponent> itemFactory)
    {
        _component = component;
        _holder = holder;
        _titleId = titleId;
        _itemName = itemName;
        _itemFactory = itemFactory;
    }

    public GComponent? View => _view;
    public GList? ItemList => _list;

    /// <summary>Makes the list's cells instances of this screen's cell class.</summary>
    public void SetMainCom(GComponent? mainView, Main? main) =>
        UIObjectFactory.SetPackageItemExtension("ui://Game/" + _itemName, _itemFactory);

    public void CreateView()
    {
        _view = Dialogs.Open(_component);
        _view.GetChild<GTextField>("n11").Text = GearScreens.Lang(_titleId);
        _list = _view.GetChild<GComponent>(_holder).GetChild<GList>("itemGlist");
        _list.ItemRenderer = (i, obj) => RenderItem(i, obj);
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
        OnCreated();
        RefreshView();
    }

    /// <summary>Draws every cell again from the player state.</summary>
    public void RefreshView()
    {
        if (_list == null) return;
        _list.NumItems = ItemCount;
    }

    public void CloseView()
    {
        if (_view == null) return;
        OnClosing();
        _view.Dispose();
        _view = null;
        _list = null;
    }

    protected abstract int ItemCount { get; }
    protected abstract void RenderItem(int index, GObject cell);
    protected virtual void OnCreated() { }
    protected virtual void OnClosing() { }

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
        button.Title = GearScreens.Lang(captionId);
    }

    /// <summary>A text of the language table filled with template variables.</summary>
    public static void SetTemplate(GTextField field, int textId, params (string Name, string Value)[] vars)
    {
        field.Text = GearScreens.Lang(textId);
        foreach (var (name, value) in vars) field.SetVar(name, value);
        field.FlushVars();
    }

    public static void PlayRewardSound() => SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);

    public static string Num(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
