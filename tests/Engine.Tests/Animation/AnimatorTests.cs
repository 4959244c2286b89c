/*
 * Tests the Animator by stepping a headless world and reading bone angles and state names back.
 * Soldier builds a small bone chain, Pose makes clips that hold one spine yaw, and Controller
 * wires them into a state machine, so a measured angle tells which state, or which blend of
 * states, is being shown. Tests set parameters between frames, because transitions are taken only
 * when the world steps. Later tests build their own controllers for fades, blend trees, layers and
 * clip events.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases share no world. The field is set
    /// before a test body runs, which matters because scene objects are created without naming a
    /// world.
    /// </summary>
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// At this step frame counts turn into seconds easily: 30 frames are half a second.
    /// </summary>
    const float Dt = 1 / 60f;

    // a tiny soldier: hips > spine > arm, keyed by rotations about Y so poses are easy to read
    static SceneObject Soldier()
    {
        var root = new SceneObject("Soldier");
        var hips = new SceneObject("Hips", root);
        var spine = new SceneObject("Spine", hips);
        spine.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        new SceneObject("Arm", spine).Transform.LocalPosition = new Vector3(0.3f, 0.4f, 0);
        return root;
    }

    /// <summary>
    /// The first and last keys hold the same yaw, so the angle does not depend on how far the clip
    /// has played.
    /// </summary>
    static AnimationClip Pose(string name, float spineYaw, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop)
            .Rotate("Spine", 0, new Vector3(0, spineYaw, 0))
            .Rotate("Spine", length, new Vector3(0, spineYaw, 0));

    static float SpineYaw(SceneObject soldier) => soldier.Transform.FindDeep("Spine")!.LocalEulerAngles.Y;

    /// <summary>
    /// Idle is added first and is the state the machine starts in. The zero fades make a state
    /// change show its full pose at once; the spine yaws 0, 30, 60 and 90 tell the four states
    /// apart.
    /// </summary>
    static AnimatorController Controller()
    {
        var c = new AnimatorController("soldier")
            .AddFloat("Speed").AddBool("IsCover").AddTrigger("Fire");
        var l = c.BaseLayer;
        var idle = l.AddState("Idle", Pose("idle", 0));
        var walk = l.AddState("Walk", Pose("walk", 30));
        var cover = l.AddState("Cover", Pose("cover", 60));
        var fire = l.AddState("Fire", Pose("fire", 90, 0.5f, loop: false));
        idle.AddTransition(walk).WhenGreater("Speed", 0.5f).Fade(0);
        walk.AddTransition(idle).WhenLess("Speed", 0.5f).Fade(0);
        idle.AddTransition(cover).WhenBool("IsCover", true).Fade(0);
        cover.AddTransition(idle).WhenBool("IsCover", false).Fade(0);
        // Belongs to no single state, so Fire can interrupt Idle, Walk or Cover alike.
        l.AddAnyStateTransition(fire).WhenTrigger("Fire").Fade(0);
        // Has no condition besides the exit time: 0.9 of the 0.5 s clip, so Fire leaves after 0.45
        // s.
        fire.AddTransition(idle).ExitAt(0.9f).Fade(0);
        return c;
    }

    /// <summary>
    /// One row for each parameter kind: float, bool and trigger. The yaw is the one Controller
    /// gives the expected state.
    /// </summary>
    [Theory]
    [InlineData("Speed", "Walk", 30f)]
    [InlineData("IsCover", "Cover", 60f)]
    [InlineData("Fire", "Fire", 90f)]
    public void Parameters_drive_transitions_and_the_pose(string parameter, string state, float yaw)
    {
        var soldier = Soldier();
        var anim = soldier.AddComponent<Animator>(a => a.Controller = Controller());
        // Lets the machine settle in Idle first, so the later change can only come from the
        // parameter.
        _world.RunFrames(2, Dt);
        Assert.Equal("Idle", anim.GetCurrentStateInfo().Name);

        switch (parameter)
        {
            case "Speed": anim.SetFloat("Speed", 1); break;
            // Goes through the hash to show that it addresses the same parameter as the name does.
            case "IsCover": anim.SetBool(Animator.StringToHash("IsCover"), true); break;
            default: anim.SetTrigger("Fire"); break;
        }
        _world.RunFrames(2, Dt);

        Assert.Equal(state, anim.GetCurrentStateInfo().Name);
        Assert.Equal(yaw, SpineYaw(soldier), 1);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_can_be_reset()
    {
        var soldier = Soldier();
        var anim = soldier.AddComponent<Animator>(a => a.Controller = Controller());
        anim.SetBool("IsCover", true);
        _world.RunFrames(2, Dt);
        Assert.Equal("Cover", anim.GetCurrentStateInfo().Name);

        anim.SetTrigger("Fire"); // taken from any state at once, and used up
        _world.RunFrames(1, Dt);
        Assert.Equal("Fire", anim.GetCurrentStateInfo().Name);
        // Taking the transition consumed the trigger, so it reads false without a reset.
        Assert.False(anim.GetTrigger("Fire"));

        anim.SetTrigger("Fire");
        anim.ResetTrigger("Fire");
        // Fire ends after about 27 of these 40 frames. Had the second trigger survived, the
        // any-state transition would have started Fire again and it would still be playing at the
        // end.
        _world.RunFrames(40, Dt); // back to idle by exit time; the reset trigger does not fire again
        Assert.Equal("Cover", anim.GetCurrentStateInfo().Name); // IsCover still true: idle -> cover
    }

    [Fact]
    public void Exit_time_holds_the_state_until_that_fraction_has_played()
    {
        var soldier = Soldier();
        var anim = soldier.AddComponent<Animator>(a => a.Controller = Controller());
        _world.RunFrames(1, Dt);
        anim.SetTrigger("Fire");
        _world.RunFrames(1, Dt);
        Assert.Equal("Fire", anim.GetCurrentStateInfo().Name);

        int frames = 0;
        // The cap of 100 frames turns a state that never ends into a failed range check instead of
        // a hang.
        while (anim.GetCurrentStateInfo().Name == "Fire" && frames < 100) { _world.Step(Dt); frames++; }
        // 0.9 of a 0.5 s clip = 27 frames at 60 fps
        Assert.InRange(frames, 26, 28);
        Assert.Equal("Idle", anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Cross_fade_blends_the_two_poses_over_its_duration()
    {
        var c = new AnimatorController().AddBool("Go");
        var a = c.BaseLayer.AddState("A", Pose("a", 0));
        var b = c.BaseLayer.AddState("B", Pose("b", 80));
        a.AddTransition(b).WhenBool("Go", true).Fade(0.5f);
        var soldier = Soldier();
        var anim = soldier.AddComponent<Animator>(x => x.Controller = c);
        _world.RunFrames(1, Dt);
        anim.SetBool("Go", true);
        _world.RunFrames(1, Dt);
        Assert.True(anim.IsInTransition());
        // Half of the 0.5 s fade gives half of 80 degrees. The check rounds to whole degrees while
        // one frame is worth about 2.7, so the frame that starts the fade must not count toward
        // it.
        _world.RunFor(0.25f, Dt);
        Assert.Equal(40f, SpineYaw(soldier), 0);
        // Brings the total to 0.55 s, just past the end of the fade.
        _world.RunFor(0.3f, Dt);
        Assert.False(anim.IsInTransition());
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);
        Assert.Equal(80f, SpineYaw(soldier), 1);
    }

    /// <summary>
    /// Between the thresholds 0 and 1 the yaw is 40 times the speed, so 0.5 gives 20. A speed of 3
    /// lies past the last clip and stays at 40 rather than extrapolating.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 40f)]
    [InlineData(3f, 40f)]
    public void Blend_tree_mixes_clips_by_its_parameter(float speed, float yaw)
    {
        var c = new AnimatorController().AddFloat("Speed");
        c.BaseLayer.AddState("Move", new BlendTree1D("move", "Speed").Add(0, Pose("stand", 0)).Add(1, Pose("run", 40)));
        var soldier = Soldier();
        var anim = soldier.AddComponent<Animator>(x => x.Controller = c);
        anim.SetFloat("Speed", speed);
        _world.RunFrames(2, Dt);
        Assert.Equal(yaw, SpineYaw(soldier), 1);
    }

    [Fact]
    public void Masked_layer_overrides_only_its_bones_by_weight()
    {
        var c = new AnimatorController();
        // A single key at time 0 holds for the whole clip.
        c.BaseLayer.AddState("Base", new AnimationClip("base", 1).Rotate("Spine", 0, new Vector3(0, 10, 0)).Rotate("Arm", 0, new Vector3(0, 10, 0)));
        // The mask names only Arm. The aim clip also keys Spine to 90, which must be ignored, so
        // Spine stays at 10; Arm goes half way from 10 to 90, which is 50.
        var upper = c.AddLayer("Arms", 0.5f, new HashSet<string> { "Arm" });
        upper.AddState("Aim", new AnimationClip("aim", 1).Rotate("Spine", 0, new Vector3(0, 90, 0)).Rotate("Arm", 0, new Vector3(0, 90, 0)));
        var soldier = Soldier();
        soldier.AddComponent<Animator>(x => x.Controller = c);
        _world.RunFrames(2, Dt);
        Assert.Equal(10f, SpineYaw(soldier), 1);
        Assert.Equal(50f, soldier.Transform.FindDeep("Arm")!.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// The layer adds its weighted change: 20 + 30 * 1 = 50, and 20 + 30 * 0.5 = 35.
    /// </summary>
    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(0.5f, 35f)]
    public void Additive_layer_adds_its_change_from_the_bind_pose_to_the_pose_below(float weight, float expectedSpineYaw)
    {
        var c = new AnimatorController().AddTrigger("Fire");
        // The lean moves Hips along X and the kick along Y, so the two contributions can be read
        // apart.
        c.BaseLayer.AddState("Lean", new AnimationClip("lean", 1).Rotate("Spine", 0, new Vector3(0, 20, 0)).Move("Hips", 0, new Vector3(0.3f, 0, 0)));
        var kick = c.AddLayer("Recoil", weight, additive: true);
        kick.AddState("Still");
        kick.AddState("Kick", new AnimationClip("kick", 1).Rotate("Spine", 0, new Vector3(0, 30, 0)).Move("Hips", 0, new Vector3(0, 0.2f, 0)));
        // States are indexed in the order they were added: 0 is Still, 1 is Kick.
        kick.States[0].AddTransition(kick.States[1]).WhenTrigger("Fire").Fade(0);
        var soldier = Soldier();
        var a = soldier.AddComponent<Animator>(x => x.Controller = c);
        _world.RunFrames(2, Dt);
        Assert.Equal(20f, SpineYaw(soldier), 1); // an empty additive state leaves the pose alone
        a.SetTrigger("Fire");
        _world.RunFrames(2, Dt);
        Assert.Equal(expectedSpineYaw, SpineYaw(soldier), 1);
        var hips = soldier.Transform.FindDeep("Hips")!.LocalPosition;
        // The kick clip keys X as 0, which equals the bind position, so its change is zero and the
        // lean's 0.3 must remain.
        Assert.Equal(0.3f, hips.X, 3);
        Assert.Equal(0.2f * weight, hips.Y, 3);
    }

    /// <summary>
    /// Notes the world time of each OnGrenade event it gets, so tests can check both how many came
    /// and when.
    /// </summary>
    class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<float> Times = new();
        public void OnAnimationEvent(string name) { if (name == "OnGrenade") Times.Add(Time.TimeSinceStart); }
    }

    [Fact]
    public void Clip_event_fires_once_per_loop_at_its_time_as_a_message()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Throw", Pose("throw", 0).Event(0.25f, "OnGrenade"));
        var soldier = Soldier();
        var receiver = soldier.AddComponent<Receiver>();
        var anim = soldier.AddComponent<Animator>(x => x.Controller = c);
        var raised = new List<string>();
        // The same event must reach the sibling component and the C# subscribers.
        anim.EventFired += raised.Add;

        // In 3.1 s the one-second loop passes its event at 0.25, 1.25 and 2.25; the next, at 3.25,
        // lies outside.
        _world.RunFor(3.1f, Dt);

        Assert.Equal(3, receiver.Times.Count);
        // An event is raised by the frame that passes its time, so it may come up to a frame and a
        // half late but hardly early.
        for (int i = 0; i < 3; i++) Assert.InRange(receiver.Times[i], 0.25f + i - 1e-3f, 0.25f + i + 1.5f * Dt);
        Assert.Equal(new[] { "OnGrenade", "OnGrenade", "OnGrenade" }, raised);
    }

    [Fact]
    public void Event_at_time_zero_fires_on_entering_the_state_and_one_shot_clips_fire_once()
    {
        var c = new AnimatorController().AddTrigger("Go");
        var idle = c.BaseLayer.AddState("Idle", Pose("idle", 0));
        var shot = c.BaseLayer.AddState("Shot", Pose("shot", 0, 0.5f, loop: false).Event(0, "OnGrenade"));
        idle.AddTransition(shot).WhenTrigger("Go").Fade(0);
        var soldier = Soldier();
        var receiver = soldier.AddComponent<Receiver>();
        var anim = soldier.AddComponent<Animator>(x => x.Controller = c);
        _world.RunFrames(3, Dt);
        anim.SetTrigger("Go");
        // Four times the clip's length. Shot has no way out, so it stays at its end, where the
        // event at time zero must not repeat.
        _world.RunFor(2f, Dt);
        Assert.Single(receiver.Times);
    }

    [Fact]
    public void Unknown_parameters_and_wrong_types_are_ignored()
    {
        var soldier = Soldier();
        var anim = soldier.AddComponent<Animator>(a => a.Controller = Controller());
        anim.SetFloat("Nope", 3);
        // If the 1 were converted to true, the soldier would go to Cover.
        anim.SetFloat("IsCover", 1); // a bool
        _world.RunFrames(2, Dt);
        Assert.False(anim.GetBool("IsCover"));
        Assert.Equal("Idle", anim.GetCurrentStateInfo().Name);
        // Setting a parameter wrongly at run time is ignored, but defining a name twice throws,
        // even with different types.
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddFloat("A").AddBool("A"));
    }

    [Fact]
    public void Disabled_animator_leaves_the_bones_alone()
    {
        var soldier = Soldier();
        var anim = soldier.AddComponent<Animator>(a => a.Controller = Controller());
        anim.SetBool("IsCover", true);
        _world.RunFrames(2, Dt);
        anim.Enabled = false;
        var spine = soldier.Transform.FindDeep("Spine")!;
        // Cover would turn the spine to 60 degrees, so a rotation that is still identity three
        // frames later proves the disabled animator wrote nothing.
        spine.LocalRotation = Quaternion.Identity;
        _world.RunFrames(3, Dt);
        Assert.Equal(Quaternion.Identity, spine.LocalRotation);
    }
}
