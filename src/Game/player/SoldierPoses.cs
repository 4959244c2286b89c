using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The soldier's clips, keyed in code: crouch and stand in cover, lean out to aim on either side, walk, recoil,
/// reload, gun swap, grenade throw and death, blended every frame from the animation parameters. The spine aims
/// at the aim point by the aim weight; both hands reach the gun with a two-bone solver (the left by the limb weight).
/// </summary>
public static class SoldierPoses
{
    sealed class PoseState
    {
        public float crouch = 1, step, lean, aim, walk, phase, dead, gunSide = 1;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SoldierAnimator, PoseState> States = new();

    public static void Apply(SoldierAnimator a, float dt)
    {
        var rig = a.rig;
        if (rig == null) return;
        var s = States.GetOrCreateValue(a);
        float k = MathUtil.Clamp01(dt * 8f);

        bool aiming = a.GetBool("Aim");
        bool high = a.GetFloat("CoverType") >= 1f;
        bool walking = a.GetFloat("Speed") > 0.5f;
        float side = a.GetFloat("SideMove") >= 1f ? 1f : -1f; // side value 2 leans to +X, 0 to −X

        float crouchTarget = walking ? 0.35f : high ? 0f : aiming ? 0.25f : 1f;
        s.crouch = MathUtil.Lerp(s.crouch, crouchTarget, k);
        s.aim = MathUtil.Lerp(s.aim, aiming ? 1f : 0f, k);
        s.step = MathUtil.Lerp(s.step, aiming && high && !walking ? 0.55f * side : 0f, k);
        s.lean = MathUtil.Lerp(s.lean, aiming && !walking ? 12f * side : 0f, k);
        s.walk = MathUtil.Lerp(s.walk, walking ? 1f : 0f, k);
        if (walking) s.phase += dt * 9f;
        s.dead = a.deathTime >= 0 ? MathUtil.Clamp01(a.deathTime / SoldierAnimator.DeathClip) : 0f;
        float fall = s.dead * s.dead;

        // legs and hips
        float swing = MathF.Sin(s.phase) * 32f * s.walk;
        rig.hips.LocalPosition = new Vector3(s.step, 0.95f - 0.4f * s.crouch + MathF.Abs(MathF.Sin(s.phase)) * 0.04f * s.walk - 0.75f * fall, 0);
        rig.hips.LocalEulerAngles = new Vector3(0, 0, -s.lean * 0.4f);
        rig.thighL.LocalEulerAngles = new Vector3(-78f * s.crouch - swing - 60f * fall, 0, 0);
        rig.thighR.LocalEulerAngles = new Vector3(-78f * s.crouch + swing - 70f * fall, 0, 0);
        rig.shinL.LocalEulerAngles = new Vector3(125f * s.crouch + MathF.Max(0, swing) * 1.2f + 20f * fall, 0, 0);
        rig.shinR.LocalEulerAngles = new Vector3(125f * s.crouch + MathF.Max(0, -swing) * 1.2f + 30f * fall, 0, 0);

        // spine: crouch lean, recoil kick, reload hunch
        float recoil = a.fireTime >= 0 ? (1f - a.fireTime / SoldierAnimator.FireClip) * 4f : 0f;
        float reload = a.reloadTime >= 0 ? MathF.Sin(MathF.PI * MathUtil.Clamp01(a.reloadTime / 1.6f)) : 0f;
        rig.spine.LocalEulerAngles = new Vector3(14f * s.crouch * (1 - s.aim) + 8f * reload - recoil, 0, -s.lean * 0.6f);
        Quaternion chestRest = MathUtil.FromEuler(new Vector3(0, 0, -s.lean * 0.4f));
        rig.chest.LocalRotation = chestRest;
        if (a.aimTarget != null && a.aimWeight > 0.001f)
        {
            Vector3 dir = a.aimTarget.Position - rig.chest.Position;
            Vector3 local = Vector3.Transform(dir, Quaternion.Inverse(rig.model.Rotation));
            if (local.LengthSquared() > 1e-6f)
            {
                float yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg, -70f, 70f);
                float pitch = Math.Clamp(-MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length()) * MathUtil.Rad2Deg, -45f, 45f);
                rig.chest.LocalRotation = Quaternion.Slerp(chestRest, MathUtil.FromEuler(new Vector3(pitch, yaw, 0)), a.aimWeight);
            }
        }
        rig.head.LocalEulerAngles = new Vector3(-6f * s.aim, 0, 0);

