using System.Globalization;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// What the battle screen tells the player beyond numbers: which buttons are still locked and
/// from which stage, the boss with its time bar and a banner when it falls or the time runs out,
/// and what the icons mean when the pointer rests on them.
/// </summary>
public sealed partial class Main
{
    public const float BannerSeconds = 1.6f;
    /// <summary>A banner with advice stays long enough to be read.</summary>
    public const float AdviceBannerSeconds = 4f;
    private const float BannerHeight = 96, AdviceBannerHeight = 156;

    private GComponent? _bossMark;
    private GComponent? _bossBanner;
    private GObject? _timeBg, _timeFill;
    private GTextField? _timeLabel;
    private float _timeFillWidth;
    private readonly List<(GButton Button, double Stage)> _locks = new();

    /// <summary>The boss marker and the boss banner (for tests and screenshots).</summary>
    internal GComponent? BossMark => _bossMark;
    internal GComponent? BossBanner => _bossBanner;
    internal GObject? BossTimeFill => _timeFill;

    private void InitSignals()
    {
        _bossMark = _mainView.GetChild("bossMark") as GComponent;
        _bossBanner = _mainView.GetChild("bossBanner") as GComponent;
        _timeBg = _monsterProgressBar.GetChild("timeBg");
        _timeFill = _monsterProgressBar.GetChild("timeFill");
        _timeLabel = _monsterProgressBar.GetChild("timeLabel") as GTextField;
        _timeFillWidth = _timeFill?.Width ?? 0;
        if (_bossBanner != null) _bossBanner.Visible = false;

        _locks.Clear();
        _locks.Add((_guangBtn, 30));
        _locks.Add((_chongBtn, 260));
        _locks.Add((_fuwenBtn, 260));
        _locks.Add((_levelRewardBtn, 50));
        if (!GameStartManager.Instance._isIosSdk) _locks.Add((_shopbtn, double.PositiveInfinity));
        UpdateBossLook();
        UpdateLocks();
    }

    /// <summary>Every frame after the boss countdown: the marker and the time bar follow it.</summary>
    private void UpdateBossLook()
    {
        var boss = isBoss;
        if (_bossMark != null) _bossMark.Visible = boss;
        foreach (var o in new[] { _timeBg, _timeFill, _timeLabel })
            if (o != null) o.Visible = boss;
        if (boss && _timeFill != null)
        {
            var share = Math.Clamp(_bossTime / _bossStaticTime, 0f, 1f);
            _timeFill.Width = MathF.Max(_timeFill.Height, _timeFillWidth * share);
            _timeFill.Visible = share > 0;
        }
    }

    /// <summary>
    /// A short banner over the fight that fades out by itself; with <paramref name="advice"/> it
    /// grows a second line and stays longer.
    /// </summary>
    private void ShowBanner(int row, string? advice = null)
    {
        if (_bossBanner == null) return;
        // A fallen boss's banner belongs to its stage: the next stage's first hit takes it away.
        _bannerEndsAtNextHit = row == LanguageIds.BossDown;
        GTween.Kill(_bossBanner);
        _bossBanner.GetChild<GTextField>("text").Text = Texts.Lang(row);
        var hasAdvice = !string.IsNullOrEmpty(advice);
        if (_bossBanner.GetChild("hint") is GTextField hint)
        {
            hint.Text = advice ?? "";
            hint.Visible = hasAdvice;
        }
        if (_bossBanner.GetChild("bg") is { } bg) bg.Height = hasAdvice ? AdviceBannerHeight : BannerHeight;
        _bossBanner.Visible = true;
        _bossBanner.Alpha = 1;
        // Above the hit numbers: the hit that felled the boss never prints over its banner.
        if (_bossBanner.Parent is { } parent && parent.Children[^1] != _bossBanner) parent.AddChild(_bossBanner);
        _bossBanner.TweenFade(0, 0.4f).SetDelay((hasAdvice ? AdviceBannerSeconds : BannerSeconds) - 0.4f);
    }

    private bool _bannerEndsAtNextHit;

    /// <summary>Before a hit shows its number: the banner of the boss that fell before this stage goes.</summary>
    private void EndStageBanner()
    {
        if (!_bannerEndsAtNextHit || _bossBanner == null) return;
        _bannerEndsAtNextHit = false;
        GTween.Kill(_bossBanner);
        _bossBanner.Alpha = 0;
        _bossBanner.Visible = false;
    }

    /// <summary>A gated button below its stage looks locked and names the stage; the refusal on a click stays.</summary>
    private void UpdateLocks()
    {
        var level = PlayerDate.Instance.Level;
        foreach (var (button, stage) in _locks)
        {
            var locked = level < stage;
            // Grayed, not disabled: the click still answers with the refusal.
            button.Grayed = locked;
            var text = double.IsInfinity(stage) ? Texts.Lang(LanguageIds.LockClosed)
                : Texts.Fill(LanguageIds.LockStage, ("num", stage.ToString(CultureInfo.InvariantCulture)));
            LockBadge.Set(button, locked, text, (b, badge) => ((b.Width - badge.Width) / 2, b.Height - badge.Height / 2 - 4));
        }
    }

    /// <summary>Explanations of the currency, attack and skill icons; the skill ones follow the skill levels.</summary>
    private void SetTooltips()
    {
        _decorations[1].Tooltip = _coinText.Tooltip = Texts.Lang(LanguageIds.TipCoin);
        _decorations[2].Tooltip = _diamondText.Tooltip = Texts.Lang(LanguageIds.TipDiamond);
        _decorations[3].Tooltip = _atkText.Tooltip = Texts.Lang(LanguageIds.TipAtk);
        for (var k = 0; k < 4; k++) _skillBtns[k].Tooltip = SkillInfoView.Describe(k);
    }
}
