/*
 * Poses the enemy's body in code from parameters that are set by id, and times the events an
 * animation clip would send. SetTrigger starts a timer or the recoil and queues events. Update
 * then counts the queue down, sends what is due to the enemy's root and calls Pose, which turns
 * parameters and timers into local positions and angles. EnemyAimIK turns its bone in LateUpdate,
 * on top of what Pose wrote in Update.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The enemy soldier's animation controller: named float, bool and trigger parameters that pose the body
/// procedurally (walk cycle, crouch, lean-out, recoil, throw, reload) and the clip events the soldier's
/// clips carry ("OnGrenade", "OnReloadSFX_AnimEvent_Cock", "OnReloadSFX_AnimEvent"), sent to the enemy root.
/// </summary>
public class EnemyPose : Component
{
    public readonly Dictionary<int, float> floats = new();
    public readonly Dictionary<int, bool> bools = new();
    public readonly Dictionary<int, int> triggerCounts = new();

    public Transform? hips, spine, head, armL, armR, legL, legR;
    /// <summary>Seconds from the throw's start to the grenade leaving the hand.</summary>
    public float grenadeReleaseTime = 1.0f;

    /// <summary>
    /// _throw and _reload hold the seconds since their start, with -1 for not running. _recoil
    /// fades from 1 to 0, and _lean moves between -1 and 1.
    /// </summary>
    float _walkPhase, _recoil, _throw = -1, _reload = -1, _lean;
    readonly List<(float at, string name)> _events = new();
    Vector3 _hipsRest;

    public static int StringToHash(string name)
    {
        unchecked
        {
            // FNV-1a, taken per char instead of per byte. The product overflows an int, so the
            // block must stay unchecked to wrap around. Unlike string.GetHashCode, the result is
            // the same in each run.
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void SetFloat(int id, float v) => floats[id] = v;
    public void SetBool(int id, bool v) => bools[id] = v;
    /// <summary>
    /// A parameter that was never set reads as 0 or false, so Pose works before any value arrives.
    /// An unset cover type then counts as low cover.
    /// </summary>
    public float GetFloat(int id) => floats.GetValueOrDefault(id);
    public bool GetBool(int id) => bools.GetValueOrDefault(id);
    public int TriggerCount(int id) => triggerCounts.GetValueOrDefault(id);

    public void SetTrigger(int id)
    {
        triggerCounts[id] = TriggerCount(id) + 1;
        // A second throw trigger restarts the arm swing, but an event already queued stays in the
        // list and is still sent.
        if (id == EnemyAssaultDataBinding.GrenadeId) { _throw = 0; _events.Add((grenadeReleaseTime, "OnGrenade")); }
        else if (id == EnemyAssaultDataBinding.ReloadId)
        {
            _reload = 0;
            _events.Add((0.6f, "OnReloadSFX_AnimEvent_Cock"));
            _events.Add((1.4f, "OnReloadSFX_AnimEvent"));
        }
        else if (id == EnemyAssaultDataBinding.FireId) _recoil = 1;
    }

    /// <summary>
    /// Pose writes the hips as this rest position plus an offset, so the offsets don't add up from
    /// frame to frame. Hips assigned after Awake would be posed around zero.
    /// </summary>
    protected override void Awake() { if (hips != null) _hipsRest = hips.LocalPosition; }

    /// <summary>
    /// Without this, events left from before the disable would still be sent once the component
    /// runs again.
    /// </summary>
    protected override void OnDisable() => _events.Clear();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // clip events: time them out and send them to the enemy root like a clip would
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            var (at, name) = _events[i];
            at -= dt;
            if (at <= 0)
            {
                // The loop runs from the end, so a removal shifts only entries already handled. An
                // event that a handler queues in answer lands at the end and starts its countdown
                // in the next frame.
                _events.RemoveAt(i);
                // Climbs to the nearest object with an EnemyControl, or to the topmost parent when
                // there is none.
                var root = Transform;
                while (root.Parent != null && root.GameObject.GetComponent<EnemyControl>() == null) root = root.Parent;
                root.GameObject.SendMessage(name);
            }
            else _events[i] = (at, name);
        }
        Pose(dt);
    }

    void Pose(float dt)
    {
        float speed = GetFloat(EnemyAssaultDataBinding.SpeedId);
        bool cover = GetBool(EnemyAssaultDataBinding.IsCoverId);
        bool aim = GetBool(EnemyAssaultDataBinding.IsAimId);
        float coverType = GetFloat(EnemyAssaultDataBinding.CoverTypeId);
        float side = GetFloat(EnemyAssaultDataBinding.CoverSideId);
        // At speed 1 a full stride takes 2π / 9, about 0.7 s. At speed 0 the phase stands still
        // and the swing below is scaled to 0, so the legs hang straight.
        _walkPhase += dt * 9f * speed;
        _recoil = MathF.Max(0, _recoil - dt * 8f);
        if (_throw >= 0) { _throw += dt; if (_throw > 2.2f) _throw = -1; }
        if (_reload >= 0) { _reload += dt; if (_reload > 2f) _reload = -1; }
        float leanTarget = aim ? (side < 1 ? 1 : -1) : 0;
        // Closes a share of the remaining gap each frame. The cap of 1 keeps frames longer than
        // 1/6 s from overshooting the target.
        _lean += (leanTarget - _lean) * MathF.Min(1, dt * 6);

        // Aiming ends the crouch, so a soldier behind low cover rises to shoot. The hips move
        // sideways only at cover of type 1 or more, while the spine leans at either kind.
        bool crouch = cover && coverType < 1 && !aim;
        float swing = MathF.Sin(_walkPhase) * 35f * MathF.Min(1, speed);
        if (hips != null)
            hips.LocalPosition = _hipsRest + new Vector3(cover && coverType >= 1 ? _lean * 0.35f : 0, crouch ? -0.35f : 0, 0);
        if (legL != null) legL.LocalEulerAngles = new Vector3(crouch ? -70 : swing, 0, 0);
        if (legR != null) legR.LocalEulerAngles = new Vector3(crouch ? -70 : -swing, 0, 0);
        if (spine != null) spine.LocalEulerAngles = new Vector3(crouch ? 25 : -_recoil * 6f, 0, -_lean * 12f);
        if (armR != null)
        {
            // The swing takes 1.2 s: -160 degrees at 0.6 s and back to 0 at 1.2 s. At the default
            // release time of 1 s the arm is on its way back, at about -80.
            float throwArm = _throw >= 0 ? MathF.Sin(MathF.Min(1, _throw / 1.2f) * MathF.PI) * -160f : 0;
            armR.LocalEulerAngles = new Vector3((aim ? -85 : -35) + throwArm - _recoil * 10f, 0, 0);
        }
        if (armL != null)
        {
            float reloadArm = _reload >= 0 ? MathF.Sin(_reload * 6f) * 20f : 0;
            armL.LocalEulerAngles = new Vector3((aim ? -80 : -40) + reloadArm, 0, 20);
        }
        if (head != null) head.LocalEulerAngles = new Vector3(crouch ? -20 : 0, 0, 0);
    }
}

/// <summary>Turns a part (the gun arm, the torso) toward a target, blended by a weight.</summary>
public class EnemyAimIK : Component
{
    public Transform? target;
    public float weight;
    public Transform? bone;

    protected override void LateUpdate()
    {
        if (target == null || bone == null || weight <= 0.001f) return;
        // Aims 1.2 above the target's origin.
        var dir = target.Position + Vector3.UnitY * 1.2f - bone.Position;
        if (dir.LengthSquared() < 1e-4f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        bone.Rotation = Quaternion.Slerp(bone.Rotation, want, MathUtil.Clamp01(weight));
    }
}

/// <summary>Holds the off hand on the gun; its position weight drops during throws, reloads and gun changes.</summary>
public class EnemyLimbIK : Component
{
    public float positionWeight = 1f;
}
