using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// A collision shape on a scene object. Its layer is the object's <see cref="SceneObject.Layer"/> and its tag the
/// object's tag. Without a <see cref="Rigidbody"/> on the object or above it the collider is static geometry that
/// follows its transform; with one it is part of that body. A disabled, hidden or destroyed collider leaves the world.
/// </summary>
public abstract class Collider : Component
{
    Vector3 _center;
    bool _isTrigger;

    internal PhysicsWorld? _pw;
    internal bool _inWorld;
    internal int _id;
    internal JBody? _body;            // the body holding the shape: our own or the attached rigidbody's
    internal bool _ownBody;
    internal RigidBodyShape? _shape;
    internal Rigidbody? _attached;
    // world versions of this transform and of the kinematic body it rides on, when last synced (-1: look again)
    internal int _syncVersion = -1, _syncBodyVersion = -1;
    internal Vector3 _syncPos, _syncScale, _relPos;
    internal Quaternion _syncRot = Quaternion.Identity, _relRot = Quaternion.Identity;

    /// <summary>Offset of the shape from the object's origin, in its local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Rebuild(); } }

    /// <summary>A trigger reports entry and exit and never blocks movement.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); }
    }

    public int Layer => GameObject.Layer;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The body this collider belongs to, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => _attached;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld => _inWorld;

    protected override void OnEnable() => PhysicsWorld.For(World).AddCollider(this);
    protected override void OnDisable() => _pw?.RemoveCollider(this);

    /// <summary>Recreates the shape after a change of size; subclasses call it from their setters.</summary>
    protected void Rebuild() { if (_inWorld) _pw!.Reattach(this); }

    /// <summary>The shape at the origin along its own axis, sized for the given world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Turns the shape's own axis (Jitter capsules lie along Y) onto the collider's.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Where the collider's shape is centred in the world now.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    protected static float Abs(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A box needs a positive size.");
            _size = value; Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 s) =>
        new BoxShape(_size.X * Abs(s.X), _size.Y * Abs(s.Y), _size.Z * Abs(s.Z));
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A sphere needs a positive radius."); _radius = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 s) =>
        new SphereShape(_radius * MathF.Max(Abs(s.X), MathF.Max(Abs(s.Y), Abs(s.Z))));
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

public class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule needs a positive radius."); _radius = value; Rebuild(); }
    }

    /// <summary>Total height including both caps; a height under twice the radius makes a sphere.</summary>
    public float Height
    {
        get => _height;
        set { if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value)); _height = value; Rebuild(); }
    }

    public CapsuleAxis Direction { get => _direction; set { _direction = value; Rebuild(); } }

    internal override Quaternion AxisRotation => _direction switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal (float radius, float length) ScaledSize(Vector3 s)
    {
        float axis = _direction switch { CapsuleAxis.X => Abs(s.X), CapsuleAxis.Z => Abs(s.Z), _ => Abs(s.Y) };
        float across = _direction switch
        {
            CapsuleAxis.X => MathF.Max(Abs(s.Y), Abs(s.Z)),
            CapsuleAxis.Z => MathF.Max(Abs(s.X), Abs(s.Y)),
            _ => MathF.Max(Abs(s.X), Abs(s.Z)),
        };
        float r = _radius * across;
        return (r, MathF.Max(0f, _height * axis - 2f * r));
    }

    internal override RigidBodyShape CreateShape(Vector3 s)
    {
        var (r, len) = ScaledSize(s);
        return len <= 1e-5f ? new SphereShape(r) : new CapsuleShape(r, len);
    }
}
