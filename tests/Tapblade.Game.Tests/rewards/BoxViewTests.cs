/*
 * Checks the boxes tab, where diamond boxes and treasure hunts are paid for with free turns or
 * reward videos, and the cool-down that both kinds of video share. Each BoxViewTests case starts a
 * BoxKit, whose callback sets counters before the screen opens, then presses a button and lets the
 * host run simulated time. A video pays only when it is closed after its reward; a skipped or
 * failed one starts a penalty instead. LookAdTimeTests covers the countdown itself and its text.
 * Time moves only when a test runs the host, so exact remaining seconds can be compared.
 */
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Rewards;

public class BoxViewTests
{
    [Fact]
    public void A_new_player_sees_the_first_days_boxes()
    {
        using var k = new BoxKit();
        // In order: diamonds in the next box, diamond boxes left today, free hunts, treasure
        // videos left today, and the base for the amount of materials.
        Assert.Equal((100, 15, 3, 5, 10), (k.Pd.DiamondBoxNum, k.Pd.DiamondLookBoxNum, k.Pd.TreasureBoxNum, k.Pd.TreasureLookBoxNum, k.Pd.StoreMin));
        Assert.Equal("100", k.Text("dinamodNumText"));
        Assert.Contains("15", k.Text("diamondText"));
        Assert.Equal(BoxView.LookAdText, k.Button("diamondBtn").Title);
        Assert.Equal("剩余寻宝次数：3.   当前基数：10", k.Text("treasureText"));
        Assert.True(k.Button("treasureBtn").GetChild("titleOne")!.Visible);
        // Zero means that no video is waiting to be credited to either kind of box.
        Assert.Equal(0, ToAnyAdManager.Instance.IsTreasure);
    }

    [Fact]
    public void A_watched_video_pays_exactly_one_diamond_box()
    {
        using var k = new BoxKit();
        var diamonds = k.Pd.Diamond;
        k.Click("diamondBtn");
        Assert.Equal(1, k.LookAd);
        Assert.True(k.Pd.GetIsLookAd());
        // Reward and end both send a completion; only the close pays.
        k.WatchVideo();
        Assert.Equal(diamonds + 100, k.Pd.Diamond);
        Assert.Equal(14, k.Pd.DiamondLookBoxNum);
        // The box pays the amount it showed, 100, and only then rises by 200 for the next one.
        Assert.Equal(300, k.Pd.DiamondBoxNum);
        Assert.Equal(0, k.LookAd);
        // No time has run since the overlay closed, so the cool-down still has its full length.
        Assert.Equal(k.Pd.LookAdTimeStatic, k.Pd.LookAdTime);
        Assert.Equal(0, ToAnyAdManager.Instance.IsTreasure);
        Assert.Contains("100", k.Texts);
        // The overlay never left the window, so the next return from the background counts as time away.
        Assert.False(k.Pd.GetIsLookAd());
    }

    [Theory]
    [InlineData(2, "Skip", "Reward ready in 1s", "Close")]
    [InlineData(1, "跳過", "1秒後可領取獎勵", "關閉")]
    [InlineData(0, "跳过", "1秒后可领取奖励", "关闭")]
    public void The_video_overlay_speaks_the_players_language(int language, string skip, string countdown, string close)
    {
        using var k = new BoxKit(pd => pd.SelectLanguage = language);
        LayoutTexts.Install();
        k.Click("diamondBtn");
        var video = k.WaitForVideo();
        // One frame lets the overlay write its countdown while the one-second video has barely
        // begun, so it still reads one second.
        k.Kit.Host.Frame(1.0 / 60);
        Assert.Equal(skip, video.GetChild<GButton>("close").Title);
        Assert.Equal(countdown, video.GetChild<GTextField>("n3").Text);
        k.Kit.Host.Advance(1.2);
        Assert.Equal(close, video.GetChild<GButton>("close").Title);
        // Once the reward is ready the text must not fall back to the other language.
        Assert.DoesNotContain(language == 2 ? "奖" : "Reward", video.GetChild<GTextField>("n3").Text);
    }

