using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// One running engine: the objects, the frame loop, the game's services and the state behind the static
/// facades (Time, Input, MainThread, Rng, LocalStorage, PhysicsLayers, UIEventSystem, SceneManager,
/// Resources, Tween, Log's recent lines). A headless world runs the same loop with a fixed frame time.
/// Frame order: main-thread queue, Start of new components, fixed steps, Update, sequences, tweens,
/// LateUpdate, deferred destruction, scene activation.
/// </summary>
public sealed class World : IDisposable
{
    // per flow of execution, not per thread: the world follows awaits and tasks started from it (cloud calls
    // resume on pool threads and post to the main-thread queue), and parallel tests each see their own
    static readonly AsyncLocal<World?> _current = new();

    /// <summary>The world of this flow of execution (set by creating a world and by each frame).</summary>
    public static World? Current { get => _current.Value; private set => _current.Value = value; }

    readonly List<Component> _components = new();
    readonly List<Component> _added = new();
    readonly List<Component> _starting = new();
    readonly List<Component> _startingNow = new();
    readonly List<SceneObject> _objects = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<Component> _pendingAwake = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new();
    long _serial;
    int _construction;
    float _fixedAccumulator;
    bool _sortNeeded;

    internal readonly SequenceRunner Sequences = new();
    internal readonly TweenRunner Tweens = new();
    internal readonly SceneState Scenes = new();
    internal readonly ResourceState Resources = new();
    internal readonly Clock Clock = new();
    internal readonly InputState Input = new();
    internal readonly MainThreadQueue MainQueue = new();
    internal readonly StorageState Storage = new();
    internal readonly LayerTable Layers = new();
    internal readonly UIEventState UIEvents = new();
    internal readonly List<(LogLevel Level, string Text)> RecentLog = new();
    internal System.Random Random;
    internal Action<LogLevel, string>? LogWritten;
    internal readonly List<Camera> Cameras = new();
    internal readonly List<DirectionalLight> Lights = new();
    internal readonly List<PointLight> PointLights = new();
    internal readonly List<WaypointPath> Paths = new();
    internal readonly RenderLook Look = new();
    internal Vector2 CanvasSize = Canvas.ReferenceSize;
    internal int ParticleSeeds;

    /// <summary>The game's services of this world, one per type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The mix of this world's audio sources (a host with a sound device plays it).</summary>
    public AudioMixer Audio { get; } = new();

    /// <summary>Optional physics simulation, stepped after the fixed updates.</summary>
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Raised at the end of every frame, after scene activation (hosts draw then).</summary>
    public event Action? FrameEnded;

    /// <summary>The most fixed steps one frame may run; a long stall is not replayed in full.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public bool Headless { get; }
    public bool InConstruction => _construction > 0;
    public int ObjectCount => _objects.Count;
    public int ComponentCount => _components.Count + _added.Count;

    public World(bool headless = false, int seed = 1)
    {
        Current?.Dispose();
        Headless = headless;
        Random = new System.Random(seed);
        Current = this;
    }

    /// <summary>A world for tests and the headless launcher: memory-only storage unless opened elsewhere.</summary>
    public static World CreateHeadless(int seed = 1)
    {
        var w = new World(headless: true, seed);
        LocalStorage.OpenInMemory();
        return w;
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        Sequences.Clear();
        Tweens.Clear();
        Services.Clear();
        (Physics as IDisposable)?.Dispose();
    }

    // ---- frame loop ----

