/*
 * Checks HttpService from inside a headless engine run. A test creates a HeadlessHost, starts a
 * request through the static service and hands the task to Finish, which runs frames until it
 * completes. Answers come from a scripted FakeHttpHandler, passed in through HeadlessOptions or
 * taken from host.Http, or from a loopback TcpListener reached through a real SocketsHttpHandler.
 * The host is created before the request because its options decide which handler the service
 * uses. Failures are expected as values in the result, so a request task that throws fails its
 * test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Net;

namespace Tapblade.Engine.Tests;

public sealed class HttpServiceTests
{
    private const string TimeUrl = "https://time.example/";
    private const string GiftUrl = "https://gift.example/api/redeem";

    /// <summary>Runs frames until <paramref name="task"/> is done, as the game's main loop would.</summary>
    private static T Finish<T>(HeadlessHost host, Task<T> task)
    {
        // Wall-clock limit, so a request that never ends fails the test instead of hanging the
        // run. It has to stay above the longest timeout a test really waits for.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && limit.Elapsed < TimeSpan.FromSeconds(15))
        {
            // Awaited engine work resumes inside a frame, so blocking on the task here without
            // running frames could wait for good.
            host.Frame(1.0 / 60);
            Thread.Sleep(1);
        }
        // A faulted task also counts as completed. Result then throws, so an exception that
        // escapes the service still fails the test.
        Assert.True(task.IsCompleted, "request still running");
        return task.Result;
    }

    [Fact]
    public void Get_returns_status_body_and_every_header_through_the_runs_handler()
    {
        var fake = new FakeHttpHandler();
        // Answers scripted for one address are served in order: the three requests below get 503,
        // 200 and 200.
        fake.On(TimeUrl, 503, "busy");
        fake.On(TimeUrl, 200, "<html>", new Dictionary<string, string>
        {
            ["Date"] = "Thu, 05 Mar 2026 09:00:00 GMT",
            ["Content-Type"] = "text/html; charset=utf-8",
            ["X-Custom"] = "1",
        });
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = fake });

        var first = Finish(host, HttpService.GetAsync(TimeUrl));
        Assert.Equal(HttpFailure.None, first.Failure);                                 // an error status is still a response
        Assert.Equal(503, first.StatusCode);
        Assert.False(first.IsSuccess);
        Assert.Equal("busy", first.Body);

        var r = Finish(host, HttpService.GetAsync(TimeUrl, new Dictionary<string, string> { ["Accept"] = "text/html", ["X-Client"] = "tapblade" }));
        Assert.True(r.IsSuccess);
        Assert.Equal("<html>", r.Body);
        // Asked for in lower case although it was scripted as "Date": header lookup must ignore
        // case.
        Assert.Equal("Thu, 05 Mar 2026 09:00:00 GMT", r.Header("date"));
        // .NET keeps content headers such as Content-Type apart from response headers such as
        // Date, so finding both shows that the result merges the two collections.
        Assert.Equal("text/html; charset=utf-8", r.Header("Content-Type"));
        Assert.Equal("1", r.Header("X-Custom"));
        Assert.Null(r.Header("Missing"));

        var third = Finish(host, HttpService.GetAsync(TimeUrl));
        Assert.Equal(200, third.StatusCode);                                           // the last scripted answer repeats
        var sent = fake.Requests;
        Assert.Equal(3, sent.Count);
        // Index 1 is the second request, the one sent with extra headers.
        Assert.Equal("GET", sent[1].Method);
        Assert.Equal("tapblade", sent[1].Headers["X-Client"]);
        Assert.Null(sent[1].Body);
    }

    [Fact]
    public void Post_sends_the_json_body_with_its_content_type_and_headers()
    {
        using var host = new HeadlessHost();                                          // scripted HTTP by default
        var fake = host.Http!.On(GiftUrl, 200, "{\"code\":0}");

        // The Chinese text in the body shows that non-ASCII characters survive encoding on the way
        // to the handler.
        var r = Finish(host, HttpService.PostJsonAsync(GiftUrl, "{\"gift\":\"礼包\"}", new Dictionary<string, string> { ["X-Sign"] = "abc" }));

        Assert.True(r.IsSuccess);
        Assert.Equal("{\"code\":0}", r.Body);
        var req = Assert.Single(fake.Requests);
        Assert.Equal("POST", req.Method);
        Assert.Equal("{\"gift\":\"礼包\"}", req.Body);
        // Only the start is compared, because a charset may follow the media type.
        Assert.StartsWith("application/json", req.Headers["Content-Type"]);
        Assert.Equal("abc", req.Headers["X-Sign"]);
        Assert.Equal(404, Finish(host, HttpService.GetAsync("https://gift.example/other")).StatusCode);   // unscripted address
    }

    /// <summary>
    /// The first two rows throw inside the handler, and both exception types must end up as
    /// Network. The last two outlast the 200 ms timeout used below; the 30 s delay is also longer
    /// than Finish waits, so only the timeout can complete that request in time.
    /// </summary>
    public static TheoryData<string, FakeResponse, HttpFailure> Failures => new()
    {
        { "network error", new FakeResponse { Throw = new HttpRequestException("connection refused") }, HttpFailure.Network },
        { "odd exception", new FakeResponse { Throw = new InvalidOperationException("boom") }, HttpFailure.Network },
        { "no answer", new FakeResponse { Hang = true }, HttpFailure.Timeout },
        { "slow answer", new FakeResponse { Delay = TimeSpan.FromSeconds(30) }, HttpFailure.Timeout },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_come_back_as_results_and_are_logged(string what, FakeResponse answer, HttpFailure expected)
    {
        // The address carries a query so that the log check at the end has something to find if it
        // leaks.
        var fake = new FakeHttpHandler().On(TimeUrl + "?t=secret-token", answer);
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = fake });

        var r = Finish(host, HttpService.GetAsync(TimeUrl + "?t=secret-token", timeout: TimeSpan.FromMilliseconds(200)));

        Assert.Equal(expected, r.Failure);
        Assert.Equal(0, r.StatusCode);
        Assert.False(r.IsSuccess);
        Assert.False(string.IsNullOrEmpty(r.Error), what);
        // The logged address stops after the path: "?t=secret-token" is cut off, while host and
        // path stay for diagnosis.
        Assert.True(Log.Contains("HTTP GET https://time.example/ failed"));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("secret-token"));           // queries may carry secrets
    }

    [Fact]
    public void Cancellation_by_the_caller_is_reported_as_cancelled_not_as_a_timeout()
    {
        var release = new TaskCompletionSource();
        var fake = new FakeHttpHandler().On(TimeUrl, new FakeResponse { Gate = release.Task });
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = fake });
        using var cts = new CancellationTokenSource();

        // The 30 s timeout is far beyond the cancellation at 50 ms, so a result that arrives
        // within Finish's limit can only come from the token.
        var pending = HttpService.GetAsync(TimeUrl, timeout: TimeSpan.FromSeconds(30), ct: cts.Token);
        cts.CancelAfter(50);
        var r = Finish(host, pending);
        Assert.Equal(HttpFailure.Cancelled, r.Failure);

        // A released gate answers normally.
        var next = HttpService.GetAsync(TimeUrl);
        // The gate opens only after the second request has started, and the same scripted answer
        // then serves it.
        release.SetResult();
        Assert.True(Finish(host, next).IsSuccess);
    }

    /// <summary>
    /// The ftp address is absolute but has the wrong scheme. On Unix, .NET can parse
    /// "/relative/path" as an absolute file address, so testing for an absolute address is not
    /// enough without testing the scheme.
    /// </summary>
    [Theory]
    [InlineData("ftp://time.example/")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    public void Only_absolute_web_addresses_are_requested(string url)
    {
        var fake = new FakeHttpHandler();
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = fake });
        var r = Finish(host, HttpService.PostJsonAsync(url, "{}"));
        Assert.Equal(HttpFailure.BadAddress, r.Failure);
        // The refusal has to come before the handler is reached, so nothing was recorded.
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void A_real_server_that_never_answers_times_out_after_the_given_time()
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            // Accepts connections and never replies. The loop has no exit of its own: stopping the
            // listener makes the pending accept throw, and that ends the task quietly.
            try { while (true) held.Add(await listener.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });

        using var real = new SocketsHttpHandler();
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = real });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var r = Finish(host, HttpService.GetAsync($"http://127.0.0.1:{port}/", timeout: TimeSpan.FromSeconds(1)));
        watch.Stop();

        Assert.Equal(HttpFailure.Timeout, r.Failure);
        // The lower bound leaves a little room for timer precision; the upper one shows that the
        // request's own 1 s timeout ended it, not the 15 s limit in Finish.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5);
        listener.Stop();
        foreach (var c in held) c.Dispose();
        Assert.True(SpinWait.SpinUntil(() => accepting.IsCompleted, 5000));
    }

    [Fact]
    public void A_real_server_answer_brings_its_date_header()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[4096];
            var got = new StringBuilder();
            // TCP may deliver the request in pieces, so reading goes on until the blank line that
            // ends the headers. A GET has no body to wait for after that; a read of 0 bytes means
            // the client closed first.
            while (!got.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buf);
                if (n == 0) return;
                got.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // Content-Length must match the two bytes of "ok", or the client would wait for more
            // or cut the body. Connection: close fits a server that answers once and then drops
            // the client.
            var reply = "HTTP/1.1 200 OK\r\nDate: Thu, 05 Mar 2026 09:00:00 GMT\r\nContent-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        });

        using var real = new SocketsHttpHandler();
        using var host = new HeadlessHost(new HeadlessOptions { HttpHandler = real });
        var r = Finish(host, HttpService.GetAsync($"http://127.0.0.1:{port}/time", timeout: TimeSpan.FromSeconds(5)));
        Assert.True(SpinWait.SpinUntil(() => serving.IsCompleted, 5000));

        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal("ok", r.Body);
        Assert.Equal("Thu, 05 Mar 2026 09:00:00 GMT", r.Header("Date"));
        Assert.Equal("text/plain", r.Header("Content-Type"));
    }
}
