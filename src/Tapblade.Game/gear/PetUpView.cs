using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The advance confirmation of a pet at level 40; its button works only when the gate allows the advance.</summary>
public sealed class PetUpView
{
    private GComponent? _view;

    /// <summary>What the confirm button runs (the opening row's advance).</summary>
    public Action? Callback { get; set; }
    /// <summary>The opening row, that is the owned pet's position.</summary>
    public int Index { get; set; }

    public void CreateView()
    {
        _view = Dialogs.Open("PetUpView");
        var confirm = _view.GetChild<GButton>("confirmBtn");
        confirm.Enabled = false;
        _view.GetChild("n7")!.Clicked += _ => Close();
        _view.GetChild("close")!.Clicked += _ => Close();
        confirm.Clicked += _ =>
        {
            Close();
            Callback?.Invoke();
        };
        confirm.Enabled = PlayerDate.Instance.PetCanAdvance(Index);
    }

    private void Close()
    {
        _view?.Dispose();
        _view = null;
    }
}
