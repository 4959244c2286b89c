namespace Bulwark.Engine;

/// <summary>A component that hears the clip events of the animator on its object, by the event's name.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
