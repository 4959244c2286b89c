/*
 * Keeps one server-sent event stream open for a location and passes its changes to callbacks. The
 * constructor starts RunAsync in the background, which calls ConnectOnceAsync in a loop; that
 * assembles events from lines, hands them to Dispatch, and returns an Outcome that decides between
 * an immediate retry, a pause from Backoff and stopping. _lastValue, _deliveredAny and _seen
 * outlive a connection so that repeats can be recognised, while synced and snapshot belong to one
 * connection. Callbacks run on the read loop, so a slow one holds back later events.
 */
using System.Text.Json;

namespace Bulwark.Cloud.Client;

/// <summary>
/// One change stream kept open: reconnects with a growing pause, renews the token when the service says it
/// expired, and hides the repeats a reconnect would cause.
/// </summary>
internal sealed class StreamListener : IDisposable
{
    private readonly CloudDatabaseClient _db;
    private readonly CloudAuthClient _auth;
    private readonly Uri _url;
    private readonly string _location;
    private readonly Action<string, string?>? _onValue;
    private readonly Action<string, string>? _onChild;
    private readonly Action<CloudException>? _onError;
    private readonly CancellationTokenSource _stop = new();

    // value streams: the last text delivered; child streams: the keys the service had at the last snapshot
    private string? _lastValue;
    /// <summary>
    /// Needed because null is a real value: without it a first null would equal the initial
    /// _lastValue and be dropped.
    /// </summary>
    private bool _deliveredAny;
    private HashSet<string> _seen = new(StringComparer.Ordinal);

