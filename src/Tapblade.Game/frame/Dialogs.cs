using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>How every dialog of the game opens: its component, centred, full screen, on top of the root.</summary>
public static class Dialogs
{
    public static GComponent Open(string component)
    {
        var com = (GComponent)UIPackage.CreateObject("Game", component);
        com.Name = component;
        com.Center();
        com.MakeFullScreen();
        GRoot.Inst.AddChild(com);
        Engine.Log.Info("Dialog opened: " + component);
        return com;
    }
}

/// <summary>Enter in a dialog with a text field: it presses the dialog's confirm button.</summary>
public static class EnterKey
{
    /// <summary>
    /// Enter in <paramref name="input"/>, or Enter while <paramref name="dialog"/> is in front and
    /// no field has the focus, runs <paramref name="confirm"/> when <paramref name="button"/> could
    /// be pressed now (shown, enabled). The key handler goes with the dialog.
    /// </summary>
    public static void Confirms(GComponent dialog, GTextInput input, GButton button, Action confirm)
    {
        void Press()
        {
            if (dialog.IsDisposed || button.IsDisposed || !button.Enabled || !button.IsShownInTree || button.Alpha <= 0) return;
            confirm();
        }
        input.Submitted += _ => Press();
        Action<UiKey>? keys = null;
        keys = key =>
        {
            if (dialog.IsDisposed)
            {
                GRoot.Inst.KeyPressed -= keys;
                return;
            }
            if (key == UiKey.Enter && GRoot.Inst.FrontScreen() == dialog) Press();
        };
        GRoot.Inst.KeyPressed += keys;
    }
}
