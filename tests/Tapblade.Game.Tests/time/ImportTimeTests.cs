using System.Globalization;
using System.Text;
using System.Text.Json;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.time;

/// <summary>
/// An import cannot buy time: the imported save starts from the later of its own stamp and what this
/// installation already knew; a result waiting in the replaced save goes with it, one carried by the
/// file is paid once.
/// </summary>
public sealed class ImportTimeTests
{
    private static readonly DateTime Built = new(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime T0 = new(2026, 3, 10, 4, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Year2001 = new(2001, 6, 1, 4, 0, 0, DateTimeKind.Utc);

    private static double Away(Run run) => run.Pd.IsShowOfflineView ? run.Pd.TimeSpanOffline.TotalSeconds : 0;

    /// <summary>
    /// The save to import: the older build's (a local stamp, no repairs map), its stamp set to 2001,
    /// with a three-hour result that waits (not shown yet).
    /// </summary>
    private static Dictionary<string, string> Donor()
    {
        var (old, _, _, _) = SavedGame.Fixture("save-zh-cn-utc+8.json");
        var row = old.Secure.Where(kv => PlayerDate.ExportedKeys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
        row[PlayerDate.TAPID] = "";
        row[PlayerDate.CLOUDTIME] = "2001/6/1 12:00:00";
        row[PlayerDate.TIME] = "{\"timeOfflineStr\":" + (Year2001.Ticks + TimeSpan.FromHours(8).Ticks).ToString(CultureInfo.InvariantCulture) + ",\"clothItemsList\":null}";
        row[PlayerDate.TIMEPENDING] = "{\"spanSeconds\":10800,\"speedSeconds\":0,\"shown\":false,\"coin\":0,\"diamond\":0,\"equip\":0,\"addLevel\":0,\"addSmallLevel\":0}";
        return row;
    }

    /// <summary>The export file form of <paramref name="row"/>, scrambled with the configured key.</summary>
    private static byte[] ExportFile(Dictionary<string, string> row)
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, Dictionary<string, string>> { [PlayerDate.ExportRowId] = row });
        var bytes = Encoding.UTF8.GetBytes(PlayerDate.EscapeNonAscii(text));
        CoreUtility.byteEncode(bytes, bytes.Length, Settings.Load(DataPaths.DefaultAssets(), Path.GetTempPath()).GetString("exportFileKey", ""));
        return [0xEF, 0xBB, 0xBF, .. bytes, (byte)'\n'];
    }

    [Theory]
    [InlineData("in the running game")]
    [InlineData("staged for the next start")]
    public void An_imported_save_with_an_old_stamp_starts_from_this_installations_last_known_time(string how)
    {
        // This installation played with network, then was away ten hours: that result waits, unclaimed.
        SavedGame save;
        using (var first = new Run(new SavedGame(), T0, T0, buildDate: Built)) save = first.Quit();
        using (var away = new Run(save, T0.AddHours(10), T0.AddHours(10), buildDate: Built))
        {
            Assert.Equal(36000, Away(away));
            if (how == "in the running game")
            {
                Assert.True(away.Pd.ImportRow(Donor()));
                away.Host.Frame(1 / 60.0);
                save = away.Kill();
            }
            else save = away.Quit();   // the file is copied in as the staged import before the next start
        }

        // Every later start, with the device clock back in 2001 and no network, pays only the imported
        // save's own waiting result, once, and nothing for the years since its stamp.
        for (var i = 0; i < 3; i++)
        {
            using var run = new Run(save, Year2001.AddDays(i), networkUtc: null, buildDate: Built,
                stagedImport: how == "staged for the next start" && i == 0 ? ExportFile(Donor()) : null);
            Assert.Equal(550, run.Pd.Coin);
            // The replaced save's ten hours went with it.
            Assert.DoesNotContain("36000", run.Committed(PlayerDate.TIMEPENDING));
            Assert.Equal(i == 0 ? 10800 : 0, Away(run));
            Assert.True(run.Pd.GetDateTimeGet() >= T0.AddHours(10));
            if (i == 0) Assert.False(run.Pd.PaidOfflinePending());
            save = run.Quit();
        }
    }

    [Fact]
    public void A_save_copied_into_a_folder_that_never_ran_keeps_its_progress_and_buys_no_time()
    {
        // Exported by an earlier build: level 57, 98765.25 coins, 321 gems. The one-time repairs it had
        // run long ago (one of them puts the level back to 1) do not run on it again.
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "export-oldbuild-level57.dat"));
        using var run = new Run(new SavedGame(), Year2001, networkUtc: null, buildDate: Built, stagedImport: file);
        var pd = run.Pd;
        Assert.Equal((57d, 98765.25, 321d), (pd.Level, pd.Coin, pd.Diamond));
        Assert.Equal(0, Away(run));
        Assert.True(pd.GetDateTimeGet() >= Built);
    }
}
