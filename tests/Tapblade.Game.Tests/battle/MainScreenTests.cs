/*
 * Drives the finished battle screen by the names of its children and by events, then checks texts,
 * controllers and the player state. BattleKit brings the game up to that screen; a test shapes the
 * player in the first callback, or swaps tab factories in the second, before the view is built.
 * The static EventManager stands in for the other screens and for the video player, whose results
 * reach the screen as events. Two tests start the game twice on shared in-memory stores, to see
 * what the next start makes of the saved state.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>The battle screen's build, gates, tabs and red dots, driven by child name.</summary>
public class MainScreenTests
{
    [Fact]
    public void The_screen_shows_the_stored_progress()
    {
        using var k = new BattleKit(pd => { BattleKit.Place(pd, 7, 3); pd.Coin = 12345678; });
        Assert.Equal("第7关", k.Text("level"));
        Assert.Equal("3/10", k.Text("levelSmall"));
        Assert.Equal("1.235E+7", k.Text("coinNum"));
        Assert.Equal(NumToStringUtils.ToEString(k.Pd.MonsterBlood, 3), ((GComponent)k.Child("n43")).GetChild<GTextField>("n3").Text);
        Assert.Equal("武器", ((GButton)k.Child("tab0")).Title);
        Assert.Equal("签到", ((GButton)k.Child("signBtn")).Title);
        Assert.True(k.Pd.GetIsInitGame());
    }
}

public class MainLanguageTests
{
    [Fact]
    public void A_language_change_redraws_the_texts_and_keeps_the_level()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 7, 1));
        k.Pd.SelectLanguage = 2;
        EventManager.DispatchEvent(EventID.language_refresh);
        Assert.Equal(DataManager.Instance.GetLanguageText(1, 2), ((GButton)k.Child("tab0")).Title);
        Assert.Equal(DataManager.Instance.GetLanguageText(12, 2), ((GButton)k.Child("skillDetail")).Title);
        Assert.Contains("7", k.Text("level"));
        // A leftover brace would mean that the level number was not filled into the translated
        // pattern.
        Assert.DoesNotContain("{", k.Text("level"));
    }
}

public class MainGateTests
{
    /// <summary>
    /// Each gate is tried one level below and exactly on its threshold, such as 29 and 30, so a
    /// shift by one is caught. The shop button has no opening level here: it is refused even at
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData("guangBtn", 29, Main.NewRewardGate)]
    [InlineData("guangBtn", 30, null)]
    [InlineData("chongBtn", 259, Main.ChongShengGate)]
    [InlineData("chongBtn", 260, null)]
    [InlineData("fuwenBtn", 259, Main.FuwenGate)]
    [InlineData("fuwenBtn", 260, null)]
    [InlineData("levelReward", 49, Main.LevelRewardGate)]
    [InlineData("levelReward", 50, null)]
    [InlineData("shopbtn", 1000, Main.TimeRewardClosed)]
    public void Feature_buttons_refuse_below_their_level(string button, double level, string? refusal)
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, level, 1));
        // The start may have queued texts of its own, so only those added by the click are
        // compared. No frame runs in between, so none can leave the queue.
        var before = k.Pending.Count;
        k.Click(button);
        var added = k.Pending.Skip(before).ToList();
        if (refusal == null) Assert.Empty(added);
        else Assert.Equal([refusal], added);
    }

    [Fact]
    public void The_refusal_floats_up_from_the_marker()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 29, 1));
        k.Click("guangBtn");
        // A queued text needs frames to reach the screen, so the host runs until it appears, for
        // at most a second.
        Assert.True(k.Host.RunUntil(() => k.Floating.Contains(Main.NewRewardGate), 1));
        var item = ObjectEmitManager.Instance.view!.Children.OfType<ObjectEmitComponent>().Single(c => c.Text == Main.NewRewardGate);
        Assert.Equal(k.Main.ObjectEmitPosition, item.Position0);
    }

    [Fact]
    public void The_speed_button_waits_for_the_cool_down()
    {
        // 65 seconds are shown as 00:01:05 behind the refusal text.
        using var k = new BattleKit(pd => pd.LookAdTime = 65);
        k.Click("speedbtn");
        Assert.Equal([Main.SpeedCoolDown + "00:01:05"], k.Pending);
    }

    [Fact]
    public void The_skill_button_opens_the_skill_screen_and_its_close_disposes_it()
    {
        using var k = new BattleKit();
        k.Click("skillDetail");
        // The skill screen is a child of the UI root, not of the battle screen, so it is found by
        // its "skillCom" child; Last takes the newest match.
        var screen = GRoot.Inst.Children.OfType<GComponent>().Last(c => c.GetChild("skillCom") != null);
        Assert.Equal("技能详情", screen.GetChild<GTextField>("n11").Text);
        GRoot.Inst.Click(screen.GetChild("close")!);
        Assert.True(screen.IsDisposed);
    }
}

public class MainTabTests
{
    /// <summary>
    /// Stands in for a real tab screen and counts the calls it gets from Main.
    /// </summary>
    private sealed class CountingTab : IMainTabView
    {
        public int Created, Refreshed;
        public GComponent? MainView;
        public void SetMainCom(GComponent mainView, Main main) => MainView = mainView;
        public void CreateView() => Created++;
        public void RefreshView() => Refreshed++;
    }

    [Fact]
    public void The_upgrade_step_is_remembered_and_sent_again()
    {
        using var k = new BattleKit();
        var sent = new List<int>();
        Action<int> h = sent.Add;
        EventManager.AddEvent(EventID.WEAPONUPREFRESHCOSTCOIN, h);   // the run's own bus: gone with the run
        k.Click("up100");
        Assert.Equal(2, k.Main.SelectWeaponUpIndex);
        k.Click("up10");
        // Sends the remembered step again without a click, which is why 10 arrives twice.
        k.Main.ChongShengSetCoin();
        Assert.Equal([100, 10, 10], sent);
        Assert.Equal(1, k.View.GetController("weaponUpTab")!.SelectedIndex);
    }

    [Fact]
    public void A_tab_screen_is_created_once_and_refreshed_on_later_selections()
    {
        var tabs = new Dictionary<int, CountingTab>();
        // The factory has to be in place before the view is built, because the weapons tab is
        // created during that build. Pages for which it returns null get no counting tab.
        using var k = new BattleKit(main: m => m.TabFactory = page => page is Main.TabWeapon or Main.TabBox
            ? () => tabs[page] = new CountingTab()
            : null);
        // The weapons tab exists from the start.
        Assert.Equal((1, 0), (tabs[Main.TabWeapon].Created, tabs[Main.TabWeapon].Refreshed));
        Assert.Same(k.View, tabs[Main.TabWeapon].MainView);
        k.Click("tab3");
        // The box screen is refreshed right after it is created.
        Assert.Equal((1, 1), (tabs[Main.TabBox].Created, tabs[Main.TabBox].Refreshed));
        // The detour over tab2 and tab0 selects the weapons tab a second time, its first refresh,
        // and then makes the click on tab3 a true reselection of the box, its second.
        k.Click("tab2");
        k.Click("tab0");
        k.Click("tab3");
        Assert.Equal((1, 1), (tabs[Main.TabWeapon].Created, tabs[Main.TabWeapon].Refreshed));
        Assert.Equal((1, 2), (tabs[Main.TabBox].Created, tabs[Main.TabBox].Refreshed));
        Assert.Same(tabs[Main.TabBox], k.Main.GetTabView(Main.TabBox));
    }

    [Fact]
    public void Tab_content_shows_on_its_own_page_only()
    {
        using var k = new BattleKit();
        // Added while the weapons page is selected, so the list takes the size of the content area
        // but stays hidden until tab1 is clicked.
        var bag = k.Main.AddTabContent(Main.TabBag, new GComponent { Name = "bagList" });
        var area = k.View.GetChild<GComponent>("tabContent");
        Assert.Same(area, bag.Parent);
        Assert.Equal(area.Size, bag.Size);
        Assert.False(bag.IsShown);
        k.Click("tab1");
        Assert.True(bag.IsShown);
    }

    [Fact]
    public void The_step_tabs_show_on_the_weapon_page_only()
    {
        using var k = new BattleKit();
        Assert.True(k.Child("up1").IsShown);
        k.Click("tab2");
        Assert.Equal(2, k.View.GetController("tab")!.SelectedIndex);
        Assert.False(k.Child("up1").IsShown);
        Assert.NotNull(k.View.GetChild("tabContent"));
    }
}

/// <summary>
/// The dots listen to TIPSHOW, whose first argument is the dot (0 sign-in, 1 rebirth) and whose
/// second is the wanted state. The sign-in dot takes its state from the stored flag, while the
/// rebirth dot obeys the event.
/// </summary>
public class MainRedDotTests
{
    [Fact]
    public void The_tip_flags_win_over_the_sign_in_event()
    {
        // Flag and event contradict each other in both halves of the test, so the result shows
        // which one counts.
        using var k = new BattleKit(pd => pd.GetTipShowDataDic()[0] = false);
        var sign = (GComponent)k.Child("signBtn");
        EventManager.DispatchEvent(EventID.TIPSHOW, 0, true);
        Assert.False(sign.GetChild("n7")!.IsShown);
        k.Pd.GetTipShowDataDic()[0] = true;
        EventManager.DispatchEvent(EventID.TIPSHOW, 0, false);
        Assert.True(sign.GetChild("n7")!.IsShown);
        Assert.Equal(1, sign.GetController("c1")!.SelectedIndex);
    }

    [Fact]
    public void The_rebirth_dot_follows_the_event()
    {
        using var k = new BattleKit(pd => pd.GetTipShowDataDic()[1] = false);
        var chong = (GComponent)k.Child("chongBtn");
        Assert.False(chong.GetChild("n7")!.IsShown);
        // The stored flag for the rebirth dot is still false here, yet the event lights it.
        EventManager.DispatchEvent(EventID.TIPSHOW, 1, true);
        Assert.True(chong.GetChild("n7")!.IsShown);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_start_on_a_later_day_lights_the_sign_in_and_rebirth_dots_again(int daysLater, bool lit)
    {
        // Both stores outlive the first game, so the second start finds what the first one saved.
        // The first kit is disposed before the second begins.
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var k = new BattleKit(pd => BattleKit.Place(pd, 600, 1), secure: secure, plain: plain))
        {
            // Today's sign-in claimed and both rebirths used: both dots off.
            k.Pd.GetSignDay();
            k.Pd.SetTipShowDataDic(0, false);
            k.Pd.SetGuankaChongZhi(400);
            k.Pd.SetGuankaChongZhi(200);
            Assert.False(k.Pd.GetTipShowDataDic()[1]);
        }
        // With 0 days the second start has the same time as the first and the dots stay off; one
        // day later both come back, and the two rebirths are available again.
        using var next = new BattleKit(secure: secure, plain: plain, now: BattleKit.Day1.AddDays(daysLater));
        var sign = (GComponent)next.Child("signBtn");
        var chong = (GComponent)next.Child("chongBtn");
        Assert.Equal(lit, sign.GetChild("n7")!.IsShown);
        Assert.Equal(lit ? 1 : 0, sign.GetController("c1")!.SelectedIndex);
        Assert.Equal(lit, chong.GetChild("n7")!.IsShown);
        Assert.Equal(lit ? 2 : 0, next.Pd.GuangkaUseNum);
    }
}

public class MainHintTests
{
    [Fact]
    public void A_first_game_shows_the_tap_hint_for_five_seconds_then_never_again()
    {
        // Only the plain store is shared, so the memory of the hint must live there and not in the
        // secure store.
        var plain = new Tapblade.Engine.Storage.MemoryPlainStore();
        using (var k = new BattleKit(plain: plain))
        {
            Assert.Equal(1, k.Child("n81").Alpha);
            // 4.9 s and then 0.2 s more put the two checks on either side of the five-second
            // limit.
            k.Host.Advance(4.9);
            Assert.Equal(1, k.Child("n81").Alpha);
            k.Host.Advance(0.2);
            Assert.Equal(0, k.Child("n81").Alpha);
        }
        using (var again = new BattleKit(plain: plain))
            Assert.Equal(0, again.Child("n81").Alpha);
    }
}

public class MainTopInsetTests
{
    [Fact]
    public void The_top_row_moves_down_by_the_inset_and_the_fighters_stay()
    {
        using var k = new BattleKit();
        string[] moved = ["atkNum", "coinNum", "diamondNum", "n61", "n54", "n57", "n67", "n62", "n66", "level", "levelSmall", "n43", "mainLeftBtn", "mainRightBtn"];
        var before = moved.ToDictionary(n => n, n => k.View.GetChild(n)!.Y);
        var monster = k.View.GetChild("n34")!.Y;
        k.Main.SetDingYPosition(40);
        foreach (var n in moved) Assert.Equal(before[n] + 40, k.View.GetChild(n)!.Y);
        Assert.Equal(monster, k.View.GetChild("n34")!.Y);
        // The inset counts from the built position and does not add up: 0 after 40 brings each
        // child back to where it began.
        k.Main.SetDingYPosition(0);
        foreach (var n in moved) Assert.Equal(before[n], k.View.GetChild(n)!.Y);
    }
}

public class SpeedVideoTests
{
    /// <summary>
    /// The cool-down is LookAdTimeErrorStatic times a factor picked by the earlier failures: the
    /// first two failures give 1, the third 3 and the eighth 80.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(7, 80)]
    public void A_failed_video_sets_a_growing_penalty_cool_down(int failuresBefore, int factor)
    {
        using var k = new BattleKit(pd => pd.LookAdTimeErrorNum = failuresBefore);
        // Puts the video controller on page 1, so that its return to 0 after the failure can be
        // seen.
        k.View.GetController("lookad")!.SelectedIndex = 1;
        EventManager.DispatchEvent(EventID.SHOWSPEESAD, false);
        Assert.Equal(0, k.View.GetController("lookad")!.SelectedIndex);
        Assert.Equal(failuresBefore + 1, k.Pd.LookAdTimeErrorNum);
        Assert.Equal(k.Pd.LookAdTimeErrorStatic * factor, k.Pd.LookAdTime);
    }

    [Fact]
    public void A_granted_video_adds_two_hours_of_double_speed()
    {
        using var k = new BattleKit(pd => pd.DoubleSpeedPlayTime = 1800);
        // The purpose must be set before the events, since it marks the video as one for speed;
        // the grant sets it back to 0.
        ToAnyAdManager.Instance.IsTreasure = ToAnyAdManager.PurposeSpeed;
        EventManager.DispatchEvent(EventID.SHOWSPEEDADCOMPELETE, 1);
        // The reward comes on top of the time left: 1800 + 7200 = 9000 seconds. The usual
        // cool-down starts as well, LookAdTimeStatic and not the penalty.
        EventManager.DispatchEvent(EventID.SHOWSPEESAD, true);
        Assert.Equal(1800 + 7200, k.Pd.DoubleSpeedPlayTime);
        Assert.Equal(k.Pd.LookAdTimeStatic, k.Pd.LookAdTime);
        Assert.Equal(2, k.Main.HeroSpeed);
        Assert.Equal(1, k.Pd.SpeedLookAdNum);
        Assert.Equal(0, ToAnyAdManager.Instance.IsTreasure);
    }
}

public class BattleClipTests
{
    [Theory]
    [InlineData("HeroAttack", ResourcePaths.HeroAttackClip)]
    [InlineData("Lightning", ResourcePaths.LightningClip)]
    public void The_package_clips_play_the_art_frame_lists(string clip, string frameList)
    {
        // The hero's attack cadence is one play of this clip: it must match the art's own list.
        using var host = new Tapblade.Engine.Hosting.HeadlessHost();
        var art = ClipFrames.Load(frameList)!;
        // A loader pointed at the package item builds the clip as the UI would, so its frames and
        // interval come from the package and can be compared with the list in the art folder.
        var mc = new GLoader { Url = UIPackage.GetItemUrl("Game", clip) }.Content!;
        Assert.Equal(art.Frames, mc.Frames);
        Assert.Equal(art.FrameDelay, mc.Interval);
    }
}
