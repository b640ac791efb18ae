using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using Tapblade.Game;

namespace Tapblade.Balance;

/// <summary>
/// The player's fingers on the real screens: presses named buttons of the battle screen and of
/// the dialogs it opens, at the place a finger would touch them, and lets frames pass while a
/// dialog, a reveal or a video plays. Every wait runs the game's frames, so it costs play time.
/// </summary>
public sealed class Hands(HeadlessHost host, Main main)
{
    public Main Main => main;

    /// <summary>A child of the battle screen, of its button groups or of its tab pages.</summary>
    public GObject? MainChild(string name) =>
        main.MainView.GetChild(name)
        ?? main.MainView.GetChild<GComponent>("mainLeftBtn").GetChild(name)
        ?? main.MainView.GetChild<GComponent>("mainRightBtn").GetChild(name);

    public void Press(GObject? o)
    {
        if (o != null && !o.IsDisposed) GRoot.Inst.Click(o);
    }

    public void PressMain(string name) => Press(MainChild(name));

    public static GComponent? Dialog(string name) =>
        GRoot.Inst.GetChild(name) is GComponent { IsDisposed: false } c ? c : null;

    /// <summary>Closes a dialog by its close button, if it is open.</summary>
    public void Close(string name)
    {
        if (Dialog(name) is { } d) Press(d.GetChild("close"));
    }

    /// <summary>Lets frames pass until <paramref name="done"/> holds, at most <paramref name="seconds"/>.</summary>
    public bool Wait(Func<bool> done, double seconds) => host.RunUntil(done, seconds);

    public void Pass(double seconds) => host.Advance(seconds);

    /// <summary>
    /// Watches the video that a press asked for: waits for the stand-in overlay, lets it play to
    /// the end and closes it, which grants the reward. False when no video came.
    /// </summary>
    public bool WatchVideo()
    {
        if (!Wait(() => Dialog(OverlayRewardVideo.Component) != null, 1)) return false;
        var video = Dialog(OverlayRewardVideo.Component)!;
        var close = video.GetChild<GButton>("close");
        Wait(() => close.Title == OverlayRewardVideo.CloseText, OverlayRewardVideo.Seconds + 2);
        Press(close);
        Wait(() => Dialog(OverlayRewardVideo.Component) == null, 1);
        return true;
    }

    /// <summary>Presses every enabled "getBtn" of the list in <paramref name="holder"/>; the number pressed.</summary>
    public int PressEveryClaim(GComponent dialog, string holder)
    {
        var list = dialog.GetChild<GComponent>(holder).GetChild<GList>("itemGlist");
        var pressed = 0;
        for (var i = 0; i < list.NumItems; i++)
        {
            list.ScrollToView(i);
            if (list.GetChildAt(i) is not GComponent cell || cell.GetChild("getBtn") is not GButton { Enabled: true } btn) continue;
            Press(btn);
            pressed++;
        }
        return pressed;
    }

    /// <summary>A row of a list on a bottom tab page.</summary>
    public GComponent? TabRow(string page, string list, int index)
    {
        var l = (main.MainView.GetChild<GComponent>("tabContent").GetChild(page) as GComponent)?.GetChild(list) as GList;
        if (l == null || index >= l.NumItems) return null;
        l.ScrollToView(index);
        return l.GetChildAt(index) as GComponent;
    }
}
