using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Base of every single-instance service. The lookup returns the instance registered in the current world's
/// services, or creates a bare one on a new object named after the type. The instance created last is the
/// registered one; a destroyed instance no longer answers.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    public static T instance
    {
        get
        {
            if (Live is { } live) return live;
            var obj = new SceneObject(typeof(T).Name);
            obj.AddComponent<T>(); // its creation hook registers it
            return Live ?? Register(obj.GetComponent<T>()!);
        }
    }

    /// <summary>True when a live instance is registered (a lookup would not create one).</summary>
    public static bool HasInstance => Live != null;

    static T? Live
    {
        get
        {
            var world = World.Current;
            if (world == null || !world.Services.TryGet<T>(out var s)) return null;
            return !s.IsDestroyed && s.GameObject.World == world ? s : null;
        }
    }

    static T Register(T service)
    {
        service.GameObject.World.Services.Register(service);
        return service;
    }

    protected sealed override void Awake()
    {
        Register((T)this);
        OnAwake();
    }

    /// <summary>The service's own creation hook, after it has registered itself.</summary>
    protected virtual void OnAwake() { }
}
