using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The row of the soldier's cover spots in a map. Index 0 lies furthest towards −X.</summary>
public class PathPlayer : Component
{
    public List<Transform> lsWaypoint = new();
}
