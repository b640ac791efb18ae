/*
 * Checks how UI packages load from JSON layouts, both the real "Game" package and small packages
 * named "T" that a UiFixture builds from inline text. Loading validates the layouts together and
 * throws one UIPackageException whose Errors name file and child; CreateObject then builds an
 * object tree from a loaded layout. The later tests look at what building does with references,
 * sizes, title overrides and registered classes. Class registrations go in after the fixture
 * exists and before the object is created.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Engine.Tests.Ui;

public class UIPackageTests
{
    /// <summary>
    /// A valid button without references of its own, so it can serve as a target in other layouts
    /// without adding errors. Its 100 by 40 size is what the size and scroll sums below rest on.
    /// </summary>
    private const string Btn = """
        { "type": "button", "width": 100, "height": 40, "children": [
          { "type": "text", "name": "title", "width": 100, "height": 40 } ] }
        """;

    [Fact]
    public void Every_layout_of_the_game_package_loads_and_builds()
    {
        using var host = new HeadlessHost();
        var pkg = UIPackage.AddPackage("Game");
        Assert.NotEmpty(pkg.ItemNames);
        foreach (var name in pkg.ItemNames)
        {
            var obj = UIPackage.CreateObject("Game", name);
            Assert.Equal(name, obj.Name);
            Assert.True(obj.Width > 0 && obj.Height > 0, $"{name} has no size");
        }
        // Problems that are only logged while building would not fail the loop above, so the log
        // is searched as well.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("UI layout"));
    }

    [Fact]
    public void The_literal_texts_of_the_layouts_are_listed_for_font_checks()
    {
        using var host = new HeadlessHost();
        var texts = UIPackage.AddPackage("Game").LiteralTexts().ToList();
        Assert.Contains("控件一览", texts);          // a text
        Assert.Contains("确定", texts);              // a button title override
        Assert.Contains("请输入兑换码", texts);      // a prompt
    }

    [Fact]
    public void The_gallery_shows_every_kind_of_control()
    {
        using var host = new HeadlessHost();
        var g = (GComponent)UIPackage.CreateObject("Game", "Gallery");
        var kinds = Flatten(g).Select(o => o.GetType()).ToHashSet();
        // The types are compared exactly through GetType, so a subclass in the gallery would not
        // stand in for its base class here.
        foreach (var t in new[] { typeof(GGraph), typeof(GImage), typeof(GLoader), typeof(GTextField), typeof(GTextInput),
                     typeof(GMovieClip), typeof(GButton), typeof(GList), typeof(GProgressBar), typeof(GSlider) })
            Assert.Contains(t, kinds);
        Assert.Equal(6, g.GetChild<GList>("list").NumItems);
        Assert.Equal("第1关", g.GetChild<GTextField>("textLevel").Text);
        Assert.NotNull(g.GetChild<GLoader>("loaderClip").Content);
        Assert.False(g.GetChild<GButton>("btnGrayed").Enabled);
        Assert.Equal(0.65f, g.GetChild<GProgressBar>("progress").Fraction, 3);
    }

    /// <summary>
    /// Walks the tree depth first, parent before children. A loader's content is reached through
    /// Content rather than Children, so it is yielded separately, and the walk does not go further
    /// down into it.
    /// </summary>
    private static IEnumerable<GObject> Flatten(GObject o)
    {
        yield return o;
        if (o is GComponent c)
            foreach (var ch in c.Children)
                foreach (var x in Flatten(ch)) yield return x;
        if (o is GLoader { Content: { } clip }) yield return clip;
    }

    /// <summary>
    /// Rows hold a layout with a single fault, the place the error must name and a part of its
    /// message. Faults inside a child name that child; a bad transition target and broken JSON
    /// belong to the file as a whole. In the page row the controller has two pages, indices 0 and
    /// 1, so page 2 is the first one out of range.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{ "width": 10, "height": 10, "children": [ { "type": "lodaer", "name": "n34" } ] }""",
          "T/Bad.json, child 'n34'", "unknown type 'lodaer'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "graph", "name": "a" }, { "type": "text", "name": "a" } ] }""",
          "T/Bad.json, child 'a'", "duplicate child name 'a'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "image", "name": "icon", "src": "Image/Nope/1" } ] }""",
          "T/Bad.json, child 'icon'", "missing picture 'Image/Nope/1'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "component", "name": "ok", "src": "Buton" } ] }""",
          "T/Bad.json, child 'ok'", "missing component 'ui://T/Buton'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "list", "name": "rows", "item": "Row" } ] }""",
          "T/Bad.json, child 'rows'", "missing component 'ui://T/Row'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "graph", "name": "g", "widht": 3 } ] }""",
          "T/Bad.json, child 'g'", "unknown property 'widht'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "graph", "name": "g", "fill": "red" } ] }""",
          "T/Bad.json, child 'g'", "'fill' is not a colour" },
        { """{ "width": 10, "height": 10, "controllers": [ { "name": "c1", "pages": ["a", "b"] } ], "children": [ { "type": "graph", "name": "dot", "gear": { "controller": "c1", "pages": [2] } } ] }""",
          "T/Bad.json, child 'dot'", "controller 'c1' has no page 2" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "component", "name": "tab0", "src": "Btn", "controller": "tab", "page": 0 } ] }""",
          "T/Bad.json, child 'tab0'", "missing controller 'tab'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "graph", "name": "g" } ], "transitions": [ { "name": "t1", "items": [ { "target": "gone", "to": 1 } ] } ] }""",
          "T/Bad.json", "transition 't1' animates a missing child 'gone'" },
        { """{ "width": 10, "height": 10, "children": [ { "type": "component", "name": "me", "src": "Bad" } ] }""",
          "T/Bad.json, child 'me'", "component reference cycle" },
        { """{ "width": 10, "height": 10, "children": [ """, "T/Bad.json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_layout_fails_to_load_naming_its_file_and_child(string layout, string where, string what)
    {
        // The faulty layout sits beside two good ones. "Btn" must exist because the row with the
        // missing controller refers to it, and without it that row would report a missing
        // component too.
        using var fx = new UiFixture(new() { ["Bad"] = layout, ["Btn"] = Btn, ["Good"] = """{ "width": 5, "height": 5 }""" });
        // The good layout is the one requested, which shows that one faulty file makes the whole
        // package fail rather than just its own objects.
        var e = Assert.Throws<UIPackageException>(() => UIPackage.CreateObject("T", "Good"));
        // The colon after the place makes the match exact: "T/Bad.json:" does not accept an error
        // reported for "T/Bad.json, child 'g'".
        Assert.Contains(e.Errors, m => m.StartsWith(where + ":", StringComparison.Ordinal) && m.Contains(what));
        Assert.DoesNotContain(e.Errors, m => m.StartsWith("T/Good.json") || m.StartsWith("T/Btn.json"));
        // A failed load must not leave a half-checked package registered under its name.
        Assert.Null(UIPackage.GetByName("T"));
    }

    /// <summary>
    /// The cycle is found once from either starting file. Starting at A, the walk enters B and
    /// closes at B's child "toA"; starting at B, it closes at A's child "toB". Both errors are
    /// expected, each with its own path.
    /// </summary>
    [Fact]
    public void A_cycle_through_two_files_is_reported_where_it_closes()
    {
        using var fx = new UiFixture(new()
        {
            ["A"] = """{ "width": 10, "height": 10, "children": [ { "type": "component", "name": "toB", "src": "B" } ] }""",
            ["B"] = """{ "width": 10, "height": 10, "children": [ { "type": "component", "name": "toA", "src": "A" } ] }""",
        });
        var e = Assert.Throws<UIPackageException>(() => UIPackage.AddPackage("T"));
        Assert.Contains(e.Errors, m => m.StartsWith("T/B.json, child 'toA': component reference cycle: A → B → A"));
        Assert.Contains(e.Errors, m => m.StartsWith("T/A.json, child 'toB': component reference cycle: B → A → B"));
    }

    [Fact]
    public void Pictures_that_exist_pass_and_a_reference_takes_the_referenced_size_and_overrides()
    {
        // The extra argument names a picture that the fixture makes available; the "Image/Nope/1"
        // row above shows the error when a picture is missing.
        using var fx = new UiFixture(new()
        {
            ["Btn"] = Btn,
            ["Main"] = """
                { "width": 720, "height": 1280, "children": [
                  { "type": "image", "name": "icon", "src": "Image/Skill/skill1" },
                  { "type": "component", "name": "ok", "src": "Btn", "x": 5, "title": "确定" } ] }
                """,
        }, "Image/Skill/skill1");
        var main = (GComponent)UIPackage.CreateObject("T", "Main");
        var ok = main.GetChild<GButton>("ok");
        // Only x is given on the reference, so width and height come from the button layout, 100
        // by 40.
        Assert.Equal((5f, 100f, 40f), (ok.X, ok.Width, ok.Height));
        Assert.Equal("确定", ok.GetChild<GTextField>("title").Text);
        Assert.Equal("Image/Skill/skill1", main.GetChild<GImage>("icon").Src);
    }

    /// <summary>
    /// The reference grows the bar from 200 by 20 to 400 by 30, so stretching children gain 200 in
    /// width, and 10 in height if they stretch both ways. The "bar" child's full width becomes 180
    /// + 200 = 380, and the value share is taken from that new width, not the one in the layout.
    /// "cap" asks for no stretch and stays 10 wide.
    /// </summary>
    [Fact]
    public void A_resized_reference_stretches_the_children_that_ask_for_it_and_keeps_the_bar_share()
    {
        using var fx = new UiFixture(new()
        {
            ["Bar"] = """
                { "type": "progressbar", "width": 200, "height": 20, "value": 50, "children": [
                  { "type": "graph", "name": "bg", "width": 200, "height": 20, "stretch": "both" },
                  { "type": "graph", "name": "bar", "x": 10, "width": 180, "height": 20, "stretch": "width" },
                  { "type": "graph", "name": "cap", "x": 190, "width": 10, "height": 20 } ] }
                """,
            ["Screen"] = """
                { "width": 720, "height": 100, "children": [
                  { "type": "component", "name": "hp", "src": "Bar", "width": 400, "height": 30 } ] }
                """,
        });
        var hp = ((GComponent)UIPackage.CreateObject("T", "Screen")).GetChild<GProgressBar>("hp");
        Assert.Equal((400f, 30f), (hp.GetChild("bg")!.Width, hp.GetChild("bg")!.Height));
        Assert.Equal(190, hp.GetChild("bar")!.Width);     // half of 380
        Assert.Equal(10, hp.GetChild("cap")!.Width);
        hp.Value = 100;
        Assert.Equal(380, hp.GetChild("bar")!.Width);
    }

    /// <summary>
    /// Looks up its title child in OnConstruct, when the children from the layout are already
    /// there, so an item renderer can use Label straight away.
    /// </summary>
    private sealed class Row : GButton
    {
        public GTextField? Label;
        protected internal override void OnConstruct() => Label = GetChild<GTextField>("title");
    }

    [Fact]
    public void A_registered_class_is_instantiated_for_list_items_and_the_renderer_gets_each_index()
    {
        using var fx = new UiFixture(new()
        {
            ["Row"] = Btn,
            ["Screen"] = """
                { "width": 720, "height": 300, "children": [
                  { "type": "list", "name": "list", "width": 720, "height": 300, "item": "Row", "lineGap": 10 } ] }
                """,
        });
        UIObjectFactory.SetPackageItemExtension("ui://T/Row", () => new Row());
        var list = ((GComponent)UIPackage.CreateObject("T", "Screen")).GetChild<GList>("list");
        // Set before NumItems, because changing the count is what creates the rows and calls the
        // renderer with their indices.
        list.ItemRenderer = (i, o) => ((Row)o).Label!.Text = "row " + i;
        list.NumItems = 8;

        Assert.All(list.Children, c => Assert.IsType<Row>(c));
        Assert.Equal("row 7", ((Row)list.GetChildAt(7)).Label!.Text);
        // Rows are 40 high with a gap of 10, so they start 50 apart and row 7 starts at 350.
        Assert.Equal(7 * 50f, list.GetChildAt(7).Y);
        // Eight rows and seven gaps make 390; less the 300 high box, 90 is left to scroll.
        Assert.Equal(8 * 40 + 7 * 10 - 300, list.MaxScrollY);

        list.NumItems = 3;
        Assert.Equal(3, list.NumChildren);
        // Three rows and two gaps take 140, less than the box, and the scroll range stops at 0
        // instead of going negative.
        Assert.Equal(0, list.MaxScrollY);
    }

    [Fact]
    public void A_registered_class_of_the_wrong_kind_is_refused()
    {
        using var fx = new UiFixture(new() { ["Row"] = Btn });
        // The layout is a button but the factory returns a plain component. Registering it is
        // accepted; the mismatch is caught when the object is created, and the message names the
        // item's address.
        UIObjectFactory.SetPackageItemExtension("ui://T/Row", () => new GComponent());
        var e = Assert.Throws<InvalidOperationException>(() => UIPackage.CreateObject("T", "Row"));
        Assert.Contains("ui://T/Row", e.Message);
    }
}
