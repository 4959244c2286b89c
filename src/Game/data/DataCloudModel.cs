using Bulwark.Cloud.Client;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The cloud mirror: binds to the signed-in player's node "userdata/&lt;uid&gt;", replaces the local tree with it
/// when it arrives, writes values into it and delivers changes of registered paths. Every cloud completion and
/// delivery reaches the local store and the handlers on the frame loop.
/// </summary>
public class DataCloudModel : Component
{
    public const string UserDataRoot = "userdata";

    /// <summary>The local store on the same object.</summary>
    public DataLocalModel? dataLocal;
    /// <summary>Path of the player's node below the root, "userdata/&lt;uid&gt;"; null before start.</summary>
    public string? dataUser;
    /// <summary>Text form of the database root.</summary>
    public string? reference;
    /// <summary>The record last created for a new player.</summary>
    public PlayerData? playerData;
    /// <summary>Registered value listeners by full location text.</summary>
    public readonly Dictionary<string, DataEventTrigger> dicOnValueChanged = new();

    /// <summary>The database client; set when the component is created.</summary>
    public ICloudDatabase? database;

    readonly CloudWriteQueue _writes = new();

    readonly List<IDisposable> _listeners = new();
    readonly List<(string Path, Action<string> Handler)> _pendingRegistrations = new();

    public string? UserId { get; private set; }

    /// <summary>True once the player's node has come from the cloud and replaced the local tree.</summary>
    public bool HasReceivedPlayerNode { get; private set; }
    public bool IsStarted => UserId != null;

    /// <summary>Full location text of the player's node.</summary>
    public string? DataUserLocation => dataUser == null ? null : reference + "/" + dataUser;

    protected override void OnEnable()
    {
        dataLocal ??= GameObject.GetComponent<DataLocalModel>();
        TryStartFromSignIn();
    }

    protected override void Update()
    {
        // the mirror lives from boot; it binds once sign-in has produced the user id
        if (!IsStarted) TryStartFromSignIn();
    }

    protected override void OnDestroy()
    {
        foreach (var l in _listeners) l.Dispose();
        _listeners.Clear();
    }

    bool TryStartFromSignIn()
    {
        if (IsStarted) return true;
        if (!AuthenticationManager.HasInstance) return false;
        string? uid = AuthenticationManager.instance.uuid;
        if (!AuthenticationManager.IsUserId(uid)) return false;
        StartMirror(uid!);
        return true;
    }

    /// <summary>Binds to the player's node for the rest of the run and starts listening for it.</summary>
    public void StartMirror(string uid)
    {
        if (IsStarted) return;
        if (database == null) { Log.Error("DataCloudModel has no database client."); return; }
        dataLocal ??= GameObject.GetComponent<DataLocalModel>() ?? GameObject.AddComponent<DataLocalModel>();
        UserId = uid;
        reference = database.RootLocation;
        dataUser = UserDataRoot + "/" + uid;
        // only this player's child of "userdata" is transferred; it replaces the local tree when it appears
        _listeners.Add(database.ListenChildAdded(UserDataRoot, uid, (key, json) => Post(() =>
        {
            if (key != UserId) return;
            dataLocal!.UpdateAllData(json);
            HasReceivedPlayerNode = true;
        }), e => RunLog.CloudFailure("listening for the player's node", e.Message)));
        var pending = _pendingRegistrations.ToArray();
        _pendingRegistrations.Clear();
        foreach (var (path, handler) in pending) Bind(path, handler);
    }

    bool Ready(string operation)
    {
        if (IsStarted || TryStartFromSignIn()) return true;
        Log.Error($"{operation}: no signed-in player yet; the cloud is not reachable.");
        return false;
    }

    void Post(Action action) => MainThread.Post(() => { if (!IsDestroyed) action(); });

    static string Describe(Task t) =>
        t.IsCanceled ? "cancelled" : t.Exception?.GetBaseException() is { } e ? (e is CloudException ce ? $"{ce.Code}: {ce.Message}" : e.Message) : "failed";

    // ---- existence and creation ----

    /// <summary>Calls back whether the player's node has a value. A failed read never reports "missing": it goes to <paramref name="onFailed"/>.</summary>
    public void CheckExistUser(Action<bool> callback, Action<string>? onFailed = null)
    {
        if (!Ready(nameof(CheckExistUser))) { Post(() => onFailed?.Invoke("not signed in")); return; }
        database!.GetAsync(dataUser!).ContinueWith(t => Post(() =>
        {
            if (t.Status != TaskStatus.RanToCompletion)
            {
                string why = Describe(t);
                RunLog.CloudFailure("checking the player's node", why);
                onFailed?.Invoke(why);
                return;
            }
            callback(t.Result != null);
        }), TaskScheduler.Default);
    }

