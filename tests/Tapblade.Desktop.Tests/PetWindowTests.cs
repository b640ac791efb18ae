/*
 * Checks by screenshot that hired pets appear at their places in the battle screen. A first run of
 * the program goes through the first start and quits, leaving a save in a temporary data folder.
 * The test then puts a made-up pet record into that save through the store, and a second run on
 * the same folder writes a screenshot. Each place listed in the layout files is compared with the
 * matching icon file, allowing for the pets' bobbing.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Game;

namespace Tapblade.Desktop.Tests;

/// <summary>The hired pets drawn beside the hero in the real window.</summary>
public class PetWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-pets-");

    public void Dispose()
    {
        WindowTests.EndLeftovers(_dir.FullName);
        // A folder that can't be removed because of an I/O error is left behind rather than
        // failing the test.
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>The pet document of a player who has hired the first <paramref name="n"/> pets.</summary>
    private static string Pets(int n)
    {
        var all = PetBase.CreateAll();
        // Each column has an entry for every pet, with 0 from index n on, so the columns keep the
        // same length and order as the pet list.
        JsonArray Column(Func<int, PetBase, double> f) => new(all.Select((p, i) => (JsonNode)(i < n ? f(i, p) : 0)).ToArray());
        return new JsonObject
        {
            ["petNum"] = n,
            ["level"] = Column((_, _) => 1),
            ["levelUp"] = Column((_, _) => 0),
            ["costDiamond"] = Column((_, _) => 100),
            ["arr1"] = Column((_, p) => p.Attr1),
            ["arr2"] = Column((_, p) => p.Attr2),
        }.ToJsonString();
    }

    /// <summary>
    /// Call this only between runs: it opens the same save the program uses, and the next run has
    /// to find the edit already written.
    /// </summary>
    private static void EditStore(string data, Action<FileSecureStore> edit)
    {
        var assets = DataPaths.DefaultAssets();
        using var store = FileSecureStore.Open(data, Settings.Load(assets, data), DeviceInfo.Detect(data));
        edit(store);
        store.Save();
        store.Flush();
    }

    /// <summary>
    /// How well the window shot shows pet <paramref name="i"/>'s picture in its place: the mean
    /// difference per channel over the picture's opaque texels, at the best of the bob's heights.
    /// </summary>
    private static double Mismatch(Png shot, Png icon, int left, int top, int size)
    {
        var best = double.MaxValue;
        // The bob lifts the picture, so it is tried 0 to 4 pixels above its layout place and the
        // closest match counts.
        for (var dy = 0; dy <= 4; dy++)
        {
            double sum = 0;
            var count = 0;
            for (var y = 4; y < size - 4; y += 2)
                for (var x = 4; x < size - 4; x += 2)
                {
                    var (r, g, b, a) = icon[x * icon.Width / size, y * icon.Height / size];
                    // Soft edges blend with whatever is behind them, so only nearly opaque texels
                    // are compared.
                    if (a < 250) continue;
                    var (sr, sg, sb, _) = shot[left + x, top - dy + y];
                    sum += Math.Abs(sr - r) + Math.Abs(sg - g) + Math.Abs(sb - b);
                    count++;
                }
            // With no opaque texel sampled, the result stays at double.MaxValue, which the caller
            // counts as a miss.
            if (count > 0) best = Math.Min(best, sum / count / 3);
        }
        return best;
    }

    [WindowFact(NeedsXdotool = true)]
    public void Twelve_hired_pets_are_drawn_beside_the_hero_each_with_its_own_picture()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        using (var first = WindowTests.StartProgram(display, data))
        {
            WindowTests.WaitForLoop(data);
            GameWindowTests.FirstStart(display, data, "Pet");
            WindowTests.Terminate(first);   // a polite quit: the save is on disk when it has gone
        }
        EditStore(data, s => s.SetString(PlayerDate.PET, Pets(12)));

        var shot = Path.Combine(_dir.FullName, "pets.png");
        var (exit, stdout, stderr) = WindowTests.RunProgram(display, "--data-dir", data, "--screenshot", shot, "--screenshot-after", "6");
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("[ERROR]", GameWindowTests.ReadLog(data));

        // The screenshot is the 720 × 1280 design: the party's places are where its layout puts them.
        var png = Png.Read(shot);
        var party = JsonNode.Parse(File.ReadAllText(Path.Combine(DataPaths.DefaultAssets(), "ui", "Game", "PetParty.json")))!;
        // Slot positions are relative to the party component, so its own position in the main
        // screen is added to them.
        var main = JsonNode.Parse(File.ReadAllText(Path.Combine(DataPaths.DefaultAssets(), "ui", "Game", "Main.json")))!["children"]!
            .AsArray().First(c => c!["name"]!.GetValue<string>() == PetParty.ComponentName)!;
        int ox = main["x"]!.GetValue<int>(), oy = main["y"]!.GetValue<int>();
        var misses = new List<string>();
        foreach (var slot in party["children"]!.AsArray())
        {
            var name = slot!["name"]!.GetValue<string>();
            // The pet's index follows a three-character prefix in the slot name and also names its
            // icon file.
            var i = int.Parse(name[3..]);
            var icon = Png.Read(Path.Combine(DataPaths.DefaultAssets(), "Image", "PetIcon", i + ".png"));
            var m = Mismatch(png, icon, ox + slot["x"]!.GetValue<int>(), oy + slot["y"]!.GetValue<int>(), 52);
            if (m > 30) misses.Add($"{name}: {m:0}");
        }
        Assert.True(misses.Count == 0, "pets not drawn where they stand: " + string.Join(", ", misses));
    }
}
