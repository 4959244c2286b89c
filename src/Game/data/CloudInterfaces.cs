using Bulwark.Cloud.Client;

namespace Bulwark.Game;

/// <summary>
/// The cloud database as the mirror uses it. Paths are below the database root. Failures throw
/// <see cref="CloudException"/>; callbacks may run on any thread.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>Text form of the root reference; a node's location is this, "/", its path.</summary>
    string RootLocation { get; }

    /// <summary>The value's JSON text, or null when there is none.</summary>
    Task<string?> GetAsync(string path);

    Task SetRawJsonAsync(string path, string json);

    /// <summary>
    /// Adds to the number at the path on the service side, atomically; returns the new value. With a floor the
    /// service refuses a result below it (a <see cref="CloudException"/> with code <see cref="CloudException.BelowFloor"/>)
    /// and changes nothing: that is how a price is charged only when the balance covers it.
    /// </summary>
    Task<long> IncrementAsync(string path, long delta, long? floor = null);

    /// <summary>
    /// Adds each delta to the number at its path below <paramref name="path"/> in one step: all or none. When one
    /// would fall below 0 nothing changes (a <see cref="CloudException"/> with code <see cref="CloudException.BelowFloor"/>).
    /// Returns the new values by relative path.
    /// </summary>
    Task<IReadOnlyDictionary<string, long>> IncrementAsync(string path, IReadOnlyDictionary<string, long> deltas);

    /// <summary>Writes each member of the JSON object below the path (member names may be relative paths) in one step.</summary>
    Task UpdateAsync(string path, string childrenJson);

    /// <summary>(location, JSON text or null) now and after every change.</summary>
    IDisposable ListenValue(string path, Action<string, string?> onValue, Action<CloudException>? onError);

    /// <summary>(key, JSON text) for the child of that key of the path, when it exists or appears.</summary>
    IDisposable ListenChildAdded(string path, string childKey, Action<string, string> onChildAdded, Action<CloudException>? onError);
}

/// <summary>The buy-gun cloud function.</summary>
public interface ICloudFunctions
{
    /// <summary>Status and text of the answer; status 0 when no answer came. Never throws.</summary>
    Task<(int StatusCode, string Text)> PostBuyGunAsync(string uuid, string path, string bodyJson);
}

/// <summary>The database client of the cloud SDK.</summary>
public sealed class SdkCloudDatabase : ICloudDatabase
{
    readonly CloudDatabaseClient _client;

    public SdkCloudDatabase(CloudDatabaseClient client) => _client = client;

    public string RootLocation => _client.Root.ToString();
    public Task<string?> GetAsync(string path) => _client.GetAsync(path);
    public Task SetRawJsonAsync(string path, string json) => _client.SetRawJsonAsync(path, json);
    public Task<long> IncrementAsync(string path, long delta, long? floor = null) => _client.IncrementAsync(path, delta, floor);
    public Task<IReadOnlyDictionary<string, long>> IncrementAsync(string path, IReadOnlyDictionary<string, long> deltas) => _client.IncrementAsync(path, deltas);
    public Task UpdateAsync(string path, string childrenJson) => _client.UpdateAsync(path, childrenJson);

    public IDisposable ListenValue(string path, Action<string, string?> onValue, Action<CloudException>? onError) =>
        _client.ListenValue(path, onValue, onError);

    public IDisposable ListenChildAdded(string path, string childKey, Action<string, string> onChildAdded, Action<CloudException>? onError) =>
        _client.ListenChildAdded(path, childKey, onChildAdded, onError);
}

public sealed class SdkCloudFunctions : ICloudFunctions
{
    readonly CloudFunctionsClient _client;

    public SdkCloudFunctions(CloudFunctionsClient client) => _client = client;

    public Task<(int StatusCode, string Text)> PostBuyGunAsync(string uuid, string path, string bodyJson) =>
        _client.PostBuyGunAsync(uuid, path, bodyJson);
}
