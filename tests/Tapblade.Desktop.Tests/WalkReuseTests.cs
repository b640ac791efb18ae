/*
 * Checks the renderer's reuse of earlier walks, on a hand-built scene and on a played battle, both
 * inside a hidden window. CollectDamage walks the tree and returns the rectangles to redraw;
 * LastWalk then tells how many leaves were walked again out of those drawn, and with CheckWalk on,
 * WalkFaults gathers every disagreement with a whole walk. A test first runs a few passes, with
 * Textures.Finish after each, so that late pictures and glyphs do not count as changes. The tests
 * share the one root, GRoot.Inst, so the order of clearing, building and releasing the pointer
 * matters.
 */
using System.Reflection;
using Raylib_cs;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using Tapblade.Game;
using Tapblade.Tests.Shared;
using UColor = Tapblade.Engine.Ui.Color;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// The renderer walks again only what changed since the last frame and takes the rest as it found it.
/// Every change of something drawn must mark its object, or the screen would keep an old picture:
/// after each change the reused walk must equal a walk over everything, and the partial redraw a full one.
/// </summary>
[Collection(RaylibInProcess.Name)]
public class WalkReuseTests
{
    private const int W = 450, H = 800;
    /// <summary>
    /// Design units to pixels: 450 / 720 = 0.625, and 1280 x 0.625 = 800, so the 720 x 1280 design
    /// fills the surface exactly.
    /// </summary>
    private const float Scale = W / 720f;
    private const string Icon = "Image/WeaponIcon/3", OtherIcon = "Image/WeaponIcon/4";
    private const string Background = "Image/BackGround/BG02";

    /// <summary>A small screen with one of each kind of object, and names for the tests to reach them.</summary>
    private sealed class Scene
    {
        public readonly GComponent Screen = new() { Name = "screen" };
        public readonly GComponent Panel = new() { Name = "panel" };
        public readonly GComponent List = new() { Name = "list", ClipContent = true, Scrollable = true };
        public readonly GGraph Box = new() { Name = "box", Shape = GraphShape.Rect, FillColor = new UColor(200, 60, 40, 255) };
        public readonly GGraph Cover = new() { Name = "cover", Shape = GraphShape.Rect, FillColor = new UColor(250, 250, 250, 200) };
        public readonly GGraph Rounded = new() { Name = "rounded", Shape = GraphShape.RoundRect, CornerRadius = 12, FillColor = new UColor(40, 60, 200, 180), LineSize = 2 };
        public readonly GImage Image = new() { Name = "image", Src = Icon };
        public readonly GImage Dial = new() { Name = "dial", Src = Icon, FillMethod = FillMethod.Radial360, FillAmount = 0.4f };
        public readonly GLoader Loader = new() { Name = "loader", Url = Icon };
        public readonly GLoader Spinner = new() { Name = "spinner", Url = "ui://Game/GemSpin" };
        public readonly GMovieClip Clip = new(new[] { Icon, OtherIcon }, 0.1f) { Name = "clip" };
        public readonly GTextField Label = new() { Name = "label", Text = "攻击 123", FontSize = 30 };
        public readonly GTextField Template = new() { Name = "template", TemplateVars = true, Text = "金币 {n=0}", FontSize = 24 };
        public readonly GTextInput Input = new() { Name = "input", PromptText = "名字", FontSize = 26 };
        public readonly GButton Button = new() { Name = "button" };
        public readonly GGraph Lit = new() { Name = "lit", Shape = GraphShape.Rect, FillColor = new UColor(90, 160, 90, 255) };
        public readonly GGraph Down = new() { Name = "down", Shape = GraphShape.Rect, FillColor = new UColor(20, 80, 20, 255) };
        public readonly Controller Pages = new("button", new[] { "up", "down" });
        public readonly GGraph[] Rows = new GGraph[4];