    public StreamListener(CloudDatabaseClient db, CloudAuthClient auth, Uri url, string location,
        Action<string, string?>? onValue, Action<string, string>? onChild, Action<CloudException>? onError)
    {
        _db = db;
        _auth = auth;
        _url = url;
        _location = location;
        _onValue = onValue;
        _onChild = onChild;
        _onError = onError;
        // Started last, because the loop reads the fields from another thread at once.
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var ct = _stop.Token;
        var failures = 0;
        var forceRefresh = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var outcome = await ConnectOnceAsync(forceRefresh, ct);
                if (outcome == Outcome.Refused) return;
                // Must be worked out before forceRefresh is overwritten. A first 401 retries at
                // once with a forced refresh; a second one in a row sets this and goes through the
                // pause instead, so the loop does not spin.
                var expiredAgain = forceRefresh && outcome == Outcome.TokenExpired;
                forceRefresh = outcome == Outcome.TokenExpired;
                if (outcome == Outcome.Synced) failures = 0;
                // straight back with a fresh token, unless a fresh token was just refused too
                if (outcome == Outcome.TokenExpired && !expiredAgain) continue;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (CloudException e) when (!e.IsNetworkError && e.Code != CloudException.NotSignedIn && e.StatusCode is >= 400 and < 500 && e.StatusCode != 401)
            {
                // ConnectOnceAsync reports refused streams itself, so a 4xx arriving as an
                // exception comes from fetching the token. It ends the listener; a 401, a network
                // error or a missing sign-in goes to the next catch and is retried.
                Report(e);
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or CloudException or JsonException or OperationCanceledException)
            {
                // The header deadline lands here as well: its OperationCanceledException arrives
                // while ct is not cancelled.
                CloudDiagnostics.Write($"cloud: stream {_location} dropped ({e.GetType().Name}); reconnecting");
            }
            // The increment comes after use, so the first pause following a synced connection is
            // built from 0, the minimum delay.
            var delay = Backoff(failures++);
            try { await Task.Delay(delay, ct); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// Synced means the connection ended after "ready", Dropped that it ended before or got an
    /// answer worth retrying. Refused has already been reported.
    /// </summary>
    private enum Outcome { Dropped, Synced, TokenExpired, Refused }

    private async Task<Outcome> ConnectOnceAsync(bool forceRefresh, CancellationToken ct)
    {
        var token = await _auth.GetIdTokenAsync(forceRefresh, ct);
        using var req = new HttpRequestMessage(HttpMethod.Get, _url);
        req.Headers.Authorization = new("Bearer", token);
        req.Headers.Accept.ParseAdd("text/event-stream");
        using var headersTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Covers the wait for the headers; reading the body is bounded line by line with
        // StreamIdleTimeout instead, since the stream is meant to stay open.
        headersTimeout.CancelAfter(_db.RequestTimeout);
        using var resp = await _db.HttpClient.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, headersTimeout.Token);
        var status = (int)resp.StatusCode;
        if (status == 401) return Outcome.TokenExpired;
        if (status == 429)
        {
            // too many streams open, perhaps the dead ones of a reconnect that the service has not noticed yet
            CloudDiagnostics.Write($"cloud: stream {_location} must wait (429); trying again");
            return Outcome.Dropped;
        }
        // 401 and 429 are handled above because they can pass; the other 4xx answers end the
        // listener for good.
        if (status is >= 400 and < 500)
        {
            Report(CloudHttp.ErrorFrom(status, await resp.Content.ReadAsStringAsync(ct)));
            return Outcome.Refused;
        }
        if (status is < 200 or >= 300) return Outcome.Dropped;

        await using var body = await resp.Content.ReadAsStreamAsync(ct);
        using var reader = new StreamReader(body);
        var synced = false;
        var snapshot = new HashSet<string>(StringComparer.Ordinal);
        string? evName = null;
        var data = new System.Text.StringBuilder();
        while (true)
        {
            string? line;
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                // A new timer for each line, so a keep-alive comment also counts as life; longer
                // silence is treated as a dead connection.
                idle.CancelAfter(_db.StreamIdleTimeout);
                try { line = await reader.ReadLineAsync(idle.Token); }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return synced ? Outcome.Synced : Outcome.Dropped; }
            }
            if (line is null) return synced ? Outcome.Synced : Outcome.Dropped;
            // A blank line closes an event; data that came without an event name is thrown away.
            if (line.Length == 0)
            {
                if (evName is not null)
                {
                    var result = Dispatch(evName, data.ToString(), ref synced, snapshot);
                    if (result is not null) return result.Value;
                }
                evName = null;
                data.Clear();
                continue;
            }
            if (line[0] == ':') continue; // keep-alive comment
            if (line.StartsWith("event:", StringComparison.Ordinal)) evName = line[6..].Trim();
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                // Several data lines form one text: "data: a" then "data: b" gives "a\nb".
                if (data.Length > 0) data.Append('\n');
                data.Append(line.AsSpan(5).TrimStart(' '));
            }
        }
    }

    /// <summary>
    /// Returns null to go on reading, or the outcome that ends this connection.
    /// </summary>
    private Outcome? Dispatch(string ev, string data, ref bool synced, HashSet<string> snapshot)
    {
        switch (ev)
        {
            case "value" when _onValue is not null:
            {
                using var doc = JsonDocument.Parse(data);
                var v = doc.RootElement.GetProperty("data");
                var json = v.ValueKind == JsonValueKind.Null ? null : v.GetRawText();
                // a reconnect sends the current value again: pass it on only when it differs from the last one
                if (_deliveredAny && json == _lastValue) return null;
                // Recorded before delivery, so a value whose callback threw is not sent again
                // after a reconnect.
                _deliveredAny = true;
                _lastValue = json;
                Deliver(() => _onValue(_location, json));
                return null;
            }
            case "child_added" when _onChild is not null:
            {
                using var doc = JsonDocument.Parse(data);
                var key = doc.RootElement.GetProperty("key").GetString()!;
                var json = doc.RootElement.GetProperty("data").GetRawText();
                if (!synced)
                {
                    // Added even when the child is skipped, because snapshot replaces _seen at
                    // "ready". With _seen {a, b} and a reconnect that sends b and c, only c is
                    // delivered and _seen becomes {b, c}.
                    snapshot.Add(key);
                    if (_seen.Contains(key)) return null; // reported before the reconnect
                }
                else
                {
                    _seen.Add(key);
                }
                Deliver(() => _onChild(key, json));
                return null;
            }
            case "ready":
                // Replacing the whole set drops keys that vanished while disconnected, so such a
                // key is reported again if it returns.
                if (_onChild is not null) _seen = new HashSet<string>(snapshot, StringComparer.Ordinal);
                synced = true;
                return null;
            case "revoked":
                return Outcome.TokenExpired;
            default:
                return null;
        }
    }

    /// <summary>
    /// A throwing callback is logged and the stream goes on. After Dispose no new callback starts,
    /// though one already running finishes.
    /// </summary>
    private void Deliver(Action callback)
    {
        if (_stop.IsCancellationRequested) return;
        try { callback(); }
        catch (Exception e) { CloudDiagnostics.Write($"cloud: a listener of {_location} threw {e.GetType().Name}: {e.Message}"); }
    }

    private void Report(CloudException e)
    {
        CloudDiagnostics.Write($"cloud: stream {_location} refused: {e.Code}");
        if (_onError is null || _stop.IsCancellationRequested) return;
        try { _onError(e); }
        catch (Exception ex) { CloudDiagnostics.Write($"cloud: an error handler of {_location} threw {ex.GetType().Name}"); }
    }

    private TimeSpan Backoff(int failures)
    {
        var min = _db.ReconnectDelayMin.TotalMilliseconds;
        // Keeps the cap from falling below the minimum when the two settings are the wrong way
        // round.
        var max = Math.Max(min, _db.ReconnectDelayMax.TotalMilliseconds);
        // Doubles per failure up to the cap: with 500 ms and 30 s, failures 0, 3 and 6 give 500,
        // 4000 and 30000 ms. Limiting the exponent to 16 keeps the power small.
        var ms = Math.Min(max, min * Math.Pow(2, Math.Min(failures, 16)));
        // A random factor from 0.75 to 1.25 spreads out clients that lost the service together, so
        // a pause can exceed the maximum by a quarter.
        return TimeSpan.FromMilliseconds(ms * (0.75 + Random.Shared.NextDouble() * 0.5));
    }

    /// <summary>
    /// Signals the loop without waiting for it. _stop is cancelled but not disposed, as RunAsync
    /// may still be using its token.
    /// </summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
    }
}
