namespace Tapblade.Game;

/// <summary>
/// Every picture and sound the game loads, by resource path (no extension). Screens build their
/// paths here so one list says what the assets folder must hold.
/// </summary>
public static class ResourcePaths
{
    public const int BackgroundCount = 7;
    public const int MonsterCount = 37;
    public const int WeaponIconCount = 47;
    public const int PetIconCount = 12;
    public const int SkillCount = 4;
    public const int ClothSlotCount = 6;
    public const int ClothQualityCount = 6;

    /// <summary>Bag ids of the weapon stones: 10001 + 3w strength, 10002 + 3w star, 10003 + 3w casting.</summary>
    public const int FirstStoneId = 10001;
    public const int LastStoneId = 10141;

    /// <summary>The weapon screen's three generic stone icons.</summary>
    public const int StarStoneIcon = 0, StrongStoneIcon = 1, CastingStoneIcon = 2;

    public const string Diamond = "diamond";
    public const string ShopIcon = "Shop_icon";
    public const string Coin = "Coin2";

    /// <summary>Frame lists (JSON) of the two movie clips of the battle screen.</summary>
    public const string HeroAttackClip = "Image/Hero/attack";
    public const string LightningClip = "Image/Effect/lightning";

    public const string BattleMusic = "Casual Game Music 09";
    public const string HitSound = "player_attak1";
    public const string CoinSound = "coin";
    public const string LightningSound = "lighting_effect";
    public const string RewardSound = "reward";
    public const string UpgradeSound = "weapon_up";

    /// <summary>Battle background n = 1 … 7.</summary>
    public static string Background(int n) => "Image/BackGround/BG0" + n;

    /// <summary>Monster picture n = 1 … 37.</summary>
    public static string MonsterImg(int n) => "Image/MonsterImg/" + n;

    /// <summary>Weapon icon by catalogue position 0 … 46.</summary>
    public static string WeaponIcon(int index) => "Image/WeaponIcon/" + index;

    /// <summary>Pet icon by list row 0 … 11.</summary>
    public static string PetIcon(int row) => "Image/PetIcon/" + row;

    /// <summary>Skill icon k = 1 … 4.</summary>
    public static string SkillIcon(int k) => "Image/Skill/skill" + k;

    /// <summary>A goods icon by name ("diamond", "Shop_icon", "Coin2").</summary>
    public static string GoodIcon(string name) => "Image/GoodIcon/" + name;

    /// <summary>The goods icon of a reward kind: 0 diamonds, 1 bag materials, 2 coins.</summary>
    public static string GoodIconOfType(int type) => GoodIcon(type switch { 0 => Diamond, 1 => ShopIcon, _ => Coin });

    /// <summary>A material-stone icon: 0 … 2 (generic) or a stone's bag id 10001 … 10141.</summary>
    public static string BagWeaponStore(int icon) => "Image/BagWeaponStore/" + icon;

    /// <summary>Equipment picture by slot 0 … 5 (head, armour, boots, belt, gloves, necklace).</summary>
    public static string Cloth(int clothId) => "Image/Cloth/" + clothId;

    /// <summary>Quality frame 0 … 5 (white, green, blue, purple, orange, red).</summary>
    public static string ClothFrame(int frameId) => "Image/Cloth/ClothFrame/" + frameId;

    public static string Music(string name) => "Sound/Music/" + name;
    public static string Audio(string name) => "Sound/Audio/" + name;

    /// <summary>Every single picture the screens name (clip frames come from their frame lists).</summary>
    public static IEnumerable<string> AllPictures()
    {
        for (var n = 1; n <= BackgroundCount; n++) yield return Background(n);
        for (var n = 1; n <= MonsterCount; n++) yield return MonsterImg(n);
        for (var i = 0; i < WeaponIconCount; i++) yield return WeaponIcon(i);
        for (var i = 0; i < PetIconCount; i++) yield return PetIcon(i);
        for (var k = 1; k <= SkillCount; k++) yield return SkillIcon(k);
        foreach (var g in new[] { Diamond, ShopIcon, Coin }) yield return GoodIcon(g);
        foreach (var s in new[] { StarStoneIcon, StrongStoneIcon, CastingStoneIcon }) yield return BagWeaponStore(s);
        for (var id = FirstStoneId; id <= LastStoneId; id++) yield return BagWeaponStore(id);
        for (var i = 0; i < ClothSlotCount; i++) yield return Cloth(i);
        for (var q = 0; q < ClothQualityCount; q++) yield return ClothFrame(q);
    }

    public static IEnumerable<string> AllSounds() =>
        new[] { Music(BattleMusic) }.Concat(new[] { HitSound, CoinSound, LightningSound, RewardSound, UpgradeSound }.Select(Audio));
}
