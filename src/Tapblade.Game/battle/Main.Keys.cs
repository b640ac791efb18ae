using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The keyboard of the battle screen: 1–5 pick the tabs, Space taps the monster, X moves the
/// upgrade step on, F1 (or ?) shows the keys. They act only while the battle screen is in front,
/// so a key never reaches a screen hidden behind a dialog.
/// </summary>
public sealed partial class Main
{
    private Action<UiKey>? _keyHandler;

    private void AddKeys()
    {
        if (_keyHandler != null) return;
        _keyHandler = OnKey;
        GRoot.Inst.KeyPressed += _keyHandler;
    }

    private void OnKey(UiKey key)
    {
        if (_mainView.IsDisposed) return;
        if (key == UiKey.Help)
        {
            KeysView.Toggle();
            return;
        }
        if (GRoot.Inst.FrontScreen() != _mainView) return;
        Engine.Log.Info("Key " + key);
        switch (key)
        {
            case >= UiKey.Digit1 and <= UiKey.Digit5:
                _tabController.SelectedIndex = key - UiKey.Digit1;
                break;
            case UiKey.Space:
                MonsterClick();
                break;
            case UiKey.X:
                _tabWeaponUpController.SelectedIndex = (_tabWeaponUpController.SelectedIndex + 1) % StepPages;
                break;
        }
    }
}

/// <summary>The list of keys (F1 or ?): opened over anything, closed by its button, the backdrop, Esc or F1 again.</summary>
public static class KeysView
{
    public const string ComponentName = "KeysView";

    /// <summary>The open list, found on the root by its name.</summary>
    public static GComponent? Current =>
        GRoot.Inst.Children.LastOrDefault(c => c.Name == ComponentName && !c.IsDisposed) as GComponent;

    public static void Toggle()
    {
        if (Current is { } open)
        {
            open.Dispose();
            return;
        }
        var com = Dialogs.Open(ComponentName);
        com.GetChild<GTextField>("title").Text = Texts.Lang(LanguageIds.KeysTitle);
        com.GetChild<GTextField>("keys").Text = Texts.Lang(LanguageIds.KeysList);
        com.GetChild("n7")!.Clicked += _ => com.Dispose();
        com.GetChild("close")!.Clicked += _ => com.Dispose();
    }
}
