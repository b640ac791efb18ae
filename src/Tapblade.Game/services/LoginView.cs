using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The first-start dialog of the local account: the player names the hero. Cancelling it is the
/// login's "cancelled" answer, which quits the game.
/// </summary>
public sealed class LoginView
{
    public const string ComponentName = "LoginView";
    public const string EmptyNameTip = "请输入名字";

    private GComponent? _com;
    private TaskCompletionSource<string?>? _answer;

    public GComponent? Component => _com;

    /// <summary>Shows the dialog; the task ends with the name, or null when cancelled.</summary>
    public static Task<string?> Ask()
    {
        var view = new LoginView();
        view.CreateView();
        return view._answer!.Task;
    }

    public void CreateView()
    {
        _answer = new TaskCompletionSource<string?>();
        _com = Dialogs.Open(ComponentName);
        var input = _com.GetChild<GTextInput>("nameInput");
        var tip = _com.GetChild<GTextField>("tip");
        input.Focus();
        input.Submitted += _ => Confirm(input, tip);
        _com.GetChild<GButton>("okBtn").Clicked += _ => Confirm(input, tip);
        _com.GetChild<GButton>("cancelBtn").Clicked += _ => Finish(null);
    }

    private void Confirm(GTextInput input, GTextField tip)
    {
        if (string.IsNullOrWhiteSpace(input.Text))
        {
            tip.Text = Texts.Of(EmptyNameTip);
            return;
        }
        Finish(LocalAccountLoginKit.CleanName(input.Text));
    }

    private void Finish(string? name)
    {
        _com?.Dispose();
        _com = null;
        _answer?.TrySetResult(name);
    }
}
