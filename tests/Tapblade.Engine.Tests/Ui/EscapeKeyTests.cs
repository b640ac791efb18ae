/*
 * Checks what the Escape key does to the dialogs on the root. A helper builds a full-screen dialog
 * whose buttons log their clicks as "parent.button", so the list shows both which control was
 * clicked and in which dialog. Tests send the key through GRoot.Inst.OnKey and compare the whole
 * list, so an extra click fails as surely as a missing one. Later children of the root lie on top,
 * which makes the order of adding them part of each setup.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Engine.Tests.Ui;

public class EscapeKeyTests
{
    /// <summary>A full-screen dialog with a backdrop "n7" and a corner "close"; each click is logged by name.</summary>
    private static GComponent Dialog(List<string> clicks, string name = "dialog", bool withClose = true, bool withBackdrop = true)
    {
        var dialog = new GComponent { Name = name };
        dialog.MakeFullScreen();
        // The backdrop goes in before the close button, so the button lies above it and stays
        // reachable in the corner.
        if (withBackdrop) AddButton(dialog, "n7", 0, 0, GRoot.DesignWidth, GRoot.DesignHeight, clicks);
        if (withClose) AddButton(dialog, "close", 600, 100, 60, 60, clicks);
        GRoot.Inst.AddChild(dialog);
        return dialog;
    }

    private static GButton AddButton(GComponent parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var b = new GButton { Name = name };
        b.SetXY(x, y);
        b.SetSize(w, h);
        b.Clicked += e => clicks.Add($"{parent.Name}.{name}");
        parent.AddChild(b);
        return b;
    }

    /// <summary>
    /// A null second value means that no click at all is expected.
    /// </summary>
    [Theory]
    [InlineData("both", "dialog.close")]
    [InlineData("close disabled", "dialog.n7")]
    [InlineData("close hidden", "dialog.n7")]
    [InlineData("close untouchable", "dialog.n7")]
    [InlineData("close not a button", "dialog.n7")]
    [InlineData("backdrop only", "dialog.n7")]
    [InlineData("neither", null)]
    [InlineData("panel on top", "dialog.close")]         // a smaller component above is no dialog
    [InlineData("untouchable layer on top", "dialog.close")] // a full-screen layer that catches nothing
    [InlineData("hidden dialog on top", "dialog.close")]
    [InlineData("page without controls on top", null)]  // Escape never reaches below a page with its own rules
    [InlineData("disabled backdrop only", null)]
    public void Escape_clicks_the_close_control_of_the_topmost_full_screen_dialog(string setup, string? clicked)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        // "close not a button" is listed here because the switch below adds a plain graph under
        // that name; a real button beside it would hide the case.
        string[] noClose = ["backdrop only", "disabled backdrop only", "neither", "close not a button"];
        var dialog = Dialog(clicks, withClose: !noClose.Contains(setup), withBackdrop: setup != "neither");
        // When the close control cannot be used, the backdrop "n7" takes the click. When that is
        // disabled or missing as well, Escape clicks nothing.
        switch (setup)
        {
            case "close disabled": dialog.GetChild<GButton>("close").Enabled = false; break;
            case "close hidden": dialog.GetChild("close")!.Visible = false; break;
            case "close untouchable": dialog.GetChild("close")!.Touchable = false; break;
            case "close not a button": dialog.AddChild(new GGraph { Name = "close" }); break;
            case "disabled backdrop only": dialog.GetChild<GButton>("n7").Enabled = false; break;
            case "panel on top":
                var panel = new GComponent { Name = "panel" };
                panel.SetSize(300, 300);
                // The panel has a close button of its own, so wrongly taking the panel for a
                // dialog would log "panel.close".
                AddButton(panel, "close", 0, 0, 60, 60, clicks);
                GRoot.Inst.AddChild(panel);
                break;
            case "untouchable layer on top":
                var layer = new GComponent { Name = "layer", Touchable = false };
                layer.MakeFullScreen();
                GRoot.Inst.AddChild(layer);
                break;
            // This second dialog has both controls and lies on top, so using it by mistake would
            // show as "hidden.close" or "hidden.n7".
            case "hidden dialog on top": Dialog(clicks, "hidden").Visible = false; break;
            // The page lies over a dialog with a working close button, and an empty list shows
            // that the key did not fall through to it.
            case "page without controls on top": Dialog(clicks, "page", withClose: false, withBackdrop: false); break;
        }

        GRoot.Inst.OnKey(UiKey.Escape);

        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, clicks);
    }

    [Fact]
    public void The_click_travels_the_same_path_as_a_pointer_click_up_through_the_dialog()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var dialog = Dialog(clicks);
        var close = dialog.GetChild("close")!;
        GObject? seenByDialog = null;
        // The dialog hears the click of its child, and Initiator still names the button where it
        // began. Disposing the dialog inside its own handler checks that the click can finish
        // while its path is being taken down.
        dialog.Clicked += e => { seenByDialog = e.Initiator; dialog.Dispose(); };

        GRoot.Inst.OnKey(UiKey.Escape);

        Assert.Same(close, seenByDialog);
        Assert.True(dialog.IsDisposed);
        Assert.Equal(0, GRoot.Inst.NumChildren);
        GRoot.Inst.OnKey(UiKey.Escape); // nothing left: nothing happens
        // Still one entry after two presses: the second found no dialog and logged nothing.
        Assert.Equal(new[] { "dialog.close" }, clicks);
    }

    [Fact]
    public void Escape_in_a_focused_text_input_leaves_the_field_and_closes_the_dialog()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var dialog = Dialog(clicks);
        var input = dialog.AddChild(new GTextInput());
        // The field lies clear of the close button and was added after the backdrop, so clicking
        // it gives it the focus and logs no button.
        input.SetXY(100, 600);
        input.SetSize(300, 50);
        GRoot.Inst.Click(input);
        Assert.True(input.Focused);

        GRoot.Inst.OnKey(UiKey.Escape);
        Assert.False(input.Focused);
        Assert.Equal(new[] { "dialog.close" }, clicks);   // one press, as the player expects
    }

    [Fact]
    public void A_dialog_with_its_own_escape_runs_it_instead_of_a_close_control()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var dialog = Dialog(clicks);
        var ran = 0;
        // Both controls are present and usable, so the empty list shows that the action replaces
        // them and does not run beside them.
        dialog.EscapeAction = () => ran++;
        GRoot.Inst.OnKey(UiKey.Escape);
        Assert.Equal(1, ran);
        Assert.Empty(clicks);
    }
}
