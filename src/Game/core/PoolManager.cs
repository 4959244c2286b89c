using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The registry of named pools, one per world (run): it survives scene loads and entries are never
/// removed. A pool registered under a name that is taken is dropped and the first keeps serving.
/// </summary>
public class PoolManager : Component
{
    sealed class Registry { public readonly Dictionary<string, Pool> Pools = new(); }

    /// <summary>Pools to register when the component is first enabled (the editor list).</summary>
    public List<Pool> pools = new();
    bool _started;

    /// <summary>The registry. A fresh engine world (a new run) starts with an empty one.</summary>
    public static Dictionary<string, Pool> dicPool => WorldServices.Get<Registry>().Pools;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        foreach (var pool in pools) AddNewPool(pool);
    }

    /// <summary>Registers and sets up a pool made by code, unless its name is already registered.</summary>
    public static void AddNewPool(Pool newPool)
    {
        var registry = dicPool;
        if (registry.ContainsKey(newPool.namePool)) return;
        newPool.Setup();
        registry[newPool.namePool] = newPool;
    }

    /// <summary>The pool registered under a name, or null (callers register before they ask).</summary>
    public static Pool? GetPool(string name) => dicPool.GetValueOrDefault(name);

    public static SceneObject CreateNewInstance(Template template) => template.Instantiate();
}
