namespace Bulwark.Game;

/// <summary>A component of a pooled object that hears when its object is handed out and taken back.</summary>
public interface IPoolListener
{
    void OnSpawned();
    void OnDespawned();
}
