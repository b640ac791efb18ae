using System.Net;
using System.Text;

namespace Tapblade.Engine.Net;

/// <summary>Why a request produced no response.</summary>
public enum HttpFailure
{
    None,
    /// <summary>No answer within the time-out.</summary>
    Timeout,
    /// <summary>The caller's cancellation token fired.</summary>
    Cancelled,
    /// <summary>Connection, name resolution, TLS or protocol trouble.</summary>
    Network,
    /// <summary>The address is not an absolute http or https address.</summary>
    BadAddress,
}

/// <summary>
/// The outcome of one request. With <see cref="Failure"/> = None there was a response (any status);
/// otherwise <see cref="StatusCode"/> is 0 and <see cref="Error"/> says what went wrong.
/// </summary>
public sealed class HttpResult
{
    private static readonly IReadOnlyDictionary<string, string[]> NoHeaders =
        new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);

    public HttpFailure Failure { get; init; }
    public int StatusCode { get; init; }
    /// <summary>Response and content headers together, names compared without case.</summary>
    public IReadOnlyDictionary<string, string[]> Headers { get; init; } = NoHeaders;
    public string Body { get; init; } = "";
    public string? Error { get; init; }

    /// <summary>A response arrived with a 2xx status.</summary>
    public bool IsSuccess => Failure == HttpFailure.None && StatusCode is >= 200 and < 300;

    /// <summary>The first value of header <paramref name="name"/>, or null.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) && v.Length > 0 ? v[0] : null;

    internal static HttpResult Failed(HttpFailure failure, string error) => new() { Failure = failure, Error = error };
}

/// <summary>
/// HTTP for game code: GET returning status, headers and body; POST with a JSON body. Every
/// outcome, time-outs and cancellation included, is an <see cref="HttpResult"/>, never an
/// exception. Requests go through the run's handler when a host supplied one (tests script the
/// answers that way), else through one shared real handler.
/// </summary>
public static class HttpService
{
    public const string TimeoutSetting = "httpTimeoutSeconds";
    private static readonly TimeSpan FallbackTimeout = TimeSpan.FromSeconds(5);

    private static readonly Lazy<HttpMessageHandler> SharedHandler = new(() => new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    });

    /// <summary>The handler requests use now: the current run's, else the shared real one.</summary>
    public static HttpMessageHandler CurrentHandler =>
        (EngineContext.HasCurrent ? EngineContext.Current.HttpHandler : null) ?? SharedHandler.Value;

    public static Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null,
        TimeSpan? timeout = null, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, url, null, headers, timeout, ct);

    public static Task<HttpResult> PostJsonAsync(string url, string jsonBody, IReadOnlyDictionary<string, string>? headers = null,
        TimeSpan? timeout = null, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, url, jsonBody, headers, timeout, ct);

    private static async Task<HttpResult> SendAsync(HttpMethod method, string url, string? jsonBody,
        IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout, CancellationToken ct)
    {
        // Addresses are logged without their query: query strings may carry signatures or ids.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail(method, url.Split('?')[0], HttpFailure.BadAddress, "not an http or https address");
        var shown = uri.Scheme + "://" + uri.Authority + uri.AbsolutePath;
        var limit = timeout ?? DefaultTimeout();

        using var request = new HttpRequestMessage(method, uri);
        if (jsonBody != null) request.Content = new StringContent(jsonBody, new UTF8Encoding(false), "application/json");
        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                if (request.Headers.TryAddWithoutValidation(name, value)) continue;
                if (request.Content == null) continue;
                request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var timer = new CancellationTokenSource(limit);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, timer.Token);
        using var client = new HttpClient(CurrentHandler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            var all = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) all[h.Key] = h.Value.ToArray();
            foreach (var h in response.Content.Headers) all[h.Key] = h.Value.ToArray();
            var body = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            return new HttpResult { StatusCode = (int)response.StatusCode, Headers = all, Body = body };
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return Fail(method, shown, HttpFailure.Cancelled, "cancelled");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return Fail(method, shown, HttpFailure.Timeout, $"no answer within {limit.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            // Handlers (real or scripted) may throw anything; a request never takes the game down.
            var why = e is OperationCanceledException ? "connection aborted" : e.InnerException?.Message ?? e.Message;
            return Fail(method, shown, HttpFailure.Network, why);
        }
    }

    private static TimeSpan DefaultTimeout()
    {
        if (!EngineContext.HasCurrent) return FallbackTimeout;
        var s = EngineContext.Current.Settings.GetDouble(TimeoutSetting, FallbackTimeout.TotalSeconds);
        return s > 0 ? TimeSpan.FromSeconds(s) : FallbackTimeout;
    }

    private static HttpResult Fail(HttpMethod method, string shownUrl, HttpFailure failure, string error)
    {
        Log.Warn($"HTTP {method} {shownUrl} failed: {error}");
        return HttpResult.Failed(failure, error);
    }
}
