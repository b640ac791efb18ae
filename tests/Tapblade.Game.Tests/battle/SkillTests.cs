/*
 * Covers the four skills from their upgrade values to their effect in a running battle. PlayerDate
 * keeps a skill as an array with the level in slot 0 and the values derived from it behind that.
 * Tests raise levels with SkillUp while the kit is being set up, press buttons on the skill
 * screen, or run the host's clock until a skill fires. Messages, floating numbers and the attack
 * value then show the result.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>Skill upgrades, the skill screen and the per-frame skill timers.</summary>
public class SkillTests
{
    /// <summary>
    /// Clicks the battle screen's button and takes the last root child that contains skillCom, the
    /// most recently opened one.
    /// </summary>
    private static GComponent OpenSkillScreen(BattleKit k)
    {
        k.Click("skillDetail");
        return GRoot.Inst.Children.OfType<GComponent>().Last(c => c.GetChild("skillCom") != null).GetChild<GComponent>("skillCom");
    }

    /// <summary>
    /// Raises a skill one SkillUp at a time, so the derived slots grow as they do in play. It
    /// cannot lower a level, and a skill already at the target is left alone.
    /// </summary>
    private static void SetLevel(PlayerDate pd, int index, int level)
    {
        while ((index switch { 0 => pd.SkillOne!, 1 => pd.SkillTwo!, 2 => pd.SkillThree!, _ => pd.SkillFour! })[0] < level) pd.SkillUp(index);
    }

    [Theory]
    [InlineData(0, 4, 1)]
    [InlineData(0, 9, 2)]
    public void Every_fifth_level_adds_a_lightning_hit(int index, int from, float hitsBefore)
    {
        using var k = new BattleKit(pd => SetLevel(pd, index, from));
        // Slot 1 holds the hits: one at the start and one more at 5, 10 and so on, which makes
        // seven at level 30.
        Assert.Equal(hitsBefore, k.Pd.SkillOne![1]);
        k.Pd.SkillUp(index);
        Assert.Equal(hitsBefore + 1, k.Pd.SkillOne[1]);
    }

    [Fact]
    public void At_level_30_the_skills_reach_their_top_values()
    {
        using var k = new BattleKit(pd => { for (var i = 0; i < 4; i++) SetLevel(pd, i, 30); });
        Assert.Equal(7, k.Pd.SkillOne![1]);
        // The cool-down starts at 15 seconds and loses 0.2 per level: 15 - 29 × 0.2 = 9.2.
        Assert.Equal(9.2f, k.Pd.SkillOne[2], 3);
        Assert.Equal(11, k.Pd.SkillTwo![1]);
        Assert.Equal(11, k.Pd.SkillTwo[2]);
        Assert.Equal(0.9f, k.Pd.SkillThree![1], 3);
        Assert.Equal(61, k.Pd.SkillFour![1]);
        // With no pets or worn items, crit is just what skill four gives: 3 + 29 × 2 = 61.
        Assert.Equal(61, k.Pd.Crit);
    }

    /// <summary>
    /// Level 3 asks for 300, so 250 diamonds buy nothing; level 2 asks for 200 and leaves 50.
    /// </summary>
    [Theory]
    [InlineData(3, 250, false, 250)]
    [InlineData(2, 250, true, 50)]
    public void An_upgrade_costs_the_level_times_100_diamonds(int level, double diamonds, bool upgraded, double left)
    {
        using var k = new BattleKit(pd => { SetLevel(pd, 1, level); pd.Diamond = diamonds; });
        var com = OpenSkillScreen(k);
        var btn = com.GetChild<GButton>("upSkill2Btn");
        Assert.Equal((level * 100).ToString(), btn.GetChild<GTextField>("n6").Text);
        GRoot.Inst.Click(btn);
        Assert.Equal(left, k.Pd.Diamond);
        Assert.Equal(upgraded ? level + 1 : level, k.Pd.SkillTwo![0]);
        if (upgraded) Assert.Equal($"等级：{level + 1}", com.GetChild<GTextField>("skill2level").Text);
    }

    [Fact]
    public void A_press_at_level_30_changes_nothing_but_still_counts_task_4()
    {
        // A million diamonds rule out a lack of money as the reason why nothing is bought.
        using var k = new BattleKit(pd => { SetLevel(pd, 0, 30); pd.Diamond = 1e6; });
        var com = OpenSkillScreen(k);
        var btn = com.GetChild<GButton>("upSkill1Btn");
        Assert.Equal(1, btn.GetController("c1")!.SelectedIndex);
        // Read before the press, since the task must rise by exactly one.
        var task = k.Pd.GetTaskItemDataList()[SkillInfoView.SkillTask].num;
        GRoot.Inst.Click(btn);
        Assert.Equal(1e6, k.Pd.Diamond);
        Assert.Equal(30, k.Pd.SkillOne![0]);
        Assert.Equal(task + 1, k.Pd.GetTaskItemDataList()[SkillInfoView.SkillTask].num);
    }

    [Fact]
    public void The_descriptions_show_the_skill_values()
    {
        using var k = new BattleKit();
        var com = OpenSkillScreen(k);
        Assert.Equal("闪电攻击：每15秒召唤闪电连击1次", com.GetChild<GTextField>("skill1Describe").Text);
        Assert.Equal("终极爆裂：暴击率永久+3‰，爆发8秒，冷却40秒", com.GetChild<GTextField>("skill4Describe").Text);
    }

    [Fact]
    public void Lightning_strikes_after_its_cool_down_with_hits_0_03_seconds_apart()
    {
        using var k = new BattleKit(pd =>
        {
            BattleKit.Place(pd, 5, 2);
            pd.MonsterMaxBlood = 1e12;
            SetLevel(pd, 0, 10); // three hits, cool-down 13.2 s
            pd.ATK = 0;
            pd.Crit = 0;
        });
        // The text may still be queued or already be on screen, so both lists are searched. The
        // limit of 14 seconds lies just above the 13.2 of level 10.
        k.Host.RunUntil(() => k.Pending.Contains(Main.SkillOneText) || k.Floating.Contains(Main.SkillOneText), 14);
        Assert.InRange(Tapblade.Engine.Time.time, 13.1, 13.3);
        var numbers = EmitManager.Instance.view!.NumChildren;
        // One frame of 0.02 seconds is shorter than the gap between hits, so at most one new
        // number can appear in it.
        k.Host.Frame(0.02);
        var afterOneFrame = EmitManager.Instance.view!.NumChildren;
        k.Host.Advance(0.2);
        Assert.Equal(1, k.Child("lightingEffect").Alpha);
        // The strike's first hit lands at once; the next two follow on the wall clock.
        Assert.True(afterOneFrame - numbers <= 1);
        // The other two of the three hits have landed within the 0.2 seconds.
        Assert.Equal(2, EmitManager.Instance.view!.NumChildren - afterOneFrame);
    }

    [Fact]
    public void Skill_two_doubles_the_attack_while_active()
    {
        using var k = new BattleKit(pd => { BattleKit.Place(pd, 5, 2); pd.MonsterMaxBlood = 1e12; });
        // Taken before the skill fires, as both the doubled and the restored attack are measured
        // against it.
        var atk = k.Pd.ATK;
        // IsShowTwo is 2 during the boost and 1 otherwise; the second argument limits the
        // simulated seconds to wait.
        k.Host.RunUntil(() => k.Pd.IsShowTwo == 2, 41);
        Assert.Equal(2 * atk, k.Pd.ATK);
        Assert.Equal(NumToStringUtils.ToEString(2 * atk, 3), k.Text("atkNum"));
        k.Host.RunUntil(() => k.Pd.IsShowTwo == 1, 6);
        Assert.Equal(atk, k.Pd.ATK);
        Assert.True(k.Main._time2 > 39);
    }
}
