/*
 * Exercises the UI kit at run time: controllers and templates, tweens, hit testing and clicks,
 * lists, sliders, clips, transitions and text input. Tests that need the engine start a
 * HeadlessHost, or a UiFixture that also provides a package "T" from inline layouts. Input goes in
 * through GRoot.Inst in design coordinates and is handled at once, while anything timed moves only
 * when the host runs frames. Expected values follow from the sizes and durations in the test, with
 * a tolerance where frame steps may not land exactly on the moment checked.
 */
using System.Numerics;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Engine.Tests.Ui;

public class UiBehaviourTests
{
    /// <summary>
    /// The "button" controller carries the button's look: "up" is shown on the pages up and down,
    /// "sel" on selectedUp. The kit switches these pages itself on press and selection, so the page
    /// names matter.
    /// </summary>
    private const string Btn = """
        { "type": "button", "width": 100, "height": 40, "controllers": [ { "name": "button", "pages": ["up", "down", "selectedUp"] } ],
          "children": [
            { "type": "graph", "name": "up", "width": 100, "height": 40, "gear": { "controller": "button", "pages": ["up", "down"] } },
            { "type": "graph", "name": "sel", "width": 100, "height": 40, "gear": { "controller": "button", "pages": ["selectedUp"] } },
            { "type": "text", "name": "title", "width": 100, "height": 40 } ] }
        """;

    /// <summary>
    /// Three buttons tied to the pages of one controller behave as a radio group. Pages are given
    /// partly by index and partly by name, so both spellings are covered; "c" is index 2.
    /// </summary>
    private const string Tabs = """
        { "width": 720, "height": 1280,
          "controllers": [ { "name": "tab", "pages": ["a", "b", "c"] } ],
          "children": [
            { "type": "component", "name": "tab0", "src": "Btn", "x": 0, "y": 1200, "controller": "tab", "page": 0 },
            { "type": "component", "name": "tab1", "src": "Btn", "x": 100, "y": 1200, "controller": "tab", "page": 1 },
            { "type": "component", "name": "tab2", "src": "Btn", "x": 200, "y": 1200, "controller": "tab", "page": "c" },
            { "type": "text", "name": "onA", "text": "A", "gear": { "controller": "tab", "pages": [0] } },
            { "type": "text", "name": "onBC", "text": "BC", "gear": { "controller": "tab", "pages": ["b", "c"] } },
            { "type": "text", "name": "level", "text": "第{level=1}关 {x}", "templateVars": true } ] }
        """;

    private static UiFixture Fixture() => new(new() { ["Btn"] = Btn, ["Tabs"] = Tabs });

    [Fact]
    public void Radio_buttons_select_controller_pages_and_children_show_only_on_their_pages()
    {
        using var fx = Fixture();
        var com = (GComponent)UIPackage.CreateObject("T", "Tabs");
        GRoot.Inst.AddChild(com);
        var tab = com.GetController("tab")!;
        var changes = new List<int>();
        // Subscribed after the layout is built, so the initial page 0 is not among the recorded
        // changes.
        tab.Changed += c => changes.Add(c.SelectedIndex);

        Assert.True(com.GetChild("onA")!.IsShown);
        Assert.False(com.GetChild("onBC")!.IsShown);
        Assert.True(com.GetChild<GButton>("tab0").Selected);

        GRoot.Inst.Click(com.GetChild("tab2")!);
        Assert.Equal(new[] { 2 }, changes);
        Assert.False(com.GetChild("onA")!.IsShown);
        Assert.True(com.GetChild("onBC")!.IsShown);
        var tab2 = com.GetChild<GButton>("tab2");
        Assert.True(tab2.Selected);
        Assert.False(com.GetChild<GButton>("tab0").Selected);
        // The button's own look follows: the selected background only.
        Assert.True(tab2.GetChild("sel")!.IsShown);
        Assert.False(tab2.GetChild("up")!.IsShown);

        GRoot.Inst.Click(com.GetChild("tab2")!);     // the same page again is not a change
        // The link works both ways: setting the page from code also selects the button tied to it,
        // as the check on tab1 shows.
        tab.SelectedIndex = 1;
        Assert.Equal(new[] { 2, 1 }, changes);
        Assert.True(com.GetChild<GButton>("tab1").Selected);
    }

