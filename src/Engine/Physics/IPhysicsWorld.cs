namespace Bulwark.Engine;

/// <summary>The physics simulation as the frame loop sees it; queries live on the implementation.</summary>
public interface IPhysicsWorld
{
    void Step(float dt);
}
