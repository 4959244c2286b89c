namespace Bulwark.Engine;

/// <summary>
/// Implemented by components that want to hear about trigger volumes. Both the trigger's object and the entering
/// collider's object (and its body's object) are told, each with the other collider. A pair reports entry once and
/// exit once: when they separate or when either collider leaves the world.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other) { }
}
