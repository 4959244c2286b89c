/*
 * Tests what enemy rockets, bullets, grenades and rocket carriers do to the player and when they
 * end. BattleFixture supplies the world, the player and the shooter, whose data carries the
 * damage. Each flight test launches a projectile, steps game time and then reads the player's HP
 * or the projectile's own state. Time limits are checked from both sides, just before and just
 * after the expected moment.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

public class ProjectileTests : IDisposable
{
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The far amount is half the near one in whole numbers: for the sniper 60 becomes 30, and for
    /// the ship 5 becomes 2, not 2.5. The shooter sets the near amount, twice the damage for the
    /// sniper (30 gives 60) and a tenth for the ship (50 gives 5). Both distances lie inside the
    /// radius of 4.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.BOSS_SHIP, 50, 1f, 5)]
    [InlineData(EnemyType.BOSS_SHIP, 50, 3f, 2)]
    [InlineData(EnemyType.SNIPER_ENEMY, 30, 1f, 60)]
    [InlineData(EnemyType.SNIPER_ENEMY, 30, 3f, 30)]
    [InlineData(EnemyType.BOSS_HELICOPTER, 30, 3f, 15)]
    public void Rocket_blast_damage_depends_on_distance_and_shooter(EnemyType kind, int damage, float distance, int expected) =>
        Assert.Equal(expected, EnemyRocketBullet.BlastDamage(damage, kind, distance, radius: 4f));

    [Fact]
    public void A_rocket_that_meets_the_player_hurts_it_once_per_tagged_collider()
    {
        var player = _f.Player(hp: 1000);
        var shooter = _f.Soldier(BattleFixture.Data(player, "Path_1", damage: 30));
        shooter.enemyType = EnemyType.SNIPER_ENEMY;
        var rocket = EnemyProjectile.LaunchRocket(Resources.LoadTemplate(EnemyTemplates.RocketPath), new Vector3(0, 1, 6), new Vector3(0, 1, 0), shooter, player.Transform)!;
        Assert.True(_f.World.RunUntil(() => rocket.GetComponent<EnemyRocketBullet>()!.isRocketExplode, 3f));
        // The loss is 60, twice the shooter's damage of 30. One more hit would take the HP below
        // 940.
        Assert.Equal(940, player.currentHP);
    }

    [Fact]
    public void An_enemy_bullet_hits_a_player_eight_units_away_in_its_first_frame()
    {
        var player = _f.Player(hp: 100);
        var shooter = _f.Soldier(BattleFixture.Data(player, "Path_1", damage: 7));
        // GetPool finds the bullet by name only after its pool has been added. The impact
        // templates get pools too, since the hit takes its effect from one.
        shooter.AddNewPool(shooter.projectile);
        foreach (var t in shooter.impact) shooter.AddNewPool(t);
        var bullet = PoolManager.GetPool("Bullet_Enemy")!.GetObjectInstance()!;
        bullet.Transform.Position = new Vector3(0, 1, 8);
        bullet.GetComponent<EnemyBullet>()!.Setup(new Vector3(0, 0, -1), shooter, player.Transform);
        // A single frame has to cover the distance from z = 8 to the player, and the hit takes 7
        // from 100.
        _f.World.Step(1f / 60f);
        Assert.Equal(93, player.currentHP);
        Assert.False(bullet.ActiveSelf); // returned at its hit, which left a "Player" hit effect
        Assert.Contains(World.Current!.Objects, o => o.Name == "Player" && o.ActiveSelf && o.GetComponent<ImpactPlayer>() != null);
    }

    [Fact]
    public void An_enemy_bullet_that_meets_nothing_goes_back_to_its_pool_when_its_life_is_over()
    {
        var player = _f.Player(hp: 100);
        var shooter = _f.Soldier(BattleFixture.Data(player, "Path_1", damage: 7));
        shooter.AddNewPool(shooter.projectile);
        var bullet = PoolManager.GetPool("Bullet_Enemy")!.GetObjectInstance()!;
        var b = bullet.GetComponent<EnemyBullet>()!;
        // High above the ground and heading up, so the bullet's lifetime is what ends it.
        bullet.Transform.Position = new Vector3(0, 50, 0);
        b.Setup(new Vector3(0, 1, 0), shooter, player.Transform); // up into the sky
        // Stops 0.1 s before the lifetime ends, and the next run goes 0.1 s past it, so a change
        // of the lifetime in either direction is caught.
        _f.World.RunFor(b.lifeTime - 0.1f);
        Assert.True(bullet.ActiveSelf);
        _f.World.RunFor(0.2f);
        Assert.False(bullet.ActiveSelf);
        Assert.False(b.isActive);
        Assert.Equal(100, player.currentHP);
    }

    [Fact]
    public void A_tutorial_grenade_lies_still_until_the_dodge_step_is_done_then_explodes_a_second_later()
    {
        var player = _f.Player(hp: 1000);
        var thrower = _f.Soldier(BattleFixture.Data(player, "Path_1", damage: 20));
        // The provider lambda below captures this variable, so assigning it later changes what the
        // grenade sees without a new provider.
        var step = (id: 4, status: StatusTutorial.NotCompleted);
        int reports = 0;
        EnemyTutorial.StatusProvider = () => StatusTutorial.NotCompleted;
        EnemyTutorial.StepProvider = () => step;
        EnemyTutorial.ClickTutorialEvent = _ => reports++;
        var g = Resources.Instantiate(EnemyTemplates.GrenadePath)!;
        g.Transform.Position = new Vector3(0, 1.5f, 10);
        var grenade = g.GetComponent<EnemyGrenade>()!;
        grenade.OnSetup(new Vector3(0, 0, 1), thrower);
        // The setup itself reports to the tutorial, once, before any frame has run.
        Assert.Equal(1, reports);
        // Longer than the fuse of about 6 s in normal play, so only the open tutorial step can be
        // holding the explosion back.
        _f.Run(10f);
        Assert.Equal(0, grenade.explodeCount);
        Assert.Equal(0f, g.Transform.Position.Y);

        step = (5, StatusTutorial.Completed);
        // 0.9 s and then 0.2 s more enclose the one second after the step is completed.
        _f.Run(0.9f);
        Assert.Equal(0, grenade.explodeCount);
        _f.Run(0.2f);
        Assert.Equal(1, grenade.explodeCount);
        // The loss of 40 is twice the thrower's damage of 20.
        Assert.Equal(960, player.currentHP);
    }

    [Fact]
    public void In_normal_play_a_grenade_explodes_after_its_fuse()
    {
        var player = _f.Player(hp: 1000);
        var thrower = _f.Soldier(BattleFixture.Data(player, "Path_1", damage: 20));
        var g = Resources.Instantiate(EnemyTemplates.GrenadePath)!;
        var grenade = g.GetComponent<EnemyGrenade>()!;
        grenade.OnSetup(new Vector3(0, 0, -1), thrower);
        // 5.9 s without and 6.1 s with an explosion place the fuse at about 6 s.
        _f.Run(5.9f);
        Assert.Equal(0, grenade.explodeCount);
        _f.Run(0.2f);
        Assert.Equal(1, grenade.explodeCount);
        Assert.Equal(960, player.currentHP);
    }

    [Fact]
    public void A_machine_boss_carrier_releases_two_rockets_and_any_other_four()
    {
        var player = _f.Player();
        // Both kinds run in the same world, each with its own shooter and carrier, so the released
        // counts do not mix.
        foreach (var (kind, count) in new[] { (EnemyType.BOSS_MACHINE, 2), (EnemyType.BOSS_SNIPER, 4) })
        {
            var shooter = _f.Soldier(BattleFixture.Data(player, "Path_1"));
            shooter.enemyType = kind;
            var carrier = EnemyProjectile.LaunchRocket(Resources.LoadTemplate(EnemyTemplates.RocketBossPath), new Vector3(0, 20, 60), new Vector3(0, 20, 0), shooter, player.Transform)!;
            var c = carrier.GetComponent<EnemyRocketBullet_Boss>()!;
            // The count is read after 2.1 s of flight, by which time the carrier must have
            // released its rockets.
            _f.Run(2.1f);
            Assert.Equal(count, c.released.Count);
        }
    }
}
