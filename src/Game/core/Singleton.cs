using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Base of every single-instance service. The lookup returns the registered instance, or creates a bare one
/// on a new object named after the type. The instance created last is the registered one.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? instance_;

    public static T instance
    {
        get
        {
            if (instance_ != null && !instance_.IsDestroyed && instance_.GameObject.World == World.Current) return instance_;
            var obj = new SceneObject(typeof(T).Name);
            obj.AddComponent<T>(); // its creation hook registers it
            if (instance_ == null || instance_.IsDestroyed || instance_.GameObject != obj) instance_ = obj.GetComponent<T>();
            return instance_!;
        }
    }

    /// <summary>True when a live instance is registered (a lookup would not create one).</summary>
    public static bool HasInstance => instance_ != null && !instance_.IsDestroyed && instance_.GameObject.World == World.Current;

    protected sealed override void Awake()
    {
        instance_ = (T)this;
        OnAwake();
    }

    /// <summary>The service's own creation hook, after it has registered itself.</summary>
    protected virtual void OnAwake() { }
}
