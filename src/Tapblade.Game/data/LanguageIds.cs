namespace Tapblade.Game;

/// <summary>A row of the text table that the game code shows, with the template variables it fills in.</summary>
public sealed record LanguageUse(int Id, params string[] Variables);

/// <summary>
/// Every row of the text table that code asks for by number, in one place, so that a check can
/// hold the table against the code. Rows named by other tables (sign-in days, tasks, slots,
/// reward texts) are checked through those tables instead.
/// </summary>
public static class LanguageIds
{
    /// <summary>The variables every level, newcomer and timed reward text may use.</summary>
    public static readonly IReadOnlyList<string> RewardVariables = ["num", "numEquip", "numStoremin", "numFuwen"];

    /// <summary>The variables of a code-reward list row's own template.</summary>
    public static readonly IReadOnlyList<string> CodeRewardVariables =
        ["diamond", "numEquip", "numStoremin", "numFuwen", "stone", "diamondfuwen"];

    // Messages of the desktop game: keys, refusals that say why, locks, the boss, gains and tooltips.
    public const int KeysTitle = 1600, KeysList = 1601, NeedCoin = 1602, NeedDiamond = 1603, NeedStone = 1604;
    public const int StepMax = 1605, MaxLocked = 1606, LockStage = 1607, LockClosed = 1608;
    public const int LockRank = 1660, LockTomorrow = 1661, LockInDays = 1662, LockReachStage = 1663;
    public const int BossMark = 1609, BossTime = 1610, BossDown = 1611, BossTimeout = 1612, AtkGain = 1613;
    public const int QuitAsk = 1614, QuitButton = 1615, BackButton = 1616, MuteInBackground = 1617;
    public const int NeedRune = 1624;
    public const int GotRune = 1620, GotTreasure = 1621, GotEquip = 1622, GotClaimed = 1623;
    public const int TipCoin = 1630, TipDiamond = 1631, TipAtk = 1632, TipStone = 1633, TipWeapon = 1634;

    public static readonly IReadOnlyList<LanguageUse> Used =
    [
        // Language names (read column by column by the language screen).
        new(0),
        // Battle screen buttons, tabs and hints.
        new(1), new(3), new(5), new(6), new(7), new(8), new(9), new(10), new(11), new(12), new(13), new(14),
        new(15, "level"), new(16), new(18), new(19), new(20), new(154), new(155),
        // Sign-in, tasks and shared button captions.
        new(21), new(36), new(37), new(38), new(39, "num", "all"), new(41), new(58), new(59),
        // Equipment screen and automatic dismantling.
        new(42), new(43), new(44, "num"), new(45), new(57), new(84), new(85),
        new(86), new(87), new(88), new(89), new(90), new(91), new(92), new(93), new(94),
        new(101, "num", "numPlus"), new(102, "num", "numPlus"), new(103, "num", "numPlus"),
        new(104), new(105), new(106), new(107),
        // Timed, level and newcomer rewards.
        new(75), new(108), new(110, "num"), new(111),
        // Double speed.
        new(77), new(78), new(79), new(80, "num"), new(81), new(82), new(83),
        // Diamond treasure hunt and language screen.
        new(120), new(121), new(122), new(123), new(124),
        // Runes.
        new(125, "num"), new(126), new(127), new(128), new(129), new(130, "num"), new(131, "num"),
        new(132), new(133), new(134), new(135), new(136), new(137), new(138), new(139),
        // Rebirth.
        new(140), new(141, "num", "maxNum"), new(142), new(144), new(145), new(146),
        // Skills.
        new(148, "num"), new(149, "num", "cd"), new(150, "num", "cd"), new(151, "num", "cd"),
        new(152, "num", "cd", "time"), new(153),
        // Pets: hire, names (197 … 208), level texts, advance, bonus kinds (215 … 218).
        new(195), new(197), new(198), new(199), new(200), new(201), new(202), new(203), new(204), new(205),
        new(206), new(207), new(208), new(209), new(210, "num"), new(211, "num"), new(212), new(213), new(214),
        new(215, "num"), new(216, "num"), new(217, "num"), new(218, "num"),
        // Stone words of the bag (1100 strengthen, 1101 star, 1102 casting).
        new(1100), new(1101), new(1102),
        new(KeysTitle), new(KeysList), new(NeedCoin, "need", "have"), new(NeedDiamond, "need", "have"),
        new(NeedStone, "stone", "need", "have"), new(StepMax), new(MaxLocked), new(LockStage, "num"), new(LockClosed),
        new(LockRank, "num"), new(LockTomorrow), new(LockInDays, "num"), new(LockReachStage, "num"),
        new(BossMark), new(BossTime), new(BossDown), new(BossTimeout), new(AtkGain, "num"),
        new(QuitAsk), new(QuitButton), new(BackButton), new(MuteInBackground),
        new(GotRune, "num"), new(GotTreasure, "num"), new(GotEquip, "num"), new(GotClaimed), new(NeedRune, "need", "have"),
        new(TipCoin), new(TipDiamond), new(TipAtk), new(TipStone, "stone"), new(TipWeapon, "name"),
        // Weapon names: 1000 + weapon id, one per weapon row.
        .. Enumerable.Range(1000, 47).Select(id => new LanguageUse(id)),
    ];
}
