using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Hands out the enemies' cover spots on the map's cover path and remembers which are taken.</summary>
public class EnemyWaypointControl : Singleton<EnemyWaypointControl>
{
    public List<int> lsCurrentPos = new();
    public int currentPos;
    public int nextPos;
    public List<int> lsWaypoints = new();
    public List<int> lsRandomPos = new();
    public Transform[] waypoints = Array.Empty<Transform>();

    bool _bound;

    protected override void OnEnable()
    {
        if (_bound) return;
        _bound = true;
        BindCoverPath();
    }

    /// <summary>Takes the cover path: the one named "Path_" + the number of registered paths.</summary>
    public void BindCoverPath()
    {
        waypoints = EnemyAssaultControl.CoverWaypoints();
        lsWaypoints = Enumerable.Range(0, waypoints.Length).ToList();
    }

    /// <summary>Reserves and returns a free cover spot. With every spot taken it returns the current one, so
    /// the enemy stays where it is.</summary>
    public int RandomWaypointControl()
    {
        if (waypoints.Length == 0 && PathRegistry.Count > 0) BindCoverPath();
        lsRandomPos.Clear();
        foreach (int p in lsWaypoints)
            if (!lsCurrentPos.Contains(p) && !lsRandomPos.Contains(p)) lsRandomPos.Add(p);
        if (lsRandomPos.Count == 0)
        {
            Log.Warning("Every cover spot is taken; the enemy keeps its spot.");
            nextPos = currentPos;
            return nextPos;
        }
        nextPos = lsRandomPos[Rng.Range(0, lsRandomPos.Count)];
        lsCurrentPos.Remove(currentPos);
        currentPos = nextPos;
        lsCurrentPos.Add(nextPos);
        return nextPos;
    }
}
