namespace Bulwark.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks: Awake on creation, OnEnable each time it becomes enabled,
/// Start before its first frame, Update every frame, LateUpdate after every frame's updates, FixedUpdate every
/// fixed step, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool _awoken, _started, _enableApplied, _destroyed;
    internal long _serial;
    internal bool _registered;

    public SceneObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public bool IsDestroyed => _destroyed;

    /// <summary>Lower runs first within each phase; equal orders run in creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_awoken || _destroyed) return;
            if (value && GameObject.ActiveInHierarchy) ApplyEnable();
            else if (!value) ApplyDisable();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && GameObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => GameObject = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunAwake()
    {
        if (_awoken || _destroyed) return;
        _awoken = true;
        CallAwake();
        if (_enabled && GameObject.ActiveInHierarchy && !_destroyed) ApplyEnable();
    }

    internal void OnHierarchyActivated()
    {
        if (!_awoken) { if (!World.InConstruction) RunAwake(); return; }
        if (_enabled) ApplyEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        if (_awoken) ApplyDisable();
    }

    void ApplyEnable()
    {
        if (_enableApplied) return;
        _enableApplied = true;
        CallOnEnable();
        if (!_started) World.QueueStart(this);
    }

    internal void ApplyDisable()
    {
        if (!_enableApplied) return;
        _enableApplied = false;
        CallOnDisable();
    }

    // the frame loop calls hooks through these so a failing component is logged and the loop goes on
    internal void CallAwake() { try { Awake(); } catch (Exception e) { Fail(e, nameof(Awake)); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Fail(e, nameof(OnEnable)); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Fail(e, nameof(Start)); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Fail(e, nameof(Update)); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Fail(e, nameof(LateUpdate)); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Fail(e, nameof(FixedUpdate)); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Fail(e, nameof(OnDisable)); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Fail(e, nameof(OnDestroy)); } }

    void Fail(Exception e, string hook) => Log.Error($"{GetType().Name}.{hook} on '{GameObject.Name}' failed: {e}");

    /// <summary>Removes just this component at the end of the frame.</summary>
    public void DestroyComponent() => World.QueueDestroyComponent(this);

    // ---- named timed sequences ----

    /// <summary>Starts a timed sequence under a name; one already running under that name is stopped first.</summary>
    public Sequence StartSequence(string name, IEnumerator<Wait> body) => World.Sequences.Start(this, name, body);

    /// <summary>Starts an unnamed timed sequence.</summary>
    public Sequence StartSequence(IEnumerator<Wait> body) => World.Sequences.Start(this, null, body);

    public void StopSequence(string name) => World.Sequences.Stop(this, name);
    public void StopAllSequences() => World.Sequences.StopAllOf(this);
    public bool IsSequenceRunning(string name) => World.Sequences.IsRunning(this, name);

    public override string ToString() => $"{GetType().Name}({(GameObject != null ? GameObject.Name : "-")})";
}
