using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// A ball joint for ragdolls: holds this object's body to <see cref="ConnectedBody"/> (or to the world) at
/// <see cref="Anchor"/>, with an optional swing cone and twist range about <see cref="Axis"/>. The two joined
/// bodies do not collide with each other. It only matters once a body is simulated.
/// </summary>
public sealed class RagdollJoint : Component
{
    BallSocket? _socket;
    ConeLimit? _cone;
    TwistAngle? _twist;
    JBody? _b1, _b2;
    PhysicsWorld? _pw;

    /// <summary>The body this one hangs from; null pins it to the world.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The bone's long axis in local space (the twist axis and the centre of the swing cone).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>Largest swing from the rest direction in degrees; 0 or less means free.</summary>
    public float SwingLimit { get; set; } = 60f;

    /// <summary>Twist range in degrees; equal ends mean free.</summary>
    public float TwistMin { get; set; } = -30f;
    public float TwistMax { get; set; } = 30f;

    public bool IsConnected => _socket != null && _socket.IsValid;

    public override int ExecutionOrder => -1000;

    protected override void OnEnable() => Connect();
    protected override void FixedUpdate() { if (!IsConnected || _b1 != GetComponentBody() || _b2 != ConnectedBody?._body) { Disconnect(); Connect(); } }
    protected override void OnDisable() => Disconnect();

    JBody? GetComponentBody() => GameObject.GetComponent<Rigidbody>()?._body;

    void Connect()
    {
        var rb = GameObject.GetComponent<Rigidbody>();
        if (rb?._body == null || rb._pw == null) return;
        if (ConnectedBody != null && ConnectedBody._body == null) return;
        _pw = rb._pw;
        var w = _pw.Native;
        _b1 = rb._body;
        _b2 = ConnectedBody?._body ?? w.NullBody;
        var anchor = J.V(Transform.TransformPoint(Anchor));
        _socket = w.CreateConstraint<BallSocket>(_b1, _b2);
        _socket.Initialize(anchor);
        var axis = Vector3.Normalize(Transform.TransformDirection(Axis == Vector3.Zero ? Vector3.UnitY : Axis));
        if (SwingLimit > 0)
        {
            _cone = w.CreateConstraint<ConeLimit>(_b1, _b2);
            _cone.Initialize(J.V(axis), AngularLimit.FromDegree(0, SwingLimit));
        }
        if (TwistMax > TwistMin)
        {
            _twist = w.CreateConstraint<TwistAngle>(_b1, _b2);
            _twist.Initialize(J.V(axis), J.V(axis), AngularLimit.FromDegree(TwistMin, TwistMax));
        }
        if (ConnectedBody != null) _pw.IgnoreBodies(_b1, _b2, true);
    }

    void Disconnect()
    {
        if (_pw == null) return;
        if (_pw.IsDisposed) { _socket = null; _cone = null; _twist = null; _b1 = _b2 = null; return; }
        var w = _pw.Native;
        if (_socket is { IsValid: true }) w.Remove(_socket);
        if (_cone is { IsValid: true }) w.Remove(_cone);
        if (_twist is { IsValid: true }) w.Remove(_twist);
        if (_b1 != null && _b2 != null && _b2 != w.NullBody) _pw.IgnoreBodies(_b1, _b2, false);
        _socket = null; _cone = null; _twist = null; _b1 = _b2 = null;
    }
}
