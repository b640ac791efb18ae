/*
 * Checks how the time away from the game is measured against a stored UTC stamp, at start-up and
 * on return to the foreground. A test puts a stamp in the store, starts a headless host whose time
 * source answers a fixed instant, then reads the result from the PlayerDate singleton and the
 * stamp from the store. The stamp has to be stored before the code that measures it runs, because
 * measuring moves it to the current time.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.time;

public sealed class OfflineStampTests
{
    private static readonly DateTime NowUtc = new(2024, 6, 1, 4, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Stores the stamp before the start, since the start is what reads it. A negative value puts
    /// the stamp ahead of the clock: -3 * 3600 gives 07:00 against a clock of 04:00. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost StartedAfter(double secondsAway)
    {
        var host = TimeTestKit.Host(TimeTestKit.DateAnswer(NowUtc));
        TimeTestKit.StoreStamp(NowUtc.AddSeconds(-secondsAway));
        Assert.True(TimeTestKit.Start(host));
        return host;
    }

    /// <summary>
    /// Below the threshold the span is still measured, only not offered: 59 seconds gives 59 and no
    /// view, 61 gives a view. Twelve hours is 43200 seconds and is cut to 36000. The stamp moves to
    /// now in all these cases, in the store and in memory.
    /// </summary>
    [Theory]
    [InlineData(59, false, 59)]
    [InlineData(61, true, 61)]
    [InlineData(3600, true, 3600)]
    [InlineData(12 * 3600, true, 36000)]
    public void StartUpMeasuresTheAbsenceAndMovesTheStamp(double away, bool offered, double spanSeconds)
    {
        using var host = StartedAfter(away);
        var pd = PlayerDate.Instance;
        Assert.Equal(offered, pd.IsShowOfflineView);
        Assert.Equal(spanSeconds, pd.TimeSpanOffline.TotalSeconds, 3);
        Assert.Equal(NowUtc.Ticks, TimeTestKit.StoredStamp());
        Assert.Equal(NowUtc.Ticks, pd.TimeOfflineStr);
    }

    /// <summary>
    /// The first start finds a stamp two hours old, so 7200 seconds wait. The second comes twelve
    /// hours later and adds the capped 36000. Unshown, they merge into 43200; shown, the 7200 stay
    /// as the player saw them and 36000 queue in nextSeconds.
    /// </summary>
    [Theory]
    [InlineData(false, 7200 + 36000, 0)]   // not shown yet: one result for both absences
    [InlineData(true, 7200, 36000)]        // shown: the new absence waits behind it
    public void AnAbsenceWhileAResultWaitsIsAddedNeverDropped(bool shown, double span, double next)
    {
        var startUtc = NowUtc.AddHours(-12);
        var first = TimeTestKit.Host(TimeTestKit.DateAnswer(startUtc));
        TimeTestKit.StoreStamp(startUtc.AddHours(-2));
        Assert.True(TimeTestKit.Start(first));
        var pd = PlayerDate.Instance;
        if (shown) pd.SetOfflineShown(1000, 5, 7, 3, 30);
        first.Quit();
        // Both stores are handed to the second host, so it starts from what the first run left
        // behind.
        var secure = first.MemorySecure!;
        var plain = first.MemoryPlain!;
        first.Dispose();

        // Twelve hours later (ten paid), the first result not claimed.
        using var again = TimeTestKit.Host(TimeTestKit.DateAnswer(NowUtc), secure: secure, plain: plain);
        Assert.True(TimeTestKit.Start(again));
        pd = PlayerDate.Instance;
        Assert.Equal((span, shown, next), (pd.PendingOffline!.spanSeconds, pd.PendingOffline.shown, pd.PendingOffline.nextSeconds));
        Assert.Equal(span, pd.TimeSpanOffline.TotalSeconds);
        // Paying the shown result leaves the next one waiting, once.
        Assert.Equal(shown, pd.PaidOfflinePending());
        if (shown) Assert.Equal((36000.0, false, 0.0), (pd.PendingOffline!.spanSeconds, pd.PendingOffline.shown, pd.PendingOffline.nextSeconds));
        Assert.False(pd.PaidOfflinePending());
        Assert.Null(pd.PendingOffline);
    }

    [Fact]
    public void NewPlayerHasNoAbsenceButGetsAStamp()
    {
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(NowUtc));
        Assert.True(TimeTestKit.Start(host));
        Assert.False(PlayerDate.Instance.IsShowOfflineView);
        Assert.Equal(NowUtc.Ticks, TimeTestKit.StoredStamp());
    }

    /// <summary>
    /// One hour is 3600 seconds. A cool-down of 100 ends at 0, not below. Double speed of 1800 is
    /// used up, counts 1800 while away and announces "00:00:00"; 7200 keeps 3600 and announces
    /// nothing, nor does a speed already at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 1800, 0, 0, 1800, true)]
    [InlineData(7200, 7200, 3600, 3600, 3600, false)]
    [InlineData(0, 0, 0, 0, 0, false)]
    public void AnHourAwayShortensTheAdCoolDownAndDoubleSpeedAtStartUp(int coolDown, int speed, int coolDownLeft, int speedLeft,
        int speedWhileAway, bool speedEnded)
    {
        using var host = StartedAfter(10);
        var pd = PlayerDate.Instance;
        var shown = new List<string>();
        Action<string> onTime = t => shown.Add(t);
        EventManager.AddEvent(EventID.SHOWSPEESADTTIME, onTime);
        // The start has already moved the stamp to now, so an hour-old one is stored and read back
        // in before measuring again.
        TimeTestKit.StoreStamp(NowUtc.AddHours(-1));
        pd.ReadOfflineStamp();
        pd.LookAdTime = coolDown;
        pd.DoubleSpeedPlayTime = speed;
        pd.GetOfflineTime();
        Assert.Equal(coolDownLeft, pd.LookAdTime);
        Assert.Equal(speedLeft, pd.DoubleSpeedPlayTime);
        Assert.Equal(speedWhileAway, pd.DoubleSpeedOfflinePlayTime);
        Assert.Equal(speedEnded ? new[] { "00:00:00" } : Array.Empty<string>(), shown);
    }

    [Fact]
    public void ReturnToTheForegroundMeasuresButLeavesCoolDownsAlone()
    {
        using var host = StartedAfter(10);
        var pd = PlayerDate.Instance;
        pd.LookAdTime = 3600;
        pd.DoubleSpeedPlayTime = 3600;
        // Unlike GetOfflineTime, this path takes the current time as an argument and measures the
        // two hours without running the timers down.
        pd.GetOfflineBack(NowUtc.AddHours(2));
        Assert.Equal(3600, pd.LookAdTime);
        Assert.Equal(3600, pd.DoubleSpeedPlayTime);
        Assert.Equal(0, pd.DoubleSpeedOfflinePlayTime);
        Assert.True(pd.IsShowOfflineView);
        Assert.Equal(7200, pd.TimeSpanOffline.TotalSeconds, 3);
        Assert.Equal(NowUtc.AddHours(2).Ticks, TimeTestKit.StoredStamp());
        Assert.Equal(NowUtc.AddHours(2).Ticks, TimeManager.Instance.timeNow);
    }

    [Fact]
    public void StampFromTheFutureIsNoAbsenceAndNeverMovesBack()
    {
        // A time source three hours behind the stamp: the stamp stands, and so does the clock.
        using var host = StartedAfter(-3 * 3600);
        var pd = PlayerDate.Instance;
        Assert.False(pd.IsShowOfflineView);
        Assert.Equal(NowUtc.AddHours(3).Ticks, TimeTestKit.StoredStamp());
        Assert.Equal(NowUtc.AddHours(3).Ticks, TimeManager.Instance.timeNow);

        pd.LookAdTime = 30;
        // An earlier time passed in by either route, here or through the save below, must not
        // lower the stamp.
        pd.GetOfflineBack(NowUtc);
        Assert.Equal(30, pd.LookAdTime);
        Assert.False(pd.IsShowOfflineView);
        Assert.Equal(NowUtc.AddHours(3).Ticks, TimeTestKit.StoredStamp());
        pd.SaveOfflineTimeIEnumerator(NowUtc.Ticks);
        Assert.Equal(NowUtc.AddHours(3).Ticks, pd.TimeOfflineStr);
    }
}
