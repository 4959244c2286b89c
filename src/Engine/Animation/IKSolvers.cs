using System.Numerics;

namespace Bulwark.Engine;

internal static class IKMath
{
    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        from /= lf; to /= lt;
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    /// <summary>Turns a bone in world space by a fraction of a rotation.</summary>
    public static void RotateWorld(Transform bone, Quaternion delta, float weight)
    {
        if (weight <= 0) return;
        if (weight < 1) delta = Quaternion.Slerp(Quaternion.Identity, delta, weight);
        bone.Rotation = Quaternion.Normalize(delta * bone.Rotation);
    }
}

/// <summary>
/// Keeps a solver from building on its own last result: a bone that nothing has moved since the last solve (no clip
/// keys it) is put back to its pose from before that solve, so IK never accumulates over frames.
/// </summary>
internal sealed class PoseMemory
{
    Transform[] _bones = Array.Empty<Transform>();
    Quaternion[] _before = Array.Empty<Quaternion>(), _after = Array.Empty<Quaternion>();
    int _count;
    bool _valid;

    public void Restore()
    {
        if (!_valid) return;
        for (int i = 0; i < _count; i++)
        {
            var b = _bones[i];
            if (!b.GameObject.IsDestroyed && b.LocalRotation == _after[i]) b.LocalRotation = _before[i];
        }
        _valid = false;
    }

    public void Remember(IReadOnlyList<Transform> bones)
    {
        _count = bones.Count;
        if (_bones.Length < _count)
        {
            _bones = new Transform[_count];
            _before = new Quaternion[_count];
            _after = new Quaternion[_count];
        }
        for (int i = 0; i < _count; i++) { _bones[i] = bones[i]; _before[i] = bones[i].LocalRotation; }
    }

    public Quaternion Before(int i) => _before[i];

    public void Solved()
    {
        for (int i = 0; i < _count; i++) _after[i] = _bones[i].LocalRotation;
        _valid = true;
    }
}

/// <summary>
/// Turns a chain of spine bones so that <see cref="AimTransform"/>'s <see cref="Axis"/> points at the target, each
/// bone taking a share of the turn. Runs right after the animator in LateUpdate; <see cref="Weight"/> 0 leaves the
/// animated pose alone.
/// </summary>
public sealed class AimSolver : Component
{
    float _weight = 1f;

    public const int Order = Animator.Order + 1000;
    public override int ExecutionOrder => Order;

    /// <summary>Spine bones from the hips up; the solver turns each in turn.</summary>
    public List<Transform> Bones { get; } = new();
    /// <summary>Share of the remaining turn per bone (default: even, so the last bone finishes it).</summary>
    public List<float> BoneWeights { get; } = new();
    /// <summary>What should point at the target (a gun, the head); the last bone when not set.</summary>
    public Transform? AimTransform { get; set; }
    /// <summary>The pointing axis in the aim transform's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;
    public Transform? Target { get; set; }
    /// <summary>Used when <see cref="Target"/> is not set.</summary>
    public Vector3 TargetPosition { get; set; }
    public float Weight { get => _weight; set => _weight = MathUtil.Clamp01(value); }
    public int Iterations { get; set; } = 3;
    /// <summary>Largest turn in degrees per solve, so a target behind the soldier does not twist the spine round.</summary>
    public float MaxAngle { get; set; } = 120f;

    protected override void LateUpdate() => Solve();

    readonly PoseMemory _memory = new();

    protected override void OnDisable() => _memory.Restore();

    public void Solve()
    {
        _memory.Restore();
        if (_weight <= 0 || Bones.Count == 0) return;
        var aim = AimTransform ?? Bones[^1];
        Vector3 target = Target != null ? Target.Position : TargetPosition;
        int n = Bones.Count;
        _memory.Remember(Bones);
        // solve fully, then blend each bone from its animated rotation by the weight
        for (int it = 0; it < Math.Max(1, Iterations); it++)
        {
            for (int i = 0; i < n; i++)
            {
                var bone = Bones[i];
                if (bone.GameObject.IsDestroyed) continue;
                Vector3 from = aim.TransformDirection(Axis);
                Vector3 to = target - aim.Position;
                if (to.LengthSquared() < 1e-6f) break;
                var delta = IKMath.FromTo(from, to);
                float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(delta.W), 0f, 1f)) * MathUtil.Rad2Deg;
                if (angle > MaxAngle && angle > 0) delta = Quaternion.Slerp(Quaternion.Identity, delta, MaxAngle / angle);
                float share = i < BoneWeights.Count ? BoneWeights[i] : 1f / (n - i);
                IKMath.RotateWorld(bone, delta, share);
            }
        }
        if (_weight < 1f)
            for (int i = 0; i < n; i++)
                Bones[i].LocalRotation = Quaternion.Slerp(_memory.Before(i), Bones[i].LocalRotation, _weight);
        _memory.Solved();
    }
}

