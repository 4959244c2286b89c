/*
 * Keeps a cloud database, a purchase call, a sign-in service and a headless game world in memory,
 * so tests can drive the data services without a network. In FakeCloud a successful write changes
 * one JSON tree under a lock and then runs Notify, which compares the tree with what each listener
 * last saw and calls back for the differences. FakeAuth holds accounts and the current user, and
 * reports a change of user on a pool thread. OnlineFixture owns the World and its static settings,
 * and DataServices binds the data components to a FakeCloud. Results land on other threads, so
 * tests step frames with RunUntil or Settle before they check anything.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Client;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Game.Tests.Data;

/// <summary>
/// An in-memory cloud tree with value and child-added listeners. Every call completes and delivers on a
/// thread-pool thread, as the real client does.
/// </summary>
internal sealed class FakeCloud : ICloudDatabase, ICloudFunctions
{
    public const string Root = "http://cloud.test";

    /// <summary>
    /// Guards the tree and both listener lists. It is released before callbacks run, so other
    /// threads can read and write the tree during a delivery.
    /// </summary>
    readonly object _gate = new();
    JsonObject _tree = new();
    readonly List<ValueListener> _values = new();
    readonly List<ChildListener> _children = new();

    public string RootLocation => Root;

    /// <summary>Reads fail (as an unreachable service) while this is above 0; each failure counts it down.</summary>
    public int FailReads;
    /// <summary>
    /// Shared by the set, update and both increment calls, and counted down like FailReads. Set to
    /// 1, the next write takes it to 0 and fails, and the one after takes it to -1 and passes.
    /// Successful writes push it further below 0, so a test assigns a new value instead of adding
    /// to it.
    /// </summary>
    public int FailWrites;
    /// <summary>
    /// Counts attempts, so a read that is made to fail is included.
    /// </summary>
    public int Reads;
    /// <summary>
    /// Filled by raw sets and updates once they are past the failure check. Put and the increments
    /// leave no entry here.
    /// </summary>
    public readonly ConcurrentQueue<(string Path, string Json)> Writes = new();
    /// <summary>
    /// Holds accepted increments only: one that fails or falls below its floor throws before it is
    /// queued.
    /// </summary>
    public readonly ConcurrentQueue<(string Path, long Delta)> Increments = new();
    /// <summary>Every text that left the fake towards the client, with the path it came from.</summary>
    public readonly ConcurrentQueue<(string Path, string? Json)> Delivered = new();
    public readonly ConcurrentQueue<string> ListenedPaths = new();

    /// <summary>Child-added deliveries wait while this is set (a slow stream); clearing it with <see cref="ReleaseChildren"/> sends them.</summary>
    public volatile bool HoldChildren;

    public void ReleaseChildren()
    {
        HoldChildren = false;
        Notify();
    }

    /// <summary>
    /// Returned for every purchase request as it stands. The fake moves no gold or goods in the
    /// tree for it.
    /// </summary>
    public (int Status, string Text) BuyAnswer = (200, "ok");
    public readonly ConcurrentQueue<(string Uuid, string Path, string Body)> BuyRequests = new();

    static CloudException Unreachable() => new(CloudException.NetworkError, "cannot reach the fake cloud", 0);

    /// <summary>
    /// Looks at the tree without touching Reads, FailReads or Delivered, so a test's own checks
    /// don't disturb what it measures. Null means there is no value at the path.
    /// </summary>
    public string? Peek(string path)
    {
        lock (_gate) return Node(path)?.ToJsonString();
    }

    /// <summary>Writes as another client would (no failure injection).</summary>
    public void Put(string path, string json)
    {
        // Parsing the text "null" gives a null node, which SetNode treats as a removal. Listener
        // callbacks for this change run on the caller's thread, before Put returns.
        lock (_gate) SetNode(path, JsonNode.Parse(json));
        Notify();
    }

    public Task<string?> GetAsync(string path) => Task.Run(() =>
    {
        Interlocked.Increment(ref Reads);
        // The count is tested after the decrement, in one atomic step, so parallel reads cannot
        // both use up the same failure.
        if (Interlocked.Decrement(ref FailReads) >= 0) throw Unreachable();
        string? json;
        lock (_gate) json = Node(path)?.ToJsonString();
        Delivered.Enqueue((path, json));
        return json;
    });

    public Task SetRawJsonAsync(string path, string json) => Task.Run(() =>
    {
        if (Interlocked.Decrement(ref FailWrites) >= 0) throw Unreachable();
        Writes.Enqueue((path, json));
        lock (_gate) SetNode(path, JsonNode.Parse(json));
        Notify();
    });

    public Task<long> IncrementAsync(string path, long delta, long? floor = null) => Task.Run(() =>
    {
        if (Interlocked.Decrement(ref FailWrites) >= 0) throw Unreachable();
        long value;
        // Reading, checking and writing under one lock keeps two parallel increments from starting
        // at the same old value and losing one of the additions.
        lock (_gate)
        {
            // A missing number counts as 0, so the first increment of 30 on an empty path stores
            // 30.
            value = (Node(path)?.GetValue<long>() ?? 0) + delta;
            // Thrown before anything is stored or queued, so a refused change leaves no trace.
            // Without a floor the value may go below 0.
            if (floor is { } f && value < f) throw new CloudException(CloudException.BelowFloor, "the value cannot cover the change", 409);
            Increments.Enqueue((path, delta));
            SetNode(path, JsonValue.Create(value));
        }
        Notify();
        return value;
    });

    public Task<IReadOnlyDictionary<string, long>> IncrementAsync(string path, IReadOnlyDictionary<string, long> deltas) => Task.Run(() =>
    {
        if (Interlocked.Decrement(ref FailWrites) >= 0) throw Unreachable();
        var values = new Dictionary<string, long>();
        lock (_gate)
        {
            // The first pass only computes and checks, and the second one stores. With 150 gold
            // and 2 kits, the changes -151 and +1 give -1 for the gold and throw, and the kits
            // stay at 2. The floor here is fixed at 0 for each path.
            foreach (var (rel, delta) in deltas)
            {
                values[rel] = (Node(path + "/" + rel)?.GetValue<long>() ?? 0) + delta;
                if (values[rel] < 0) throw new CloudException(CloudException.BelowFloor, "the value cannot cover the change", 409);
            }
            foreach (var (rel, delta) in deltas)
            {
                Increments.Enqueue((path + "/" + rel, delta));
                SetNode(path + "/" + rel, JsonValue.Create(values[rel]));
            }
        }
        Notify();
        return (IReadOnlyDictionary<string, long>)values;
    });

    public Task UpdateAsync(string path, string childrenJson) => Task.Run(() =>
    {
        if (Interlocked.Decrement(ref FailWrites) >= 0) throw Unreachable();
        // The lock spans all children, so a reader or a delivery sees either none or all of the
        // update.
        lock (_gate)
            foreach (var (rel, value) in JsonNode.Parse(childrenJson)!.AsObject())
            {
                // A null child is recorded as the text "null" and removes its node in the next
                // step.
                Writes.Enqueue((path + "/" + rel, value?.ToJsonString() ?? "null"));
                // A JsonNode can have only one parent, and this one still belongs to the parsed
                // object, so a copy goes into the tree.
                SetNode(path + "/" + rel, value?.DeepClone());
            }
        Notify();
    });

    public IDisposable ListenValue(string path, Action<string, string?> onValue, Action<CloudException>? onError)
    {
        ListenedPaths.Enqueue("value:" + path);
        var l = new ValueListener(path, onValue);
        lock (_gate) _values.Add(l);
        // The new listener has not been served yet, so this pass sends it the current value, even
        // when that is null. Listeners that are up to date get nothing from it.
        Task.Run(Notify);
        return l;
    }

    /// <summary>
    /// Watches a single key below the path. A child that is already there counts as added and is
    /// delivered by the first pass.
    /// </summary>
    public IDisposable ListenChildAdded(string path, string childKey, Action<string, string> onChildAdded, Action<CloudException>? onError)
    {
        ListenedPaths.Enqueue("child:" + path + "?key=" + childKey);
        var l = new ChildListener(path, childKey, onChildAdded);
        lock (_gate) _children.Add(l);
        Task.Run(Notify);
        return l;
    }

    public Task<(int StatusCode, string Text)> PostBuyGunAsync(string uuid, string path, string bodyJson) => Task.Run(() =>
    {
        BuyRequests.Enqueue((uuid, path, bodyJson));
        return BuyAnswer;
    });

    // deliveries: each listener sees its current value once, then each change, one at a time
    readonly object _notifyGate = new();

    /// <summary>
    /// The gate is held from the comparison to the last callback, so a later pass cannot deliver a
    /// newer value ahead of an older one. It is taken before _gate. A callback must not block on a
    /// write's task, since that write ends in its own Notify and would wait for this gate.
    /// </summary>
    void Notify()
    {
        lock (_notifyGate) NotifyLocked();
    }

    void NotifyLocked()
    {
        List<(Action, string, string?)> work = new();
        lock (_gate)
        {
            foreach (var l in _values)
            {
                if (l.Disposed) continue;
                string? now = Node(l.Path)?.ToJsonString();
                // Delivered tells a listener that has heard nothing from one that was told null.
                // Because texts are compared, writing the same value again sends nothing, and
                // several writes between two passes arrive as one change.
                if (l.Delivered && now == l.Last) continue;
                l.Delivered = true;
                l.Last = now;
                string location = Root + "/" + l.Path;
                work.Add((() => l.Callback(location, now), l.Path, now));
            }
            foreach (var l in _children)
            {
                // Skipping leaves Present untouched, so a child that arrives during a hold still
                // counts as new when ReleaseChildren runs the next pass.
                if (l.Disposed || HoldChildren) continue;
                var child = Node(l.Path + "/" + l.Key);
                bool present = child != null;
                // Only the step from absent to present is reported. A changed value is not, while
                // a child that was seen to go and then comes back is reported again.
                if (present && !l.Present)
                {
                    string json = child!.ToJsonString();
                    work.Add((() => l.Callback(l.Key, json), l.Path + "/" + l.Key, json));
                }
                l.Present = present;
            }
        }
        // Runs after _gate is released, with the texts taken under it, so each callback gets the
        // value its listener was compared with.
        foreach (var (action, path, json) in work)
        {
            Delivered.Enqueue((path, json));
            action();
        }
    }

    /// <summary>
    /// The caller must hold _gate, as this returns the live node and not a copy. An empty path
    /// gives the whole tree; a missing segment, or one below a plain value, gives null.
    /// </summary>
    JsonNode? Node(string path)
    {
        JsonNode? n = _tree;
        foreach (var seg in path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (n is not JsonObject o || !o.TryGetPropertyValue(seg, out n)) return null;
        }
        return n;
    }

    /// <summary>
    /// The caller must hold _gate, and the value must not belong to another node already.
    /// </summary>
    void SetNode(string path, JsonNode? value)
    {
        var segs = path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        // An empty path replaces the whole tree; anything but an object leaves it empty.
        if (segs.Length == 0) { _tree = value as JsonObject ?? new JsonObject(); return; }
        JsonObject o = _tree;
        for (int i = 0; i < segs.Length - 1; i++)
        {
            // Missing steps are created, and a plain value in the way is replaced: setting "a/b"
            // while "a" is 5 drops the 5.
            if (o[segs[i]] is not JsonObject next) { next = new JsonObject(); o[segs[i]] = next; }
            o = next;
        }
        // Only the last segment is removed. Its parents stay, even when they are left empty.
        if (value == null) o.Remove(segs[^1]);
        else o[segs[^1]] = value;
    }

    /// <summary>
    /// Holds what this listener was last told, which only NotifyLocked changes. The trimmed path
    /// keeps the reported location to a single slash after the root.
    /// </summary>
    sealed class ValueListener(string path, Action<string, string?> callback) : IDisposable
    {
        public readonly string Path = path.Trim('/');
        public readonly Action<string, string?> Callback = callback;
        public bool Delivered, Disposed;
        public string? Last;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Present remembers whether the child existed at the last pass that was not held back.
    /// </summary>
    sealed class ChildListener(string path, string key, Action<string, string> callback) : IDisposable
    {
        public readonly string Path = path.Trim('/');
        public readonly string Key = key;
        public readonly Action<string, string> Callback = callback;
        public bool Present, Disposed;
        public void Dispose() => Disposed = true;
    }
}

/// <summary>Accounts by e-mail; sign-in state reported to handlers on a pool thread.</summary>
internal sealed class FakeAuth : IAuthService
{
    readonly object _gate = new();
    readonly Dictionary<string, (string Password, string Uid)> _accounts = new();
    Action<AuthUser?>? _handlers;
    AuthUser? _current;

    public bool Offline;
    public int SignIns, SignUps;
    public readonly ConcurrentQueue<string> Emails = new();

    public AuthUser? CurrentUser { get { lock (_gate) return _current; } }

    public event Action<AuthUser?> StateChanged
    {
        // The handler is added and the user read under one lock, so a change made at the same
        // moment is either in this first report or raised to the handler afterwards.
        add
        {
            AuthUser? now;
            lock (_gate) { _handlers += value; now = _current; }
            Task.Run(() => value(now));
        }
        remove { lock (_gate) _handlers -= value; }
    }

    public int AccountCount { get { lock (_gate) return _accounts.Count; } }

    /// <summary>Sign-ins are answered 429, as the service does while an account or address must wait.</summary>
    public volatile bool Throttled;

    public bool HasAccount(string email, string password)
    {
        lock (_gate) return _accounts.TryGetValue(email, out var a) && a.Password == password;
    }

    public Task<AuthUser> SignInWithEmailAsync(string email, string password) => Task.Run(() =>
    {
        // Counted before any check, so offline, throttled and wrong-password attempts are
        // included.
        Interlocked.Increment(ref SignIns);
        Emails.Enqueue(email);
        if (Offline) throw new CloudException(CloudException.NetworkError, "offline", 0);
        lock (_gate)
        {
            // as the service answers: one error for an unknown e-mail and a wrong password
            if (Throttled) throw new CloudException("TOO_MANY_ATTEMPTS", "wait", 429);
            if (!_accounts.TryGetValue(email, out var a) || a.Password != password)
                throw new CloudException("INVALID_CREDENTIALS", "the e-mail or the password is wrong", 401);
        }
        return Become(email, _accounts[email].Uid);
    });

    public Task<AuthUser> CreateUserWithEmailAsync(string email, string password) => Task.Run(() =>
    {
        Interlocked.Increment(ref SignUps);
        if (Offline) throw new CloudException(CloudException.NetworkError, "offline", 0);
        string uid;
        lock (_gate)
        {
            if (_accounts.ContainsKey(email)) throw new CloudException("EMAIL_EXISTS", "taken", 409);
            // Accounts are not removed, so the count gives a fresh id: the first account is "u1",
            // the second "u2".
            uid = "u" + (_accounts.Count + 1);
            _accounts[email] = (password, uid);
        }
        return Become(email, uid);
    });

    /// <summary>
    /// Each call makes a new id and adds no account, so AccountCount stays as it was.
    /// </summary>
    public Task<AuthUser> SignInAnonymouslyAsync() => Task.Run(() => Become(null, "anon" + Guid.NewGuid().ToString("N")[..6]));

    public void SignOut() => Raise(null);

    AuthUser Become(string? email, string uid)
    {
        var user = new AuthUser(uid, email);
        Raise(user);
        return user;
    }

    void Raise(AuthUser? user)
    {
        Action<AuthUser?>? handlers;
        lock (_gate)
        {
            // Handlers hear only about a change of user. Signing in again under the same id, or
            // signing out while signed out, raises nothing and keeps the earlier user object.
            if (_current?.Uid == user?.Uid) return;
            _current = user;
            handlers = _handlers;
        }
        if (handlers != null) Task.Run(() => handlers(user));
    }
}

/// <summary>A headless world with memory storage, a reachable network and the static state reset.</summary>
internal sealed class OnlineFixture : IDisposable
{
    public World World { get; private set; }
    public bool Online = true;
    public readonly List<(LogLevel Level, string Text)> Logs = new();
    readonly Action<LogLevel, string> _onLog;

    /// <summary>
    /// Unique to each fixture, so tests running side by side don't share files. It outlives NextRun
    /// and is deleted in Dispose.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "bulwark-data-tests", Guid.NewGuid().ToString("N"));

    public OnlineFixture()
    {
        _settings = new GameSettings
        {
            CloudUrl = FakeCloud.Root,
            ProbeUrl = FakeCloud.Root + "/health",
            AccountDomain = "players.bulwark.test",
            PasswordSuffix = "Xy7-suffix-14c",
            DataDirectory = _dataDir,
        };
        // Log lines can come from pool threads, so the list is locked here and in both lookups.
        _onLog = (level, text) => { lock (Logs) Logs.Add((level, text)); };
        World = StartWorld();
    }

    readonly GameSettings _settings;

    /// <summary>The settings of this device (the world's; a cloud test points them at its server).</summary>
    public GameSettings Settings => _settings;

    World StartWorld()
    {
        var world = World.CreateHeadless();
        GameSettings.Current = _settings;
        // The lambda reads the field at each probe, so a test can change Online in the middle of a
        // run.
        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(Online);
        Log.Written += _onLog;
        return world;
    }

    /// <summary>The next run on the same device: a new world (services and memory gone), the same settings and data folder.</summary>
    public void NextRun()
    {
        World.Dispose();
        World = StartWorld();
    }

    public bool Logged(string text) { lock (Logs) return Logs.Any(l => l.Text == text); }
    public bool LoggedContaining(string text) { lock (Logs) return Logs.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    /// <summary>Runs frames until the condition holds; real time passes too, for the thread-pool completions.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 5f)
    {
        // The limit is in real time, while each turn adds 1/60 s of game time for a pause of about
        // 2 ms. Game timers can therefore run up to about eight times faster than the clock.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            World.Step(1f / 60f);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        // One last look, for a result that landed during the final sleep or when the time allowed
        // is 0.
        return condition();
    }

    /// <summary>Frames for a while, letting in-flight work land.</summary>
    public void Settle(float realSeconds = 0.2f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < deadline) { World.Step(1f / 60f); Thread.Sleep(2); }
    }

    /// <summary>The data services on one persistent object, bound to <paramref name="cloud"/> and started for <paramref name="uid"/>.</summary>
    public (DataControl Control, DataCloudModel Mirror, DataLocalModel Local) DataServices(FakeCloud cloud, string? uid = "u1")
    {
        // Built in the order of their links: the mirror needs the local model, and the control
        // needs the mirror. With a null uid the mirror is left for the test to start.
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var local = root.AddComponent<DataLocalModel>();
        var mirror = root.AddComponent<DataCloudModel>(m => { m.database = cloud; m.dataLocal = local; });
        var control = root.AddComponent<DataControl>(d => { d.dataCloudModel = mirror; d.functions = cloud; });
        if (uid != null) mirror.StartMirror(uid);
        return (control, mirror, local);
    }

    public void Dispose()
    {
        World.Dispose();
        // A file that is still in use must not fail a test that has otherwise passed.
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