        // the whole body falls back at death
        rig.model.LocalEulerAngles = new Vector3(-82f * fall, 0, 0);

        // the gun: low ready in cover, level when aiming, dipped out of sight halfway through a swap
        float swap = a.changeGunTime >= 0 ? MathF.Sin(MathF.PI * MathUtil.Clamp01(a.changeGunTime / SoldierAnimator.ChangeGunClip)) : 0f;
        float throwT = a.grenadeTime >= 0 ? MathUtil.Clamp01(a.grenadeTime / SoldierAnimator.GrenadeClip) : -1f;
        float lower = MathUtil.Lerp(28f, 0f, s.aim) + 70f * swap + 25f * reload + (throwT >= 0 ? 40f : 0f) + 25f * s.walk;
        rig.gunHold.LocalEulerAngles = new Vector3(lower, 0, 25f * reload);
        // leaning out to the left the gun moves to the left shoulder, so it stays on the open side
        s.gunSide = MathUtil.Lerp(s.gunSide, aiming && !walking ? side : 1f, k);
        // aiming, the stock sits in the shoulder: out to the side and up, where the camera behind sees the gun
        rig.gunHold.LocalPosition = new Vector3((0.14f + 0.08f * s.aim) * s.gunSide, 0.14f * s.aim - 0.02f - 0.12f * swap, 0.3f + 0.06f * s.aim);

        // hands
        Vector3 grip = rig.rightGrip != null && rig.rightGrip.GameObject.ActiveInHierarchy ? rig.rightGrip.Position : rig.gunHold.Position;
        if (throwT >= 0)
        {
            // wind up behind the head, then swing over and forward past the release point
            Vector3 back = rig.chest.TransformPoint(new Vector3(0.3f, 0.45f, -0.25f));
            Vector3 front = rig.chest.TransformPoint(new Vector3(0.2f, 0.35f, 0.55f));
            float u = throwT < 0.5f ? throwT / 0.5f : 1f;
            float v = throwT < 0.5f ? 0f : (throwT - 0.5f) / 0.5f;
            grip = Vector3.Lerp(Vector3.Lerp(grip, back, u), front, v);
        }
        Solve(rig, rig.upperArmR, rig.forearmR, grip, 1f);
        Vector3 rest = rig.hips.TransformPoint(new Vector3(-0.24f, 0.02f, 0.1f));
        Vector3 left = a.limbTarget != null && a.limbTarget.GameObject.ActiveInHierarchy ? a.limbTarget.Position : rest;
        Solve(rig, rig.upperArmL, rig.forearmL, Vector3.Lerp(rest, left, a.limbWeight), -1f);
    }

    /// <summary>Two-bone reach: the elbow bends down and outwards on the arm's side.</summary>
    static void Solve(SoldierRig rig, Transform upper, Transform fore, Vector3 target, float side)
    {
        Vector3 s = upper.Position;
        float a = rig.upperArm, b = rig.forearm;
        Vector3 toT = target - s;
        float d = Math.Clamp(toT.Length(), 0.05f, a + b - 0.002f);
        Vector3 u = toT.LengthSquared() > 1e-8f ? Vector3.Normalize(toT) : -rig.chest.Up;
        Vector3 pole = -rig.chest.Up * 0.7f + rig.chest.Right * side * 0.7f - rig.chest.Forward * 0.2f;
        Vector3 v = pole - Vector3.Dot(pole, u) * u;
        v = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
        float cos = Math.Clamp((a * a + d * d - b * b) / (2 * a * d), -1f, 1f);
        float sin = MathF.Sqrt(1 - cos * cos);
        Vector3 elbow = s + u * a * cos + v * a * sin;
        upper.Rotation = FromTo(-Vector3.UnitY, Vector3.Normalize(elbow - s));
        Vector3 end = s + u * d;
        Vector3 fd = end - elbow;
        if (fd.LengthSquared() > 1e-8f) fore.Rotation = FromTo(-Vector3.UnitY, Vector3.Normalize(fd));
    }

    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }
}
