/*
 * Sends keys and text through GRoot.Inst, as the keyboard would, and checks what Enter and Escape
 * do to the open dialog. Where the pointer matters, a click first gives the field its focus; then
 * come the text and the key. References to dialogs are kept after closing, so IsDisposed can tell
 * a closed dialog from an open one.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Services;

namespace Tapblade.Game.Tests.Screens;

/// <summary>Enter confirms the dialog of every text field; Escape closes or cancels every dialog and question.</summary>
public class DialogKeysTests
{
    private static GComponent? Dialog(string name) =>
        GRoot.Inst.Children.LastOrDefault(c => c.Name == name && !c.IsDisposed) as GComponent;

    [Fact]
    public void Enter_redeems_a_gift_code_typed_in_the_field_and_also_after_the_pointer_left_it()
    {
        using var kit = new BattleKit(pd => { pd.DiamondBoxAddNum = 10; pd.FuwenBaoxianLevel = 0; });
        var screen = new GiftCodeScreen(kit);
        GRoot.Inst.Click(screen.Input);
        GRoot.Inst.OnTextInput("wjjt666");
        var before = kit.Pd.Diamond;
        GRoot.Inst.OnKey(UiKey.Enter);
        // The answer is written into the input itself: first "reward claimed", later "code already
        // claimed". The balance stays at 666 above the start, so the second Enter pays nothing.
        Assert.Equal("奖励领取成功", screen.Input.Text);
        Assert.Equal(before + 666, kit.Pd.Diamond);

        GRoot.Inst.ClearFocus();                          // focus gone: Enter still presses the confirm button
        Assert.Null(GRoot.Inst.FocusedInput);
        GRoot.Inst.OnKey(UiKey.Enter);
        Assert.Equal("兑换码已领取", screen.Input.Text);
        Assert.Equal(before + 666, kit.Pd.Diamond);
    }

    [Fact]
    public void Enter_confirms_the_rebirth_number_and_escape_in_the_field_closes_the_dialog()
    {
        // Each kit has its own block, so the first is disposed before the second starts; both work
        // on the one GRoot.Inst.
        using (var k = new BattleKit(pd => BattleKit.Place(pd, 300, 4)))
        {
            k.Click("chongBtn");
            var view = Dialog("ChongShengView")!;
            var input = view.GetChild<GTextInput>("n56");
            GRoot.Inst.Click(input);
            // Three Backspaces make room for the new number. Typing 50 at level 300 then leads to
            // level 250, so the number entered is the count of levels given up.
            GRoot.Inst.OnKey(UiKey.Backspace);
            GRoot.Inst.OnKey(UiKey.Backspace);
            GRoot.Inst.OnKey(UiKey.Backspace);
            GRoot.Inst.OnTextInput("50");
            GRoot.Inst.OnKey(UiKey.Enter);
            Assert.Equal(250, k.Pd.Level);
            Assert.False(view.IsDisposed);                  // it stays open with what the rebirth gave
            GRoot.Inst.OnKey(UiKey.Escape);
            Assert.True(view.IsDisposed);
        }
        using (var k = new BattleKit(pd => BattleKit.Place(pd, 300, 4)))
        {
            k.Click("chongBtn");
            var view = Dialog("ChongShengView")!;
            GRoot.Inst.Click(view.GetChild("n56")!);
            Assert.NotNull(GRoot.Inst.FocusedInput);
            GRoot.Inst.OnKey(UiKey.Escape);                 // one press leaves the field and closes
            Assert.True(view.IsDisposed);
            Assert.Equal(300, k.Pd.Level);
        }
    }

    [Fact]
    public void Escape_on_the_name_dialog_asks_and_escape_on_the_question_goes_back_without_quitting()
    {
        using var k = new BattleKit();
        // The task is kept, not awaited: it completes only through the key presses below, so
        // awaiting it here would never return.
        var answer = LoginView.Ask();
        var dialog = Dialog(LoginView.ComponentName)!;
        var input = dialog.GetChild<GTextInput>("nameInput");

        GRoot.Inst.OnKey(UiKey.Escape);                     // like Cancel: the question
        Assert.Equal("还没有名字。确定要退出游戏吗？", dialog.GetChild<GTextField>("hint").Text);
        Assert.False(input.Visible);
        GRoot.Inst.OnKey(UiKey.Escape);                     // the question is cancelled: back to the name
        Assert.True(input.Visible);
        Assert.False(answer.IsCompleted);
        Assert.False(k.Host.QuitRequested);
        // No click comes before the text, so the name field must have its focus back after the
        // question is cancelled.
        GRoot.Inst.OnTextInput("Ada");
        GRoot.Inst.OnKey(UiKey.Enter);
        Assert.Equal("Ada", answer.Result);
    }

    [Fact]
    public void Escape_takes_the_offline_result_once_it_is_shown()
    {
        using var k = new BattleKit(takeOfflineEarnings: false);
        var view = OfflineView.Open(TimeSpan.FromMinutes(30));
        GRoot.Inst.OnKey(UiKey.Escape);                     // still simulating: nothing to take yet
        Assert.NotNull(view.View);
        // Frames must run for the dialog to take up the worker's result, and the sleep gives the
        // worker time. After ten seconds the loop gives up and the checks below decide.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!view.View!.GetChild<GButton>("n57").Enabled && sw.Elapsed.TotalSeconds < 10)
        {
            k.Host.Frame(1.0 / 60);
            Thread.Sleep(1);   // the simulation runs on a worker
        }
        // Read after the simulation and before Escape, so the gain can only come from taking the
        // result.
        var coins = k.Pd.Coin;
        GRoot.Inst.OnKey(UiKey.Escape);
        Assert.Null(view.View);
        Assert.True(k.Pd.Coin > coins);
    }
}