    [Fact]
    public void Template_variables_show_defaults_until_set_and_flushed()
    {
        using var fx = Fixture();
        var t = ((GComponent)UIPackage.CreateObject("T", "Tabs")).GetChild<GTextField>("level");
        // "level" falls back to its default 1, and "x" has neither value nor default and becomes
        // empty, which leaves the space at the end.
        Assert.Equal("第1关 ", t.Text);
        // SetVar only stores the value. The shown text stays as it was until FlushVars, so several
        // variables can be set before the text is rebuilt.
        t.SetVar("level", "37");
        Assert.Equal("第1关 ", t.Text);
        t.FlushVars();
        Assert.Equal("第37关 ", t.Text);
        t.Text = "Stage {level=1}!";          // a new template (language change) keeps the values
        Assert.Equal("Stage 37!", t.Text);
        Assert.Equal("Stage {level=1}!", t.RawText);

        // Without templateVars the braces are ordinary text.
        var plain = new GTextField { Text = "{level=1}" };
        Assert.Equal("{level=1}", plain.Text);
    }

    /// <summary>
    /// Only "a" has a value, "x". In the first row it beats the default 1 while "b" falls back to
    /// 2, giving "x2". A brace pair with spaces in it, one with no name and one that is never
    /// closed are not variables and stay as written.
    /// </summary>
    [Theory]
    [InlineData("{a=1}{b=2}", "x2")]
    [InlineData("{ not a var }", "{ not a var }")]
    [InlineData("open { brace", "open { brace")]
    [InlineData("{a}", "x")]
    [InlineData("{=5}", "{=5}")]
    public void Template_resolution_handles_edge_cases(string template, string expected) =>
        Assert.Equal(expected, GTextField.Resolve(template, new Dictionary<string, string> { ["a"] = "x" }));

