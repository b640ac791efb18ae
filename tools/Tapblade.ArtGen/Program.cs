/*
 * Turns the command line into one run of the art generator. Main parses the options, settles the
 * repository root, then calls the family writers in a fixed order with the same seed and one
 * shared ContactSheet. Pictures that go through Save are written as PNG and added to that sheet,
 * which Main writes last, once the chosen families have filled it. The --mock and --preview modes
 * return before all this and merely compose existing image files into one picture for viewing.
 */
using SkiaSharp;

namespace Tapblade.ArtGen;

/// <summary>
/// Writes every picture and sound under assets/ and the contact sheet under docs/.
/// The same seed always gives the same files.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        // Both side modes are recognised in first place and with enough operands; otherwise the
        // word falls through to the switch below, which prints the usage and returns 2.
        if (args.Length > 1 && args[0] == "--mock") return Mock(args[1]);
        if (args.Length > 2 && args[0] == "--preview") return Preview(args[1], float.Parse(args[2]), args[3..]);
        var seed = 20260305;
        string? root = null;
        var only = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // An option takes its value with ++i, so the loop's own i++ lands on the next option: in
        // "--seed 7 --only pet", i goes from 0 to 1 for the 7, then to 2.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed": seed = int.Parse(args[++i]); break;
                case "--out": root = args[++i]; break;
                case "--only": only.Add(args[++i]); break;
                default:
                    Console.Error.WriteLine("usage: Tapblade.ArtGen [--seed N] [--out <repository root>] [--only family]");
                    return 2;
            }
        }
        root ??= FindRepoRoot();
        if (root == null)
        {
            Console.Error.WriteLine("cannot find the repository root (Tapblade.sln); pass --out");
            return 2;
        }
        var assets = Path.Combine(root, "assets");
        var sheet = new ContactSheet();
        // Must precede Weapons.Write, which indexes the stored names directly. It runs whatever
        // --only says, so even a sound-only run needs a readable weapon table.
        Weapons.LoadNames(assets);
        // An empty set means all families. Case is ignored, and an unknown name selects nothing
        // without an error here.
        bool Want(string f) => only.Count == 0 || only.Contains(f);

        if (Want("bg")) Backgrounds.Write(assets, seed, sheet);
        if (Want("monster")) Monsters.Write(assets, seed, sheet);
        if (Want("weapon")) Weapons.Write(assets, seed, sheet);
        if (Want("pet")) Pets.Write(assets, seed, sheet);
        if (Want("icon")) Icons.Write(assets, seed, sheet);
        if (Want("anim")) Animations.Write(assets, seed, sheet);
        if (Want("sound")) Sounds.Write(assets, seed);
        if (Want("appicon")) AppIcon.Write(root, sheet);
        // A partial run goes to out/, so it cannot replace the full overview in docs/ with a sheet
        // that lacks families.
        if (only.Count == 0) sheet.Write(Path.Combine(root, "docs", "art-overview.png"));
        else sheet.Write(Path.Combine(root, "out", "art-partial.png"));
        Console.WriteLine($"done: {sheet.Count} pictures");
        return 0;
    }

    /// <summary>Puts a few finished files side by side, enlarged, on a mid-grey ground: for close looks.</summary>
    private static int Preview(string outFile, float scale, string[] files)
    {
        var bmps = files.Select(f => SKBitmap.Decode(f)).ToList();
        // Ten pixels before, between and after the images: two 128-pixel files at scale 2 give 512
        // + 30 = 542.
        var w = (int)(bmps.Sum(b => b.Width) * scale) + 10 * (bmps.Count + 1);
        var h = (int)(bmps.Max(b => b.Height) * scale) + 20;
        using var sheet = Gfx.NewBitmap(w, h);
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(new SKColor(0x40, 0x38, 0x50));
            float x = 10;
            foreach (var b in bmps)
            {
                c.DrawImage(SKImage.FromBitmap(b), new SKRect(x, 10, x + b.Width * scale, 10 + b.Height * scale), new SKSamplingOptions(SKCubicResampler.Mitchell));
                x += b.Width * scale + 10;
            }
        }
        Gfx.SavePng(sheet, outFile);
        return 0;
    }

    /// <summary>
    /// A rough battle screen per scene (background, a monster on the stage, the hero at the left) to
    /// judge whether the families sit well together. Not a deliverable; written where asked.
    /// </summary>
    private static int Mock(string outFile)
    {
        var root = FindRepoRoot() ?? ".";
        var img = Path.Combine(root, "assets", "Image");
        using var sheet = Gfx.NewBitmap(7 * 370, 660);
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(new SKColor(0x24, 0x20, 0x2e));
            for (var k = 1; k <= 7; k++)
            {
                using var scene = Gfx.NewBitmap(720, 1280);
                using (var sc = new SKCanvas(scene))
                {
                    using var bg = SKBitmap.Decode(Path.Combine(img, "BackGround", $"BG0{k}.png"));
                    sc.DrawBitmap(bg, 0, 0);
                    using var mon = SKBitmap.Decode(Path.Combine(img, "MonsterImg", $"{k * 5}.png"));
                    sc.DrawBitmap(mon, 320, 300);
                    using var hero = SKBitmap.Decode(Path.Combine(img, "Hero", "attack_00.png"));
                    sc.DrawBitmap(hero, 60, 470);
                    using var panel = Gfx.FillPaint(new SKColor(0x30, 0x28, 0x40, 0xe0));
                    sc.DrawRect(0, 800, 720, 480, panel);
                }
                // Each 720×1280 scene lands in a 360×640 cell, exactly half size, so proportions
                // hold. Scene 2 spans x 380 to 740.
                c.DrawImage(SKImage.FromBitmap(scene), new SKRect((k - 1) * 370 + 10, 10, (k - 1) * 370 + 370, 650), new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
        }
        Gfx.SavePng(sheet, outFile);
        return 0;
    }

    /// <summary>
    /// Climbs from the working directory, not from the program's own folder. Null means no ancestor
    /// holds the solution; Main then gives up, while Mock falls back to the current directory.
    /// </summary>
    private static string? FindRepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tapblade.sln"))) return d.FullName;
        return null;
    }

    /// <summary>Saves a picture under assets/ and lists it on the contact sheet.</summary>
    public static void Save(SKBitmap bmp, string assets, string resourcePath, ContactSheet sheet, string section, string label)
    {
        var file = Path.Combine(assets, resourcePath + ".png");
        Gfx.SavePng(bmp, file);
        // Weapons.Write disposes its bitmap once Save returns, so the sheet cannot count on
        // reading that bitmap later.
        sheet.Add(section, label, bmp);
    }
}
