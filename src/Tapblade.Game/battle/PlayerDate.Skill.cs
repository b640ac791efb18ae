/*
 * Keeps the five skills in two forms: plain arrays in _skills, which are what gets saved, and
 * protected copies that the skill screen reads through SkillOne to SkillFour. AddSkill loads or
 * creates the record and fills both forms, so it has to run before SkillUp can have an effect.
 * SkillUp changes the plain array first, pushes it into the protected copy and then saves. Skill
 * four also feeds the critical chance, which RefreshAtk takes from the plain array.
 */
using Tapblade.Engine;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>The five skills' levels and values ("SKILL"). Element 0 is the level, element 2 the cool-down.</summary>
    public sealed class Skill
    {
        /// <summary>
        /// Nullable because a loaded record may lack an array; AddSkill fills the gaps before
        /// anything is copied live.
        /// </summary>
        public float[]? skillOne { get; set; }
        public float[]? skillTwo { get; set; }
        public float[]? skillThree { get; set; }
        public float[]? skillFour { get; set; }
        public float[]? skillFive { get; set; }
    }

    /// <summary>
    /// Level 1 values; SkillUp and RecomputeCd derive higher levels from them.
    /// </summary>
    private float _skill1Num = 1;
    private float _skill1Cd = 15;
    private float _skillTwoNum = 5;
    private float _skillTwoCd = 40;
    private float _skillThreeNum = 0.3f;
    private float _skillThreeTime = 10;
    private float _skillThreeCd = 40;
    /// <summary>
    /// Also the starting critical chance, truncated, that AddPlayer gives a new player.
    /// </summary>
    private float _skillFourNum = 3;
    private float _skillFourTime = 8;
    private float _skillFourCd = 40;
    /// <summary>
    /// Price per current level: going from level 3 to 4 costs 300.
    /// </summary>
    private int _skill1Diamond = 100;
    private int _skill1Max = 30;
    private Skill _skills = new();
    private ProtectedFloatArray? _skillOne;
    private ProtectedFloatArray? _skillTwo;
    private ProtectedFloatArray? _skillThree;
    private ProtectedFloatArray? _skillFour;
    private ProtectedFloatArray? _skillFive;
    /// <summary>
    /// RefreshAtk multiplies this into the attack, so a change reaches ATK only at the next
    /// RefreshAtk.
    /// </summary>
    private ProtectedInt _showTwoAtk = 1;
    private ProtectedInt _showThreeCoin = 10;
    private ProtectedInt _showFourCrit = 10;

    public ProtectedFloatArray? SkillOne => _skillOne;
    public ProtectedFloatArray? SkillTwo => _skillTwo;
    public ProtectedFloatArray? SkillThree => _skillThree;
    public ProtectedFloatArray? SkillFour => _skillFour;
    public float SkillThreeTime => _skillThreeTime;
    public int SkillFourTime => (int)_skillFourTime;
    public int Skill1Diamond => _skill1Diamond;
    public int Skill1Max => _skill1Max;

    /// <summary>Attack factor of skill two: 1 normally, 2 while it is active.</summary>
    public int IsShowTwo { get => _showTwoAtk; set => _showTwoAtk = value; }
    /// <summary>Coin factor of skill three in tenths: 10 normally, 15 while it is active.</summary>
    public int IsShowThree { get => _showThreeCoin; set => _showThreeCoin = value; }
    public int IsShowFour { get => _showFourCrit; set => _showFourCrit = value; }

    public void SaveSkill() => WriteDoc(SKILL, _skills);

    private void AddSkill()
    {
        if (TryReadDoc(SKILL, out _skills))
        {
            // Only null arrays get defaults; an array that is present keeps its length and values.
            _skills.skillOne ??= [1, _skill1Num, _skill1Cd];
            _skills.skillTwo ??= [1, _skillTwoNum, _skillTwoCd, 0, _skillTwoCd];
            _skills.skillThree ??= [1, _skillThreeNum, _skillThreeCd];
            _skills.skillFour ??= [1, _skillFourNum, _skillFourCd];
            // Skill five has a level only, starting at 0.
            _skills.skillFive ??= [0];
            // Cool-downs of skills two to four follow their levels, whatever an older build stored.
            RecomputeCd(_skills.skillTwo, _skillTwoCd);
            RecomputeCd(_skills.skillThree, _skillThreeCd);
            RecomputeCd(_skills.skillFour, _skillFourCd);
            CopySkillsLive();
            SaveSkill();
            return;
        }

        _skills = new Skill
        {
            skillOne = [1, _skill1Num, _skill1Cd],
            skillTwo = [1, _skillTwoNum, _skillTwoCd, 0, _skillTwoCd],
            skillThree = [1, _skillThreeNum, _skillThreeCd],
            skillFour = [1, _skillFourNum, _skillFourCd],
            skillFive = [0],
        };
        CopySkillsLive();
        SaveSkill();
        SetMarker(CHOGNZHISKILLCD);
    }

    /// <summary>
    /// Raises skill <paramref name="index"/> (0 … 4 for skills one … five) by one level and applies
    /// that level's values; saves "SKILL".
    /// </summary>
    public void SkillUp(int index)
    {
        // Neither the level cap nor the price is checked here; SkillInfoView does both before
        // calling.
        var (stored, live) = index switch
        {
            0 => (_skills.skillOne, _skillOne),
            1 => (_skills.skillTwo, _skillTwo),
            2 => (_skills.skillThree, _skillThree),
            3 => (_skills.skillFour, _skillFour),
            4 => (_skills.skillFive, _skillFive),
            _ => (null, null),
        };
        // An index outside 0 … 4, or a call before AddSkill, changes nothing.
        if (stored == null || live == null || stored.Length == 0) return;
        var level = stored[0] + 1;
        // Whole division, so the value steps up at every fifth level: levels 1 to 4 give 0, 5
        // gives 1, 10 gives 2.
        var fifth = (int)level / 5;
        stored[0] = level;
        switch (index)
        {
            case 0:
                // At level 10 the value is 1 + 2 = 3 and the cool-down 15 - 0.2 * 9 = 13.2.
                stored[1] = _skill1Num + fifth;
                stored[2] = _skill1Cd - 0.2f * (level - 1);
                break;
            case 1:
                stored[1] = _skillTwoNum + fifth;
                stored[2] = _skillTwoCd - (level - 1);
                break;
            case 2:
                stored[1] = _skillThreeNum + 0.1f * fifth;
                stored[2] = _skillThreeCd - (level - 1);
                break;
            case 3:
                // Adds to the stored value instead of deriving it from the level: 3 at level 1, 5
                // at level 2.
                stored[1] += 2;
                stored[2] = _skillFourCd - (level - 1);
                break;
        }
        live.Set(stored);
        // Must follow the change to the stored array, since RefreshAtk reads its element 1 as the
        // critical bonus.
        if (index == 3) RefreshAtk();
        SaveSkill();
    }

    private static void RecomputeCd(float[] skill, float baseCd)
    {
        // Same formula as in SkillUp: a base of 40 gives 40 at level 1 and 31 at level 10. Skill
        // one is not passed here because its cool-down falls by 0.2 a level.
        if (skill.Length > 2) skill[2] = baseCd - (skill[0] - 1);
    }

    private void CopySkillsLive()
    {
        _skillOne = new ProtectedFloatArray(_skills.skillOne!);
        _skillTwo = new ProtectedFloatArray(_skills.skillTwo!);
        _skillThree = new ProtectedFloatArray(_skills.skillThree!);
        _skillFour = new ProtectedFloatArray(_skills.skillFour!);
        _skillFive = new ProtectedFloatArray(_skills.skillFive!);
    }
}