        public Scene(GRoot root)
        {
            // The background hangs on the root beside the screen, not inside it. Changes that move
            // or fade the whole screen therefore leave at least this leaf untouched, and a test
            // can take it away alone.
            Add(root, new GLoader { Name = "back", Url = Background, Fill = LoaderFill.ScaleFree }, 0, 0, 720, 1280);
            Add(root, Screen, 0, 0, 720, 1280);
            Add(Screen, Panel, 40, 60, 640, 900);
            // Box and cover overlap from 60 to 130 across and 40 to 90 down. The cover is
            // translucent (alpha 200), so swapping the two changes the picture there although
            // neither of them moves.
            Add(Panel, Box, 10, 10, 120, 80);
            Add(Panel, Cover, 60, 40, 120, 80); // over the box
            Add(Panel, Rounded, 150, 10, 160, 90);
            Add(Panel, Image, 330, 10, 80, 80);
            Add(Panel, Dial, 430, 10, 80, 80);
            Add(Panel, Loader, 10, 120, 100, 100);
            Add(Panel, Spinner, 130, 120, 100, 100);
            Add(Panel, Clip, 250, 120, 90, 90);
            Add(Panel, Label, 10, 240, 300, 40);
            Add(Panel, Template, 10, 290, 300, 40);
            Add(Panel, Input, 10, 340, 300, 44);
            Add(Panel, Button, 330, 240, 160, 70);
            // The scene starts on page 0, where the gear keeps the down graph hidden; it belongs
            // to page 1 only. The lit graph has no gear until a change gives it one, so both a
            // page switch and a new gear alter what is seen.
            Button.AddController(Pages);
            Add(Button, Lit, 0, 0, 160, 70);
            Add(Button, Down, 0, 0, 160, 70);
            Down.Gear = new VisibilityGear(Pages, new[] { 1 });
            Add(Panel, List, 10, 400, 300, 200);
            // Four rows, 90 apart and 80 high, reach down to 350 in a list 200 high: the third is
            // cut at the edge and the last lies wholly outside, which gives the clipping and
            // scrolling changes something to show.
            for (var i = 0; i < Rows.Length; i++)
                Rows[i] = Add(List, new GGraph { Name = $"row{i}", Shape = GraphShape.Rect, FillColor = new UColor((byte)(60 * i), 120, 200, 255) }, 0, i * 90, 300, 80);
        }
    }

