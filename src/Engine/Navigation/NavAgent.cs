using System.Numerics;

namespace Bulwark.Engine;

public enum NavPathStatus { None, Complete, Partial }

/// <summary>
/// Walks its transform to a destination on the ground, around static colliders. A straight line is used when an
/// upright capsule of the agent's size can sweep along it; otherwise a route is searched on a grid around start
/// and goal (cells blocked by static colliders on <see cref="ObstacleMask"/>) and pulled taut. Moving bodies and
/// other agents are not avoided. The agent keeps its height between corners, so it suits flat or gently sloped maps.
/// While a <see cref="PathMover"/> on the same object is moving, the mover drives: the agent keeps its destination,
/// reports the mover's heading as its desired velocity, and plans its own route from wherever the mover leaves it.
/// </summary>
public sealed class NavAgent : Component
{
    readonly List<Vector3> _corners = new();
    int _corner;
    bool _arrivedRaised;
    bool _pending;
    Vector3 _destination;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second when turning to face the way it walks.</summary>
    public float AngularSpeed { get; set; } = 360f;
    /// <summary>The agent stops this far from the destination.</summary>
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 1.8f;
    /// <summary>Obstacles lower than this above the agent's feet are walked over (kerbs, the ground itself).</summary>
    public float StepHeight { get; set; } = 0.3f;
    public int ObstacleMask { get; set; } = PhysicsLayers.DefaultRaycastLayers;
    /// <summary>Grid cell size of the route search.</summary>
    public float CellSize { get; set; } = 0.25f;
    /// <summary>How far beyond start and goal the search may wander.</summary>
    public float SearchMargin { get; set; } = 8f;
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its route but does not move; setting a destination does not resume it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The path mover this agent hands over to; found on the same object when not set.</summary>
    public PathMover? Mover { get; set; }

    /// <summary>True while the path mover on this object is walking it.</summary>
    public bool MoverDriving => Mover is { IsMoving: true, IsActiveAndEnabled: true };

    public Vector3 Destination => _destination;
    public bool HasPath => _corners.Count > 0;
    /// <summary>A destination is held but its route is planned only once the agent walks (after the mover hands over).</summary>
    public bool PathPending => _pending;
    public NavPathStatus PathStatus { get; private set; }
    /// <summary>The route's corners still ahead, the destination last.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;
    public Vector3 Velocity { get; private set; }
    /// <summary>Where the agent wants to go at full speed (toward its next corner).</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>Distance still to walk along the route (straight to the destination while its route is pending); 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pending) return Vector3.Distance(Transform.Position, _destination);
            if (_corner >= _corners.Count) return 0;
            Vector3 p = Transform.Position;
            float sum = Vector3.Distance(p, _corners[_corner]);
            for (int i = _corner + 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    /// <summary>Raised once per destination when the agent gets there.</summary>
    public event Action<NavAgent>? Arrived;

    /// <summary>Plans a route; the same destination again keeps the route. False when no way leads there
    /// (the agent then heads for the reachable point nearest to it). While the mover drives, the route is left
    /// pending and this answers true.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        if ((HasPath || _pending) && Vector3.DistanceSquared(target, _destination) < 1e-6f)
            return _pending || PathStatus == NavPathStatus.Complete;
        _destination = target;
        _arrivedRaised = false;
        if (MoverDriving)
        {
            // the mover's own path leads the way; a route planned from here would be stale when it hands over
            ResetPath();
            _pending = true;
            return true;
        }
        Plan(Transform.Position, target);
        return PathStatus == NavPathStatus.Complete;
    }

    public void ResetPath()
    {
        _corners.Clear();
        _corner = 0;
        _pending = false;
        PathStatus = NavPathStatus.None;
        Velocity = DesiredVelocity = Vector3.Zero;
    }

