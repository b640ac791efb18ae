/*
 * Checks how the ad manager turns a video source's callbacks into game events and player state.
 * Some tests click the diamond button of a box screen and then play the callbacks by hand through
 * ScriptedVideo; others call the manager directly on a bare host and record the events. The
 * purpose held in IsTreasure selects the events that go out, and the reward flag lasts from the
 * reward until the next load.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Game.Tests.Rewards;

namespace Tapblade.Game.Tests.Services;

/// <summary>A video source that only records requests; the test plays the callbacks.</summary>
internal sealed class ScriptedVideo : IRewardVideoClient
{
    /// <summary>
    /// The manager registers itself here through SetListener, so tests can use it once a click has
    /// started a load.
    /// </summary>
    public IRewardVideoListener? Listener;
    public int Loads;
    public IReadOnlyDictionary<string, string>? Extra;

    public void SetListener(IRewardVideoListener listener) => Listener = listener;

    public void LoadAd(string placementId, IReadOnlyDictionary<string, string> extra)
    {
        Loads++;
        Extra = extra;
    }

    /// <summary>
    /// Does nothing, so no callback comes unless the test sends it.
    /// </summary>
    public void ShowAd(string placementId) { }
}

public class ToAnyAdManagerTests
{
    /// <summary>
    /// Replaces the kit's video source with the scripted one before any click. The caller must
    /// dispose the returned kit.
    /// </summary>
    private static (BoxKit Kit, ScriptedVideo Video) Scripted()
    {
        var k = new BoxKit();
        var video = new ScriptedVideo();
        ToAnyAdManager.Instance.Client = video;
        return (k, video);
    }

    /// <summary>
    /// The click raises the overlay count to 1 and the failure must bring it back to 0, or the
    /// screen would stay blocked. As no video was shown, the cool-down stays 0 and the box count
    /// stays 15.
    /// </summary>
    [Fact]
    public void A_load_failure_hides_the_overlay_and_leaves_the_cool_down()
    {
        var (k, video) = Scripted();
        using (k)
        {
            k.Click("diamondBtn");
            Assert.Equal(1, video.Loads);
            Assert.Equal(1, k.LookAd);
            video.Listener!.OnRewardVideoLoadFailed(ToAnyAdManager.Instance.PlacementId, 3001, "no fill");
            Assert.Equal(0, k.LookAd);
            Assert.Equal(0, k.Pd.LookAdTime);
            Assert.Equal(15, k.Pd.DiamondLookBoxNum);
        }
    }

    /// <summary>
    /// Unlike a failed load, a failure during playback starts the error cool-down. The box count
    /// still stays at 15, because nothing was earned.
    /// </summary>
    [Fact]
    public void A_playback_failure_is_a_failed_video()
    {
        var (k, video) = Scripted();
        using (k)
        {
            k.Click("diamondBtn");
            video.Listener!.OnRewardVideoLoaded("p");
            video.Listener.OnRewardVideoPlayFailed("p", "decoder");
            Assert.Equal(k.Pd.LookAdTimeErrorStatic, k.Pd.LookAdTime);
            Assert.Equal(15, k.Pd.DiamondLookBoxNum);
        }
    }

    [Fact]
    public void Every_load_carries_the_players_user_id()
    {
        var (k, video) = Scripted();
        using (k)
        {
            k.Click("diamondBtn");
            Assert.Equal(PlayManager.Instance.GetUserId(), video.Extra!["UserId"]);
        }
    }

    /// <summary>
    /// Eight callbacks are sent but at most five events may come out, in exactly this order.
    /// Purpose 0 and the unknown purpose 7 must stay silent, or a stray callback would reach a
    /// screen that asked for nothing.
    /// </summary>
    public static TheoryData<int, string[]> PurposeEvents => new()
    {
        { 0, [] },
        { 7, [] },
        { ToAnyAdManager.PurposeTreasure, [EventID.SHOWADCOMPELETE, EventID.SHOWADCOMPELETE, EventID.SHOWAD, EventID.SHOWADCOMPELETE, EventID.SHOWAD] },
        { ToAnyAdManager.PurposeSpeed, [EventID.SHOWSPEEDADCOMPELETE, EventID.SHOWSPEEDADCOMPELETE, EventID.SHOWSPEESAD, EventID.SHOWSPEEDADCOMPELETE, EventID.SHOWSPEESAD] },
    };

    [Theory]
    [MemberData(nameof(PurposeEvents))]
    public void Each_callback_sends_its_purposes_event_and_no_purpose_sends_none(int purpose, string[] expected)
    {
        using var host = new HeadlessHost();
        var ads = ToAnyAdManager.Instance;
        var sent = new List<string>();
        // Listens to the events of both purposes, so one sent to the wrong purpose shows up in the
        // list too.
        EventManager.AddEvent(EventID.SHOWADCOMPELETE, (int _) => sent.Add(EventID.SHOWADCOMPELETE));
        EventManager.AddEvent(EventID.SHOWAD, (bool _) => sent.Add(EventID.SHOWAD));
        EventManager.AddEvent(EventID.SHOWSPEEDADCOMPELETE, (int _) => sent.Add(EventID.SHOWSPEEDADCOMPELETE));
        EventManager.AddEvent(EventID.SHOWSPEESAD, (bool _) => sent.Add(EventID.SHOWSPEESAD));
        ads.Client = new ScriptedVideo();
        ads.StartAd();
        ads.IsTreasure = purpose;
        ads.OnRewardVideoLoaded("p");
        ads.OnRewardVideoLoadFailed("p", 1, "x");
        ads.OnRewardVideoPlayStart("p");
        ads.OnRewardVideoPlayEnd("p");
        ads.OnRewardVideoPlayFailed("p", "x");
        ads.OnRewardVideoClicked("p");
        ads.OnReward("p");
        ads.OnRewardVideoClosed("p");
        Assert.Equal(expected, sent);
    }

    /// <summary>
    /// The second close follows a new load without a reward and must report false. That proves
    /// loadVideo clears the earlier reward; otherwise one watched video would pay twice.
    /// </summary>
    [Fact]
    public void A_watched_video_reports_reward_then_close_with_the_reward()
    {
        using var host = new HeadlessHost();
        var ads = ToAnyAdManager.Instance;
        var shows = new List<bool>();
        EventManager.AddEvent(EventID.SHOWAD, (bool b) => shows.Add(b));
        ads.StartAd();
        ads.IsTreasure = ToAnyAdManager.PurposeDiamond;
        ads.OnReward("p");
        ads.OnRewardVideoClosed("p");
        ads.loadVideo();
        ads.OnRewardVideoClosed("p");
        Assert.Equal([true, false], shows);
    }

    /// <summary>
    /// The failing rows each break one rule: upper case, 13 digits instead of 14, and a letter
    /// beyond f.
    /// </summary>
    [Theory]
    [InlineData("b62c1d07e4f9a3", true)]
    [InlineData("B62C1D07E4F9A3", false)]
    [InlineData("b62c1d07e4f9a", false)]
    [InlineData("g62c1d07e4f9a3", false)]
    public void The_placement_is_fourteen_lower_case_hex_digits(string id, bool ok) =>
        Assert.Equal(ok, ToAnyAdManager.IsPlacementId(id));
}
