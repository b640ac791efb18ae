/*
 * Checks how the game settles its time at a start and on a return from the background: from a
 * server's Date header, from a time stamp in a reply body, or from the device clock when neither
 * is usable. The first class feeds the parsers directly or answers through a fake HTTP handler,
 * and the second sends the requests to a local server that hangs or replies badly. A host comes
 * first, then any stored stamp, then TimeTestKit.Start, since the start works from both. Outcomes
 * are read from the PlayerDate and TimeManager singletons and from the log.
 */
using System.Diagnostics;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.time;

/// <summary>
/// Instants are kept in UTC, while days are counted in the service zone, eight hours ahead; most
/// expected values here follow from that difference.
/// </summary>
public sealed class NetworkTimeTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(-5)]
    public void DateHeaderGivesTheUtcInstantAndTheServiceZonesDayWhateverTheDevice(int deviceOffsetHours)
    {
        // At 20:00 UTC a device at +8 shows 04:00 on the 16th and one at -5 shows 15:00 on the
        // 15th; both must give the same instant and the same day.
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(new DateTime(2023, 1, 15, 20, 0, 0)),
            utcOffset: TimeSpan.FromHours(deviceOffsetHours));
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The start runs under a culture that writes the month first, so reading the header must
        // not lean on the device's format. The finally block restores the culture even when the
        // start fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        try { Assert.True(TimeTestKit.Start(host)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }

        var pd = PlayerDate.Instance;
        Assert.True(pd.isGetTimeSuccess);
        Assert.False(pd.isStandInTime);
        Assert.Equal(new DateTime(2023, 1, 15, 20, 0, 0, DateTimeKind.Utc), pd.GetDateTimeGet());
        // 20:00 UTC is already the 16th in the service zone.
        Assert.Equal("2023/1/16 0:00:00", pd.TodayDayString());
        Assert.Equal("2023/1/17 0:00:00", pd.TomorrowDayString());
        // timeNow holds UTC ticks, so it matches 20:00 and not the service zone's 04:00.
        Assert.Equal(new DateTime(2023, 1, 15, 20, 0, 0).Ticks, TimeManager.Instance.timeNow);
        Assert.True(TimeManager.Instance.isAddTime);
    }

    [Theory]
    [InlineData(-3600, true)]     // device clock set back before the stamp: the stamp is now
    [InlineData(7200, false)]     // device clock after the stamp: it stands in
    public void WithoutAUsableAnswerTheDeviceClockStandsInNeverBeforeTheStamp(int deviceAfterStampSeconds, bool stampWins)
    {
        var stored = new DateTime(2026, 3, 5, 1, 0, 0, DateTimeKind.Utc);
        var device = stored.AddSeconds(deviceAfterStampSeconds);
        // The Date source fails with status 500. deviceNow is a wall time eight hours ahead of
        // UTC: for -3600 the device stands at 00:00 UTC and is passed as 08:00, an hour before the
        // 01:00 stamp.
        using var host = TimeTestKit.Host(new FakeHttpHandler().On(TimeTestKit.DateUrl, 500, ""), deviceNow: device.AddHours(8));
        TimeTestKit.StoreStamp(stored);
        Assert.True(TimeTestKit.Start(host));
        var pd = PlayerDate.Instance;
        Assert.True(pd.isStandInTime);
        Assert.True(pd.isGetTimeSuccess);
        var now = pd.GetDateTimeGet();
        // Up to a second is allowed because the clock may run on during the start.
        Assert.InRange((now - (stampWins ? stored : device)).TotalSeconds, 0, 1);
        // The start writes the time it settled on back as the new stamp.
        Assert.Equal(now.Ticks, TimeTestKit.StoredStamp());
        // With the device two hours past the stamp there is an absence to show; when the stamp
        // itself is taken as now, the absence is zero.
        Assert.Equal(!stampWins, pd.IsShowOfflineView);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(2)]
    public void TimeStampGivesChinaTimeWhateverTheDeviceZone(int deviceOffsetHours)
    {
        using var host = TimeTestKit.Host(null, utcOffset: TimeSpan.FromHours(deviceOffsetHours));
        var ms = new DateTimeOffset(2023, 1, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.True(NetworkTime.TryParseStampBody("{\"data\":{\"t\":\"" + ms + "\"}}", out var parsed));
        // The flag tells the unit: true takes milliseconds, as the reply body carries them, and
        // false takes seconds. Midnight UTC gives 08:00 both ways, whatever the device offset.
        Assert.Equal(new DateTime(2023, 1, 15, 8, 0, 0), PlayerDate.GetTimeFromStamp(parsed, true));
        Assert.Equal(new DateTime(2023, 1, 15, 8, 0, 0), PlayerDate.GetTimeFromStamp(ms / 1000, false));
    }

    /// <summary>
    /// The whole text must match the HTTP date layout: a zone name other than GMT, an ISO date,
    /// trailing text and an empty header are each refused.
    /// </summary>
    [Theory]
    [InlineData("Sun, 15 Jan 2023 04:00:00 UTC")]
    [InlineData("2023-01-15T04:00:00Z")]
    [InlineData("Sun, 15 Jan 2023 04:00:00 GMT extra")]
    [InlineData("")]
    public void DateHeaderOfAnotherLayoutIsRefused(string header)
    {
        using var host = TimeTestKit.Host(null);
        Assert.False(NetworkTime.TryParseDateHeader(header, out _));
    }

    /// <summary>
    /// Only a string of digits at data.t counts, so a bare number is refused too. The 17-digit
    /// value is numeric but, as milliseconds, lies millions of years past what DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"t\":\"abc\"}}")]
    [InlineData("{\"data\":{\"time\":\"1673740800000\"}}")]
    [InlineData("{\"data\":\"1673740800000\"}")]
    [InlineData("[1673740800000]")]
    [InlineData("{\"data\":{\"t\":\"99999999999999999\"}}")]
    [InlineData("{\"data\":{\"t\":1673740800000}}")]
    [InlineData("{\"data\":{\"t\":null}}")]
    [InlineData("<html>busy</html>")]
    public void StampBodyOfAnotherShapeGivesNoTime(string body)
    {
        Assert.False(NetworkTime.TryParseStampBody(body, out _));
    }

    /// <summary>
    /// The number before the first dot is taken, so "8.1.0" gives 8; text without a leading number,
    /// or null, falls back to 100.
    /// </summary>
    [Theory]
    [InlineData("9", 9)]
    [InlineData("8.1.0", 8)]
    [InlineData("12", 12)]
    [InlineData("beta", 100)]
    [InlineData(null, 100)]
    public void SystemVersionTextToMajorNumber(string? text, int expected)
    {
        Assert.Equal(expected, PlayerDate.ParseSystemVersion(text));
    }

    [Fact]
    public void DesktopHasNoSystemVersionQuerySoItIs100()
    {
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(new DateTime(2023, 1, 15, 4, 0, 0)));
        Assert.True(TimeTestKit.Start(host));
        Assert.Equal(100, PlayerDate.Instance.GetSystemVersion);
        Assert.True(Log.Contains("获取版本号失败"));
    }

    /// <summary>
    /// No answer and an unreadable one end alike, in 100 and a logged failure, while a readable
    /// answer must leave no such line in the log.
    /// </summary>
    [Theory]
    [InlineData("8.1.0", 8, false)]
    [InlineData("beta", 100, true)]
    [InlineData(null, 100, true)]
    public void PhoneSideVersionIsUsedWhenPresentAndOnlyAFailureIsLogged(string? answer, int expected, bool logged)
    {
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(new DateTime(2023, 1, 15, 4, 0, 0)));
        GetInfoInGame.Source = () => answer;
        Assert.True(TimeTestKit.Start(host));
        Assert.Equal(expected, PlayerDate.Instance.GetSystemVersion);
        Assert.Equal(logged, Log.Contains("获取版本号失败"));
    }

    [Fact]
    public void PastTheBuildsLastDayTheStateIsNotLoaded()
    {
        // 04:00 UTC on 1 January 2100 is past the configured last day in the service zone as well,
        // where it is already noon.
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(new DateTime(2100, 1, 1, 4, 0, 0)),
            configure: s => s.Set("serviceEndDate", "2099-12-31"));
        // This start is expected not to finish, so the short limit keeps the wait at 1.5 seconds.
        Assert.False(TimeTestKit.Start(host, realSeconds: 1.5));
        Assert.False(TimeManager.Instance.isAddTime);
        // The missing key serves as the sign that loading, which would have written state, did not
        // run.
        Assert.False(SecurePrefsHas(PlayerDate.CLOUDSAVE));
    }

    private static bool SecurePrefsHas(string key) => Tapblade.Engine.Storage.SecurePrefs.HasKey(key);
}

