using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Turns the soldier's states into animation parameters and drives its two IK weights.</summary>
public class PlayerDataBinding : Component
{
    public float ikWeight;
}
