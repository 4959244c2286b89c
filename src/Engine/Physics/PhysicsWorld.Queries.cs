/*
 * Answers rays, shape casts and overlaps against the colliders of a PhysicsWorld, and raises
 * trigger enter and exit events after each step. A query validates its input, calls Prepare to
 * sync transforms and store its filter in the _q fields, then asks Jitter's dynamic tree, whose
 * callbacks run Accept against those fields. Proxies are mapped back to colliders by TryOwner.
 * Filter fields and scratch lists are shared by all queries of a world, so queries must not
 * overlap in time. UpdateTriggers keeps the overlapping pairs between steps and compares each new
 * pass with them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bulwark.Engine;

public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    /// <summary>
    /// Skips trigger colliders even when QueriesHitTriggers is true.
    /// </summary>
    Ignore,
    /// <summary>
    /// Reports trigger colliders even when QueriesHitTriggers is false.
    /// </summary>
    Collide,
}

/// <summary>What a query hit. Only meaningful when the query returned true.</summary>
public struct RaycastHit
{
    /// <summary>
    /// Null in a default hit, which is what a failed query hands out. Rigidbody then gives null,
    /// but Transform and GameObject dereference the collider and throw, so test the query's result
    /// first.
    /// </summary>
    Collider? _collider;

    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public readonly Collider Collider => _collider!;
    public Vector3 Point { get; set; }
    /// <summary>The surface normal at the hit, pointing back toward the query.</summary>
    public Vector3 Normal { get; set; }
    /// <summary>
    /// Length travelled along the normalized direction, so it is in world units whatever the length
    /// of the direction passed in. For shape casts it is how far the shape moved, not the distance
    /// from its centre to Point.
    /// </summary>
    public float Distance { get; set; }
    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject GameObject => Collider.GameObject;
    public readonly Rigidbody? Rigidbody => _collider?.AttachedRigidbody;
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Longest cast in world units; it replaces an infinite distance, so that the tree casts get a
    /// finite length.
    /// </summary>
    const float FarAway = 1e6f;

    // query state read by the cached filter delegates (no closures, so no allocation per query)
    int _qMask;
    /// <summary>
    /// The trigger choice after UseGlobal has been resolved, so Accept need not look at the setting
    /// again for each proxy.
    /// </summary>
    bool _qTriggers;
    /// <summary>
    /// Colliders on this transform or below it are skipped; null skips none.
    /// </summary>
    Transform? _qExcludeRoot;
    bool _qStaticOnly;
    /// <summary>
    /// Bound once in the constructor to RayPre; passing the method group at each call would create
    /// a delegate each time.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre _rayPre;
    static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f; // a ray never hits what it starts inside
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Broad-phase results of CollectRayHits and Overlap. Both clear it after Prepare and read it
    /// before returning, so its content means nothing between queries.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Sorted hits of the latest CollectRayHits; RaycastAll and RaycastNonAlloc copy out of it
    /// because the next call overwrites it.
    /// </summary>
    readonly List<RaycastHit> _hitScratch = new();

    /// <summary>Whether queries see trigger colliders unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Must run before the tree is asked: it brings body poses up to date and sets every field that
    /// Accept reads. As all four filter fields are written each time, no query inherits a filter
    /// from the one before.
    /// </summary>
    void Prepare(int mask, QueryTriggerInteraction triggers, Transform? excludeRoot = null, bool staticOnly = false)
    {
        SyncForQuery();
        _qStaticOnly = staticOnly;
        _qMask = mask;
        // With UseGlobal the world's setting decides: QueriesHitTriggers true gives true, false
        // gives false. Ignore fails both tests and gives false.
        _qTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _qExcludeRoot = excludeRoot;
    }

    /// <summary>
    /// The one filter for all queries, used inside tree casts through RayPre and SweepPre and
    /// directly on collected candidates. Proxies without a collider in the world are refused first,
    /// since the later tests need the collider.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy, out Collider c)
    {
        if (!TryOwner(proxy, out c)) return false;
        // For a collider on layer 2 and the default ray mask, 1 << 2 is 4 and that bit is cleared
        // in the mask, so the result is 0 and the collider is skipped.
        if ((_qMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        // Static here means attached to no Rigidbody, kinematic ones included, and not a
        // CharacterController, which has a body of its own but moves.
        if (_qStaticOnly && (c._attached != null || c is CharacterController)) return false;
        if (_qExcludeRoot != null && IsUnder(c.Transform, _qExcludeRoot)) return false;
        return true;
    }

    /// <summary>
    /// Walks up the parents starting with the transform itself, so a root counts as being under
    /// itself.
    /// </summary>
    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy, out _);
    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy, out _);
    // shapes the cast starts inside are skipped, as a cast reports what it runs into
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Infinity becomes 1e6, 2e6 is cut to 1e6 and 50 stays 50. Callers have already refused zero,
    /// negative and NaN distances.
    /// </summary>
    static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Min(maxDistance, FarAway) : FarAway;

    /// <summary>
    /// Normalizes the direction, which is what lets a cast's lambda be read as a distance. Returns
    /// false for a near-zero, NaN or overflowing length, and the query then reports no hit.
    /// </summary>
    static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        // Written as a negated comparison because NaN fails every comparison: !(NaN > 1e-9) is
        // true and refuses it, while NaN <= 1e-9 would let it through.
        if (!(len > 1e-9f) || !float.IsFinite(len)) { unit = default; return false; }
        unit = direction / len;
        return true;
    }

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Bad input is refused before Prepare, so such a call neither syncs transforms nor changes
        // the filter. The negated test also catches a NaN distance.
        if (!Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        Prepare(layerMask, triggers);
        if (!_j.DynamicTree.RayCast(J.V(origin), J.V(dir), Limit(maxDistance), _rayPre, RayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy == null || !TryOwner(proxy, out var c)) return false;
        // The direction has length 1, so lambda serves both to place the point and as the
        // distance: from the origin along (0, 0, 1), a lambda of 4 gives the point (0, 0, 4) and
        // distance 4.
        hit = new RaycastHit(c, origin + dir * lambda, Vector3.Normalize(J.V(normal)), lambda);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, written into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // When the array is too short the farthest hits are dropped, since the scratch list is
        // sorted by distance.
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        return n;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return _hitScratch.ToArray();
    }

    /// <summary>
    /// Raycast lets the tree keep only the closest hit; here the tree only gathers proxies along
    /// the ray, and each accepted shape is then tested exactly. Fills _hitScratch, which is left
    /// empty for bad input because it is cleared before the checks.
    /// </summary>
    void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hitScratch.Clear();
        if (!Direction(direction, out var dir) || !(maxDistance > 0)) return;
        Prepare(layerMask, triggers);
        float max = Limit(maxDistance);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var o = J.V(origin); var d = J.V(dir);
        // This query takes no maximum length, so proxies beyond the limit come back too and are
        // dropped by the lambda test in the loop.
        _j.DynamicTree.Query(ref sink, in o, in d);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accept(_candidates[i], out var c)) continue;
            // Lambda 0 means that the ray starts inside the shape; it is skipped here just as
            // RayPost does for Raycast.
            if (!c._shape!.RayCast(in o, in d, out var normal, out float lambda) || !(lambda > 0) || lambda > max) continue;
            var hit = new RaycastHit(c, origin + dir * lambda, Vector3.Normalize(J.V(normal)), lambda);
            // Insertion from the back keeps the list sorted: with distances 2 and 5 stored, a hit
            // at 3 moves past the 5 and goes in at index 1. Equal distances keep the order in
            // which they were found, as the comparison is strict.
            int at = _hitScratch.Count;
            while (at > 0 && _hitScratch[at - 1].Distance > lambda) at--;
            _hitScratch.Insert(at, hit);
        }
    }

    // ---- shape casts ----

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        Prepare(layerMask, triggers);
        var p = J.V(origin); var d = J.V(dir);
        // The filter runs before the exact test and SweepPost after it, so a refused or already
        // overlapping shape cannot hide one farther along.
        if (!_j.DynamicTree.SweepCastSphere(radius, in p, in d, Limit(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        return SweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>Sweeps a box (half extents, rotation) along a direction; boxes it starts inside are not reported.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Each extent must be above zero; a flat box is refused, and so is one with a NaN extent.
        if (!(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        // Repeated here although Physics already replaces an unset rotation, because this method
        // is public and can be called directly.
        if (orientation == default) orientation = Quaternion.Identity;
        Prepare(layerMask, triggers);
        var he = J.V(halfExtents); var q = J.Q(orientation); var p = J.V(center); var d = J.V(dir);
        if (!_j.DynamicTree.SweepCastBox(in he, in q, in p, in d, Limit(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        return SweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>Sweeps an upright capsule (total height, radius) centred at <paramref name="center"/>.</summary>
    public bool CapsuleCast(Vector3 center, float radius, float height, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Transform? ignoreHierarchy = null, bool staticOnly = false)
    {
        hit = default;
        if (!(radius > 0) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        Prepare(layerMask, triggers, ignoreHierarchy, staticOnly);
        // Half the length of the straight part between the round ends. Height 2 and radius 0.5
        // give 0.5; height 0.8 with radius 0.5 would give -0.1 and is raised to 0, which makes the
        // capsule a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var q = JQuaternion.Identity; var p = J.V(center); var d = J.V(dir);
        bool found = _j.DynamicTree.SweepCastCapsule(radius, half, in q, in p, in d, Limit(maxDistance), _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        // Resets the two filters only some queries use before returning on either path, so the
        // world does not hold on to the caller's transform.
        _qExcludeRoot = null; _qStaticOnly = false;
        return found && SweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>
    /// Turns the result of a sweep into a RaycastHit. The contact point is taken on the obstacle,
    /// not on the moving shape, and is already in world space.
    /// </summary>
    bool SweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (proxy == null || !TryOwner(proxy, out var c)) return false;
        // A near-zero normal becomes Vector3.Zero, since normalizing it could yield NaN; callers
        // must allow for a hit without a usable normal.
        var n = J.V(normal);
        // Jitter's sweep normal points from the query into the obstacle; ours points back out of the surface
        n = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : Vector3.Zero;
        hit = new RaycastHit(c, J.V(pointB), n, lambda);
        return true;
    }

    // ---- overlaps ----

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider touching the sphere; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared before the radius check, so a refused call leaves an empty list and not the
        // results of an earlier one.
        results.Clear();
        if (!(radius > 0)) return 0;
        var support = new SphereSupport(radius);
        // Half extents of the world box for the broad phase; for a sphere it fits exactly, for
        // example centre 0 and radius 2 give -2 to 2 on each axis.
        var r = new Vector3(radius);
        return Overlap(in support, center, Quaternion.Identity, new JBoundingBox(J.V(center - r), J.V(center + r)), results, layerMask, triggers);
    }

    /// <summary>
    /// Collects into a scratch list and copies what fits. Overlaps are not sorted by distance, so
    /// which colliders are left out of a short array depends on the tree's order.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        _overlapScratch.Clear();
        OverlapSphere(center, radius, _overlapScratch, layerMask, triggers);
        int n = Math.Min(results.Length, _overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _overlapScratch[i];
        return n;
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = PhysicsLayers.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0)) return 0;
        if (orientation == default) orientation = Quaternion.Identity;
        var support = new BoxSupport(J.V(halfExtents));
        // Half the box's diagonal, so the search box encloses it at any rotation: half extents (1,
        // 2, 2) give 3. The surplus candidates fall out in the exact test.
        float reach = halfExtents.Length();
        var r = new Vector3(reach);
        return Overlap(in support, center, orientation, new JBoundingBox(J.V(center - r), J.V(center + r)), results, layerMask, triggers);
    }

    /// <summary>Colliders touching an upright capsule of total <paramref name="height"/> centred at <paramref name="center"/>.</summary>
    public int OverlapCapsule(Vector3 center, float radius, float height, List<Collider> results,
        int layerMask = PhysicsLayers.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Transform? ignoreHierarchy = null,
        bool staticOnly = false)
    {
        results.Clear();
        if (!(radius > 0)) return 0;
        float half = MathF.Max(0f, height * 0.5f - radius);
        var support = new CapsuleSupport(radius, half);
        // The capsule stands along Y, so only Y gets the straight part: radius 0.5 and half 0.5
        // give (0.5, 1, 0.5).
        var r = new Vector3(radius, radius + half, radius);
        return Overlap(in support, center, Quaternion.Identity, new JBoundingBox(J.V(center - r), J.V(center + r)), results, layerMask, triggers, ignoreHierarchy, staticOnly);
    }

    readonly List<Collider> _overlapScratch = new();

    /// <summary>
    /// Shared by all overlap queries: the box finds candidates in the tree, then the narrow phase
    /// tests the support shape against each. It appends without clearing, so callers clear the list
    /// first. The generic struct parameter lets each query shape be passed without boxing.
    /// </summary>
    int Overlap<T>(in T support, Vector3 center, Quaternion orientation, JBoundingBox box, List<Collider> results,
        int layerMask, QueryTriggerInteraction triggers, Transform? ignoreHierarchy = null, bool staticOnly = false) where T : struct, ISupportMappable
    {
        Prepare(layerMask, triggers, ignoreHierarchy, staticOnly);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _j.DynamicTree.Query(ref sink, in box);
        var qa = J.Q(orientation); var pa = J.V(center);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accept(_candidates[i], out var c)) continue;
            var shape = c._shape!;
            var body = shape.RigidBody;
            // The candidate's pose is that of its body. For a collider attached to a Rigidbody,
            // its offset within the body is already part of the shape, so the collider's own
            // transform must not be added again.
            var qb = body.Orientation; var pb = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in qa, in qb, in pa, in pb)) results.Add(c);
        }
        _qExcludeRoot = null; _qStaticOnly = false;
        return results.Count;
    }

    // ---- triggers ----

    struct TriggerPair
    {
        public Collider Trigger, Other;
        /// <summary>
        /// Number of the last UpdateTriggers pass that found the pair overlapping; an older value
        /// marks a pair that has come apart.
        /// </summary>
        public int Stamp;
    }

    /// <summary>
    /// Pairs that overlapped at the last pass, with the trigger's id in the upper half of the key
    /// and the other collider's in the lower.
    /// </summary>
    readonly Dictionary<long, TriggerPair> _pairs = new();
    readonly List<long> _stale = new();
    /// <summary>
    /// Events are gathered here and sent only after the pass is complete, so listeners do not run
    /// while colliders and pairs are being walked.
    /// </summary>
    readonly List<(Collider trigger, Collider other, bool enter)> _events = new();
    readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    int _stamp;

    /// <summary>Number of trigger/collider pairs overlapping now.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>
    /// Runs after the step on the new body poses. It finds the current pairs and stamps them, turns
    /// unstamped pairs into exit events and removes them, and only then calls listeners. A collider
    /// taken out of the world is no longer found, so its pairs end with an exit on the next pass.
    /// </summary>
    void UpdateTriggers()
    {
        _stamp++;
        _events.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || t._shape == null) continue;
            _triggerCandidates.Clear();
            var sink = new ProxySink(_triggerCandidates);
            var box = t._shape.WorldBoundingBox;
            _j.DynamicTree.Query(ref sink, in box);
            for (int k = 0; k < _triggerCandidates.Count; k++)
            {
                // Two triggers never form a pair, so the other side is always a solid collider.
                // TryOwner also weeds out proxies that belong to no collider in the world.
                if (!TryOwner(_triggerCandidates[k], out var o) || o == t || o.IsTrigger || o._shape == null) continue;
                // static geometry inside a volume reports nothing: one side must move
                if (o._attached == null && o is not CharacterController && t._attached == null) continue;
                // Parts of one body do not trigger each other.
                if (o._attached != null && o._attached == t._attached) continue;
                // Layer and ignore rules apply to triggers too. They are checked first, as they
                // cost less than the exact shape test.
                if (!Touches(t, o) || !ShapesOverlap(t._shape, o._shape)) continue;
                // Trigger id 3 and collider id 7 give 3 in the upper 32 bits and 7 in the lower.
                // The uint cast stops sign extension from reaching the upper half.
                long key = ((long)t._id << 32) | (uint)o._id;
                if (_pairs.TryGetValue(key, out var pair))
                {
                    // TriggerPair is a struct, so this changes a copy; without storing it back the
                    // old stamp would remain and a false exit would follow.
                    pair.Stamp = _stamp;
                    _pairs[key] = pair;
                }
                else
                {
                    _pairs[key] = new TriggerPair { Trigger = t, Other = o, Stamp = _stamp };
                    _events.Add((t, o, true));
                }
            }
        }
        _stale.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.Stamp != _stamp)
            {
                // Keys are noted here and removed once the enumeration has ended.
                _stale.Add(kv.Key);
                _events.Add((kv.Value.Trigger, kv.Value.Other, false));
            }
        for (int i = 0; i < _stale.Count; i++) _pairs.Remove(_stale[i]);

        for (int i = 0; i < _events.Count; i++)
        {
            var (t, o, enter) = _events[i];
            // Both objects hear of the event, each receiving the other's collider. If a collider
            // sits on a child of its Rigidbody's object, that object is told as well: a limb
            // entering a zone notifies the limb, the zone and the limb's body.
            Deliver(t.GameObject, o, enter);
            Deliver(o.GameObject, t, enter);
            if (o._attached != null && o._attached.GameObject != o.GameObject) Deliver(o._attached.GameObject, t, enter);
            if (t._attached != null && t._attached.GameObject != t.GameObject) Deliver(t._attached.GameObject, o, enter);
        }
        _events.Clear();
    }

    /// <summary>
    /// Exact test of two world shapes, each posed by its own body, with offsets inside the body
    /// already contained in the shape.
    /// </summary>
    static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// Calls the active, enabled trigger listeners on one object. An object may have been destroyed
    /// by an earlier listener or since the pair was formed, so it is checked for each delivery.
    /// </summary>
    static void Deliver(SceneObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed) return;
        var list = target.Components;
        // The count is read again on each turn, because a listener may add or remove components
        // while being called.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerListener l || !list[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) l.OnTriggerEnter(other); else l.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                // An exception is logged and the loop goes on, so one failing listener keeps
                // neither the others nor the rest of the step from running.
                Log.Error($"{list[i].GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{target.Name}' failed: {e}");
            }
        }
    }

    // ---- support functions of query shapes ----

    readonly struct SphereSupport(float radius) : ISupportMappable
    {
        /// <summary>
        /// Returns the surface point farthest along the direction: radius 2 and direction (0, 3, 0)
        /// give (0, 2, 0). A zero direction has no farthest point, so a fixed point on the surface
        /// is returned to avoid dividing by zero.
        /// </summary>
        public void SupportMap(in JVector direction, out JVector result)
        {
            float len = direction.Length();
            result = len > 1e-12f ? direction * (radius / len) : new JVector(radius, 0, 0);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    readonly struct BoxSupport(JVector half) : ISupportMappable
    {
        /// <summary>
        /// The farthest corner depends only on the signs, so no normalizing is needed: half extents
        /// (1, 2, 3) and direction (-5, 0, 1) give (-1, 2, 3), with zero counted as positive.
        /// </summary>
        public void SupportMap(in JVector d, out JVector result) =>
            result = new JVector(d.X >= 0 ? half.X : -half.X, d.Y >= 0 ? half.Y : -half.Y, d.Z >= 0 ? half.Z : -half.Z);

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    readonly struct CapsuleSupport(float radius, float halfLength) : ISupportMappable
    {
        public void SupportMap(in JVector d, out JVector result)
        {
            float len = d.Length();
            var round = len > 1e-12f ? d * (radius / len) : new JVector(radius, 0, 0);
            // A capsule is a sphere swept along a segment, so its farthest point is the sphere's
            // plus the nearer segment end in that direction. Radius 0.5 and half length 0.5 with
            // direction (0, 1, 0) give (0, 1, 0).
            result = round + new JVector(0, d.Y >= 0 ? halfLength : -halfLength, 0);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