    /// <summary>Writes a new player's record as the node; calls back once the write has completed.</summary>
    public void CreateData(Action? callback, Action<string>? onFailed = null)
    {
        if (!Ready(nameof(CreateData))) { Post(() => onFailed?.Invoke("not signed in")); return; }
        string? userName = null, email = null;
        if (AuthenticationManager.HasInstance)
        {
            userName = AuthenticationManager.instance.userName;
            email = AuthenticationManager.instance.email;
        }
        playerData = DataUtilities.NewPlayerData(userName, email, DateTime.Now);
        _writes.Enqueue(() => database!.SetRawJsonAsync(dataUser!, PlayerDataJson.Serialize(playerData))).ContinueWith(t => Post(() =>
        {
            if (t.Status != TaskStatus.RanToCompletion)
            {
                Log.Error("IsFaulted");
                RunLog.CloudFailure("creating the player's record", Describe(t));
                onFailed?.Invoke(Describe(t));
                return;
            }
            Log.Error("IsCompleted");
            callback?.Invoke();
        }), TaskScheduler.Default);
    }

    // ---- the whole node ----

    /// <summary>Delivers the player's node when it is available, after replacing the local tree with it.</summary>
    public void GetPlayerData(Action<PlayerData> callback)
    {
        if (!Ready(nameof(GetPlayerData))) return;
        _listeners.Add(database!.ListenChildAdded(UserDataRoot, UserId!, (key, json) => Post(() =>
        {
            if (key != UserId) return;
            dataLocal!.UpdateAllData(json);
            if (PlayerDataJson.TryDeserialize<PlayerData>(json, out var data, out _)) callback(data!);
        }), e => RunLog.CloudFailure("fetching the player's node", e.Message)));
    }

    public void UpdatePlayerData(PlayerData data)
    {
        if (!Ready(nameof(UpdatePlayerData))) return;
        _writes.Enqueue(() => database!.SetRawJsonAsync(dataUser!, PlayerDataJson.Serialize(data))).ContinueWith(t =>
        {
            if (t.Status == TaskStatus.RanToCompletion) { Log.Debug("IsCompleted"); return; }
            Log.Debug("IsFaulted");
            RunLog.CloudFailure("writing the player's node", Describe(t));
        }, TaskScheduler.Default);
    }

    // ---- reads and local writes go to the local store ----

    DataLocalModel Local => dataLocal ??= GameObject.GetComponent<DataLocalModel>() ?? GameObject.AddComponent<DataLocalModel>();

    public void ReadData(string path, Action<object?> callback) => callback(Local.ReadData(path));

    public void ReadData(string path, string key, Action<object?> callback) => callback(Local.ReadData(path, key));

    public void UpdateDataLocal(string path, int value, Action<bool>? callback = null) => Local.UpdateData(path, value, callback);

    public void UpdateDataLocal(string path, StatusTutorial value, Action<bool>? callback = null) => Local.UpdateData(path, value, callback);

    public void UpdateDataLocal(string path, object? value, Action<bool>? callback = null) => Local.UpdateData(path, value, callback);

    public void UpdateDataDictionaryLocal<T>(string path, string key, T value, Action<bool>? callback = null) =>
        Local.UpdateDataDictionary(path, key, value, callback);

    // ---- single cloud writes; the local store is not touched ----

