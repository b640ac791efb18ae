/*
 * Checks the texts that float when a claim pays out, and the name dialog that LoginView.Ask opens.
 * The gain tests compare the kit's queue of pending texts with what was granted, one through a
 * real reward cell and one through Gains.Report. The login tests hold the unfinished task from Ask
 * and drive the dialog with keys and clicks until it completes with a name, or with null for
 * quitting.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

/// <summary>Claims say what they gave.</summary>
public class GainsTests
{
    [Fact]
    public void A_newcomer_claim_floats_its_diamonds_and_treasure_points()
    {
        // Level 45 is past the level 40 that this cell asks for, so its reward can be claimed.
        using var k = new BattleKit(pd => BattleKit.Place(pd, 45, 1));
        var cell = Cell(Open(k, "guangBtn"), "NewRewardComponent", 1); // level 40: 200 diamonds, hunt base +3
        Press(cell);
        Assert.Contains("+200", k.Pending);
        Assert.Contains("寻宝基数+3", k.Pending);
    }

    [Fact]
    public void The_report_names_every_rise_of_the_purse_and_nothing_that_did_not_rise()
    {
        using var k = new BattleKit();
        k.Host.Advance(1);                            // let the start's own texts go by
        var before = k.Pending.Count;
        // Report runs the action and floats a text for each amount that rose. The changes happen
        // inside the callback, because a rise made before the call would already be part of the
        // starting amounts.
        Gains.Report(() =>
        {
            k.Pd.Coin += 1234;
            k.Pd.FuwenNum += 5;
            k.Pd.AddBagItem(10001, 7, false);
            k.Pd.Diamond -= 0;                         // unchanged: not reported
        });
        // Compares the whole list in order, so an extra text for the unchanged diamonds would fail
        // as surely as a missing one.
        Assert.Equal(["+1234", "符文点+5", "+7"], k.Pending.Skip(before).ToList());
    }
}

/// <summary>The name dialog: Enter submits, an error goes once the player types, Cancel asks first.</summary>
public class LoginViewTests
{
    [Fact]
    public void Enter_submits_the_error_goes_when_typing_starts_and_cancel_asks_before_quitting()
    {
        using var k = new BattleKit();
        // The task is kept, not awaited: it completes only through the input sent below, so
        // awaiting it here would never return.
        var answer = LoginView.Ask();
        var dialog = (GComponent)GRoot.Inst.Children.Last(c => c.Name == LoginView.ComponentName);
        var input = dialog.GetChild<GTextInput>("nameInput");
        var tip = dialog.GetChild<GTextField>("tip");

        // No click on the field comes first, so this also shows that the dialog opens with the
        // focus in it. Enter on an empty name gives the tip instead of an answer.
        GRoot.Inst.OnKey(UiKey.Enter);
        Assert.Equal(LoginView.EmptyNameTip, tip.Text);
        GRoot.Inst.OnTextInput("A");
        Assert.Equal("", tip.Text);

        GRoot.Inst.Click(dialog.GetChild("cancelBtn")!);
        Assert.False(answer.IsCompleted);              // it asks first
        Assert.False(input.Visible);
        // While the dialog asks about quitting, okBtn means going back. The typed "A" must survive
        // the detour, as the final answer shows.
        GRoot.Inst.Click(dialog.GetChild("okBtn")!);    // "Back"
        Assert.False(answer.IsCompleted);
        Assert.True(input.Visible);

        GRoot.Inst.Click(10, 10);                       // the pointer takes the focus away; Enter still confirms
        Assert.Null(GRoot.Inst.FocusedInput);
        GRoot.Inst.OnKey(UiKey.Enter);
        Assert.True(answer.IsCompleted);
        Assert.Equal("A", answer.Result);
    }

    [Fact]
    public void Cancel_then_quit_is_the_cancelled_answer()
    {
        using var k = new BattleKit();
        var answer = LoginView.Ask();
        var dialog = (GComponent)GRoot.Inst.Children.Last(c => c.Name == LoginView.ComponentName);
        GRoot.Inst.Click(dialog.GetChild("cancelBtn")!);
        Assert.Equal("还没有名字。确定要退出游戏吗？", dialog.GetChild<GTextField>("hint").Text);
        // The same button is pressed twice: the first press only asks, the second confirms. The
        // answer is then null, which an empty name can't produce because Enter refuses it.
        GRoot.Inst.Click(dialog.GetChild("cancelBtn")!);
        Assert.True(answer.IsCompleted);
        Assert.Null(answer.Result);
    }
}
