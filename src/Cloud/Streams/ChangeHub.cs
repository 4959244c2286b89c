using System.Text;
using Bulwark.Cloud.Http;

namespace Bulwark.Cloud.Streams;

/// <summary>
/// One open change stream. A value stream holds only the latest value not yet sent (a slow reader skips the
/// values in between, never the last); other events (child added, ready) wait in a queue bounded in bytes,
/// and a reader that lets it overflow is closed, so its client reconnects and resyncs.
/// </summary>
internal sealed class Subscription(string uid, string family, string[]? path, bool childAdded, string? keyFilter, string displayPath, long queueBytesLimit)
{
    public static readonly byte[] ReadyEvent = Encoding.UTF8.GetBytes("event: ready\ndata: {}\n\n");
    private static readonly byte[] ValueSuffix = Encoding.UTF8.GetBytes("}\n\n");

    private readonly Lock _lock = new();
    private readonly Queue<byte[]> _events = new();
    private readonly SemaphoreSlim _signal = new(0, 1);
    private readonly byte[] _valuePrefix = Encoding.UTF8.GetBytes("event: value\ndata: {\"path\":\"" + displayPath + "\",\"data\":");
    private long _queuedBytes;
    private byte[]? _value;

    public string Uid { get; } = uid;
    /// <summary>The sign-in this stream was opened with; signing out closes it.</summary>
    public string Family { get; } = family;
    /// <summary>Path inside the player's node; null for the player's own entry under "userdata".</summary>
    public string[]? Path { get; } = path;
    public bool ChildAdded { get; } = childAdded;
    public string? KeyFilter { get; } = keyFilter;
    public string DisplayPath { get; } = displayPath;

    /// <summary>Shared by every stream of the player; set when the stream is admitted.</summary>
    public SendBudget? Budget { get; set; }

    /// <summary>Why the stream was closed by the service: null while open.</summary>
    public string? ClosedReason { get; private set; }

    /// <summary>The value's JSON as UTF-8, shared by every stream of the path; replaces any value not yet sent.</summary>
    public void PushValue(byte[] json)
    {
        lock (_lock)
        {
            if (ClosedReason is not null) return;
            _value = json;
        }
        Wake();
    }

    public void PushEvent(byte[] ev)
    {
        lock (_lock)
        {
            if (ClosedReason is not null) return;
            if (_queuedBytes + ev.Length > queueBytesLimit)
            {
                ClosedReason = "OVERFLOW";
                _events.Clear();
                _queuedBytes = 0;
            }
            else
            {
                _events.Enqueue(ev);
                _queuedBytes += ev.Length;
            }
        }
        Wake();
    }

    public void Close(string reason)
    {
        lock (_lock) ClosedReason ??= reason;
        Wake();
    }

    /// <summary>Waits until something can be sent or the stream was closed; false when the wait timed out.</summary>
    public async Task<bool> WaitAsync(TimeSpan timeout, CancellationToken ct)
    {
        lock (_lock)
            if (_value is not null || _events.Count > 0 || ClosedReason is not null) return true;
        return await _signal.WaitAsync(timeout, ct);
    }

    /// <summary>What is to be sent now, in order: the latest value first, then queued events.</summary>
    public void Take(List<byte[]> into)
    {
        lock (_lock)
        {
            if (_value is not null)
            {
                into.Add(_valuePrefix);
                into.Add(_value);
                into.Add(ValueSuffix);
                _value = null;
            }
            while (_events.TryDequeue(out var ev)) into.Add(ev);
            _queuedBytes = 0;
        }
    }

    private void Wake()
    {
        if (_signal.CurrentCount == 0)
            try { _signal.Release(); }
            catch (SemaphoreFullException) { }
    }
}

/// <summary>
/// What the streams of one player may send together, in bytes per second (a token bucket holding at most one
/// second's worth). A player who watches a large node from many streams waits for their own budget instead of
/// taking the service's time from everyone else.
/// </summary>
internal sealed class SendBudget(long bytesPerSecond)
{
    private readonly Lock _lock = new();
    private double _tokens = bytesPerSecond;
    private long _last = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>How long to wait before sending more (zero when the budget is not in debt).</summary>
    public TimeSpan Debt()
    {
        lock (_lock)
        {
            Refill();
            return _tokens >= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(-_tokens / bytesPerSecond);
        }
    }

    public void Spend(long bytes)
    {
        lock (_lock)
        {
            Refill();
            _tokens -= bytes;
        }
    }

    private void Refill()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        _tokens = Math.Min(bytesPerSecond, _tokens + System.Diagnostics.Stopwatch.GetElapsedTime(_last, now).TotalSeconds * bytesPerSecond);
        _last = now;
    }
}

/// <summary>Counts open streams (refusing those over the limits), holds each player's send budget, and finds streams by sign-in to close them.</summary>
internal sealed class ChangeHub(CloudOptions o)
{
    private readonly Dictionary<string, int> _perUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SendBudget> _budgets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<Subscription>> _byFamily = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private int _total;

    public int Count { get { lock (_lock) return _total; } }

    public void Add(Subscription s)
    {
        lock (_lock)
        {
            if (_total >= o.MaxStreams)
                throw new ApiException(503, "TOO_MANY_STREAMS", "the service has as many change streams open as it allows; try again later");
            _perUser.TryGetValue(s.Uid, out var mine);
            if (mine >= o.MaxStreamsPerUser)
                throw new ApiException(429, "TOO_MANY_STREAMS", $"at most {o.MaxStreamsPerUser} change streams may be open per player");
            _perUser[s.Uid] = mine + 1;
            if (!_budgets.TryGetValue(s.Uid, out var budget)) _budgets[s.Uid] = budget = new SendBudget(o.StreamBytesPerSecondPerUser);
            s.Budget = budget;
            _total++;
            if (!_byFamily.TryGetValue(s.Family, out var set)) _byFamily[s.Family] = set = [];
            set.Add(s);
        }
    }

    public void Remove(Subscription s)
    {
        lock (_lock)
        {
            if (!_byFamily.TryGetValue(s.Family, out var set) || !set.Remove(s)) return;
            if (set.Count == 0) _byFamily.Remove(s.Family);
            _total--;
            if (--_perUser[s.Uid] == 0)
            {
                _perUser.Remove(s.Uid);
                _budgets.Remove(s.Uid);
            }
        }
    }

    /// <summary>Ends every stream opened with this sign-in.</summary>
    public void CloseFamily(string family, string reason)
    {
        Subscription[] subs;
        lock (_lock) subs = _byFamily.TryGetValue(family, out var set) ? [.. set] : [];
        foreach (var s in subs) s.Close(reason);
    }
}
