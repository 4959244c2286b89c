using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The soldier's animation controller, keyed in code on the bones of <see cref="SoldierModel"/>: a base layer with
/// the cover postures (low and high), leaning out to aim on either side, walking and death, and an action layer
/// over the gun and the throwing arm for recoil, reload, gun change and the grenade throw. The mission soldier and
/// the menu avatar play the same clips; only the events of the gun-change clip differ.
/// </summary>
public static class SoldierAnimation
{
    // parameter names the soldier's binding writes
    public const string Speed = "Speed", SideMove = "SideMove", CoverType = "CoverType", IsCover = "IsCover", SnapCover = "SnapCover";
    public const string Aim = "Aim", Fire = "Fire", Reload = "Reload", ChangeGun = "ChangeGun", Grenade = "Grenade", Dead = "Dead";
    /// <summary>Set with "Dead" and never cleared: the action layer drops whatever it plays (no throw after death).</summary>
    public const string IsDead = "IsDead";

    // state names
    public const string StateCover = "Cover", StateAimLow = "AimLow", StateAimHigh = "AimHigh", StateWalk = "Walk", StateDeath = "Death";
    public const string StateEmpty = "Empty", StateFire = "Fire", StateReload = "Reload", StateChangeGun = "ChangeGun", StateGrenade = "Grenade";
    public const string ActionLayer = "Actions";

    // clip lengths and their event times, in seconds
    public const float ChangeGunClip = 0.9f, SwapEventTime = 0.45f;
    public const float GrenadeClip = 1.2f, GrenadeReleaseTime = 0.65f;
    public const float ReloadClip = 1.6f, ReloadSoundTime = 0.35f, ReloadCockTime = 1.1f;
    public const float FireClip = 0.12f, DeathClip = 1.2f, WalkCycle = 0.7f;

    static readonly Lazy<AnimatorController> _mission = new(() => Build("Soldier", "BeginAnimSwapGun", "EndAnimSwapGun"));
    static readonly Lazy<AnimatorController> _menu = new(() => Build("Avatar", "StartSwapWeaponEvent", "EndSwapWeaponEvent"));

    /// <summary>The mission soldier's controller; its gun-change clip raises "BeginAnimSwapGun" and "EndAnimSwapGun".</summary>
    public static AnimatorController Mission => _mission.Value;

    /// <summary>The menu avatar's controller; its gun-change clip raises "StartSwapWeaponEvent" and "EndSwapWeaponEvent".</summary>
    public static AnimatorController Menu => _menu.Value;

    /// <summary>
    /// Puts the animator and the three solvers on a soldier: the animator plays on the model and sends its clip
    /// events to the components of <paramref name="owner"/>; the spine aims the gun, the left hand reaches the gun's
    /// hand point, the right hand holds the grip (the rig picks its target every frame).
    /// </summary>
    public static (Animator animator, AimSolver aim, LimbSolver leftHand) Attach(SceneObject owner, SoldierRig rig, AnimatorController controller)
    {
        var animator = owner.AddComponent<Animator>(a => { a.Root = rig.model; a.Controller = controller; });
        var aim = owner.AddComponent<AimSolver>(s =>
        {
            s.Bones.Add(rig.spine);
            s.Bones.Add(rig.chest);
            s.BoneWeights.Add(0.35f);
            s.BoneWeights.Add(1f);
            s.AimTransform = rig.gunHold;
            s.MaxAngle = 70f;
            s.Weight = 0;
        });
        var left = owner.AddComponent<LimbSolver>(s => { s.Root = rig.upperArmL; s.Mid = rig.forearmL; s.End = rig.handL; s.Hint = rig.elbowHintL; s.PositionWeight = 0; });
        var right = owner.AddComponent<LimbSolver>(s => { s.Root = rig.upperArmR; s.Mid = rig.forearmR; s.End = rig.handR; s.Hint = rig.elbowHintR; s.Target = rig.gunAction; });
        rig.animator = animator;
        rig.rightHand = right;
        return (animator, aim, left);
    }

