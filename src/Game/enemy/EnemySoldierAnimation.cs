using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The enemy soldier's animator controller, keyed in code on the soldier's bones and shared by every enemy.
/// Base layer: idle, walk/run blended on "Speed", crouched low cover, standing high cover, aiming (standing up
/// over low cover, leaning out of high cover by "CoverSide") and a fall. Above it an override layer moves the
/// off arm for throws, reloads and gun changes (the limb IK lets go of the fore grip meanwhile), and an
/// additive layer kicks the gun back on every shot so the recoil keeps the lean or crouch it is fired from.
/// </summary>
public static class EnemySoldierAnimation
{
    public const string Speed = "Speed", CoverType = "CoverType", CoverSide = "CoverSide", SnapCover = "SnapCover",
        IsCover = "IsCover", IsAim = "IsAim", Fire = "Fire", Grenade = "Grenade", Reload = "Reload", ChangeGun = "ChangeGun", Dead = "Dead";

    public const string GrenadeEvent = "OnGrenade", ReloadCockEvent = "OnReloadSFX_AnimEvent_Cock", ReloadEvent = "OnReloadSFX_AnimEvent";

    /// <summary>When the grenade leaves the hand, seconds into the throw.</summary>
    public const float GrenadeReleaseTime = 1.0f;
    public const float ThrowLength = 2.2f, ReloadLength = 2.0f, ChangeGunLength = 0.6f;
    public const float ReloadCockTime = 0.6f, ReloadSoundTime = 1.4f;

    /// <summary>Where the hips and the gun hold sit when nothing animates them (the bind pose the template builds).</summary>
    public static readonly Vector3 HipsRest = new(0, 0.95f, 0);
    public static readonly Vector3 GunHoldRest = new(0.06f, 0.36f, 0.14f);

    public const string LayerActions = "Actions", LayerRecoil = "Recoil";

    /// <summary>Every bone a clip keys, by name; the template builds them under the soldier's model.</summary>
    public const string Hips = "Hips", Spine = "Spine", Head = "Head", LegL = "LegL", ShinL = "ShinL", LegR = "LegR", ShinR = "ShinR",
        ArmL = "ArmL", ForearmL = "ForearmL", ArmR = "ArmR", ForearmR = "ForearmR", GunHold = "GunHold";

    static readonly Lazy<AnimatorController> _controller = new(Build);

    /// <summary>The one controller all enemy soldiers play (built on first use).</summary>
    public static AnimatorController Controller => _controller.Value;

    // a whole-body pose: hips offset from rest and turn, joint angles in degrees, the gun hold's place and turn
    record struct Body(Vector3 Hips, Vector3 HipsTurn, Vector3 Spine, Vector3 Head, Vector3 LegL, Vector3 ShinL, Vector3 LegR, Vector3 ShinR,
        Vector3 Gun, Vector3 GunTurn, Vector3 ArmL, Vector3 ForearmL);

    // the off arm roughly where the limb IK puts it on the fore grip, so letting go does not jump
    static readonly Vector3 SupportReadyArm = new(-48, 30, 0), SupportReadyForearm = new(-18, 0, 0);
    static readonly Vector3 SupportAimArm = new(-72, 38, 0), SupportAimForearm = new(-14, 0, 0);

    static readonly Vector3 ReadyGun = new(0.08f, 0.22f, 0.18f), ReadyGunTurn = new(28, -25, 0);

