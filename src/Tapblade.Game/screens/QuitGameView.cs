using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The notice of the play-time service: it cannot be closed, the only way on is to quit.
/// </summary>
public sealed class QuitGameView
{
    public const string ComponentName = "QuitGame";
    public const string UnderAgeText = "很抱歉，由于您当前未满18岁，我们目前无法为您提供正常的游戏服务~";
    public const string PlayTimeText = "很抱歉，您已经在线已经挺久了，请合理安排游戏";

    private GComponent? _com;

    public void CreateView()
    {
        _com = Dialogs.Open(ComponentName);
        _com.GetChild<GButton>("quitBtn").Clicked += _ => Application.Quit();
        // Set at creation and once more right after, as the flags may change in between.
        SetTexts();
        SetTexts();
    }

    private void SetTexts()
    {
        if (_com == null) return;
        var pm = PlayManager.Instance;
        var message = _com.GetChild<GTextField>("n11");
        if (!pm.GetCanPlayGame()) message.Text = Texts.Of(UnderAgeText);
        if (!pm.GetCanPlayGameTime())
        {
            message.Text = Texts.Of(PlayTimeText);
            _com.GetChild("n12")!.Alpha = 0;
        }
    }
}
