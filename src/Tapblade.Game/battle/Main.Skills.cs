using Tapblade.Engine;

namespace Tapblade.Game;

public sealed partial class Main
{
    public const string SkillOneText = "技能(闪电攻击)";
    public const string SkillTwoText = "技能(空击一剑)";
    public const string SkillThreeText = "技能(金币获取)";
    public const string SkillFourText = "技能(终极爆裂)";
    /// <summary>Wall-clock gap between the hits of one lightning strike.</summary>
    public const double SkillOneHitGap = 0.03;

    internal float _time1, _time2, _time3, _time4;
    internal bool isShowTwo, isShowThree, isShowFour;

    /// <summary>Each skill starts with its full cool-down whenever the battle screen starts.</summary>
    private void InitSkillTimers()
    {
        var pd = PlayerDate.Instance;
        _time1 = pd.SkillOne?[2] ?? 0;
        _time2 = pd.SkillTwo?[2] ?? 0;
        _time3 = pd.SkillThree?[2] ?? 0;
        _time4 = pd.SkillFour?[2] ?? 0;
        isShowTwo = isShowThree = isShowFour = false;
    }

    private void SetMask(int k, float fill)
    {
        if (_skillMasks[k] is { } mask) mask.FillAmount = Math.Clamp(fill, 0, 1);
    }

    /// <summary>Lightning: when the cool-down runs out, a burst of hits lands on the monster.</summary>
    public void UpdateSkillOne()
    {
        var s = PlayerDate.Instance.SkillOne;
        if (s == null) return;
        _time1 -= Time.deltaTime;
        if (_time1 < 0)
        {
            PlayLightning();
            Emit(SkillOneText);
            SkillOneStrike((int)s[1]);
            _time1 = s[2];
        }
        else
        {
            SetMask(0, s[2] > 0 ? _time1 / s[2] : 0);
        }
    }

    private void PlayLightning()
    {
        SoundManager.Instance.PlaySound(ResourcePaths.LightningSound);
        _lightingLoader.Alpha = 1;
        _lightingClip?.PlayOnce(0, () => _lightingLoader.Alpha = 0);
    }

    /// <summary><paramref name="n"/> hits (at least one), 0.03 seconds apart, that leave the hero's animation alone.</summary>
    private void SkillOneStrike(int n)
    {
        PlayerAttack(-1, false);
        if (n > 1) TimerUtil.Wait(SkillOneHitGap, () =>
        {
            if (_mainView.IsDisposed) return;
            SkillOneStrike(n - 1);
        });
    }

    /// <summary>Skill two doubles the attack while it is active.</summary>
    public void UpdateSkillTwo()
    {
        var s = PlayerDate.Instance.SkillTwo;
        if (s == null) return;
        UpdateTimedSkill(1, ref _time2, ref isShowTwo, s[1], s[2], SkillTwoOn);
    }

    /// <summary>Skill three raises the coins of kills while it is active.</summary>
    public void UpdateSkillThree()
    {
        var s = PlayerDate.Instance.SkillThree;
        if (s == null) return;
        UpdateTimedSkill(2, ref _time3, ref isShowThree, PlayerDate.Instance.SkillThreeTime, s[2], SkillThreeOn);
    }

    /// <summary>Skill four announces its critical burst while it is active.</summary>
    public void UpdateSkillFour()
    {
        var s = PlayerDate.Instance.SkillFour;
        if (s == null) return;
        UpdateTimedSkill(3, ref _time4, ref isShowFour, PlayerDate.Instance.SkillFourTime, s[2], SkillFourOn);
    }

    /// <summary>The fifth slot exists in the stored data only.</summary>
    public void UpdateSkillFive() { }

    /// <summary>
    /// The timer runs down to 0, then on below it through the active phase: entering the phase
    /// activates the skill, passing −<paramref name="active"/> deactivates it and restarts the cool-down.
    /// </summary>
    private void UpdateTimedSkill(int k, ref float timer, ref bool isActive, float active, float cd, Action<bool> switchTo)
    {
        timer -= Time.deltaTime;
        if (timer < 0)
        {
            if (!isActive)
            {
                isActive = true;
                SetMask(k, cd > 0 ? timer / cd : 0);
                switchTo(true);
            }
            if (timer < -active)
            {
                isActive = false;
                switchTo(false);
                timer = cd;
            }
        }
        else
        {
            SetMask(k, cd > 0 ? timer / cd : 0);
        }
    }

    private void SkillTwoOn(bool on)
    {
        var pd = PlayerDate.Instance;
        if (on) Emit(SkillTwoText);
        pd.IsShowTwo = on ? 2 : 1;
        pd.RefreshAtk();
        RefreshView();
    }

    private void SkillThreeOn(bool on)
    {
        var pd = PlayerDate.Instance;
        if (on) Emit(SkillThreeText);
        pd.IsShowThree = on ? 15 : 10;
        pd.RefreshAtk();
    }

    private void SkillFourOn(bool on)
    {
        var pd = PlayerDate.Instance;
        if (on) Emit(SkillFourText);
        pd.IsShowFour = on ? 15 : 10;
        pd.RefreshAtk();
    }

    private void Emit(string text) => ObjectEmitManager.Instance.EmitBattle(ObjectEmitPosition, ObjectEmitType.Null, Texts.Of(text), "", "");
}
