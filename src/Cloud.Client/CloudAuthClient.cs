using System.Text;
using System.Text.Json;

namespace Bulwark.Cloud.Client;

/// <summary>A signed-in account. Its text form shows the uid only; tokens stay inside the auth client.</summary>
public sealed class CloudUser
{
    private readonly CloudAuthClient _auth;

    internal CloudUser(CloudAuthClient auth, string uid, string? email, bool isAnonymous)
    {
        _auth = auth;
        Uid = uid;
        Email = email;
        IsAnonymous = isAnonymous;
    }

    /// <summary>The user id; it names the player's node "userdata/&lt;Uid&gt;".</summary>
    public string Uid { get; }
    public string? Email { get; }
    public bool IsAnonymous { get; }

    /// <summary>A valid bearer token, refreshed first when it is about to expire (or when <paramref name="forceRefresh"/>).</summary>
    public Task<string> GetIdTokenAsync(bool forceRefresh = false, CancellationToken ct = default) => _auth.GetIdTokenAsync(forceRefresh, ct);

    public override string ToString() => $"CloudUser({Uid}{(IsAnonymous ? ", anonymous" : "")})";
}

/// <summary>
/// Sign-in against the cloud service: e-mail and password accounts, anonymous accounts, short-lived bearer
/// tokens renewed with a refresh token. Passwords are sent once and never kept.
/// </summary>
/// <remarks>
/// Failures throw <see cref="CloudException"/>: a refused sign-in carries the service's code
/// ("INVALID_CREDENTIALS" for an unknown e-mail and a wrong password alike, so a caller that creates accounts on
/// demand tries <see cref="CreateUserWithEmailAsync"/> next, which answers "EMAIL_EXISTS" when the account is
/// there; "TOO_MANY_ATTEMPTS" (429) while it must wait; "EMAIL_EXISTS", "WEAK_PASSWORD", "INVALID_EMAIL"); an unreachable
/// service has <see cref="CloudException.IsNetworkError"/> set. <see cref="StateChanged"/> handlers run on a
/// thread-pool thread; a game must bring them onto its frame loop before touching game state.
/// </remarks>
public sealed class CloudAuthClient : IDisposable
{
    private readonly CloudHttp _http;
    private readonly SerialDispatcher _dispatcher = new();
    private readonly SemaphoreSlim _refreshLock = new(1, 1);
    private readonly Lock _lock = new();
    private Action<CloudUser?>? _handlers;
    private Session? _session;

    /// <param name="baseUrl">The service address, e.g. "http://127.0.0.1:5080".</param>
    /// <param name="http">Shared client; one is made (and disposed with this object) when null.</param>
    /// <param name="requestTimeout">Limit for one call; 15 seconds when null.</param>
    public CloudAuthClient(string baseUrl, HttpClient? http = null, TimeSpan? requestTimeout = null) =>
        _http = new CloudHttp(baseUrl, http, requestTimeout);

    public string BaseUrl => _http.BaseUrl;

