using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The first-start dialog of the local account: the player names the hero. Cancelling it, once
/// the player confirms that he wants to leave, is the login's "cancelled" answer, which quits the game.
/// </summary>
public sealed class LoginView
{
    public const string ComponentName = "LoginView";
    public const string EmptyNameTip = "请输入名字";

    private GComponent? _com;
    private TaskCompletionSource<string?>? _answer;
    private Action<UiKey>? _keys;
    private bool _asking;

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
        var com = _com = Dialogs.Open(ComponentName);
        var input = com.GetChild<GTextInput>("nameInput");
        var tip = com.GetChild<GTextField>("tip");
        var hint = com.GetChild<GTextField>("hint");
        var ok = com.GetChild<GButton>("okBtn");
        var cancel = com.GetChild<GButton>("cancelBtn");
        var (hintText, okText, cancelText) = (hint.Text, ok.Title, cancel.Title);
        input.Focus();
        // The error is about what was typed before: it goes as soon as the player types again.
        input.Changed += _ => tip.Text = "";
        input.Submitted += _ => Confirm(input, tip);
        ok.Clicked += _ =>
        {
            if (_asking) Ask(false);
            else Confirm(input, tip);
        };
        cancel.Clicked += _ =>
        {
            if (_asking) Finish(null);
            else Ask(true);
        };
        // Enter confirms even when the pointer took the focus from the name field.
        _keys = key =>
        {
            if (key != UiKey.Enter || _com == null || GRoot.Inst.FrontScreen() != _com) return;
            if (_asking) Ask(false);
            else Confirm(input, tip);
        };
        GRoot.Inst.KeyPressed += _keys;
        // Escape is the cancel: on the name it asks whether to leave, on that question it goes back.
        com.EscapeAction = () => Ask(!_asking);

        // Cancel first asks: leaving without a name quits the game.
        void Ask(bool asking)
        {
            _asking = asking;
            Engine.Log.Info(asking ? "Name dialog: asks whether to quit" : "Name dialog: back to the name");
            hint.Text = asking ? Texts.Lang(LanguageIds.QuitAsk) : hintText;
            cancel.Title = asking ? Texts.Lang(LanguageIds.QuitButton) : cancelText;
            ok.Title = asking ? Texts.Lang(LanguageIds.BackButton) : okText;
            foreach (var name in new[] { "inputBg", "nameInput", "tip" })
                if (com.GetChild(name) is { } o) o.Visible = !asking;
            if (asking) GRoot.Inst.ClearFocus();
            else input.Focus();
        }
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
        if (_keys != null) GRoot.Inst.KeyPressed -= _keys;
        _keys = null;
        _com?.Dispose();
        _com = null;
        // What the answer sets off (the account, the login, the battle's build) follows a frame after the dialog went.
        var answer = _answer;
        _answer = null;
        if (answer != null) StartSteps.NextFrame(() => answer.TrySetResult(name));
    }
}
