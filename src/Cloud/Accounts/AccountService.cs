/*
 * Creates accounts, issues and checks bearer tokens, and ends sign-ins. Sign-up, both kinds of
 * sign-in and refresh all finish in Issue, which stores an access and a refresh token in the
 * caller's transaction. Authenticate resolves an access token from the _tokens cache and reads the
 * database on a miss. Ending a sign-in takes two steps in a fixed order: DeleteFamily removes the
 * rows and sends a notice inside the write, then Forget clears this node's cache and closes the
 * streams. Notices from other nodes reach Forget through OnRevoked.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Storage;
using Bulwark.Cloud.Streams;
using System.Collections.Concurrent;
using System.Data.Common;

namespace Bulwark.Cloud.Accounts;

/// <summary>
/// What the cache holds per access token: Expires is checked on each request, and Family lets
/// Forget find the entries of one sign-in.
/// </summary>
internal sealed record AuthUser(string Uid, DateTimeOffset Expires, string Family);

/// <summary>
/// IdToken is the access token, and ExpiresIn is its lifetime in seconds; the refresh token's own
/// expiry is not included.
/// </summary>
internal sealed record TokenPair(string Uid, string? Email, bool Anonymous, string IdToken, string RefreshToken, long ExpiresIn);

/// <summary>
/// Accounts and bearer tokens. Passwords are kept as salted PBKDF2-SHA256 hashes; tokens are random and only
/// their SHA-256 hashes are stored, so a copy of the database signs nobody in. The tokens of one sign-in form a
/// family: refreshing spends the refresh token and gives a new pair in the same family; signing out, or
/// presenting a spent refresh token again (a sign that it was stolen), revokes the whole family and closes
/// its change streams.
/// </summary>
internal sealed class AccountService(IDatabase db, CloudOptions o, SignInGuard guard, ChangeHub hub)
{
    /// <summary>
    /// Stored in tokens.kind, so changing the numbers would misread existing rows. Lookups filter
    /// on them, which keeps a refresh token from working as a bearer token and the reverse.
    /// </summary>
    private const int AccessKind = 0, RefreshKind = 1;
    private const string UidAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private const int TokenCacheLimit = 200_000;
    /// <summary>
    /// The payload on this channel is "family reason", written by DeleteFamily and split by
    /// OnRevoked.
    /// </summary>
    public const string RevokedChannel = "bulwark_revoked";

    // access tokens seen lately, by hash: most requests are answered without a database read
    private readonly ConcurrentDictionary<string, AuthUser> _tokens = new(StringComparer.Ordinal);
    // an unknown e-mail costs the same hash as a wrong password, so the answer time tells nothing
    private readonly byte[] _decoySalt = RandomNumberGenerator.GetBytes(16);

    /// <summary>
    /// Unix milliseconds from the configured clock, the unit of the expires and created columns.
    /// </summary>
    private long Now => o.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<TokenPair> SignUpAsync(string? emailRaw, string? password, string address)
    {
        var email = NormalizeEmail(emailRaw);
        CheckPassword(password);
        // counted before the e-mail is looked up: asking whether an account exists costs a sign-up too
        await guard.BeginSignUpAsync(address);
        // Spares the costly hash in the usual case; the unique constraint below settles two
        // sign-ups racing for one address.
        if (EmailExists(email)) throw EmailTaken();
        var salt = RandomNumberGenerator.GetBytes(16);
        // Stored with the user, so changing the option later leaves older hashes verifiable.
        var iterations = o.PasswordIterations;
        // Computed before the write begins, so the slow work does not hold a transaction open.
        var hash = await guard.HashAsync(() => Hash(password!, salt, iterations));
        var uid = NewUid();
        try
        {
            return await db.WriteAsync((c, tx) =>
            {
                using (var cmd = Sql.Command(c, tx,
                    "INSERT INTO users(uid,email,pw_hash,pw_salt,pw_iterations,anonymous,created) VALUES(@u,@e,@h,@s,@i,0,@t)",
                    ("@u", uid), ("@e", email), ("@h", hash), ("@s", salt), ("@i", iterations), ("@t", Now)))
                    cmd.ExecuteNonQuery();
                // Shares the transaction with the insert, so an account and its first tokens are
                // stored together.
                return Issue(c, tx, uid, email, false, NewFamily());
            });
        }
        catch (Exception e) when (db.IsUniqueViolation(e)) // unique constraint: a concurrent sign-up won
        {
            throw EmailTaken();
        }
    }

    /// <summary>One answer for an unknown e-mail and a wrong password: 401 INVALID_CREDENTIALS, after the same work.</summary>
    public async Task<TokenPair> SignInAsync(string? emailRaw, string? password, string address)
    {
        var email = NormalizeEmail(emailRaw);
        if (string.IsNullOrEmpty(password)) throw ApiException.BadRequest("MISSING_PASSWORD", "password is required");
        // An over-long password cannot belong to an account under the current limit, so it is
        // answered as wrong without being hashed. The minimum is not checked here, which lets
        // older, shorter passwords still sign in.
        if (password.Length > o.MaxPasswordLength) throw InvalidCredentials();
        await guard.BeginAttemptAsync(email, address);
        var row = db.Read(c =>
        {
            using var cmd = Sql.Command(c, null, "SELECT uid,pw_hash,pw_salt,pw_iterations FROM users WHERE email=@e", ("@e", email));
            using var r = cmd.ExecuteReader();
            // With no row, default leaves uid null, which is what known tests. Anonymous accounts
            // have a NULL email and so never match this query.
            return r.Read() ? (uid: r.GetString(0), hash: (byte[])r[1], salt: (byte[])r[2], iterations: r.GetInt32(3)) : default;
        });
        var known = row.uid is not null;
        var candidate = await guard.HashAsync(() => known ? Hash(password, row.salt, row.iterations) : Hash(password, _decoySalt, o.PasswordIterations));
        // Comparing in fixed time keeps the answer time from showing how much of the hash matched.
        if (!known || !CryptographicOperations.FixedTimeEquals(candidate, row.hash)) throw InvalidCredentials();
        await guard.SucceededAsync(email, address);
        // A new family per sign-in lets each device be signed out on its own.
        return await db.WriteAsync((c, tx) => Issue(c, tx, row.uid!, email, false, NewFamily()));
    }

    /// <summary>
    /// Each call makes a new user without e-mail or password, and counts as a sign-up for the
    /// address.
    /// </summary>
    public async Task<TokenPair> SignInAnonymouslyAsync(string address)
    {
        await guard.BeginSignUpAsync(address);
        var uid = NewUid();
        return await db.WriteAsync((c, tx) =>
        {
            using (var cmd = Sql.Command(c, tx,
                "INSERT INTO users(uid,email,anonymous,created) VALUES(@u,NULL,1,@t)", ("@u", uid), ("@t", Now)))
                cmd.ExecuteNonQuery();
            return Issue(c, tx, uid, null, true, NewFamily());
        });
    }

    /// <summary>Swaps a refresh token for a new pair of the same family; a refresh token works once.</summary>
    public async Task<TokenPair> RefreshAsync(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken)) throw ApiException.BadRequest("MISSING_REFRESH_TOKEN", "refreshToken is required");
        var hash = HashToken(refreshToken);
        var now = Now;
        // The result is (pair, null) on success, (null, family) on reuse and (null, null) for an
        // unknown or expired token or a missing user. Failures are returned, not thrown, so that
        // the deletions made here belong to a write that completes normally.
        var (pair, reusedFamily) = await db.WriteAsync<(TokenPair?, string?)>((c, tx) =>
        {
            string uid, family;
            long expires;
            bool spent;
            using (var cmd = Sql.Command(c, tx, "SELECT uid,expires,family,spent FROM tokens WHERE hash=@h AND kind=@k", ("@h", hash), ("@k", RefreshKind)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return (null, null);
                uid = r.GetString(0);
                expires = r.GetInt64(1);
                family = r.GetString(2);
                spent = r.GetInt64(3) != 0;
            }
            // A spent row stays in the table until it expires or its family is deleted, which is
            // how a second use is recognised.
            if (spent)
            {
                DeleteFamily(c, tx, family, "TOKEN_REUSED");
                return (null, family);
            }
            // The exact moment of expiry already counts as expired, as it does in Authenticate and
            // in the purge.
            if (expires <= now)
            {
                using var del = Sql.Command(c, tx, "DELETE FROM tokens WHERE hash=@h", ("@h", hash));
                del.ExecuteNonQuery();
                return (null, null);
            }
            // only one of two refreshes racing (through different service nodes) spends it; the other is a reuse
            if (Sql.Exec(c, tx, "UPDATE tokens SET spent=1 WHERE hash=@h AND spent=0", ("@h", hash)) == 0)
            {
                DeleteFamily(c, tx, family, "TOKEN_REUSED");
                return (null, family);
            }
            string? email;
            bool anonymous;
            using (var cmd = Sql.Command(c, tx, "SELECT email,anonymous FROM users WHERE uid=@u", ("@u", uid)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return (null, null);
                email = r.IsDBNull(0) ? null : r.GetString(0);
                anonymous = r.GetInt64(1) != 0;
            }
            // Keeps the old family, so a later sign-out covers the new pair too. The previous
            // access token is not deleted and works until its own expiry.
            return (Issue(c, tx, uid, email, anonymous, family), null);
        });
        // Comes after the write: clearing the cache earlier would let a concurrent Authenticate
        // load the row again before it is deleted.
        if (reusedFamily is not null) Forget(reusedFamily, "TOKEN_REUSED");
        return pair ?? throw ApiException.Unauthorized("INVALID_REFRESH_TOKEN", "the refresh token is unknown, used or expired; sign in again");
    }

    /// <summary>Ends the sign-in that the refresh token (or else the bearer token) belongs to: both tokens stop working and its streams close.</summary>
    public async Task SignOutAsync(string? refreshToken, HttpContext ctx)
    {
        string? family = null;
        if (!string.IsNullOrEmpty(refreshToken))
        {
            var hash = HashToken(refreshToken);
            family = db.Read(c =>
            {
                // No filter on kind or spent, so any stored token of the sign-in identifies its
                // family.
                using var cmd = Sql.Command(c, null, "SELECT family FROM tokens WHERE hash=@h", ("@h", hash));
                return cmd.ExecuteScalar() as string;
            });
        }
        else if (ctx.Request.Headers.Authorization.Count > 0)
        {
            // Unlike an unknown refresh token, a bad bearer token throws 401 here.
            family = Authenticate(ctx).Family;
        }
        // An unknown token or none at all is no error, so repeating a sign-out with the same
        // refresh token simply does nothing.
        if (family is null) return;
        await db.WriteAsync((c, tx) => DeleteFamily(c, tx, family, "SIGNED_OUT"));
        Forget(family, "SIGNED_OUT");
    }

    /// <summary>The user of the request's bearer token; 401 when it is missing, unknown, revoked or expired.</summary>
    public AuthUser Authenticate(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.Length == 0) throw ApiException.Unauthorized("MISSING_TOKEN", "sign in first: send Authorization: Bearer <idToken>");
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw ApiException.Unauthorized("INVALID_TOKEN", "the Authorization header must be 'Bearer <idToken>'");
        var token = header[7..].Trim();
        var hash = HashToken(token);
        // A byte array would be compared by reference, so the hash becomes text to serve as the
        // key; the token itself is not kept in the cache.
        var key = Convert.ToBase64String(hash);
        if (!_tokens.TryGetValue(key, out var user))
        {
            var row = db.Read(c =>
            {
                using var cmd = Sql.Command(c, null, "SELECT uid,expires,family FROM tokens WHERE hash=@h AND kind=@k", ("@h", hash), ("@k", AccessKind));
                using var r = cmd.ExecuteReader();
                return r.Read() ? (uid: r.GetString(0), expires: r.GetInt64(1), family: r.GetString(2)) : default;
            });
            if (row.uid is null) throw ApiException.Unauthorized("INVALID_TOKEN", "the token is unknown");
            user = new AuthUser(row.uid, DateTimeOffset.FromUnixTimeMilliseconds(row.expires), row.family);
            // A full cache is emptied at once instead of evicting single entries; the cost is one
            // database read for each token seen again.
            if (_tokens.Count >= TokenCacheLimit) _tokens.Clear();
            _tokens[key] = user;
        }
        // Applies to cached and freshly read users alike, so caching cannot stretch a token's
        // life.
        if (user.Expires <= o.Clock.GetUtcNow())
        {
            _tokens.TryRemove(key, out _);
            throw ApiException.Unauthorized("TOKEN_EXPIRED", "the token has expired; refresh it");
        }
        return user;
    }

    /// <summary>
    /// Walks the whole cache, since it is keyed by token hash and not by family.
    /// ConcurrentDictionary allows removal during the walk.
    /// </summary>
    private void Forget(string family, string reason)
    {
        foreach (var (k, v) in _tokens)
            if (v.Family == family) _tokens.TryRemove(k, out _);
        hub.CloseFamily(family, reason);
    }

    /// <summary>Another service node ended a sign-in ("family reason"): its tokens and streams end here too.</summary>
    public void OnRevoked(string payload)
    {
        // "abc SIGNED_OUT" gives family "abc" and reason "SIGNED_OUT". A payload with no space, or
        // with nothing before it, is ignored.
        var space = payload.IndexOf(' ');
        if (space > 0) Forget(payload[..space], payload[(space + 1)..]);
    }

    /// <summary>After missing notices (the link to the database was lost): every token is looked up afresh.</summary>
    public void ForgetCachedTokens() => _tokens.Clear();

    /// <summary>
    /// The notice goes through the same transaction as the deletion. The caller must still call
    /// Forget afterwards for this node.
    /// </summary>
    private int DeleteFamily(DbConnection c, DbTransaction tx, string family, string reason)
    {
        db.Notify(c, tx, RevokedChannel, family + " " + reason);
        return Sql.Exec(c, tx, "DELETE FROM tokens WHERE family=@f", ("@f", family));
    }

    /// <summary>
    /// Runs inside the caller's transaction and is the one place where token rows are inserted.
    /// </summary>
    private TokenPair Issue(DbConnection c, DbTransaction tx, string uid, string? email, bool anonymous, string family)
    {
        var now = Now;
        // Each issue also clears expired tokens of all users, spent ones included, so the table
        // does not keep growing with dead rows.
        using (var purge = Sql.Command(c, tx, "DELETE FROM tokens WHERE expires <= @n", ("@n", now))) purge.ExecuteNonQuery();
        var access = NewToken();
        var refresh = NewToken();
        var accessExpires = now + (long)o.AccessTokenLifetime.TotalMilliseconds;
        var refreshExpires = now + (long)o.RefreshTokenLifetime.TotalMilliseconds;
        foreach (var (token, kind, expires) in new[] { (access, AccessKind, accessExpires), (refresh, RefreshKind, refreshExpires) })
        {
            using var cmd = Sql.Command(c, tx, "INSERT INTO tokens(hash,uid,kind,expires,family,spent) VALUES(@h,@u,@k,@x,@f,0)",
                ("@h", HashToken(token)), ("@u", uid), ("@k", kind), ("@x", expires), ("@f", family));
            cmd.ExecuteNonQuery();
        }
        return new TokenPair(uid, email, anonymous, access, refresh, (long)o.AccessTokenLifetime.TotalSeconds);
    }

    private static ApiException InvalidCredentials() =>
        ApiException.Unauthorized("INVALID_CREDENTIALS", "the e-mail or the password is wrong");

    private static ApiException EmailTaken() => new(409, "EMAIL_EXISTS", "an account with this e-mail already exists");

    /// <summary>
    /// Base64Url text contains no space, which OnRevoked relies on when it splits the payload.
    /// </summary>
    private static string NewFamily() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    private bool EmailExists(string email) => db.Read(c =>
    {
        using var cmd = Sql.Command(c, null, "SELECT 1 FROM users WHERE email=@e", ("@e", email));
        return cmd.ExecuteScalar() is not null;
    });

    private static string NormalizeEmail(string? email)
    {
        var e = (email ?? "").Trim().ToLowerInvariant();
        var at = e.IndexOf('@');
        if (e.Length == 0) throw ApiException.BadRequest("MISSING_EMAIL", "email is required");
        if (e.Length > 254 || at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Any(char.IsWhiteSpace) || e.Any(char.IsControl))
            throw ApiException.BadRequest("INVALID_EMAIL", "the e-mail address is not valid");
        return e;
    }

    /// <summary>
    /// Used at sign-up only; once it returns, password is neither null nor empty. Length counts
    /// UTF-16 units, so an emoji can count as two or more.
    /// </summary>
    private void CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) throw ApiException.BadRequest("MISSING_PASSWORD", "password is required");
        if (password.Length < o.MinPasswordLength)
            throw ApiException.BadRequest("WEAK_PASSWORD", $"the password must have at least {o.MinPasswordLength} characters");
        if (password.Length > o.MaxPasswordLength)
            throw ApiException.BadRequest("PASSWORD_TOO_LONG", $"the password must have at most {o.MaxPasswordLength} characters");
    }

    /// <summary>
    /// Salt and iterations are stored per user, but the algorithm and the 32-byte length are not:
    /// changing either would make existing passwords fail.
    /// </summary>
    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    /// <summary>
    /// Unsalted, because rows are found by this hash and it must come out the same each time. A
    /// fast hash is enough for tokens of 32 random bytes, unlike passwords.
    /// </summary>
    private static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// 32 random bytes become 43 characters that need no escaping in a header or URL.
    /// </summary>
    private static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// 28 draws from 62 characters give about 166 bits, so ids are not checked for collisions
    /// beforehand.
    /// </summary>
    private static string NewUid() => RandomNumberGenerator.GetString(UidAlphabet, 28);
}
