/*
 * Checks explosions at two levels: the shared Explosion helper on its own, and the blasts of the
 * grenade, the rocket and the boss rocket in a running battle. Blast collects the colliders in
 * reach, while Burst leaves the visible effect and shakes the camera. The theory launches each
 * weapon, steps the fixture's world until it goes off, and then compares sound, shake and effect.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

public class ExplosionTests : IDisposable
{
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The theory never hands this shake to the grenade or rockets, so they have to reach it by
    /// themselves.
    /// </summary>
    static CameraEffectShake MainCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        return cam.AddComponent<CameraEffectShake>();
    }

    /// <summary>
    /// The radius of 0.2 decides the border cases. Against a blast of 5, "Edge" at 4.9 has its
    /// centre inside, while "Far" at 5.5 comes no nearer than 5.3 and stays out.
    /// </summary>
    static SceneObject Solid(string name, Vector3 at, int layer, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>(s => { s.Radius = 0.2f; s.IsTrigger = trigger; });
        return o;
    }

    [Fact]
    public void A_blast_reaches_each_collider_on_its_mask_within_its_radius_and_refills_the_list()
    {
        var at = new SceneObject("Blast").Transform;
        var near = Solid("Near", new Vector3(1, 0, 0), BattleLayers.Player);
        var edge = Solid("Edge", new Vector3(0, 0, 4.9f), BattleLayers.Player);
        Solid("Far", new Vector3(5.5f, 0, 0), BattleLayers.Player);
        Solid("OtherLayer", new Vector3(0, 1, 0), BattleLayers.Cover);
        var trigger = Solid("Trigger", new Vector3(-1, 0, 0), BattleLayers.Player, trigger: true);
        // Blast must empty the list before filling it; if it only appended, "Near" would appear
        // twice below.
        var inside = new List<Collider> { near.GetComponent<Collider>()! }; // left over from an earlier blast
        int mask = 1 << BattleLayers.Player;

        Assert.Equal(3, Explosion.Blast(at, 5f, mask, inside, null, null, null, null));
        // The names are sorted so that the check does not depend on the order in which colliders
        // are found.
        Assert.Equal(new[] { "Edge", "Near", "Trigger" }, inside.Select(c => c.GameObject.Name).Order());

        // Uses the same list again, which still holds the trigger from the first blast, so its
        // absence afterwards also proves the refill.
        Explosion.Blast(at, 5f, mask, inside, null, null, null, null, QueryTriggerInteraction.Ignore);
        Assert.DoesNotContain(inside, c => c.GameObject == trigger);
        Assert.Contains(inside, c => c.GameObject == edge);
    }

    [Fact]
    public void A_burst_skips_a_camera_shake_that_went_with_its_scene()
    {
        var shake = MainCamera();
        // The C# reference outlives its object. The step runs before the burst, so Burst is handed
        // a shake whose camera has already gone; it must skip the shake and still spawn the
        // effect.
        shake.GameObject.Destroy();
        _f.World.Step(0.02f);
        var at = new SceneObject("Blast").Transform;
        Explosion.Burst(at, Resources.LoadTemplate(EnemyTemplates.ExplosionPath), null, null, shake);
        Assert.False(shake.isShaking);
        Assert.Contains(World.Current!.Objects, o => o.Name == "Explosion");
    }

    public enum Kind { Grenade, Rocket, Carrier }

    [Theory]
    [InlineData(Kind.Grenade)]
    [InlineData(Kind.Rocket)]
    [InlineData(Kind.Carrier)]
    public void Every_enemy_blast_sounds_shakes_the_main_camera_and_leaves_its_effect_where_it_went_off(Kind kind)
    {
        var shake = MainCamera();
        var player = _f.Player(hp: 1000);
        var shooter = _f.Soldier(BattleFixture.Data(player, "Path_1", damage: 20));
        SceneObject thing;
        // Each weapon reports its blast in its own way, so every case supplies a test that
        // RunUntil can poll.
        Func<bool> blasted;
        switch (kind)
        {
            case Kind.Grenade:
                thing = Resources.Instantiate(EnemyTemplates.GrenadePath)!;
                var g = thing.GetComponent<EnemyGrenade>()!;
                g.OnSetup(new Vector3(0, 0, 3), shooter);
                blasted = () => g.explodeCount > 0;
                break;
            case Kind.Rocket:
                thing = EnemyProjectile.LaunchRocket(Resources.LoadTemplate(EnemyTemplates.RocketPath), new Vector3(0, 1, 6), new Vector3(0, 1, 0), shooter, player.Transform)!;
                var r = thing.GetComponent<EnemyRocketBullet>()!;
                blasted = () => r.isRocketExplode;
                break;
            default:
                // The type is set before the launch, so the shooter is already the boss when the
                // rocket is created.
                shooter.enemyType = EnemyType.BOSS_SNIPER;
                thing = EnemyProjectile.LaunchRocket(Resources.LoadTemplate(EnemyTemplates.RocketBossPath), new Vector3(0, 20, 60), new Vector3(0, 20, 0), shooter, player.Transform)!;
                var c = thing.GetComponent<EnemyRocketBullet_Boss>()!;
                blasted = () => c.released.Count > 0;
                break;
        }
        Assert.False(shake.isShaking);
        // Stepping stops at the first step that reports the blast, with a limit of 8 seconds of
        // game time, so the pose and the pending sounds are read right after it.
        Assert.True(_f.World.RunUntil(blasted, 8f, 1f / 50f));

        Assert.True(shake.isShaking);
        var fx = Assert.Single(World.Current!.Objects, o => o.Name == "Explosion" && !o.IsDestroyed);
        // The effect must match the weapon's own pose, not the target's. A dot product near 1
        // means that the two rotations are equal.
        Assert.True(Vector3.Distance(thing.Transform.Position, fx.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(thing.Transform.Rotation, fx.Transform.Rotation) > 0.9999f);
        var heard = thing.GetComponent<AudioSource>()!.PendingOneShots.Select(o => o.Clip.Name).ToList();
        // All three weapons share this explosion clip, and it must be queued once only.
        Assert.Single(heard, n => n == "Grenade_Explosion");
        if (kind != Kind.Grenade) Assert.Equal("Rocket_Shot", heard[0]); // the motor lit at the launch
    }
}
