/*
 * Turns the JSON layout of a package item into a tree of UI objects. BuildItem is the way in; it
 * hands the root to BuildItemCore, which makes the object and then adds controllers, children and
 * transitions in that order. A child that refers to another item goes back through BuildItem, so
 * building is recursive, and the shared fields for the current file, current child, open items and
 * quiet depth must be restored on the way out. Most faults go to Error while the small JSON
 * readers return a default, so one pass can gather many faults. The validating flag holds back
 * effects meant for run time, such as playing clips, translating text and creating registered
 * classes.
 */
using System.Text.Json;

namespace Tapblade.Engine.Ui;

/// <summary>
/// Builds objects from layout files. While a package loads, it builds every component once in
/// checking mode: each fault is collected with its file and child, pictures are looked up, and
/// no registered game class runs. At run time the files are known to be sound.
/// </summary>
internal sealed class PackageBuilder(List<string>? errors, bool validating)
{
    /// <summary>
    /// CheckPicture hands these to the resource lookup, and its message names the same two endings,
    /// so change both together.
    /// </summary>
    private static readonly string[] PictureExt = { ".png", ".jpg" };
    /// <summary>
    /// The keys ApplyCommon reads, plus the type. A key that is read there but not listed here
    /// would be reported as unknown.
    /// </summary>
    private static readonly string[] CommonKeys = { "type", "name", "x", "y", "width", "height", "scaleX", "scaleY", "pivotX", "pivotY", "rotation", "alpha", "visible", "grayed", "touchable", "gear", "stretch" };
    private static readonly string[] TopKeys = { "type", "width", "height", "opaque", "clip", "scroll", "touchable", "controllers", "children", "transitions" };
    private static readonly string[] TextKeys = { "text", "fontSize", "color", "align", "valign", "stroke", "strokeSize", "singleLine", "shrink", "bold", "templateVars" };
    private static readonly string[] FillKeys = { "fillMethod", "fillAmount", "fillOrigin", "clockwise" };

    /// <summary>
    /// The keys of this table are also the list of valid child types. A type added here without its
    /// own arm in BuildChild would be built as a component reference. The table must stay below
    /// TextKeys and FillKeys, because static fields are initialised in textual order and Concat
    /// would otherwise get null. The "component" row joins the keys of buttons, bars and sliders;
    /// ApplyRefOverrides then rejects those that do not fit the component found.
    /// </summary>
    private static readonly Dictionary<string, string[]> ChildKeys = new()
    {
        ["graph"] = new[] { "shape", "fill", "line", "lineSize", "radius" },
        ["image"] = new[] { "src", "color" }.Concat(FillKeys).ToArray(),
        ["loader"] = new[] { "url", "fill", "color", "playing" }.Concat(FillKeys).ToArray(),
        ["text"] = TextKeys,
        ["input"] = TextKeys.Concat(new[] { "prompt", "maxLength" }).ToArray(),
        ["movieclip"] = new[] { "src", "frames", "interval", "color", "playing", "frame" },
        ["list"] = new[] { "item", "layout", "lineGap", "columnGap", "columns", "numItems" },
        ["component"] = new[] { "src", "title", "icon", "selected", "enabled", "mode", "controller", "page", "min", "max", "value", "pages" },
    };

    /// <summary>
    /// Keys allowed at the root of an item, by item type. A movie clip does not get TopKeys, so
    /// "children" or "controllers" in one is reported as unknown.
    /// </summary>
    private static readonly Dictionary<string, string[]> ItemKeys = new()
    {
        ["component"] = TopKeys,
        ["button"] = TopKeys.Concat(new[] { "mode" }).ToArray(),
        ["progressbar"] = TopKeys.Concat(new[] { "min", "max", "value", "titleType" }).ToArray(),
        ["slider"] = TopKeys.Concat(new[] { "min", "max", "value", "wholeNumbers" }).ToArray(),
        ["movieclip"] = new[] { "type", "width", "height", "frames", "interval", "color" },
    };

    /// <summary>
    /// The items now being built, innermost on top. BuildRef searches it to find a component that
    /// contains itself.
    /// </summary>
    private readonly Stack<PackageItem> _stack = new();
    /// <summary>
    /// The item whose JSON is being read. It gives faults their place and gives ToUrl the package
    /// for short names.
    /// </summary>
    private PackageItem? _file;
    /// <summary>
    /// The child being read, or null while the item's own properties, controllers or transitions
    /// are read.
    /// </summary>
    private string? _child;
    /// <summary>
    /// A depth and not a flag, because references nest: leaving an inner one must not switch
    /// reporting back on while an outer one is still open.
    /// </summary>
    private int _quiet;

