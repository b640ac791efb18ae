using System.Globalization;

using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Tests.Shared;

namespace Tapblade.Game.Tests.time;

/// <summary>Saves of earlier builds: their days and stamps are taken over once, no day starts twice, nothing is paid twice.</summary>
public sealed class OldSaveTimeTests
{
    /// <summary>Claims every offline result on screen, one after the other; returns how many there were.</summary>
    private static int ClaimOfflineResults(BattleKit kit)
    {
        var claimed = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (GRoot.Inst.GetChild("OfflineView") is GComponent screen && sw.Elapsed.TotalSeconds < 30)
        {
            if (screen.GetChild("n57") is GButton { Enabled: true } get)
            {
                GRoot.Inst.Click(get);
                claimed++;
            }
            kit.Host.Frame(1.0 / 60);
            Thread.Sleep(1);
        }
        Assert.Null(GRoot.Inst.GetChild("OfflineView"));
        return claimed;
    }

    [Fact]
    public void The_level_320_save_of_the_build_before_opens_with_one_sign_in_a_day_and_its_result_paid_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapblade-old320-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fixtures", "store-before-commit-policy")))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            BattleKit Open(DateTime serviceNow) =>
                new(secure: FileSecureStore.Open(dir, GameStarter.Settings(), DeviceInfo.Detect(dir)), now: serviceNow, takeOfflineEarnings: false);

            // A week after it last ran (on 25 December): its shown result, then the absence since, each paid once.
            var day = new DateTime(2027, 1, 1, 11, 0, 0);
            using (var kit = Open(day))
            {
                var pd = kit.Pd;
                Assert.Equal(320, pd.Level);
                var coins = pd.Coin;
                Assert.Equal(2, ClaimOfflineResults(kit));
                Assert.True(pd.Coin >= coins + 56597657625);
                Assert.Equal((0, false), (pd.SignDayNum, pd.SignIsGet));
                pd.SignReward(DataManager.Instance.GetSign(0)!);
                kit.Host.Quit();
            }
            // Later the same date: day one stays claimed; the three hours since are paid as one result.
            using (var kit = Open(day.AddHours(3)))
            {
                Assert.Equal(1, ClaimOfflineResults(kit));
                Assert.Equal((0, true), (kit.Pd.SignDayNum, kit.Pd.SignIsGet));
                kit.Host.Quit();
            }
            // The next date: day two, 100 diamonds, once.
            using (var kit = Open(day.AddDays(1)))
            {
                ClaimOfflineResults(kit);
                var pd = kit.Pd;
                Assert.Equal((1, false), (pd.SignDayNum, pd.SignIsGet));
                var diamonds = pd.Diamond;
                pd.SignReward(DataManager.Instance.GetSign(1)!);
                Assert.Equal(diamonds + 100, pd.Diamond);
                kit.Host.Quit();
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An older build west of the service zone wrote its local date: the player claimed the sign-in
    /// on 4 March at 20:00 (UTC-5), already 5 March in the service zone, and comes back an hour later.
    /// </summary>
    [Fact]
    public void A_local_day_string_of_a_zone_behind_the_service_zone_does_not_start_the_same_day_twice()
    {
        var (old, _, _, _) = SavedGame.Fixture("save-en-us-utc-5.json");
        old.Secure[PlayerDate.SIGN] = "{\"signIsGet\":true,\"signDayNum\":0,\"signDayNow\":\"3/4/2026 12:00:00\u202FAM\",\"signDayNext\":\"3/5/2026 12:00:00\u202FAM\"}";
        old.Secure[PlayerDate.TIME] = "{\"timeOfflineStr\":" + new DateTime(2026, 3, 4, 20, 0, 0).Ticks.ToString(CultureInfo.InvariantCulture) + ",\"clothItemsList\":null}";
        var back = new DateTime(2026, 3, 5, 2, 0, 0, DateTimeKind.Utc);   // 21:00 on 4 March there
        SavedGame save;
        using (var run = new Run(old, back, back, TimeSpan.FromHours(-5), "en-US"))
        {
            Assert.Equal((0, true), (run.Pd.SignDayNum, run.Pd.SignIsGet));
            Assert.Equal("2026/3/5 0:00:00", run.Pd.SignDayNow);
            save = run.Quit();
        }
        // The next day of the service zone turns it, once.
        var next = new DateTime(2026, 3, 5, 16, 30, 0, DateTimeKind.Utc);
        using var later = new Run(save, next, next, TimeSpan.FromHours(-5), "en-US");
        Assert.Equal((1, false), (later.Pd.SignDayNum, later.Pd.SignIsGet));
    }
}
