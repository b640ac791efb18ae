/*
 * Drives the double-speed dialog as a player would: press speedbtn, confirm with n54, then read
 * the player data, the open dialogs and the hero speed. Each test builds its own BoxKit, usually
 * seeding the player data in its callback, because the grants already used, the ad-free marker and
 * the cool-down decide which path a confirm takes. The first grant opens a video and pays once it
 * has been watched, while the third pays within the click itself. The last tests cover the
 * countdown and the refusal during a cool-down.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Rewards;

public class SpeedViewTests
{
    private static GComponent Open(BoxKit k)
    {
        // A refused press leaves no dialog, so the throw stops the test here instead of handing
        // callers a null.
        k.Kit.Click("speedbtn");
        return BoxKit.Dialog("DoubleSpeedView") ?? throw new InvalidOperationException("no speed dialog");
    }

    private static void Confirm(GComponent dialog) => GRoot.Inst.Click(dialog.GetChild("n54")!);

    [Fact]
    public void The_first_grant_of_a_day_is_a_video_that_adds_two_hours()
    {
        using var k = new BoxKit(pd => pd.DoubleSpeedPlayTime = 1800);
        var dialog = Open(k);
        Assert.Equal("今日剩余次数：5", dialog.GetChild<GTextField>("n55").Text);
        Confirm(dialog);
        // Confirming closes the dialog before anything is paid; LookAd stays at 1 until the video
        // has been watched.
        Assert.Null(BoxKit.Dialog("DoubleSpeedView"));
        Assert.Equal(1, k.LookAd);
        k.WatchVideo();
        // The grant adds to the time left: 1800 + 7200 = 9000. The lower bound allows for two
        // seconds of countdown around the video.
        Assert.InRange(k.Pd.DoubleSpeedPlayTime, 9000 - 2, 9000);
        Assert.Equal(1, k.Pd.SpeedLookAdNum);
        Assert.Equal(2, k.Kit.Main.HeroSpeed);
        Assert.Equal(0, k.LookAd);
        Assert.Null(BoxKit.Dialog("ThankView"));
    }

    [Fact]
    public void The_third_grant_says_thank_you_and_cools_down_for_ten_seconds()
    {
        // Two grants already used make this the third. It pays without a video, so the time can be
        // compared exactly.
        using var k = new BoxKit(pd => pd.SpeedLookAdNum = 2);
        Confirm(Open(k));
        Assert.NotNull(BoxKit.Dialog("ThankView"));
        Assert.Equal(7200, k.Pd.DoubleSpeedPlayTime);
        Assert.Equal(k.Pd.LookNoAdTimeStatic, k.Pd.LookAdTime);
        Assert.Equal(3, k.Pd.SpeedLookAdNum);
        // Half a second passes first, so a video that opened with a delay would be caught too.
        k.Kit.Host.Advance(0.5);
        Assert.Null(BoxKit.Dialog(OverlayRewardVideo.Component));
    }

    [Fact]
    public void With_the_ad_free_marker_a_grant_cools_down_for_one_second()
    {
        // No grant has been used here, so the marker alone is what turns the first grant from a
        // video into a payment within the click.
        using var k = new BoxKit(pd => pd.GetAd = 50);
        Confirm(Open(k));
        Assert.Equal(7200, k.Pd.DoubleSpeedPlayTime);
        Assert.Equal(k.Pd.LookAdTimeAdStatic, k.Pd.LookAdTime);
    }

    [Fact]
    public void After_the_fifth_grant_the_button_is_used_up()
    {
        // Five grants use up the day's allowance, which starts at 5 remaining when the count is 0.
        using var k = new BoxKit(pd => pd.SpeedLookAdNum = 5);
        var dialog = Open(k);
        var button = dialog.GetChild<GButton>("n54");
        Assert.False(button.Enabled);
        Assert.Equal(DataManager.Instance.GetLanguageText(81, k.Pd.SelectLanguage), button.Title);
        // Pressed anyway (a disabled button takes no click): the refusal, and the dialog stays.
        new SpeedViewProbe().Press(k);
        Assert.Contains(DataManager.Instance.GetLanguageText(82, k.Pd.SelectLanguage), k.Texts);
        Assert.Equal(0, k.Pd.DoubleSpeedPlayTime);
    }

    private sealed class SpeedViewProbe
    {
        public void Press(BoxKit k)
        {
            var view = new SpeedView();
            view.SetMainCom(k.Kit.View, k.Kit.Main);
            view.CreateView();
            view.SureBtn();
            // A view that is still there after SureBtn shows that the refusal did not close it, so
            // the probe has to close it itself.
            Assert.NotNull(view.View);
            view.CloseView();
        }
    }

    [Fact]
    public void A_skipped_speed_video_grants_nothing_and_sets_the_penalty()
    {
        using var k = new BoxKit();
        Confirm(Open(k));
        var video = k.WaitForVideo();
        // Closing the video before it has run to its end counts as skipping: no time, no used
        // grant, only the penalty wait.
        GRoot.Inst.Click(video.GetChild("close")!);
        Assert.Equal(0, k.Pd.DoubleSpeedPlayTime);
        Assert.Equal(0, k.Pd.SpeedLookAdNum);
        Assert.Equal(k.Pd.LookAdTimeErrorStatic, k.Pd.LookAdTime);
    }

    [Fact]
    public void With_the_speed_rune_a_grant_switches_on_boss_to_boss_mode()
    {
        // Starting at two used grants avoids the video, so the mode can be checked straight after
        // the click.
        using var k = new BoxKit(pd => { pd.SpeedLookAdNum = 2; pd.BuySpeedFuwen = true; });
        Confirm(Open(k));
        Assert.True(k.Pd.IsSpeedSuccess);
        Assert.True(k.Pd.GetBox().isSpeedSuccess);
        Assert.Equal(0, ToAnyAdManager.Instance.IsTreasure);
    }

    [Fact]
    public void Double_speed_left_at_start_runs_on_and_ends_at_normal_speed()
    {
        using var k = new BoxKit(pd => { pd.DoubleSpeedPlayTime = 2; pd.IsSpeedSuccess = true; });
        Assert.Equal(2, k.Kit.Main.HeroSpeed);
        Assert.True(TimeManager.Instance._isSpeedPlus);
        // 1.05 seconds take one whole second off the two, and the speed must hold while one
        // remains.
        k.Kit.Host.Advance(1.05);
        Assert.Equal("00:00:01", k.Kit.Text("n80"));
        Assert.Equal(2, k.Kit.Main.HeroSpeed);
        // 2.55 seconds in total run past the end, so the counter has to stop at 0 and not go below
        // it.
        k.Kit.Host.Advance(1.5);
        Assert.Equal(0, k.Pd.DoubleSpeedPlayTime);
        Assert.Equal("00:00:00", k.Kit.Text("n80"));
        Assert.Equal(1, k.Kit.Main.HeroSpeed);
        Assert.False(k.Pd.IsSpeedSuccess);
        Assert.False(TimeManager.Instance._isSpeedPlus);
    }

    [Fact]
    public void During_the_cool_down_the_speed_button_refuses()
    {
        // 65 seconds are one minute and five seconds, which the refusal text shows as 00:01:05.
        using var k = new BoxKit(pd => pd.LookAdTime = 65);
        k.Kit.Click("speedbtn");
        Assert.Null(BoxKit.Dialog("DoubleSpeedView"));
        Assert.Contains(Main.SpeedCoolDown + "00:01:05", k.Texts);
    }
}
