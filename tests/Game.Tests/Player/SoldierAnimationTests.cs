/*
 * Checks when action clips fire their events and how the aim and left-hand solvers gain and lose
 * weight. Actions start through the HUD, InputManager or the properties of the data binding, and
 * the world then runs to moments on either side of the expected change. Some values change inside
 * the call and others ease over later frames, so whether a frame runs before an assert is part of
 * what is tested.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Player;

/// <summary>The soldier's clips, their events and the two solvers, as the mission soldier plays them.</summary>
public class SoldierAnimationTests
{
    /// <summary>
    /// The clip event at the release creates the grenade, so this stays false while the arm is
    /// still swinging.
    /// </summary>
    static bool GrenadeThrown(SoldierFixture f) => f.World.Objects.Any(o => o.GetComponent<PlayerGrenade>() != null);

    [Fact]
    public void Clip_events_arrive_at_their_clip_times_and_not_before()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 3, grenades: 2));
        f.Hud.ChangeGun();
        // The checks sit 0.08 s before and 0.08 s after the event, about five frames each way,
        // which leaves room for frame rounding.
        f.RunFor(SoldierAnimation.SwapEventTime - 0.08f);
        Assert.Equal(GunType.Assault, f.Gun.gunType);
        f.RunFor(0.16f);
        Assert.Equal(GunType.Sniper, f.Gun.gunType);

        f.RunFor(2f);
        f.Hud.Grenade();
        f.RunFor(SoldierAnimation.GrenadeReleaseTime - 0.08f);
        Assert.False(GrenadeThrown(f));
        f.RunFor(0.16f);
        Assert.True(GrenadeThrown(f));
    }

    [Fact]
    public void A_soldier_killed_mid_throw_drops_the_throw_and_releases_no_grenade()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, grenades: 2));
        f.Hud.Grenade();
        // The kill has to come before GrenadeReleaseTime; if the release moved to 0.3 s or
        // earlier, the grenade would already be out.
        f.RunFor(0.3f);
        f.Player.OnPlayerTakeDamage(f.Player.totalHP);
        f.RunFor(1.5f);
        Assert.False(GrenadeThrown(f));
        Assert.Equal(SoldierAnimation.StateDeath, f.Animator.GetCurrentStateInfo(0).Name);
        // Layer 1 plays the actions. Its empty state shows that the throw itself was dropped, not
        // just covered by the death on layer 0.
        Assert.Equal(SoldierAnimation.StateEmpty, f.Animator.GetCurrentStateInfo(1).Name);
        Assert.False(f.Binding.aimIK!.Enabled);
        Assert.False(f.Binding.limbIK!.Enabled);
    }

    [Fact]
    public void The_aim_weight_waits_half_a_second_then_eases_in_and_leaving_aim_drops_its_target_at_once()
    {
        using var f = new SoldierFixture();
        var aim = f.Binding.aimIK!;
        // taken now: aiming, the model rides on the camera rig
        var gunHold = f.Player.GameObject.GetComponentInChildren<SoldierRig>()!.gunHold;
        InputManager.OnEnterAim();
        f.RunFor(0.45f);
        Assert.Equal(0f, aim.Weight);
        // About 0.55 s of easing lies behind this check. If each frame closes 5/60 of the gap, 33
        // frames give roughly 0.94.
        f.RunFor(0.6f);
        Assert.InRange(aim.Weight, 0.3f, 0.99f);   // easing, frame time x 5
        f.RunFor(1.5f);
        Assert.True(aim.Weight > 0.95f);

        // aimed, the gun points at the view's aim point
        var toAim = Vector3.Normalize(aim.Target!.Position - gunHold.Position);
        Assert.True(Vector3.Dot(gunHold.Forward, toAim) > 0.99f, $"dot {Vector3.Dot(gunHold.Forward, toAim)}");

        InputManager.OnEnterCover();
        // ikWeight is the target and drops within the call, while the solver's weight follows
        // frame by frame; so a single step is only asked to bring it below 0.95.
        Assert.Equal(0f, f.Binding.ikWeight);
        f.Step();
        Assert.True(aim.Weight < 0.95f);
    }

    [Theory]
    [InlineData("Reload", 2f)]
    [InlineData("ChangeGun", 0.5f)]
    [InlineData("Grenade", 2f)]
    public void The_left_hand_lets_go_and_comes_back_over_the_same_time(string action, float t)
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, grenades: 2));
        var b = f.Binding;
        switch (action)
        {
            case "Reload": b.Reload = true; break;
            case "ChangeGun": b.ChangeGun = true; break;
            default: b.Grenade = true; break;
        }
        // The weight drops in the property setter, before any frame has run.
        Assert.Equal(0f, b.limbWeight);
        // The hand stays off for t and returns over another t. For Reload with t = 2: still 0 at
        // 1.9 s, close to 1 at 3.9 s, and exactly 1 at 4.3 s.
        f.RunFor(t * 0.95f);
        Assert.Equal(0f, b.limbWeight);
        f.RunFor(t);
        Assert.InRange(b.limbWeight, 0.8f, 1f);
        f.RunFor(t * 0.2f);
        Assert.Equal(1f, b.limbWeight);
        Assert.Equal(1f, b.limbIK!.PositionWeight);
    }

    [Fact]
    public void Leaning_out_follows_the_side_value_and_the_right_hand_holds_the_grip_until_it_throws()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, grenades: 2), spot: 0); // high cover
        var rig = f.Player.GameObject.GetComponentInChildren<SoldierRig>()!;
        var grip = rig.RightGrip()!;
        Assert.NotNull(grip);
        f.RunFor(0.5f);
        Assert.True(Vector3.Distance(rig.handR.Position, grip.Position) < 0.03f);

        // Leans out, reads the sideways offset of the hips, then goes back behind cover long
        // enough that the next call starts from rest. Side 2 gives a positive offset and side 0 a
        // negative one.
        float Lean(float side)
        {
            f.Binding.SideMove = side;
            f.Binding.Aim = true;
            f.RunFor(0.8f);
            float x = rig.hips.LocalPosition.X;
            f.Binding.Aim = false;
            f.RunFor(0.8f);
            return x;
        }
        Assert.True(Lean(2f) > 0.4f);
        Assert.True(Lean(0f) < -0.4f);

        f.Hud.Grenade();
        f.RunFor(0.4f);
        Assert.True(Vector3.Distance(rig.handR.Position, grip.Position) > 0.2f);
        f.RunFor(2f);
        Assert.True(Vector3.Distance(rig.handR.Position, grip.Position) < 0.03f);
    }
}
