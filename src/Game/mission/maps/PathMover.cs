/*
 * Walks the object toward one waypoint at a time in each fixed step, until reaching the last one
 * clears IsMoving. SetPath rewinds to the first waypoint but leaves the moving flag alone, so an
 * idle object waits for StartMove.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Walks its object along a map path at a steady speed, facing the way it goes.</summary>
public class PathMover : Component
{
    public MapPath? path;
    public float speed = 2.2f;
    public int index;
    public bool IsMoving { get; private set; }
    public bool IsPaused { get; private set; }

    public void SetPath(MapPath? p) { path = p; index = 0; }

    /// <summary>Starts (again) from waypoint <paramref name="fromIndex"/>.</summary>
    public void StartMove(int fromIndex = 0)
    {
        if (path == null || path.waypoints.Count == 0) return;
        // With 4 waypoints, 9 becomes 3. The object isn't teleported; it walks there from where it
        // stands.
        index = Math.Clamp(fromIndex, 0, path.waypoints.Count - 1);
        IsMoving = true; IsPaused = false;
    }

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;
    public void Stop() { IsMoving = false; IsPaused = false; }

    public bool Finished => path != null && !IsMoving && index >= path.waypoints.Count - 1;

    protected override void FixedUpdate()
    {
        if (!IsMoving || IsPaused || path == null) return;
        float step = speed * Time.DeltaTime;
        while (step > 0 && index < path.waypoints.Count)
        {
            Vector3 target = path.waypoints[index].Position;
            Vector3 to = target - Transform.Position;
            float d = to.Length();
            // With step 0.5 and d 0.2 it snaps to the waypoint and spends the remaining 0.3 on the
            // next leg. A zero d also lands here, so the division below never sees it.
            if (d <= step)
            {
                Transform.Position = target;
                step -= d;
                if (index >= path.waypoints.Count - 1) { IsMoving = false; return; }
                index++;
                continue;
            }
            Vector3 dir = to / d;
            Transform.Position += dir * step;
            var flat = new Vector3(dir.X, 0, dir.Z);
            // On a near-vertical leg the old facing stays, as normalizing a zero vector would give
            // NaN.
            if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            step = 0;
        }
    }
}