    [Fact]
    public void A_video_skipped_before_its_reward_pays_nothing_and_sets_the_penalty()
    {
        using var k = new BoxKit();
        var diamonds = k.Pd.Diamond;
        k.Click("diamondBtn");
        var video = k.WaitForVideo();
        Assert.Equal(OverlayRewardVideo.SkipText, video.GetChild<GButton>("close").Title);
        // Closed with no time run, so the reward has not been reached.
        GRoot.Inst.Click(video.GetChild("close")!);
        Assert.Equal(diamonds, k.Pd.Diamond);
        Assert.Equal(15, k.Pd.DiamondLookBoxNum);
        Assert.Equal(k.Pd.LookAdTimeErrorStatic, k.Pd.LookAdTime);
        Assert.Equal(0, k.LookAd);
        // The button counts the penalty down.
        Assert.Equal("00:00:03", k.Button("diamondBtn").Title);
        // Slightly more than a second, enough for exactly one tick of the countdown.
        k.Kit.Host.Advance(1.05);
        Assert.Equal("00:00:02", k.Button("diamondBtn").Title);
    }

    [Fact]
    public void Three_boxes_raise_todays_box_to_700_and_tomorrows_first_to_400()
    {
        // With this GetAd value boxes are paid without a video and the shorter cool-down applies,
        // so 1.1 seconds are enough before the next press.
        using var k = new BoxKit(pd => pd.GetAd = 50);
        for (var i = 0; i < 3; i++)
        {
            k.Click("diamondBtn");
            Assert.Equal(k.Pd.LookAdTimeAdStatic, k.Pd.LookAdTime);
            k.Kit.Host.Advance(1.1);
        }
        // Today's box rises by 200 each time: 100, 300, 500, 700. Tomorrow's first box gains 100
        // for each one opened: 100 + 3 * 100 = 400.
        Assert.Equal(700, k.Pd.DiamondBoxNum);
        Assert.Equal(12, k.Pd.DiamondLookBoxNum);
        Assert.Equal(400, k.Pd.DiamondBoxAddNum + 100);
        Assert.Equal("今日剩余12次，另附装备一件\n明日首箱400钻石", k.Text("diamondText"));
        Assert.Null(BoxKit.Dialog(OverlayRewardVideo.Component));
    }

    [Fact]
    public void The_last_three_boxes_of_a_day_need_no_video_and_say_thank_you()
    {
        using var k = new BoxKit(pd => pd.DiamondLookBoxNum = 3);
        k.Click("diamondBtn");
        Assert.NotNull(BoxKit.Dialog("ThankView"));
        Assert.Equal(2, k.Pd.DiamondLookBoxNum);
        Assert.Equal(k.Pd.LookAdTimeStatic, k.Pd.LookAdTime);
        // Runs on for half a second, so a video that was merely delayed would show up.
        k.Kit.Host.Advance(0.5);
        Assert.Null(BoxKit.Dialog(OverlayRewardVideo.Component));
    }

    [Fact]
    public void The_last_box_of_the_day_leaves_the_button_used_up()
    {
        using var k = new BoxKit(pd => pd.DiamondLookBoxNum = 1);
        k.Click("diamondBtn");
        Assert.Equal(0, k.Pd.DiamondLookBoxNum);
        Assert.False(k.Button("diamondBtn").Enabled);
        // The button shows a countdown while a cool-down lasts, so time is run before the used-up
        // title is read. The button must stay disabled afterwards as well.
        k.Kit.Host.Advance(31);
        Assert.Equal(BoxView.DiamondUsedUp, k.Button("diamondBtn").Title);
        Assert.False(k.Button("diamondBtn").Enabled);
    }

    /// <summary>
    /// A level of 3 triples the 300 diamonds. The values 1001 and 0 have no effect, so a level
    /// outside the accepted range counts as a factor of 1, not as zero diamonds.
    /// </summary>
    [Theory]
    [InlineData(3, 900)]
    [InlineData(1001, 300)]
    [InlineData(0, 300)]
    public void The_box_rune_multiplies_the_diamonds_but_not_the_shown_amount(double rune, double paid)
    {
        using var k = new BoxKit(pd =>
        {
            pd.DiamondBoxNum = 300;
            // With three boxes left no video is needed, so the payment follows the press directly.
            pd.DiamondLookBoxNum = 3;
            pd.FuwenBaoxianLevel = rune;
        });
        var before = k.Pd.Diamond;
        k.Click("diamondBtn");
        // An item that is dismantled at once would add diamonds too: none is in a fresh store.
        Assert.Equal(before + paid, k.Pd.Diamond);
        Assert.Contains("300", k.Texts);
    }

    [Fact]
    public void During_a_cool_down_the_diamond_box_waits()
    {
        // The cool-down is set before the screen opens; the refused press must use up neither a
        // box nor a video.
        using var k = new BoxKit(pd => pd.LookAdTime = 20);
        k.Click("diamondBtn");
        Assert.Contains(BoxView.WaitCoolDown + "00:00:20", k.Texts);   // the refusal says how long
        Assert.Equal(15, k.Pd.DiamondLookBoxNum);
        Assert.Equal(0, k.LookAd);
    }

