/*
 * Simulates scene objects by mirroring their colliders and rigid bodies into a Jitter2 world.
 * AddBody and AddCollider register components; Attach then builds a shape, puts it on a body and
 * records it in _owners, which leads from a Jitter shape back to its collider. Each Step copies
 * moved transforms into Jitter, advances the simulation, writes simulated poses back to the
 * transforms and updates triggers, in that order. Components remember the pose last exchanged, so
 * a differing transform means the game moved it. Changes of size, scale or attachment go through
 * Reattach, which discards the shape and builds another.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Bulwark.Engine;

/// <summary>Conversions between our vectors and Jitter's.</summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// The physics of one engine world, on Jitter2: bodies and colliders of scene objects, the fixed step, trigger
/// tracking and the queries behind <see cref="Physics"/>. Single-threaded, so a headless run repeats exactly.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable
{
    readonly JWorld _j = new();
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// The bodies sorted by depth in the hierarchy; WriteBack refills it when _orderDirty is set.
    /// </summary>
    readonly List<Rigidbody> _writeOrder = new();
    readonly List<Collider> _rebuild = new();
    /// <summary>
    /// Holds exactly the shapes now attached: Attach adds an entry and Detach removes it. Keys
    /// compare by instance, so two equal-sized shapes stay apart.
    /// </summary>
    readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds PairKey values. RemoveCollider leaves them in place and a collider keeps its id, so an
    /// exception survives disabling and enabling.
    /// </summary>
    readonly HashSet<long> _ignoredColliders = new();
    readonly HashSet<(JBody, JBody)> _ignoredBodies = new();
    bool _orderDirty, _disposed;
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 means that a collider has none yet.
    /// </summary>
    int _nextId;
    long _syncedFrame = -1;

    public PhysicsWorld()
    {
        _j.Gravity = new JVector(0, -9.81f, 0);
        _j.SubstepCount = 4;
        _j.SolverIterations = (8, 4);
        _j.BroadPhaseFilter = new PairFilter(this);
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>The physics of a world, created and installed on first use.</summary>
    public static PhysicsWorld For(World world)
    {
        // Reuses the installed instance, so all components of one world share a simulation; a
        // foreign implementation is refused rather than replaced.
        if (world.Physics is PhysicsWorld p) return p;
        if (world.Physics != null) throw new InvalidOperationException("The world runs another physics implementation.");
        p = new PhysicsWorld();
        world.Physics = p;
        return p;
    }

    /// <summary>The physics of the running world, if it has any.</summary>
    public static PhysicsWorld? Current => World.Current?.Physics as PhysicsWorld;

    public Vector3 Gravity { get => J.V(_j.Gravity); set => _j.Gravity = J.V(value); }

    /// <summary>Substeps per fixed step; more is steadier for stacks and ragdolls.</summary>
    public int SubstepCount { get => _j.SubstepCount; set => _j.SubstepCount = value; }

    /// <summary>Sync moved transforms before every query, not only once a frame (slower, for tools and tests).</summary>
    public bool AutoSyncTransforms { get; set; }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    /// <summary>
    /// The live list, not a snapshot: it changes as colliders enter and leave.
    /// </summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    // ---- the fixed step ----

    /// <summary>Frees the simulation's native buffers; the engine world does this when it is disposed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // From here on, Step, Attach and Detach see the flag and keep off the native world, so
        // components may still be torn down after it is gone.
        _disposed = true;
        _j.Dispose();
    }

    public bool IsDisposed => _disposed;

    public void Step(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps.
        if (!(dt > 0) || _disposed) return;
        SyncTransforms();
        _j.Step(dt, multiThread: false);
        WriteBack();
        UpdateTriggers();
        _syncedFrame = Time.FrameCount;
    }

    /// <summary>Moves every body and static collider to its transform (moved objects, animated bones).</summary>
    public void SyncTransforms()
    {
        _syncedFrame = Time.FrameCount;
        _rebuild.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._shape == null) continue;
            var t = c.Transform;
            // most colliders (the map, a standing soldier's hitboxes) did not move since the last sync
            int version = t.WorldVersion;
            // Set only for a collider on a child object of a kinematic body. On the body's own
            // object the relative pose cannot change, and under a simulated body a child's local
            // movement is not followed: only a change of scale rebuilds it.
            var rider = c._attached is { IsKinematic: true } k && c.GameObject != k.GameObject ? k : null;
            // Without a rider this stays -1, the value Attach stores, so the collider's own
            // version alone decides.
            int bodyVersion = rider?.Transform.WorldVersion ?? -1;
            if (version == c._syncVersion && bodyVersion == c._syncBodyVersion) continue;
            c._syncVersion = version; c._syncBodyVersion = bodyVersion;
            // Scale is baked into the shape, so a new scale needs a new shape. Attach records the
            // scale and resets the versions to -1, so the next sync examines the collider once
            // more.
            if (t.LossyScale != c._syncScale) { _rebuild.Add(c); continue; }
            if (c._ownBody)
            {
                Vector3 p = t.Position; Quaternion r = t.Rotation;
                if (p != c._syncPos || r != c._syncRot)
                {
                    c._syncPos = p; c._syncRot = r;
                    c._body!.Position = J.V(p);
                    c._body.Orientation = J.Q(r);
                }
            }
            else if (rider is { } rb)
            {
                // an animated child of a kinematic body: its place inside the body may have changed
                RelativePose(rb.Transform, t, out var rp, out var rr);
                // The tolerances are 0.00001 units and about 0.16 degrees, so rounding does not
                // cause rebuilds. The dot product is taken absolute because q and -q are the same
                // rotation. The stored pose changes only on a rebuild, so slow drift adds up until
                // it crosses the limit.
                if (Vector3.DistanceSquared(rp, c._relPos) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c._relRot)) < 0.999999f)
                    _rebuild.Add(c);
            }
        }
        for (int i = 0; i < _rebuild.Count; i++) Reattach(_rebuild[i]);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb._body!;
            var t = rb.Transform;
            Vector3 p = t.Position; Quaternion r = t.Rotation;
            if (rb.IsKinematic)
            {
                if (p != rb._writtenPos || r != rb._writtenRot)
                {
                    b.Position = J.V(p); b.Orientation = J.Q(r);
                    rb._writtenPos = p; rb._writtenRot = r;
                }
                // The transform alone moves a kinematic body; leftover velocity would let the step
                // carry it away.
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            }
            else if (p != rb._writtenPos || r != rb._writtenRot)
            {
                // the game moved a simulated body by hand: teleport it
                b.Position = J.V(p); b.Orientation = J.Q(r);
                rb._writtenPos = p; rb._writtenRot = r;
                // A sleeping body would otherwise hang where it was put. Its velocity is left as
                // it was.
                b.SetActivationState(true);
            }
        }
    }

    void SyncForQuery()
    {
        // The first query of a frame syncs and later ones reuse the result, so a transform moved
        // in between is not seen until the next sync unless AutoSyncTransforms is on.
        if (AutoSyncTransforms || _syncedFrame != Time.FrameCount) SyncTransforms();
    }

    void WriteBack()
    {
        if (_orderDirty)
        {
            _writeOrder.Clear();
            foreach (var rb in _bodies)
            {
                // Counts the ancestors: a root gets 0, its child 1, its grandchild 2.
                int d = 0;
                for (var p = rb.Transform.Parent; p != null; p = p.Parent) d++;
                rb._depth = d;
                _writeOrder.Add(rb);
            }
            // parents first, so a child's world pose is written after its parent moved
            _writeOrder.Sort(static (a, b) => a._depth.CompareTo(b._depth));
            _orderDirty = false;
        }
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            // Kinematic bodies are driven by their transforms, so nothing flows back.
            if (rb.IsKinematic || rb._body == null) continue;
            var t = rb.Transform;
            t.Position = J.V(rb._body.Position);
            t.Rotation = J.Q(rb._body.Orientation);
            // Reads the pose back from the transform instead of keeping Jitter's values:
            // conversion through a parent may round, and SyncTransforms compares exactly, so the
            // difference would pass for a move by hand.
            rb._writtenPos = t.Position; rb._writtenRot = t.Rotation;
        }
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        // Pushes the transform's pose into the body at once and records it, so the next sync does
        // not treat it as a new move.
        if (rb._body == null) return;
        var t = rb.Transform;
        rb._body.Position = J.V(t.Position);
        rb._body.Orientation = J.Q(t.Rotation);
        rb._writtenPos = t.Position; rb._writtenRot = t.Rotation;
        if (!rb.IsKinematic) rb._body.SetActivationState(true);
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb._body != null || _disposed) return;
        rb._pw = this;
        var b = _j.CreateRigidBody();
        b.Tag = rb;
        var t = rb.Transform;
        b.Position = J.V(t.Position);
        b.Orientation = J.Q(t.Rotation);
        b.MotionType = rb.Motion;
        // Must be set before the search below, because FindAttachment passes over a Rigidbody that
        // has no body.
        rb._body = b;
        rb._writtenPos = t.Position; rb._writtenRot = t.Rotation;
        rb.ApplyMaterial();
        _bodies.Add(rb);
        _orderDirty = true;
        // Takes over colliders that were static or belonged to a body higher up. Those with a
        // nearer body of their own stay there, since FindAttachment returns the nearest.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c._inWorld && c._attached != rb && FindAttachment(c) == rb) Reattach(c);
        // Attach already updates the mass for each collider it adds; this call also covers a body
        // that gained none.
        UpdateMass(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb._body == null) return;
        if (_disposed) { rb._body = null; return; }
        // Copied because Detach removes entries from rb._colliders during the loop.
        var cols = rb._colliders.ToArray();
        foreach (var c in cols) Detach(c);
        RemoveJointsOf(rb._body);
        _j.Remove(rb._body);
        // Cleared before the colliders are attached again, so that FindAttachment skips this body
        // and they go to one higher up or become static.
        rb._body = null;
        _bodies.Remove(rb);
        _orderDirty = true;
        // Colliders on inactive objects are left without a shape; SyncTransforms skips them and
        // Detach returns early for them.
        foreach (var c in cols) if (c._inWorld && c.GameObject.ActiveInHierarchy) Attach(c);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        if (rb._body == null || rb.IsKinematic) return;
        // Shapes are added and removed with Preserve, which leaves mass and inertia alone, so this
        // must follow each change of shapes or mass.
        rb._body.SetMassInertia(rb.Mass);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb._body == null) return;
        var b = rb._body;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
        }
        else
        {
            // keep the pose the animation left it in, then let it fall
            TeleportFromTransform(rb);
            b.MotionType = MotionType.Dynamic;
            // UpdateMass does nothing while a body is kinematic, so a mass or shapes changed in
            // that time take effect here.
            UpdateMass(rb);
            b.SetActivationState(true);
        }
        rb.ApplyMaterial();
    }

    static Rigidbody? FindAttachment(Collider c)
    {
        // Starts at the collider's own object and climbs, so the nearest live body wins; null
        // makes the collider static.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb._body != null) return rb;
        }
        return null;
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c._inWorld) return;
        c._pw = this;
        // Given once and kept when the collider leaves and returns, since PairKey depends on it.
        if (c._id == 0) c._id = ++_nextId;
        c._inWorld = true;
        _colliders.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._inWorld) return;
        Detach(c);
        c._inWorld = false;
        _colliders.Remove(c);
    }

    internal void Reattach(Collider c)
    {
        // Also looks up the attachment again, so the collider may end on a different body than
        // before.
        Detach(c);
        Attach(c);
    }

    void Attach(Collider c)
    {
        if (_disposed) return;
        var t = c.Transform;
        var scale = t.LossyScale;
        c._syncScale = scale;
        // Forces the next sync to compare poses even if the transform's version has not moved.
        c._syncVersion = c._syncBodyVersion = -1;
        // a character controller moves itself: it never joins a body above it
        var rb = c is CharacterController ? null : FindAttachment(c);
        RigidBodyShape shape;
        if (rb != null)
        {
            RelativePose(rb.Transform, t, out var rp, out var rr);
            c._relPos = rp; c._relRot = rr;
            shape = BuildShape(c, scale, rp, rr);
            rb._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb._colliders.Add(c);
            c._attached = rb; c._body = rb._body; c._ownBody = false;
            UpdateMass(rb);
        }
        else
        {
            shape = BuildShape(c, scale, Vector3.Zero, Quaternion.Identity);
            var b = _j.CreateRigidBody();
            b.Tag = c;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c._syncPos = t.Position; c._syncRot = t.Rotation;
            b.Position = J.V(c._syncPos);
            b.Orientation = J.Q(c._syncRot);
            // A controller gets a kinematic body of its own; other unattached colliders become
            // static geometry.
            b.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
            b.AffectedByGravity = false;
            c._body = b; c._ownBody = true; c._attached = null;
        }
        c._shape = shape;
        _owners[shape] = c;
    }

    void Detach(Collider c)
    {
        if (c._shape == null) return;
        // The native world is gone, so only the references are dropped.
        if (_disposed) { c._shape = null; c._body = null; c._attached = null; c._ownBody = false; return; }
        _owners.Remove(c._shape);
        if (c._ownBody) _j.Remove(c._body!);
        else if (c._attached != null)
        {
            if (c._attached._body != null) c._body!.RemoveShape(c._shape, MassInertiaUpdateMode.Preserve);
            c._attached._colliders.Remove(c);
            UpdateMass(c._attached);
        }
        c._shape = null; c._body = null; c._attached = null; c._ownBody = false;
    }

    static void RelativePose(Transform parent, Transform child, out Vector3 pos, out Quaternion rot)
    {
        // Expresses the child's pose in the parent's axes but in world units, as scale is not
        // divided out. With the parent at (5,0,0) turned 90 degrees about Y and the child at
        // (5,0,2), the position is (-2,0,0).
        var inv = Quaternion.Inverse(parent.Rotation);
        pos = Vector3.Transform(child.Position - parent.Position, inv);
        rot = Quaternion.Normalize(inv * child.Rotation);
    }

    static RigidBodyShape BuildShape(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        var shape = c.CreateShape(scale);
        // The right-hand factor applies first: the shape is turned onto the collider's axis, then
        // into the body's frame.
        var rot = Quaternion.Normalize(relRot * c.AxisRotation);
        // Center turns with relRot only, as it is given in the collider's axes and not the
        // shape's. With relPos (0,0.5,0), Center (0,1,0), scale 2 and no turn, the offset is
        // (0,2.5,0).
        var offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        // An untouched shape is returned without a wrapper. Whichever object is returned is the
        // one put on the body and keyed in _owners.
        if (offset.LengthSquared() < 1e-12f && !turned) return shape;
        return turned
            ? new TransformedShape(shape, J.V(offset), JMatrix.CreateFromQuaternion(J.Q(rot)))
            : new TransformedShape(shape, J.V(offset));
    }

    internal bool TryOwner(IDynamicTreeProxy proxy, out Collider collider)
    {
        // On false the out value is null despite its type, so callers must test the result first.
        if (proxy is RigidBodyShape s && _owners.TryGetValue(s, out var c) && c._inWorld)
        {
            collider = c;
            return true;
        }
        collider = null!;
        return false;
    }

    // ---- collision exceptions ----

    static long PairKey(Collider a, Collider b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>Makes two colliders pass through each other (or touch again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // Ids are handed out here too, so an exception can be set before a collider enters the
        // world. PairKey puts the smaller id in the high half: 3 and 7 give the same key in either
        // order.
        if (a._id == 0) a._id = ++_nextId;
        if (b._id == 0) b._id = ++_nextId;
        if (ignore) _ignoredColliders.Add(PairKey(a, b)); else _ignoredColliders.Remove(PairKey(a, b));
    }

    /// <summary>
    /// Orders the pair by id, so adding and removing match whichever way round the bodies are
    /// passed.
    /// </summary>
    internal static (JBody, JBody) BodyPair(JBody a, JBody b) => a.RigidBodyId < b.RigidBodyId ? (a, b) : (b, a);

    internal void IgnoreBodies(JBody a, JBody b, bool ignore)
    {
        if (ignore) _ignoredBodies.Add(BodyPair(a, b)); else _ignoredBodies.Remove(BodyPair(a, b));
    }

    /// <summary>
    /// Drops the collision exceptions that mention the body, so the set does not keep a removed
    /// body.
    /// </summary>
    void RemoveJointsOf(JBody body) => _ignoredBodies.RemoveWhere(p => p.Item1 == body || p.Item2 == body);

    internal JWorld Native => _j;

    bool Touches(Collider a, Collider b)
    {
        // Each test can only veto the contact; the pair touches when none does. The Count checks
        // below spare building keys while no exceptions exist.
        if (!PhysicsLayers.Collide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a, b))) return false;
        if (_ignoredBodies.Count > 0 && a._body != null && b._body != null && _ignoredBodies.Contains(BodyPair(a._body, b._body))) return false;
        // a walking soldier's capsule never shoves its own limbs (or its ragdoll once it falls)
        if (a is CharacterController && IsUnder(b.Transform, a.Transform)) return false;
        if (b is CharacterController && IsUnder(a.Transform, b.Transform)) return false;
        return true;
    }

    sealed class PairFilter(PhysicsWorld pw) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // A proxy without a registered collider is not filtered, so Jitter handles that pair
            // itself.
            if (!pw.TryOwner(proxyA, out var a) || !pw.TryOwner(proxyB, out var b)) return true;
            // Pairs with a trigger are refused before contacts are made, which is why triggers
            // never block movement.
            if (a.IsTrigger || b.IsTrigger) return false;
            return pw.Touches(a, b);
        }
    }

    /// <summary>Collects tree proxies without allocating.</summary>
    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        /// <summary>
        /// Appends only; clearing the list between uses is up to its owner.
        /// </summary>
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
