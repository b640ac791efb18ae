/*
 * Drives the shared GRoot.Inst with made-up pointer and key events and checks what the UI reports
 * back. A HeadlessHost comes first in both tests, since GRoot.Inst belongs to the running engine,
 * and its disposal ends that run. Pointer moves update hover and tooltip at once, while a change
 * in the tree under a resting pointer shows only after a frame has run.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Engine.Tests.Ui;

/// <summary>The pointer resting on things (hover, tooltips) and the shortcut keys.</summary>
public class PointerAndKeyTests
{
    /// <summary>
    /// The icon child fills the whole button, so a pointer over it lands on the child first. Hover
    /// therefore has to be passed up the parent chain to reach the button.
    /// </summary>
    private static GButton Button(GComponent parent, string name, float x, float y, string? tip = null)
    {
        var b = new GButton { Name = name, Tooltip = tip };
        b.SetXY(x, y);
        b.SetSize(100, 60);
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
        // The tooltip is the root's last child, yet it must not count as a screen, or showing one
        // would change what FrontScreen answers.
        Assert.NotSame(tip, GRoot.Inst.FrontScreen());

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

        dialog.Dispose();
        GRoot.Inst.OnPointerMove(690, 1260);           // near the corner the tooltip stays on screen
        // The button now spans x 620 to 720 and y 1220 to 1280, so the pointer at (700, 1270) is
        // on it and a tooltip placed beyond the pointer would leave the 720 by 1280 design area.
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
        Assert.Equal(1, submitted);

        GRoot.Inst.ClearFocus();
        // Six keys go in and five come out: Backspace is not passed on as a shortcut even with no
        // input focused.
        foreach (var k in new[] { UiKey.Digit1, UiKey.Space, UiKey.X, UiKey.Help, UiKey.Enter, UiKey.Backspace }) GRoot.Inst.OnKey(k);
        Assert.Equal([UiKey.Digit1, UiKey.Space, UiKey.X, UiKey.Help, UiKey.Enter], keys);
        Assert.Equal(1, submitted);
    }
}
