namespace Tapblade.Game;

/// <summary>
/// The fixed code texts that the gift-code and double-materials screens map onto rows of the
/// "redeemcode" table. Each text here has its row in that table (a check holds them together).
/// </summary>
public static class RedeemCodeMarkers
{
    /// <summary>The reserved row (type 80) behind the double-materials screen.</summary>
    public const string DoubleMaterialsCode = "cailiaoshuangbei";

    /// <summary>Diamond family D1 … D7: a typed text containing one maps onto its row (type 80).</summary>
    public static readonly IReadOnlyList<string> DiamondFamily =
        ["zuanshi1", "zuanshi2", "zuanshi3", "zuanshi4", "zuanshi5", "zuanshi6", "zuanshi7"];

    /// <summary>Rune family R1 … R11 (rows of type 81).</summary>
    public static readonly IReadOnlyList<string> RuneFamily =
        ["fuwen01", "fuwen02", "fuwen03", "fuwen04", "fuwen05", "fuwen06", "fuwen07", "fuwen08", "fuwen09", "fuwen10", "fuwen11"];

    /// <summary>The order in which the markers are looked for; the first one found decides.</summary>
    public static readonly IReadOnlyList<string> SearchOrder =
    [
        DiamondFamily[0], DiamondFamily[1], DiamondFamily[2], RuneFamily[0], RuneFamily[1], RuneFamily[2],
        DiamondFamily[3], DiamondFamily[4], DiamondFamily[5], RuneFamily[3], RuneFamily[4], RuneFamily[5],
        RuneFamily[6], RuneFamily[7], DiamondFamily[6], RuneFamily[8], RuneFamily[9], RuneFamily[10],
    ];

    /// <summary>Date-bound diamond codes contain this word; their row code is the typed text's first 9 characters.</summary>
    public const string DiamondFamilyWord = "tbzs";
    public const int DiamondFamilyCodeLength = 9;

    /// <summary>Date-bound rune codes contain this word; their row code is the first 10 characters.</summary>
    public const string RuneFamilyWord = "tbfwn";
    public const int RuneFamilyCodeLength = 10;
}
