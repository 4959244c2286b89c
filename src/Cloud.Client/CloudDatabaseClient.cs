using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bulwark.Cloud.Client;

/// <summary>
/// The realtime JSON tree. Paths are slash-separated keys below the root ("userdata/&lt;uid&gt;/playerInventory/cash");
/// keys hold letters, digits, '_' and '-'. A signed-in user may read and write only "userdata/&lt;own uid&gt;" and below.
/// </summary>
/// <remarks>
/// Every call needs a signed-in <see cref="CloudAuthClient"/>; tokens are refreshed on the way. Failures throw
/// <see cref="CloudException"/> (403 PERMISSION_DENIED outside the own node, 400 for bad paths or JSON, network
/// errors with status 0). Listener callbacks run on a thread-pool thread, one at a time per listener; a game
/// must bring them onto its frame loop before touching game state.
/// </remarks>
public sealed class CloudDatabaseClient : IDisposable
{
    private readonly CloudHttp _http;
    private readonly CloudAuthClient _auth;

    /// <param name="baseUrl">The service address, e.g. "http://127.0.0.1:5080".</param>
    /// <param name="auth">Supplies the signed-in user's tokens.</param>
    /// <param name="http">Shared client; one is made (and disposed with this object) when null.</param>
    /// <param name="requestTimeout">Limit for one read or write; 15 seconds when null.</param>
    public CloudDatabaseClient(string baseUrl, CloudAuthClient auth, HttpClient? http = null, TimeSpan? requestTimeout = null)
    {
        _auth = auth ?? throw new ArgumentNullException(nameof(auth));
        _http = new CloudHttp(baseUrl, http, requestTimeout);
    }

    /// <summary>The database root's address; the text form of every reference starts with it.</summary>
    public string BaseUrl => _http.BaseUrl;

