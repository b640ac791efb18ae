using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// A dialog with the shared text panel "introduceCom" on one of its pages and a button to the
/// players' chat group. The introduction and the thank-you screen differ only in their component.
/// </summary>
public abstract class ChatGroupDialog
{
    public const string ChatGroupSetting = "chatGroupUrl";

    private GComponent? _com;

    protected abstract string ComponentName { get; }

    public GComponent? Component => _com;
    public GComponent? MainCom { get; private set; }
    public Main? MainScreen { get; private set; }

    public void SetMainCom(GComponent? com, Main? main)
    {
        MainCom = com;
        MainScreen = main;
    }

    public void CreateView()
    {
        _com = Dialogs.Open(ComponentName);
        _com.GetChild<GComponent>("introduceCom").GetController("c1")!.SelectedIndex = 1;
        _com.GetChild<GButton>("n52").Clicked += _ => OpenChatGroup();
        _com.GetChild<GButton>("n7").Clicked += _ => CloseView();
        _com.GetChild<GButton>("close").Clicked += _ => CloseView();
    }

    private static void OpenChatGroup()
    {
        var url = EngineContext.Current.Settings.GetString(ChatGroupSetting, "");
        if (url.Length > 0) Application.OpenURL(url);
    }

    public void CloseView()
    {
        _com?.Dispose();
        _com = null;
    }
}

/// <summary>How to play, opened from the settings.</summary>
public sealed class IntroduceView : ChatGroupDialog
{
    protected override string ComponentName => "IntroduceView";
}
