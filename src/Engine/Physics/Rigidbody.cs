using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

public enum ForceMode
{
    /// <summary>A force over one fixed step: velocity changes by force × step / mass.</summary>
    Force,
    /// <summary>An acceleration over one fixed step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant push: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A physics body. Simulated, it moves its transform after every fixed step; kinematic, it follows its transform
/// (an animated bone) and pushes simulated bodies. Colliders on its object and below it (down to another body) form
/// its shape. Switching <see cref="IsKinematic"/> off turns an animated limb into a ragdoll part.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _friction = 0.6f, _bounciness;
    bool _kinematic, _useGravity = true;

    internal PhysicsWorld? _pw;
    internal JBody? _body;
    internal readonly List<Collider> _colliders = new();
    internal Vector3 _writtenPos;
    internal Quaternion _writtenRot = Quaternion.Identity;
    internal int _depth;

    public float Mass
    {
        get => _mass;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive."); _mass = value; _pw?.UpdateMass(this); }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set { if (_kinematic == value) return; _kinematic = value; _pw?.ApplyMotionType(this); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplyDamping(); } }

    public float Friction { get => _friction; set { _friction = MathF.Max(0, value); if (_body != null) _body.Friction = _friction; } }

    /// <summary>Restitution, 0 (dead) to 1 (fully elastic).</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = MathUtil.Clamp01(value); if (_body != null) _body.Restitution = _bounciness; } }

    public Vector3 Velocity
    {
        get => _body == null ? Vector3.Zero : J.V(_body.Velocity);
        set { if (_body != null && !_kinematic) { _body.Velocity = J.V(value); _body.SetActivationState(true); } }
    }

    public Vector3 AngularVelocity
    {
        get => _body == null ? Vector3.Zero : J.V(_body.AngularVelocity);
        set { if (_body != null && !_kinematic) { _body.AngularVelocity = J.V(value); _body.SetActivationState(true); } }
    }

    public Vector3 Position => _body == null ? Transform.Position : J.V(_body.Position);
    public Quaternion Rotation => _body == null ? Transform.Rotation : J.Q(_body.Orientation);

    public bool IsSleeping => _body != null && !_body.IsActive;
    public void WakeUp() => _body?.SetActivationState(true);
    public void Sleep() => _body?.SetActivationState(false);

    /// <summary>True once the body is in the physics world (enabled on an active object).</summary>
    public bool IsInWorld => _body != null;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush()) return;
        var impulse = J.V(ToImpulse(force, mode));
        _body!.ApplyImpulse(impulse);
    }

    /// <summary>Pushes at a world point, so the body also spins.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush()) return;
        var impulse = J.V(ToImpulse(force, mode));
        var at = J.V(position);
        _body!.ApplyImpulse(impulse, at);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush()) return;
        float dt = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 0.02f;
        switch (mode)
        {
            case ForceMode.Force: _body!.Torque += J.V(torque); break;
            case ForceMode.Impulse: _body!.Torque += J.V(torque / dt); break;
            case ForceMode.Acceleration: _body!.AngularVelocity += J.V(torque * dt); break;
            default: _body!.AngularVelocity += J.V(torque); break;
        }
        _body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body (and its transform) to a place; a simulated one is teleported.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        _pw?.TeleportFromTransform(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        _pw?.TeleportFromTransform(this);
    }

    bool CanPush() => _body != null && !_kinematic;

    Vector3 ToImpulse(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * Time.FixedDeltaTime,
        ForceMode.Acceleration => v * (Time.FixedDeltaTime * _mass),
        ForceMode.Impulse => v,
        _ => v * _mass,
    };

    internal void ApplyDamping()
    {
        if (_body == null) return;
        float dt = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 0.02f;
        float lin = _drag * dt / (1 + _drag * dt);
        float ang = _angularDrag * dt / (1 + _angularDrag * dt);
        _body.Damping = (MathUtil.Clamp01(lin), MathUtil.Clamp01(ang));
    }

    internal void ApplyMaterial()
    {
        if (_body == null) return;
        _body.Friction = _friction;
        _body.Restitution = _bounciness;
        _body.AffectedByGravity = _useGravity;
        ApplyDamping();
    }

    internal MotionType Motion => _kinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected override void OnEnable() => PhysicsWorld.For(World).AddBody(this);
    protected override void OnDisable() => _pw?.RemoveBody(this);
}