/// <summary>
/// Two-bone IK (upper arm, forearm, hand): puts <see cref="End"/> on the target, bending toward <see cref="Hint"/>
/// (an elbow or knee goal). An out-of-reach target straightens the limb toward it. Runs after the aim solver.
/// </summary>
public sealed class LimbSolver : Component
{
    float _pw = 1f, _rw;

    public const int Order = Animator.Order + 2000;
    public override int ExecutionOrder => Order;

    public Transform? Root { get; set; }
    public Transform? Mid { get; set; }
    public Transform? End { get; set; }
    public Transform? Target { get; set; }
    /// <summary>Used when <see cref="Target"/> is not set.</summary>
    public Vector3 TargetPosition { get; set; }
    public Transform? Hint { get; set; }
    /// <summary>Bend goal used when <see cref="Hint"/> is not set; null keeps the current bend plane.</summary>
    public Vector3? HintPosition { get; set; }
    public float PositionWeight { get => _pw; set => _pw = MathUtil.Clamp01(value); }
    /// <summary>How much the end bone takes the target's rotation.</summary>
    public float RotationWeight { get => _rw; set => _rw = MathUtil.Clamp01(value); }

    protected override void LateUpdate() => Solve();

    readonly PoseMemory _memory = new();
    readonly Transform[] _chain = new Transform[3];

    protected override void OnDisable() => _memory.Restore();

    public void Solve()
    {
        _memory.Restore();
        if (Root == null || Mid == null || End == null) return;
        if (_pw <= 0 && (_rw <= 0 || Target == null)) return;
        _chain[0] = Root; _chain[1] = Mid; _chain[2] = End;
        _memory.Remember(_chain);
        if (_pw > 0) SolvePosition();
        if (_rw > 0 && Target != null) End.Rotation = Quaternion.Slerp(End.Rotation, Target.Rotation, _rw);
        _memory.Solved();
    }

    void SolvePosition()
    {
        Vector3 a = Root!.Position, b = Mid!.Position, c = End!.Position;
        Vector3 goal = Target != null ? Target.Position : TargetPosition;
        goal = Vector3.Lerp(c, goal, _pw);
        float upper = Vector3.Distance(a, b), lower = Vector3.Distance(b, c);
        if (upper < 1e-6f || lower < 1e-6f) return;

        Vector3 toGoal = goal - a;
        float dist = toGoal.Length();
        if (dist < 1e-6f) return;
        Vector3 axis = toGoal / dist;
        float reach = Math.Clamp(dist, MathF.Abs(upper - lower), upper + lower);

        // the bend direction: toward the hint, else the way the limb bends now
        Vector3 pole = (Hint != null ? Hint.Position : HintPosition ?? b) - a;
        pole -= axis * Vector3.Dot(pole, axis);
        if (pole.LengthSquared() < 1e-10f)
        {
            pole = Vector3.Cross(axis, Vector3.UnitY);
            if (pole.LengthSquared() < 1e-10f) pole = Vector3.Cross(axis, Vector3.UnitX);
        }
        pole = Vector3.Normalize(pole);

        float cosA = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2 * upper * reach), -1f, 1f);
        float sinA = MathF.Sqrt(1 - cosA * cosA);
        Vector3 midGoal = a + axis * (cosA * upper) + pole * (sinA * upper);

        IKMath.RotateWorld(Root, IKMath.FromTo(b - a, midGoal - a), 1f);
        Vector3 endGoal = a + axis * reach;
        Vector3 nb = Mid.Position, nc = End.Position;
        IKMath.RotateWorld(Mid, IKMath.FromTo(nc - nb, endGoal - nb), 1f);
    }
}
