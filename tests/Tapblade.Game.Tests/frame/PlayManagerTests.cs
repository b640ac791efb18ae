/*
 * Covers the player's state kept by PlayManager: open ids, the daily advertisement allowance, the
 * user id, scores, the advertisement cool-down and the notice shown when play is not allowed. Each
 * Host call stands for one run of the game, and handing the same MemoryPlainStore to a later host
 * plays the part of a restart. Day-dependent tests fill the store before the host starts, because
 * PlayManager compares the stored day with the current one when it is created.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.frame;

public sealed class PlayManagerTests
{
    /// <summary>
    /// The fixed default seed makes random values repeatable; tests about randomness pass their
    /// own.
    /// </summary>
    private static HeadlessHost Host(MemoryPlainStore? store = null, DateTime? start = null, int seed = 12345) =>
        new(new HeadlessOptions { PlainStore = store, StartTime = start, Seed = seed });

    /// <summary>
    /// Slashes are removed from the id, and save names end in "Savefile". In these rows the
    /// player's name is added only where the id had a slash: "ab/c/d" gives "abcdAnnSavefile", but
    /// "abcd" gives "abcdSavefile". Gift codes use the stripped id alone.
    /// </summary>
    [Theory]
    [InlineData("ab/c/d", "Ann", "abcdAnnSavefile", "abcd")]
    [InlineData("abcd", "Ann", "abcdSavefile", "abcd")]
    [InlineData("/", "", "Savefile", "")]
    public void Open_ids_are_rewritten_for_save_files_and_gift_codes(string openid, string name, string save, string reddem)
    {
        using var host = Host();
        var pm = PlayManager.Instance;
        pm.SetName(name);
        pm.SetTapProfile(new TapProfile(openid, name));
        Assert.Equal(save, pm.GetOpenid());
        Assert.Equal(save, pm.GetTapOpenid());
        Assert.Equal(reddem, pm.GetTapOpenidReddem());
        Assert.True(pm.GetShowSetR());
    }

    [Fact]
    public void Without_a_profile_there_is_no_open_id()
    {
        using var host = Host();
        var pm = PlayManager.Instance;
        Assert.Null(pm.GetOpenid());
        Assert.Null(pm.GetTapOpenid());
        Assert.Null(pm.GetTapOpenidReddem());
        Assert.False(pm.GetShowSetR());
    }

    /// <summary>
    /// The time of day plays no part: one minute before midnight still gives the key of that date.
    /// Month and day are not padded, so 5 March 2024 is "202435".
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, "202435")]
    [InlineData(2026, 12, 23, "20261223")]
    [InlineData(2025, 10, 1, "2025101")]
    public void Day_keys_join_year_month_and_day_without_leading_zeros(int y, int m, int d, string key)
        => Assert.Equal(key, PlayManager.DayKey(new DateTime(y, m, d, 23, 59, 0)));

    [Fact]
    public void A_first_start_rolls_the_day_over()
    {
        // An empty store has no day string, so it differs from today's key and counts as a new
        // day.
        var store = new MemoryPlainStore();
        using var host = Host(store, new DateTime(2024, 3, 5, 8, 0, 0));
        var pm = PlayManager.Instance;
        Assert.True(pm.GetIsNewDay());
        Assert.Equal(0, pm.GetMaxAd());
        Assert.Equal(1, store.GetInt(PlayManager.GAME_DAY_IS_NEW));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, store.GetInt(PlayManager.GAME_HIGH_AD_NUM, -1));
        Assert.Equal("202435", store.GetString(PlayManager.GAME_DAY_STR));
    }

    [Theory]
    [InlineData("202435", 1, 16, false, 0)]     // same day, allowance open, 16 counted: closes at creation
    [InlineData("202435", 1, 15, true, 1)]      // below the limit: stays open
    [InlineData("202435", 0, 3, false, 0)]      // closed earlier the same day: stays closed
    [InlineData("202434", 0, 16, true, 1)]      // stored day differs: a new day opens again
    public void Creation_applies_the_daily_allowance(string storedDay, int isNew, int count, bool open, int storedIsNew)
    {
        var store = new MemoryPlainStore();
        store.SetString(PlayManager.GAME_DAY_STR, storedDay);
        store.SetInt(PlayManager.GAME_DAY_IS_NEW, isNew);
        store.SetInt(PlayManager.GAME_HIGH_AD_NUM, count);
        // Today's key is "202435", so only the last row is a new day. There the count of 16 is
        // reset to 0 before the limit applies; otherwise it would close the new day's allowance at
        // once.
        using var host = Host(store, new DateTime(2024, 3, 5, 8, 0, 0));
        var pm = PlayManager.Instance;
        Assert.Equal(open, pm.isNewDay());
        Assert.Equal(storedIsNew, store.GetInt(PlayManager.GAME_DAY_IS_NEW));
        Assert.Equal(storedDay == "202435" ? count : 0, pm.GetMaxAd());
    }

    [Fact]
    public void Counting_advertisements_closes_the_allowance_once_past_fifteen()
    {
        var store = new MemoryPlainStore();
        using var host = Host(store);
        var pm = PlayManager.Instance;
        // SetDayAdNum adds to the count and does not replace it: 15 is still within the limit, and
        // 1 more makes 16 and closes the allowance.
        pm.SetDayAdNum(15);
        Assert.True(pm.GetIsNewDay());
        pm.SetDayAdNum(1);
        Assert.False(pm.GetIsNewDay());
        Assert.Equal(16, store.GetInt(PlayManager.GAME_HIGH_AD_NUM));
        Assert.Equal(0, store.GetInt(PlayManager.GAME_DAY_IS_NEW));
    }

    [Fact]
    public void The_random_user_id_holds_for_the_run_and_a_real_id_wins()
    {
        string first;
        // Leaving the block disposes the host, so each block below works with a PlayManager of its
        // own.
        using (Host(seed: 1))
        {
            first = PlayManager.Instance.GetUserId();
            Assert.Equal(first, PlayManager.Instance.GetUserId());
            var n = int.Parse(first);
            Assert.InRange(n, 1000000, 99999998);
        }
        using (Host(seed: 2))
        {
            // The id follows the run's random seed and is not carried over from the earlier run.
            Assert.NotEqual(first, PlayManager.Instance.GetUserId());
        }
        using (Host(seed: 1))
        {
            PlayManager.Instance.SetUsetId("dev-1");
            Assert.Equal("dev-1", PlayManager.Instance.GetUserId());
        }
    }

    [Fact]
    public void The_first_game_flag_and_the_scores_survive_into_the_next_run()
    {
        var store = new MemoryPlainStore();
        using (var host = Host(store))
        {
            var pm = PlayManager.Instance;
            Assert.True(pm.GetIsFirstGame());
            pm.SetIsFirstGame();
            // Commits the first-game flag now, so that the save count read next covers only the
            // three changes after it.
            host.EndOfFrameCommit();
            var saves = store.SaveCount;
            pm.SetGameScore1(7);
            pm.SetGameScore4(9);
            pm.SetMaxAd(4);
            // Setters only mark the store as changed; the save itself waits for the end of the
            // frame.
            Assert.Equal(saves, store.SaveCount);
            host.EndOfFrameCommit();
            Assert.Equal(saves + 1, store.SaveCount);   // one save for the frame's three changes
        }
        using (Host(store))
        {
            var pm = PlayManager.Instance;
            Assert.False(pm.GetIsFirstGame());
            Assert.Equal(7, pm.GetGameScore1());
            Assert.Equal(9, pm.GetGameScore4());
            Assert.Equal(4, pm.GetMaxAd());
        }
    }

    [Fact]
    public void The_stopwatch_times_the_advertisement_cool_down_in_game_time()
    {
        using var host = Host();
        // The cool-down needs this object, whose start step creates the timer service's clocks and
        // the stopwatch.
        new GameObject("GameStartManager").AddComponent<GameStartManager>();
        var pm = PlayManager.Instance;
        Assert.True(pm.GetIsShowAdTimeOut());        // no stopwatch yet
        host.Frame(0.1);                              // start steps: timer service and stopwatch
        Assert.True(pm.GetIsShowAdTimeOut());        // never shown

        pm.SetShowAdTime();
        Assert.False(pm.GetIsShowAdTimeOut());
        // 29 s is still within the cool-down. The 10 s at time scale 0 add nothing, and 2 s more
        // make 31 s of game time, which is past it.
        host.Advance(29);
        Assert.False(pm.GetIsShowAdTimeOut());
        Time.timeScale = 0;
        host.Advance(10);                             // wall time only: the cool-down does not move
        Assert.False(pm.GetIsShowAdTimeOut());
        Time.timeScale = 1;
        host.Advance(2);
        Assert.True(pm.GetIsShowAdTimeOut());
        Assert.True(pm.GetIsShowAdRandom());
    }

    [Fact]
    public void Play_not_allowed_opens_the_quit_game_notice_with_its_message()
    {
        using var host = Host();
        var pm = PlayManager.Instance;
        // The query is lazy, so each call to Notices looks at the root's children as they are at
        // that moment.
        static IEnumerable<Tapblade.Engine.Ui.GComponent> Notices() =>
            Tapblade.Engine.Ui.GRoot.Inst.Children.OfType<Tapblade.Engine.Ui.GComponent>().Where(c => c.Name == QuitGameView.ComponentName);

        pm.SetCanPlayGame(true);
        Assert.Empty(Notices());
        pm.SetCanPlayGame(false);
        var notice = Assert.Single(Notices());
        Assert.False(pm.GetCanPlayGame());
        Assert.Equal(QuitGameView.UnderAgeText, notice.GetChild<Tapblade.Engine.Ui.GTextField>("n11").Text);
        Assert.Equal(1f, notice.GetChild("n12")!.Alpha);

        // With both flags off the play-time message wins and the title goes.
        pm.SetCanPlayGameTime(false);
        pm.SetCanPlayGame(false);
        // The first notice was not closed by this test, so the newest is taken from the end of the
        // list.
        var second = Notices().Last();
        Assert.Equal(QuitGameView.PlayTimeText, second.GetChild<Tapblade.Engine.Ui.GTextField>("n11").Text);
        Assert.Equal(0f, second.GetChild("n12")!.Alpha);

        // The headless host records the wish to quit in a flag, which lets the test outlive it.
        Tapblade.Engine.Ui.GRoot.Inst.Click(second.GetChild("quitBtn")!);
        Assert.True(host.QuitRequested);
    }
}
