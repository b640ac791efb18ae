using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The age notice opened from the start screen.</summary>
public sealed class AgeView
{
    private StartView? _startView;
    private GComponent? _com;

    /// <summary>
    /// Needed before the button is pressed: with no StartView, the press only closes the dialog.
    /// </summary>
    public void SetMainCom(StartView startView) => _startView = startView;

    public void CreateView()
    {
        _com = Dialogs.Open("AgeView");
        GRoot.Inst.SetChildIndex(_com, 5);
        _com.GetChild<GButton>("n54").Clicked += _ => Confirm();
        // The notice has one answer; Escape gives it, as its button does.
        _com.EscapeAction = Confirm;
    }

    private void Confirm()
    {
        if (_com == null) return;
        _startView?.StartGame();
        CloseView();
    }

    public void CloseView()
    {
        _com?.Dispose();
        _com = null;
    }
}