    public void Step(float unscaledDt)
    {
        Current = this;
        Clock.Advance(unscaledDt);
        MainQueue.Drain();
        MergeAdded();
        RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (Time.FixedDeltaTime > 0 && _fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Clock.EnterFixed();
            try
            {
                for (int i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    if (c._started && c.IsActiveAndEnabled) c.CallFixedUpdate();
                }
                Physics?.Step(Time.FixedDeltaTime);
            }
            finally { Clock.ExitFixed(); }
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;

        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._started && c.IsActiveAndEnabled) c.CallUpdate();
        }
        Sequences.Tick();
        Tweens.Tick();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._started && c.IsActiveAndEnabled) c.CallLateUpdate();
        }
        FlushDestroy();
        ProcessSceneLoads();
        Resources.Painter?.PaintOneOnFrameLoop();
        FrameEnded?.Invoke();
    }

    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until that much unscaled time has passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(frames, dt);
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="maxSeconds"/> of game time have passed; returns
    /// whether it held. Work outside the loop (a cloud answer, a probe) takes real time, which fast headless
    /// frames do not wait for: once the game time is spent, frames go on with the clock stopped (only the
    /// main-thread queue and zero-time updates run) for up to <paramref name="realGraceSeconds"/> of real time.
    /// Every 1/60 s of real time in that grace one frame of game time still passes, so what an answer starts
    /// (a redraw a fifth of a second later) can finish.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f, float realGraceSeconds = 5f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        if (condition()) return true;
        var grace = System.Diagnostics.Stopwatch.StartNew();
        double stepped = 0;
        while (grace.Elapsed.TotalSeconds < realGraceSeconds)
        {
            Thread.Sleep(2);
            bool due = grace.Elapsed.TotalSeconds - stepped >= 1.0 / 60;
            if (due) stepped = grace.Elapsed.TotalSeconds;
            Step(due ? dt : 0);
            if (condition()) return true;
        }
        return false;
    }

    void MergeAdded()
    {
        if (_added.Count > 0)
        {
            _components.AddRange(_added);
            _added.Clear();
            _sortNeeded = true;
        }
        if (_sortNeeded)
        {
            _components.Sort(static (a, b) =>
            {
                int o = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
                return o != 0 ? o : a._serial.CompareTo(b._serial);
            });
            _sortNeeded = false;
        }
    }

    void RunStarts()
    {
        if (_starting.Count == 0) return;
        _startingNow.AddRange(_starting);
        _starting.Clear();
        _startingNow.Sort(static (a, b) =>
        {
            int o = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
            return o != 0 ? o : a._serial.CompareTo(b._serial);
        });
        foreach (var c in _startingNow)
        {
            if (c._started || c._destroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // it is queued again when next enabled
            c._started = true;
            c.CallStart();
        }
        _startingNow.Clear();
    }

    // ---- objects and components ----

    internal void RegisterObject(SceneObject o)
    {
        _objects.Add(o);
        AddTag(o, o.Tag);
    }

    internal void OnTagChanged(SceneObject o, string oldTag, string newTag)
    {
        if (oldTag == newTag) return;
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(o);
        AddTag(o, newTag);
    }

    void AddTag(SceneObject o, string tag)
    {
        if (tag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void OnComponentAdded(Component c)
    {
        c._serial = ++_serial;
        _added.Add(c);
        c._registered = true;
        if (_construction > 0) { _pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) c.RunAwake();
    }

    internal void QueueStart(Component c) => _starting.Add(c);

    public void BeginConstruction() => _construction++;

    public void EndConstruction()
    {
        if (--_construction > 0) return;
        // creation hooks run once the whole tree exists, like a loaded template
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c._destroyed && c.GameObject.ActiveInHierarchy) c.RunAwake();
        }
        _pendingAwake.Clear();
    }

    internal void QueueDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o._markedForDestroy) return;
        o._markedForDestroy = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroyComponent(Component c)
    {
        if (!c._destroyed) _componentDestroyQueue.Add(c);
    }

    void FlushDestroy()
    {
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        Compact();
    }

    void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        c.ApplyDisable();
        Sequences.StopAllOf(c);
        if (c._awoken) c.CallOnDestroy();
        c._destroyed = true;
        c.GameObject._components.Remove(c);
    }

    /// <summary>Destroys an object and its subtree at once (scene unloads use this).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.Transform.SetParent(null, worldPositionStays: true);
        DestroySubtree(o);
    }

    void DestroySubtree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var child in o.Transform.Children.ToArray()) DestroySubtree(child.GameObject);
        foreach (var c in o._components.ToArray())
        {
            if (c._destroyed) continue;
            c.ApplyDisable();
            if (c._awoken) c.CallOnDestroy();
            c._destroyed = true;
        }
        Sequences.StopAllOf(o);
        o.IsDestroyed = true;
        o._activeInHierarchy = false;
        if (_byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
    }

    void Compact()
    {
        _components.RemoveAll(static c => c._destroyed);
        _added.RemoveAll(static c => c._destroyed);
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        if (_byTag.TryGetValue(tag, out var list))
            foreach (var o in list) if (o.ActiveInHierarchy) result.Add(o);
        return result;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live object (hosts draw from this).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Every live component of a type on an active object, in update order.</summary>
    public void CollectActive<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components) if (c is T t && c.IsActiveAndEnabled) into.Add(t);
        foreach (var c in _added) if (c is T t && c.IsActiveAndEnabled) into.Add(t);
    }

    // ---- scenes ----

    void ProcessSceneLoads()
    {
        var pending = Scenes.Pending;
        if (pending.Count == 0) return;
        var op = pending[0];
        if (op.RequestedFrame == Time.FrameCount) return; // loading takes at least a frame
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        pending.RemoveAt(0);
        ActivateScene(op.Definition);
        op.Progress = 1f;
        op.IsDone = true;
    }

    internal Scene ActivateScene(SceneDefinition def)
    {
        var old = Scenes.ActiveScene;
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Scene != Scenes.PersistentScene && o.Transform.Parent == null) DestroyNow(o);
        old.IsLoaded = false;
        Compact();
        var scene = new Scene(def.Name, def.BuildIndex);
        Scenes.ActiveScene = scene;
        BeginConstruction();
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{def.Name}' failed: {e}"); }
        finally { EndConstruction(); }
        try { Scenes.Loaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"Scene-loaded handler failed: {e}"); }
        return scene;
    }
}
