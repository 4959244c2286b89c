/*
 * Sends the client's HTTP requests, turns failures into CloudException, and runs queued callbacks
 * one at a time. In CloudHttp, SendAsync and SendAuthorizedAsync both go through SendRawAsync,
 * which applies the deadline and reports transport failures with status 0; they then turn non-2xx
 * answers into exceptions with ErrorFrom. Requests come in as factories because an
 * HttpRequestMessage can be sent once, so a retry needs a new one. SerialDispatcher stands apart:
 * Post fills a queue and one Drain loop at a time empties it.
 */
using System.Net;
using System.Text.Json;

namespace Bulwark.Cloud.Client;

/// <summary>Shared HTTP plumbing: timeouts, error mapping and one token retry.</summary>
internal sealed class CloudHttp : IDisposable
{
    /// <summary>
    /// True when the constructor made the client itself; a client passed in stays open after
    /// Dispose.
    /// </summary>
    private readonly bool _ownsClient;

    public CloudHttp(string baseUrl, HttpClient? http, TimeSpan? requestTimeout)
    {
        // A null address fails TryCreate too, so it ends in the same ArgumentException as a
        // malformed one.
        if (!Uri.TryCreate(baseUrl?.TrimEnd('/'), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException("baseUrl must be an absolute http or https address", nameof(baseUrl));
        BaseUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _ownsClient = http is null;
        Client = http ?? CreateClient();
        RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(15);
    }

    public string BaseUrl { get; }
    public HttpClient Client { get; }
    public TimeSpan RequestTimeout { get; set; }

    /// <summary>
    /// Replacing pooled connections after five minutes lets a long-lived client notice DNS changes.
    /// </summary>
    public static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each call sets its own; change streams stay open
    };

    public Uri Url(string relative) => new(BaseUrl + relative);

    /// <summary>Sends and returns the body of a 2xx answer; anything else becomes a <see cref="CloudException"/>.</summary>
    public async Task<string> SendAsync(Func<HttpRequestMessage> build, CancellationToken ct)
    {
        var (status, body) = await SendRawAsync(build, ct);
        if (status is >= 200 and < 300) return body;
        throw ErrorFrom(status, body);
    }

    /// <summary>Authenticated send: on 401 the token is refreshed and the call made once more.</summary>
    public async Task<string> SendAuthorizedAsync(CloudAuthClient auth, Func<HttpRequestMessage> build, CancellationToken ct)
    {
        // At most two passes: a 401 on attempt 0 leads to attempt 1 with a forced refresh, and a
        // second 401 falls through to ErrorFrom.
        for (var attempt = 0; ; attempt++)
        {
            var token = await auth.GetIdTokenAsync(forceRefresh: attempt > 0, ct);
            var (status, body) = await SendRawAsync(() =>
            {
                var req = build();
                req.Headers.Authorization = new("Bearer", token);
                return req;
            }, ct);
            if (status is >= 200 and < 300) return body;
            if (status == 401 && attempt == 0) continue;
            throw ErrorFrom(status, body);
        }
    }

    /// <summary>
    /// Returns 4xx and 5xx answers like any other; the caller judges the status.
    /// </summary>
    public async Task<(int status, string body)> SendRawAsync(Func<HttpRequestMessage> build, CancellationToken ct)
    {
        // One deadline covers both the send and the reading of the body.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(RequestTimeout);
        using var req = build();
        try
        {
            using var resp = await Client.SendAsync(req, HttpCompletionOption.ResponseContentRead, timeout.Token);
            var body = await resp.Content.ReadAsStringAsync(timeout.Token);
            return ((int)resp.StatusCode, body);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            // The filter on ct separates the deadline from the caller's own cancellation, which
            // passes through as OperationCanceledException.
            throw new CloudException(CloudException.Timeout, $"no answer from {req.RequestUri?.GetLeftPart(UriPartial.Authority)} in time", 0, e);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudException.NetworkError, $"cannot reach {req.RequestUri?.GetLeftPart(UriPartial.Authority)}: {e.Message}", 0, e);
        }
    }

    /// <summary>
    /// Reads {"error":"CODE","message":"text"}. With {"error":"NOT_FOUND"} alone the code doubles
    /// as the message; a body that is not JSON, or has no string "error", gives "HTTP_404" for
    /// status 404.
    /// </summary>
    public static CloudException ErrorFrom(int status, string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("error", out var code) && code.ValueKind == JsonValueKind.String)
            {
                var message = doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : code.GetString()!;
                return new CloudException(code.GetString()!, message, status);
            }
        }
        catch (JsonException)
        {
        }
        return new CloudException("HTTP_" + status, $"the service answered {status} {(HttpStatusCode)status}", status);
    }

    public void Dispose()
    {
        if (_ownsClient) Client.Dispose();
    }
}

/// <summary>
/// Runs callbacks one after another on a thread-pool thread, in the order they were queued. Each runs in the
/// execution context it was queued from, so a caller's ambient state (its async-local values) reaches it.
/// </summary>
internal sealed class SerialDispatcher
{
    private readonly Lock _lock = new();
    private readonly Queue<(Action Action, ExecutionContext? Context)> _queue = new();
    /// <summary>
    /// True while a Drain is scheduled or running; read and written under _lock.
    /// </summary>
    private bool _running;

    public void Post(Action action)
    {
        // Captured on the posting thread, before the switch to the pool; null when the flow of
        // context is suppressed.
        var context = ExecutionContext.Capture();
        lock (_lock)
        {
            _queue.Enqueue((action, context));
            if (_running) return;
            _running = true;
        }
        // The unsafe variant carries no context of its own, since each queued item brings the one
        // it needs.
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    private void Drain()
    {
        while (true)
        {
            (Action Action, ExecutionContext? Context) next;
            lock (_lock)
            {
                // Testing for empty and clearing _running under one lock means a concurrent Post
                // either sees its item drained here or starts a new Drain.
                if (_queue.Count == 0) { _running = false; return; }
                next = _queue.Dequeue();
            }
            // Runs outside the lock so others can post during a slow callback. Exceptions stop
            // here, because leaving the loop would keep _running true and later items would never
            // run.
            try
            {
                if (next.Context == null) next.Action();
                else ExecutionContext.Run(next.Context, static a => ((Action)a!)(), next.Action);
            }
            catch (Exception e) { CloudDiagnostics.Write("cloud: a state handler threw " + e.GetType().Name + ": " + e.Message); }
        }
    }
}
