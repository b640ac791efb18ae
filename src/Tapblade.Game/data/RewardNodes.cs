using System.Text.Json.Nodes;

namespace Tapblade.Game;

// Records of the sign-in, task, reward, gift-code, text and account tables.

/// <summary>"sign": one row per sign-in day, ids 0 … 6.</summary>
public sealed class SignNode : FSDataNodeBase
{
    public int dayid;
    public int dayStrId;
    /// <summary>0 diamonds, 1 weapon materials, 2 coins.</summary>
    public int type;
    public int dayNum;
    public int fuwenNum;
    public string one = "";
    public string two = "";

    public override void parseJson(JsonObject jd)
    {
        dayid = ReadInt(jd, "dayid");
        dayStrId = ReadInt(jd, "dayStrId");
        type = ReadInt(jd, "type");
        dayNum = ReadInt(jd, "dayNum");
        fuwenNum = ReadInt(jd, "fuwenNum");
        one = ReadText(jd, "one");
        two = ReadText(jd, "two");
    }
}

/// <summary>"task": one row per daily task, ids 0 … 8.</summary>
public sealed class TaskNode : FSDataNodeBase
{
    public int show;
    public int reward;
    public int num;

    public override void parseJson(JsonObject jd)
    {
        show = ReadInt(jd, "show");
        reward = ReadInt(jd, "reward");
        num = ReadInt(jd, "num");
    }
}

/// <summary>"redeemcode": built-in gift codes.</summary>
public sealed class RedeemCodeNode : FSDataNodeBase
{
    public string code = "";
    public int reward;
    public int type;
    /// <summary>0: active; anything else: refused as expired.</summary>
    public int hasTime;
    public int num;
    public int year;
    public int month;
    public int day;
    public int yearlast;
    public int monthlast;
    public int daylast;

    public override void parseJson(JsonObject jd)
    {
        code = ReadText(jd, "code");
        reward = ReadInt(jd, "reward");
        type = ReadInt(jd, "type");
        hasTime = ReadInt(jd, "hasTime");
        num = ReadInt(jd, "num");
        year = ReadInt(jd, "year");
        month = ReadInt(jd, "month");
        day = ReadInt(jd, "day");
        yearlast = ReadInt(jd, "yearlast");
        monthlast = ReadInt(jd, "monthlast");
        daylast = ReadInt(jd, "daylast");
    }
}

/// <summary>Level rewards and newcomer rewards share this row format.</summary>
public abstract class LevelRewardNodeBase : FSDataNodeBase
{
    public double level;
    public int rewardStr;
    public double diamond;
    public int equip;
    public int storemin;
    public int baoxianfuwen;

    public override void parseJson(JsonObject jd)
    {
        level = ReadDouble(jd, "level");
        rewardStr = ReadInt(jd, "rewardStr");
        diamond = ReadDouble(jd, "diamond");
        equip = ReadInt(jd, "equip");
        storemin = ReadInt(jd, "storemin");
        baoxianfuwen = ReadInt(jd, "baoxianfuwen");
    }
}

/// <summary>"levelreward": one-time rewards for reaching a level.</summary>
public sealed class LevelRewardNode : LevelRewardNodeBase
{
}

/// <summary>"newreward": newcomer rewards.</summary>
public sealed class NewRewardNode : LevelRewardNodeBase
{
}

/// <summary>"timereward": rewards collectable within a date window.</summary>
public sealed class TimeRewardNode : FSDataNodeBase
{
    public int level;
    public int rewardStr;
    public double diamond;
    public int equip;
    public int storemin;
    public int baoxianfuwen;
    public int year;
    public int month;
    public int day;
    public int yearlast;
    public int monthlast;
    public int daylast;

    public override void parseJson(JsonObject jd)
    {
        level = ReadInt(jd, "level");
        rewardStr = ReadInt(jd, "rewardStr");
        diamond = ReadDouble(jd, "diamond");
        equip = ReadInt(jd, "equip");
        storemin = ReadInt(jd, "storemin");
        baoxianfuwen = ReadInt(jd, "baoxianfuwen");
        year = ReadInt(jd, "year");
        month = ReadInt(jd, "month");
        day = ReadInt(jd, "day");
        yearlast = ReadInt(jd, "yearlast");
        monthlast = ReadInt(jd, "monthlast");
        daylast = ReadInt(jd, "daylast");
    }
}

/// <summary>"redeemiosreward": rows of the code-reward list, ids 0, 1, 2 … in list order.</summary>
public sealed class RedeemCodeIosNode : FSDataNodeBase
{
    public string code = "";
    /// <summary>A template with the variables diamond, numEquip, numStoremin, numFuwen, stone, diamondfuwen.</summary>
    public string rewardStr = "";
    public double diamond;
    public int equip;
    public int storemin;
    public int baoxianfuwen;
    public int stone;
    public double diamondfuwen;

    public override void parseJson(JsonObject jd)
    {
        code = ReadText(jd, "code");
        rewardStr = ReadText(jd, "rewardStr");
        diamond = ReadDouble(jd, "diamond");
        equip = ReadInt(jd, "equip");
        storemin = ReadInt(jd, "storemin");
        baoxianfuwen = ReadInt(jd, "baoxianfuwen");
        stone = ReadInt(jd, "stone");
        diamondfuwen = ReadDouble(jd, "diamondfuwen");
    }
}

/// <summary>"language": one row per UI text, in the three languages of the game.</summary>
public sealed class LanguageNode : FSDataNodeBase
{
    public string idstr = "";
    public string simchinese = "";
    public string trachinese = "";
    public string english = "";

    public override void parseJson(JsonObject jd)
    {
        idstr = ReadText(jd, "idstr");
        simchinese = ReadText(jd, "simchinese");
        trachinese = ReadText(jd, "trachinese");
        english = ReadText(jd, "english");
    }

    /// <summary>0 simplified Chinese, 1 traditional Chinese, 2 English; anything else gives "".</summary>
    public string GetLanguage(int selectIndex) => selectIndex switch
    {
        0 => simchinese,
        1 => trachinese,
        2 => english,
        _ => "",
    };
}

/// <summary>"cloudid": accounts that may watch rewarded videos on older systems.</summary>
public sealed class CloudIdNode : FSDataNodeBase
{
    public string cloudid = "";
    public int reward;
    public int type;
    public int hasTime;
    public int num;

    public override void parseJson(JsonObject jd)
    {
        cloudid = ReadText(jd, "cloudid");
        reward = ReadInt(jd, "reward");
        type = ReadInt(jd, "type");
        hasTime = ReadInt(jd, "hasTime");
        num = ReadInt(jd, "num");
    }
}