    /// <summary>How far the throwing arm has taken over from the grip (0 holding the gun, 1 mid-throw).</summary>
    public static float ThrowWeight(Animator animator)
    {
        int layer = animator.GetLayerIndex(ActionLayer);
        if (layer < 0) return 0;
        var now = animator.GetCurrentStateInfo(layer);
        float w = now.IsName(StateGrenade) ? Ramp(now.NormalizedTime) : 0f;
        if (animator.IsInTransition(layer))
        {
            var next = animator.GetNextStateInfo(layer);
            w = next.IsName(StateGrenade) ? Ramp(next.NormalizedTime) : w * 0.5f;
        }
        return w;
    }

    // in over the first eighth of the throw, out over the last
    static float Ramp(float t) => MathUtil.Clamp01(MathF.Min(t, 1f - t) * 8f);

    // ---- the controller ----

    static AnimatorController Build(string name, string swapBegin, string swapEnd)
    {
        var c = new AnimatorController(name)
            .AddFloat(Speed).AddFloat(SideMove).AddFloat(CoverType).AddBool(IsCover, true).AddTrigger(SnapCover)
            .AddBool(Aim).AddTrigger(Fire).AddTrigger(Reload).AddTrigger(ChangeGun).AddTrigger(Grenade).AddTrigger(Dead)
            .AddBool(IsDead);

        // base layer: postures
        var layer = c.BaseLayer;
        var cover = layer.AddState(StateCover, new BlendTree1D("Cover", CoverType)
            .Add(0, Posture("CoverLow", new Stance { crouch = 1f }, breathe: true))
            .Add(2, Posture("CoverHigh", new Stance { crouch = 0f }, breathe: true)));
        var aimLow = layer.AddState(StateAimLow, new BlendTree1D("AimLow", SideMove)
            .Add(0, Posture("AimLowLeft", Leaning(-1, high: false)))
            .Add(2, Posture("AimLowRight", Leaning(1, high: false))));
        var aimHigh = layer.AddState(StateAimHigh, new BlendTree1D("AimHigh", SideMove)
            .Add(0, Posture("AimHighLeft", Leaning(-1, high: true)))
            .Add(2, Posture("AimHighRight", Leaning(1, high: true))));
        var walk = layer.AddState(StateWalk, WalkClip());
        var death = layer.AddState(StateDeath, DeathClipBody());

        layer.AddAnyStateTransition(death).WhenTrigger(Dead).Fade(0.15f);
        cover.AddTransition(walk).WhenGreater(Speed, 0.5f).Fade(0.2f);
        cover.AddTransition(aimHigh).WhenBool(Aim, true).WhenGreater(CoverType, 0.99f).Fade(0.2f);
        cover.AddTransition(aimLow).WhenBool(Aim, true).WhenLess(CoverType, 0.99f).Fade(0.2f);
        foreach (var (from, other, high) in new[] { (aimLow, aimHigh, true), (aimHigh, aimLow, false) })
        {
            from.AddTransition(walk).WhenGreater(Speed, 0.5f).Fade(0.2f);
            from.AddTransition(cover).WhenBool(Aim, false).Fade(0.2f);
            if (high) from.AddTransition(other).WhenGreater(CoverType, 0.99f).Fade(0.25f);
            else from.AddTransition(other).WhenLess(CoverType, 0.99f).Fade(0.25f);
        }
        walk.AddTransition(cover).WhenLess(Speed, 0.5f).Fade(0.25f);

        // action layer: the gun and the throwing arm over whatever the body does
        var actions = c.AddLayer(ActionLayer, 1f, new HashSet<string> { "GunAction", "UpperArmR", "ForearmR" });
        var empty = actions.AddState(StateEmpty);
        var fire = actions.AddState(StateFire, FireClipBody());
        var reload = actions.AddState(StateReload, ReloadClipBody());
        var change = actions.AddState(StateChangeGun, ChangeGunClipBody(swapBegin, swapEnd));
        var grenade = actions.AddState(StateGrenade, GrenadeClipBody());

        actions.AddAnyStateTransition(empty).WhenBool(IsDead, true).Fade(0.1f);
        // pressed again while playing, a clip starts over (its events with it)
        foreach (var (state, trigger) in new[] { (grenade, Grenade), (change, ChangeGun), (reload, Reload) })
            actions.AddAnyStateTransition(state).WhenTrigger(trigger).Fade(0.1f).CanTransitionToSelf = true;
        // a shot never cuts a reload, a swap or a throw short: their events carry the game
        empty.AddTransition(fire).WhenTrigger(Fire).Fade(0);
        fire.AddTransition(fire).WhenTrigger(Fire).Fade(0);
        foreach (var s in new[] { fire, reload, change, grenade })
            s.AddTransition(empty).ExitAt(1f).Fade(0.08f);
        return c;
    }

