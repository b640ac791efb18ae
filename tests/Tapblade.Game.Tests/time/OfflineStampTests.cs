using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.time;

public sealed class OfflineStampTests
{
    private static readonly DateTime NowUtc = new(2024, 6, 1, 4, 0, 0);
    private static readonly DateTime NowLocal = NowUtc.AddHours(8);

    private static HeadlessHost StartedAfter(double secondsAway)
    {
        var host = TimeTestKit.Host(TimeTestKit.DateAnswer(NowUtc));
        TimeTestKit.StoreStamp(NowLocal.AddSeconds(-secondsAway));
        Assert.True(TimeTestKit.Start(host));
        return host;
    }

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
        Assert.Equal(NowLocal.Ticks, TimeTestKit.StoredStamp());
        Assert.Equal(NowLocal.Ticks, pd.TimeOfflineStr);
    }

    [Fact]
    public void NewPlayerHasNoAbsenceButGetsAStamp()
    {
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(NowUtc));
        Assert.True(TimeTestKit.Start(host));
        Assert.False(PlayerDate.Instance.IsShowOfflineView);
        Assert.Equal(NowLocal.Ticks, TimeTestKit.StoredStamp());
    }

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
        TimeTestKit.StoreStamp(NowLocal.AddHours(-1));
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
        pd.GetOfflineBack(NowLocal.AddHours(2));
        Assert.Equal(3600, pd.LookAdTime);
        Assert.Equal(3600, pd.DoubleSpeedPlayTime);
        Assert.Equal(0, pd.DoubleSpeedOfflinePlayTime);
        Assert.True(pd.IsShowOfflineView);
        Assert.Equal(7200, pd.TimeSpanOffline.TotalSeconds, 3);
        Assert.Equal(NowLocal.AddHours(2).Ticks, TimeTestKit.StoredStamp());
        Assert.Equal(NowLocal.AddHours(2).Ticks, TimeManager.Instance.timeNow);
    }

    [Fact]
    public void StampFromTheFutureIsNoAbsenceAndAddsNoCoolDown()
    {
        using var host = StartedAfter(-3 * 3600);
        var pd = PlayerDate.Instance;
        Assert.False(pd.IsShowOfflineView);
        Assert.Equal(NowLocal.Ticks, TimeTestKit.StoredStamp());

        TimeTestKit.StoreStamp(NowLocal.AddHours(3));
        pd.LookAdTime = 30;
        pd.GetOfflineTime();
        Assert.Equal(30, pd.LookAdTime);
    }
}
