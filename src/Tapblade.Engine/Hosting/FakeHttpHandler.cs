using System.Net;
using System.Text;

namespace Tapblade.Engine.Hosting;

/// <summary>One scripted answer of <see cref="FakeHttpHandler"/>.</summary>
public sealed class FakeResponse
{
    public int Status { get; init; } = 200;
    public string Body { get; init; } = "";
    /// <summary>Response headers; content headers (Content-Type ...) are placed where they belong.</summary>
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Real time waited before answering (the request's time-out or cancellation cuts it short).</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Thrown instead of answering, as a real handler throws on a network error.</summary>
    public Exception? Throw { get; init; }
    /// <summary>Never answers: the request ends only by its time-out or cancellation.</summary>
    public bool Hang { get; init; }
    /// <summary>Answers only once this task completes (a test releases it when it wants).</summary>
    public Task? Gate { get; init; }
}

/// <summary>A request as the fake handler saw it.</summary>
public sealed record FakeRequest(string Method, string Url, IReadOnlyDictionary<string, string> Headers, string? Body);

/// <summary>
/// Scripted HTTP for tests: answers by exact address (scheme, host, path and query), in the order
/// they were queued for that address (the last one repeats), and records every request. An
/// address with nothing scripted gets 404 unless <see cref="Fallback"/> answers it.
/// </summary>
public sealed class FakeHttpHandler : HttpMessageHandler
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<FakeResponse>> _script = new(StringComparer.Ordinal);
    private readonly List<FakeRequest> _requests = new();

    public Func<FakeRequest, FakeResponse?>? Fallback { get; set; }

    public IReadOnlyList<FakeRequest> Requests
    {
        get { lock (_gate) return _requests.ToList(); }
    }

    /// <summary>Queues <paramref name="response"/> for <paramref name="url"/>.</summary>
    public FakeHttpHandler On(string url, FakeResponse response)
    {
        var key = Normalize(url);
        lock (_gate)
        {
            if (!_script.TryGetValue(key, out var q)) _script[key] = q = new Queue<FakeResponse>();
            q.Enqueue(response);
        }
        return this;
    }

    public FakeHttpHandler On(string url, int status, string body, IDictionary<string, string>? headers = null) =>
        On(url, new FakeResponse
        {
            Status = status,
            Body = body,
            Headers = headers == null ? new(StringComparer.OrdinalIgnoreCase) : new(headers, StringComparer.OrdinalIgnoreCase),
        });

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in request.Headers) headers[h.Key] = string.Join(", ", h.Value);
        string? body = null;
        if (request.Content != null)
        {
            foreach (var h in request.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            body = await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        }
        var url = Normalize(request.RequestUri!.AbsoluteUri);
        var seen = new FakeRequest(request.Method.Method, url, headers, body);

        FakeResponse? answer = null;
        lock (_gate)
        {
            _requests.Add(seen);
            if (_script.TryGetValue(url, out var q) && q.Count > 0)
                answer = q.Count > 1 ? q.Dequeue() : q.Peek();
        }
        answer ??= Fallback?.Invoke(seen) ?? new FakeResponse { Status = 404, Body = "not scripted" };

        if (answer.Hang) await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, cancellationToken).ConfigureAwait(false);
        if (answer.Gate != null) await answer.Gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        if (answer.Throw != null) throw answer.Throw;

        var response = new HttpResponseMessage((HttpStatusCode)answer.Status)
        {
            RequestMessage = request,
            Content = new StringContent(answer.Body, Encoding.UTF8),
        };
        foreach (var (name, value) in answer.Headers)
        {
            if (response.Headers.TryAddWithoutValidation(name, value)) continue;
            response.Content.Headers.Remove(name);
            response.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return response;
    }

    private static string Normalize(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsoluteUri : url;
}
