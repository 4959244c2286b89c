/*
 * Gives static access to the physics of the engine world that is current at the moment of the
 * call. Calls go through the private property W, which finds or creates that world's PhysicsWorld,
 * so nothing is cached here and a change of world takes effect on the next call. The query methods
 * only fill in default arguments, reorder them or replace an unset rotation, and leave the
 * geometry to PhysicsWorld. The layer matrix is the exception: it is changed through PhysicsLayers
 * and needs no running world.
 */
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Physics queries and settings of the running world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>
    /// No distance limit as the caller sees it; PhysicsWorld.Limit turns it into the finite length
    /// that the tree casts use.
    /// </summary>
    const float Inf = float.PositiveInfinity;
    /// <summary>
    /// Ray and shape casts leave out the "Ignore Raycast" layer by default, whereas the overlap
    /// methods below default to AllLayers and do see it.
    /// </summary>
    const int Rays = PhysicsLayers.DefaultRaycastLayers;
    const QueryTriggerInteraction Global = QueryTriggerInteraction.UseGlobal;

    /// <summary>
    /// Throws InvalidOperationException with no current world. Otherwise PhysicsWorld.For returns
    /// the installed physics or installs a new one, so even reading Gravity can create the
    /// simulation.
    /// </summary>
    static PhysicsWorld W
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
            return PhysicsWorld.For(world);
        }
    }

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>
    /// Read when a query starts, and only for queries passed UseGlobal; Ignore and Collide override
    /// it.
    /// </summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = Inf, int layerMask = Rays,
        QueryTriggerInteraction triggers = Global) => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Same cast with the hit last, which lets callers give distance and mask by position without
    /// naming arguments.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = Global) => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Inf, int layerMask = Rays,
        QueryTriggerInteraction triggers = Global) => W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>A ray from <paramref name="start"/> that stops at <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Rays, QueryTriggerInteraction triggers = Global) =>
        W.Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, triggers);

    /// <summary>
    /// Allocates a new array per call, nearest hit first; RaycastNonAlloc does the same search into
    /// the caller's array.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Inf, int layerMask = Rays,
        QueryTriggerInteraction triggers = Global) => W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The return value is the number of entries written, at most results.Length. Entries past it
    /// keep their old content, so loop to the count and not to the array's length.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = Inf, int layerMask = Rays,
        QueryTriggerInteraction triggers = Global) => W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = Inf,
        int layerMask = Rays, QueryTriggerInteraction triggers = Global) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Leaving out orientation passes an all-zero quaternion, which is no valid rotation, so Orient
    /// swaps it for identity first.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation = default,
        float maxDistance = Inf, int layerMask = Rays, QueryTriggerInteraction triggers = Global) =>
        W.BoxCast(center, halfExtents, direction, out hit, Orient(orientation), maxDistance, layerMask, triggers);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation = default,
        float maxDistance = Inf, int layerMask = Rays, QueryTriggerInteraction triggers = Global) =>
        W.BoxCast(center, halfExtents, direction, out _, Orient(orientation), maxDistance, layerMask, triggers);

    public static bool CapsuleCast(Vector3 center, float radius, float height, Vector3 direction, out RaycastHit hit, float maxDistance = Inf,
        int layerMask = Rays, QueryTriggerInteraction triggers = Global) =>
        W.CapsuleCast(center, radius, height, direction, out hit, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = Global) => W.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// Clears the list before filling it, so one list can be reused between calls but cannot gather
    /// the results of several.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = Global) => W.OverlapSphere(center, radius, results, layerMask, triggers);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = Global) => W.OverlapSphereNonAlloc(center, radius, results, layerMask, triggers);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, Quaternion orientation = default,
        int layerMask = PhysicsLayers.AllLayers, QueryTriggerInteraction triggers = Global) =>
        W.OverlapBox(center, halfExtents, Orient(orientation), results, layerMask, triggers);

    public static int OverlapCapsule(Vector3 center, float radius, float height, List<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = Global) => W.OverlapCapsule(center, radius, height, results, layerMask, triggers);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// Changes the current world's LayerTable, or the calling thread's detached table when no world
    /// runs. It does not touch W, so it creates no PhysicsWorld.
    /// </summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => PhysicsLayers.IgnoreLayerCollision(a, b, ignore);

    /// <summary>Moves bodies and static colliders to their transforms now (queries do it once a frame by themselves).</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    // a default (all-zero) rotation means "not rotated"
    static Quaternion Orient(Quaternion q) => q == default ? Quaternion.Identity : q;
}
