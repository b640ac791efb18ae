using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The thank-you screen shown when a reward comes without a video; its button opens the players'
/// chat group (setting "chatGroupUrl").
/// </summary>
public sealed class ThankView
{
    public const string DefaultChatGroupUrl = "https://www.taptap.cn/";

    private GComponent? _view;
    private GComponent? _mainView;
    private Main? _main;

    public GComponent? View => _view;

    public void SetMainCom(GComponent com, Main main)
    {
        _mainView = com;
        _main = main;
    }

    public void CreateView()
    {
        _view = Dialogs.Open("ThankView");
        if (_view.GetChild("introduceCom") is GComponent intro && intro.GetController("c1") is { } c1) c1.SelectedIndex = 1;
        _view.GetChild("n52")!.Clicked += _ => Application.OpenURL(ChatGroupUrl);
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
    }

    public static string ChatGroupUrl => EngineContext.Current.Settings.GetString("chatGroupUrl", DefaultChatGroupUrl);

    public void CloseView()
    {
        _view?.Dispose();
        _view = null;
    }
}
