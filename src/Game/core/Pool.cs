using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// A fixed ring of hidden instances of one template, handed out strictly in turn. An instance still in use
/// is handed out again when its turn comes; the pool never grows.
/// </summary>
public class Pool
{
    public string namePool = "";
    public Template? template;
    public int maxObject = 1;
    public List<SceneObject> instances = new();
    public int indexObject = -1;

    public Pool() { }

    /// <summary>A pool named after its template, as pools made by code are.</summary>
    public Pool(Template template, int maxObject)
    {
        this.template = template;
        namePool = template.Name;
        this.maxObject = maxObject;
    }

    /// <summary>(Re)creates every instance at the top level of the active scene, hidden.</summary>
    public void Setup()
    {
        instances = new List<SceneObject>();
        if (template == null)
        {
            Log.Error($"Pool '{namePool}' has no template.");
            return;
        }
        if (maxObject < 1) maxObject = 1;
        for (int i = 0; i < maxObject; i++)
        {
            var obj = PoolManager.CreateNewInstance(template);
            obj.Transform.SetParent(null, worldPositionStays: true);
            obj.SetActive(false);
            instances.Add(obj);
        }
    }

    /// <summary>Hands out the next instance in turn, shown, its <see cref="IPoolListener"/>s told. The caller positions it.</summary>
    public SceneObject? GetObjectInstance()
    {
        if (maxObject < 1) maxObject = 1;
        indexObject = indexObject + 1 < maxObject ? indexObject + 1 : 0;
        // a scene change destroys the instances: rebuild them in the scene that is active now
        if (indexObject >= instances.Count || !SceneObject.IsAlive(instances[indexObject])) Setup();
        if (indexObject >= instances.Count) return null; // no template to build from
        var obj = instances[indexObject];
        obj.SetActive(true);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is IPoolListener l) l.OnSpawned();
        return obj;
    }

    /// <summary>Takes an instance back: tells its <see cref="IPoolListener"/>s and hides it.</summary>
    public void OnInactive(SceneObject obj)
    {
        if (!SceneObject.IsAlive(obj)) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is IPoolListener l) l.OnDespawned();
        obj.SetActive(false);
    }
}
