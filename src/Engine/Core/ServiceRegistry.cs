using System.Diagnostics.CodeAnalysis;

namespace Bulwark.Engine;

/// <summary>
/// The services of one world, one instance per type. The game registers its services here and looks them up
/// through the world, so two worlds (two tests) never see each other's services or fakes.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers the instance for its type, replacing the one registered before.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_services) _services[typeof(T)] = service;
    }

    /// <summary>The registered instance; an error when none is.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"No {typeof(T).Name} is registered in this world.");

    public bool TryGet<T>([MaybeNullWhen(false)] out T service) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var o)) { service = (T)o; return true; }
        }
        service = null;
        return false;
    }

    /// <summary>The registered instance, or a new one from <paramref name="create"/> registered now.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var o)) return (T)o;
            var s = create();
            _services[typeof(T)] = s;
            return s;
        }
    }

    /// <summary>Removes whatever is registered for the type.</summary>
    public bool Remove<T>() where T : class { lock (_services) return _services.Remove(typeof(T)); }

    /// <summary>Removes the instance only if it is the registered one (a newer instance stays).</summary>
    public bool Remove<T>(T service) where T : class
    {
        lock (_services)
        {
            if (!_services.TryGetValue(typeof(T), out var o) || !ReferenceEquals(o, service)) return false;
            return _services.Remove(typeof(T));
        }
    }

    public void Clear() { lock (_services) _services.Clear(); }
}
