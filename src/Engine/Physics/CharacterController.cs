using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bulwark.Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule that walks: <see cref="Move"/> slides it along everything solid it meets (it pushes bodies
/// through its own kinematic body but is never pushed). It is a collider too, so trigger volumes it walks into
/// report entry to its object. Gravity is the caller's: Move goes exactly where asked unless blocked.
/// </summary>
public sealed class CharacterController : Collider
{
    float _radius = 0.3f, _height = 1.8f, _skin = 0.02f, _slopeLimit = 45f;
    float _fallSpeed;

    public CharacterController() => Center = new Vector3(0, 0.9f, 0);

    public float Radius
    {
        get => _radius;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value)); _radius = value; Rebuild(); }
    }

    /// <summary>Total height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value)); _height = value; Rebuild(); }
    }

    /// <summary>How far the capsule may sink into surfaces; a small gap keeps sliding smooth.</summary>
    public float SkinWidth { get => _skin; set => _skin = Math.Clamp(value, 0.001f, 0.2f); }

    /// <summary>The steepest slope in degrees that counts as ground.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(value, 0f, 90f); }

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Speed of the last move, in units per second of scaled time.</summary>
    public Vector3 Velocity { get; private set; }

    const float ContactOffset = 0.004f;

    internal override RigidBodyShape CreateShape(Vector3 s)
    {
        var (r, h) = Scaled(s);
        float len = h - 2 * r;
        return len <= 1e-5f ? new SphereShape(r) : new CapsuleShape(r, len);
    }

    (float radius, float height) Scaled(Vector3 s)
    {
        float across = MathF.Max(Abs(s.X), Abs(s.Z));
        float r = _radius * across;
        return (r, MathF.Max(_height * Abs(s.Y), 2 * r));
    }

    /// <summary>Moves by <paramref name="motion"/>, sliding along what blocks it; returns which sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var t = Transform;
        Vector3 start = t.Position;
        if (!_inWorld || _pw == null || !float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            if (float.IsFinite(motion.X + motion.Y + motion.Z)) t.Position = start + motion;
            return CollisionFlags = CollisionFlags.None;
        }
        var pw = _pw;
        var scale = t.LossyScale;
        Vector3 offset = Center * scale;
        var (r, h) = Scaled(scale);
        float rq = MathF.Max(r - _skin, r * 0.5f);
        float hq = h - 2 * (r - rq);
        int mask = PhysicsLayers.CollisionMask(GameObject.Layer);
        float groundY = MathF.Cos(_slopeLimit * MathUtil.Deg2Rad) - 1e-3f;

        Vector3 center = start + offset;
        pw.Depenetrate(ref center, rq, hq, mask, t);
        var flags = CollisionFlags.None;
        Vector3 remaining = motion;
        for (int iter = 0; iter < 5; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            Vector3 dir = remaining / dist;
            if (!pw.CapsuleCast(center, rq, hq, dir, out var hit, dist + ContactOffset, mask, QueryTriggerInteraction.Ignore, t))
            {
                center += remaining;
                break;
            }
            float travel = Math.Clamp(hit.Distance - ContactOffset, 0f, dist);
            center += dir * travel;
            remaining -= dir * travel;
            Vector3 n = hit.Normal;
            if (n == Vector3.Zero) break;
            if (n.Y >= groundY) flags |= CollisionFlags.Below;
            else if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            else
            {
                flags |= CollisionFlags.Sides;
                // a wall is slid along, never climbed
                n = Vector3.Normalize(new Vector3(n.X, 0, n.Z));
            }
            float into = Vector3.Dot(remaining, n);
            if (into < 0) remaining -= n * into;
        }
        t.Position = center - offset;

        bool grounded = (flags & CollisionFlags.Below) != 0;
        if (!grounded && pw.CapsuleCast(center, rq, hq, -Vector3.UnitY, out var ground, _skin * 2 + ContactOffset, mask,
                QueryTriggerInteraction.Ignore, t))
            grounded = ground.Normal.Y >= groundY;
        IsGrounded = grounded;
        CollisionFlags = flags;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? (t.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Walks at a horizontal speed (units per second) and falls under gravity; returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        _fallSpeed = IsGrounded ? 0f : _fallSpeed + (_pw?.Gravity.Y ?? -9.81f) * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, _fallSpeed * dt, 0));
        return IsGrounded;
    }
}


public sealed partial class PhysicsWorld
{
    readonly List<Collider> _pushScratch = new();

    /// <summary>Pushes an upright capsule out of whatever solid it sinks into.</summary>
    internal void Depenetrate(ref Vector3 center, float radius, float height, int mask, Transform ignore)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        var support = new CapsuleSupport(radius, half);
        for (int pass = 0; pass < 3; pass++)
        {
            OverlapCapsule(center, radius, height, _pushScratch, mask, QueryTriggerInteraction.Ignore, ignore);
            if (_pushScratch.Count == 0) return;
            bool moved = false;
            var qa = JQuaternion.Identity;
            for (int i = 0; i < _pushScratch.Count; i++)
            {
                var shape = _pushScratch[i]._shape;
                if (shape == null) continue;
                var body = shape.RigidBody;
                var qb = body.Orientation; var pb = body.Position; var pa = J.V(center);
                if (!NarrowPhase.MprEpa(in support, in shape, in qa, in qb, in pa, in pb, out _, out _, out var normal, out float depth)) continue;
                if (!(depth > 0) || !float.IsFinite(depth)) continue;
                // Jitter's normal points from the capsule into the obstacle
                center -= J.V(normal) * (depth + ContactOffsetPush);
                moved = true;
            }
            if (!moved) return;
        }
    }

    const float ContactOffsetPush = 0.001f;
}