    /// <summary>What a posture does to the body, in the terms the clips are keyed from.</summary>
    struct Stance
    {
        public float crouch, aim, step, lean, swing, bob, fall, gunSide;
        public float gunLower;
    }

    static Stance Leaning(float side, bool high) => new()
    {
        crouch = high ? 0f : 0.25f,
        aim = 1f,
        step = high ? 0.55f * side : 0f,
        lean = 12f * side,
        gunSide = side,
    };

    static AnimationClip Posture(string name, Stance s, bool breathe = false)
    {
        var clip = new AnimationClip(name, 2.4f);
        Key(clip, 0, s);
        if (breathe)
        {
            // a slow breath so a soldier in cover is never frozen
            s.bob += 0.012f;
            Key(clip, 1.2f, s);
        }
        return clip;
    }

    static AnimationClip WalkClip()
    {
        var clip = new AnimationClip("Walk", WalkCycle);
        const int keys = 8;
        for (int i = 0; i < keys; i++)
        {
            float phase = i * MathF.Tau / keys;
            Key(clip, WalkCycle * i / keys, new Stance
            {
                crouch = 0.35f,
                swing = MathF.Sin(phase) * 32f,
                bob = MathF.Abs(MathF.Sin(phase)) * 0.04f,
                gunLower = 25f,
                gunSide = 1,
            });
        }
        return clip;
    }

    static AnimationClip DeathClipBody()
    {
        var clip = new AnimationClip("Death", DeathClip, loop: false);
        for (int i = 0; i <= 4; i++)
        {
            float t = DeathClip * i / 4f;
            float fall = (t / DeathClip) * (t / DeathClip);
            // the knees give, then the legs straighten out on the ground
            Key(clip, t, new Stance { crouch = 0.4f * (1f - fall), fall = fall, gunLower = 20f * fall, gunSide = 1 });
        }
        return clip;
    }

    // the body's bones for one stance; the gun sits low in cover and level in the shoulder when aiming
    static void Key(AnimationClip clip, float t, Stance s)
    {
        if (s.gunSide == 0) s.gunSide = 1;
        float c = s.crouch, fall = s.fall;
        clip.Rotate("Model", t, new Vector3(-82f * fall, 0, 0));
        clip.Move("Hips", t, new Vector3(s.step, 0.95f - 0.4f * c + s.bob - 0.75f * fall, 0));
        clip.Rotate("Hips", t, new Vector3(0, 0, -s.lean * 0.4f));
        clip.Rotate("ThighL", t, new Vector3(-78f * c - s.swing - 8f * fall, 0, 0));
        clip.Rotate("ThighR", t, new Vector3(-78f * c + s.swing - 18f * fall, 0, 0));
        clip.Rotate("ShinL", t, new Vector3(125f * c + MathF.Max(0, s.swing) * 1.2f + 20f * fall, 0, 0));
        clip.Rotate("ShinR", t, new Vector3(125f * c + MathF.Max(0, -s.swing) * 1.2f + 30f * fall, 0, 0));
        clip.Rotate("Spine", t, new Vector3(14f * c * (1 - s.aim), 0, -s.lean * 0.6f));
        clip.Rotate("Chest", t, new Vector3(0, 0, -s.lean * 0.4f));
        clip.Rotate("HeadBone", t, new Vector3(-6f * s.aim, 0, 0));
        clip.Rotate("GunHold", t, new Vector3(MathUtil.Lerp(28f, 0f, s.aim) + s.gunLower, 0, 0));
        // leaning out to the left the gun moves to the left shoulder, so it stays on the open side
        clip.Move("GunHold", t, new Vector3((0.14f + 0.08f * s.aim) * s.gunSide, 0.14f * s.aim - 0.02f, 0.3f + 0.06f * s.aim));
        // the free left hand rests by the hip
        clip.Rotate("UpperArmL", t, new Vector3(-18f, 0, -8f));
        clip.Rotate("ForearmL", t, new Vector3(-35f, 0, 0));
    }

