/*
 * Opens the details dialog with the application version filled in; PlayerDate reaches it through
 * its partial method OpenGameDetails.
 */
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The game-details screen that replaces the game once the build's service has ended.</summary>
public sealed class GameXiangQingYe
{
    public const string ComponentName = "GameXiangQingYe";
    private GComponent? _com;

    public GComponent? Component => _com;

    public void CreateView()
    {
        _com = Dialogs.Open(ComponentName);
        _com.GetChild<GTextField>("version").SetVar("num", Application.version).FlushVars();
        var back = _com.GetChild<GButton>("n7");
        // Transparency only hides the button; disabling it as well keeps it from being pressed.
        back.Alpha = 0;
        back.Enabled = false;
        back.Grayed = true;
    }

}

public sealed partial class PlayerDate
{
    partial void OpenGameDetails() => new GameXiangQingYe().CreateView();
}