    static readonly Body Stand = new(Vector3.Zero, Vector3.Zero, new(3, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero,
        ReadyGun, ReadyGunTurn, SupportReadyArm, SupportReadyForearm);

    static void Key(AnimationClip c, float t, in Body b)
    {
        c.Move(Hips, t, HipsRest + b.Hips).Rotate(Hips, t, b.HipsTurn)
            .Rotate(Spine, t, b.Spine).Rotate(Head, t, b.Head)
            .Rotate(LegL, t, b.LegL).Rotate(ShinL, t, b.ShinL).Rotate(LegR, t, b.LegR).Rotate(ShinR, t, b.ShinR)
            .Move(GunHold, t, b.Gun).Rotate(GunHold, t, b.GunTurn)
            .Rotate(ArmL, t, b.ArmL).Rotate(ForearmL, t, b.ForearmL);
    }

    static AnimationClip Held(string name, in Body b, float length = 1f)
    {
        var c = new AnimationClip(name, length);
        Key(c, 0, b);
        return c;
    }

    static AnimationClip Breathing(string name, in Body b, float length = 2.4f)
    {
        var c = new AnimationClip(name, length);
        Key(c, 0, b);
        Key(c, length / 2, b with { Hips = b.Hips + new Vector3(0, -0.008f, 0), Spine = b.Spine + new Vector3(1.5f, 0, 0), Gun = b.Gun + new Vector3(0, -0.01f, 0) });
        return c;
    }

    // one stride cycle: contact, passing, the other contact, passing; the loop blends back to the first key
    static AnimationClip Stride(string name, float length, float thigh, float knee, float bob, float lean, float gunBob)
    {
        var c = new AnimationClip(name, length);
        var body = Stand with { Spine = new(lean, 0, 0), Head = new(-lean * 0.6f, 0, 0) };
        Body Contact(bool left) => body with
        {
            Hips = new(0, -bob, 0), HipsTurn = new(0, left ? 6 : -6, 0), Spine = body.Spine + new Vector3(0, left ? -5 : 5, 0),
            LegL = new(left ? -thigh : thigh * 0.8f, 0, 0), ShinL = new(left ? knee * 0.2f : knee * 0.9f, 0, 0),
            LegR = new(left ? thigh * 0.8f : -thigh, 0, 0), ShinR = new(left ? knee * 0.9f : knee * 0.2f, 0, 0),
            Gun = ReadyGun + new Vector3(0, -gunBob, 0),
        };
        Body Passing(bool leftSwings) => body with
        {
            Hips = new(0, bob * 0.6f, 0),
            LegL = new(leftSwings ? -thigh * 0.3f : thigh * 0.1f, 0, 0), ShinL = new(leftSwings ? knee * 1.4f : knee * 0.15f, 0, 0),
            LegR = new(leftSwings ? thigh * 0.1f : -thigh * 0.3f, 0, 0), ShinR = new(leftSwings ? knee * 0.15f : knee * 1.4f, 0, 0),
            Gun = ReadyGun + new Vector3(0, gunBob, 0),
        };
        Key(c, 0, Contact(left: true));
        Key(c, length * 0.25f, Passing(leftSwings: false));
        Key(c, length * 0.5f, Contact(left: false));
        Key(c, length * 0.75f, Passing(leftSwings: true));
        return c;
    }

    // kneeling on the right knee behind low cover, the gun at the ready
    static readonly Body Kneel = Stand with
    {
        Hips = new(0, -0.40f, 0), Spine = new(18, 0, 0), Head = new(-12, 0, 0),
        LegL = new(-80, 0, 0), ShinL = new(118, 0, 0), LegR = new(-4, 0, 0), ShinR = new(92, 0, 0),
    };

    // standing tall behind high cover, knees a little bent
    static readonly Body HighReady = Stand with
    {
        Hips = new(0, -0.03f, 0), Spine = new(6, 0, 0), LegL = new(-10, 0, 0), ShinL = new(16, 0, 0), LegR = new(-6, 0, 0), ShinR = new(12, 0, 0),
    };

    static readonly Body Shouldered = Stand with
    {
        Spine = new(6, 0, 0), Head = new(6, 0, 0), Gun = GunHoldRest, GunTurn = Vector3.Zero,
        ArmL = SupportAimArm, ForearmL = SupportAimForearm,
        LegL = new(-14, 0, -3), ShinL = new(16, 0, 0), LegR = new(8, 0, 3), ShinR = new(8, 0, 0),
    };

    // out = +1 leans toward the soldier's +X, -1 toward -X
    static Body AimOverLow(float side) => Shouldered with { Spine = Shouldered.Spine + new Vector3(0, 0, -8 * side), Head = Shouldered.Head + new Vector3(0, 0, 5 * side) };

    // the hips step out past the cover's edge while the feet stay behind it, the chest leans further
    static Body AimAroundHigh(float side) => Shouldered with
    {
        Hips = new(0.3f * side, -0.06f, 0),
        Spine = Shouldered.Spine + new Vector3(0, 0, -12 * side), Head = Shouldered.Head + new Vector3(0, 0, 9 * side),
        LegL = new(-10, 0, -18 * side), ShinL = new(16, 0, 0), LegR = new(-6, 0, -20 * side), ShinR = new(12, 0, 0),
    };

    static AnimationClip Fall()
    {
        var c = new AnimationClip("Fall", 0.9f, loop: false);
        Key(c, 0, Stand);
        Key(c, 0.45f, Kneel with { Hips = new(0, -0.45f, 0), Spine = new(40, 0, 8), Head = new(25, 0, 0), ShinR = new(100, 0, 0) });
        Key(c, 0.9f, Kneel with { Hips = new(0, -0.62f, -0.2f), HipsTurn = new(-20, 0, 0), Spine = new(70, 0, 15), Head = new(35, 0, 0),
            LegL = new(-100, 0, 0), ShinL = new(140, 0, 0), LegR = new(-70, 0, 0), ShinR = new(130, 0, 0) });
        return c;
    }

    // ---- the off arm's actions; each starts and ends on the support pose of the posture it is played from ----

    static void Arm(AnimationClip c, float t, Vector3 arm, Vector3 forearm) => c.Rotate(ArmL, t, arm).Rotate(ForearmL, t, forearm);

    static AnimationClip Throw()
    {
        var c = new AnimationClip("Throw", ThrowLength, loop: false);
        Arm(c, 0, SupportAimArm, SupportAimForearm);
        Arm(c, 0.35f, new(18, -10, -12), new(-35, 0, 0));      // a grenade from the belt
        Arm(c, 0.8f, new(150, 0, -18), new(-75, 0, 0));        // wound up behind the head
        Arm(c, GrenadeReleaseTime, new(-150, 0, -12), new(-10, 0, 0)); // let go high in front
        Arm(c, 1.3f, new(-95, 10, 0), new(-5, 0, 0));
        Arm(c, 1.9f, new(-40, 20, 0), new(-30, 0, 0));
        Arm(c, ThrowLength, SupportAimArm, SupportAimForearm);
        return c.Event(GrenadeReleaseTime, GrenadeEvent);
    }

    static AnimationClip ReloadClip()
    {
        var c = new AnimationClip("Reload", ReloadLength, loop: false);
        Arm(c, 0, SupportReadyArm, SupportReadyForearm);
        Arm(c, 0.3f, new(-30, 35, 0), new(-50, 0, 0));   // to the magazine
        Arm(c, 0.55f, new(-10, 15, -8), new(-70, 0, 0)); // pulled out
        Arm(c, 0.85f, new(10, -5, -12), new(-60, 0, 0)); // a fresh one from the vest
        Arm(c, 1.2f, new(-32, 32, 0), new(-48, 0, 0));   // seated
        Arm(c, 1.45f, new(-55, 30, 0), new(-20, 0, 0));  // slapped home
        Arm(c, ReloadLength, SupportReadyArm, SupportReadyForearm);
        return c.Event(ReloadCockTime, ReloadCockEvent).Event(ReloadSoundTime, ReloadEvent);
    }

    static AnimationClip ChangeGunClip()
    {
        var c = new AnimationClip("ChangeGun", ChangeGunLength, loop: false);
        Arm(c, 0, SupportReadyArm, SupportReadyForearm);
        Arm(c, 0.3f, new(-5, 0, -10), new(-20, 0, 0));
        Arm(c, ChangeGunLength, SupportReadyArm, SupportReadyForearm);
        return c;
    }

    static AnimationClip Kick()
    {
        var c = new AnimationClip("Kick", 0.22f, loop: false);
        c.Move(GunHold, 0, GunHoldRest).Rotate(GunHold, 0, Vector3.Zero).Rotate(Spine, 0, Vector3.Zero);
        c.Move(GunHold, 0.04f, GunHoldRest + new Vector3(0, 0.015f, -0.06f)).Rotate(GunHold, 0.04f, new(-7, 0, 0)).Rotate(Spine, 0.04f, new(-3, 0, 0));
        c.Move(GunHold, 0.22f, GunHoldRest).Rotate(GunHold, 0.22f, Vector3.Zero).Rotate(Spine, 0.22f, Vector3.Zero);
        return c;
    }

    static AnimatorController Build()
    {
        var c = new AnimatorController("EnemySoldier")
            .AddFloat(Speed).AddFloat(CoverType).AddFloat(CoverSide).AddTrigger(SnapCover).AddBool(IsCover).AddBool(IsAim)
            .AddTrigger(Fire).AddTrigger(Grenade).AddTrigger(Reload).AddTrigger(ChangeGun).AddTrigger(Dead);

        var l = c.BaseLayer;
        var idle = l.AddState("Idle", Breathing("Idle", Stand));
        var move = l.AddState("Move", new BlendTree1D("Move", Speed)
            .Add(0.5f, Stride("Walk", 1.0f, 24, 30, 0.02f, 4, 0.008f))
            .Add(1f, Stride("Run", 0.66f, 38, 55, 0.04f, 12, 0.02f)));
        var low = l.AddState("CoverLow", Breathing("CoverLow", Kneel));
        var high = l.AddState("CoverHigh", Breathing("CoverHigh", HighReady));
        var aimLow = l.AddState("AimLow", new BlendTree1D("AimLow", CoverSide).Add(0, Held("AimLowOut", AimOverLow(1))).Add(2, Held("AimLowIn", AimOverLow(-1))));
        var aimHigh = l.AddState("AimHigh", new BlendTree1D("AimHigh", CoverSide).Add(0, Held("AimHighOut", AimAroundHigh(1))).Add(2, Held("AimHighIn", AimAroundHigh(-1))));
        var dead = l.AddState("Dead", Fall());
        l.AddAnyStateTransition(dead).WhenTrigger(Dead).Fade(0.1f);

        idle.AddTransition(move).WhenGreater(Speed, 0.5f).Fade(0.2f);
        move.AddTransition(idle).WhenLess(Speed, 0.5f).WhenBool(IsCover, false).Fade(0.25f);
        foreach (var from in new[] { idle, move })
        {
            // snapping into cover on arrival; the bool alone also gets there when a spot has no posture tag
            from.AddTransition(low).WhenTrigger(SnapCover).WhenLess(Speed, 0.5f).WhenLess(CoverType, 1).Fade(0.3f);
            from.AddTransition(high).WhenTrigger(SnapCover).WhenLess(Speed, 0.5f).WhenGreater(CoverType, 1).Fade(0.3f);
            from.AddTransition(low).WhenBool(IsCover, true).WhenLess(Speed, 0.5f).WhenLess(CoverType, 1).Fade(0.3f);
            from.AddTransition(high).WhenBool(IsCover, true).WhenLess(Speed, 0.5f).WhenGreater(CoverType, 1).Fade(0.3f);
        }
        idle.AddTransition(aimLow).WhenBool(IsAim, true).Fade(0.3f);
        foreach (var (cover, aim) in new[] { (low, aimLow), (high, aimHigh) })
        {
            cover.AddTransition(move).WhenGreater(Speed, 0.5f).Fade(0.2f);
            cover.AddTransition(idle).WhenBool(IsCover, false).Fade(0.25f);
            cover.AddTransition(aim).WhenBool(IsAim, true).Fade(0.3f);
            aim.AddTransition(cover).WhenBool(IsAim, false).WhenBool(IsCover, true).Fade(0.3f);
            aim.AddTransition(move).WhenGreater(Speed, 0.5f).Fade(0.2f);
            aim.AddTransition(idle).WhenBool(IsAim, false).WhenBool(IsCover, false).Fade(0.25f);
        }
        low.AddTransition(high).WhenBool(IsCover, true).WhenGreater(CoverType, 1).Fade(0.3f);
        high.AddTransition(low).WhenBool(IsCover, true).WhenLess(CoverType, 1).Fade(0.3f);
        aimLow.AddTransition(aimHigh).WhenGreater(CoverType, 1).WhenBool(IsCover, true).Fade(0.3f);
        aimHigh.AddTransition(aimLow).WhenLess(CoverType, 1).Fade(0.3f);

        // the off arm: switched at once, because each clip starts and ends where the posture holds that arm
        var actions = c.AddLayer(LayerActions, 1f, new HashSet<string> { ArmL, ForearmL });
        var free = actions.AddState("Hold");
        foreach (var (trigger, clip) in new[] { (Grenade, Throw()), (Reload, ReloadClip()), (ChangeGun, ChangeGunClip()) })
        {
            var s = actions.AddState(clip.Name, clip);
            var t = actions.AddAnyStateTransition(s).WhenTrigger(trigger).Fade(0);
            t.CanTransitionToSelf = true;
            s.AddTransition(free).ExitAt(1f).Fade(0);
        }

        var recoil = c.AddLayer(LayerRecoil, 1f, new HashSet<string> { GunHold, Spine }, additive: true);
        var still = recoil.AddState("Still");
        var kick = recoil.AddState("Kick", Kick());
        var shot = recoil.AddAnyStateTransition(kick).WhenTrigger(Fire).Fade(0);
        shot.CanTransitionToSelf = true;
        kick.AddTransition(still).ExitAt(1f).Fade(0);
        return c;
    }
}
