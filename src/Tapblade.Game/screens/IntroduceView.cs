using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// A dialog with the shared text panel "introduceCom" on one of its pages and a button to the
/// players' chat group. The introduction and the thank-you screen differ only in their component.
/// </summary>
public abstract class ChatGroupDialog : BattleDialog
{
    public const string ChatGroupSetting = "chatGroupUrl";

    protected ChatGroupDialog(string component) : base(component) { }

    protected override void OnCreated(GComponent com)
    {
        com.GetChild<GComponent>("introduceCom").GetController("c1")!.SelectedIndex = 1;
        com.GetChild<GButton>("n52").Clicked += _ => OpenChatGroup();
    }

    /// <summary>Shown when the build names no players' chat group.</summary>
    public const string NoChatGroupText = "玩家群暂未开放";

    private static void OpenChatGroup()
    {
        var url = EngineContext.Current.Settings.GetString(ChatGroupSetting, "");
        if (url.Length > 0) CopyNotice.OpenLink(url);
        else ObjectEmitManager.Instance.Emit(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Null, Texts.Of(NoChatGroupText), "", "");
    }
}

/// <summary>How to play, opened from the settings.</summary>
public sealed class IntroduceView : ChatGroupDialog
{
    public IntroduceView() : base("IntroduceView") { }
}