    /// <summary>First wait before a dropped change stream is opened again; it doubles up to <see cref="ReconnectDelayMax"/>.</summary>
    public TimeSpan ReconnectDelayMin { get; set; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan ReconnectDelayMax { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A stream that sends nothing (not even the service's keep-alive) for this long is opened again.</summary>
    public TimeSpan StreamIdleTimeout { get; set; } = TimeSpan.FromSeconds(45);

    public CloudReference Root => new(this, "");

    public CloudReference Child(string path) => new(this, NormalizePath(path));

    /// <summary>The value at the path as JSON text, or null when there is none.</summary>
    public async Task<string?> GetAsync(string path, CancellationToken ct = default)
    {
        var url = DataUrl("/api/db", path);
        var body = await _http.SendAuthorizedAsync(_auth, () => new HttpRequestMessage(HttpMethod.Get, url), ct);
        return body.Trim() == "null" ? null : body;
    }

    /// <summary>Replaces the value at the path with <paramref name="json"/> (any JSON value; "null" removes it).</summary>
    public Task SetRawJsonAsync(string path, string json, CancellationToken ct = default) =>
        SendJson(HttpMethod.Put, "/api/db", path, json, ct);

    public Task SetValueAsync(string path, long value, CancellationToken ct = default) =>
        SetRawJsonAsync(path, value.ToString(CultureInfo.InvariantCulture), ct);

    public Task SetValueAsync(string path, double value, CancellationToken ct = default) =>
        double.IsFinite(value) ? SetRawJsonAsync(path, value.ToString("R", CultureInfo.InvariantCulture), ct)
            : throw new ArgumentException("only finite numbers can be stored", nameof(value));

    public Task SetValueAsync(string path, bool value, CancellationToken ct = default) =>
        SetRawJsonAsync(path, value ? "true" : "false", ct);

    /// <summary>Stores a text; null removes the value.</summary>
    public Task SetValueAsync(string path, string? value, CancellationToken ct = default) =>
        SetRawJsonAsync(path, JsonSerializer.Serialize(value), ct);

    /// <summary>
    /// Writes each member of the JSON object <paramref name="childrenJson"/> below the path, leaving other children
    /// alone; a member name may be a relative path ("playerInventory/cash"), a null member removes that child.
    /// </summary>
    public Task UpdateAsync(string path, string childrenJson, CancellationToken ct = default) =>
        SendJson(HttpMethod.Patch, "/api/db", path, childrenJson, ct);

    /// <summary>
    /// Adds <paramref name="delta"/> to the number at the path on the service, atomically; a missing value counts
    /// as 0. Returns the new value.
    /// </summary>
    /// <param name="floor">
    /// The least the result may be: when the value cannot cover the change (value + delta &lt; floor) nothing
    /// changes and the call throws a <see cref="CloudException"/> with code <see cref="CloudException.BelowFloor"/>
    /// (409). This is how a price is charged only from a balance that covers it. Currencies and counts of the
    /// player record never go below 0 whether or not a floor is given.
    /// </param>
    public async Task<long> IncrementAsync(string path, long delta, long? floor = null, CancellationToken ct = default)
    {
        var request = "{\"delta\":" + delta.ToString(CultureInfo.InvariantCulture)
            + (floor is { } f ? ",\"floor\":" + f.ToString(CultureInfo.InvariantCulture) : "") + "}";
        var body = await SendJson(HttpMethod.Post, "/api/increment", path, request, ct);
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.GetProperty("value").GetInt64();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new CloudException(CloudException.BadResponse, "the increment answer could not be read", 200, e);
        }
    }

    /// <summary>
    /// Adds each delta to the number at its path below <paramref name="path"/> in one step on the service: all of
    /// them or none. When one would fall below the floor the service's rules give it (currencies and counts never
    /// go below 0) nothing changes and the call throws <see cref="CloudException.BelowFloor"/>. Returns the new
    /// values by relative path.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, long>> IncrementAsync(string path, IReadOnlyDictionary<string, long> deltas, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(deltas);
        var request = new StringBuilder("{\"deltas\":{");
        bool first = true;
        foreach (var (key, delta) in deltas)
        {
            if (!first) request.Append(',');
            first = false;
            request.Append(JsonSerializer.Serialize(key)).Append(':').Append(delta.ToString(CultureInfo.InvariantCulture));
        }
        request.Append("}}");
        var body = await SendJson(HttpMethod.Post, "/api/increment", path, request.ToString(), ct);
        try
        {
            using var doc = JsonDocument.Parse(body);
            var values = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject()) values[p.Name] = p.Value.GetInt64();
            return values;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new CloudException(CloudException.BadResponse, "the increment answer could not be read", 200, e);
        }
    }

    public async Task DeleteAsync(string path, CancellationToken ct = default)
    {
        var url = DataUrl("/api/db", path);
        await _http.SendAuthorizedAsync(_auth, () => new HttpRequestMessage(HttpMethod.Delete, url), ct);
    }

    /// <summary>
    /// Calls <paramref name="onValue"/> with the value's current JSON text at once, then after every change
    /// (null when the value is absent or removed). The first argument is the reference text of the path
    /// (<see cref="CloudReference.ToString"/>). The stream reconnects by itself; after a reconnect the value is
    /// delivered again only if it changed meanwhile. <paramref name="onError"/> hears of a refusal (for
    /// example 403), after which the listener stops. Dispose the result to stop listening.
    /// Callbacks run on a thread-pool thread, one at a time.
    /// </summary>
    public IDisposable ListenValue(string path, Action<string, string?> onValue, Action<CloudException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var location = Child(path).ToString();
        return new StreamListener(this, _auth, DataUrl("/api/stream/value", path), location, onValue, null, onError);
    }