    /// <summary>
    /// Builds one item and leaves the builder's state as it found it. When child 'ok' of item A
    /// refers to item B, the state points at B during the nested build and at A and 'ok' again
    /// afterwards, so faults in the overrides of 'ok' are placed in A.
    /// </summary>
    public GObject BuildItem(PackageItem item)
    {
        var saveFile = _file; var saveChild = _child;
        _file = item;
        _child = null;
        _stack.Push(item);
        try { return BuildItemCore(item); }
        finally
        {
            // Runs after an exception too, since a registered class or its OnConstruct may throw
            // out of the build.
            _stack.Pop();
            _file = saveFile;
            _child = saveChild;
        }
    }

    /// <summary>
    /// Records a fault and returns, so each caller must carry on with a usable value or skip the
    /// piece itself.
    /// </summary>
    private void Error(string message, bool always = false)
    {
        // Faults inside a referenced component are reported by that component's own check;
        // a reference cycle only shows while following references, so it is always reported.
        if (_quiet > 0 && !always) return;
        var where = _child == null ? _file!.File : $"{_file!.File}, child '{_child}'";
        var text = $"{where}: {message}";
        // The same text is kept once, as a property may be read twice or two steps of one
        // transition may share a wrong key. Without a list the fault goes to the log.
        if (errors != null) { if (!errors.Contains(text)) errors.Add(text); }
        else Log.Error("UI layout: " + text);
    }

    private GObject BuildItemCore(PackageItem item)
    {
        var root = item.Root;
        var type = item.Type;
        // An unknown type still yields an empty component, so callers always have an object to go
        // on with after the report.
        if (!ItemKeys.TryGetValue(type, out var keys))
        {
            Error($"unknown component type '{type}' (expected {string.Join(", ", ItemKeys.Keys)})");
            return new GComponent { Name = item.Name };
        }
        CheckKeys(root, keys);

        // A clip has no controllers, children or transitions and never reaches Instantiate, so a
        // class registered for its url is not used here.
        if (type == "movieclip")
        {
            var clip = new GMovieClip { Name = item.Name };
            clip.SetSize(Num(root, "width", 0), Num(root, "height", 0));
            ApplyClip(clip, root);
            return clip;
        }

        var com = Instantiate(item, type);
        com.Name = item.Name;
        com.ResourceUrl = item.Url;
        com.SetSize(Num(root, "width", 0), Num(root, "height", 0));
        // The default of -1 makes an absent size fail this test, although the size set above falls
        // back to 0.
        if (Num(root, "width", -1) <= 0 || Num(root, "height", -1) <= 0) Error("a component needs a positive width and height");
        if (root.TryGetProperty("opaque", out _)) com.Opaque = Bool(root, "opaque", com.Opaque);
        com.ClipContent = Bool(root, "clip", com.ClipContent);
        // An absent "touchable" gives true whatever the object had, while "opaque" and "clip" keep
        // the object's present value.
        com.Touchable = Bool(root, "touchable", true);
        // Scrolling forces clipping, even where the file says "clip": false.
        if (Bool(root, "scroll", false)) { com.Scrollable = true; com.ClipContent = true; }

        // The order matters: gears and radio buttons among the children look up the controllers of
        // this component, and transitions look up its children by name.
        BuildControllers(com, root);
        BuildChildren(com, root);
        BuildTransitions(com, root);

        // Matches by class, so a registered subclass of a button, bar or slider takes the same
        // settings. Other components match no case.
        switch (com)
        {
            case GButton b:
                b.Mode = Enum(root, "mode", ButtonModes, ButtonMode.Common);
                break;
            case GProgressBar p:
                p.Min = Num(root, "min", 0);
                p.Max = Num(root, "max", 100);
                p.TitleType = Enum(root, "titleType", TitleTypes, ProgressTitleType.Percent);
                p.Value = Num(root, "value", 0);
                break;
            case GSlider s:
                s.Min = Num(root, "min", 0);
                s.Max = Num(root, "max", 100);
                s.WholeNumbers = Bool(root, "wholeNumbers", false);
                s.Value = Num(root, "value", 0);
                break;
        }
        com.SetupParts();
        if (!validating)
        {
            // Nested components are constructed before the one that holds them, and before the
            // holder's overrides reach them. A bar whose file says value 0 and whose parent says
            // 40 still has 0 when its OnConstruct runs.
            try { com.OnConstruct(); }
            catch (Exception e)
            {
                // Logged here with the class and url, then thrown on, so a half-made component is
                // not returned.
                Log.Error($"Setting up {com.GetType().Name} for {item.Url} failed: {e}");
                throw;
            }
        }
        return com;
    }

    /// <summary>
    /// Makes the object for an item: the plain class of its type, or at run time the class
    /// registered for its url.
    /// </summary>
    private GComponent Instantiate(PackageItem item, string type)
    {
        GComponent plain = type switch
        {
            "button" => new GButton(),
            "progressbar" => new GProgressBar(),
            "slider" => new GSlider(),
            _ => new GComponent(),
        };
        if (validating) return plain;
        var ext = UIObjectFactory.GetExtension(item.Url);
        if (ext == null) return plain;
        var obj = ext();
        // The plain object serves as the measure: the registered class must be the same class or
        // derive from it. A slider class registered for a "button" item throws, while any
        // GComponent will do for type "component".
        if (!plain.GetType().IsInstanceOfType(obj))
            throw new InvalidOperationException($"The class registered for {item.Url} is a {obj.GetType().Name}; a '{type}' needs a {plain.GetType().Name}");
        return obj;
    }

