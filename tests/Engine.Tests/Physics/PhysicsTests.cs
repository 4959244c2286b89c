/*
 * Checks collision queries, rigid bodies, triggers, layers, the character controller and joints
 * against positions worked out by hand. Small builders place boxes, crates and walkers in the
 * fixture's headless world, and the tests then query through the static Physics facade or step the
 * world and read transforms back. Adding, hiding or showing a collider affects the next query at
 * once, whereas the tests step the world after moving a transform or destroying an object, before
 * they query again. Most expected distances come from one rule: a box's Size is its full edge
 * length, so its face lies half a size from its centre.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

using Physics = Bulwark.Engine.Physics;

public class PhysicsTests : IDisposable
{
    readonly World _world = World.CreateHeadless();

    public void Dispose()
    {
        _world.Dispose();
    }

    /// <summary>
    /// Has no Rigidbody, so the result is static geometry that neither falls nor is pushed, whether
    /// it is solid or a trigger.
    /// </summary>
    static SceneObject Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>
    /// One unit high and centred at y -0.5, so its top face is at y 0 and heights in the tests are
    /// heights above the ground. Its underside is at y -1.
    /// </summary>
    static SceneObject Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// The collider keeps its default size, a unit cube, which is why a crate at rest has its
    /// centre at y 0.5. The force test's expected speeds depend on the mass of 2.
    /// </summary>
    static SceneObject Crate(Vector3 pos, bool kinematic = false)
    {
        var o = new SceneObject("crate");
        o.Transform.Position = pos;
        o.AddComponent<Rigidbody>(r => { r.IsKinematic = kinematic; r.Mass = 2; });
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Mask -1 has every bit set and so accepts all layers. The trigger box stays on layer 0,
    /// "near" is on 8 and "far" on 9, so a mask of only bit 10 finds nothing.
    /// </summary>
    [Theory]
    // mask, triggers, expected first hit
    [InlineData(-1, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(-1, QueryTriggerInteraction.Ignore, "near")]
    [InlineData(1 << 9, QueryTriggerInteraction.Ignore, "far")]
    [InlineData(1 << 10, QueryTriggerInteraction.Ignore, null)]
    public void Raycast_hits_the_nearest_collider_on_the_mask(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        Box("trigger", new Vector3(0, 1, 2), new Vector3(2, 2, 0.5f), trigger: true);
        Box("near", new Vector3(0, 1, 5), new Vector3(2, 2, 0.5f), layer: 8);
        Box("far", new Vector3(0, 1, 9), new Vector3(2, 2, 0.5f), layer: 9);

        bool hit = Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, 100f, mask, triggers);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.GameObject.Name);
        // Each box is 0.5 deep, so the face towards the ray is 0.25 before the centre: 2 - 0.25 =
        // 1.75, 5 - 0.25 = 4.75 and 9 - 0.25 = 8.75.
        float face = expected switch { "trigger" => 1.75f, "near" => 4.75f, _ => 8.75f };
        Assert.Equal(face, h.Distance, 3);
        Assert.Equal(new Vector3(0, 1, face), h.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, h.Normal, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Raycast_respects_max_distance_and_all_hits_come_nearest_first()
    {
        Box("a", new Vector3(0, 0, 3), Vector3.One);
        Box("b", new Vector3(0, 0, 6), Vector3.One);
        Box("c", new Vector3(0, 0, 9), Vector3.One);

        // The near face of "a" is at z 2.5, beyond a ray of length 2 but within one of 2.6.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 2f));
        Assert.True(Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out var fromInside, 10f)); // starts inside "a"
        Assert.Equal("b", fromInside.GameObject.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 5, 2.6f)); // direction length does not matter
        // The near faces are at 2.5, 5.5 and 8.5, so a length of 7 leaves out "c".
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f);
        Assert.Equal(new[] { "a", "b" }, all.Select(h => h.GameObject.Name));
        Assert.Equal(new[] { 2.5f, 5.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
        // Three boxes lie on this ray, but the count returned is limited by the buffer's length,
        // and the single slot holds the nearest hit.
        var buffer = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f));
        Assert.Equal("a", buffer[0].GameObject.Name);
    }

    [Fact]
    public void Colliders_of_hidden_or_destroyed_objects_leave_the_world_and_moved_ones_follow()
    {
        var wall = Box("wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        wall.Transform.Position = new Vector3(0, 0, 8);
        _world.Step(1 / 60f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Equal(7.5f, h.Distance, 3);

        wall.Destroy();
        _world.Step(1 / 60f);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        // The count shows that the collider has really been taken out of the physics world during
        // the step, not merely passed over by the raycast.
        Assert.Equal(0, PhysicsWorld.For(_world).ColliderCount);
    }

    [Fact]
    public void Child_collider_with_center_and_scale_is_placed_in_the_world()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // local +Z now points to world +X
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", root);
        // The centre goes through scale, rotation and position in turn: (0, 0, 1) becomes (0, 0,
        // 2), then (2, 0, 0), then (12, 0, 0). The radius doubles to 1.
        child.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.Center = new Vector3(0, 0, 1); });

        // centre at (10 + 2, 0, 0), radius 1
        Assert.True(Physics.Raycast(new Vector3(12, 5, 0), -Vector3.UnitY, out var h, 10f));
        // The sphere's top is at y 1, so a ray coming down from y 5 travels 4. The next ray, at x
        // 10, passes the sphere, which spans x 11 to 13; it would hit if the centre offset were
        // lost.
        Assert.Equal(4f, h.Distance, 2);
        Assert.False(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_the_ground()
    {
        Ground();
        var crate = Crate(new Vector3(0, 4, 0));
        _world.RunFor(3f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // A small speed is allowed instead of exactly zero, as a resting body may still jitter
        // slightly in the solver.
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void The_same_scene_settles_the_same_way_every_run()
    {
        // Builds, runs and disposes a complete world for each call, so nothing carries over
        // between the two runs. The crates are offset by less than their width and so land on each
        // other, which makes the outcome depend on the order in which contacts are solved.
        Vector3[] Run()
        {
            using var w = World.CreateHeadless();
            Ground();
            var crates = Enumerable.Range(0, 6).Select(i => Crate(new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f))).ToArray();
            w.RunFor(3f);
            return crates.Select(c => c.Transform.Position).ToArray();
        }
        // Compares the positions without any tolerance: runs that are merely close to each other
        // fail.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Colliders_follow_a_moved_or_scaled_parent_and_a_limb_moved_inside_its_kinematic_body()
    {
        // colliders that did not move are skipped when syncing: a move above them must still reach them
        var root = new SceneObject("root");
        var hitbox = new SceneObject("hitbox", root);
        hitbox.Transform.LocalPosition = new Vector3(0, 0, 5);
        hitbox.AddComponent<BoxCollider>();
        var body = Crate(new Vector3(20, 0, 0), kinematic: true);
        var limb = new SceneObject("limb", body);
        limb.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        _world.Step(1 / 60f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Equal(4.5f, h.Distance, 3);

        // Only the parent moves; the hitbox's local position is unchanged. Its centre goes from z
        // 5 to z 8, so its face goes from 4.5 to 7.5.
        root.Transform.Position = new Vector3(0, 0, 3);
        limb.Transform.LocalPosition = new Vector3(0, 4, 0); // animated up out of the crate
        _world.Step(1 / 60f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f));
        Assert.Equal(7.5f, h.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out h, 20f));
        // The limb's centre is at y 4 with radius 0.5, so its top is at 4.5, and the ray from y 10
        // travels 5.5. Had the limb stayed inside the crate, the ray would reach the crate's top
        // at 0.5 instead.
        Assert.Equal(5.5f, h.Distance, 3);

        root.Transform.LocalScale = new Vector3(1, 1, 4); // the hitbox's centre goes to z 3 + 4 * 5, 4 deep
        _world.Step(1 / 60f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 30f));
        // The centre is at z 23 and the box is 4 deep, so its near face is at 23 - 2 = 21.
        Assert.Equal(21f, h.Distance, 3);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_falls_once_simulated()
    {
        Ground();
        var limb = Crate(new Vector3(0, 3, 0), kinematic: true);
        var rb = limb.GetComponent<Rigidbody>()!;
        _world.RunFor(0.5f);
        Assert.Equal(3f, limb.Transform.Position.Y, 3);

        limb.Transform.Position = new Vector3(2, 3, 0); // animated away
        _world.RunFor(0.1f);
        Assert.True(Physics.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out var h, 20f));
        Assert.Same(rb, h.Rigidbody);

        rb.IsKinematic = false;
        // The force acts half a unit above the centre, so it makes the body tumble as well as
        // move. It is applied after the body has stopped being kinematic, so that it can take
        // effect.
        rb.AddForceAtPosition(new Vector3(0, 0, 300), limb.Transform.Position + new Vector3(0, 0.5f, 0));
        _world.RunFor(2f);
        var p = limb.Transform.Position;
        // A range, because the body may still be tilted: a unit cube's centre is 0.5 above the
        // ground on a face and about 0.71 on an edge.
        Assert.InRange(p.Y, 0.3f, 0.8f);
        Assert.True(p.Z > 1f, $"the push should carry the body along +Z, it is at {p}");
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]        // dv = J / m
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    [InlineData(ForceMode.Force, 100f, 1f)]         // dv = F * 0.02 / m
    [InlineData(ForceMode.Acceleration, 100f, 2f)]  // dv = a * 0.02
    public void Forces_change_velocity_by_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        var crate = Crate(new Vector3(0, 10, 0));
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        _world.RunFrames(1, 0.02f);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // No step runs after AddForce, so the velocity has to change within the call itself. With
        // mass 2, an impulse of 10 gives 5, and a force of 100 gives 100 * 0.02 / 2 = 1.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        PhysicsLayers.Define(8, "Ghost");
        Ground();
        var crate = Crate(new Vector3(0, 2, 0));
        crate.Layer = PhysicsLayers.NameToLayer("Ghost");
        // The ground is on layer 0, the default of Box. The crate's layer is changed after its
        // collider was added, so the test also relies on that change reaching the existing
        // collider.
        Physics.IgnoreLayerCollision(0, 8);
        _world.RunFor(1.5f);
        // The ground's underside is at y -1, so a centre below that has passed right through and
        // is not just sunk in.
        Assert.True(crate.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Layer_registry_maps_names_and_rejects_unknown_or_duplicate_names()
    {
        PhysicsLayers.Define(9, "Enemy");
        PhysicsLayers.Define(11, "Boss");
        Assert.Equal(9, PhysicsLayers.NameToLayer("Enemy"));
        Assert.Equal("Boss", PhysicsLayers.LayerToName(11));
        Assert.Equal((1 << 9) | (1 << 11), PhysicsLayers.GetMask("Enemy", "Boss"));
        Assert.Equal(-1, PhysicsLayers.NameToLayer("Nope"));
        // An unknown name makes GetMask throw, while NameToLayer returns -1 for it; a caller that
        // shifts by that result must check it first.
        Assert.Throws<ArgumentException>(() => PhysicsLayers.GetMask("Enemy", "Nope"));
        Assert.Throws<ArgumentException>(() => PhysicsLayers.Define(12, "Enemy"));
        // A mask is a 32-bit int, so layer 31 is the last that has a bit; in C#, 1 << 32 wraps
        // round to 1, the bit of layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.Define(32, "Far"));
    }

    /// <summary>
    /// Can sit on either side of a trigger contact: each side's log names the other object.
    /// </summary>
    class TriggerLog : Component, ITriggerListener
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    [Fact]
    public void Trigger_reports_entry_and_exit_once_to_both_sides()
    {
        var zone = Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true, tag: "HighCover");
        var zoneLog = zone.AddComponent<TriggerLog>();
        var mover = Crate(new Vector3(0, 0, 0), kinematic: true);
        var moverLog = mover.AddComponent<TriggerLog>();

        // The zone spans z 4 to 6 and the crate reaches 0.5 either way, so they overlap while the
        // mover is between about z 3.5 and 6.5. That lasts some 30 steps, yet each side may log
        // only one entry and one exit.
        for (int i = 0; i <= 100; i++)
        {
            mover.Transform.Position = new Vector3(0, 0, i * 0.1f);
            _world.Step(0.02f);
        }

        Assert.Equal(new[] { "enter crate", "exit crate" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, moverLog.Events);
        // The crate now stands at z 10 with its near face at 9.5, out of reach of a ray of length
        // 9. Only the zone is on the way, and triggers are ignored.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 9f, PhysicsLayers.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Leaving_the_world_inside_a_trigger_reports_exit_to_the_side_that_remains()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var mover = Crate(Vector3.Zero, kinematic: true);
        _world.RunFrames(3, 0.02f);
        mover.Destroy();
        _world.RunFrames(3, 0.02f);
        // The mover is destroyed without ever moving out, so the exit has to come from its
        // removal, and its name must still be readable then. The pair count below shows that no
        // stale contact is kept.
        Assert.Equal(new[] { "enter crate", "exit crate" }, log.Events);
        Assert.Equal(0, PhysicsWorld.For(_world).TriggerPairCount);
    }

    [Fact]
    public void Static_geometry_inside_a_trigger_reports_nothing()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        // Neither box has a Rigidbody, and such a pair raises no trigger events even though the
        // two overlap completely.
        Box("sandbags", Vector3.Zero, Vector3.One);
        _world.RunFrames(5, 0.02f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_on_the_mask()
    {
        PhysicsLayers.Define(9, "Enemy");
        Box("enemy-near", new Vector3(3, 0, 0), Vector3.One, layer: 9);
        Box("enemy-far", new Vector3(7, 0, 0), Vector3.One, layer: 9);
        Box("cover", new Vector3(-3, 0, 0), Vector3.One);

        var hits = Physics.OverlapSphere(Vector3.Zero, 5f, PhysicsLayers.GetMask("Enemy"));
        Assert.Equal(new[] { "enemy-near" }, hits.Select(c => c.GameObject.Name));
        var all = new List<Collider>();
        // Without a mask the sphere also finds "cover", whose near face is at x -2.5. "enemy-far"
        // starts at x 6.5, outside the radius of 5.
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 5f, all));
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 2.4f, all)); // box faces at 2.5
    }

    [Fact]
    public void Box_and_sphere_casts_report_what_they_run_into_but_not_what_they_start_in()
    {
        Box("wall", new Vector3(0, 1, 6), new Vector3(4, 2, 0.5f));
        Box("start", new Vector3(0, 1, 0), new Vector3(1, 1, 1));

        // The box argument is half extents, unlike a collider's Size. The cast box's front starts
        // at z 0.5 and the wall's face is at 5.75, so it travels 5.25; the later cast of length 5
        // therefore stops short.
        Assert.True(Physics.BoxCast(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitZ, out var h, default, 10f));
        Assert.Equal("wall", h.GameObject.Name);
        Assert.Equal(5.25f, h.Distance, 2);
        Assert.Equal(-Vector3.UnitZ, h.Normal, new Vec3Comparer(1e-2f));
        Assert.False(Physics.BoxCast(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitZ, default, 5f));
        Assert.False(Physics.BoxCast(new Vector3(0, 3, 0), new Vector3(0.4f, 0.4f, 0.4f), Vector3.UnitZ, default, 10f)); // passes over

        Assert.True(Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out h, 10f));
        Assert.Equal(5.25f, h.Distance, 2);
    }

    /// <summary>
    /// The position is that of the soldier's feet: standing on the ground gives y 0, not half the
    /// body's height.
    /// </summary>
    static (SceneObject obj, CharacterController cc) Walker(Vector3 pos)
    {
        var o = new SceneObject("soldier") { Tag = "Player" };
        o.Transform.Position = pos;
        var cc = o.AddComponent<CharacterController>();
        return (o, cc);
    }

    [Fact]
    public void Character_controller_stops_at_a_wall_and_slides_along_it()
    {
        Ground();
        Box("wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.5f)); // face at z = 2.75
        var (o, cc) = Walker(Vector3.Zero);

        // Asks for 6 units in all, far more than the distance to the wall. Move resolves
        // collisions within the call, so the world is not stepped here.
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, 0, 0.1f));
        var p = o.Transform.Position;
        // The controller's radius is 0.3, so its centre stops at about 2.75 - 0.3 = 2.45, with a
        // small allowance on both sides for penetration and skin.
        Assert.InRange(p.Z, 2.75f - 0.3f - 0.03f, 2.75f - 0.3f + cc.SkinWidth);
        Assert.Equal(0f, p.Y, 2);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);

        // pushing diagonally into the wall keeps the sideways part
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0.1f, 0, 0.1f));
        var q = o.Transform.Position;
        // Twenty moves of 0.1 along X add up to the full 2 units, while the Z part is absorbed by
        // the wall.
        Assert.Equal(2f, q.X, 1);
        Assert.Equal(p.Z, q.Z, 2);
    }

    [Fact]
    public void Character_controller_walks_into_trigger_volumes_and_is_pushed_out_of_solids()
    {
        Ground();
        var spot = Box("spot", new Vector3(3, 1, 0), new Vector3(1, 2, 1), trigger: true, tag: "LowCover");
        var (o, cc) = Walker(Vector3.Zero);
        var log = o.AddComponent<TriggerLog>();
        // Sixty moves of 3 / 60 end at x 3, the middle of the volume, so there is an entry but no
        // exit. The world is stepped after each move so that trigger contacts get processed.
        for (int i = 0; i < 60; i++)
        {
            cc.Move(new Vector3(3f / 60, 0, 0));
            _world.Step(1 / 60f);
        }
        Assert.Equal(new[] { "enter spot" }, log.Events);
        Assert.Equal(3f, o.Transform.Position.X, 2); // triggers do not block

        // sunk half into a crate: the next move starts by stepping out of it
        Box("crate", new Vector3(3.6f, 0.5f, 0), Vector3.One);
        cc.Move(Vector3.Zero);
        // The crate's face is at x 3.1, so a radius of 0.3 puts the centre at 2.8 or less. Even a
        // zero move has to resolve the overlap.
        Assert.True(o.Transform.Position.X <= 3.1f - 0.3f + 0.03f, $"at {o.Transform.Position}");
    }

    [Fact]
    public void Ragdoll_joint_keeps_limbs_together_when_they_fall()
    {
        Ground();
        var upper = Crate(new Vector3(0, 3, 0), kinematic: true);
        var lower = new SceneObject("lower", upper);
        lower.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
        var lowerBody = lower.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        lower.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 1, 0.5f));
        // The anchor is 0.55 above the lower limb's centre, halfway along the 1.1 between the two
        // centres. The gap checked at the end is allowed to vary around that 1.1, since the joint
        // can bend.
        lower.AddComponent<RagdollJoint>(j => { j.ConnectedBody = upper.GetComponent<Rigidbody>(); j.Anchor = new Vector3(0, 0.55f, 0); });
        _world.RunFrames(2, 0.02f);

        // Both bodies are released with no step in between, so they start falling in the same
        // frame and neither hangs from a partner that is still kinematic.
        upper.GetComponent<Rigidbody>()!.IsKinematic = false;
        lowerBody.IsKinematic = false;
        _world.RunFor(3f);

        float gap = Vector3.Distance(upper.Transform.Position, lower.Transform.Position);
        Assert.InRange(gap, 0.8f, 1.4f);
        Assert.True(upper.Transform.Position.Y < 1.6f && lower.Transform.Position.Y < 1.6f);
    }
}

sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must therefore share a hash code. Near
    /// values could round to different hashes, so one constant is used for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
