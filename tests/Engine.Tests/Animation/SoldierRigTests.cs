/*
 * Tests how animation, colliders and rigid bodies work together on one jointed figure. Soldier
 * builds the bones through Bone, with kinematic bodies that follow the animator, hit boxes on the
 * "Enemy" layer and joints from each limb to its parent. One test leans the spine by animation and
 * finds the head again with raycasts; the other turns the animator off, makes the bodies simulated
 * and checks how they fall. The layer name must be defined before any bone is built, which the
 * constructor does.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Animation;

using Physics = Bulwark.Engine.Physics;

/// <summary>A soldier the way the game builds one: bones with limb bodies and colliders, an animator, a capsule.</summary>
public class SoldierRigTests : IDisposable
{
    readonly World _world = World.CreateHeadless();

    public SoldierRigTests()
    {
        // Runs after the field initialiser has made the world and before a test body, so the name
        // lookups in Bone and GetMask find the layer.
        PhysicsLayers.Define(9, "Enemy");
    }

    public void Dispose()
    {
        _world.Dispose();
    }

    static SceneObject Bone(string name, SceneObject parent, Vector3 at, float radius, float height, Rigidbody? hangsFrom)
    {
        // The tag is copied from the parent, so "Enemy" on the root passes down to each bone as
        // long as parents are built first.
        var bone = new SceneObject(name, parent) { Layer = PhysicsLayers.NameToLayer("Enemy"), Tag = parent.Tag };
        bone.Transform.LocalPosition = at;
        bone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // The centre is raised so that the capsule starts one radius below the joint and runs up
        // the bone. For the hips, 0.35 high with radius 0.15, it spans -0.15 to 0.2.
        bone.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = new Vector3(0, height / 2 - radius, 0); });
        // Hips pass null: they are the free end of the joint chain that the other limbs hang from.
        if (hangsFrom != null) bone.AddComponent<RagdollJoint>(j => j.ConnectedBody = hangsFrom);
        return bone;
    }

    static (SceneObject root, Animator animator) Soldier(Vector3 at)
    {
        // the walking capsule sits on the default layer, the hit boxes on "Enemy"
        var root = new SceneObject("Soldier") { Tag = "Enemy" };
        root.Transform.Position = at;
        root.AddComponent<CharacterController>();
        var hips = Bone("Hips", root, new Vector3(0, 0.9f, 0), 0.15f, 0.35f, null);
        var spine = Bone("Spine", hips, new Vector3(0, 0.25f, 0), 0.17f, 0.45f, hips.GetComponent<Rigidbody>());
        Bone("Head", spine, new Vector3(0, 0.5f, 0), 0.12f, 0.24f, spine.GetComponent<Rigidbody>());
        // Bone builds its capsule upward, so a half turn about Z makes the leg point down. From a
        // joint 0.85 above the ground it reaches 0.77 lower, ending 0.08 clear of the floor.
        Bone("Leg_L", hips, new Vector3(-0.12f, -0.05f, 0), 0.08f, 0.85f, hips.GetComponent<Rigidbody>()).Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Bone("Leg_R", hips, new Vector3(0.12f, -0.05f, 0), 0.08f, 0.85f, hips.GetComponent<Rigidbody>()).Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

        // Turning by -40 degrees about Z tips the spine toward +X, which carries the head about
        // 0.5 * sin 40 = 0.32 sideways.
        var lean = new AnimationClip("lean", 1f).Rotate("Spine", 0, new Vector3(0, 0, -40)).Rotate("Spine", 1f, new Vector3(0, 0, -40));
        var idle = new AnimationClip("idle", 1f).Rotate("Spine", 0, Vector3.Zero).Rotate("Spine", 1f, Vector3.Zero);
        var controller = new AnimatorController("soldier").AddBool("Aim");
        var cover = controller.BaseLayer.AddState("Cover", idle);
        var aim = controller.BaseLayer.AddState("Aim", lean);
        cover.AddTransition(aim).WhenBool("Aim", true).Fade(0.1f);
        aim.AddTransition(cover).WhenBool("Aim", false).Fade(0.1f);
        var animator = root.AddComponent<Animator>(a => a.Controller = controller);
        return (root, animator);
    }

    static SceneObject Ground()
    {
        var g = new SceneObject("ground");
        // The box is 1 high, so its top face lies at y = 0, where the soldier stands.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
        return g;
    }

    [Fact]
    public void Body_part_colliders_follow_the_animated_bones()
    {
        Ground();
        var (root, animator) = Soldier(Vector3.Zero);
        var head = root.Transform.FindDeep("Head")!;
        int enemy = PhysicsLayers.GetMask("Enemy");
        _world.RunFor(0.3f);
        Vector3 upright = head.Position;
        // The ray starts 3 in front of the head and sees only the "Enemy" layer, so the walking
        // capsule on the default layer can't block it.
        Assert.True(Physics.Raycast(upright - Vector3.UnitZ * 3, Vector3.UnitZ, out var hit, 6f, enemy));
        Assert.Equal("Head", hit.GameObject.Name);
        Assert.Equal("Enemy", hit.Collider.Tag);

        animator.SetBool("Aim", true);
        // Well past the 0.1 s fade, so the lean is complete.
        _world.RunFor(0.5f);
        Vector3 leaned = head.Position;
        Assert.True(leaned.X > upright.X + 0.25f, $"the spine leans out to the side: {upright} -> {leaned}");
        Assert.True(Physics.Raycast(leaned - Vector3.UnitZ * 3, Vector3.UnitZ, out hit, 6f, enemy));
        Assert.Equal("Head", hit.GameObject.Name);
        // The ray may still meet another limb at the old spot; only a head left behind counts as a
        // failure.
        Assert.False(Physics.Raycast(upright - Vector3.UnitZ * 3, Vector3.UnitZ, out hit, 6f, enemy) && hit.GameObject.Name == "Head");
    }

    [Fact]
    public void Switching_the_limbs_to_simulated_drops_a_limp_body_that_stays_joined()
    {
        Ground();
        var (root, animator) = Soldier(Vector3.Zero);
        _world.RunFor(0.2f);
        var hips = root.Transform.FindDeep("Hips")!;
        var head = root.Transform.FindDeep("Head")!;
        float spineToHead = Vector3.Distance(root.Transform.FindDeep("Spine")!.Position, head.Position);

        // The animator goes off before the bodies are released; otherwise it would keep writing
        // the bones that physics should now move.
        animator.Enabled = false;
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>()) rb.IsKinematic = false;
        // Pushing above the hip joint tips the body over instead of only sliding it.
        hips.GameObject.GetComponent<Rigidbody>()!.AddForceAtPosition(new Vector3(0, 0, 300), hips.Position + Vector3.UnitY * 0.3f);
        _world.RunFor(4f);

        // The head started about 1.65 up, so 0.6 means the body is down, and -0.05 means no limb
        // sank through the floor.
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
            Assert.InRange(rb.Transform.Position.Y, -0.05f, 0.6f);
        // The joints may give a little, but a head that came loose would leave this range.
        Assert.InRange(Vector3.Distance(root.Transform.FindDeep("Spine")!.Position, head.Position), spineToHead - 0.1f, spineToHead + 0.1f);
        Assert.Equal(Vector3.Zero, root.Transform.Position); // the capsule stays put; it does not shove its own limbs
    }
}
