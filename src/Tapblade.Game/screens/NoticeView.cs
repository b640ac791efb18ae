using Tapblade.Engine;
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
    public static NoticeView Show(string body, Action? onOk = null, string okTitle = OkText, string? cancelTitle = null, string title = TitleText)
    {
        var v = new NoticeView();
        v.CreateView(body, onOk, okTitle, cancelTitle, title);
        return v;
    }

    private void CreateView(string body, Action? onOk, string okTitle, string? cancelTitle, string title)
    {
        _com = Dialogs.Open(ComponentName);
        Log.Info("Notice shown: " + SafeText.ForLog(title));
        _com.GetChild<GTextField>("title").Text = Texts.Of(title);
        _com.GetChild<GTextField>("body").Text = body;
        var ok = _com.GetChild<GButton>("okBtn");
        // "close" is what Escape presses where there is a choice: it cancels. A plain notice has one
        // answer, its button, and Escape gives that answer: the message was seen.
        var cancel = _com.GetChild<GButton>("close");
        ok.Title = Texts.Of(okTitle);
        void Ok()
        {
            if (_com == null) return;
            CloseView();
            onOk?.Invoke();
        }
        ok.Clicked += _ => Ok();
        if (cancelTitle == null)
        {
            _com.EscapeAction = Ok;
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
        if (_com == null) return;
        _com.Dispose();
        _com = null;
        Log.Info("Notice closed");
    }
}

/// <summary>
/// Addresses and paths the player may need elsewhere: a link that no browser opened is shown with
/// a button that copies it, and anything copied says so.
/// </summary>
public static class CopyNotice
{
    public const string TitleText = "提示";
    public const string NoBrowserText = "没有浏览器能打开这个链接。请复制它，在浏览器中打开：\n{url}";
    public const string CopyLinkButton = "复制链接";
    public const string CloseButton = "关闭";
    public const string CopiedText = "已复制到剪贴板";
    public const string NoClipboardText = "无法复制，请手动记下";

    /// <summary>Opens <paramref name="url"/> in the browser; when none opens it, shows it to copy.</summary>
    public static void OpenLink(string url)
    {
        if (string.IsNullOrEmpty(url) || Engine.Application.OpenURL(url)) return;
        NoticeView.Show(Texts.Of(NoBrowserText, ("url", SafeText.Clean(url))), () => Copy(url), CopyLinkButton, CloseButton, TitleText);
    }

    /// <summary>Copies <paramref name="text"/> and floats up whether that worked.</summary>
    public static void Copy(string text)
    {
        var ok = Engine.Application.CopyToClipboard(text);
        var om = ObjectEmitManager.Instance;
        om.Emit(om._positionVec2, ObjectEmitType.Null, Texts.Of(ok ? CopiedText : NoClipboardText), "", "");
    }
}
