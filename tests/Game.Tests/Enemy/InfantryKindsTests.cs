/*
 * Plays the shotgun, sniper and boss sniper enemies through cover, attack, healing and death. Each
 * test lays out the paths first, then spawns an enemy that is given one of them by name. From
 * there it either calls a decision method directly or steps the world until the enemy's state
 * machine reaches the wanted state. Random choices are pinned by seeding the generator, by
 * repeating the call, or by overwriting the drawn number on the cover state before the next step
 * reads it.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>The shotgun soldier, the sniper soldier and the sniper boss, each from its shipped template.</summary>
public class InfantryKindsTests : IDisposable
{
    const string L = EnemySoldierControl.TagHighCoverLeft, Low = EnemySoldierControl.TagLowCover;
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// T may be a shared base class, which lets one theory run both the sniper and the boss. Setup
    /// runs before the enemy is returned, so callers get it with its data applied but without a
    /// frame having passed.
    /// </summary>
    T Spawn<T>(string template, EnemyCreateData data) where T : EnemyControl
    {
        var e = Resources.Instantiate(EnemyTemplates.Prefix + template)!.GetComponent<T>()!;
        e.Setup(data);
        return e;
    }

    /// <summary>
    /// The default health of 80 puts the healing limit at 40 and makes a tenth of the health 8,
    /// numbers the healing tests count on.
    /// </summary>
    EnemyShotgunControl Shotgun(PlayerControl? player, string path = "Path_1", int hp = 80, int clip = 6) =>
        Spawn<EnemyShotgunControl>("Enemy_Shotgun", BattleFixture.Data(player, path, hp: hp, clip: clip, id: 2));

    /// <summary>
    /// The head multiplies by one and a half and drops the fraction: 25 gives 37.5 and costs 37, 31
    /// gives 46.5 and costs 46.
    /// </summary>
    [Theory]
    [InlineData(25, BodyType.HEAD, 37)]
    [InlineData(25, BodyType.UP_BODY, 25)]
    [InlineData(31, BodyType.HEAD, 46)]
    public void A_shotgun_soldier_takes_half_again_from_a_head_shot(int damage, BodyType part, int lost)
    {
        _f.Paths(1, Low, Low);
        var e = Shotgun(_f.Player(), hp: 200);
        e.OnHit(damage, part, null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(200 - lost, e.currentHP);
    }

    [Theory]
    [InlineData(40, true, false)] // exactly half of 80: never
    [InlineData(39, true, true)]
    [InlineData(10, false, false)] // the tutorial mission: never
    public void A_shotgun_soldier_heals_only_below_half_health_outside_the_tutorial(int hp, bool tutorialDone, bool mayHeal)
    {
        _f.Paths(1, Low, Low);
        var e = Shotgun(_f.Player());
        // Written after Setup, which sets this flag itself from the tutorial status.
        e.isStatusTutorial = tutorialDone;
        e.currentHP = hp;
        int raised = 0;
        MissionControl.instance.OnRestoreHP += _ => raised++;
        bool healed = false;
        // The decision may say no even when healing is allowed, so it gets up to 60 tries.
        // Stopping at the first yes keeps the event count at one, and the forbidden rows must
        // refuse all 60.
        for (int i = 0; i < 60 && !healed; i++) healed = e.DecideHeal(e.attackState);
        Assert.Equal(mayHeal, healed);
        Assert.Equal(mayHeal ? 1 : 0, raised);
        if (mayHeal) Assert.InRange(e.attackState.randomRestoreHP, 3, 5);
    }

    [Fact]
    public void The_medics_heal_reaches_the_assault_soldiers_but_not_other_shotgunners_and_the_medic_heals_itself_next_frame()
    {
        _f.Paths(3, Low, Low, Low, Low);
        var player = _f.Player();
        var medic = Shotgun(player, "Path_1");
        var other = Shotgun(player, "Path_2");
        var rifleman = _f.Soldier(BattleFixture.Data(player, "Path_3", hp: 100));
        // 30 of 80 puts both shotgunners below half health, so the other one is left out because
        // of its kind and not because it is healthy.
        medic.currentHP = 30; other.currentHP = 30; rifleman.currentHP = 90;
        medic.GoToState(medic.attackState);
        // The loop below has no limit of its own; the fixed seed makes its number of turns the
        // same on every run.
        Rng.Seed(1);
        while (!medic.DecideHeal(medic.attackState)) { }
        int rate = medic.attackState.randomRestoreHP;
        // Even the smallest rate of 3 would bring 90 to 120, so the cap is reached whatever was
        // drawn.
        Assert.Equal(100, rifleman.currentHP); // 90 + rate × 10 %, capped
        Assert.Equal(30, other.currentHP);
        Assert.Equal(30, medic.currentHP);
        // The others are healed inside the decision call, but the medic's own share waits for its
        // next update, which also clears the flag.
        _f.World.Step(1 / 50f);
        // With rates from 3 to 5 the medic ends between 54 and 70, so it stays below its 80 in any
        // case.
        Assert.Equal(30 + rate * 8, medic.currentHP); // its own share, uncapped
        Assert.False(medic.isRestoreHP);
    }

    [Fact]
    public void Each_shotgun_shot_takes_five_bullets_from_the_pool_ring_so_the_third_takes_back_three_of_the_first()
    {
        _f.Paths(1, Low, Low);
        var player = _f.Player();
        var e = Shotgun(player);
        var pool = PoolManager.GetPool(e.projectile!.Name)!;
        var shots = new List<HashSet<SceneObject>>();
        // The world is not stepped between the shots, so no bullet can hit something or run out
        // and go back to the pool; the counts therefore add up.
        for (int s = 0; s < 3; s++)
        {
            e.OnFire(player.Transform);
            // Each snapshot holds all bullets in the air, not only the new ones, hence 5, 10 and
            // then 12 where an endless pool would give 15.
            shots.Add(Flying());
        }
        Assert.Equal(5, shots[0].Count);
        Assert.Equal(10, shots[1].Count);
        Assert.Equal(12, shots[2].Count); // the ring holds twelve: three of the first shot's bullets were taken again
        Assert.Equal(EnemyControl.PoolSize, pool.instances.Count);

        HashSet<SceneObject> Flying() => pool.instances.Where(b => b.ActiveSelf && b.GetComponent<EnemyBullet>()!.isActive).ToHashSet();
    }

    [Fact]
    public void A_sniper_walks_to_a_high_cover_spot_and_kneels_there_without_reserving_it()
    {
        var cover = _f.Paths(2, Low, L, Low);
        var e = Spawn<EnemySniperControl>("Enemy_Sniper", BattleFixture.Data(_f.Player(), "Path_1", id: 3));
        Assert.Same(e.idleState, e.currentState);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.coverState, 10f));
        // Exact equality, without tolerance: the sniper has to end on the spot itself and not
        // merely near it.
        Assert.Equal(cover[1].Position, e.Transform.Position);
        Assert.Equal(0f, e.Binding.CoverType); // low cover although the spot says "HighCover_Left"
        Assert.True(e.Binding.IsCover);
        // The shared list of taken positions stays empty, so a sniper's spot does not count as
        // occupied for others.
        Assert.Empty(EnemyWaypointControl.instance.lsCurrentPos);
        Assert.False(e.gunRocket!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sniper_aims_five_seconds_then_fires_its_whole_clip_as_rockets_and_reloads_back_to_the_rifle()
    {
        _f.Paths(2, Low, Low, Low);
        // The player must outlive five rockets, since a sniper that finds its player dead leaves
        // the attack for idle.
        var player = _f.Player(hp: 100000);
        var e = Spawn<EnemySniperControl>("Enemy_Sniper", BattleFixture.Data(player, "Path_1", clip: 5, rof: 2f, id: 3));
        int warnings = 0;
        MissionControl.instance.OnRocketUI += () => warnings++;
        Assert.True(_f.World.RunUntil(() => e.currentState == e.coverState, 10f));
        // 7 is one of the sniper's rocket draws. It is written once cover is reached and before
        // the attack begins, because the choice is made on the way out of cover.
        e.coverState.randomTimerRocket = 7;
        Assert.True(_f.World.RunUntil(() => e.currentState == e.attackState, 15f));
        Assert.True(e.isRocket);
        Assert.True(e.gunRocket!.GameObject.ActiveSelf);
        Assert.False(e.gunSniper!.GameObject.ActiveSelf);
        float start = Time.TimeSinceStart;
        // Stops just short of the 5 s aim: the laser is still off and the clip untouched. The next
        // 0.3 s cross that mark.
        _f.Run(4.9f);
        Assert.False(e.lazer!.Enabled); // no laser during the aim
        Assert.Equal(5, e.clipSize);
        _f.Run(0.3f);
        Assert.True(e.lazer.Enabled);
        Assert.True(_f.World.RunUntil(() => e.currentState != e.attackState, 20f, 1f / 50f));
        // Five whole intervals count, not the four gaps between five shots: 5 + 5 × 2 = 15 s,
        // while four would end at 13 s.
        Assert.InRange(Time.TimeSinceStart - start, 14.8f, 15.4f); // 5 s of aim and five shots 2 s apart
        Assert.Same(e.coverState, e.currentState);
        // The player's rocket warning is raised for each rocket, not once for the clip.
        Assert.Equal(5, warnings);
        Assert.DoesNotContain(PoolManager.GetPool(e.projectile!.Name)!.instances, b => b.ActiveSelf); // not one rifle bullet
        Assert.False(e.lazer.Enabled);
        // The rifle returns only after the reload in cover, which is over within these 2.1 s; the
        // clip is then back at 5.
        _f.Run(2.1f);
        Assert.False(e.isRocket);
        Assert.True(e.gunSniper.GameObject.ActiveSelf);
        Assert.False(e.gunRocket.GameObject.ActiveSelf);
        Assert.Equal(5, e.clipSize);
    }

    /// <summary>
    /// The two kinds answer to different numbers: 3 and 7 mean rockets for the sniper but rifle
    /// fire for the boss, which reacts to 0 and 10.
    /// </summary>
    [Theory]
    [InlineData("Enemy_Sniper", 3, true)]
    [InlineData("Enemy_Sniper", 7, true)]
    [InlineData("Enemy_Sniper", 4, false)]
    [InlineData("Boss_Sniper", 0, true)]
    [InlineData("Boss_Sniper", 10, true)]
    [InlineData("Boss_Sniper", 3, false)]
    [InlineData("Boss_Sniper", 7, false)]
    public void The_rocket_draw_at_cover_decides_the_next_clip(string template, int draw, bool rockets)
    {
        _f.Paths(2, Low, Low, Low);
        var e = Spawn<EnemySniperSoldierControl>(template, BattleFixture.Data(_f.Player(), "Path_1", id: 3));
        Assert.True(_f.World.RunUntil(() => e.currentState == e.CoverState, 10f));
        // The draws sit on each kind's own cover state under different names, hence the casts. An
        // attack wait of 0 lets the very next step leave cover.
        if (e is EnemySniperControl s) { s.coverState.randomTimerRocket = draw; s.coverState.randomTimerAttack = 0; }
        else if (e is EnemyBossSniperControl b) { b.coverState.randomRocket = draw; b.coverState.randomTimerAttack = 0; }
        _f.World.Step(1 / 50f);
        Assert.Same(e.AttackState, e.currentState);
        Assert.Equal(rockets, e.isRocket);
        Assert.Equal(rockets, e.gunRocket!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Enemy_Sniper", false)]
    [InlineData("Boss_Sniper", true)]
    public void Against_a_dead_player_the_sniper_goes_back_to_idle_and_the_boss_stays_in_cover(string template, bool boss)
    {
        _f.Paths(2, Low, Low, Low);
        var player = _f.Player();
        var e = Spawn<EnemySniperSoldierControl>(template, BattleFixture.Data(player, "Path_1", id: boss ? 6 : 3));
        Assert.True(_f.World.RunUntil(() => e.currentState == e.CoverState, 10f));
        player.currentHP = 0;
        // No step follows, so the attack state has to turn the enemy away while it is being
        // entered.
        e.GoToState(e.AttackState);
        Assert.Same(boss ? e.CoverState : e.IdleState, e.currentState);
    }

    [Fact]
    public void A_head_shot_kills_the_boss_sniper_once_without_counting_a_head_shot_and_it_is_removed_after_five_seconds()
    {
        _f.Paths(2, Low, Low, Low);
        var e = Spawn<EnemyBossSniperControl>("Boss_Sniper", BattleFixture.Data(_f.Player(), "Path_1", hp: 100, id: 6));
        var logged = new List<QuestLogData>();
        QuestLog.instance.OnCollectData += d => logged.Add(d);
        int deaths = 0;
        var lines = new List<string>();
        Log.Written += (_, t) => lines.Add(t);
        var head = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).First(d => d.bodyType == BodyType.HEAD);
        // 50 on the head is enough to kill 100 health, so the boss takes at least double there.
        head.OnHit(50, Vector3.UnitZ, head.Transform.Position);
        Assert.Same(e.deathState, e.currentState);
        head.OnHit(50, Vector3.UnitZ, head.Transform.Position); // the dead ignore hits
        Assert.Equal(new[] { QuestType.QuestHeadShot, QuestType.QuestKill }, logged.Select(d => d.questType));
        int headShots = -1;
        EnemyData.GetNumberHeadShot(n => headShots = n);
        // The quest log hears of the head shot, yet the saved head shot total stays at zero for
        // the boss.
        Assert.Equal(0, headShots);
        EnemyData.GetNumberKill(n => deaths = n);
        Assert.Equal(1, deaths);
        Assert.Contains(lines, l => l.Contains("Boss 6 killed"));
        _f.Run(5.2f);
        Assert.True(e.IsDestroyed);
    }
}