    /// <summary>
    /// Calls <paramref name="onChildAdded"/> with (key, JSON text) for every child of the path that exists now
    /// and for each one added later (once per appearance). With <paramref name="childKeyFilter"/> only the child
    /// of that key is reported: this is how a player watches for their own node under "userdata", the one
    /// place of "userdata" they may watch. Reconnects by itself without repeating children already reported.
    /// Callbacks run on a thread-pool thread, one at a time.
    /// </summary>
    public IDisposable ListenChildAdded(string path, string? childKeyFilter, Action<string, string> onChildAdded, Action<CloudException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onChildAdded);
        var url = DataUrl("/api/stream/child-added", path);
        if (!string.IsNullOrEmpty(childKeyFilter)) url = new Uri(url + "?key=" + Uri.EscapeDataString(childKeyFilter));
        return new StreamListener(this, _auth, url, Child(path).ToString(), null, onChildAdded, onError);
    }

    internal HttpClient HttpClient => _http.Client;
    internal TimeSpan RequestTimeout => _http.RequestTimeout;

    private async Task<string> SendJson(HttpMethod method, string api, string path, string json, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(json);
        var url = DataUrl(api, path);
        return await _http.SendAuthorizedAsync(_auth, () => new HttpRequestMessage(method, url)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        }, ct);
    }

    private Uri DataUrl(string api, string path)
    {
        var p = NormalizePath(path);
        var sb = new StringBuilder(api);
        if (p.Length > 0)
            foreach (var seg in p.Split('/')) sb.Append('/').Append(Uri.EscapeDataString(seg));
        return _http.Url(sb.ToString());
    }

    internal static string NormalizePath(string? path) => (path ?? "").Trim().Trim('/');

    public void Dispose() => _http.Dispose();
}

/// <summary>A location in the tree. Its text form is the full location: the database address, "/", the path.</summary>
public sealed class CloudReference
{
    private readonly CloudDatabaseClient _db;

    internal CloudReference(CloudDatabaseClient db, string path)
    {
        _db = db;
        Path = path;
    }

    /// <summary>The path below the root, without leading or trailing slashes ("" for the root).</summary>
    public string Path { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    public CloudReference Child(string path)
    {
        var rel = CloudDatabaseClient.NormalizePath(path);
        return new CloudReference(_db, Path.Length == 0 ? rel : rel.Length == 0 ? Path : Path + "/" + rel);
    }

    public Task<string?> GetAsync(CancellationToken ct = default) => _db.GetAsync(Path, ct);
    public Task SetRawJsonAsync(string json, CancellationToken ct = default) => _db.SetRawJsonAsync(Path, json, ct);
    public Task SetValueAsync(long value, CancellationToken ct = default) => _db.SetValueAsync(Path, value, ct);
    public Task SetValueAsync(double value, CancellationToken ct = default) => _db.SetValueAsync(Path, value, ct);
    public Task SetValueAsync(bool value, CancellationToken ct = default) => _db.SetValueAsync(Path, value, ct);
    public Task SetValueAsync(string? value, CancellationToken ct = default) => _db.SetValueAsync(Path, value, ct);
    public Task UpdateAsync(string childrenJson, CancellationToken ct = default) => _db.UpdateAsync(Path, childrenJson, ct);
    public Task<long> IncrementAsync(long delta, long? floor = null, CancellationToken ct = default) => _db.IncrementAsync(Path, delta, floor, ct);
    public Task DeleteAsync(CancellationToken ct = default) => _db.DeleteAsync(Path, ct);

    /// <inheritdoc cref="CloudDatabaseClient.ListenValue"/>
    public IDisposable ListenValue(Action<string, string?> onValue, Action<CloudException>? onError = null) =>
        _db.ListenValue(Path, onValue, onError);

    /// <inheritdoc cref="CloudDatabaseClient.ListenChildAdded"/>
    public IDisposable ListenChildAdded(string? childKeyFilter, Action<string, string> onChildAdded, Action<CloudException>? onError = null) =>
        _db.ListenChildAdded(Path, childKeyFilter, onChildAdded, onError);

    public override string ToString() => Path.Length == 0 ? _db.BaseUrl : _db.BaseUrl + "/" + Path;
}
