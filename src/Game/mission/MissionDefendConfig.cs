using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>On the root of each map layout: the player's cover spots and the (hidden) rain.</summary>
public class MissionDefendConfig : Component
{
    public PathPlayer? pathPlayer;
    public SceneObject? rainWeather;
}