    [Fact]
    public void A_hunt_with_base_250_pays_250_to_499_materials_in_stacks_of_100()
    {
        using var k = new BoxKit(pd => pd.StoreMin = 250);
        var before = k.Materials;
        k.Click("treasureBtn");
        var reveal = BoxKit.Dialog("BoxGetView");
        Assert.NotNull(reveal);
        Assert.Equal("寻宝中..", reveal!.GetChild<GTextField>("n51").Text);
        // The materials are counted only after the reveal has closed by itself, which has to
        // happen within three seconds.
        Assert.True(k.Kit.Host.RunUntil(() => BoxKit.Dialog("BoxGetView") == null, 3));
        var got = k.Materials - before;
        // The amount runs from the base up to one less than twice the base: 250 to 2 * 250 - 1 =
        // 499.
        Assert.InRange(got, 250, 499);
        Assert.Contains(BoxView.MaterialsGot + got, k.Texts);
        Assert.Equal(2, k.Pd.TreasureBoxNum);
        Assert.All(k.Pd.GetBags().bagItems!, b => Assert.InRange(b.id, 10001, 10141));
    }

    [Fact]
    public void A_second_press_during_the_reveal_does_not_spend_a_second_hunt()
    {
        // With a single hunt left, a second one spent by mistake would show as -1 or as a second
        // reveal dialog.
        using var k = new BoxKit(pd => pd.TreasureBoxNum = 1);
        k.Click("treasureBtn");
        k.Click("treasureBtn");
        Assert.Single(GRoot.Inst.Children, c => c.Name == "BoxGetView");
        Assert.True(k.Kit.Host.RunUntil(() => BoxKit.Dialog("BoxGetView") == null, 3));
        Assert.Equal(0, k.Pd.TreasureBoxNum);
        // With the free hunts gone, the same button now offers a video.
        Assert.Equal(BoxView.LookAdText, k.Button("treasureBtn").Title);
        Assert.True(k.Button("treasureBtn").Enabled);
    }

    [Fact]
    public void A_free_hunt_is_possible_during_a_cool_down_but_a_treasure_video_is_not()
    {
        using var k = new BoxKit(pd => { pd.LookAdTime = 20; pd.TreasureBoxNum = 1; });
        k.Click("treasureBtn");
        Assert.NotNull(BoxKit.Dialog("BoxGetView"));
        Assert.True(k.Kit.Host.RunUntil(() => BoxKit.Dialog("BoxGetView") == null, 3));
        Assert.Equal(0, k.Pd.TreasureBoxNum);
        k.Click("treasureBtn");
        // Only the start of the text is compared, because the reveal used up part of the 20
        // seconds.
        Assert.Contains(k.Texts, t => t.StartsWith(BoxView.WaitCoolDown + "00:00:", StringComparison.Ordinal));
        Assert.Equal(0, k.LookAd);
        Assert.Equal(5, k.Pd.TreasureLookBoxNum);
    }

    [Fact]
    public void A_treasure_video_grants_ten_hunts_and_raises_the_base()
    {
        using var k = new BoxKit(pd => pd.TreasureBoxNum = 0);
        Assert.Equal(BoxView.LookAdText, k.Button("treasureBtn").Title);
        k.Click("treasureBtn");
        k.WatchVideo();
        // One video gives ten hunts, takes one of the five treasure videos and raises the base
        // from 10 to 11.
        Assert.Equal((10, 4, 11), (k.Pd.TreasureBoxNum, k.Pd.TreasureLookBoxNum, k.Pd.StoreMin));
        Assert.Equal(k.Pd.LookAdTimeStatic, k.Pd.LookAdTime);
        Assert.Equal("剩余寻宝次数：10.   当前基数：11", k.Text("treasureText"));
    }

    [Fact]
    public void With_the_ad_free_marker_a_treasure_video_is_granted_at_once()
    {
        using var k = new BoxKit(pd => { pd.GetAd = 50; pd.TreasureBoxNum = 0; });
        k.Click("treasureBtn");
        Assert.Equal((10, 4, 11), (k.Pd.TreasureBoxNum, k.Pd.TreasureLookBoxNum, k.Pd.StoreMin));
        Assert.Equal(k.Pd.LookAdTimeAdStatic, k.Pd.LookAdTime);
        Assert.Equal(0, k.LookAd);
        k.Kit.Host.Advance(0.5);
        Assert.Null(BoxKit.Dialog(OverlayRewardVideo.Component));
        // The grant must already be in the committed secure storage, not just in memory.
        Assert.Contains("\"treasureBoxNum\":10", k.Kit.Host.MemorySecure!.Committed["BOX"]);
    }

