/*
 * Checks the reward boxes over restarts and the rule for who may watch reward videos. BoxDayTests
 * saves a used-up day, starts the game again from the same stores at a later time and compares
 * which counters are refilled. VideoEligibilityTests starts a BoxKit with a chosen system version
 * and account, presses a button that asks for a video and checks whether the video overlay
 * appears.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.State;

namespace Tapblade.Game.Tests.Rewards;

public class BoxDayTests
{
    /// <summary>
    /// The refilled counters get values that differ from their fresh ones, so a refill is visible.
    /// SaveBoxData must come last, because the next start sees only what was stored.
    /// </summary>
    private static void SpendTheDay(PlayerDate pd)
    {
        var box = pd.GetBox();
        box.speedLookAdNum = 4;
        box.treasureBoxNum = 0;
        box.treasureLookBoxNum = 1;
        box.lookAdTime = 20;
        box.doubleSpeedPlayTime = 500;
        box.storeMin = 77;
        box.isSpeedSuccess = true;
        box.getAd = 50;
        pd.SaveBoxData();
    }

    [Fact]
    public void A_new_day_refills_the_box_counters_and_keeps_what_lasts()
    {
        var stores = new Stores();
        using (var first = stores.Start()) SpendTheDay(first.Pd);

        using var next = stores.Start(GameStart.Day1.AddDays(1));
        var pd = next.Pd;
        // The counters return to 0, 3 and 5 and the cool-down ends, while the values in the next
        // line outlive the day.
        Assert.Equal((0, 3, 5, 0), (pd.SpeedLookAdNum, pd.TreasureBoxNum, pd.TreasureLookBoxNum, pd.LookAdTime));
        Assert.Equal((500, 77, true, 50), (pd.DoubleSpeedPlayTime, pd.StoreMin, pd.IsSpeedSuccess, pd.GetAd));
        // Looks into the committed store, so the refill must have been written back and not only
        // be held in memory.
        Assert.Contains("\"treasureBoxNum\":3", stores.Secure.Committed["BOX"]);
    }

    [Fact]
    public void A_cool_down_left_at_quit_runs_on_after_a_restart_on_the_same_day()
    {
        var stores = new Stores();
        using (var first = stores.Start()) SpendTheDay(first.Pd);

        using var again = stores.Start(GameStart.Day1.AddHours(1));
        Assert.Equal((4, 0, 1), (again.Pd.SpeedLookAdNum, again.Pd.TreasureBoxNum, again.Pd.TreasureLookBoxNum));
        // The hour between the two starts is not taken off: the cool-down resumes at the 20
        // seconds it was saved with.
        Assert.Equal(20, again.Pd.LookAdTime);
        Assert.True(again.Pd.IsLookAdTimeRunning);
        // One and a half seconds contain one whole tick, so the count goes from 20 to 19.
        again.Host.Advance(1.5);
        Assert.Equal(19, again.Pd.LookAdTime);
    }
}

public class VideoEligibilityTests
{
    private const string ListedAccount = "tbtest0001xK8mQ2vR7nLp4sWd";

    /// <summary>
    /// A null openid leaves the account profile unset. Setting TreasureBoxNum to 0 makes a press of
    /// treasureBtn ask for a video.
    /// </summary>
    private static BoxKit Start(string version, string? openid) => new(pd =>
    {
        GetInfoInGame.Source = () => version;
        Assert.True(pd.ApplyStartupTime(true, BattleKit.Day1));
        if (openid != null) PlayManager.Instance.SetTapProfile(new TapProfile(openid, "Ann"));
        pd.TreasureBoxNum = 0;
    });

    /// <summary>Presses the requester: a box button of the tab, or the confirm button of the double-speed dialog.</summary>
    private static void Request(BoxKit k, string requester)
    {
        if (requester != "speed")
        {
            k.Click(requester);
            return;
        }
        // Double speed asks through its own dialog, which must close once the video is requested.
        k.Kit.Click("speedbtn");
        GRoot.Inst.Click(BoxKit.Dialog("DoubleSpeedView")!.GetChild("n54")!);
        Assert.Null(BoxKit.Dialog("DoubleSpeedView"));
    }

    /// <summary>
    /// Version 9 gets videos without an account, while 8.1.0 and below need the listed one. The
    /// case with another account shows that merely being signed in is not enough.
    /// </summary>
    [Theory]
    [InlineData("diamondBtn", "9", null, true)]
    [InlineData("diamondBtn", "8.1.0", ListedAccount, true)]
    [InlineData("diamondBtn", "8.1.0", null, false)]
    [InlineData("diamondBtn", "8", "someoneElse", false)]
    [InlineData("treasureBtn", "7", null, false)]
    [InlineData("treasureBtn", "7", ListedAccount, true)]
    [InlineData("speed", "8", null, false)]
    [InlineData("speed", "8", ListedAccount, true)]
    public void Older_systems_get_videos_only_for_listed_accounts(string requester, string version, string? openid, bool video)
    {
        using var k = Start(version, openid);
        Request(k, requester);
        // The request is counted in both outcomes; whether the overlay appears shows only after
        // the host has advanced.
        Assert.Equal(1, k.LookAd);
        k.Kit.Host.Advance(0.3);
        Assert.Equal(video, BoxKit.Dialog(OverlayRewardVideo.Component) != null);
        if (video) return;

        // Nothing is granted, and a tap takes the overlay away so that the battle stays playable.
        Assert.Equal((15, 0, 5, 0), (k.Pd.DiamondLookBoxNum, k.Pd.TreasureBoxNum, k.Pd.TreasureLookBoxNum, k.Pd.SpeedLookAdNum));
        Assert.False(k.Pd.GetIsLookAd());
        GRoot.Inst.Click(360, 300);
        Assert.Equal(0, k.LookAd);
        // Changing tabs proves that presses reach the battle screen again.
        k.Kit.Click("tab0");
        Assert.Equal(Main.TabWeapon, k.Kit.View.GetController("tab")!.SelectedIndex);
    }
}