    // ---- actions ----

    static AnimationClip GunPose(AnimationClip clip, float t, float pitch, float roll, Vector3 offset)
    {
        clip.Rotate("GunAction", t, new Vector3(pitch, 0, roll));
        clip.Move("GunAction", t, offset);
        return clip;
    }

    static AnimationClip FireClipBody()
    {
        var clip = new AnimationClip("Fire", FireClip, loop: false);
        GunPose(clip, 0, -7f, 0, new Vector3(0, 0.01f, -0.06f));
        GunPose(clip, FireClip, 0, 0, Vector3.Zero);
        return clip;
    }

    static AnimationClip ReloadClipBody()
    {
        var clip = new AnimationClip("Reload", ReloadClip, loop: false);
        GunPose(clip, 0, 0, 0, Vector3.Zero);
        GunPose(clip, 0.3f, 25f, 25f, new Vector3(-0.03f, -0.08f, -0.03f));
        GunPose(clip, 0.8f, 30f, 20f, new Vector3(-0.03f, -0.1f, -0.03f));
        GunPose(clip, 1.2f, 22f, 25f, new Vector3(-0.03f, -0.08f, -0.03f));
        GunPose(clip, ReloadClip, 0, 0, Vector3.Zero);
        clip.Event(ReloadSoundTime, "OnReloadSFX_AnimEvent");
        clip.Event(ReloadCockTime, "OnReloadSFX_AnimEvent_Cock");
        return clip;
    }

    static AnimationClip ChangeGunClipBody(string swapBegin, string swapEnd)
    {
        var clip = new AnimationClip("ChangeGun", ChangeGunClip, loop: false);
        // the gun dips out of sight; the swap happens at the bottom
        for (int i = 0; i <= 4; i++)
        {
            float t = ChangeGunClip * i / 4f;
            float dip = MathF.Sin(MathF.PI * i / 4f);
            GunPose(clip, t, 70f * dip, 0, new Vector3(0, -0.12f * dip, 0));
        }
        clip.Event(SwapEventTime, swapBegin);
        clip.Event(ChangeGunClip, swapEnd);
        return clip;
    }

    static AnimationClip GrenadeClipBody()
    {
        var clip = new AnimationClip("Grenade", GrenadeClip, loop: false);
        GunPose(clip, 0, 0, 0, Vector3.Zero);
        GunPose(clip, 0.15f, 40f, 0, new Vector3(0, -0.05f, 0));
        GunPose(clip, 1.0f, 40f, 0, new Vector3(0, -0.05f, 0));
        GunPose(clip, GrenadeClip, 0, 0, Vector3.Zero);
        // the right arm: from the gun, wind up behind the head, swing over and follow through
        Arm(clip, 0f, -70f, 8f, -30f);
        Arm(clip, 0.35f, 150f, 15f, -100f);
        Arm(clip, 0.55f, 200f, 10f, -40f);
        Arm(clip, GrenadeReleaseTime, 215f, 8f, 0f);
        Arm(clip, 0.85f, 280f, 8f, 0f);
        Arm(clip, GrenadeClip, 290f, 8f, -30f);
        clip.Event(GrenadeReleaseTime, "OnGrenade");
        return clip;
    }

    static void Arm(AnimationClip clip, float t, float shoulder, float outward, float elbow)
    {
        clip.Rotate("UpperArmR", t, new Vector3(shoulder, 0, outward));
        clip.Rotate("ForearmR", t, new Vector3(elbow, 0, 0));
    }
}
