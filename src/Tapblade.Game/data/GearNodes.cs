using System.Text.Json.Nodes;

namespace Tapblade.Game;

// Records of the weapon, level, stone, equipment, pet and rune tables. Field names are the tables'
// own member names; every listed member is required, even the ones no screen reads.

/// <summary>"weapon": one row per weapon, ids 0, 1, 2 … in buying order.</summary>
public sealed class WeaponNode : FSDataNodeBase
{
    public string name = "";
    public int icon;
    public double costbuy;
    public double attack;

    public override void parseJson(JsonObject jd)
    {
        name = ReadText(jd, "name");
        icon = ReadInt(jd, "icon");
        costbuy = ReadDouble(jd, "costbuy");
        attack = ReadDouble(jd, "attack");
    }
}

/// <summary>"level": bands of the player hit-point curve.</summary>
public sealed class LevelNode : FSDataNodeBase
{
    public int roleblood;
    public float rolerate;

    public override void parseJson(JsonObject jd)
    {
        roleblood = ReadInt(jd, "roleblood");
        rolerate = ReadFloat(jd, "rolerate");
    }
}

/// <summary>"equip": one row per material stone id (10001 …).</summary>
public sealed class EquipNode : FSDataNodeBase
{
    public int name;
    public int weaponId;
    public int icon;

    public override void parseJson(JsonObject jd)
    {
        name = ReadInt(jd, "name");
        weaponId = ReadInt(jd, "weaponId");
        icon = ReadInt(jd, "icon");
    }
}

/// <summary>"cloth": row s is equipment slot s and also quality s (0 white … 5 red).</summary>
public sealed class ClothNode : FSDataNodeBase
{
    public int clothName;
    public string clothStr = "";
    public int icon;
    public int white;
    public int green;
    public int blue;
    public int purple;
    public int orange;
    public int red;
    public int addAtkMin;
    public int addAtkMax;
    public int addCritMax;
    public int addCritMin;
    public int addCritAtkMax;
    public int addCritAtkMin;
    public int sale;

    public override void parseJson(JsonObject jd)
    {
        clothName = ReadInt(jd, "clothName");
        clothStr = ReadText(jd, "clothStr");
        icon = ReadInt(jd, "icon");
        white = ReadInt(jd, "white");
        green = ReadInt(jd, "green");
        blue = ReadInt(jd, "blue");
        purple = ReadInt(jd, "purple");
        orange = ReadInt(jd, "orange");
        red = ReadInt(jd, "red");
        addAtkMin = ReadInt(jd, "addAtkMin");
        addAtkMax = ReadInt(jd, "addAtkMax");
        addCritMax = ReadInt(jd, "addCritMax");
        addCritMin = ReadInt(jd, "addCritMin");
        addCritAtkMax = ReadInt(jd, "addCritAtkMax");
        addCritAtkMin = ReadInt(jd, "addCritAtkMin");
        sale = ReadInt(jd, "sale");
    }
}

/// <summary>"pet": the older pet table; loaded, read by no screen.</summary>
public sealed class PetNode : FSDataNodeBase
{
    public string name = "";
    public int lv;
    public int icon;
    public int costDiamond_GuYong;
    public int costDiamond_Up;
    public int costDiamond_UpAdd;
    public int attr1;
    public string attrStr1 = "";
    public int attrNext1;
    public int attr2;
    public string attrStr2 = "";
    public int attrNext2;

    public override void parseJson(JsonObject jd)
    {
        name = ReadText(jd, "name");
        lv = ReadInt(jd, "lv");
        icon = ReadInt(jd, "icon");
        costDiamond_GuYong = ReadInt(jd, "costDiamond_GuYong");
        costDiamond_Up = ReadInt(jd, "costDiamond_Up");
        costDiamond_UpAdd = ReadInt(jd, "costDiamond_UpAdd");
        attr1 = ReadInt(jd, "attr1");
        attrStr1 = ReadText(jd, "attrStr1");
        attrNext1 = ReadInt(jd, "attrNext1");
        attr2 = ReadInt(jd, "attr2");
        attrStr2 = ReadText(jd, "attrStr2");
        attrNext2 = ReadInt(jd, "attrNext2");
    }
}

/// <summary>"petnew": pet levels, keyed by level + 40 × tier.</summary>
public sealed class PetNewNode : FSDataNodeBase
{
    public string name = "";
    public int lv;
    public int icon;
    public double upatk;
    public double upcritatk;
    public double needdiamond;

    public override void parseJson(JsonObject jd)
    {
        name = ReadText(jd, "name");
        lv = ReadInt(jd, "lv");
        icon = ReadInt(jd, "icon");
        upatk = ReadDouble(jd, "upatk");
        upcritatk = ReadDouble(jd, "upcritatk");
        needdiamond = ReadDouble(jd, "needdiamond");
    }
}

/// <summary>"fuwen": runes (0 speed, 1 diamond treasure hunt, 2 treasure box, 4 speed jump).</summary>
public sealed class FuwenNode : FSDataNodeBase
{
    public string name = "";
    public int cost;
    public int maxlevel;

    public override void parseJson(JsonObject jd)
    {
        name = ReadText(jd, "name");
        cost = ReadInt(jd, "cost");
        maxlevel = ReadInt(jd, "maxlevel");
    }
}

/// <summary>"treasurename": treasure ranks, visited in table order.</summary>
public sealed class TreasureNameNode : FSDataNodeBase
{
    public string name = "";
    public int progress;
    public int lv;
    public int plus;
    public int progresslast;

    public override void parseJson(JsonObject jd)
    {
        name = ReadText(jd, "name");
        progress = ReadInt(jd, "progress");
        lv = ReadInt(jd, "lv");
        plus = ReadInt(jd, "plus");
        progresslast = ReadInt(jd, "progresslast");
    }
}
