/*
 * Sets flags on a soldier's binding, steps the world in fiftieths of a second and reads back
 * animator states, solver weights, bone positions and queued sounds. InCover gives most tests a
 * soldier already settled in cover, and those that need it to stay there also stop its attack
 * timer. The posture test switches the soldier's control off instead, and the run to cover leaves
 * the state machine free to act. Time limits allow a few frames of slack because effects only show
 * on whole frames.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>The soldier's animator, its clip events and its IK weights, driven through the data binding.</summary>
public class SoldierAnimationTests : IDisposable
{
    const string Low = EnemyAssaultControl.TagLowCover;
    const float Dt = 1f / 50f;
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Notes the time of every clip event that reaches the soldier's root.</summary>
    sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<(string name, float at)> Heard = new();
        public void OnAnimationEvent(string name)
        {
            if (name is "OnGrenade" or "OnReloadSFX_AnimEvent_Cock" or "OnReloadSFX_AnimEvent") Heard.Add((name, Time.TimeSinceStart));
        }
    }

    // a soldier holding low cover spot 1, its state machine parked so only the test drives the binding
    EnemyAssaultControl InCover()
    {
        _f.Paths(1, Low, Low);
        // The large clip keeps an empty magazine from starting a reload that the test did not ask
        // for.
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1", clip: 1000));
        e.GoToState(e.coverState, 1);
        // 20 frames are 0.4 s, time for the cover pose to settle before a test sets its first
        // flag.
        _f.World.RunFrames(20, Dt);
        return e;
    }

    static Animator AnimatorOf(EnemyAssaultControl e) => e.GameObject.GetComponent<Animator>()!;

    [Theory]
    [InlineData("Grenade", "OnGrenade", 1.0f)]
    [InlineData("Reload", "OnReloadSFX_AnimEvent_Cock", 0.6f)]
    [InlineData("Reload", "OnReloadSFX_AnimEvent", 1.4f)]
    public void Action_clips_send_their_events_to_the_soldier_root_at_their_times(string action, string eventName, float at)
    {
        var e = InCover();
        var log = e.GameObject.AddComponent<EventLog>();
        // Frame time added to negative infinity leaves it unchanged, so the wait for the attack
        // never ends.
        e.coverState.timerAttackState = float.NegativeInfinity; // stay in cover
        float start = Time.TimeSinceStart;
        if (action == "Grenade") e.Binding.Grenade = true; else e.Binding.Reload = true;
        // 2.4 s outlasts the latest event at 1.4 s, and Single also fails if a clip sends its
        // event twice.
        _f.World.RunFor(2.4f, Dt);
        var heard = Assert.Single(log.Heard, h => h.name == eventName);
        // An event can be up to a few frames late but hardly early: for the grenade the window
        // runs from 0.99 to 1.05 s.
        Assert.InRange(heard.at - start, at - 0.01f, at + 2.5f * Dt);
    }

    [Fact]
    public void The_throw_releases_a_grenade_from_the_off_hand_at_the_release_time_and_reload_plays_its_sounds()
    {
        var e = InCover();
        e.coverState.timerAttackState = float.NegativeInfinity;
        // Sounds queued while the soldier took cover would otherwise show up in the list compared
        // at the end.
        e.audioSource!.ClearOneShots();
        static int Grenades() => World.Current!.Objects.Count(o => o.GetComponent<EnemyGrenade>() != null);
        e.Binding.Grenade = true;
        // Ends 0.05 s before the release at 1.0 s; the next run ends 0.05 s after it.
        _f.World.RunFor(0.95f, Dt);
        Assert.Equal(0, Grenades());
        _f.World.RunFor(0.1f, Dt);
        Assert.Equal(1, Grenades());
        _f.World.RunFor(1.2f, Dt);

        e.Binding.Reload = true;
        _f.World.RunFor(2f, Dt);
        // The whole queue is compared in order, so the throw, made after the clearing, must not
        // have added a sound of its own.
        Assert.Equal(new[] { e.audioSFX[1], e.audioSFX[2] }, e.audioSource.PendingOneShots.Select(s => s.Clip));
    }

    /// <summary>
    /// The number is both the delay before the hand returns and the length of the return, so a
    /// reload frees the hand for 2.5 s and has it fully back after 5 s.
    /// </summary>
    [Theory]
    [InlineData("Reload", 2.5f)]
    [InlineData("Grenade", 2.5f)]
    [InlineData("ChangGun", 0.5f)]
    public void The_off_hand_lets_go_of_the_gun_and_comes_back_after_the_delay_over_as_long(string action, float t)
    {
        var e = InCover();
        e.coverState.timerAttackState = float.NegativeInfinity;
        var b = e.Binding;
        void Act()
        {
            if (action == "Reload") b.Reload = true;
            else if (action == "Grenade") b.Grenade = true;
            else b.ChangGun = true;
        }
        Assert.Equal(1f, b.limbIK!.PositionWeight);
        Act();
        // No frame has passed since the flag was set: the hand lets go at once and only its return
        // is gradual.
        Assert.Equal(0f, b.limbIK.PositionWeight);
        // For 2.5 s the checks fall at 2.46 s, still off the gun, at 3.75 s, halfway back, and at
        // 5.04 s, just after the end.
        _f.World.RunFor(t - 2 * Dt, Dt);
        Assert.Equal(0f, b.limbIK.PositionWeight);
        _f.World.RunFor(t / 2 + 2 * Dt, Dt);
        Assert.InRange(b.limbIK.PositionWeight, 0.05f, 0.95f);
        _f.World.RunFor(t / 2 + 2 * Dt, Dt);
        Assert.Equal(1f, b.limbIK.PositionWeight);
    }

    [Fact]
    public void A_new_drop_while_the_hand_returns_keeps_it_off_the_gun_for_the_whole_new_delay()
    {
        var e = InCover();
        e.coverState.timerAttackState = float.NegativeInfinity;
        var b = e.Binding;
        b.Reload = true;
        // 3 s is half a second into the reload's return, so the next drop interrupts a hand
        // already on its way.
        _f.World.RunFor(3f, Dt);
        Assert.True(b.limbIK!.PositionWeight > 0);
        b.Grenade = true;
        _f.World.RunFor(2.4f, Dt); // the reload's return would have finished by now
        Assert.Equal(0f, b.limbIK.PositionWeight);
        // Now 5.1 s after the second drop, past its 2.5 s delay and 2.5 s return.
        _f.World.RunFor(2.7f, Dt);
        Assert.Equal(1f, b.limbIK.PositionWeight);
    }

    [Fact]
    public void Aiming_eases_the_aim_weight_in_after_the_delay_and_points_the_gun_at_the_player()
    {
        var e = InCover();
        e.coverState.timerAttackState = float.NegativeInfinity;
        var b = e.Binding;
        // The solver needs its target before the weight rises, or it would have nothing to turn
        // the gun towards.
        b.aimIK!.Target = e.playerControl!.Transform;
        b.IsAim = true;
        _f.World.RunFor(3.1f, Dt);
        // Two weights are at work: ikWeight is the goal, which switches from 0 to 1 once the delay
        // is over, and the solver's own weight then glides after it.
        Assert.Equal(0f, b.ikWeight);
        Assert.True(b.aimIK.Weight < 0.001f);
        _f.World.RunFor(0.1f + Dt, Dt);
        Assert.Equal(1f, b.ikWeight);
        _f.World.RunFor(0.6f, Dt);
        Assert.InRange(b.aimIK.Weight, 0.9f, 1f);
        _f.World.RunFor(2f, Dt);
        var gun = e.go_Gun!.Transform;
        var toPlayer = Vector3.Normalize(e.playerControl.Transform.Position - gun.Position);
        // The dot product of two unit vectors is the cosine of the angle between them, so this
        // allows an error of less than 3 degrees.
        Assert.True(Vector3.Dot(gun.Forward, toPlayer) > MathF.Cos(3 * MathUtil.Deg2Rad), "the barrel points at the player");

        b.IsAim = false;
        // Lowering the gun has no delay: the goal drops at once and only the solver's weight takes
        // time to follow.
        Assert.Equal(0f, b.ikWeight);
        _f.World.RunFor(0.6f, Dt);
        Assert.True(b.aimIK.Weight < 0.1f);
    }

    /// <summary>
    /// High cover aiming is listed for both sides because the state is the same while the body must
    /// lean in opposite directions.
    /// </summary>
    public static TheoryData<string, float, float, bool, string> Postures => new()
    {
        // tag posture of the spot, cover side, aiming → base state
        { "", 0, 0, false, "Idle" },
        { EnemyAssaultControl.TagLowCover, 0, 0, false, "CoverLow" },
        { EnemyAssaultControl.TagHighCoverLeft, 2, 2, false, "CoverHigh" },
        { EnemyAssaultControl.TagLowCover, 0, 0, true, "AimLow" },
        { EnemyAssaultControl.TagHighCoverLeft, 2, 0, true, "AimHigh" },
        { EnemyAssaultControl.TagHighCoverRight, 2, 2, true, "AimHigh" },
    };

    [Theory]
    [MemberData(nameof(Postures))]
    public void Each_posture_plays_its_state(string tag, float coverType, float side, bool aim, string state)
    {
        _f.Paths(1, Low, Low);
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1"));
        var b = e.Binding;
        // The tag is only tested for being empty; the posture itself comes from the numbers, as
        // the path laid out above has low cover throughout.
        if (tag != "") { b.IsCover = true; b.SnapCover = true; b.CoverType = coverType; }
        b.CoverSide = side;
        b.IsAim = aim;
        e.Enabled = false; // the binding alone drives the animator here
        _f.World.RunFor(1f, Dt);
        var a = AnimatorOf(e);
        Assert.Equal(state, a.GetCurrentStateInfo().Name);
        var hips = e.Transform.FindDeep(EnemySoldierAnimation.Hips)!.LocalPosition;
        if (state == "CoverLow") Assert.True(hips.Y < EnemySoldierAnimation.HipsRest.Y - 0.3f, "kneels");
        // leaning out of high cover goes to the soldier's +X from side 0 and to -X from side 2
        if (state == "AimHigh") Assert.True(side < 1 ? hips.X > 0.2f : hips.X < -0.2f, $"leans out the right side, hips at {hips.X}");
    }

    [Fact]
    public void The_soldier_runs_to_cover_snaps_in_and_leans_out_with_a_kick_per_shot()
    {
        _f.Paths(2, Low, EnemyAssaultControl.TagHighCoverLeft, Low);
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1", clip: 100, rof: 0.25f));
        var a = AnimatorOf(e);
        var seen = new List<string>();
        int kicks = 0;
        float lastKick = -1;
        _f.World.FrameEnded += Note;
        // Runs after each frame and notes a base state only when it changes. A kick counts when
        // the recoil layer enters it, marked by lastKick being -1, or when its time jumps back
        // because a new shot restarted it. Times of 0.1, 0.5 and 0.05 in a row thus make two
        // kicks. One frame cannot count twice, as a clip time is not below -1.
        void Note()
        {
            var s = a.GetCurrentStateInfo().Name;
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            var r = a.GetCurrentStateInfo(a.GetLayerIndex(EnemySoldierAnimation.LayerRecoil));
            if (r.Name == "Kick" && r.NormalizedTime < lastKick) kicks++;
            if (r.Name == "Kick" && lastKick < 0) kicks++;
            lastKick = r.Name == "Kick" ? r.NormalizedTime : -1;
        }
        Rng.Seed(3);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.attackState, 30f, Dt));
        int clip = e.clipSize;
        Assert.True(_f.World.RunUntil(() => e.clipSize <= clip - 3, 20f, Dt));
        // Gives the recoil layer two frames to show the last shot before the listener is removed;
        // without them the final kick could be missed.
        _f.World.RunFrames(2, Dt);
        _f.World.FrameEnded -= Note;
        // Later states are ignored, since what follows the first lean depends on the fight.
        Assert.Equal(new[] { "Idle", "Move", "CoverHigh", "AimHigh" }, seen.Take(4));
        Assert.Equal(clip - e.clipSize, kicks);
    }

    [Fact]
    public void A_dead_soldier_is_a_limp_body_the_animator_and_solvers_leave_alone()
    {
        var e = InCover();
        var a = AnimatorOf(e);
        var hips = e.Transform.FindDeep(EnemySoldierAnimation.Hips)!;
        var spine = e.Transform.FindDeep(EnemySoldierAnimation.Spine)!;
        Assert.True(a.Enabled);
        // While the soldier lives its bones are kinematic, so the animator places them and physics
        // does not pull them down.
        Assert.All(new[] { hips, spine }, t => Assert.True(t.GameObject.GetComponent<Rigidbody>()!.IsKinematic));
        MissionFixture.Kill(e);
        // With the animator or a solver still running, the bones would be put back into a pose
        // each frame and the body could not fall.
        Assert.False(a.Enabled);
        Assert.All(e.GameObject.GetComponentsInChildren<AimSolver>(true), s => Assert.False(s.Enabled));
        Assert.All(e.GameObject.GetComponentsInChildren<LimbSolver>(true), s => Assert.False(s.Enabled));
        foreach (var part in new[] { hips, spine, e.Transform.FindDeep(EnemySoldierAnimation.Head)! })
            Assert.False(part.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        float y = hips.Position.Y;
        _f.World.RunFor(0.5f, Dt);
        Assert.True(hips.Position.Y < y - 0.2f, "the body falls under physics");
    }
}
