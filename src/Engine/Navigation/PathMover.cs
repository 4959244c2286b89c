using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Moves its transform along a <see cref="WaypointPath"/> at <see cref="Speed"/> (scaled time), turning to face
/// the way it goes, and reports each waypoint and the arrival at the last one.
/// </summary>
public sealed class PathMover : Component
{
    WaypointPath? _path;
    int _target;
    bool _moving;

    public WaypointPath? Path => _path;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Start again from the first waypoint after the last one instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Walk to the first waypoint from where the object stands instead of being put on it.</summary>
    public bool MoveToPathStart { get; set; }

    /// <summary>Turn to face the direction of travel (about the vertical axis).</summary>
    public bool OrientToPath { get; set; } = true;

    /// <summary>Degrees per second when turning; 0 turns at once.</summary>
    public float TurnSpeed { get; set; } = 720f;

    public bool IsMoving => _moving;

    /// <summary>The waypoint being walked to.</summary>
    public int CurrentIndex => _target;

    /// <summary>Raised with the index of every waypoint reached.</summary>
    public event Action<int>? WaypointReached;

    /// <summary>Raised once on reaching the last waypoint (never while looping).</summary>
    public event Action<PathMover>? Arrived;

    public void SetPath(WaypointPath path)
    {
        _path = path;
        _moving = false;
    }

    /// <summary>Finds the path by name in the registry; false (and no change) when there is none.</summary>
    public bool SetPath(string name)
    {
        var p = PathRegistry.Find(name);
        if (p == null) { Log.Warning($"No waypoint path is named '{name}'."); return false; }
        SetPath(p);
        return true;
    }

    /// <summary>
    /// Starts along the path from waypoint <paramref name="fromIndex"/> (the first by default; clamped to the path):
    /// put on it, or with <see cref="MoveToPathStart"/> travelling there from where it is, then on to the end.
    /// </summary>
    public void StartMove(int fromIndex = 0)
    {
        if (_path == null || _path.Count == 0) { Log.Warning($"Path mover on '{GameObject.Name}' has no path to follow."); return; }
        fromIndex = Math.Clamp(fromIndex, 0, _path.Count - 1);
        if (MoveToPathStart) _target = fromIndex;
        else
        {
            Transform.Position = _path.GetPoint(fromIndex);
            _target = fromIndex + 1;
        }
        _moving = true;
        if (_target >= _path.Count) Finish();
    }

    public void Stop() => _moving = false;
    public void Pause() => _moving = false;

    public void Resume()
    {
        if (_path != null && _target < _path.Count) _moving = true;
    }

    protected override void Update()
    {
        if (!_moving || _path == null) return;
        var points = _path.Waypoints;
        if (points.Count == 0) { _moving = false; return; }
        float step = Speed * Time.DeltaTime;
        Vector3 pos = Transform.Position;
        Vector3 heading = Vector3.Zero;
        int guard = 0;
        while (_moving && step > 0 && guard++ < 64)
        {
            if (_target >= points.Count) { Finish(); break; }
            Vector3 goal = points[_target].Position;
            Vector3 to = goal - pos;
            float d = to.Length();
            if (d > 1e-6f) heading = to / d;
            if (d <= step)
            {
                pos = goal;
                step -= d;
                Transform.Position = pos;
                int reached = _target;
                _target++;
                Raise(reached);
                if (_target >= points.Count)
                {
                    if (Loop && points.Count > 1) _target = 0;
                    else { Finish(); break; }
                }
            }
            else
            {
                pos += to / d * step;
                step = 0;
            }
        }
        if (_moving || pos != Transform.Position) Transform.Position = pos;
        if (OrientToPath) Face(heading);
    }

    void Face(Vector3 heading)
    {
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        if (TurnSpeed <= 0) { Transform.Rotation = want; return; }
        Transform.Rotation = RotateTowards(Transform.Rotation, want, TurnSpeed * Time.DeltaTime);
    }

    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    void Raise(int index)
    {
        try { WaypointReached?.Invoke(index); }
        catch (Exception e) { Log.Error($"Waypoint handler on '{GameObject.Name}' failed: {e}"); }
    }

    void Finish()
    {
        _moving = false;
        try { Arrived?.Invoke(this); }
        catch (Exception e) { Log.Error($"Arrival handler on '{GameObject.Name}' failed: {e}"); }
    }
}
