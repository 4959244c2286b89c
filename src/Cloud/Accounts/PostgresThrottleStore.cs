/*
 * Keeps sign-in attempts in the signin_attempts table and sign-ups in signups, as the store behind
 * SignInGuard. Each method hands db.WriteAsync one callback, which runs its statements on the
 * connection and transaction it is given. Attempts are read into objects, changed by the caller's
 * delegate and written back, while sign-ups are counted in SQL. Times are stored as Unix
 * milliseconds.
 */
using Bulwark.Cloud.Storage;

namespace Bulwark.Cloud.Accounts;

/// <summary>
/// Sign-in counts in PostgreSQL, shared by every service node: each update locks its rows (in key order, so two
/// updates never wait on each other in a circle), so parallel guesses through different nodes are counted one
/// after another as on a single node.
/// </summary>
internal sealed class PostgresThrottleStore(PostgresDatabase db) : IThrottleStore
{
    /// <summary>
    /// Shared by attempt updates and sign-ups: each 1000th call of this instance also sweeps old
    /// rows of every key. Interlocked, as callbacks may overlap.
    /// </summary>
    private int _calls;

    public Task UpdateAttemptsAsync(string accountKey, string addressKey, DateTimeOffset now, Action<Attempts, Attempts> update, TimeSpan keep) =>
        db.WriteAsync((c, tx) =>
        {
            string[] keys = [.. new[] { accountKey, addressKey }.Order(StringComparer.Ordinal)];
            // FOR UPDATE can lock only rows that exist, so missing keys get a zero row first;
            // existing counts stay untouched.
            foreach (var k in keys)
                Sql.Exec(c, tx, "INSERT INTO signin_attempts(key,failures,blocked_until,last) VALUES(@k,0,0,0) ON CONFLICT (key) DO NOTHING", ("@k", k));
            var found = new Dictionary<string, Attempts>(StringComparer.Ordinal);
            using (var cmd = Sql.Command(c, tx, "SELECT key,failures,blocked_until,last FROM signin_attempts WHERE key = ANY(@k) ORDER BY key FOR UPDATE", ("@k", keys)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    found[r.GetString(0)] = new Attempts
                    {
                        Failures = r.GetInt32(1),
                        BlockedUntil = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)),
                        Last = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)),
                    };
            // Picked by key, because the rows arrive in key order and not as account, then
            // address.
            var a = found[accountKey];
            var b = found[addressKey];
            update(a, b); // a refusal throws: nothing is written
            foreach (var (k, v) in new[] { (accountKey, a), (addressKey, b) })
                Sql.Exec(c, tx, "UPDATE signin_attempts SET failures=@f, blocked_until=@b, last=@l WHERE key=@k",
                    ("@f", v.Failures), ("@b", v.BlockedUntil.ToUnixTimeMilliseconds()), ("@l", v.Last.ToUnixTimeMilliseconds()), ("@k", k));
            // With the default 15-minute longest wait, keep is 30 minutes, so a sweep at 12:00
            // drops rows last counted before 11:30.
            if (Interlocked.Increment(ref _calls) % 1000 == 0)
                Sql.Exec(c, tx, "DELETE FROM signin_attempts WHERE last < @cut", ("@cut", (now - keep).ToUnixTimeMilliseconds()));
            return 0;
        });

    public Task SucceededAsync(string accountKey, string addressKey, DateTimeOffset now) =>
        db.WriteAsync((c, tx) =>
        {
            Sql.Exec(c, tx, "DELETE FROM signin_attempts WHERE key=@k", ("@k", accountKey));
            // The condition stops the count at zero; blocked_until stays as it was.
            Sql.Exec(c, tx, "UPDATE signin_attempts SET failures=failures-1 WHERE key=@k AND failures > 0", ("@k", addressKey));
            return 0;
        });

    public Task<(bool allowed, DateTimeOffset oldest)> CountSignUpAsync(string address, DateTimeOffset now, TimeSpan window, int limit) =>
        db.WriteAsync((c, tx) =>
        {
            var cut = (now - window).ToUnixTimeMilliseconds();
            // one sign-up of an address at a time, across nodes, so the count cannot be overrun by a burst
            Sql.Exec(c, tx, "SELECT pg_advisory_xact_lock(hashtext(@a))", ("@a", "signup:" + address));
            var prune = Interlocked.Increment(ref _calls) % 1000 == 0;
            // Either form clears this address's expired rows, so the count below needs no time
            // filter. A sign-up exactly one window old no longer counts.
            Sql.Exec(c, tx, prune ? "DELETE FROM signups WHERE at <= @cut" : "DELETE FROM signups WHERE address=@a AND at <= @cut", ("@a", address), ("@cut", cut));
            long count, oldest;
            // An aggregate without GROUP BY returns one row even for no matches; coalesce then
            // turns the null minimum into 0.
            using (var cmd = Sql.Command(c, tx, "SELECT count(*), coalesce(min(at),0) FROM signups WHERE address=@a", ("@a", address)))
            using (var r = cmd.ExecuteReader())
            {
                r.Read();
                (count, oldest) = (r.GetInt64(0), r.GetInt64(1));
            }
            // With a limit of 30, the 30th sign-up finds 29 rows and passes; the next is refused,
            // and SignInGuard derives Retry-After from the oldest.
            if (count >= limit) return (false, DateTimeOffset.FromUnixTimeMilliseconds(oldest));
            Sql.Exec(c, tx, "INSERT INTO signups(address,at) VALUES(@a,@t)", ("@a", address), ("@t", now.ToUnixTimeMilliseconds()));
            return (true, now);
        });
}