/// <summary>The start-up and return requests against a real (local) server that misbehaves.</summary>
public sealed class BadNetworkTests
{
    private static readonly DateTime Stored = new(2024, 6, 1, 20, 30, 0);

    private static HeadlessHost HostAgainst(LocalHttpServer server, string? stampUrl = null, double httpTimeoutSeconds = 10)
    {
        // Both sources point at the one server, so a single reply function answers both requests.
        // The stamp is stored only once the host exists.
        var host = TimeTestKit.Host(null, httpTimeoutSeconds: httpTimeoutSeconds, configure: s =>
        {
            s.Set("timeSourceDateUrl", server.Url);
            s.Set("timeSourceStampUrl", stampUrl ?? server.Url + "rest/api3.do?api=mtop.common.getTimestamp");
        });
        // A returning player: an offline stamp is stored.
        TimeTestKit.StoreStamp(Stored);
        return host;
    }

    [Fact]
    public void DateHeaderOfTheWrongPatternLetsTheDeviceClockStandIn()
    {
        // The same reply spoils both sources: the header is no date, and "hi" is no stamp body.
        // Each failure leaves its own log line, checked below.
        using var server = new LocalHttpServer(() => LocalHttpServer.Response("Date: yesterday at noon\r\n", "hi"));
        using var host = HostAgainst(server);
        Assert.True(TimeTestKit.Start(host));

        var pd = PlayerDate.Instance;
        Assert.True(pd.isStandInTime);
        // The device clock (2026) is far ahead of the last known time (the 2024 stamp): it stands
        // in only up to the longest paid absence beyond it.
        Assert.Equal(Stored.AddHours(10).Ticks, pd.GetDateTimeGet().Ticks);
        Assert.Equal(pd.GetDateTimeGet().Ticks, TimeManager.Instance.timeNow);
        Assert.True(Log.Contains("Date header not understood"));
        Assert.True(Log.Contains("another shape"));
    }