    /// <summary>Changes a player would see; each must mark what it changed.</summary>
    private static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["x"] = s => s.Image.X += 7,
        ["y"] = s => s.Image.Y -= 5,
        ["size"] = s => s.Box.SetSize(140, 60),
        ["scale"] = s => s.Loader.SetScale(1.3f, 0.8f),
        ["pivot of a scaled object"] = s => { s.Box.SetScale(1.5f, 1.5f); s.Box.SetPivot(0.5f, 0.5f); },
        ["rotation"] = s => s.Clip.Rotation = 20,
        ["alpha"] = s => s.Image.Alpha = 0.5f,
        ["hidden"] = s => s.Label.Visible = false,
        ["grayed"] = s => s.Panel.Grayed = true,
        ["an ancestor moves"] = s => s.Screen.X += 30,
        ["an ancestor fades"] = s => s.Screen.Alpha = 0.6f,
        ["a child added"] = s => Add(s.Panel, new GGraph { Shape = GraphShape.Ellipse, FillColor = UColor.White }, 500, 300, 60, 60),
        ["a child removed"] = s => s.Panel.RemoveChild(s.Rounded),
        ["a child put in between"] = s => s.Panel.AddChildAt(new GGraph { Shape = GraphShape.Rect, FillColor = UColor.White, Width = 40, Height = 40 }, 2),
        ["one taken out and one put in between"] = s => { s.Panel.RemoveChild(s.Rounded); s.Panel.AddChildAt(new GGraph { Shape = GraphShape.Rect, FillColor = UColor.Black, Width = 90, Height = 90 }, 4); },
        ["a child disposed"] = s => s.Image.Dispose(),
        ["children reordered"] = s => s.Panel.SetChildIndex(s.Box, s.Panel.NumChildren - 1),
        ["overlapping children swap"] = s => s.Panel.SetChildIndex(s.Cover, 0),
        ["moved to another parent"] = s => s.Screen.AddChild(s.Image),
        ["clipping on"] = s => s.Panel.ClipContent = true,
        ["clipping box shrinks"] = s => s.List.SetSize(300, 120),
        ["scrolled"] = s => s.List.ScrollY = 60,
        ["text"] = s => s.Label.Text = "攻击 124",
        ["template variable"] = s => s.Template.SetVar("n", "98765").FlushVars(),
        ["font size"] = s => s.Label.FontSize = 36,
        ["text colour"] = s => s.Label.Color = new UColor(255, 220, 0, 255),
        ["stroke"] = s => { s.Label.StrokeColor = UColor.Black; s.Label.StrokeSize = 2; },
        ["alignment"] = s => { s.Label.Align = AlignType.Right; s.Label.VerticalAlign = VertAlignType.Bottom; },
        ["bold"] = s => s.Label.Bold = true,
        ["wrapping"] = s => { s.Label.SingleLine = false; s.Label.Width = 80; },
        ["shrinking to fit"] = s => { s.Label.Width = 60; s.Label.ShrinkToFit = true; },
        ["graph fill"] = s => s.Box.FillColor = new UColor(10, 200, 10, 255),
        ["graph outline"] = s => { s.Rounded.LineColor = new UColor(255, 255, 0, 255); s.Rounded.LineSize = 5; },
        ["graph shape"] = s => s.Box.Shape = GraphShape.Ellipse,
        ["graph corners"] = s => s.Rounded.CornerRadius = 30,
        ["picture"] = s => s.Image.Src = OtherIcon,
        ["picture tint"] = s => s.Image.Color = new UColor(255, 0, 0, 255),
        ["fill amount"] = s => s.Dial.FillAmount = 0.8f,
        ["fill method"] = s => { s.Image.FillMethod = FillMethod.Horizontal; s.Image.FillAmount = 0.5f; },
        ["fill origin"] = s => s.Dial.FillOrigin = 2,
        ["fill direction"] = s => s.Dial.FillClockwise = false,
        ["loader picture"] = s => s.Loader.Url = OtherIcon,
        ["loader fill"] = s => s.Loader.Fill = LoaderFill.ScaleFree,
        ["loader tint"] = s => s.Loader.Color = new UColor(0, 255, 255, 255),
        ["loader animation frame"] = s => s.Spinner.Content!.Frame = (s.Spinner.Content.Frame + 1) % s.Spinner.Content.Frames.Count,
        ["clip frame"] = s => s.Clip.Frame = 1,
        ["clip frames"] = s => s.Clip.Frames = new[] { OtherIcon },
        ["clip tint"] = s => s.Clip.Color = new UColor(0, 0, 255, 255),
        ["controller page"] = s => s.Pages.SelectedIndex = 1,
        ["controller page, silently"] = s => s.Pages.SetSelectedIndexSilently(1),
        ["gear given"] = s => s.Lit.Gear = new VisibilityGear(s.Pages, new[] { 1 }),
        ["button hovered"] = s => GRoot.Inst.OnPointerMove(s.Button.LocalToRoot(5, 5).X, s.Button.LocalToRoot(5, 5).Y),
        ["button pressed"] = s => GRoot.Inst.OnPointerDown(s.Button.LocalToRoot(5, 5).X, s.Button.LocalToRoot(5, 5).Y),
        ["button disabled"] = s => s.Button.Enabled = false,
        ["input focused"] = s => s.Input.Focus(),
        ["input prompt"] = s => s.Input.PromptText = "你的名字",
    };

    /// <summary>
    /// Each change gets a fresh scene that is brought to rest, changed once, redrawn only where
    /// damage is reported, and compared with a full redraw. Failures are collected under the
    /// change's name instead of asserted at once, so one run lists every change that forgets its
    /// mark.
    /// </summary>
    [WindowFact]
    public void After_every_change_the_reused_walk_equals_a_whole_walk_and_the_picture_a_full_redraw()
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("walk"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            using var renderer = new UiRenderer(fonts) { CheckWalk = true };
            var target = Raylib.LoadRenderTexture(W, H);
            var wrong = new List<string>();
            try
            {
                foreach (var (name, change) in Changes)
                {
                    var root = GRoot.Inst;
                    // The root outlives each scene, so the previous one is disposed and the
                    // pointer taken off; otherwise the hover left by one change would carry into
                    // the next.
                    root.RemoveChildren(dispose: true);
                    root.OnPointerLeave();
                    var scene = new Scene(root);
                    Settle(renderer, fonts, root, target);
                    // A pass with nothing changed must walk no leaf at all. If it did, the counts
                    // after the change would say nothing about the change itself.
                    renderer.CollectDamage(root, Scale, W, H);
                    var (walked, drawn) = renderer.LastWalk;
                    if (walked != 0) wrong.Add($"{name}: {walked} of {drawn} leaves walked again with nothing changed");

                    change(scene);
                    // This pass sees exactly one change. The rectangles are copied into an array
                    // before the drawing below uses the renderer again.
                    var damage = renderer.CollectDamage(root, Scale, W, H).ToArray();
                    if (renderer.WalkFaults.Count > 0) wrong.Add($"{name}: {string.Join("; ", renderer.WalkFaults)}");
                    if (damage.Length == 0) wrong.Add($"{name}: nothing redrawn");
                    // Walking every leaf would give a right picture too, but without any reuse.
                    // Even when the whole screen object moves, the background beside it must be
                    // taken over from the last pass, so the count has to stay below the total.
                    if (renderer.LastWalk.Walked >= renderer.LastWalk.Drawn)
                        wrong.Add($"{name}: all {renderer.LastWalk.Drawn} leaves walked again");
                    // The target still holds the picture from before the change, and only the
                    // damaged rectangles are painted over it. A rectangle that is missing or too
                    // small leaves old pixels behind, which the comparison counts.
                    foreach (var r in damage) Draw(renderer, root, target, r);
                    var differ = HiddenWindow.Differ(HiddenWindow.Full(renderer, root, target, Scale), HiddenWindow.Pixels(target));
                    if (differ > 0) wrong.Add($"{name}: {differ} colour bytes differ from a full redraw");
                    // Faults stay in the list until cleared, and would otherwise be reported again
                    // under the next change's name.
                    renderer.WalkFaults.Clear();
                    // Ends the press that the pressed-button change began. The point lies outside
                    // the root, so the release does not land on the button.
                    GRoot.Inst.OnPointerUp(-10, -10);
                }
            }
            finally { Raylib.UnloadRenderTexture(target); }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
    }

    /// <summary>
    /// Tests the checker itself: an empty WalkFaults elsewhere proves something only if a missed
    /// mark really ends up in it.
    /// </summary>
    [WindowFact]
    public void A_change_that_bypasses_the_marks_is_caught_by_the_check()
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("walk"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            using var renderer = new UiRenderer(fonts) { CheckWalk = true };
            var scene = new Scene(GRoot.Inst);
            // No pixels are compared here, so the passes need no target; they only let pictures
            // and glyphs arrive before the faults are cleared.
            for (var pass = 0; pass < 3; pass++) { renderer.CollectDamage(GRoot.Inst, Scale, W, H); renderer.Textures.Finish(); fonts.Refresh(); }
            renderer.WalkFaults.Clear();
            // Writing the private field goes round the X setter, so the box jumps from 10 to 222
            // without being marked. The reused walk keeps the old place, the whole walk finds the
            // new one, and the fault names the object by its path.
            typeof(GObject).GetField("_x", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(scene.Box, 222f);
            renderer.CollectDamage(GRoot.Inst, Scale, W, H);
            Assert.Contains(renderer.WalkFaults, f => f.Contains("screen/panel/box"));
        }
    }

    /// <summary>
    /// A leaf taken over from an earlier walk does not ask for its texture anew, yet the cache lets
    /// big pictures go after a time without use. The background must therefore count as used while
    /// it is on screen, and stop counting once it is disposed.
    /// </summary>
    [WindowFact]
    public void A_part_of_the_screen_not_walked_keeps_its_pictures_and_one_taken_away_lets_them_go()
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("walk"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            using var renderer = new UiRenderer(fonts) { CheckWalk = true };
            var root = GRoot.Inst;
            var scene = new Scene(root);
            double now = 0;
            // The renderer's clock is set by hand in steps of 0.1 s, so many seconds of eviction
            // time pass without waiting. The variable now lives outside the function, so each call
            // goes on where the last one stopped.
            void Frames(double seconds)
            {
                for (var end = now + seconds; now < end; now += 0.1)
                {
                    scene.Image.X = scene.Image.X == 330 ? 331 : 330; // something changes every frame elsewhere
                    renderer.Now = now;
                    renderer.CollectDamage(root, Scale, W, H);
                    renderer.Textures.Finish();
                }
            }
            Frames(1);
            Assert.True(renderer.Textures.Holds(Background));
            // Twice the eviction time, so a background whose use was not renewed would be gone by
            // the end. Only the image moves in these frames, hence the limit of fewer than 3
            // leaves on the last one.
            Frames(TextureCache.BigEvictAfterSeconds * 2);
            Assert.True(renderer.LastWalk.Walked < 3, $"{renderer.LastWalk.Walked} leaves walked again a frame");
            Assert.True(renderer.Textures.Holds(Background), "the background was let go while on screen");
            Assert.Empty(renderer.WalkFaults);

            root.GetChild("back")!.Dispose();
            // The 2 seconds beyond the limit leave room for the frame steps and for the last use
            // just before the disposal.
            Frames(TextureCache.BigEvictAfterSeconds + 2);
            Assert.False(renderer.Textures.Holds(Background), "the background stayed after it was taken away");
        }
    }

    [WindowFact]
    public void A_new_window_size_walks_and_redraws_everything()
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("walk"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            using var renderer = new UiRenderer(fonts) { CheckWalk = true };
            var root = GRoot.Inst;
            _ = new Scene(root);
            var target = Raylib.LoadRenderTexture(W, H);
            try { Settle(renderer, fonts, root, target); }
            finally { Raylib.UnloadRenderTexture(target); }
            // The scale goes from 0.625 to 540 / 720 = 0.75, so what was walked before lies in the
            // wrong place: the panel's left edge at 40 units moves from pixel 25 to pixel 30.
            // Nothing may be reused, and walked must equal drawn.
            const int w2 = 540, h2 = 960;
            var damage = renderer.CollectDamage(root, w2 / 720f, w2, h2);
            Assert.Equal(renderer.LastWalk.Drawn, renderer.LastWalk.Walked);
            var all = Assert.Single(damage); // the background covers the surface: all of it is redrawn
            Assert.Equal(new Rectangle(0, 0, w2, h2), all);
            Assert.Empty(renderer.WalkFaults);
        }
    }

    /// <summary>
    /// Plays 900 frames of 1/30 s, half a minute of game time, to reach changes the table does not
    /// list. The start time, the HTTP answers and the seed of the taps are fixed, so the taps fall
    /// on the same points in every run.
    /// </summary>
    [WindowFact]
    public void A_battle_with_taps_dialogs_and_tabs_changes_nothing_unmarked_and_walks_little()
    {
        var day = new DateTime(2026, 3, 5, 9, 0, 0);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = day,
            Settings = GameStarter.Settings(),
            HttpHandler = GameStarter.TimeAnswer(day, new FakeHttpHandler()),
        });
        using (new HiddenWindow("battle"))
        {
            GameStarter.ToBattle(host, pd => { pd.Level = 320; pd.Coin = 1e12; pd.Diamond = 50000; });
            using var fonts = GameFonts.Load(host.Context.AssetsDir, host.Context.Settings.GetString("dataAssetKey", ""));
            using var renderer = new UiRenderer(fonts) { CheckWalk = true };
            var root = GRoot.Inst;
            var random = new System.Random(31);
            long walked = 0, drawn = 0;
            for (var frame = 0; frame < 900; frame++)
            {
                // Taps anywhere: on the monster, the tabs, the buttons, the dialogs they open; now and
                // then Escape closes the dialog in front. The pointer rests where it tapped (hover).
                if (frame % 5 == 0) root.Click(random.Next(720), random.Next(1280));
                if (frame % 70 == 69) root.OnKey(UiKey.Escape);
                // The order matters: input first, then the game's frame, then the renderer's clock
                // taken from the time that frame reached, and only then the walk that must find
                // all of it marked.
                host.Frame(1.0 / 30);
                renderer.Now = Tapblade.Engine.Time.time;
                renderer.CollectDamage(root, Scale, W, H);
                renderer.Textures.Finish();
                // The first 30 frames are left out of the sums, since the opening passes have to
                // walk everything; faults from those frames still count.
                if (frame >= 30) (walked, drawn) = (walked + renderer.LastWalk.Walked, drawn + renderer.LastWalk.Drawn);
            }
            Assert.True(renderer.WalkFaults.Count == 0, string.Join("\n", renderer.WalkFaults));
            // On average less than a third may be walked again: 333 of 1000 passes (999 < 1000),
            // 334 does not (1002). With nothing drawn, 0 < 0 fails as well, so an empty run cannot
            // pass.
            Assert.True(walked * 3 < drawn, $"{walked} of {drawn} leaves walked again");
        }
    }

    /// <summary>The first passes ask for the pictures and the glyphs and draw everything.</summary>
    private static void Settle(UiRenderer renderer, GameFonts fonts, GRoot root, RenderTexture2D target)
    {
        // A picture asked for in one pass is ready after Finish and changes the next walk, so a
        // single pass would not come to rest. The null region draws the whole surface, which
        // leaves the target complete for partial redraws.
        for (var pass = 0; pass < 4; pass++)
        {
            renderer.CollectDamage(root, Scale, W, H);
            renderer.Textures.Finish();
            Draw(renderer, root, target, null);
        }
    }

    private static void Draw(UiRenderer renderer, GRoot root, RenderTexture2D target, Rectangle? region) => HiddenWindow.Draw(renderer, root, target, Scale, region);

    /// <summary>
    /// Returns the object it was given, in its own type, so that a new row can be placed and stored
    /// in one expression.
    /// </summary>
    private static T Add<T>(GComponent parent, T o, float x, float y, float w, float h) where T : GObject => HiddenWindow.Add(parent, o, x, y, w, h);
}