    public void UpdateData(string path, int value) => Write(path, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void UpdateData(string path, string? value) => Write(path, PlayerDataJson.Serialize(value));

    /// <summary>Writes the JSON text of a record, list or map.</summary>
    public void UpdateData<T>(string path, T data) => Write(path, PlayerDataJson.Serialize(data));

    /// <summary>
    /// Adds <paramref name="delta"/> to the number at the path unless the result would fall below
    /// <paramref name="floor"/> (or the floor the service's rules give it); the service decides atomically, so two
    /// quick charges can never overdraw. <paramref name="done"/> hears the outcome on the frame loop.
    /// </summary>
    public void IncrementData(string path, int delta, long? floor, Action<ChargeResult> done)
    {
        if (!Ready(nameof(IncrementData))) { Post(() => done(ChargeResult.Failed)); return; }
        string full = dataUser + "/" + path;
        _writes.Enqueue(() => database!.IncrementAsync(full, delta, floor)).ContinueWith(t => Post(() =>
            done(Outcome(t, "adding to " + path))), TaskScheduler.Default);
    }

    /// <summary>
    /// Adds every delta (by path below the player's node) in one step on the service: all of them, or none when one
    /// would fall below 0. <paramref name="done"/> hears the outcome and, when done, the new values.
    /// </summary>
    public void IncrementData(IReadOnlyDictionary<string, int> deltas, Action<ChargeResult, IReadOnlyDictionary<string, long>?> done)
    {
        if (!Ready(nameof(IncrementData))) { Post(() => done(ChargeResult.Failed, null)); return; }
        var request = deltas.ToDictionary(d => d.Key, d => (long)d.Value, StringComparer.Ordinal);
        _writes.Enqueue(() => database!.IncrementAsync(dataUser!, request)).ContinueWith(t => Post(() =>
        {
            var result = Outcome(t, "changing " + string.Join(", ", deltas.Keys));
            done(result, result == ChargeResult.Done ? t.Result : null);
        }), TaskScheduler.Default);
    }

    static ChargeResult Outcome(Task t, string operation)
    {
        if (t.Status == TaskStatus.RanToCompletion) return ChargeResult.Done;
        if (t.Exception?.GetBaseException() is CloudException ce)
        {
            if (ce.Code == CloudException.BelowFloor) return ChargeResult.Refused;
            if (ce.StatusCode is 400 or 403 or 404 or 409 or 413)
            {
                RunLog.CloudFailure(operation, Describe(t));
                return ChargeResult.Invalid;
            }
        }
        RunLog.CloudFailure(operation, Describe(t));
        return ChargeResult.Failed;
    }

    /// <summary>Writes several values below the player's node (by path) in one step; the local store is not touched.</summary>
    public void UpdateChildren(IReadOnlyDictionary<string, object?> children)
    {
        if (!Ready(nameof(UpdateChildren))) return;
        string json = PlayerDataJson.Serialize(children);
        _writes.Enqueue(() => database!.UpdateAsync(dataUser!, json)).ContinueWith(t =>
        {
            if (t.Status != TaskStatus.RanToCompletion) RunLog.CloudFailure("writing " + string.Join(", ", children.Keys), Describe(t));
        }, TaskScheduler.Default);
    }

    void Write(string path, string json)
    {
        if (!Ready(nameof(UpdateData))) return;
        _writes.Enqueue(() => database!.SetRawJsonAsync(dataUser + "/" + path, json)).ContinueWith(t =>
        {
            if (t.Status != TaskStatus.RanToCompletion) RunLog.CloudFailure("writing " + path, Describe(t));
        }, TaskScheduler.Default);
    }

    // ---- value listeners ----

    /// <summary>
    /// <paramref name="handler"/> receives the JSON text of the cloud value at <paramref name="keyPath"/> (below the
    /// player's node) now and after every change; removed values are not delivered. Handlers of one path share one listener.
    /// Disposing the returned handle removes the handler (the path's listener stays for the others and the next).
    /// </summary>
    public Subscription RegisterValueChanged(string keyPath, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        keyPath = keyPath.Trim('/');
        if (!IsStarted && !TryStartFromSignIn())
        {
            // screens may register before sign-in has finished; they are bound when the mirror starts
            var entry = (keyPath, handler);
            _pendingRegistrations.Add(entry);
            return new Subscription(() =>
            {
                if (!_pendingRegistrations.Remove(entry)) Unregister(keyPath, handler);
            });
        }
        Bind(keyPath, handler);
        return new Subscription(() => Unregister(keyPath, handler));
    }

    static void Deliver(Action<string> handler, string json)
    {
        try { handler(json); }
        catch (Exception e) { Log.Error("A data listener failed: " + e); }
    }

    void Unregister(string keyPath, Action<string> handler)
    {
        if (dicOnValueChanged.TryGetValue(DataUserLocation + "/" + keyPath, out var trigger)) trigger.RemoveListener(handler);
    }

    void Bind(string keyPath, Action<string> handler)
    {
        string location = DataUserLocation + "/" + keyPath;
        if (dicOnValueChanged.TryGetValue(location, out var trigger))
        {
            trigger.AddListener(handler);
            // a listener that joins late (a screen shown again) hears the current value too
            if (trigger.LastValue is { } now)
                Post(() => { if (trigger.Contains(handler)) Deliver(handler, now); });
            return;
        }
        trigger = new DataEventTrigger();
        dicOnValueChanged[location] = trigger;
        trigger.AddListener(handler);
        _listeners.Add(database!.ListenValue(dataUser + "/" + keyPath, (at, json) => Post(() =>
        {
            if (json != null && dicOnValueChanged.TryGetValue(at, out var t)) t.Invoke(json);
        }), e => RunLog.CloudFailure("listening to " + keyPath, e.Message)));
    }
}

/// <summary>How a guarded increment ended.</summary>
public enum ChargeResult
{
    /// <summary>The service applied it.</summary>
    Done,
    /// <summary>The balance could not cover it; nothing changed.</summary>
    Refused,
    /// <summary>No answer, or another error; nothing is known to have changed.</summary>
    Failed,
    /// <summary>The service will never take it (a path or value its rules refuse); nothing changed.</summary>
    Invalid,
}
