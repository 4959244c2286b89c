using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Storage;
using Microsoft.Data.Sqlite;

namespace Bulwark.Cloud.Accounts;

internal sealed record AuthUser(string Uid, DateTimeOffset Expires);

internal sealed record TokenPair(string Uid, string? Email, bool Anonymous, string IdToken, string RefreshToken, long ExpiresIn);

/// <summary>
/// Accounts and bearer tokens. Passwords are kept as salted PBKDF2-SHA256 hashes; tokens are random and only
/// their SHA-256 hashes are stored, so a copy of the database signs nobody in.
/// </summary>
internal sealed class AccountService(CloudDatabase db, CloudOptions o)
{
    private const int AccessKind = 0, RefreshKind = 1;
    private const string UidAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private long Now => o.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<TokenPair> SignUpAsync(string? emailRaw, string? password)
    {
        var email = NormalizeEmail(emailRaw);
        CheckPassword(password);
        if (EmailExists(email)) throw new ApiException(409, "EMAIL_EXISTS", "an account with this e-mail already exists");
        var salt = RandomNumberGenerator.GetBytes(16);
        var iterations = o.PasswordIterations;
        var hash = await Task.Run(() => Hash(password!, salt, iterations));
        var uid = NewUid();
        try
        {
            return await db.WriteAsync((c, tx) =>
            {
                using (var cmd = CloudDatabase.Command(c, tx,
                    "INSERT INTO users(uid,email,pw_hash,pw_salt,pw_iterations,anonymous,created) VALUES($u,$e,$h,$s,$i,0,$t)",
                    ("$u", uid), ("$e", email), ("$h", hash), ("$s", salt), ("$i", iterations), ("$t", Now)))
                    cmd.ExecuteNonQuery();
                return Issue(c, tx, uid, email, false);
            });
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // unique constraint: a concurrent sign-up won
        {
            throw new ApiException(409, "EMAIL_EXISTS", "an account with this e-mail already exists");
        }
    }

    public async Task<TokenPair> SignInAsync(string? emailRaw, string? password)
    {
        var email = NormalizeEmail(emailRaw);
        if (string.IsNullOrEmpty(password)) throw ApiException.BadRequest("MISSING_PASSWORD", "password is required");
        var row = db.Read(c =>
        {
            using var cmd = CloudDatabase.Command(c, null, "SELECT uid,pw_hash,pw_salt,pw_iterations FROM users WHERE email=$e", ("$e", email));
            using var r = cmd.ExecuteReader();
            return r.Read() ? (uid: r.GetString(0), hash: (byte[])r[1], salt: (byte[])r[2], iterations: r.GetInt32(3)) : default;
        });
        if (row.uid is null) throw new ApiException(404, "USER_NOT_FOUND", "no account has this e-mail");
        var candidate = await Task.Run(() => Hash(password, row.salt, row.iterations));
        if (!CryptographicOperations.FixedTimeEquals(candidate, row.hash))
            throw new ApiException(401, "INVALID_PASSWORD", "the password is wrong");
        return await db.WriteAsync((c, tx) => Issue(c, tx, row.uid, email, false));
    }

    public Task<TokenPair> SignInAnonymouslyAsync()
    {
        var uid = NewUid();
        return db.WriteAsync((c, tx) =>
        {
            using (var cmd = CloudDatabase.Command(c, tx,
                "INSERT INTO users(uid,email,anonymous,created) VALUES($u,NULL,1,$t)", ("$u", uid), ("$t", Now)))
                cmd.ExecuteNonQuery();
            return Issue(c, tx, uid, null, true);
        });
    }

    /// <summary>Swaps a refresh token for a new pair; the old refresh token stops working.</summary>
    public async Task<TokenPair> RefreshAsync(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken)) throw ApiException.BadRequest("MISSING_REFRESH_TOKEN", "refreshToken is required");
        var hash = HashToken(refreshToken);
        var now = Now;
        var pair = await db.WriteAsync((c, tx) =>
        {
            string uid;
            long expires;
            using (var cmd = CloudDatabase.Command(c, tx, "SELECT uid,expires FROM tokens WHERE hash=$h AND kind=$k", ("$h", hash), ("$k", RefreshKind)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return null;
                uid = r.GetString(0);
                expires = r.GetInt64(1);
            }
            using (var del = CloudDatabase.Command(c, tx, "DELETE FROM tokens WHERE hash=$h", ("$h", hash))) del.ExecuteNonQuery();
            if (expires <= now) return null;
            string? email;
            bool anonymous;
            using (var cmd = CloudDatabase.Command(c, tx, "SELECT email,anonymous FROM users WHERE uid=$u", ("$u", uid)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return null;
                email = r.IsDBNull(0) ? null : r.GetString(0);
                anonymous = r.GetInt64(1) != 0;
            }
            return Issue(c, tx, uid, email, anonymous);
        });
        return pair ?? throw ApiException.Unauthorized("INVALID_REFRESH_TOKEN", "the refresh token is unknown or expired; sign in again");
    }

    public Task SignOutAsync(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken)) return Task.CompletedTask;
        var hash = HashToken(refreshToken);
        return db.WriteAsync((c, tx) =>
        {
            using var del = CloudDatabase.Command(c, tx, "DELETE FROM tokens WHERE hash=$h AND kind=$k", ("$h", hash), ("$k", RefreshKind));
            return del.ExecuteNonQuery();
        });
    }

    /// <summary>The user of the request's bearer token; 401 when it is missing, unknown or expired.</summary>
    public AuthUser Authenticate(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.Length == 0) throw ApiException.Unauthorized("MISSING_TOKEN", "sign in first: send Authorization: Bearer <idToken>");
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw ApiException.Unauthorized("INVALID_TOKEN", "the Authorization header must be 'Bearer <idToken>'");
        var token = header[7..].Trim();
        var hash = HashToken(token);
        var row = db.Read(c =>
        {
            using var cmd = CloudDatabase.Command(c, null, "SELECT uid,expires FROM tokens WHERE hash=$h AND kind=$k", ("$h", hash), ("$k", AccessKind));
            using var r = cmd.ExecuteReader();
            return r.Read() ? (uid: r.GetString(0), expires: r.GetInt64(1)) : default;
        });
        if (row.uid is null) throw ApiException.Unauthorized("INVALID_TOKEN", "the token is unknown");
        if (row.expires <= Now) throw ApiException.Unauthorized("TOKEN_EXPIRED", "the token has expired; refresh it");
        return new AuthUser(row.uid, DateTimeOffset.FromUnixTimeMilliseconds(row.expires));
    }

    private TokenPair Issue(SqliteConnection c, SqliteTransaction tx, string uid, string? email, bool anonymous)
    {
        var now = Now;
        using (var purge = CloudDatabase.Command(c, tx, "DELETE FROM tokens WHERE expires <= $n", ("$n", now))) purge.ExecuteNonQuery();
        var access = NewToken();
        var refresh = NewToken();
        var accessExpires = now + (long)o.AccessTokenLifetime.TotalMilliseconds;
        var refreshExpires = now + (long)o.RefreshTokenLifetime.TotalMilliseconds;
        foreach (var (token, kind, expires) in new[] { (access, AccessKind, accessExpires), (refresh, RefreshKind, refreshExpires) })
        {
            using var cmd = CloudDatabase.Command(c, tx, "INSERT INTO tokens(hash,uid,kind,expires) VALUES($h,$u,$k,$x)",
                ("$h", HashToken(token)), ("$u", uid), ("$k", kind), ("$x", expires));
            cmd.ExecuteNonQuery();
        }
        return new TokenPair(uid, email, anonymous, access, refresh, (long)o.AccessTokenLifetime.TotalSeconds);
    }

    private bool EmailExists(string email) => db.Read(c =>
    {
        using var cmd = CloudDatabase.Command(c, null, "SELECT 1 FROM users WHERE email=$e", ("$e", email));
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

    private void CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) throw ApiException.BadRequest("MISSING_PASSWORD", "password is required");
        if (password.Length < o.MinPasswordLength)
            throw ApiException.BadRequest("WEAK_PASSWORD", $"the password must have at least {o.MinPasswordLength} characters");
        if (password.Length > o.MaxPasswordLength)
            throw ApiException.BadRequest("PASSWORD_TOO_LONG", $"the password must have at most {o.MaxPasswordLength} characters");
    }

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    private static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    private static string NewUid() => RandomNumberGenerator.GetString(UidAlphabet, 28);
}
