using System.Text.Json.Nodes;
using Tapblade.Engine.Storage;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Services;

/// <summary>Codes of the built-in table, its family markers and its date-bound families.</summary>
public class GiftCodeTableTests
{
    // One sign-in share is (10 + 100) diamonds with the rune multiplier out of play.
    private const double Share = 110;

    /// <summary>
    /// The extra setup runs after the two defaults, so a test can override them, as the rune
    /// multiplier test does.
    /// </summary>
    private static BattleKit Kit(DateTime? now = null, Action<PlayerDate>? before = null) => new(pd =>
    {
        pd.DiamondBoxAddNum = 10;
        pd.FuwenBaoxianLevel = 0;
        before?.Invoke(pd);
    }, now: now);

    /// <summary>
    /// Reads the saved JSON and not the list in memory, so it also proves that the use was stored.
    /// It throws if no "redeemGet" array has been saved; tests that expect no use ask
    /// GetRedeemListGet instead.
    /// </summary>
    private static List<string> StoredUsed() =>
        JsonNode.Parse(SecurePrefs.GetString(PlayerDate.REDEEM))!["redeemGet"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    /// <summary>
    /// Adds up the whole bag, so it does not matter which kind of stone a code gives.
    /// </summary>
    private static double Stones(PlayerDate pd) => pd.Get__allBagList().Sum(b => b.num);

    /// <summary>
    /// The growth is written as kind:amount. The 330 diamonds are three shares of 110.
    /// </summary>
    public static TheoryData<string, string, string> OnceCodes => new()
    {
        // code, message, what grows (diamonds, stones or runes) and by how much is checked below
        { "wjjt666", "奖励领取成功", "diamond:666" },
        { "wjjtcailiao", "奖励领取成功", "stone:200" },
        { "qiandaozuanshi", "奖励领取成功330钻石", "diamond:330" },
        { "fuwendali", "奖励领取成功", "fuwen:100" },
    };

    [Theory]
    [MemberData(nameof(OnceCodes))]
    public void A_code_pays_once_and_a_second_try_is_refused(string code, string message, string growth)
    {
        using var kit = Kit();
        var pd = kit.Pd;
        var screen = new GiftCodeScreen(kit);
        var (what, by) = (growth.Split(':')[0], double.Parse(growth.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
        // Reads the player data anew on each call, so the same function serves before and after. A
        // kind other than "diamond" or "stone" is measured as runes.
        double Measure() => what switch { "diamond" => pd.Diamond, "stone" => Stones(pd), _ => pd.FuwenNum };

        var before = Measure();
        Assert.Equal(message, screen.Enter(code));
        Assert.Equal(before + by, Measure());
        Assert.Equal([code], StoredUsed());

        Assert.Equal("兑换码已领取", screen.Enter(code));
        Assert.Equal(before + by, Measure());
        // Still a single entry: the refused second try is not recorded again.
        Assert.Equal([code], StoredUsed());
        Assert.Empty(kit.Http!.Requests);
    }

    /// <summary>
    /// The third code shows that the refusal holds for the row and not just for the exact text:
    /// "tbzs2301aXY" begins with the nine characters of "tbzs2301a".
    /// </summary>
    [Theory]
    [InlineData("guoqilibao")]   // a diamond code switched off
    [InlineData("tbzs2301a")]    // a date-bound row typed as it stands
    [InlineData("tbzs2301aXY")]  // the same row reached through its family word
    public void A_switched_off_row_is_expired_whatever_its_type(string code)
    {
        using var kit = Kit();
        var diamonds = kit.Pd.Diamond;
        Assert.Equal("兑换码过期", new GiftCodeScreen(kit).Enter(code));
        Assert.Equal(diamonds, kit.Pd.Diamond);
        Assert.Empty(kit.Pd.GetRedeemListGet());
    }

    /// <summary>
    /// The base is (boxAdd + 100) × n, here 110 × 5 = 550. A rune value of 2 doubles it to 1100,
    /// while 0 and 1001 lie outside the range and leave it alone. The value 1000 still counts: 100
    /// × 1 × 1000 = 100000.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 5, 1100)]
    [InlineData(1001, 10, 5, 550)]
    [InlineData(0, 10, 5, 550)]
    [InlineData(1000, 0, 1, 100000)]
    public void Sign_in_diamonds_follow_the_rune_multiplier_only_in_its_range(double rune, int boxAdd, int n, double paid)
    {
        using var kit = Kit(before: pd => { pd.FuwenBaoxianLevel = rune; pd.DiamondBoxAddNum = boxAdd; });
        var before = kit.Pd.Diamond;
        Assert.Equal(paid, RedeemGrants.SignDiamonds(n));
        Assert.Equal(before + paid, kit.Pd.Diamond);
        Assert.Contains(NumToStringUtils.ToEString(paid, 3), kit.Pending);
    }

    /// <summary>
    /// The last row also shows that position does not decide: the rune marker stands behind the
    /// diamond marker and still wins. "QQzuanshi7" pays five shares, 5 × 110 = 550.
    /// </summary>
    public static TheoryData<string, string, string> Markers => new()
    {
        // typed text, row that pays, message
        { "abczuanshi1xyz", "zuanshi1", "奖励领取成功110钻石" },
        { "zuanshi2", "zuanshi2", "奖励领取成功110钻石" },          // a marker row typed alone
        { "QQzuanshi7", "zuanshi7", "奖励领取成功550钻石" },
        { "xxfuwen03yy", "fuwen03", "奖励领取成功20符文" },
        { "fuwen01zuanshi4", "fuwen01", "奖励领取成功10符文" },     // R1 is looked for before D4
        { "zuanshi5fuwen02", "fuwen02", "奖励领取成功10符文" },     // R2 before D5
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void A_family_marker_anywhere_in_the_text_pays_its_row_once(string typed, string row, string message)
    {
        using var kit = Kit();
        var screen = new GiftCodeScreen(kit);
        Assert.Equal(message, screen.Enter(typed));
        // The row is recorded, not the typed text: "abczuanshi1xyz" is stored as "zuanshi1". That
        // is why a different text with the same marker is refused next.
        Assert.Equal([row], StoredUsed());
        Assert.Equal("今日签到已领取", screen.Enter("other" + row));
        Assert.Single(kit.Pd.GetRedeemListGet());
        Assert.Empty(kit.Http!.Requests);
    }

    /// <summary>
    /// The first two starts and the fourth and fifth test both edges of one window: midnight of 1
    /// December 2026 is inside and a minute earlier is not. The letters after the row code, such as
    /// K9, are free.
    /// </summary>
    public static TheoryData<string, DateTime, bool> DateBound => new()
    {
        // typed code, time of the start, paid
        { "tbzs2612aK9", new DateTime(2026, 12, 1, 0, 0, 0), true },
        { "tbzs2612aK9", new DateTime(2027, 1, 15, 13, 0, 0), true },
        { "tbzs2612aK9", new DateTime(2027, 2, 1, 0, 0, 0), true },     // the window ends at 00:00 of its last day
        { "tbzs2612aK9", new DateTime(2027, 2, 1, 0, 30, 0), false },
        { "tbzs2612aK9", new DateTime(2026, 11, 30, 23, 59, 0), false },
        { "tbfwn2612aZ", new DateTime(2027, 1, 15, 13, 0, 0), true },
        { "tbfwn2612aZ", new DateTime(2027, 3, 1, 9, 0, 0), false },
    };

    /// <summary>
    /// In the first three rows the floor has not passed the window, so the code might still be
    /// valid and the player is asked to connect, in the chosen language. The third shows that a
    /// floor already inside the window is not enough to pay. In the last two the date is surely
    /// over: the family code says expired, while the old event code ends silently with its own text
    /// left in the field.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, Engine.SystemLanguage, string> WithoutTimeSource => new()
    {
        // typed code, the floor (last time known), the device clock, language, what the input shows
        { "xinchunhongzhuang", new DateTime(2023, 1, 20, 10, 0, 0), new DateTime(2023, 1, 22, 19, 30, 0), Engine.SystemLanguage.ChineseSimplified, RedeemCodeView.NeedsNetwork },
        { "jiasuchongzhi", new DateTime(2023, 6, 1, 10, 0, 0), new DateTime(2023, 6, 3, 10, 0, 0), Engine.SystemLanguage.Other,
            "This code is only valid on certain dates: connect to the network so the game can check the time" },
        { "tbzs2612aK9", new DateTime(2026, 12, 15, 10, 0, 0), new DateTime(2027, 1, 15, 13, 0, 0), Engine.SystemLanguage.ChineseTraditional,
            "此兌換碼有日期限制，需要連網確認時間後才能領取" },
        // The floor is past the window: whatever the device clock says, it has closed.
        { "tbzs2612aK9", new DateTime(2027, 3, 1, 9, 0, 0), new DateTime(2027, 1, 15, 13, 0, 0), Engine.SystemLanguage.ChineseSimplified, "兑换码过期" },
        { "xinchunhongzhuang", new DateTime(2026, 3, 1, 9, 0, 0), new DateTime(2023, 1, 22, 19, 30, 0), Engine.SystemLanguage.ChineseSimplified, "xinchunhongzhuang" },
    };

    [Theory]
    [MemberData(nameof(WithoutTimeSource))]
    public void Without_a_time_source_a_date_bound_code_is_judged_by_the_floor_or_asks_for_the_network(string typed, DateTime floor,
        DateTime device, Engine.SystemLanguage language, string shown)
    {
        // The count of 3 would be reset if "jiasuchongzhi" paid, which makes a wrong payment
        // visible in the comparison at the end.
        using var kit = new BattleKit(pd => pd.SpeedLookAdNum = 3, now: floor, language: language);
        var pd = kit.Pd;
        // Back without any source answering: the device clock stands in above the floor.
        pd.isStandInTime = true;
        var known = GameClock.FromServiceZone(floor).Ticks;
        // The first value is the later of device clock and floor, so time never falls behind what
        // is known. In the fourth row the device says January 2027 and the floor of March is used.
        // This has to follow the kit's construction, which starts the game at the floor.
        TimeManager.Instance.SetTimeNow(Math.Max(GameClock.FromServiceZone(device).Ticks, known), known);
        var (diamonds, clothes, speed) = (pd.Diamond, pd.Get__allClothList().Count, pd.SpeedLookAdNum);

        Assert.Equal(shown, new GiftCodeScreen(kit).Enter(typed));
        Assert.Empty(pd.GetRedeemListGet());
        Assert.Equal((diamonds, clothes, speed), (pd.Diamond, pd.Get__allClothList().Count, pd.SpeedLookAdNum));
    }

    [Theory]
    [MemberData(nameof(DateBound))]
    public void A_date_bound_code_pays_only_inside_its_window(string typed, DateTime now, bool paid)
    {
        using var kit = Kit(now);
        var (diamonds, runes) = (kit.Pd.Diamond, kit.Pd.FuwenNum);
        var shown = new GiftCodeScreen(kit).Enter(typed);
        // A code outside its window must leave diamonds, runes and the used list as they were, so
        // that it is not spent by trying it at the wrong time.
        if (!paid)
        {
            Assert.Equal("兑换码过期", shown);
            Assert.Equal((diamonds, runes), (kit.Pd.Diamond, kit.Pd.FuwenNum));
            Assert.Empty(kit.Pd.GetRedeemListGet());
            return;
        }
        var rune = typed.StartsWith("tbfwn", StringComparison.Ordinal);
        Assert.Equal(rune ? "奖励领取成功30符文" : "奖励领取成功220钻石", shown);
        // The stored row is the start of the typed text, ten characters for the rune family and
        // nine for the diamond family: "tbfwn2612aZ" is kept as "tbfwn2612a". The 220 diamonds are
        // two shares.
        Assert.Equal([typed[..(rune ? 10 : 9)]], StoredUsed());
    }

    /// <summary>
    /// The event codes rely on the kit's default time lying off their days, since no time is passed
    /// here. "tbzs" alone has fewer characters than a row code, so cutting the row out of it must
    /// not fail.
    /// </summary>
    [Theory]
    [InlineData("tbzsXXXXXXX")]   // family word, but its first characters are no row
    [InlineData("tbzs")]          // shorter than a row code
    [InlineData("baoxiangcishu")] // old event codes off their day
    [InlineData("renwuchongzhi")]
    [InlineData("zuanshirenwu")]
    [InlineData("xinchunhongzhuang")]
    [InlineData("xunbaojishu")]
    [InlineData("fuwenlibao")]
    [InlineData("jiasuchongzhi")]
    [InlineData("zhuanshucailiao")]
    [InlineData("liujihongzhuang")]
    [InlineData("jishuxiufu")]
    [InlineData("qixifuwen")]
    [InlineData("jiasucishu")]    // needs two watched speed videos
    [InlineData("jinbixiufu")]    // the coins are sound
    [InlineData("cailiaoshuangbei")]
    public void A_code_whose_condition_fails_ends_silently_and_stays_unused(string code)
    {
        using var kit = Kit();
        var pd = kit.Pd;
        var before = (pd.Diamond, pd.FuwenNum, pd.StoreMin, Stones(pd), pd.Get__allClothList().Count);
        // Ending silently means that the input still shows the typed code. The empty request list
        // below shows that such a code is not passed on to the service either.
        Assert.Equal(code, new GiftCodeScreen(kit).Enter(code));
        Assert.Equal(before, (pd.Diamond, pd.FuwenNum, pd.StoreMin, Stones(pd), pd.Get__allClothList().Count));
        Assert.Empty(pd.GetRedeemListGet());
        Assert.Empty(kit.Http!.Requests);
    }

    [Fact]
    public void Broken_coins_are_repaired_once()
    {
        using var kit = Kit();
        // NaN stands for broken coins. With sound coins the same code ends silently and stays
        // unused, as the test above checks.
        kit.Pd.Coin = double.NaN;
        var screen = new GiftCodeScreen(kit);
        screen.Enter("jinbixiufu");
        Assert.Equal(0, kit.Pd.Coin);
        Assert.Equal(["jinbixiufu"], StoredUsed());
        Assert.Equal("兑换码已领取", screen.Enter("jinbixiufu"));
    }

    [Theory]
    [InlineData("hongzhuang", 0)]
    [InlineData("sanjihongzhuang", 3)]
    [InlineData("sanjihongzhuang2", 3)]
    public void A_red_item_code_adds_one_red_item_once(string code, double level)
    {
        using var kit = Kit(before: pd => pd.Level = 300);
        // This list is read again after the code is entered, so the test needs Get__allClothList
        // to return the live list and not a copy.
        var items = kit.Pd.Get__allClothList();
        var count = items.Count;
        var screen = new GiftCodeScreen(kit);
        screen.Enter(code);
        var item = Assert.Single(items.Skip(count));
        // Frame 5, isBest 2 and not in use are common to the three codes; only the level differs,
        // 0 for "hongzhuang" and 3 for the other two.
        Assert.Equal((5, 2, level, false), (item.frameId, item.isBest, item.lv, item.isUse));
        Assert.InRange(item.clothId, 0, 5);
        Assert.True(item.atkPercent > 0);
        Assert.Equal("兑换码已领取", screen.Enter(code));
        Assert.Equal(count + 1, items.Count);
    }

    /// <summary>
    /// On 22 January 2023 the code pays at 19:30 but not at 18:59 or at 20:00, so the end of the
    /// hour is exclusive.
    /// </summary>
    [Theory]
    [InlineData(19, 30, true)]
    [InlineData(20, 0, false)]
    [InlineData(18, 59, false)]
    public void The_new_year_red_item_comes_only_in_its_hour(int hour, int minute, bool paid)
    {
        using var kit = Kit(new DateTime(2023, 1, 22, hour, minute, 0));
        var count = kit.Pd.Get__allClothList().Count;
        new GiftCodeScreen(kit).Enter("xinchunhongzhuang");
        Assert.Equal(paid ? count + 1 : count, kit.Pd.Get__allClothList().Count);
        Assert.Equal(paid, kit.Pd.GetRedeemListGet().Contains("xinchunhongzhuang"));
    }

    [Fact]
    public void The_box_task_code_makes_up_the_missing_box_views_on_its_day()
    {
        using var kit = Kit(new DateTime(2023, 1, 26, 10, 0, 0), pd => pd.DiamondLookBoxNum = 13);
        // The same task object is read before and after, so the growth of 2 shows only if the code
        // changes it in place.
        var task = kit.Pd.GetTaskItemDataList()[6];
        var before = task.num;
        new GiftCodeScreen(kit).Enter("zuanshirenwu");
        Assert.Equal(before + 2, task.num);
        Assert.Equal(["zuanshirenwu"], StoredUsed());
    }

    [Theory]
    [InlineData("chongshengbuchang", PlayerDate.CHOGNSHENGBUCHANG)]
    [InlineData("chongshengbuchang2", PlayerDate.CHOGNSHENGBUCHANGNEW)]
    public void Rebirth_compensation_is_refused_once_its_marker_is_set(string code, string marker)
    {
        // Two kits, because the marker decides the outcome: the first sets it before the code is
        // entered, the second must start without it.
        using (var kit = Kit())
        {
            SecurePrefs.SetString(marker, marker);
            Assert.Equal("已经重生过", new GiftCodeScreen(kit).Enter(code));
            Assert.Empty(kit.Pd.GetRedeemListGet());
        }
        using (var kit = Kit())
        {
            var screen = new GiftCodeScreen(kit);
            Assert.Equal("已经领取重生奖励", screen.Enter(code));
            Assert.Equal([code], StoredUsed());
            // Only the success message is ruled out for the second try; which refusal appears is
            // left open.
            Assert.NotEqual("已经领取重生奖励", screen.Enter(code));
        }
    }

    /// <summary>
    /// Sets the name in two places, the profile and userName, so that both agree whichever one a
    /// code reads.
    /// </summary>
    private static void LogIn(string openid, string name)
    {
        PlayManager.Instance.SetTapProfile(new TapProfile(openid, name));
        PlayManager.Instance.userName = name;
    }

    /// <summary>
    /// The id is shown as the openid followed by "Savefile". The version check puts the system
    /// version in front of the name, "9" and "Ann" giving "9Ann", but shows the team name without
    /// it.
    /// </summary>
    [Theory]
    [InlineData("wodemingzi", "Ann", "Ann")]
    [InlineData("wodeid", "Ann", "a1b2c3Savefile")]
    [InlineData("jiaoyanid", "Ann", "id 错误")]
    [InlineData("xitongbanben", "Ann", "9Ann")]
    [InlineData("xitongbanben", RedeemCodeView.TeamName, RedeemCodeView.TeamName)]
    public void Check_codes_show_the_players_own_name_and_id_and_are_never_used_up(string code, string name, string shown)
    {
        using var kit = Kit();
        LogIn("a1b2c3", name);
        GetInfoInGame.Source = () => "9";
        var screen = new GiftCodeScreen(kit);
        Assert.Equal(shown, screen.Enter(code));
        // The second entry gives the same text, which a code recorded as used would not.
        Assert.Equal(shown, screen.Enter(code));
        Assert.Empty(kit.Pd.GetRedeemListGet());
    }

    /// <summary>
    /// No version source is set here, so the version part drops out and only the name is left,
    /// where the test above gets "9Ann".
    /// </summary>
    [Fact]
    public void The_version_check_code_works_where_no_system_version_exists()
    {
        using var kit = Kit();
        LogIn("a1b2c3", "Ann");
        Assert.Equal("Ann", new GiftCodeScreen(kit).Enter("xitongbanben"));
    }

    /// <summary>
    /// The date is the day on which this code is valid. For the team the count stays at 3 and the
    /// code is not recorded; for another player the count goes to 0 and the code is used up.
    /// </summary>
    [Theory]
    [InlineData(RedeemCodeView.TeamName, "a1b2c3Savefile", false)]
    [InlineData("Ann", "领取成功", true)]
    public void The_speed_reset_code_shows_the_team_its_own_id_and_pays_everyone_else(string name, string shown, bool paid)
    {
        using var kit = Kit(new DateTime(2023, 6, 3, 10, 0, 0), pd => pd.SpeedLookAdNum = 3);
        LogIn("a1b2c3", name);
        Assert.Equal(shown, new GiftCodeScreen(kit).Enter("jiasuchongzhi"));
        Assert.Equal(paid ? 0 : 3, kit.Pd.SpeedLookAdNum);
        Assert.Equal(paid, kit.Pd.GetRedeemListGet().Contains("jiasuchongzhi"));
    }

    [Fact]
    public void No_code_of_the_table_ever_shows_a_secret_setting()
    {
        using var kit = Kit(new DateTime(2023, 6, 3, 10, 0, 0));
        // The team's login and this date also reach the branch of "jiasuchongzhi" that shows an id
        // instead of paying.
        LogIn("a1b2c3", RedeemCodeView.TeamName);
        var settings = kit.Host.Context.Settings;
        // Settings without a value are dropped, because every shown text contains the empty string
        // and the check would fail for no reason.
        var secrets = new[] { "giftCodeClientId", "giftCodeNonceStr", "dataAssetKey", "exportFileKey", "secureStoreSecret", "adAppKey", "tapClientId" }
            .Select(k => settings.GetString(k, "")).Where(v => v.Length > 0).ToList();
        // If none of the settings had a value, the inner loop would have nothing to compare and
        // the test would pass without checking anything.
        Assert.NotEmpty(secrets);
        var screen = new GiftCodeScreen(kit);
        // Takes the codes from the loaded table itself, so a newly added row is covered without
        // changing this test.
        foreach (var row in DataManager.Instance.GetRedeemCodeNodeByCodeDic().Keys)
        {
            var shown = screen.Enter(row);
            foreach (var secret in secrets) Assert.DoesNotContain(secret, shown, StringComparison.Ordinal);
        }
    }
}
