/*
 * Holds components and places itself in a tree through its Transform, joining the running world as
 * it is constructed. Each object has its own active flag and an effective one that also depends on
 * its ancestors. SetActive and a change of parent both end in RefreshActiveState, which recomputes
 * the effective flag, calls the component hooks and walks down to the children. Component lookups
 * skip destroyed components, and destruction is queued with the world instead of happening inside
 * the call.
 */
namespace Bulwark.Engine;

/// <summary>A thing in a scene: a transform, a name, a tag, a physics layer, an active flag and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors' flags.
    /// RefreshActiveState compares against it to detect a change, so writing it elsewhere would
    /// make the hooks be skipped.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _markedForDestroy;
    string _tag = Untagged;
    int _layer;

    public const string Untagged = "Untagged";

    /// <summary>Creates an object at the top level of the active scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        World = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        Name = name;
        Transform = new Transform(this);
        Scene = World.Scenes.ActiveScene;
        _activeInHierarchy = true;
        // Registration comes last, so the world receives an object whose name, transform, scene
        // and active flag are already set.
        World.RegisterObject(this);
    }

    /// <summary>Creates an object under a parent (local position zero).</summary>
    public SceneObject(string name, SceneObject? parent) : this(name)
    {
        // By now the object is registered as an active root. SetParent calls OnParentChanged,
        // which moves it to the parent's scene and, under an inactive parent, turns it inactive.
        if (parent != null) Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    public string Tag
    {
        get => _tag;
        // The world is told before the field changes and gets both the old and the new tag, even
        // when they are equal.
        set { World.OnTagChanged(this, _tag, value); _tag = value; }
    }

    /// <summary>Physics and camera-culling layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set { if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value)); _layer = value; }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public void SetActive(bool active)
    {
        // Setting the same value again returns here, so the hooks don't run twice for one state.
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveState();
    }

    /// <summary>
    /// Transform.SetParent calls this once the new parent is in place. An object moved to the top
    /// level keeps the scene it had.
    /// </summary>
    internal void OnParentChanged()
    {
        var parent = Transform.Parent?.GameObject;
        if (parent != null && parent.Scene != Scene) SetSceneRecursive(parent.Scene);
        RefreshActiveState();
    }

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void RefreshActiveState()
    {
        // Reads the parent's cached flag, so a parent must store its new value before its children
        // refresh.
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        // Descendants depend on this flag, so an unchanged value ends the walk. Example: hiding
        // the parent of an object whose own flag is false gives false again, and the subtree below
        // is already inactive.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // hooks may add components or move children, so walk copies; the copies are reused lists, since
        // pooled objects are shown and hidden many times a second
        var components = RentComponents();
        var children = RentTransforms();
        try
        {
            if (now)
            {
                foreach (var c in components) c.OnHierarchyActivated();
            }
            else
            {
                foreach (var c in components) c.OnHierarchyDeactivated();
                // Stopped sequences don't resume when the object is shown again; a component has
                // to start them anew.
                World.Sequences.StopAllOf(this);
            }
            foreach (var child in children) child.GameObject.RefreshActiveState();
        }
        finally
        {
            // Returned even when a hook throws. A nested refresh started by a hook pops other
            // lists, because these two are off the stacks until now.
            Return(components);
            Return(children);
        }
    }

    /// <summary>
    /// One pool per thread, so no locking is needed. A field initializer would run on one thread
    /// only, hence the creation on first rent.
    /// </summary>
    [ThreadStatic] static Stack<List<Component>>? _componentLists;
    [ThreadStatic] static Stack<List<Transform>>? _transformLists;

    List<Component> RentComponents()
    {
        var pool = _componentLists ??= new Stack<List<Component>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>();
        list.AddRange(_components);
        return list;
    }

    List<Transform> RentTransforms()
    {
        var pool = _transformLists ??= new Stack<List<Transform>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<Transform>();
        for (int i = 0; i < Transform.ChildCount; i++) list.Add(Transform.GetChild(i));
        return list;
    }

    /// <summary>
    /// Cleared before pooling, so an idle list doesn't keep components reachable.
    /// </summary>
    static void Return(List<Component> list) { list.Clear(); _componentLists!.Push(list); }
    static void Return(List<Transform> list) { list.Clear(); _transformLists!.Push(list); }

    /// <summary>Keeps the object (the root of its hierarchy) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Called on a grandchild, this climbs two levels and moves the whole tree, siblings
        // included.
        var root = this;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        root.SetSceneRecursive(World.Scenes.PersistentScene);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component, letting <paramref name="init"/> set its fields before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        // Attached and listed before init runs, so init can already find the component through
        // GetComponent.
        c.Attach(this);
        _components.Add(c);
        init?.Invoke(c);
        World.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // A type that isn't a Component fails the cast, and one without a public parameterless
        // constructor makes CreateInstance throw.
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. T can be an interface, since the constraint only asks for
        // a reference type.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// This is the live list, not a copy, so adding a component while enumerating it throws.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) without allocating: for lookups made every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Cleared here and not in Collect, which appends at every level of the recursion.
        into.Clear();
        Collect(this, into, includeInactive);

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            var components = o._components;
            for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
            var tr = o.Transform;
            // Indexing avoids the enumerator that foreach would allocate through the IReadOnlyList
            // interface of Children.
            for (int i = 0; i < tr.ChildCount; i++) Collect(tr.GetChild(i).GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object and ignores active state on the way up.
        for (var o = this; o != null; o = o.Transform.Parent?.GameObject)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => World.QueueDestroy(this);

    /// <summary>Destroys the object after a delay in scaled seconds.</summary>
    public void Destroy(float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(); return; }
        // The object may have been destroyed during the delay, so the callback checks first.
        Tween.Delay(delaySeconds, () => { if (!IsDestroyed) Destroy(); }).SetTarget(this);
    }

    public static SceneObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);
    public static List<SceneObject> FindAllWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? new();
    public static SceneObject? Find(string name) => World.Current?.FindByName(name);

    public override string ToString() => $"SceneObject({Name})";
}
