namespace Bulwark.Engine;

/// <summary>A loaded scene: a name, a build index and the objects whose hierarchy belongs to it.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>How to build a scene: its contents are made by code when the scene activates.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>Handle of an asynchronous single-mode load. Activation waits until it is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition def) { Definition = def; }
    internal SceneDefinition Definition { get; }
    internal long RequestedFrame;
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Reaches 0.9 when the scene is ready and waits there until activation is allowed.</summary>
    public float Progress { get; internal set; }
    /// <summary>True only once the scene has been activated.</summary>
    public bool IsDone { get; internal set; }
    public string SceneName => Definition.Name;
}

internal sealed class SceneState
{
    public readonly Dictionary<string, SceneDefinition> ByName = new();
    public readonly Dictionary<int, SceneDefinition> ByIndex = new();
    public readonly List<SceneLoadOperation> Pending = new();
    public Scene ActiveScene = new("Untitled", -1);
    public readonly Scene PersistentScene = new("DontDestroyOnLoad", -1);
    public Action<Scene>? Loaded;
}

/// <summary>Scenes by name and build index; loading replaces every object that is not persistent.</summary>
public static class SceneManager
{
    static SceneState State => (World.Current ?? throw new InvalidOperationException("No engine world is running.")).Scenes;

    public static Scene ActiveScene => State.ActiveScene;

    /// <summary>Raised after a scene has been built and activated (after its objects' creation hooks).</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => State.Loaded += value;
        remove => State.Loaded -= value;
    }

    public static void Register(SceneDefinition definition)
    {
        var s = State;
        if (s.ByIndex.TryGetValue(definition.BuildIndex, out var other) && other.Name != definition.Name)
            throw new InvalidOperationException($"Build index {definition.BuildIndex} is taken by '{other.Name}'.");
        s.ByName[definition.Name] = definition;
        s.ByIndex[definition.BuildIndex] = definition;
    }

    public static bool Exists(string name) => State.ByName.ContainsKey(name);
    public static int SceneCount => State.ByName.Count;
    public static SceneDefinition? GetDefinition(string name) => State.ByName.GetValueOrDefault(name);

    /// <summary>Loads at once (used for the first scene).</summary>
    public static Scene LoadScene(string name)
    {
        var def = State.ByName.GetValueOrDefault(name) ?? throw new ArgumentException($"Unknown scene '{name}'.");
        return World.Current!.ActivateScene(def);
    }

    public static Scene LoadScene(int buildIndex)
    {
        var def = State.ByIndex.GetValueOrDefault(buildIndex) ?? throw new ArgumentException($"Unknown scene index {buildIndex}.");
        return World.Current!.ActivateScene(def);
    }

    /// <summary>Starts loading; the scene becomes active at the end of a later frame once activation is allowed.
    /// An unknown name logs an error and returns null.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var s = State;
        if (!s.ByName.TryGetValue(name, out var def))
        {
            Log.Error($"Scene '{name}' is not in the build.");
            return null;
        }
        var op = new SceneLoadOperation(def) { RequestedFrame = Time.FrameCount };
        s.Pending.Add(op);
        return op;
    }

    /// <summary>Drops a load that has not activated yet, so a held load does not block the ones after it.
    /// Returns false when it had already activated (or was not pending).</summary>
    public static bool CancelLoad(SceneLoadOperation operation) => !operation.IsDone && State.Pending.Remove(operation);
}
