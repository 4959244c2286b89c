using Bulwark.Cloud.Http;

namespace Bulwark.Cloud.Accounts;

/// <summary>
/// Keeps password guessing and account farming slow: failed sign-ins per account and per address earn growing
/// waits (429 with Retry-After), password hashing runs a bounded number at a time, and one address may create
/// only so many accounts an hour. The counts live in an <see cref="IThrottleStore"/>: in memory for one service
/// node, in the shared database when several nodes serve the same players (a guesser gains nothing by
/// spreading tries over them). Hashing is bounded per node: it is that node's processor time.
/// </summary>
internal sealed class SignInGuard(CloudOptions o, IThrottleStore store)
{
    private readonly SemaphoreSlim _hashing = new(o.MaxConcurrentPasswordHashes, o.MaxConcurrentPasswordHashes);

    private DateTimeOffset Now => o.Clock.GetUtcNow();

    /// <summary>
    /// Counts a sign-in attempt against the account and the address before the password is checked, so a
    /// burst of parallel guesses is held back too; throws 429 while either must wait.
    /// </summary>
    public Task BeginAttemptAsync(string account, string address)
    {
        var now = Now;
        return store.UpdateAttemptsAsync("a:" + account, "ip:" + address, now, (a, b) =>
        {
            // both are checked before either is counted, so one refusal does not lengthen the other's wait
            var wait = Max(a.WaitLeft(now, o.SignInFreeFailuresPerAccount), b.WaitLeft(now, o.SignInFreeFailuresPerAddress));
            if (wait > TimeSpan.Zero) throw TooMany(wait);
            a.Count(now, o.SignInFreeFailuresPerAccount, o);
            b.Count(now, o.SignInFreeFailuresPerAddress, o);
        }, o.SignInWaitMax * 2);
    }

    /// <summary>The password was right: the account starts afresh and the address gets this attempt back.</summary>
    public Task SucceededAsync(string account, string address) => store.SucceededAsync("a:" + account, "ip:" + address, Now);

    private long _hashes;

    /// <summary>Password hashes run so far (an unknown e-mail must cost one, like a wrong password).</summary>
    public long Hashes => Interlocked.Read(ref _hashes);

    /// <summary>Runs a password hash when a slot is free; 503 when none frees up within the queue timeout.</summary>
    public async Task<T> HashAsync<T>(Func<T> hash)
    {
        Interlocked.Increment(ref _hashes);
        if (!await _hashing.WaitAsync(o.PasswordHashQueueTimeout))
            throw new ApiException(503, "BUSY", "the service is busy signing players in; try again shortly") { RetryAfter = TimeSpan.FromSeconds(1) };
        try { return await Task.Run(hash); }
        finally { _hashing.Release(); }
    }

    /// <summary>Counts a new account for the address; 429 when it made its hourly share already.</summary>
    public async Task BeginSignUpAsync(string address)
    {
        var now = Now;
        var (allowed, oldest) = await store.CountSignUpAsync(address, now, TimeSpan.FromHours(1), o.SignUpsPerAddressPerHour);
        if (!allowed)
            throw new ApiException(429, "TOO_MANY_SIGNUPS", $"at most {o.SignUpsPerAddressPerHour} accounts may be created per hour from one address")
            {
                RetryAfter = oldest + TimeSpan.FromHours(1) - now,
            };
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private static ApiException TooMany(TimeSpan wait) =>
        new(429, "TOO_MANY_ATTEMPTS", "too many sign-in attempts; wait before trying again") { RetryAfter = wait };
}

/// <summary>Failed sign-ins of one account or address and the wait they earned.</summary>
internal sealed class Attempts
{
    public int Failures;
    public DateTimeOffset BlockedUntil, Last;

    public TimeSpan WaitLeft(DateTimeOffset now, int free) => Failures >= free && BlockedUntil > now ? BlockedUntil - now : TimeSpan.Zero;

    public void Count(DateTimeOffset now, int free, CloudOptions o)
    {
        Failures++;
        Last = now;
        if (Failures <= free) return;
        var doublings = Math.Min(Failures - free - 1, 30);
        var wait = TimeSpan.FromTicks(Math.Min(o.SignInWaitMax.Ticks, o.SignInWaitFirst.Ticks * (1L << doublings)));
        BlockedUntil = now + wait;
    }

    public void Forgive()
    {
        if (Failures > 0) Failures--;
    }

    // an address or account quiet for twice the longest wait starts afresh
    public bool IsStale(DateTimeOffset now, TimeSpan keep) => now - Last > keep;
}

/// <summary>Where the sign-in counts are kept; every update is atomic across whoever shares the store.</summary>
internal interface IThrottleStore
{
    /// <summary>Runs <paramref name="update"/> on the two records as one step; an exception from it changes nothing.</summary>
    Task UpdateAttemptsAsync(string accountKey, string addressKey, DateTimeOffset now, Action<Attempts, Attempts> update, TimeSpan keep);

    /// <summary>Drops the account's record and gives the address one attempt back.</summary>
    Task SucceededAsync(string accountKey, string addressKey, DateTimeOffset now);

    /// <summary>Counts a sign-up of the address unless it made <paramref name="limit"/> within <paramref name="window"/>; the oldest of those when refused.</summary>
    Task<(bool allowed, DateTimeOffset oldest)> CountSignUpAsync(string address, DateTimeOffset now, TimeSpan window, int limit);
}

/// <summary>The counts of one service node, in memory.</summary>
internal sealed class MemoryThrottleStore : IThrottleStore
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Attempts> _attempts = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Queue<DateTimeOffset>> _signUps = new(StringComparer.Ordinal);

    public Task UpdateAttemptsAsync(string accountKey, string addressKey, DateTimeOffset now, Action<Attempts, Attempts> update, TimeSpan keep)
    {
        var a = _attempts.GetOrAdd(accountKey, _ => new Attempts());
        var b = _attempts.GetOrAdd(addressKey, _ => new Attempts());
        lock (a) lock (b) update(a, b);
        if (_attempts.Count > 50_000)
            foreach (var (k, v) in _attempts)
                lock (v) if (v.IsStale(now, keep)) _attempts.TryRemove(k, out _);
        return Task.CompletedTask;
    }

    public Task SucceededAsync(string accountKey, string addressKey, DateTimeOffset now)
    {
        _attempts.TryRemove(accountKey, out _);
        if (_attempts.TryGetValue(addressKey, out var b)) lock (b) b.Forgive();
        return Task.CompletedTask;
    }

    public Task<(bool allowed, DateTimeOffset oldest)> CountSignUpAsync(string address, DateTimeOffset now, TimeSpan window, int limit)
    {
        var q = _signUps.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        (bool, DateTimeOffset) result;
        lock (q)
        {
            while (q.Count > 0 && now - q.Peek() >= window) q.Dequeue();
            if (q.Count >= limit) result = (false, q.Peek());
            else
            {
                q.Enqueue(now);
                result = (true, now);
            }
        }
        if (_signUps.Count > 50_000)
            foreach (var (k, v) in _signUps)
                lock (v) if (v.Count == 0 || now - v.Last() >= window) _signUps.TryRemove(k, out _);
        return Task.FromResult(result);
    }
}