    [Fact]
    public void With_no_hunts_and_no_videos_left_the_treasure_button_is_used_up()
    {
        using var k = new BoxKit(pd => { pd.TreasureBoxNum = 0; pd.TreasureLookBoxNum = 0; pd.StoreMin = 37; });
        Assert.Equal(BoxView.TreasureUsedUp, k.Button("treasureBtn").Title);
        Assert.False(k.Button("treasureBtn").Enabled);
        Assert.Equal("看广告获取寻宝次数10次，剩余看广告0次,当前基数：37", k.Text("treasureText"));
    }

    /// <summary>
    /// The penalty grows with the failures before it: the first failure costs 3 seconds, a third 9
    /// and an eighth 240.
    /// </summary>
    [Theory]
    [InlineData(2, 9)]
    [InlineData(7, 240)]
    public void Failed_videos_of_a_run_lengthen_the_penalty(int failuresBefore, int seconds)
    {
        using var k = new BoxKit(pd => pd.LookAdTimeErrorNum = failuresBefore);
        // No button was pressed here, so the purpose is set by hand; it tells the handler which
        // kind of box the failed video was for.
        ToAnyAdManager.Instance.IsTreasure = ToAnyAdManager.PurposeDiamond;
        EventManager.DispatchEvent(EventID.SHOWAD, false);
        Assert.Equal(seconds, k.Pd.LookAdTime);
        Assert.Equal(15, k.Pd.DiamondLookBoxNum);
    }

    [Fact]
    public void Past_the_last_rank_the_last_name_applies_and_the_found_rank_is_kept()
    {
        using var k = new BoxKit(pd => pd.StoreMin = 1_000_000_000);
        var ranks = DataManager.Instance.GetTreasureNameNodeDic();
        // Relies on the ranks being numbered from 0 without gaps.
        var last = ranks[ranks.Count - 1];
        Assert.Equal(last.name, k.Text("treasureShowName"));
        Assert.Equal(last.lv, k.Pd.EquipLv);
        // No rank has matched yet, so the name comes from the last rank while NodeNow stays null
        // and the progress text is hidden.
        Assert.Null(k.Box.NodeNow);
        Assert.False(k.View.GetChild("treasureShowNameProgress")!.Visible);

        // A base inside a known rank sets NodeNow. When the base then passes the last rank again,
        // the view keeps that earlier rank, which is why the progress text stays visible this
        // time.
        k.Pd.StoreMin = 30;
        k.Box.RefreshView();
        Assert.Equal(ranks[1].name, k.Text("treasureShowName"));
        Assert.Equal("晋升进度 10/25  装备1级", k.Text("treasureShowNameProgress"));

        k.Pd.StoreMin = 1_000_000_000;
        k.Box.RefreshView();
        Assert.Same(ranks[1], k.Box.NodeNow);
        Assert.True(k.View.GetChild("treasureShowNameProgress")!.Visible);
    }
}

public class LookAdTimeTests
{
    [Fact]
    public void The_cool_down_runs_once_a_second_even_when_restarted()
    {
        using var k = new BoxKit();
        k.Pd.LookAdTime = 3;
        k.Pd.LookAdTimePlus();
        // A second start must not add a second timer: after 1.5 seconds 3 has become 2, where two
        // timers would have left 1.
        k.Pd.LookAdTimePlus();
        k.Kit.Host.Advance(1.5);
        Assert.Equal(2, k.Pd.LookAdTime);
        // Each tick is also written to the box record that gets saved.
        Assert.Equal(2, k.Pd.GetBox().lookAdTime);
        // This runs past the two seconds left, to show that the countdown stops at zero and does
        // not go negative.
        k.Kit.Host.Advance(3);
        Assert.Equal(0, k.Pd.LookAdTime);
        Assert.False(k.Pd.IsLookAdTimeRunning);
        Assert.Equal(BoxView.LookAdText, k.Button("diamondBtn").Title);
    }

    /// <summary>
    /// For example 307 is 5 * 60 + 7 and 9000 is two and a half hours. A negative value is shown as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(307, "00:05:07")]
    [InlineData(9000, "02:30:00")]
    [InlineData(-1, "00:00:00")]
    public void The_cool_down_text_is_hours_minutes_seconds(int seconds, string text)
    {
        using var host = new Tapblade.Engine.Hosting.HeadlessHost();
        var pd = PlayerDate.Instance;
        pd.LookAdTime = seconds;
        Assert.Equal(text, pd.GetLookAdTimeStr());
    }
}
