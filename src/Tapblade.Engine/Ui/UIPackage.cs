using System.Text.Json;

namespace Tapblade.Engine.Ui;

/// <summary>A package that failed to load; <see cref="Errors"/> lists each fault with its file and child.</summary>
public sealed class UIPackageException(string package, IReadOnlyList<string> errors)
    : Exception($"UI package '{package}' has {errors.Count} error(s):\n" + string.Join("\n", errors))
{
    public string Package { get; } = package;
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>
/// A package of designer-made components: one JSON layout file per component under
/// assets/ui/&lt;package&gt;/ (format in docs/ui-package.md). Loading checks every file; a bad package
/// does not load at all. Items are addressed as "ui://Package/Component".
/// </summary>
public sealed class UIPackage
{
    public const string UrlPrefix = "ui://";

    /// <summary>
    /// Turns the designer's texts (text fields, button titles, input prompts) into the player's
    /// language when components are created; null keeps them as designed. Set per run by the game.
    /// Texts that code writes later are not touched.
    /// </summary>
    public static Func<string, string?>? TextTranslator
    {
        get => UiRuntime.Current.TextTranslator;
        set => UiRuntime.Current.TextTranslator = value;
    }

    /// <summary>
    /// After the player changed the language: every designer's text under <paramref name="root"/>
    /// that still shows what the layout gave it is translated again into the (new) current language.
    /// Texts the code wrote since are the code's to redraw.
    /// </summary>
    public static void Retranslate(GObject root)
    {
        var translate = TextTranslator;
        if (translate == null) return;
        string Again(DesignedText d) => d.Shown = translate(d.Source) ?? d.Source;
        if (root is GTextInput { PromptDesign: { } p } input && input.PromptText == p.Shown) input.PromptText = Again(p);
        if (root is GTextField { TextDesign: { } d } t && t.RawText == d.Shown) t.Text = Again(d);
        if (root is GButton { TitleDesign: { } bd } b && b.Title == bd.Shown) b.Title = Again(bd);
        if (root is GComponent c)
            for (var i = 0; i < c.NumChildren; i++) Retranslate(c.GetChildAt(i));
    }

    private readonly Dictionary<string, PackageItem> _items;

    private UIPackage(string name, Dictionary<string, PackageItem> items)
    {
        Name = name;
        _items = items;
    }

    public string Name { get; }
    public IReadOnlyCollection<string> ItemNames => _items.Keys;

    internal PackageItem? GetItem(string name) => _items.GetValueOrDefault(name);

    /// <summary>Every text the layouts show by themselves (texts, titles, prompts), for font coverage checks.</summary>
    public IEnumerable<string> LiteralTexts()
    {
        foreach (var item in _items.Values)
            foreach (var t in Texts(item.Root))
                yield return t;
    }

    private static IEnumerable<string> Texts(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray())
                foreach (var t in Texts(x)) yield return t;
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name is "text" or "title" or "prompt" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                else foreach (var t in Texts(p.Value)) yield return t;
            }
        }
    }

    public static string GetItemUrl(string package, string component) => $"{UrlPrefix}{package}/{component}";

    public static (string Package, string Item) SplitUrl(string url)
    {
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal)) throw new ArgumentException($"Not a package address: '{url}'");
        var rest = url[UrlPrefix.Length..];
        var slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) throw new ArgumentException($"Not a package address: '{url}'");
        return (rest[..slash], rest[(slash + 1)..]);
    }

    /// <summary>The folder of a package under the assets folder.</summary>
    public static string PackageDir(string package) => Path.Combine(EngineContext.Current.AssetsDir, "ui", package);

    /// <summary>Loads (once per engine run) and checks a package; throws <see cref="UIPackageException"/> when it has faults.</summary>
    public static UIPackage AddPackage(string name)
    {
        var rt = UiRuntime.Current;
        if (rt.Packages.TryGetValue(name, out var loaded)) return loaded;
        var dir = PackageDir(name);
        if (!Directory.Exists(dir)) throw new UIPackageException(name, new[] { $"{name}: no package folder ui/{name} in the assets" });

        var errors = new List<string>();
        var items = new Dictionary<string, PackageItem>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var itemName = Path.GetFileNameWithoutExtension(file);
            var rel = $"{name}/{Path.GetFileName(file)}";
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    errors.Add($"{rel}: the layout must be a JSON object");
                    continue;
                }
                items[itemName] = new PackageItem(name, itemName, rel, doc.RootElement.Clone());
            }
            catch (JsonException e)
            {
                errors.Add($"{rel}: not valid JSON ({e.Message})");
            }
        }

        var pkg = new UIPackage(name, items);
        rt.Packages[name] = pkg;
        try
        {
            foreach (var item in items.Values)
                new PackageBuilder(errors, validating: true).BuildItem(item);
        }
        catch
        {
            rt.Packages.Remove(name);
            throw;
        }
        if (errors.Count > 0)
        {
            rt.Packages.Remove(name);
            throw new UIPackageException(name, errors);
        }
        Log.Info($"UI package '{name}' loaded: {items.Count} components");
        return pkg;
    }

    public static UIPackage? GetByName(string name) => UiRuntime.Current.Packages.GetValueOrDefault(name);

    /// <summary>Creates a component (or a movie clip) of a package, loading the package on first use.</summary>
    public static GObject CreateObject(string package, string component) => CreateObjectFromUrl(GetItemUrl(package, component));

    public static GObject CreateObjectFromUrl(string url)
    {
        var item = FindItem(url) ?? throw new ArgumentException($"No component at '{url}'");
        return new PackageBuilder(null, validating: false).BuildItem(item);
    }

    internal static GMovieClip? CreateMovieClip(string url)
    {
        var item = FindItem(url);
        if (item == null)
        {
            Log.Warn($"UI: no movie clip at '{url}'");
            return null;
        }
        return new PackageBuilder(null, validating: false).BuildItem(item) as GMovieClip;
    }

    internal static PackageItem? FindItem(string url)
    {
        var (pkgName, itemName) = SplitUrl(url);
        var pkg = UiRuntime.Current.Packages.GetValueOrDefault(pkgName) ?? AddPackage(pkgName);
        return pkg.GetItem(itemName);
    }
}

/// <summary>Registers classes instantiated for package components (list rows, screens).</summary>
public static class UIObjectFactory
{
    /// <summary>From now on, creating <paramref name="url"/> ("ui://Game/WeaponItem") instantiates <paramref name="creator"/>.</summary>
    public static void SetPackageItemExtension(string url, Func<GComponent> creator)
    {
        UIPackage.SplitUrl(url);
        UiRuntime.Current.Extensions[url] = creator;
    }

    public static void ClearPackageItemExtension(string url) => UiRuntime.Current.Extensions.Remove(url);

    internal static Func<GComponent>? GetExtension(string url) => UiRuntime.Current.Extensions.GetValueOrDefault(url);
}

internal sealed class PackageItem(string package, string name, string file, JsonElement root)
{
    public string Package { get; } = package;
    public string Name { get; } = name;
    public string File { get; } = file;
    public JsonElement Root { get; } = root;
    public string Url => UIPackage.GetItemUrl(Package, Name);
    public string Type => Root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "component";
}

/// <summary>A designer's text (<see cref="Source"/>) and the form it was last shown in.</summary>
internal sealed class DesignedText(string source, string shown)
{
    public string Source { get; } = source;
    public string Shown { get; set; } = shown;
}
