using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// A dialog opened over the battle screen: <see cref="SetMainCom"/> hands it the battle screen,
/// <see cref="CreateView"/> opens its component of the "Game" package (centred, full screen, on
/// top), and the backdrop "n7" and the button "close" both run <see cref="CloseView"/>, which
/// disposes the component. A dialog is built again on every opening.
/// </summary>
public abstract class BattleDialog
{
    private readonly string _component;
    private GComponent? _com;

    protected BattleDialog(string component) => _component = component;

    /// <summary>The open dialog's component, or null before it opens and after it closes.</summary>
    public GComponent? Component => _com;
    public GComponent? MainCom { get; private set; }
    public Main? MainScreen { get; private set; }

    public void SetMainCom(GComponent? com, Main? main)
    {
        MainCom = com;
        MainScreen = main;
        OnMainCom();
    }

    public void CreateView()
    {
        var com = _com = Dialogs.Open(_component);
        // The set-up may already close the dialog again; its closers are still wired harmlessly.
        OnCreated(com);
        com.GetChild("n7")!.Clicked += _ => CloseView();
        com.GetChild("close")!.Clicked += _ => CloseView();
    }

    public void CloseView()
    {
        if (_com == null) return;
        OnClosing();
        _com.Dispose();
        _com = null;
    }

    /// <summary>After the battle screen is known (list screens register their cell class here).</summary>
    protected virtual void OnMainCom() { }

    /// <summary>Fills the freshly opened component and wires its own buttons.</summary>
    protected abstract void OnCreated(GComponent com);

    protected virtual void OnClosing() { }
}
