/*
 * Keeps the rune levels and the speed-rune purchase flag twice: in a plain record stored under
 * FUWEN and in protected live fields behind the properties. AddFuwen fills both sides, from the
 * stored record or from a fresh one at level 1, and applies one-time conversions guarded by
 * markers. Afterwards the Up methods raise a level on both sides and save the record.
 */
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Runes ("FUWEN").</summary>
    public sealed class Fuwen
    {
        public bool buySpeedFuwen { get; set; }
        public double diamondXunbaoFuwenLevel { get; set; }
        public double fuwenBaoxianLevel { get; set; }
        public int fuwenSpeedJumpLevel { get; set; }
    }

    private Fuwen _fuwen = new();
    private ProtectedBool _buySpeedFuwen;
    private ProtectedDouble _diamondXunbaoFuwenLevel = 1;
    private ProtectedDouble _fuwenBaoxianLevel = 1;
    private ProtectedInt _fuwenSpeedJumpLevel = 1;

    public bool BuySpeedFuwen
    {
        get => _buySpeedFuwen;
        // Updates live value and record but writes nothing; the change is stored by the next
        // SaveFuwen.
        set { _buySpeedFuwen = value; _fuwen.buySpeedFuwen = value; }
    }

    /// <summary>
    /// The level setters change only the live value, so SaveFuwen alone would still store the
    /// record's old level.
    /// </summary>
    public double DiamondXunbaoFuwenLevel { get => _diamondXunbaoFuwenLevel; set => _diamondXunbaoFuwenLevel = value; }
    public double FuwenBaoxianLevel { get => _fuwenBaoxianLevel; set => _fuwenBaoxianLevel = value; }
    public int FuwenSpeedJumpLevel { get => _fuwenSpeedJumpLevel; set => _fuwenSpeedJumpLevel = value; }

    public void UpDiamondXunbaoFuwen()
    {
        // Counts from the live level, then copies the result back, so both sides agree before the
        // save.
        _fuwen.diamondXunbaoFuwenLevel = DiamondXunbaoFuwenLevel + 1;
        DiamondXunbaoFuwenLevel = _fuwen.diamondXunbaoFuwenLevel;
        SaveFuwen();
    }

    public void UpFuwenBaoxianFuwen()
    {
        _fuwen.fuwenBaoxianLevel = FuwenBaoxianLevel + 1;
        FuwenBaoxianLevel = _fuwen.fuwenBaoxianLevel;
        SaveFuwen();
    }

    public void UpFuwenSpeedJumpFuwen()
    {
        _fuwen.fuwenSpeedJumpLevel = FuwenSpeedJumpLevel + 1;
        FuwenSpeedJumpLevel = _fuwen.fuwenSpeedJumpLevel;
        SaveFuwen();
    }

    public void SaveFuwen()
    {
        WriteDoc(FUWEN, _fuwen);
    }

    /// <summary>
    /// The rebirth record must be loaded first, because the payback below adds to FuwenNum, whose
    /// setter saves that record.
    /// </summary>
    private void AddFuwen()
    {
        if (TryReadDoc(FUWEN, out _fuwen))
        {
            _buySpeedFuwen = _fuwen.buySpeedFuwen;
            // Level 0 is raised to 1 before the live copy, so the payback never multiplies by -1.
            if (_fuwen.diamondXunbaoFuwenLevel == 0) _fuwen.diamondXunbaoFuwenLevel = 1;
            if (_fuwen.fuwenBaoxianLevel == 0) _fuwen.fuwenBaoxianLevel = 1;
            if (_fuwen.fuwenSpeedJumpLevel == 0) _fuwen.fuwenSpeedJumpLevel = 1;
            CopyFuwenLevelsLive();

            // Runs once per marker: level 4 pays 50 * 3 = 150 points, level 1 pays nothing.
            if (!SecurePrefs.HasKey(FUWENCHONGZHIFUWEN))
            {
                // The speed-jump rune was re-balanced: its levels are paid back in rune points.
                FuwenNum += 50 * (_fuwen.fuwenSpeedJumpLevel - 1);
                _fuwen.fuwenSpeedJumpLevel = 1;
                _fuwenSpeedJumpLevel = 1;
                SaveChongSheng();
                SecurePrefs.SetString(FUWENCHONGZHIFUWEN, FUWENCHONGZHIFUWEN);
                SaveFuwen();
            }
            if (!SecurePrefs.HasKey(NEWNNEWCHOGNZHITIAOGUANFUWE))
            {
                SaveChongSheng();
                SecurePrefs.SetString(NEWNNEWCHOGNZHITIAOGUANFUWE, NEWNNEWCHOGNZHITIAOGUANFUWE);
                SaveFuwen();
            }
            return;
        }

        _fuwen = new Fuwen { buySpeedFuwen = false, diamondXunbaoFuwenLevel = 1, fuwenBaoxianLevel = 1, fuwenSpeedJumpLevel = 1 };
        _buySpeedFuwen = false;
        CopyFuwenLevelsLive();
        WriteDoc(FUWEN, _fuwen);
        // A new record has nothing to convert. Without these markers, the next load would reset a
        // speed-jump level raised since.
        foreach (var marker in new[] { GUANKAFUWENCHOGNZHI, NEWNNEWCHOGNZHITIAOGUANFUWE, FUWENCHONGZHIFUWEN })
        {
            if (SecurePrefs.HasKey(marker)) continue;
            SecurePrefs.SetString(marker, marker);
        }
        if (!_chongZhiCodeDic.ContainsKey(IOSCHONGZHIFUWEN)) SetChongZhiGongNengDic(IOSCHONGZHIFUWEN);
    }

    /// <summary>
    /// Leaves out the purchase flag, which AddFuwen sets itself.
    /// </summary>
    private void CopyFuwenLevelsLive()
    {
        _diamondXunbaoFuwenLevel = _fuwen.diamondXunbaoFuwenLevel;
        _fuwenBaoxianLevel = _fuwen.fuwenBaoxianLevel;
        _fuwenSpeedJumpLevel = _fuwen.fuwenSpeedJumpLevel;
    }
}