    [Fact]
    public void Tweens_follow_the_game_clock_with_delay_update_and_complete()
    {
        using var host = new HeadlessHost();
        var updates = new List<float>();
        var done = 0;
        // The delay and the run make 1.5 s of game time. After 0.45 + 0.55 = 1 s the tween has run
        // 0.5 s, so its value is near 50; the range leaves room for frame steps.
        GTween.To(0, 100, 1).SetDelay(0.5f).SetEase(EaseType.Linear)
            .OnUpdate(t => updates.Add(t.Value)).OnComplete(() => done++);

        host.Advance(0.45);
        Assert.Empty(updates);                  // still in its delay
        host.Advance(0.55);
        Assert.InRange(updates[^1], 48, 52);
        Time.timeScale = 0;
        host.Advance(5);                        // paused game time pauses the tween
        Assert.Equal(0, done);
        // At double speed the 0.25 s of host time count as 0.5 s of game time, just what the tween
        // still needs. The last update delivers the exact end value, and completion is reported
        // once.
        Time.timeScale = 2;
        host.Advance(0.25);
        Assert.Equal(1, done);
        Assert.Equal(100, updates[^1]);
        host.Advance(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_two_dimensional_tween_and_a_fade_run_together_like_a_floating_text()
    {
        using var host = new HeadlessHost();
        var item = GRoot.Inst.AddChild(new GTextField { Text = "+100" });
        var start = new Vector2(300, 600);
        var finished = false;
        // SetTarget ties the tween to the item, as the object's own tween methods do by
        // themselves. The value tweened here is a Vector2, read from Value2 rather than Value.
        GTween.To(start, start + new Vector2(0, -180), 1).SetTarget(item).SetEase(EaseType.Linear)
            .OnUpdate(t => item.Position = t.Value2).OnComplete(() => finished = true);
        item.TweenFade(0, 0.3f).SetDelay(0.5f);

        host.Advance(0.45);
        // After 0.45 s the text has risen 0.45 * 180 = 81, from 600 to 519. The fade is still in
        // its delay, so alpha is untouched.
        Assert.InRange(item.Y, 515, 525);
        Assert.Equal(1, item.Alpha);
        host.Advance(0.35);
        // At 0.8 s the fade, 0.5 delay plus 0.3 run, has ended while the move goes on for another
        // 0.2 s.
        Assert.Equal(0, item.Alpha, 3);
        host.Advance(0.2);
        Assert.True(finished);
        Assert.Equal(420, item.Y, 3);
    }

    /// <summary>
    /// Disposing a parent reaches down to its children's tweens. A stopped tween stays where it was
    /// and does not call OnComplete, so code that waits for completion gets no call after a
    /// dispose.
    /// </summary>
    [Fact]
    public void Disposing_stops_the_tweens_of_the_object_and_its_children()
    {
        using var host = new HeadlessHost();
        var panel = GRoot.Inst.AddChild(new GComponent());
        var child = panel.AddChild(new GGraph());
        var completed = false;
        child.TweenMove(new Vector2(100, 0), 1).OnComplete(() => completed = true);
        panel.TweenFade(0, 1);
        host.Advance(0.5);

        panel.Dispose();
        Assert.False(GTween.IsTweening(child));
        Assert.False(GTween.IsTweening(panel));
        var x = child.X;
        host.Advance(1);
        Assert.False(completed);
        Assert.Equal(x, child.X);
        Assert.Null(panel.Parent);
        Assert.Empty(GRoot.Inst.Children);
    }

    /// <summary>
    /// Later children lie on top, so the search prefers the highest index. Texts, empty graphs and
    /// objects with Touchable off are passed over, which is why the click on the label counts for
    /// the button and the cover above it does not block.
    /// </summary>
    [Fact]
    public void Hit_testing_finds_the_topmost_shown_touchable_object()
    {
        using var host = new HeadlessHost();
        var root = GRoot.Inst;
        var back = root.AddChild(new GGraph { Shape = GraphShape.Rect, Name = "back" });
        back.SetSize(720, 1280);
        var btn = root.AddChild(new GButton { Name = "btn" });
        btn.SetXY(100, 100); btn.SetSize(200, 80);
        var label = btn.AddChild(new GTextField { Text = "ok" });
        label.SetSize(200, 80);
        var marker = root.AddChild(new GGraph { Shape = GraphShape.Empty, Name = "marker" });
        marker.SetXY(100, 100); marker.SetSize(200, 80);
        var cover = root.AddChild(new GGraph { Shape = GraphShape.Rect, Name = "cover", Touchable = false });
        cover.SetXY(100, 100); cover.SetSize(200, 80);

        Assert.Same(btn, root.HitTest(150, 120));       // the label and markers do not catch
        Assert.Same(back, root.HitTest(50, 50));
        btn.Visible = false;
        Assert.Same(back, root.HitTest(150, 120));
        btn.Visible = true;
        // Index 1 puts the full-size graph above "back" but under the button, so the button still
        // wins until the graph is moved to the last index.
        var top = root.AddChildAt(new GGraph { Shape = GraphShape.Rect, Name = "top" }, 1);   // between back and btn
        top.SetSize(720, 1280);
        Assert.Same(btn, root.HitTest(150, 120));
        root.SetChildIndex(top, root.NumChildren - 1);
        Assert.Same(top, root.HitTest(150, 120));

        // Scale about the pivot: a button doubled around its centre covers 0 … 400 horizontally.
        top.Dispose();
        // The button spans 100 to 300 by 100 to 180, with its centre at (200, 140). Doubled about
        // that centre it spans 0 to 400 by 60 to 220, so (5, 70) hits it and its own origin maps
        // to (0, 60).
        btn.SetPivot(0.5f, 0.5f);
        btn.SetScale(2, 2);
        Assert.Same(btn, root.HitTest(5, 70));
        Assert.Equal(new Vector2(0, 60), btn.LocalToRoot(0, 0));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_object_and_bubbles_to_parents()
    {
        using var host = new HeadlessHost();
        var panel = GRoot.Inst.AddChild(new GComponent());
        panel.SetSize(720, 1280);
        var btn = panel.AddChild(new GButton());
        btn.SetSize(100, 100);
        var log = new List<string>();
        btn.Clicked += e => log.Add("btn");
        // While the event bubbles, Initiator stays the button that was clicked, so a parent can
        // tell where the click began.
        panel.Clicked += e => log.Add("panel:" + e.Initiator.GetType().Name);

        GRoot.Inst.OnPointerDown(50, 50);
        Assert.True(btn.Pressed);
        GRoot.Inst.OnPointerUp(50, 50);
        Assert.False(btn.Pressed);
        Assert.Equal(new[] { "btn", "panel:GButton" }, log);

        log.Clear();
        GRoot.Inst.OnPointerDown(50, 50);
        // The release point is inside the panel, but the press began on the button, so neither of
        // them gets a click.
        GRoot.Inst.OnPointerUp(500, 500);              // released elsewhere
        Assert.Empty(log);

        // Disabling also grays the button, and a click on it reaches neither its own handler nor
        // the panel's.
        btn.Enabled = false;
        GRoot.Inst.Click(50, 50);
        Assert.Empty(log);
        Assert.True(btn.Grayed);
    }

    [Fact]
    public void A_list_scrolls_with_the_wheel_and_a_drag_and_clips_hits_to_its_box()
    {
        using var fx = new UiFixture(new() { ["Row"] = """{ "type": "button", "width": 300, "height": 100 }""" });
        var list = GRoot.Inst.AddChild(new GList { DefaultItem = "ui://T/Row" });
        list.SetXY(0, 100);
        list.SetSize(300, 250);
        // The count makes five rows 100 high. With a 250 high box the scroll range is 0 to 250.
        list.NumItems = 5;                           // 500 high in a 250 box
        GObject? clicked = null;
        list.ItemClicked += (item, _) => clicked = item;

        // The box covers y 100 to 350 and row 2 covers 300 to 400, so at 380 the row is there but
        // outside the box and must not be hit.
        Assert.Null(GRoot.Inst.HitTest(10, 380));    // row 2 lies below the box: clipped
        GRoot.Inst.OnWheel(10, 200, -1);
        Assert.Equal(GRoot.WheelStep, list.ScrollY);
        // A negative wheel value scrolls towards the end, and ten steps are cut off at 250. Row 3
        // then starts at 100 + 300 - 250 = 150, which is why the click at y 160 picks it.
        GRoot.Inst.OnWheel(10, 200, -10);
        Assert.Equal(250, list.ScrollY);             // no further than the last row
        Assert.Equal(new Vector2(0, 150), list.GetChildAt(3).LocalToRoot(0, 0));

        GRoot.Inst.Click(10, 160);
        Assert.Same(list.GetChildAt(3), clicked);

        clicked = null;
        GRoot.Inst.OnPointerDown(10, 300);
        // The content follows the pointer: moving down by 40 takes 40 off the scroll position, 250
        // - 40 = 210.
        GRoot.Inst.OnPointerMove(10, 340);
        GRoot.Inst.OnPointerUp(10, 340);
        Assert.Equal(210, list.ScrollY);
        Assert.Null(clicked);                       // a drag is not a click
    }

    [Fact]
    public void Slider_reports_moves_while_dragging_and_the_release_of_the_grip()
    {
        using var fx = new UiFixture(new()
        {
            ["S"] = """
                { "type": "slider", "width": 200, "height": 40, "max": 1, "children": [
                  { "type": "graph", "name": "bar", "width": 200, "height": 40 },
                  { "type": "graph", "name": "grip", "width": 20, "height": 40 } ] }
                """,
        });
        var s = (GSlider)UIPackage.CreateObject("T", "S");
        GRoot.Inst.AddChild(s).SetXY(100, 100);
        var moves = new List<double>();
        var released = 0;
        s.Changed += x => moves.Add(x.Value);
        s.GripReleased += _ => released++;

        // The slider starts at x 100 and is 200 wide, so x 150 is a quarter of the way. The press
        // itself already moves the value and counts as the first change.
        GRoot.Inst.OnPointerDown(150, 120);
        GRoot.Inst.OnPointerMove(250, 120);
        // The drag continues outside the slider, with the value held at the maximum of 1. The
        // release out there still ends the grip.
        GRoot.Inst.OnPointerMove(900, 120);          // past the end
        Assert.Equal(0, released);
        GRoot.Inst.OnPointerUp(900, 120);
        Assert.Equal(new[] { 0.25, 0.75, 1.0 }, moves);
        Assert.Equal(1, released);
        Assert.Equal(200, s.GetChild("bar")!.Width);
        // The grip is centred on the end of the bar: 200 less half its width of 20.
        Assert.Equal(190, s.GetChild("grip")!.X);
    }

    [Fact]
    public void Progress_bar_tweens_its_value_and_the_bar_follows()
    {
        using var fx = new UiFixture(new()
        {
            ["P"] = """
                { "type": "progressbar", "width": 400, "height": 30, "max": 200, "value": 200, "children": [
                  { "type": "graph", "name": "bar", "width": 400, "height": 30 },
                  { "type": "text", "name": "title", "width": 400, "height": 30 } ] }
                """,
        });
        var p = (GProgressBar)UIPackage.CreateObject("T", "P");
        Assert.Equal(400, p.GetChild("bar")!.Width);
        Assert.Equal("100%", p.GetChild<GTextField>("title").Text);
        // Half way through, the value is about 150 of 200, so the bar is about 300 wide. At the
        // end it is 100 of 200, or 200 wide.
        p.TweenValue(100, 0.5f);
        fx.Host.Advance(0.25);
        Assert.InRange(p.GetChild("bar")!.Width, 290, 310);
        fx.Host.Advance(0.25);
        Assert.Equal(100, p.Value);
        Assert.Equal(200, p.GetChild("bar")!.Width);
        // Only the drawn bar is checked against the limit: its share stops at full, so 500 of 200
        // still gives 400.
        p.Value = 500;                               // more than the maximum shows a full bar
        Assert.Equal(400, p.GetChild("bar")!.Width);
    }

    [Fact]
    public void Movie_clip_plays_once_from_a_frame_at_its_time_scale_then_calls_back()
    {
        using var host = new HeadlessHost();
        // Frames last 0.1 s of clip time and the time scale is 2, so 0.05 s of host time moves the
        // clip by one frame.
        var clip = new GMovieClip(new[] { "f0", "f1", "f2", "f3" }, 0.1f) { TimeScale = 2 };
        var ended = 0;
        clip.PlayOnce(1, () => ended++);
        Assert.Equal(1, clip.Frame);
        host.Frame(0.05);                               // 0.1 s of clip time
        Assert.Equal(2, clip.Frame);
        host.Frame(0.05);
        Assert.Equal(3, clip.Frame);
        Assert.Equal(0, ended);
        // The last frame is shown for its full time before the callback. Afterwards the clip stops
        // there, rather than going back to the first frame.
        host.Frame(0.05);                               // the last frame's time ends
        Assert.Equal(1, ended);
        Assert.False(clip.Playing);
        host.Advance(1);
        Assert.Equal((3, 1), (clip.Frame, ended));
    }

    [Fact]
    public void A_looping_clip_reports_every_pass_and_stops_when_disposed()
    {
        using var host = new HeadlessHost();
        var clip = new GMovieClip(new[] { "a", "b" }, 0.25f);
        var passes = 0;
        clip.CycleEnded += _ => passes++;
        clip.Play();
        // Two frames of 0.25 s make a pass of 0.5 s, so this single long frame covers two passes,
        // and both must be reported rather than merged into one.
        host.Frame(1.0);
        Assert.Equal(2, passes);
        // Restart goes back to frame 0, so 0.25 s later the clip is on frame 1 and no further pass
        // has ended.
        clip.Restart();
        host.Frame(0.25);
        Assert.Equal(1, clip.Frame);
        clip.Dispose();
        host.Frame(1.0);
        Assert.Equal(2, passes);
    }

    /// <summary>
    /// The two items run one after the other: x goes from -200 to 0 in the first 0.5 s, then alpha
    /// in the next 0.5 s. The alpha item gives no "from" and starts at the current value 1, so at
    /// 0.75 s it is half way to 0.2, at about 0.6. The end is reported only when the last item is
    /// done.
    /// </summary>
    [Fact]
    public void A_named_transition_animates_children_and_reports_its_end()
    {
        using var fx = new UiFixture(new()
        {
            ["M"] = """
                { "width": 720, "height": 1280, "children": [ { "type": "graph", "name": "n34", "x": 0 } ],
                  "transitions": [ { "name": "t1", "items": [
                    { "target": "n34", "prop": "xy", "time": 0, "duration": 0.5, "from": [-200, 0], "to": [0, 0], "ease": "linear" },
                    { "target": "n34", "prop": "alpha", "time": 0.5, "duration": 0.5, "to": 0.2, "ease": "linear" } ] } ] }
                """,
        });
        var m = (GComponent)UIPackage.CreateObject("T", "M");
        var n34 = m.GetChild("n34")!;
        var done = false;
        m.GetTransition("t1")!.Play(() => done = true);
        fx.Host.Advance(0.25);
        Assert.InRange(n34.X, -110, -90);
        fx.Host.Advance(0.5);
        Assert.Equal(0, n34.X);
        Assert.InRange(n34.Alpha, 0.55f, 0.65f);
        Assert.False(done);
        fx.Host.Advance(0.3);
        Assert.True(done);
        Assert.Equal(0.2f, n34.Alpha, 3);
    }

    [Fact]
    public void Text_input_takes_typed_text_up_to_its_limit_only_while_focused()
    {
        using var host = new HeadlessHost();
        var input = GRoot.Inst.AddChild(new GTextInput { MaxLength = 4 });
        input.SetSize(300, 50);
        var changes = 0;
        var submitted = 0;
        input.Changed += _ => changes++;
        input.Submitted += _ => submitted++;

        GRoot.Inst.OnTextInput("ab");
        Assert.Equal("", input.Text);                 // not focused
        GRoot.Inst.Click(10, 10);
        Assert.True(input.Focused);
        // The newline is dropped and the rest is cut to four characters, so "码123" is kept. All of
        // this is one change; the Backspace that follows is the second, and Enter submits without
        // changing the text.
        GRoot.Inst.OnTextInput("码\n12345");
        Assert.Equal("码123", input.Text);
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnKey(UiKey.Enter);
        Assert.Equal(("码12", 2, 1), (input.Text, changes, submitted));
        GRoot.Inst.Click(500, 500);                  // a press elsewhere ends the focus
        Assert.False(input.Focused);
    }

    [Fact]
    public void Each_engine_run_has_its_own_root_and_centre_and_full_screen_use_its_size()
    {
        GRoot first;
        // The first run is disposed before the second starts, so the child added to the old root
        // must not show up in the new one.
        using (var host = new HeadlessHost())
        {
            first = GRoot.Inst;
            first.AddChild(new GComponent());
        }
        using var second = new HeadlessHost();
        Assert.NotSame(first, GRoot.Inst);
        Assert.Empty(GRoot.Inst.Children);
        Assert.Equal((720f, 1280f), (GRoot.Inst.Width, GRoot.Inst.Height));

        var dialog = new GComponent();
        dialog.SetSize(600, 800);
        // The dialog has no parent here, so it is placed by the root's size: (720 - 600) / 2 = 60
        // and (1280 - 800) / 2 = 240.
        dialog.Center();
        Assert.Equal((60f, 240f), (dialog.X, dialog.Y));
        dialog.MakeFullScreen();
        Assert.Equal((0f, 0f, 720f, 1280f), (dialog.X, dialog.Y, dialog.Width, dialog.Height));
    }

    private sealed class Starter : Behaviour
    {
        public GTweener? Tween;
        /// <summary>
        /// The tween is created in the first Update only; later frames keep the same one, so its
        /// elapsed time can be followed.
        /// </summary>
        protected internal override void Update() => Tween ??= GTween.To(0, 10, 1).SetEase(EaseType.Linear);
    }

    [Fact]
    public void A_tween_made_by_a_script_first_moves_in_the_next_frame_whatever_the_script_order()
    {
        using var host = new HeadlessHost();
        var starter = new GameObject("s").AddComponent<Starter>();
        _ = GRoot.Inst;                 // the kit's clock updates after the script in each frame
        host.Frame(0.1);
        // The clock has already run after the script in this frame, but a tween made within the
        // frame must not be charged for it. The second frame then brings it to 0.1 of 1 s, a value
        // of 1.
        Assert.Equal(0, starter.Tween!.Elapsed);
        host.Frame(0.1);
        Assert.Equal(1, starter.Tween.Value, 3);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_click_still_reaches_the_parents()
    {
        using var host = new HeadlessHost();
        var panel = GRoot.Inst.AddChild(new GComponent { Opaque = true });
        panel.SetSize(200, 200);
        var btn = panel.AddChild(new GButton());
        btn.SetSize(100, 100);
        var reached = false;
        // The exception is caught for this handler alone and written to the log, so bubbling goes
        // on to the panel and the caller of Click sees no error.
        btn.Clicked += _ => throw new InvalidOperationException("boom");
        panel.Clicked += _ => reached = true;
        GRoot.Inst.Click(50, 50);
        Assert.True(reached);
        Assert.True(Log.Contains("boom"));
    }

    /// <summary>
    /// In Check mode the press shows the "down" page and does not yet change the selection. The
    /// release completes the click, flips Selected and picks the page to match, so two clicks
    /// record true, then false.
    /// </summary>
    [Fact]
    public void A_check_button_flips_on_click_and_its_look_follows_press_and_selection()
    {
        using var fx = Fixture();
        var b = (GButton)UIPackage.CreateObject("T", "Btn");
        b.Mode = ButtonMode.Check;
        GRoot.Inst.AddChild(b);
        var look = b.GetController("button")!;
        var flips = new List<bool>();
        b.Changed += x => flips.Add(x.Selected);

        GRoot.Inst.OnPointerDown(10, 10);
        Assert.Equal("down", look.SelectedPage);
        GRoot.Inst.OnPointerUp(10, 10);
        Assert.Equal("selectedUp", look.SelectedPage);
        GRoot.Inst.Click(10, 10);
        Assert.Equal(new[] { true, false }, flips);
        Assert.Equal("up", look.SelectedPage);
    }

    /// <summary>
    /// The gear holds on to the controller itself, not its name, so the text still follows the old
    /// component's tab after moving to the root, which has no such controller.
    /// </summary>
    [Fact]
    public void A_shown_per_page_object_keeps_its_controller_when_moved_to_another_parent()
    {
        using var fx = Fixture();
        var com = (GComponent)UIPackage.CreateObject("T", "Tabs");
        var onA = com.GetChild("onA")!;
        GRoot.Inst.AddChild(onA);
        Assert.True(onA.IsShown);
        com.GetController("tab")!.SelectedIndex = 1;
        Assert.False(onA.IsShown);
    }
}