    private void BuildControllers(GComponent com, JsonElement root)
    {
        if (!root.TryGetProperty("controllers", out var arr)) return;
        if (arr.ValueKind != JsonValueKind.Array) { Error("'controllers' must be a list"); return; }
        foreach (var c in arr.EnumerateArray())
        {
            var name = Str(c, "name");
            if (string.IsNullOrEmpty(name)) { Error("a controller needs a name"); continue; }
            CheckKeys(c, new[] { "name", "pages", "selected" }, $"controller '{name}'");
            // Pages are kept as names. An entry that is not a string is taken as its JSON text, so
            // 1 becomes the page "1".
            var pages = c.TryGetProperty("pages", out var p) && p.ValueKind == JsonValueKind.Array
                ? p.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : x.ToString()).ToList()
                : new List<string>();
            if (pages.Count == 0) { Error($"controller '{name}' needs a list of pages"); continue; }
            if (com.GetController(name) != null) { Error($"duplicate controller name '{name}'"); continue; }
            var sel = (int)Num(c, "selected", 0);
            // With two pages only 0 and 1 are valid. The controller is still added after the
            // report, so gears that name it do not add a second, misleading fault.
            if (sel < 0 || sel >= pages.Count) Error($"controller '{name}' selects page {sel} of {pages.Count}");
            com.AddController(new Controller(name, pages, sel));
        }
    }

    private void BuildChildren(GComponent com, JsonElement root)
    {
        if (!root.TryGetProperty("children", out var arr)) return;
        if (arr.ValueKind != JsonValueKind.Array) { Error("'children' must be a list"); return; }
        // Names are compared by exact case, so "Ok" and "ok" can stand side by side.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var c in arr.EnumerateArray())
        {
            // Counts from 1 and before any check, so "#3" is the third entry of the list even when
            // earlier ones were faulty.
            index++;
            var name = c.ValueKind == JsonValueKind.Object ? Str(c, "name") : null;
            _child = string.IsNullOrEmpty(name) ? $"#{index}" : name;
            // The finally clears the child on each continue as well; otherwise faults in the
            // transitions, read next, would be blamed on the last child.
            try
            {
                if (c.ValueKind != JsonValueKind.Object) { Error("a child must be a JSON object"); continue; }
                if (string.IsNullOrEmpty(name)) { Error("a child needs a name"); continue; }
                if (!names.Add(name)) { Error($"duplicate child name '{name}'"); continue; }
                var obj = BuildChild(com, c);
                // A null child was already reported and is left out. The others are added in file
                // order.
                if (obj != null) com.AddChild(obj);
            }
            finally { _child = null; }
        }
    }

    /// <summary>
    /// Builds one child in three layers: the object of its type, then the common properties, then
    /// for components the overrides. Later layers win over what a referenced file set. Returns null
    /// when there is nothing to show, after the fault is reported.
    /// </summary>
    private GObject? BuildChild(GComponent owner, JsonElement c)
    {
        var type = Str(c, "type") ?? "";
        if (!ChildKeys.TryGetValue(type, out var own))
        {
            Error($"unknown type '{type}' (expected {string.Join(", ", ChildKeys.Keys)})");
            return null;
        }
        CheckKeys(c, CommonKeys.Concat(own).ToArray());
        // Only "component" can reach the last arm, because other names failed the table lookup
        // above.
        GObject? obj = type switch
        {
            "graph" => BuildGraph(c),
            "image" => BuildImage(c),
            "loader" => BuildLoader(c),
            "text" => ApplyText(new GTextField(), c),
            "input" => BuildInput(c),
            "movieclip" => BuildClipChild(c),
            "list" => BuildList(owner, c),
            _ => BuildRef(owner, c),
        };
        if (obj == null) return null;
        ApplyCommon(obj, owner, c);
        if (obj is GComponent com) ApplyRefOverrides(com, owner, c);
        return obj;
    }

    private void ApplyCommon(GObject o, GComponent owner, JsonElement c)
    {
        o.Name = Str(c, "name")!;
        o.X = Num(c, "x", 0);
        o.Y = Num(c, "y", 0);
        // The object's own size is the default, so a referenced component of 200 by 80 with
        // "width": 300 on the child becomes 300 by 80.
        var w = Num(c, "width", o.Width);
        var h = Num(c, "height", o.Height);
        if (w < 0 || h < 0) Error("width and height cannot be negative");
        o.SetSize(w, h);
        // From here to alpha, an absent key sets the neutral value and not the object's present
        // one.
        o.ScaleX = Num(c, "scaleX", 1);
        o.ScaleY = Num(c, "scaleY", 1);
        o.PivotX = Num(c, "pivotX", 0);
        o.PivotY = Num(c, "pivotY", 0);
        o.Rotation = Num(c, "rotation", 0);
        o.Alpha = Num(c, "alpha", 1);
        if (o.Alpha is < 0 or > 1) Error("alpha must be between 0 and 1");
        o.Visible = Bool(c, "visible", true);
        o.Grayed = Bool(c, "grayed", false);
        // Keeps what the object already has when the key is absent: a label stays untouchable, an
        // input touchable, and a referenced component keeps the setting of its own file.
        o.Touchable = Bool(c, "touchable", o.Touchable);
        o.Stretch = Enum(c, "stretch", Stretches, StretchMode.None);
        if (c.TryGetProperty("gear", out var g)) o.Gear = BuildGear(owner, g);
    }

    /// <summary>
    /// Ties a child's visibility to pages of a controller. The controller is looked up in the
    /// component that holds the child, not in the child itself. A missing controller or page list
    /// gives no gear.
    /// </summary>
    private VisibilityGear? BuildGear(GComponent owner, JsonElement g)
    {
        CheckKeys(g, new[] { "controller", "pages" }, "gear");
        var cname = Str(g, "controller");
        var ctrl = cname == null ? null : owner.GetController(cname);
        if (ctrl == null) { Error($"gear names a missing controller '{cname}'"); return null; }
        var pages = new HashSet<int>();
        if (!g.TryGetProperty("pages", out var arr) || arr.ValueKind != JsonValueKind.Array) { Error("gear needs a list of pages"); return null; }
        foreach (var p in arr.EnumerateArray())
        {
            // Pages may mix numbers and names; the set merges two entries for the same page, and
            // faulty entries are dropped.
            var i = PageIndex(ctrl, p);
            if (i >= 0) pages.Add(i);
        }
        return new VisibilityGear(ctrl, pages);
    }

    /// <summary>
    /// Accepts a page as a zero-based number or as a name, and returns -1 after reporting one that
    /// does not exist. With pages "up" and "down", "down" gives 1, while 2 and 1.5 both give -1.
    /// Callers must test for -1.
    /// </summary>
    private int PageIndex(Controller ctrl, JsonElement p)
    {
        var i = p.ValueKind switch
        {
            JsonValueKind.Number when p.TryGetInt32(out var n) => n,
            JsonValueKind.String => ctrl.IndexOfPage(p.GetString()!),
            _ => -1,
        };
        if (i < 0 || i >= ctrl.PageCount) Error($"controller '{ctrl.Name}' has no page {p}");
        return i >= 0 && i < ctrl.PageCount ? i : -1;
    }

    /// <summary>
    /// A graph with no "shape" becomes a rectangle, although a GGraph made in code starts as Empty,
    /// which draws nothing and catches no pointer.
    /// </summary>
    private GGraph BuildGraph(JsonElement c) => new()
    {
        Shape = Enum(c, "shape", Shapes, GraphShape.Rect),
        FillColor = Col(c, "fill", Color.White),
        LineColor = Col(c, "line", Color.Black),
        LineSize = Num(c, "lineSize", 0),
        CornerRadius = Num(c, "radius", 0),
    };

    /// <summary>
    /// Reads the settings that images and loaders share, and returns the same object in its own
    /// type so callers can chain.
    /// </summary>
    private T ApplyPicture<T>(T pic, JsonElement c) where T : GPictureObject
    {
        pic.Color = Col(c, "color", Color.White);
        pic.FillMethod = Enum(c, "fillMethod", FillMethods, FillMethod.None);
        // The property clamps itself to 0 … 1, so 1.5 shows the full picture and is not reported.
        pic.FillAmount = Num(c, "fillAmount", 1);
        pic.FillOrigin = (int)Num(c, "fillOrigin", 0);
        if (pic.FillOrigin is < 0 or > 3) Error("fillOrigin must be 0, 1, 2 or 3");
        pic.FillClockwise = Bool(c, "clockwise", true);
        return pic;
    }

    private GImage BuildImage(JsonElement c)
    {
        var img = ApplyPicture(new GImage { Src = Str(c, "src") }, c);
        if (img.Src != null) CheckPicture(img.Src);
        return img;
    }

    /// <summary>
    /// A url with the package prefix names a movie clip; anything else is taken as a picture path.
    /// Short item names are not expanded here, unlike the "src" of a clip or component. Note that
    /// "fill" is the fitting mode here, but a colour on a graph.
    /// </summary>
    private GLoader BuildLoader(JsonElement c)
    {
        var l = ApplyPicture(new GLoader { Fill = Enum(c, "fill", LoaderFills, LoaderFill.Scale) }, c);
        var url = Str(c, "url");
        if (url == null) return l;
        if (url.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal))
        {
            var item = ResolveRef(url);
            if (item == null) return l;
            if (item.Type != "movieclip") { Error($"loader url '{url}' is a {item.Type}, not a movie clip"); return l; }
            // Setting Url on a package address creates the clip and starts it, so checking ends
            // once the reference is known to be a movie clip.
            if (validating) return l;
            l.Url = url;
            // The Url setter has already started the clip, so "playing": false has to stop it
            // afterwards.
            if (!Bool(c, "playing", true)) l.Content?.Stop();
        }
        else
        {
            CheckPicture(url);
            l.Url = url;
        }
        return l;
    }

    private GTextInput BuildInput(JsonElement c)
    {
        // ApplyText returns the object it was given, so the cast holds.
        var t = (GTextInput)ApplyText(new GTextInput(), c);
        t.PromptText = Shown(Str(c, "prompt"));
        t.PromptDesign = Designed(Str(c, "prompt"), t.PromptText);
        t.MaxLength = (int)Num(c, "maxLength", 0);
        return t;
    }

    /// <summary>A designer's text as the player sees it: in the player's language when the game has a translation.</summary>
    private string Shown(string? text)
    {
        // While checking, the text passes through as written and the translator is not called. A
        // null text becomes an empty one.
        if (string.IsNullOrEmpty(text) || validating) return text ?? "";
        // A translator that returns null leaves the designer's text in place.
        return UIPackage.TextTranslator?.Invoke(text) ?? text;
    }

    /// <summary>What a later change of language needs to translate a designer's text again.</summary>
    private DesignedText? Designed(string? source, string shown) =>
        string.IsNullOrEmpty(source) || validating || UIPackage.TextTranslator == null ? null : new DesignedText(source, shown);

    private GTextField ApplyText(GTextField t, JsonElement c)
    {
        // Must be set before Text: the Text setter resolves variables at once by this flag, and
        // changing the flag later does not refresh what is shown. With it on, "{n=5}" shows 5.
        t.TemplateVars = Bool(c, "templateVars", false);
        t.FontSize = Num(c, "fontSize", 26);
        if (t.FontSize <= 0) Error("fontSize must be positive");
        t.Color = Col(c, "color", Color.White);
        t.Align = Enum(c, "align", Aligns, AlignType.Left);
        t.VerticalAlign = Enum(c, "valign", VAligns, VertAlignType.Top);
        t.StrokeColor = Col(c, "stroke", Color.Black);
        t.StrokeSize = Num(c, "strokeSize", 0);
        t.SingleLine = Bool(c, "singleLine", true);
        t.ShrinkToFit = Bool(c, "shrink", false);
        t.Bold = Bool(c, "bold", false);
        t.Text = Shown(Str(c, "text"));
        // Takes RawText and not Text, so the variables are still in place: for "Score {n=0}" the
        // shown text would already be "Score 0".
        t.TextDesign = Designed(Str(c, "text"), t.RawText);
        return t;
    }

    /// <summary>
    /// With "src" the clip starts from the package item and the child's own keys are laid over it;
    /// without, everything comes from the child.
    /// </summary>
    private GMovieClip? BuildClipChild(JsonElement c)
    {
        var src = Str(c, "src");
        GMovieClip clip;
        if (src != null)
        {
            var item = ResolveRef(ToUrl(src));
            if (item == null) return null;
            if (item.Type != "movieclip") { Error($"'{src}' is a {item.Type}, not a movie clip"); return null; }
            _quiet++;
            try { clip = (GMovieClip)BuildItem(item); }
            finally { _quiet--; }
        }
        else clip = new GMovieClip();
        ApplyClip(clip, c);
        // Set after ApplyClip, so the number refers to the final list of frames, including one the
        // child replaced.
        clip.Frame = (int)Num(c, "frame", 0);
        if (!validating && Bool(c, "playing", true)) clip.Play();
        return clip;
    }

    /// <summary>
    /// Serves both the clip item and a child that shows it. Each default is the clip's present
    /// value, so a child that leaves out "interval" keeps the item's.
    /// </summary>
    private void ApplyClip(GMovieClip clip, JsonElement c)
    {
        if (c.TryGetProperty("frames", out var f))
        {
            if (f.ValueKind != JsonValueKind.Array) { Error("'frames' must be a list of picture paths"); return; }
            // An entry that is not a string becomes an empty path. That keeps the other frames at
            // their positions, and CheckPicture reports it as missing while checking.
            var frames = f.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : "").ToList();
            foreach (var p in frames) CheckPicture(p);
            clip.Frames = frames;
        }
        clip.Interval = Num(c, "interval", clip.Interval);
        if (clip.Interval <= 0) Error("interval must be positive");
        clip.Color = Col(c, "color", clip.Color);
    }

    private GList BuildList(GComponent owner, JsonElement c)
    {
        var list = new GList
        {
            Layout = Enum(c, "layout", Layouts, ListLayout.SingleColumn),
            LineGap = Num(c, "lineGap", 0),
            ColumnGap = Num(c, "columnGap", 0),
            ColumnCount = (int)Num(c, "columns", 0),
        };
        var item = Str(c, "item");
        if (item != null)
        {
            var url = ToUrl(item);
            var target = ResolveRef(url);
            // Reported only: the url is still stored as the list's item below.
            if (target != null && target.Type == "movieclip") Error($"list item '{item}' is a movie clip, not a component");
            list.DefaultItem = url;
            var preview = (int)Num(c, "numItems", 0);
            // Preview items are filled in at run time only, and only when the item was found.
            if (target != null && preview > 0 && !validating) list.NumItems = preview;
        }
        else if (Num(c, "numItems", 0) > 0) Error("a list with items needs 'item'");
        return list;
    }

    private GObject? BuildRef(GComponent owner, JsonElement c)
    {
        var src = Str(c, "src");
        if (src == null) { Error("a component child needs 'src' (the component it shows)"); return null; }
        var item = ResolveRef(ToUrl(src));
        if (item == null) return null;
        if (item.Type == "movieclip") { Error($"'{src}' is a movie clip: use a movieclip child"); return null; }
        // The stack holds the item being read and those that led to it, so a component that
        // contains itself, directly or through others, is caught here. Returning null ends what
        // would be endless recursion.
        if (_stack.Contains(item))
        {
            // A stack lists its newest entry first, so it is reversed to read from the outermost
            // item inwards, as in A → B → A.
            Error($"component reference cycle: {string.Join(" → ", _stack.Reverse().Select(i => i.Name))} → {item.Name}", always: true);
            return null;
        }
        _quiet++;
        try { return BuildItem(item); }
        finally { _quiet--; }
    }

    /// <summary>
    /// Applies what a child entry changes on the component it shows. Two controllers' owners are
    /// involved: "pages" selects pages inside the shown component, while "controller" names one in
    /// the component that holds the child.
    /// </summary>
    private void ApplyRefOverrides(GComponent com, GComponent owner, JsonElement c)
    {
        if (c.TryGetProperty("pages", out var pages))
        {
            if (pages.ValueKind != JsonValueKind.Object) Error("'pages' must map controller names to pages");
            else
                foreach (var p in pages.EnumerateObject())
                {
                    var ctrl = com.GetController(p.Name);
                    if (ctrl == null) { Error($"'{Str(c, "src")}' has no controller '{p.Name}'"); continue; }
                    var i = PageIndex(ctrl, p.Value);
                    if (i >= 0) ctrl.SelectedIndex = i;
                }
        }
        var isButton = com is GButton;
        // The key table allows these on every component child, as the shown type is not known
        // there. Here the built object tells whether they apply.
        foreach (var key in new[] { "title", "icon", "selected", "enabled", "mode", "controller", "page" })
            if (!isButton && c.TryGetProperty(key, out _)) Error($"'{key}' applies to buttons only");
        var isValued = com is GProgressBar or GSlider;
        foreach (var key in new[] { "min", "max", "value" })
            if (!isValued && c.TryGetProperty(key, out _)) Error($"'{key}' applies to progress bars and sliders only");

        if (com is GButton b)
        {
            // Only an absent, null or wrongly typed title is skipped; an empty string does replace
            // the component's own title.
            if (Str(c, "title") is { } title)
            {
                b.Title = Shown(title);
                b.TitleDesign = Designed(title, b.Title);
            }
            if (Str(c, "icon") is { } icon)
            {
                if (!icon.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal)) CheckPicture(icon);
                else ResolveRef(icon);
                // A package address is only looked up while checking, as in BuildLoader; a plain
                // picture path is assigned in both modes.
                if (!validating || !icon.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal)) b.Icon = icon;
            }
            if (c.TryGetProperty("mode", out _)) b.Mode = Enum(c, "mode", ButtonModes, b.Mode);
            if (Str(c, "controller") is { } cname)
            {
                var ctrl = owner.GetController(cname);
                if (ctrl == null) Error($"button selects pages of a missing controller '{cname}'");
                else
                {
                    // Naming a controller turns the button into a radio button, unless the child
                    // states its own "mode", which is then kept.
                    if (b.Mode != ButtonMode.Radio && !c.TryGetProperty("mode", out _)) b.Mode = ButtonMode.Radio;
                    var page = c.TryGetProperty("page", out var pe) ? PageIndex(ctrl, pe) : -1;
                    if (!c.TryGetProperty("page", out _)) Error("a radio button needs 'page'");
                    // A missing or faulty page was reported above and arrives as -1; it is stored
                    // as page 0.
                    b.RelatedPage = Math.Max(0, page);
                    b.RelatedController = ctrl;
                }
            }
            else if (c.TryGetProperty("page", out _)) Error("'page' needs 'controller'");
            if (c.TryGetProperty("selected", out _)) b.Selected = Bool(c, "selected", false);
            if (c.TryGetProperty("enabled", out _)) b.Enabled = Bool(c, "enabled", true);
        }
        // Only keys that are present are set, so the rest keeps the values of the component's own
        // file: a bar of 0 to 100 with "max": 50 on the child runs from 0 to 50.
        switch (com)
        {
            case GProgressBar p:
                if (c.TryGetProperty("min", out _)) p.Min = Num(c, "min", 0);
                if (c.TryGetProperty("max", out _)) p.Max = Num(c, "max", 100);
                if (c.TryGetProperty("value", out _)) p.Value = Num(c, "value", 0);
                break;
            case GSlider s:
                if (c.TryGetProperty("min", out _)) s.Min = Num(c, "min", 0);
                if (c.TryGetProperty("max", out _)) s.Max = Num(c, "max", 100);
                if (c.TryGetProperty("value", out _)) s.Value = Num(c, "value", 0);
                break;
        }
    }

    /// <summary>
    /// Reads the named animations. It relies on the children being added already, since each step's
    /// target is looked up among them.
    /// </summary>
    private void BuildTransitions(GComponent com, JsonElement root)
    {
        if (!root.TryGetProperty("transitions", out var arr)) return;
        if (arr.ValueKind != JsonValueKind.Array) { Error("'transitions' must be a list"); return; }
        foreach (var t in arr.EnumerateArray())
        {
            var name = Str(t, "name");
            if (string.IsNullOrEmpty(name)) { Error("a transition needs a name"); continue; }
            CheckKeys(t, new[] { "name", "items" }, $"transition '{name}'");
            if (com.GetTransition(name) != null) { Error($"duplicate transition name '{name}'"); continue; }
            var items = new List<TransitionItem>();
            if (t.TryGetProperty("items", out var its) && its.ValueKind == JsonValueKind.Array)
                foreach (var i in its.EnumerateArray())
                {
                    CheckKeys(i, new[] { "target", "prop", "time", "duration", "from", "to", "ease" }, $"transition '{name}'");
                    var target = Str(i, "target") ?? "";
                    // An empty target skips the lookup. A step with a missing child is reported
                    // but stays in the list.
                    if (target.Length > 0 && com.GetChild(target) == null) Error($"transition '{name}' animates a missing child '{target}'");
                    if (!i.TryGetProperty("to", out _)) Error($"transition '{name}' has a step without 'to'");
                    items.Add(new TransitionItem
                    {
                        Target = target,
                        Prop = Enum(i, "prop", Props, TransitionProp.Alpha),
                        Time = Num(i, "time", 0),
                        Duration = Num(i, "duration", 0),
                        From = Floats(i, "from"),
                        To = Floats(i, "to") ?? Array.Empty<float>(),
                        Ease = Enum(i, "ease", Eases, EaseType.QuadOut),
                    });
                }
            else Error($"transition '{name}' needs a list of items");
            // Reached even when the list of items is absent, which adds a transition without steps
            // after the fault.
            com.AddTransition(new Transition(name, items));
        }
    }

    // --- references and pictures ---

    private string ToUrl(string src) => src.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? src : UIPackage.GetItemUrl(_file!.Package, src);

    /// <summary>
    /// Finds the item behind a url, or reports the reason and returns null, so callers need no
    /// report of their own.
    /// </summary>
    private PackageItem? ResolveRef(string url)
    {
        PackageItem? item = null;
        // An ArgumentException is left to the "missing component" report below. A package that
        // fails to load has its own message and returns at once, so one reference does not give
        // two faults.
        try { item = UIPackage.FindItem(url); }
        catch (ArgumentException) { }
        catch (UIPackageException e) { Error($"package of '{url}' does not load ({e.Errors.Count} error(s))"); return null; }
        if (item == null) Error($"missing component '{url}'");
        return item;
    }

    private void CheckPicture(string path)
    {
        // Pictures are looked up during checking only; at run time this returns at once.
        if (!validating) return;
        if (string.IsNullOrWhiteSpace(path) || Resources.Find(path, PictureExt) == null)
            Error($"missing picture '{path}' (no .png or .jpg under the assets folder)");
    }

    // --- JSON readers: a value of the wrong kind is a fault, an absent one takes the default ---

    private void CheckKeys(JsonElement o, string[] allowed, string? what = null)
    {
        // Values that are not objects pass without a word, since there are no names to compare.
        if (o.ValueKind != JsonValueKind.Object) return;
        // Catches misspelt names, which the readers would otherwise treat as absent and cover with
        // a default.
        foreach (var p in o.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                Error($"unknown property '{p.Name}'{(what != null ? " in " + what : "")}");
    }

    private string? Str(JsonElement o, string key)
    {
        // A JSON null counts as absent here, whereas Num and Bool report it as a value of the
        // wrong kind.
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Error($"'{key}' must be a text");
        return null;
    }

    private float Num(JsonElement o, string key, float def)
    {
        if (!o.TryGetProperty(key, out var v)) return def;
        // Whole-number settings are read here too and cast by the caller, which cuts towards zero:
        // 2.9 columns become 2. A number in quotes is a fault.
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        Error($"'{key}' must be a number");
        return def;
    }

    private bool Bool(JsonElement o, string key, bool def)
    {
        if (!o.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Error($"'{key}' must be true or false");
        return def;
    }

    private Color Col(JsonElement o, string key, Color def)
    {
        var s = Str(o, key);
        if (s == null) return def;
        if (Color.TryParse(s, out var c)) return c;
        Error($"'{key}' is not a colour: '{s}' (expected #RRGGBB or #RRGGBBAA)");
        return def;
    }

    /// <summary>
    /// A bare number is a list of one, so 0.5 and [0.5] mean the same. Null stands for an absent or
    /// faulty value, which a transition step keeps for "from" and turns into an empty list for
    /// "to".
    /// </summary>
    private float[]? Floats(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number) return new[] { v.GetSingle() };
        if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        Error($"'{key}' must be a number or a list of numbers");
        return null;
    }

    /// <summary>
    /// Looks up a word in one of the tables below, with exact case: "Radio" is a fault where
    /// "radio" is expected. Inside this class the name Enum means this method, not System.Enum.
    /// </summary>
    private T Enum<T>(JsonElement o, string key, Dictionary<string, T> names, T def)
    {
        var s = Str(o, key);
        if (s == null) return def;
        if (names.TryGetValue(s, out var v)) return v;
        Error($"'{key}' cannot be '{s}' (expected {string.Join(", ", names.Keys)})");
        return def;
    }

    /// <summary>
    /// These tables hold the words of the file format, and their keys are also listed in the fault
    /// message. An enum value without an entry cannot be chosen from a layout file.
    /// </summary>
    private static readonly Dictionary<string, StretchMode> Stretches = new() { ["none"] = StretchMode.None, ["width"] = StretchMode.Width, ["height"] = StretchMode.Height, ["both"] = StretchMode.Both };
    private static readonly Dictionary<string, GraphShape> Shapes = new() { ["empty"] = GraphShape.Empty, ["rect"] = GraphShape.Rect, ["roundRect"] = GraphShape.RoundRect, ["ellipse"] = GraphShape.Ellipse };
    private static readonly Dictionary<string, FillMethod> FillMethods = new() { ["none"] = FillMethod.None, ["horizontal"] = FillMethod.Horizontal, ["vertical"] = FillMethod.Vertical, ["radial360"] = FillMethod.Radial360 };
    private static readonly Dictionary<string, LoaderFill> LoaderFills = new() { ["none"] = LoaderFill.None, ["scale"] = LoaderFill.Scale, ["scaleFree"] = LoaderFill.ScaleFree };
    private static readonly Dictionary<string, AlignType> Aligns = new() { ["left"] = AlignType.Left, ["center"] = AlignType.Center, ["right"] = AlignType.Right };
    private static readonly Dictionary<string, VertAlignType> VAligns = new() { ["top"] = VertAlignType.Top, ["middle"] = VertAlignType.Middle, ["bottom"] = VertAlignType.Bottom };
    private static readonly Dictionary<string, ButtonMode> ButtonModes = new() { ["common"] = ButtonMode.Common, ["check"] = ButtonMode.Check, ["radio"] = ButtonMode.Radio };
    /// <summary>
    /// The words need not match the enum names: "column" gives SingleColumn and "flow" gives
    /// FlowHorizontal.
    /// </summary>
    private static readonly Dictionary<string, ListLayout> Layouts = new() { ["column"] = ListLayout.SingleColumn, ["row"] = ListLayout.SingleRow, ["flow"] = ListLayout.FlowHorizontal };
    private static readonly Dictionary<string, ProgressTitleType> TitleTypes = new() { ["percent"] = ProgressTitleType.Percent, ["valueAndMax"] = ProgressTitleType.ValueAndMax, ["value"] = ProgressTitleType.Value, ["max"] = ProgressTitleType.Max };
    private static readonly Dictionary<string, TransitionProp> Props = new() { ["alpha"] = TransitionProp.Alpha, ["xy"] = TransitionProp.XY, ["scale"] = TransitionProp.Scale, ["rotation"] = TransitionProp.Rotation, ["visible"] = TransitionProp.Visible };
    /// <summary>
    /// Covers each EaseType that GTween.Evaluate handles; a new ease needs an entry here as well as
    /// its formula there.
    /// </summary>
    private static readonly Dictionary<string, EaseType> Eases = new() { ["linear"] = EaseType.Linear, ["quadIn"] = EaseType.QuadIn, ["quadOut"] = EaseType.QuadOut, ["quadInOut"] = EaseType.QuadInOut, ["cubicOut"] = EaseType.CubicOut, ["sineInOut"] = EaseType.SineInOut, ["backOut"] = EaseType.BackOut };
}
