using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.time;

/// <summary>Hosts and helpers shared by the clock, offline-stamp and save-file tests.</summary>
internal static class TimeTestKit
{
    public const string DateUrl = "http://date.test/";
    public const string StampUrl = "http://stamp.test/rest/api3.do?api=mtop.common.getTimestamp";

    /// <summary>
    /// A host whose time sources are scripted by <paramref name="http"/>, or real when it is null.
    /// Requests give up after <paramref name="httpTimeoutSeconds"/>: long enough for a local server's
    /// answer on a busy machine; a test of the time-out itself passes a short one.
    /// </summary>
    public static HeadlessHost Host(FakeHttpHandler? http, DateTime? deviceNow = null, Action<Settings>? configure = null,
        TimeSpan? utcOffset = null, Tapblade.Engine.Storage.ISecureStore? secure = null, Tapblade.Engine.Storage.IPlainStore? plain = null,
        Func<DateTime, TimeSpan>? zone = null, DateTime? buildDate = null, double httpTimeoutSeconds = 10)
    {
        var assets = DataPaths.DefaultAssets();
        var settings = Settings.Load(assets, Path.GetTempPath());
        settings.Set("timeSourceDateUrl", DateUrl);
        settings.Set("timeSourceStampUrl", StampUrl);
        // Parsed like the shipped file, so every reader of the setting sees a number.
        settings.Set("httpTimeoutSeconds", System.Text.Json.Nodes.JsonNode.Parse(httpTimeoutSeconds.ToString(CultureInfo.InvariantCulture)));
        configure?.Invoke(settings);
        var host = new HeadlessHost(new HeadlessOptions
        {
            // Without a script the requests go out for real (the local test servers answer them).
            HttpHandler = http ?? (HttpMessageHandler)new SocketsHttpHandler(),
            Settings = settings,
            StartTime = deviceNow ?? new DateTime(2026, 3, 5, 9, 0, 0),
            UtcOffset = utcOffset,
            Zone = zone,
            SecureStore = secure,
            PlainStore = plain,
            BuildDate = buildDate,
        });
        // The start scene has its time manager from the first frame on.
        _ = TimeManager.Instance;
        host.Frame(0);
        return host;
    }

    public static string DateHeader(DateTime utc) => utc.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture);

    public static FakeHttpHandler DateAnswer(DateTime utc) =>
        new FakeHttpHandler().On(DateUrl, 200, "<html></html>", new Dictionary<string, string> { ["Date"] = DateHeader(utc) });

    public static string StampBody(DateTime utc) =>
        "{\"api\":\"mtop.common.getTimestamp\",\"v\":\"*\",\"ret\":[\"SUCCESS::ok\"],\"data\":{\"t\":\""
        + new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "\"}}";

    /// <summary>Stores an offline stamp (UTC) as the game writes it, with the mark that it is in UTC.</summary>
    public static void StoreStamp(DateTime stamp)
    {
        Tapblade.Engine.Storage.SecurePrefs.SetString(PlayerDate.TIME,
            "{\"timeOfflineStr\":" + stamp.Ticks.ToString(CultureInfo.InvariantCulture) + ",\"clothItemsList\":null}");
        Tapblade.Engine.Storage.SecurePrefs.SetString(PlayerDate.CHONGZHIGONGNENG, "{\"chongZhiCode\":{\"" + PlayerDate.SHIJIANUTC + "\":\"1\"}}");
    }

    /// <summary>The offline stamp in the store.</summary>
    public static long StoredStamp() =>
        System.Text.Json.JsonDocument.Parse(Tapblade.Engine.Storage.SecurePrefs.GetString(PlayerDate.TIME)).RootElement
            .GetProperty("timeOfflineStr").GetInt64();

    /// <summary>
    /// Runs 60 fps frames in real time, never ahead of it, until <paramref name="done"/> holds: HTTP
    /// completes on real threads, so the run's clock must not race ahead while an answer is on its
    /// way, however slow a busy machine makes it.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> done, double realSeconds = 5)
    {
        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            if (done()) return true;
            if (frames < sw.Elapsed.TotalSeconds * 60 + 1)
            {
                host.Frame(1.0 / 60);
                frames++;
            }
            else Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Starts the game's load the way the data loader does and waits until it has ended.</summary>
    public static bool Start(HeadlessHost host, bool isLoadCloud = false, double realSeconds = 5)
    {
        var ended = false;
        var pd = PlayerDate.Instance;
        pd.LoadFinished = _ => ended = true;
        pd.AlwayMustFirstSet(isLoadCloud);
        return Pump(host, () => ended, realSeconds);
    }
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the misbehaving-network cases: it answers every request
/// with the raw text the test gives, or never answers when that text is null.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string?> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();

    public LocalHttpServer(Func<string?> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    public int Requests;

    /// <summary>The last request as it arrived: head and body.</summary>
    public string LastRequest { get; private set; } = "";

    public static string Response(string headers, string body, string status = "200 OK") =>
        "HTTP/1.1 " + status + "\r\n" + headers + $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n" + body;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var seen = new List<byte>();
            int headEnd;
            while ((headEnd = HeadEnd(seen)) < 0)
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                seen.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            // A body (a POST) is read to its announced length so that the test can look at it.
            var head = Encoding.ASCII.GetString(seen.ToArray(), 0, headEnd);
            var length = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
            while (seen.Count < headEnd + 4 + length)
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                seen.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            LastRequest = Encoding.UTF8.GetString(seen.ToArray());
            Interlocked.Increment(ref Requests);
            var answer = _answer();
            if (answer == null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), _stop.Token);
            client.Close();
        }
        catch (Exception) { }
    }

    private static int HeadEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