    [Fact]
    public void ServerThatHangsTimesOutAndTheGameStillStarts()
    {
        using var server = new LocalHttpServer(() => null);
        using var host = HostAgainst(server, httpTimeoutSeconds: 3);
        var started = Stopwatch.StartNew();
        // The limit of 10 seconds lies above the range checked next, so two time-outs in a row
        // would show up as a wrong duration rather than as a failed start.
        Assert.True(TimeTestKit.Start(host, realSeconds: 10));
        // Both sources are asked at once: one time-out (3 s), not two (6 s), with room for a busy machine.
        Assert.InRange(started.Elapsed.TotalSeconds, 2.9, 5.9);
        Assert.Equal(2, server.Requests);
        Assert.True(PlayerDate.Instance.isStandInTime);
    }

    [Fact]
    public void StampBodyOfAnotherShapeOnReturnChangesNothing()
    {
        var date = TimeTestKit.DateHeader(new DateTime(2024, 6, 2, 1, 0, 0));
        // The header is valid, so the start gets its time from it. The body is unusable twice
        // over: t is a number, and an x follows the JSON.
        using var server = new LocalHttpServer(() => LocalHttpServer.Response($"Date: {date}\r\n", "{\"data\":{\"t\":17}}x"));
        using var host = HostAgainst(server);
        Assert.True(TimeTestKit.Start(host));
        var pd = PlayerDate.Instance;
        Assert.True(pd.isGetTimeSuccess);
        pd.SetIsInitGame(true);
        var before = TimeManager.Instance.timeNow;

        host.Background(600);
        Assert.True(TimeTestKit.Pump(host, () => server.Requests >= 2 && Log.Contains("another shape")));
        // Ten minutes in the background must not move timeNow when the reply gives no usable time.
        Assert.Equal(before, TimeManager.Instance.timeNow);
    }
}

/// <summary>
/// Takes the start screen's place without any UI and counts the calls, so entering twice can be
/// told from entering once.
/// </summary>
internal sealed class CountingStartView : IStartView
{
    public int Entered;
    public void OnEnterMain() => Entered++;
}
