using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Rewards;

/// <summary>The battle screen with the boxes tab open and one-second videos.</summary>
internal sealed class BoxKit : IDisposable
{
    public BoxKit(Action<PlayerDate>? before = null)
    {
        Kit = new BattleKit(before);
        EngineContext.Current.Settings.Set("adVideoSeconds", 1);
        // The first frame starts the advertisement manager, as it does before any player input.
        Kit.Host.Frame(1.0 / 60);
        Kit.Click("tab3");
        Box = (BoxView)Kit.Main.GetTabView(Main.TabBox)!;
    }

    public BattleKit Kit { get; }
    public BoxView Box { get; }
    public PlayerDate Pd => Kit.Pd;
    public GComponent View => Box.View!;

    public void Click(string name) => GRoot.Inst.Click(View.GetChild(name)!);

    public GButton Button(string name) => View.GetChild<GButton>(name);

    public string Text(string name) => View.GetChild<GTextField>(name).Text;

    public int LookAd => Kit.View.GetController("lookad")!.SelectedIndex;

    public static GComponent? Dialog(string name) => GRoot.Inst.GetChild(name) as GComponent;

    /// <summary>Runs frames until the video overlay is up and returns it.</summary>
    public GComponent WaitForVideo()
    {
        Assert.True(Kit.Host.RunUntil(() => Dialog(OverlayRewardVideo.Component) != null, 1), "no video shown");
        return Dialog(OverlayRewardVideo.Component)!;
    }

    /// <summary>Watches the video to its end and closes it.</summary>
    public void WatchVideo()
    {
        var video = WaitForVideo();
        Kit.Host.Advance(1.2);
        Assert.Equal(OverlayRewardVideo.CloseText, video.GetChild<GButton>("close").Title);
        GRoot.Inst.Click(video.GetChild("close")!);
        Assert.Null(Dialog(OverlayRewardVideo.Component));
    }

    public double Materials => Pd.GetBags().bagItems?.Sum(b => b.num) ?? 0;

    public IReadOnlyList<string> Texts => Kit.Pending.Concat(Kit.Floating).ToList();

    public void Dispose() => Kit.Dispose();
}
