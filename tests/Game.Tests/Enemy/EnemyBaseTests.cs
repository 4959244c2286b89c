/*
 * Checks what enemies have in common: setup, bullet pools, death counting, the health bar, the
 * ragdoll target and hits on body parts. The test runner builds the class anew for each test, so
 * each one gets its own battle fixture and disposes it at the end. Tests of the base behaviour put
 * the empty Plain subclass on a bare scene object, while the health bar and body part tests take a
 * whole soldier from the fixture and advance its world by hand where time matters.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

public class EnemyBaseTests : IDisposable
{
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    sealed class Plain : EnemyControl { }

    /// <summary>
    /// In the tutorial row 95 becomes 9, not 9.5 or 10, because the tenth is kept as a whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData(StatusTutorial.NotCompleted, 95, 9, false)]
    [InlineData(StatusTutorial.Completed, 95, 95, true)]
    public void Setup_gives_tutorial_enemies_a_tenth_of_their_health(StatusTutorial status, int hp, int expected, bool statusFlag)
    {
        EnemyTutorial.StatusProvider = () => status;
        var e = new SceneObject("e").AddComponent<Plain>();
        var seen = new List<(int, int)>();
        e.OnHPChange += (c, t) => seen.Add((c, t));
        e.Setup(BattleFixture.Data(null, "Path_1", hp: hp, damage: 12, rof: 0.3f, clip: 7, level: 4));
        Assert.Equal(expected, e.totalHP);
        Assert.Equal(expected, e.currentHP);
        Assert.Equal(statusFlag, e.isStatusTutorial);
        // Setup must announce the health once, with both values already final; an extra event for
        // a half-filled state would fail here.
        Assert.Equal((expected, expected), Assert.Single(seen));
        Assert.Equal((12, 4, 7, 0.3f), (e.damage, e.level, e.clipSize, e.ROF));
        // a write raises the event even when the value stays the same
        e.currentHP = e.currentHP;
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AddNewPool_registers_twelve_instances_once_per_template_name()
    {
        var e = new SceneObject("e").AddComponent<Plain>();
        var t = Resources.LoadTemplate(EnemyTemplates.BulletPath)!;
        e.AddNewPool(t);
        var pool = PoolManager.GetPool("Bullet_Enemy")!;
        // A second registration under the same name has to keep the existing pool, or bullets
        // already handed out would belong to a pool nobody can look up.
        e.AddNewPool(t);
        Assert.Same(pool, PoolManager.GetPool("Bullet_Enemy"));
        Assert.Equal(12, pool.instances.Count);
    }

    [Fact]
    public void OnDead_counts_the_death_with_the_mission_and_the_kill_total()
    {
        var mission = new SceneObject("m").AddComponent<CountingMission>();
        var e = new SceneObject("e").AddComponent<Plain>();
        e.OnDead();
        e.OnDead();
        Assert.Equal(2, mission.deaths);
        // The total arrives through a callback, so -1 would reveal that the callback never ran.
        // Both calls on the same enemy count, as the base method does not filter repeats.
        int kills = -1;
        EnemyData.GetNumberKill(n => kills = n);
        Assert.Equal(2, kills);
    }

    sealed class CountingMission : MissionControl
    {
        public int deaths;
        public override void OnDead(EnemyControl enemy) => deaths++;
    }

    [Fact]
    public void Health_bar_shows_the_fraction_and_level_and_fades_two_seconds_after_the_last_change()
    {
        var soldier = _f.Soldier(BattleFixture.Data(null, "Path_1", hp: 60, level: 3));
        var hud = soldier.GetComponentInChildrenOf<EnemyHudControl>();
        _f.Run(0.6f);
        soldier.currentHP = 30;
        Assert.Equal(0.5f, hud.imageHP_FG!.FillAmount, 3);
        Assert.Equal("Level 3", hud.textLevelNumber!.Value);
        Assert.Equal(1f, hud.canvasGroup!.Alpha);
        _f.Run(1.5f);
        soldier.currentHP = 20; // restarts the two seconds
        // This ends 3 s after the first change but only 1.5 s after the second, so the bar must
        // still be opaque; 0.6 s later it is 2.1 s and gone.
        _f.Run(1.5f);
        Assert.Equal(1f, hud.canvasGroup.Alpha);
        _f.Run(0.6f);
        Assert.Equal(0f, hud.canvasGroup.Alpha);
    }

    [Fact]
    public void Ragdoll_target_collapses_on_the_third_hit_and_ignores_the_rest()
    {
        var o = new SceneObject("dummy");
        var limb = new SceneObject("limb", o);
        limb.AddComponent<BoxCollider>();
        var rb = limb.AddComponent<Rigidbody>();
        var dummy = o.AddComponent<EnemyRagdoll>();
        _f.World.RunFrames(1);
        // A kinematic limb means the target still stands; the collapse shows as the limb being
        // handed to physics.
        Assert.True(rb.IsKinematic);
        dummy.OnHit(1, BodyType.UP_BODY, rb, Vector3.UnitZ, Vector3.Zero);
        dummy.OnHit(1, BodyType.UP_BODY, rb, Vector3.UnitZ, Vector3.Zero);
        Assert.True(rb.IsKinematic);
        dummy.OnHit(1, BodyType.UP_BODY, rb, Vector3.UnitZ, Vector3.Zero);
        Assert.False(rb.IsKinematic);
        Assert.False(dummy.alive);
        dummy.OnHit(1, BodyType.UP_BODY, rb, Vector3.UnitZ, Vector3.Zero);
        Assert.Equal(-1, dummy.count);
    }

    [Fact]
    public void A_hit_on_a_body_part_reaches_the_enemy_with_that_part()
    {
        var soldier = _f.Soldier(BattleFixture.Data(null, "Path_1", hp: 100, damage: 1));
        var head = soldier.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).Single(d => d.bodyType == BodyType.HEAD);
        head.OnHit(20, Vector3.UnitZ, Vector3.Zero);
        // The head doubles the damage for this soldier: 20 costs 40, leaving 60 of 100.
        Assert.Equal(60, soldier.currentHP);
        Assert.Same(soldier, head.parent);
    }
}

static class TestExtensions
{
    /// <summary>
    /// The null-forgiving mark checks nothing at run time, so a missing component reaches the
    /// caller as null.
    /// </summary>
    public static T GetComponentInChildrenOf<T>(this Component c) where T : class => c.GameObject.GetComponentInChildren<T>(true)!;
}
