/*
 * Tests the two solvers that adjust bones to a goal: LimbSolver, which puts the end of a two-bone
 * limb on a target, and AimSolver, which turns a chain of bones until a gun points at one. Each
 * test builds bones by hand, steps the headless world and measures world positions or angles. Most
 * cases have no animator, so they also show that a solver starts from the unsolved pose each frame
 * instead of from its last result. The final test adds an animator to check the order of the two
 * within a frame.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Animation;

public class IKTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    // shoulder at the origin, a 0.3 upper arm and a 0.25 forearm along +X, slightly bent
    static (SceneObject shoulder, Transform elbow, Transform hand, LimbSolver ik) Arm(Vector3 target)
    {
        var shoulder = new SceneObject("UpperArm");
        var elbow = new SceneObject("Forearm", shoulder);
        elbow.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        // This bend of 0.2 rad belongs to the rest pose, which the weight-zero check below
        // computes again by hand.
        elbow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        var hand = new SceneObject("Hand", elbow);
        hand.Transform.LocalPosition = new Vector3(0.25f, 0, 0);
        var goal = new SceneObject("Grip");
        goal.Transform.Position = target;
        // The solver follows the goal's transform, so a test can move the target later through
        // ik.Target.
        var ik = shoulder.AddComponent<LimbSolver>(s =>
        {
            s.Root = shoulder.Transform; s.Mid = elbow.Transform; s.End = hand.Transform; s.Target = goal.Transform;
        });
        return (shoulder, elbow.Transform, hand.Transform, ik);
    }

    /// <summary>
    /// The arm reaches from 0.05 (0.3 - 0.25) to 0.55 (0.3 + 0.25). These targets lie about 0.37,
    /// 0.45 and 0.37 from the shoulder, all within that ring.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, 0.1f)]
    [InlineData(0.0f, -0.4f, 0.2f)]
    [InlineData(-0.2f, 0.1f, -0.3f)]
    public void Limb_reaches_a_reachable_target_and_keeps_its_bone_lengths(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        var (shoulder, elbow, hand, _) = Arm(target);
        _world.RunFrames(1);
        Assert.True(Vector3.Distance(hand.Position, target) < 1e-3f, $"hand at {hand.Position}");
        // The solver may only rotate bones; moving one to meet the target would change these
        // lengths.
        Assert.Equal(0.3f, Vector3.Distance(shoulder.Transform.Position, elbow.Position), 3);
        Assert.Equal(0.25f, Vector3.Distance(elbow.Position, hand.Position), 3);
    }

    [Fact]
    public void Limb_stretches_straight_toward_an_unreachable_target()
    {
        // About 2.83 away, far beyond the 0.55 the arm can span.
        var target = new Vector3(0, 2, 2);
        var (shoulder, elbow, hand, _) = Arm(target);
        _world.RunFrames(1);
        var toward = Vector3.Normalize(target);
        Assert.True(Vector3.Distance(hand.Position, toward * 0.55f) < 2e-3f, $"hand at {hand.Position}, elbow at {elbow.Position}");
        Assert.True(Vector3.Distance(elbow.Position, toward * 0.3f) < 2e-3f);
        _ = shoulder;
    }

    [Fact]
    public void Hint_picks_the_side_the_elbow_bends_to_and_weight_zero_changes_nothing()
    {
        // With the hand 0.4 away, sides of 0.3 and 0.25 leave the elbow about 0.19 off the line
        // from shoulder to target, so the 0.1 limits below tell the two sides apart clearly.
        var target = new Vector3(0.4f, 0, 0);
        var (_, elbow, hand, ik) = Arm(target);
        ik.HintPosition = new Vector3(0.2f, 1, 0);
        _world.RunFrames(1);
        Assert.True(elbow.Position.Y > 0.1f, $"elbow at {elbow.Position}");
        ik.HintPosition = new Vector3(0.2f, -1, 0);
        _world.RunFrames(1);
        Assert.True(elbow.Position.Y < -0.1f, $"elbow at {elbow.Position}");

        // weight 0 gives back the pose the limb had without IK
        ik.PositionWeight = 0;
        // The target moves as well, so a solver that still acted would pull the hand visibly away
        // from the rest pose.
        ik.Target!.Position = new Vector3(0, 0.3f, 0.3f);
        _world.RunFrames(1);
        // The rest pose by hand: the elbow at 0.3 on X, then 0.25 turned by 0.2 rad about Y, which
        // swings toward -Z. That is about (0.545, 0, -0.050).
        var unsolved = new Vector3(0.3f + 0.25f * MathF.Cos(0.2f), 0, -0.25f * MathF.Sin(0.2f));
        Assert.True(Vector3.Distance(unsolved, hand.Position) < 1e-4f, $"hand at {hand.Position}");
    }

    /// <summary>
    /// The second number is the share of the starting angle that should be left: none at full
    /// weight, half at half weight.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Aim_solver_turns_the_spine_toward_the_target_by_its_weight(float weight, float remainingShare)
    {
        var hips = new SceneObject("Hips");
        var spine = new SceneObject("Spine", hips);
        spine.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var chest = new SceneObject("Chest", spine);
        chest.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var gun = new SceneObject("Gun", chest);
        gun.Transform.LocalPosition = new Vector3(0.2f, 0, 0.3f);
        var target = new Vector3(5, 0.6f, 3);
        hips.AddComponent<AimSolver>(s =>
        {
            s.Bones.Add(spine.Transform); s.Bones.Add(chest.Transform);
            s.AimTransform = gun.Transform; s.TargetPosition = target; s.Weight = weight;
        });
        Vector3 startDir = gun.Transform.Forward;
        // Must be measured before the first frame, while the bones are still unsolved.
        float startAngle = Angle(startDir, target - gun.Transform.Position);

        _world.RunFrames(1);

        float angle = Angle(gun.Transform.Forward, target - gun.Transform.Position);
        // The gun hangs off the turning bones, so it also moves and its direction to the target
        // shifts; the 3 degrees allow for that.
        Assert.InRange(angle, startAngle * remainingShare - 3f, startAngle * remainingShare + 3f);

        // no clip keys these bones: later frames must not build on the last result
        _world.RunFrames(10);
        // At half weight, a solver that built on its own result would halve the angle again each
        // frame and drift to zero.
        Assert.Equal(angle, Angle(gun.Transform.Forward, target - gun.Transform.Position), 1);
        hips.GetComponent<AimSolver>()!.Weight = 0;
        _world.RunFrames(1);
        Assert.Equal(startAngle, Angle(gun.Transform.Forward, target - gun.Transform.Position), 1);
    }

    /// <summary>
    /// Angle between two directions in degrees. Rounding can push the dot product just past 1,
    /// where Acos gives NaN, hence the clamp.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * MathUtil.Rad2Deg;

    [Fact]
    public void Solvers_run_after_the_animator_in_the_same_frame()
    {
        var root = new SceneObject("Soldier");
        var shoulder = new SceneObject("UpperArm", root);
        var elbow = new SceneObject("Forearm", shoulder);
        elbow.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        var hand = new SceneObject("Hand", elbow);
        hand.Transform.LocalPosition = new Vector3(0.25f, 0, 0);
        var c = new AnimatorController();
        // The clip rewrites both arm bones each frame, so if the animator ran last the hand would
        // end in the clip's pose, off the target.
        c.BaseLayer.AddState("Idle", new AnimationClip("idle", 1).Rotate("UpperArm", 0, new Vector3(0, 0, -60)).Rotate("Forearm", 0, new Vector3(0, 0, -30)));
        // Added before the animator on purpose of the check: the order of adding components must
        // not decide the order of running.
        root.AddComponent<LimbSolver>(s =>
        {
            s.Root = shoulder.Transform; s.Mid = elbow.Transform; s.End = hand.Transform; s.TargetPosition = new Vector3(0.2f, 0.3f, 0.1f);
        });
        root.AddComponent<Animator>(a => a.Controller = c);
        _world.RunFrames(3);
        Assert.True(Vector3.Distance(hand.Transform.Position, new Vector3(0.2f, 0.3f, 0.1f)) < 1e-3f);
    }
}
