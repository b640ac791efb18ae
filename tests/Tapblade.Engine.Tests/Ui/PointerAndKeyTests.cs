/*
 * Checks hover, tooltips and shortcut keys by feeding pointer positions and keys straight to the
 * root. Hover is worked out again on a pointer move and also on a frame, so tests that change the
 * tree under a resting pointer call host.Frame before they assert. The tooltip is read back as the
 * root's last child, and has to be fetched again after each move. The measuring test needs no host
 * and works on static members of GRoot, which it must put back.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Engine.Tests.Ui;

/// <summary>The pointer resting on things (hover, tooltips) and the shortcut keys.</summary>
public class PointerAndKeyTests
{
    private static GButton Button(GComponent parent, string name, float x, float y, string? tip = null)
    {
        var b = new GButton { Name = name, Tooltip = tip };
        b.SetXY(x, y);
        b.SetSize(100, 60);
        // The icon covers the whole button, so the pointer hits the child and hover has to climb
        // to the button.
        b.AddChild(new GImage { Name = "icon", Width = 100, Height = 60 });
        parent.AddChild(b);
        return b;
    }

    [Fact]
    public void The_button_under_the_pointer_is_hovered_and_its_tooltip_follows_until_something_covers_it()
    {
        using var host = new HeadlessHost();
        var screen = new GComponent { Name = "screen" };
        screen.MakeFullScreen();
        GRoot.Inst.AddChild(screen);
        var a = Button(screen, "a", 100, 100, "Coins: buy weapons");
        var b = Button(screen, "b", 300, 100);

        GRoot.Inst.OnPointerMove(150, 130);            // on a's icon: the chain reaches the button
        Assert.True(a.Hovered);
        Assert.Equal("Coins: buy weapons", GRoot.Inst.TooltipText);
        var tip = GRoot.Inst.Children[^1];
        Assert.False(tip.Touchable);
        Assert.InRange(tip.X, 150, 720);
        // The tooltip is the topmost child of the root but must not count as a screen.
        Assert.NotSame(tip, GRoot.Inst.FrontScreen());

        // This point lies on b, which has no tooltip, so moving there must also clear the text
        // left by a.
        GRoot.Inst.OnPointerMove(350, 130);
        Assert.False(a.Hovered);
        Assert.True(b.Hovered);
        Assert.Null(GRoot.Inst.TooltipText);

        // A dialog opens under a pointer that does not move: the next frame nothing below is hovered.
        var dialog = new GComponent { Name = "dialog", Opaque = true };
        dialog.MakeFullScreen();
        GRoot.Inst.AddChild(dialog);
        host.Frame(0.02);
        Assert.False(b.Hovered);
        Assert.Same(dialog, GRoot.Inst.FrontScreen());

        // With the dialog gone, the resting pointer is over b again, and a frame alone must bring
        // the hover back.
        dialog.Dispose();
        host.Frame(0.02);
        Assert.True(b.Hovered);
        // Nothing drawn changes, yet the button catches the pointer no more: the next frame it is not hovered.
        b.Touchable = false;
        host.Frame(0.02);
        Assert.False(b.Hovered);
        GRoot.Inst.OnPointerMove(690, 1260);           // near the corner the tooltip stays on screen
        // The button now covers 620 to 720 across and 1220 to 1280 down, so the next move to (700,
        // 1270) lands on it. A tooltip placed below and to the right of that point would run off
        // the screen.
        a.SetXY(620, 1220);
        GRoot.Inst.OnPointerMove(700, 1270);
        Assert.NotNull(GRoot.Inst.TooltipText);
        tip = GRoot.Inst.Children[^1];
        Assert.True(tip.X + tip.Width <= GRoot.DesignWidth && tip.Y + tip.Height <= GRoot.DesignHeight);
        GRoot.Inst.OnPointerLeave();
        Assert.False(a.Hovered);
        Assert.Null(GRoot.Inst.TooltipText);
    }

    [Fact]
    public void A_tooltip_moves_off_a_message_floating_where_it_would_go_and_hides_when_nothing_is_clear()
    {
        using var host = new HeadlessHost();
        var screen = new GComponent { Name = "screen" };
        screen.MakeFullScreen();
        GRoot.Inst.AddChild(screen);
        Button(screen, "a", 300, 500, "Needs 20 before it can level all at once");
        var clear = new List<(float X, float Y, float W, float H)>();
        // The callback returns the list itself, so rectangles added or cleared later count the
        // next time the tooltip is placed.
        GRoot.Inst.TooltipKeepClear = () => clear;
        (float X, float Y, float W, float H) Tip()
        {
            var t = GRoot.Inst.Children[^1];
            return (t.X, t.Y, t.Width, t.Height);
        }
        // The comparisons are strict, so boxes that only share an edge do not overlap.
        static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
            a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

        GRoot.Inst.OnPointerMove(350, 530);
        var first = Tip();
        Assert.NotNull(GRoot.Inst.TooltipText);
        // A message floats where the tooltip was: the tooltip goes to another side of the pointer.
        clear.Add(first);
        // One unit further is still on the button, which spans 300 to 400, and the move makes the
        // root place the tooltip again.
        GRoot.Inst.OnPointerMove(351, 530);
        Assert.NotNull(GRoot.Inst.TooltipText);
        Assert.False(Overlap(Tip(), first));
        // Messages all around the pointer: the message wins, the tooltip waits.
        clear.Add((0, 0, 720, 1280));
        GRoot.Inst.OnPointerMove(350, 530);
        Assert.Null(GRoot.Inst.TooltipText);
        clear.Clear();
        // The pointer does not move here: the frame alone must notice that there is room again.
        host.Frame(0.02);
        Assert.NotNull(GRoot.Inst.TooltipText);
    }

    [Theory]
    [InlineData("ATK +357")]
    [InlineData("Attack: damage of each of the hero's hits, the sum of every weapon, pet and item")]
    [InlineData("攻击：英雄每一击的伤害，所有武器、宠物与装备之和，另加技能与符文的加成")]
    public void A_tooltip_box_is_sized_by_the_measurer_the_host_installs(string text)
    {
        // A measurer wider than the estimate (as the window's fonts are for digits).
        GRoot.TextMeasurer = (t, size, _) => t.Sum(ch => ch > 0x2E7F ? size : size * 0.7f);
        // The measurer is static, so the finally block must reset it even after a failed assert,
        // or later tests would measure with it.
        try
        {
            var (w, h) = GRoot.MeasureTooltip(text);
            var one = GRoot.TextMeasurer(text, GRoot.TooltipFontSize, false);
            // Text that fits in one row needs at least its own measured width. Longer text is
            // wrapped, and its box must be at least half the maximum wide. The 4 units on top are
            // the slack allowed above the maximum.
            Assert.InRange(w, one <= GRoot.TooltipMaxWidth ? one : GRoot.TooltipMaxWidth / 2, GRoot.TooltipMaxWidth + 4);
            // A row is 1.3 times the font size, rounded up, so dividing the box height by it gives
            // the number of rows.
            var rows = (int)Math.Round(h / Math.Ceiling(GRoot.TooltipFontSize * 1.3f));
            // Text 2.5 times as wide as the maximum needs at least 3 rows; breaking at words may
            // add more, so this is only a lower bound.
            Assert.True(rows >= Math.Ceiling(one / GRoot.TooltipMaxWidth), $"{rows} rows for {one:0} units of text");
            if (one <= GRoot.TooltipMaxWidth) Assert.Equal(1, rows);
        }
        finally { GRoot.TextMeasurer = null; }
    }

    [Fact]
    public void Shortcut_keys_reach_the_game_only_while_no_text_input_is_focused()
    {
        using var host = new HeadlessHost();
        var keys = new List<UiKey>();
        GRoot.Inst.KeyPressed += keys.Add;
        var input = new GTextInput { Name = "name", Width = 300, Height = 60 };
        GRoot.Inst.AddChild(input);
        var submitted = 0;
        input.Submitted += _ => submitted++;

        input.Focus();
        foreach (var k in new[] { UiKey.Digit1, UiKey.Space, UiKey.X, UiKey.Help, UiKey.Enter }) GRoot.Inst.OnKey(k);
        Assert.Empty(keys);                            // they are typed, not shortcuts
        // Enter is the one key in the list that submits the field, hence a count of 1 while the
        // game saw no key.
        Assert.Equal(1, submitted);

        GRoot.Inst.ClearFocus();
        foreach (var k in new[] { UiKey.Digit1, UiKey.Space, UiKey.X, UiKey.Help, UiKey.Enter, UiKey.Backspace }) GRoot.Inst.OnKey(k);
        // Backspace was sent as well but is missing here: it is not passed on as a shortcut even
        // without a focused field.
        Assert.Equal([UiKey.Digit1, UiKey.Space, UiKey.X, UiKey.Help, UiKey.Enter], keys);
        Assert.Equal(1, submitted);
    }
}
