/*
 * Compares ChangeStamp values taken before and after a change to see what the UI tree marks as
 * needing to be drawn again. The first test runs a table of changes over one small tree, each of
 * them twice, and then sets properties that are not drawn. The second follows marks that do not
 * start from the object's own properties: a controller in another branch and an animation clip
 * outside the tree.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Engine.Tests.Ui;

/// <summary>
/// What a renderer may take as unchanged: a drawing change marks its object and every ancestor,
/// the same value set again marks nothing (tweens and layouts set values every frame), and what is
/// not drawn (names, hit testing, game data) marks nothing either.
/// </summary>
public class ChangeStampTests
{
    [Fact]
    public void A_change_marks_the_object_and_its_ancestors_and_the_same_value_again_marks_nothing()
    {
        using var host = new HeadlessHost();
        var screen = GRoot.Inst.AddChild(new GComponent { Name = "screen" });
        var panel = screen.AddChild(new GComponent { Name = "panel" });
        var label = panel.AddChild(new GTextField { Text = "1" });
        var image = panel.AddChild(new GImage { Src = "a" });
        var loader = panel.AddChild(new GLoader());
        var sibling = screen.AddChild(new GGraph());
        // Each action sets fixed values that differ from the current ones, so its first run is a
        // change and its second is not. They run in order on the same objects: the image is
        // already hidden when its scale, rotation and picture change, and those must still mark
        // the ancestors.
        var changes = new (string What, Action Change)[]
        {
            ("x", () => image.X = 5), ("size", () => image.SetSize(10, 20)), ("alpha", () => image.Alpha = 0.5f),
            ("visible", () => image.Visible = false), ("scale", () => image.SetScale(2, 2)), ("rotation", () => image.Rotation = 9),
            ("picture", () => image.Src = "b"), ("fill", () => image.FillAmount = 0.3f), ("text", () => label.Text = "2"),
            ("text colour", () => label.Color = Color.Black), ("template", () => { label.TemplateVars = true; label.Text = "{n=1}"; label.SetVar("n", "3").FlushVars(); }),
            ("loader", () => loader.Url = "c"), ("scroll", () => { panel.Scrollable = true; panel.SetSize(5, 5); panel.ScrollY = 10; }),
            ("clip", () => panel.ClipContent = true), ("child order", () => panel.SetChildIndex(label, 2)),
        };
        foreach (var (what, change) in changes)
        {
            long Before(GObject o) => o.ChangeStamp;
            // The image's own stamp is dropped, because several changes are made to the label, the
            // loader or the panel instead.
            var (_, p, s, r, b) = (Before(image), Before(panel), Before(screen), Before(GRoot.Inst), Before(sibling));
            change();
            Assert.True(panel.ChangeStamp > p && screen.ChangeStamp > s && GRoot.Inst.ChangeStamp > r, $"{what} did not mark the ancestors");
            Assert.True(sibling.ChangeStamp == b, $"{what} marked a sibling");
            // Marks climb to the ancestors, so the panel's stamp also catches a second mark on the
            // label or the loader.
            var again = (Before(image), Before(panel));
            change(); // the same values again
            Assert.True((image.ChangeStamp, panel.ChangeStamp) == again, $"{what} set again marked");
        }
        // The root's stamp alone is enough here, since a mark on the image would have climbed to
        // it.
        var still = GRoot.Inst.ChangeStamp;
        image.Name = "renamed";
        image.Touchable = false;
        image.Data = 7;
        image.Tooltip = "tip";
        Assert.Equal(still, GRoot.Inst.ChangeStamp);
    }

    [Fact]
    public void A_page_change_marks_what_is_shown_per_page_wherever_it_sits_and_an_animation_its_loader()
    {
        using var host = new HeadlessHost();
        var owner = GRoot.Inst.AddChild(new GComponent { Name = "owner" });
        var pages = owner.AddController(new Controller("c1", new[] { "a", "b" }));
        var elsewhere = GRoot.Inst.AddChild(new GComponent { Name = "elsewhere" });
        // The graph is shown on page 1 ("b") but does not sit under the controller's owner. Its
        // mark has to come through the gear and not from the owner's branch.
        var shownOnB = elsewhere.AddChild(new GGraph { Gear = new VisibilityGear(pages, new[] { 1 }) });
        var before = (shownOnB.ChangeStamp, elsewhere.ChangeStamp);
        pages.SelectedIndex = 1;
        Assert.True(shownOnB.ChangeStamp > before.Item1 && elsewhere.ChangeStamp > before.Item2);
        before = (shownOnB.ChangeStamp, elsewhere.ChangeStamp);
        // Even a silent switch must mark, because the graph goes out of view when page 0 is
        // selected.
        pages.SetSelectedIndexSilently(0);
        Assert.True(shownOnB.ChangeStamp > before.Item1);

        var clip = new GMovieClip(new[] { "f0", "f1" }, 0.1f);
        var loader = elsewhere.AddChild(new GLoader());
        // The clip is never added to a parent, so this link is its only way to the loader.
        clip.ShownBy = loader; // as a loader showing a package animation sets it
        var stamp = loader.ChangeStamp;
        clip.Frame = 1;
        Assert.True(loader.ChangeStamp > stamp, "a frame of the loader's animation did not mark the loader");
    }
}
