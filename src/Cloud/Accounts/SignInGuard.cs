using System.Collections.Concurrent;
using Bulwark.Cloud.Http;

namespace Bulwark.Cloud.Accounts;

/// <summary>
/// Keeps password guessing and account farming slow: failed sign-ins per account and per address earn growing
/// waits (429 with Retry-After), password hashing runs a bounded number at a time, and one address may create
/// only so many accounts an hour.
/// </summary>
internal sealed class SignInGuard(CloudOptions o)
{
    private readonly ConcurrentDictionary<string, Attempts> _attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _signUps = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _hashing = new(o.MaxConcurrentPasswordHashes, o.MaxConcurrentPasswordHashes);

    private DateTimeOffset Now => o.Clock.GetUtcNow();

    /// <summary>
    /// Counts a sign-in attempt against the account and the address before the password is checked, so a
    /// burst of parallel guesses is held back too; throws 429 while either must wait.
    /// </summary>
    public void BeginAttempt(string account, string address)
    {
        var now = Now;
        var a = _attempts.GetOrAdd("a:" + account, _ => new Attempts());
        var b = _attempts.GetOrAdd("ip:" + address, _ => new Attempts());
        // both are checked before either is counted, so one refusal does not lengthen the other's wait
        lock (a) lock (b)
        {
            var wait = Max(a.WaitLeft(now, o.SignInFreeFailuresPerAccount), b.WaitLeft(now, o.SignInFreeFailuresPerAddress));
            if (wait > TimeSpan.Zero) throw TooMany(wait);
            a.Count(now, o.SignInFreeFailuresPerAccount, o);
            b.Count(now, o.SignInFreeFailuresPerAddress, o);
        }
        if (_attempts.Count > 50_000) Prune(now);
    }

    /// <summary>The password was right: the account starts afresh and the address gets this attempt back.</summary>
    public void Succeeded(string account, string address)
    {
        _attempts.TryRemove("a:" + account, out _);
        if (_attempts.TryGetValue("ip:" + address, out var b)) lock (b) b.Forgive();
    }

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
    public void BeginSignUp(string address)
    {
        var now = Now;
        var q = _signUps.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        lock (q)
        {
            while (q.Count > 0 && now - q.Peek() >= TimeSpan.FromHours(1)) q.Dequeue();
            if (q.Count >= o.SignUpsPerAddressPerHour)
                throw new ApiException(429, "TOO_MANY_SIGNUPS", $"at most {o.SignUpsPerAddressPerHour} accounts may be created per hour from one address")
                {
                    RetryAfter = q.Peek() + TimeSpan.FromHours(1) - now,
                };
            q.Enqueue(now);
        }
        if (_signUps.Count > 50_000)
            foreach (var (k, v) in _signUps)
                lock (v) if (v.Count == 0 || now - v.Last() >= TimeSpan.FromHours(1)) _signUps.TryRemove(k, out _);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (k, v) in _attempts)
            lock (v) if (v.IsStale(now, o.SignInWaitMax)) _attempts.TryRemove(k, out _);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private static ApiException TooMany(TimeSpan wait) =>
        new(429, "TOO_MANY_ATTEMPTS", "too many sign-in attempts; wait before trying again") { RetryAfter = wait };

    private sealed class Attempts
    {
        private int _failures;
        private DateTimeOffset _blockedUntil, _last;

        public TimeSpan WaitLeft(DateTimeOffset now, int free) => _failures >= free && _blockedUntil > now ? _blockedUntil - now : TimeSpan.Zero;

        public void Count(DateTimeOffset now, int free, CloudOptions o)
        {
            _failures++;
            _last = now;
            if (_failures <= free) return;
            var doublings = Math.Min(_failures - free - 1, 30);
            var wait = TimeSpan.FromTicks(Math.Min(o.SignInWaitMax.Ticks, o.SignInWaitFirst.Ticks * (1L << doublings)));
            _blockedUntil = now + wait;
        }

        public void Forgive()
        {
            if (_failures > 0) _failures--;
        }

        // an address or account quiet for twice the longest wait starts afresh
        public bool IsStale(DateTimeOffset now, TimeSpan maxWait) => now - _last > maxWait * 2;
    }
}
