/*
 * Pins the JSON text of the saved records: member names and order, the form of numbers, and what
 * reading tolerates. Shapes supplies default instances with their expected names, which the theory
 * compares with what PlayerDate.JsonOptions writes. The facts go through PlayerDate.ToJson and
 * TryParse, the second of which reports unusable text by returning false.
 */
using System.Text.Json;

namespace Tapblade.Game.Tests.State;

/// <summary>The member names and their order are the stored format: other builds read these documents.</summary>
public class StoredShapeTests
{
    /// <summary>
    /// A row pairs a default-constructed record with its member names, parted by single spaces.
    /// Adding, renaming or moving a member of a record breaks its row here, a sign that the stored
    /// format has changed.
    /// </summary>
    public static TheoryData<object, string> Shapes => new()
    {
        { new PlayerDate.Player(), "coinNum coinTimes diamond atk crit critAtk monsterBlood monsterMaxBlood getCoinNum level levelSmall levelMax chongNum" },
        { new PlayerDate.Weapon(), "weaponNum level costCoin star strong casting weaponUpPlus weaponUpPlusChonsSheng weaponInfoList" },
        { new PlayerDate.WeaponInfo(), "weaponId level attack attackAll costCoin star strong casting Strength Power weaponUpPlus isUnlock" },
        { new PlayerDate.Pet(), "petNum level levelUp costDiamond arr1 arr2" },
        { new PlayerDate.Bag(), "bagNum level bagItems" },
        { new PlayerDate.BagItem(), "id num" },
        { new PlayerDate.Skill(), "skillOne skillTwo skillThree skillFour skillFive" },
        { new PlayerDate.Box(), "boxDayNow boxDayNext diamondBoxNum diamondBoxAddNum diamondLookBoxNum speedLookAdNum treasureBoxNum treasureLookBoxNum lookAdTime doubleSpeedPlayTime lookAdTimeTicks storeMin isSpeedSuccess getAd" },
        { new PlayerDate.Sign(), "signIsGet signDayNum signDayNow signDayNext" },
        { new PlayerDate.Cloth(), "clothNum clothItems clothUseItemDics" },
        { new PlayerDate.ClothItem(), "id isUse clothId frameId atkPercent critPercent critAtkPercent isBest lv" },
        { new PlayerDate.AutoSolveCloth(), "autoSolveDic" },
        { new PlayerDate.Task(), "taskIsGet taskDayNow taskDayNext taskItemDatas" },
        { new PlayerDate.TaskItemData(), "num isReceive" },
        { new PlayerDate.Setting(), "musicValue audioValue kuanggaoValue" },
        { new PlayerDate.Language(), "selectLanguage" },
        { new PlayerDate.Redeem(), "redeemGet" },
        { new PlayerDate.RedeemIosReward(), "codeDatas" },
        { new PlayerDate.ChongSheng(), "isStoneDouble linkAgeId guangkaUseNum guangkaNum chongShengNum chongShengAddOfflineNum chongShengFirst fuwenNum" },
        { new PlayerDate.TimeOffline(), "timeOfflineStr clothItemsList" },
        { new PlayerDate.Fuwen(), "buySpeedFuwen diamondXunbaoFuwenLevel fuwenBaoxianLevel fuwenSpeedJumpLevel" },
        { new PlayerDate.LevelReward(), "levelDatas" },
        { new PlayerDate.NewReward(), "levelDatas" },
        { new PlayerDate.TimeReward(), "timeDatas isGetTimeReward timeRewardDayNow timeRewardDayNext" },
        { new PlayerDate.TipShow(), "tipShowDatas" },
        { new PlayerDate.ChongZhiGongNeng(), "chongZhiCode" },
        { new PlayerDate.CloudSave(), "saveTime" },
        { new PlayerDate.CloudSaveLocal(), "cloudSaveDayNow cloudSaveDayNext cloudSaveTimes" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Record_members_are_written_by_name_in_declaration_order(object record, string members)
    {
        // The records hold only defaults, so this also proves that null and zero members are
        // written and not skipped. EnumerateObject yields names in text order, so a swapped pair
        // fails as surely as a missing name.
        var json = JsonSerializer.Serialize(record, record.GetType(), PlayerDate.JsonOptions);
        var names = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(members, string.Join(' ', names));
    }

    [Fact]
    public void Numbers_are_written_in_shortest_exact_form_and_int_keys_as_names()
    {
        var skill = new PlayerDate.Skill { skillOne = [0.3f, 9.2f, 1e-7f] };
        // Floats keep their own shortest form: 0.3f is written as 0.3, not as the longer number it
        // becomes when widened to double.
        Assert.StartsWith("""{"skillOne":[0.3,9.2,1E-07]""", PlayerDate.ToJson(skill));
        // The sum 0.1 + 0.2 needs 17 digits to read back as the same double. Above 2^53 doubles
        // lie 2 apart, so the literal ending in 567 is already 568 when it is stored in atk.
        var player = new PlayerDate.Player { coinNum = 0.1 + 0.2, diamond = 1e300, atk = 12345678901234567 };
        var text = PlayerDate.ToJson(player);
        Assert.StartsWith("""{"coinNum":0.30000000000000004,"coinTimes":0,"diamond":1E+300,"atk":12345678901234568""", text);
        Assert.True(PlayerDate.TryParse(text, out PlayerDate.Player back));
        Assert.Equal(0.1 + 0.2, back.coinNum);
        Assert.Equal(1e300, back.diamond);
        // JSON member names are strings, so the int key 12 becomes "12".
        var tips = new PlayerDate.TipShow { tipShowDatas = new() { [12] = true } };
        Assert.Equal("""{"tipShowDatas":{"12":true}}""", PlayerDate.ToJson(tips));
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_defaults()
    {
        Assert.True(PlayerDate.TryParse("""{"signDayNum":4,"extra":[1,{"a":2}]}""", out PlayerDate.Sign sign));
        Assert.Equal(4, sign.signDayNum);
        Assert.Null(sign.signDayNow);
        // The text null is valid JSON but holds no record, so TryParse returns false and does not
        // pass a null on as success.
        Assert.False(PlayerDate.TryParse("null", out PlayerDate.Sign _));
        // One member of the wrong type refuses the whole record; it does not fall back to that
        // member's default.
        Assert.False(PlayerDate.TryParse("""{"signDayNum":"four"}""", out PlayerDate.Sign _));
    }
}