    /// <summary>Puts the agent somewhere at once, forgetting its route.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
    }

    protected override void Awake() => Mover ??= GameObject.GetComponent<PathMover>();

    protected override void Start() => Mover ??= GameObject.GetComponent<PathMover>();

    protected override void OnDisable() => Velocity = DesiredVelocity = Vector3.Zero;

    protected override void Update()
    {
        if (MoverDriving)
        {
            if (_corners.Count > 0) { ResetPath(); _pending = true; }
            Velocity = DesiredVelocity = Transform.Forward * Mover!.Speed;
            return;
        }
        if (_pending && !IsStopped)
        {
            _pending = false;
            Plan(Transform.Position, _destination);
        }
        if (_corner >= _corners.Count || IsStopped) { Velocity = Vector3.Zero; DesiredVelocity = Vector3.Zero; return; }
        float dt = Time.DeltaTime;
        Vector3 start = Transform.Position;
        Vector3 pos = start;
        float remaining = RemainingDistance;
        float step = MathF.Min(Speed * dt, MathF.Max(0f, remaining - StoppingDistance));
        Vector3 heading = Vector3.Zero;
        while (step > 0 && _corner < _corners.Count)
        {
            Vector3 to = _corners[_corner] - pos;
            float d = to.Length();
            if (d > 1e-6f) heading = to / d;
            if (d <= step)
            {
                pos = _corners[_corner];
                step -= d;
                if (_corner < _corners.Count - 1) _corner++;
                else { step = 0; break; }
            }
            else
            {
                pos += to / d * step;
                step = 0;
            }
        }
        if (heading == Vector3.Zero && _corner < _corners.Count)
        {
            var to = _corners[_corner] - pos;
            if (to.LengthSquared() > 1e-12f) heading = Vector3.Normalize(to);
        }
        DesiredVelocity = heading * Speed;
        if (UpdatePosition) Transform.Position = pos;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        if (UpdateRotation) Face(heading, dt);

        if (RemainingDistance <= StoppingDistance + 1e-4f)
        {
            Velocity = Vector3.Zero;
            DesiredVelocity = Vector3.Zero;
            if (!_arrivedRaised)
            {
                _arrivedRaised = true;
                try { Arrived?.Invoke(this); }
                catch (Exception e) { Log.Error($"Arrival handler on '{GameObject.Name}' failed: {e}"); }
            }
        }
    }

    void Face(Vector3 heading, float dt)
    {
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        Transform.Rotation = AngularSpeed <= 0 ? want : PathMover.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
    }

    // ---- planning ----

    readonly List<Collider> _scratch = new();

    PhysicsWorld? Pw => World.Physics as PhysicsWorld;

    float BodyHeight => MathF.Max(Height - StepHeight, 2 * Radius);

    Vector3 BodyCenter(Vector3 feet) => feet + new Vector3(0, StepHeight + BodyHeight * 0.5f, 0);

    bool Clear(Vector3 a, Vector3 b)
    {
        var pw = Pw;
        if (pw == null) return true;
        Vector3 d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return true;
        // a sweep ignores what it starts in, so an agent pressed against a wall tests with a thinner body
        float r = Radius;
        while (r > 0.02f && pw.OverlapCapsule(BodyCenter(a), r, BodyHeight, _scratch, ObstacleMask,
                   QueryTriggerInteraction.Ignore, Transform, staticOnly: true) > 0)
            r *= 0.5f;
        return !pw.CapsuleCast(BodyCenter(a), r, BodyHeight, d, out _, len, ObstacleMask,
            QueryTriggerInteraction.Ignore, Transform, staticOnly: true);
    }

    bool Blocked(Vector3 feet)
    {
        var pw = Pw;
        if (pw == null) return false;
        return pw.OverlapCapsule(BodyCenter(feet), Radius, BodyHeight, _scratch, ObstacleMask,
            QueryTriggerInteraction.Ignore, Transform, staticOnly: true) > 0;
    }

    void Plan(Vector3 from, Vector3 to)
    {
        _corners.Clear();
        _corner = 0;
        if (Clear(from, to))
        {
            _corners.Add(to);
            PathStatus = NavPathStatus.Complete;
            return;
        }
        var cells = SearchGrid(from, to, out bool complete);
        if (cells == null)
        {
            // no route at all: stay put rather than walk into the wall
            PathStatus = NavPathStatus.Partial;
            return;
        }
        // pull the cell chain taut: from each corner jump to the furthest point still in sight
        Vector3 anchor = from;
        int i = 0;
        while (i < cells.Count)
        {
            int far = i;
            for (int j = cells.Count - 1; j > i; j--)
                if (Clear(anchor, cells[j])) { far = j; break; }
            _corners.Add(cells[far]);
            anchor = cells[far];
            i = far + 1;
        }
        if (complete)
        {
            if (_corners.Count > 0 && Vector3.DistanceSquared(_corners[^1], to) > 1e-8f)
            {
                // the goal cell may sit in an obstacle's clearance (a cover spot against its wall)
                if (_corners.Count >= 2 && Clear(_corners[^2], to)) _corners[^1] = to;
                else _corners.Add(to);
            }
            PathStatus = NavPathStatus.Complete;
        }
        else PathStatus = NavPathStatus.Partial;
    }

    // the search's buffers, grown to the largest grid searched and reused: enemies search on most cover changes
    sealed class SearchScratch
    {
        public sbyte[] State = Array.Empty<sbyte>();
        public float[] G = Array.Empty<float>();
        public int[] Parent = Array.Empty<int>();
        public bool[] Closed = Array.Empty<bool>();
        public readonly PriorityQueue<int, float> Open = new();
        public readonly List<Vector3> Chain = new();

        public void Prepare(int count)
        {
            if (State.Length < count)
            {
                State = new sbyte[count];
                G = new float[count];
                Parent = new int[count];
                Closed = new bool[count];
            }
            Array.Clear(State, 0, count);
            Array.Clear(Closed, 0, count);
            Array.Fill(G, float.PositiveInfinity, 0, count);
            Array.Fill(Parent, -1, 0, count);
            Open.Clear();
            Chain.Clear();
        }
    }

    [ThreadStatic] static SearchScratch? t_search;

    // A* over a grid of cells around start and goal; returns cell centres from the first step to the goal's cell
    // (a shared list, read before the next search)
    List<Vector3>? SearchGrid(Vector3 from, Vector3 to, out bool complete)
    {
        complete = false;
        float cs = MathF.Max(0.05f, CellSize);
        float minX = MathF.Min(from.X, to.X) - SearchMargin, maxX = MathF.Max(from.X, to.X) + SearchMargin;
        float minZ = MathF.Min(from.Z, to.Z) - SearchMargin, maxZ = MathF.Max(from.Z, to.Z) + SearchMargin;
        int nx = (int)MathF.Ceiling((maxX - minX) / cs) + 1, nz = (int)MathF.Ceiling((maxZ - minZ) / cs) + 1;
        while ((long)nx * nz > 250_000)
        {
            cs *= 1.5f;
            nx = (int)MathF.Ceiling((maxX - minX) / cs) + 1;
            nz = (int)MathF.Ceiling((maxZ - minZ) / cs) + 1;
        }
        int count = nx * nz;
        var scratch = t_search ??= new SearchScratch();
        scratch.Prepare(count);
        var state = scratch.State; // 0 unknown, 1 free, -1 blocked
        var g = scratch.G;
        var parent = scratch.Parent;

        Vector3 Cell(int idx)
        {
            int cx = idx % nx, cz = idx / nx;
            float x = minX + cx * cs, z = minZ + cz * cs;
            // the height runs from start to goal across the search area
            float t = MathF.Abs(to.X - from.X) + MathF.Abs(to.Z - from.Z) < 1e-5f ? 0
                : Math.Clamp(((x - from.X) * (to.X - from.X) + (z - from.Z) * (to.Z - from.Z)) /
                             ((to.X - from.X) * (to.X - from.X) + (to.Z - from.Z) * (to.Z - from.Z)), 0f, 1f);
            return new Vector3(x, from.Y + (to.Y - from.Y) * t, z);
        }
        bool Free(int idx)
        {
            if (state[idx] == 0) state[idx] = Blocked(Cell(idx)) ? (sbyte)-1 : (sbyte)1;
            return state[idx] > 0;
        }
        int IndexOf(Vector3 p)
        {
            int cx = Math.Clamp((int)MathF.Round((p.X - minX) / cs), 0, nx - 1);
            int cz = Math.Clamp((int)MathF.Round((p.Z - minZ) / cs), 0, nz - 1);
            return cz * nx + cx;
        }
        int NearestFree(int idx, int maxRing)
        {
            if (Free(idx)) return idx;
            int cx0 = idx % nx, cz0 = idx / nx;
            for (int r = 1; r <= maxRing; r++)
                for (int dz = -r; dz <= r; dz++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                        int x = cx0 + dx, z = cz0 + dz;
                        if (x < 0 || z < 0 || x >= nx || z >= nz) continue;
                        int k = z * nx + x;
                        if (Free(k)) return k;
                    }
            return -1;
        }

        int ring = (int)MathF.Ceiling((Radius * 3 + 0.5f) / cs);
        int start = NearestFree(IndexOf(from), ring);
        int goal = NearestFree(IndexOf(to), ring);
        if (start < 0 || goal < 0) return null;

        int gx = goal % nx, gz = goal / nx;
        float H(int idx)
        {
            int dx = Math.Abs(idx % nx - gx), dz = Math.Abs(idx / nx - gz);
            return cs * (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz));
        }

        var open = scratch.Open;
        g[start] = 0;
        open.Enqueue(start, H(start));
        int best = start;
        float bestH = H(start);
        var closed = scratch.Closed;
        int expanded = 0;
        while (open.Count > 0 && expanded < 60_000)
        {
            int cur = open.Dequeue();
            if (closed[cur]) continue;
            closed[cur] = true;
            expanded++;
            float hc = H(cur);
            if (hc < bestH) { bestH = hc; best = cur; }
            if (cur == goal) { complete = true; break; }
            int cx = cur % nx, cz = cur / nx;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= nx || z >= nz) continue;
                    int k = z * nx + x;
                    if (closed[k] || !Free(k)) continue;
                    // no corner cutting past a blocked cell
                    if (dx != 0 && dz != 0 && (!Free(cz * nx + x) || !Free(z * nx + cx))) continue;
                    float ng = g[cur] + (dx != 0 && dz != 0 ? cs * 1.41421356f : cs);
                    if (ng < g[k])
                    {
                        g[k] = ng;
                        parent[k] = cur;
                        open.Enqueue(k, ng + H(k));
                    }
                }
        }
        int end = complete ? goal : best;
        var chain = scratch.Chain;
        for (int c = end; c >= 0 && c != start; c = parent[c]) chain.Add(Cell(c));
        chain.Reverse();
        if (chain.Count == 0 && !complete) return null;
        if (chain.Count == 0) chain.Add(Cell(goal));
        return chain;
    }
}