    /// <summary>A token is renewed when it has less than this left.</summary>
    public TimeSpan RefreshMargin { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The signed-in user, or null.</summary>
    public CloudUser? CurrentUser { get { lock (_lock) return _session?.User; } }

    /// <summary>
    /// Raised with the current user (null when signed out) whenever it changes. A new handler is first called
    /// once with the state at the moment it subscribes. Handlers run one at a time, in order, on a thread-pool thread.
    /// </summary>
    public event Action<CloudUser?> StateChanged
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_lock)
            {
                _handlers += value;
                var current = _session?.User;
                _dispatcher.Post(() => value(current));
            }
        }
        remove { lock (_lock) _handlers -= value; }
    }

    public Task<CloudUser> SignInWithEmailAsync(string email, string password, CancellationToken ct = default) =>
        StartSessionAsync("/api/auth/signin", Credentials(email, password), ct);

    public Task<CloudUser> CreateUserWithEmailAsync(string email, string password, CancellationToken ct = default) =>
        StartSessionAsync("/api/auth/signup", Credentials(email, password), ct);

    public Task<CloudUser> SignInAnonymouslyAsync(CancellationToken ct = default) =>
        StartSessionAsync("/api/auth/anonymous", "{}", ct);

    /// <summary>Forgets the session (and revokes its refresh token on the service, best effort).</summary>
    public void SignOut()
    {
        Session? old;
        lock (_lock)
        {
            old = _session;
            if (old is null) return;
            _session = null;
            Raise(null);
        }
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["refreshToken"] = old.RefreshToken });
        _ = _http.SendRawAsync(() => Post("/api/auth/signout", body), CancellationToken.None)
            .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>A bearer token for the current user; throws NOT_SIGNED_IN without one.</summary>
    public async Task<string> GetIdTokenAsync(bool forceRefresh = false, CancellationToken ct = default)
    {
        var s = CurrentSession();
        if (!forceRefresh && s.ExpiresAt - DateTimeOffset.UtcNow > RefreshMargin) return s.IdToken;
        await _refreshLock.WaitAsync(ct);
        try
        {
            var now = CurrentSession();
            // someone else refreshed while we waited
            if (!ReferenceEquals(now, s) && now.ExpiresAt - DateTimeOffset.UtcNow > RefreshMargin) return now.IdToken;
            var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["refreshToken"] = now.RefreshToken });
            var (status, text) = await _http.SendRawAsync(() => Post("/api/auth/refresh", body), ct);
            if (status == 401)
            {
                // The refresh token is dead: the user is signed out.
                lock (_lock)
                {
                    if (ReferenceEquals(_session, now)) { _session = null; Raise(null); }
                }
                throw CloudHttp.ErrorFrom(status, text);
            }
            if (status is < 200 or >= 300) throw CloudHttp.ErrorFrom(status, text);
            var fresh = ParseSession(text);
            lock (_lock)
            {
                if (!ReferenceEquals(_session, now)) throw new CloudException(CloudException.NotSignedIn, "the user changed during the token refresh", 0);
                // same account: keep the user object, only the tokens change
                _session = fresh with { User = now.User };
            }
            return fresh.IdToken;
        }
        finally
        {
            _refreshLock.Release();
        }
    }

    private Session CurrentSession()
    {
        lock (_lock)
            return _session ?? throw new CloudException(CloudException.NotSignedIn, "no user is signed in", 0);
    }

    private async Task<CloudUser> StartSessionAsync(string endpoint, string body, CancellationToken ct)
    {
        var text = await _http.SendAsync(() => Post(endpoint, body), ct);
        var s = ParseSession(text);
        lock (_lock)
        {
            var sameUser = _session?.User.Uid == s.User.Uid;
            if (sameUser) s = s with { User = _session!.User };
            _session = s;
            if (!sameUser) Raise(s.User);
        }
        return s.User;
    }

    private void Raise(CloudUser? user)
    {
        var handlers = _handlers;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<CloudUser?>>())
            _dispatcher.Post(() => h(user));
    }

    private Session ParseSession(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            var uid = r.GetProperty("uid").GetString()!;
            var email = r.TryGetProperty("email", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            var anonymous = r.TryGetProperty("anonymous", out var a) && a.ValueKind == JsonValueKind.True;
            var expiresIn = r.GetProperty("expiresIn").GetInt64();
            return new Session(new CloudUser(this, uid, email, anonymous), r.GetProperty("idToken").GetString()!,
                r.GetProperty("refreshToken").GetString()!, DateTimeOffset.UtcNow.AddSeconds(expiresIn));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or NullReferenceException)
        {
            throw new CloudException(CloudException.BadResponse, "the sign-in answer could not be read", 200, e);
        }
    }

    private HttpRequestMessage Post(string endpoint, string json) =>
        new(HttpMethod.Post, _http.Url(endpoint)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    private static string Credentials(string email, string password) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = email, ["password"] = password });

    public void Dispose() => _http.Dispose();

    private sealed record Session(CloudUser User, string IdToken, string RefreshToken, DateTimeOffset ExpiresAt)
    {
        // records print their members; this one holds tokens
        public override string ToString() => $"Session({User.Uid})";
    }
}
