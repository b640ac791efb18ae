using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// A message the player must see (about the save, an export or an import): a title, a text and
/// one or two buttons. It stays until a button is pressed.
/// </summary>
public sealed class NoticeView
{
    public const string ComponentName = "NoticeView";
    public const string TitleText = "存档提示";
    public const string OkText = "知道了";
    public const string CancelText = "取消";
    private const float DesignWidth = 720;

    private GComponent? _com;

    /// <summary>Opens the notice; <paramref name="body"/> is already in the player's language.</summary>
    public static NoticeView Show(string body, Action? onOk = null, string okTitle = OkText, string? cancelTitle = null)
    {
        var v = new NoticeView();
        v.CreateView(body, onOk, okTitle, cancelTitle);
        return v;
    }

    private void CreateView(string body, Action? onOk, string okTitle, string? cancelTitle)
    {
        _com = Dialogs.Open(ComponentName);
        _com.GetChild<GTextField>("title").Text = Texts.Of(TitleText);
        _com.GetChild<GTextField>("body").Text = body;
        var ok = _com.GetChild<GButton>("okBtn");
        // "close" is what Escape presses: it cancels where there is a choice, a plain notice needs its button.
        var cancel = _com.GetChild<GButton>("close");
        ok.Title = Texts.Of(okTitle);
        ok.Clicked += _ =>
        {
            CloseView();
            onOk?.Invoke();
        };
        if (cancelTitle == null)
        {
            cancel.Visible = false;
            ok.X = (DesignWidth - ok.Width) / 2;
        }
        else
        {
            cancel.Title = Texts.Of(cancelTitle);
            cancel.Clicked += _ => CloseView();
            ok.X = DesignWidth / 2f - ok.Width - 20;
            cancel.X = DesignWidth / 2f + 20;
        }
    }

    public void CloseView()
    {
        _com?.Dispose();
        _com = null;
    }
}
