/*
 * Tests three bosses that share machinery behaviour: a walker, a gunship and a warship. Each
 * helper first lays the Path_Boss object and then spawns its boss through Boss, which calls Setup,
 * so the path is there when the boss needs it. From there a test lets the world run until a state
 * is reached, or sets the flags and random draws itself and enters the state directly. Spawn
 * offers the three under one base type for the rules they have in common.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>The walker, the gunship and the warship: their choices, stations, salvos, hits and deaths.</summary>
public class BossMachineryTests : IDisposable
{
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The path name is fixed, so the object made by Path has to carry the same name.
    /// </summary>
    static EnemyCreateData Data(PlayerControl? player, EnemyType kind, int hp = 1000, int clip = 30, float rof = 0.2f, int id = 7) => new()
    {
        configEnemyData = new ConfigEnemyRecord { id = id, name = "Boss " + kind, enemyType = kind },
        configEnemyLevelData = new ConfigEnemyLevelRecord { idEnemy = id, level = 1, HP = hp, damage = 20, rof = rof, clipsize = clip, range = 80 },
        playerControl = player,
        id = id,
        level = 1,
        path = "Path_Boss",
    };

    /// <summary>
    /// The points become children in the order given, and that order is the order of the waypoint
    /// indexes used below.
    /// </summary>
    static List<Transform> Path(params Vector3[] points)
    {
        var o = new SceneObject("Path_Boss");
        var list = new List<Transform>();
        foreach (var p in points)
        {
            var wp = new SceneObject("Point", o);
            wp.Transform.Position = p;
            list.Add(wp.Transform);
        }
        o.AddComponent<WaypointPath>();
        return list;
    }

    static T Boss<T>(string template, EnemyCreateData data) where T : EnemyControl
    {
        var e = Resources.Instantiate(template)!.GetComponent<T>()!;
        e.Setup(data);
        return e;
    }

    EnemyBossMachineControl Machine(int hp = 1000, PlayerControl? player = null)
    {
        // The walk is only 4 units long, which keeps the wait for the first arrival short.
        Path(new Vector3(-4, 0, 20), new Vector3(0, 0, 20));
        return Boss<EnemyBossMachineControl>(EnemyBossModels.MachinePath, Data(player ?? _f.Player(), EnemyType.BOSS_MACHINE, hp));
    }

    // hp of 1000, rocket draw, restore draw -> rocket salvo, guns, or a repair to the given health
    [Theory]
    [InlineData(700, 4, 1, "rockets", 700)]
    [InlineData(800, 4, 1, "guns", 800)]
    [InlineData(750, 0, 1, "rockets", 750)]   // exactly three quarters still fires rockets
    [InlineData(400, 3, 2, "repair", 700)]    // 1000 x 2 x 0.15 = 300
    [InlineData(500, 3, 4, "repair", 1000)]   // exactly half repairs; 600 more is capped at full
    [InlineData(600, 3, 2, "guns", 600)]      // above half: no repair
    [InlineData(400, 4, 2, "rockets", 400)]   // a rocket draw comes before a repair
    public void The_walker_picks_rockets_guns_or_a_repair_when_its_wait_is_over(int hp, int rocketDraw, int restoreDraw, string expected, int hpAfter)
    {
        var e = Machine();
        var rates = new List<int>();
        MissionControl.instance.OnRestoreHP += rates.Add;
        // Cover is entered before health and draws are set, so that Decide works with the values
        // of the case and not with any chosen on entry.
        e.GoToState(e.coverState);
        e.currentHP = hp;
        e.coverState.randomTimerRocket = rocketDraw;
        e.coverState.randomRestoreHP = restoreDraw;
        // Calling this directly skips the wait. At 750 health or less, draws of 4 and 0 give
        // rockets and 3 does not. At 800 a draw of 4 still leads to guns, so health is checked as
        // well.
        e.coverState.Decide();

        Assert.Equal(hpAfter, e.currentHP);
        switch (expected)
        {
            case "rockets":
                Assert.Same(e.attackState, e.currentState);
                Assert.True(e.isRocket);
                break;
            case "guns":
                Assert.Same(e.attackState, e.currentState);
                Assert.False(e.isRocket);
                break;
            default:
                // A repair keeps the walker in cover, and its rate is raised once as a mission
                // event with the draw as its value. This is how other listeners learn of the heal.
                Assert.Same(e.coverState, e.currentState);
                Assert.Equal(new[] { restoreDraw }, rates);
                Assert.Equal(1, e.healingEffect!.playCount);
                break;
        }
        // Neither kind of attack may raise the restore event.
        if (expected != "repair") Assert.Empty(rates);
    }

    [Fact]
    public void The_walker_walks_its_path_fires_its_clip_and_a_salvo_is_one_carrier_per_launcher()
    {
        var player = _f.Player();
        var e = Machine(player: player);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.coverState, 10f, 1 / 50f));
        // Arrival is accepted within a tenth of a unit, so the walker need not stop exactly on the
        // last point.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 20), e.Transform.Position) <= 0.1f);
        Assert.True(e.Binding.stridePhase > 0, "the legs never moved");

        // A wait of zero makes the next decision due at once. The rocket flag is then cleared to
        // force a burst from the guns.
        e.coverState.randomTimerAttack = 0;
        Assert.True(_f.World.RunUntil(() => e.currentState == e.attackState, 1f, 1 / 50f));
        e.isRocket = false;
        Assert.True(_f.World.RunUntil(() => e.currentState == e.coverState, 10f, 1 / 50f));
        // The walker returns to cover when the clip is spent, and each of the 30 rounds has
        // flashed the muzzle once.
        Assert.Equal(0, e.clipSize);
        Assert.Equal(30, e.muzzleFlash!.playCount);
        _f.Run(1.1f);
        Assert.Equal(30, e.clipSize); // refilled a second after the return

        // From here the salvo is started by hand with a full clip, so any use of the clip by
        // rockets would show in the count at the end.
        e.isRocket = true;
        e.GoToState(e.attackState);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.coverState, 5f, 1 / 50f));
        Assert.All(e.muzzleFlashRocket, l => Assert.Equal(1, l.playCount));
        Assert.Equal(30, e.clipSize); // a salvo does not use the clip
    }

    [Theory]
    [InlineData(EnemyType.BOSS_MACHINE)]
    [InlineData(EnemyType.BOSS_HELICOPTER)]
    [InlineData(EnemyType.BOSS_SHIP)]
    public void Only_plain_hull_hits_hurt_a_machine(EnemyType kind)
    {
        var e = Spawn(kind);
        int hp = e.currentHP;
        var part = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).First();
        // These body types belong to soldiers. A machine gives no damage for them, however large
        // the hit.
        foreach (var body in new[] { BodyType.HEAD, BodyType.UP_BODY, BodyType.DOWN_BODY })
            e.OnHit(300, body, null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(hp, e.currentHP);
        // No part of the model may carry another body type, or shots at that part would do
        // nothing.
        Assert.All(e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true), d => Assert.Equal(BodyType.NORMAL, d.bodyType));
        part.OnHit(300, Vector3.UnitZ, part.Transform.Position);
        // Hull hits take the full 300 with no multiplier, and the hit passes through a part of the
        // model as a real shot would.
        Assert.Equal(hp - 300, e.currentHP);
    }

    /// <summary>
    /// The clip argument reaches only the gunship and the warship; the walker keeps the 30 rounds
    /// from Data.
    /// </summary>
    EnemyBossMachineryControl Spawn(EnemyType kind, PlayerControl? player = null, int clip = 30)
    {
        player ??= _f.Player();
        return kind switch
        {
            EnemyType.BOSS_MACHINE => Machine(player: player),
            EnemyType.BOSS_HELICOPTER => Helicopter(player, clip),
            _ => WarShip(player, clip),
        };
    }

    [Theory]
    [InlineData(EnemyType.BOSS_MACHINE, true)]
    [InlineData(EnemyType.BOSS_HELICOPTER, false)]
    [InlineData(EnemyType.BOSS_SHIP, true)]
    public void A_killing_hit_blows_the_explosions_in_turn_counts_one_death_and_leaves_a_wreck(EnemyType kind, bool staysInScene)
    {
        int deaths = 0;
        var e = Spawn(kind);
        // Counting through this hook shows how many deaths are reported, and the total is checked
        // only at the end, after the wreck has been hit too.
        EnemyData.UpdateNumberKillLocal = _ => deaths++;
        // The hit is 50 more than the health left, so a plain subtraction would give -50. Health
        // has to stop at 0.
        e.OnHit(e.currentHP + 50, BodyType.NORMAL, null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(0, e.currentHP);
        Assert.True(e.IsDead);
        e.OnHit(100, BodyType.NORMAL, null, Vector3.Zero, Vector3.Zero); // a hit on the wreck changes nothing
        Assert.Equal(0, e.currentHP);

        // Explosions follow one another about 0.4 seconds apart. At 0.45 seconds the first has
        // played and the second has not.
        _f.Run(0.45f);
        Assert.Equal(1, e.explosion[0].playCount);
        Assert.Equal(0, e.explosion[1].playCount);
        // One further interval per explosion leaves time for the last, and a count of exactly one
        // each shows that the series is not started again by the second hit.
        _f.Run(0.4f * e.explosion.Length);
        Assert.All(e.explosion, x => Assert.Equal(1, x.playCount));
        _f.Run(3f);
        // The walker and the warship remain as their own wreck. The gunship's object is destroyed
        // and a separate wreck object takes its place.
        Assert.Equal(staysInScene, !e.IsDestroyed);
        // The walker's wreck loses its colliders, so it no longer stops shots or movement.
        if (kind == EnemyType.BOSS_MACHINE) Assert.Empty(e.GameObject.GetComponentsInChildren<Collider>(true));
        if (!staysInScene) Assert.NotNull(SceneObject.Find("Boss_Helicopter_Wreck"));
        Assert.Equal(1, deaths);
    }

    // ---- the gunship ----

    EnemyBossHelicopterControl Helicopter(PlayerControl player, int clip = 40)
    {
        // Nine points run from x = -16 to 16 at height 10, with z switching between 30 and 32.
        // Waypoint 3 is at (-4, 10, 32) and waypoint 8 at (16, 10, 30).
        var points = Enumerable.Range(0, 9).Select(i => new Vector3(-16 + i * 4, 10, 30 + (i % 2) * 2)).ToArray();
        Path(points);
        return Boss<EnemyBossHelicopterControl>(EnemyBossModels.HelicopterPath, Data(player, EnemyType.BOSS_HELICOPTER, 9000, clip, 0.15f, 5));
    }

    [Fact]
    public void The_gunship_has_its_gun_station_at_waypoint_3_and_its_rocket_station_at_8_of_9()
    {
        var e = Helicopter(_f.Player());
        Assert.Same(e.waypoints[3], e.midWaypoint);
        Assert.Same(e.waypoints[8], e.lastWaypoint);
        Assert.Same(e.waypoints[1], e.firstWaypoint);
        // The expected values fit half the number of waypoints, rounded down, minus one: 9 gives 4
        // - 1 = 3, and 2 gives 0. Short paths therefore still have a valid station.
        Assert.Equal(new[] { 0, 0, 1, 2, 3, 3 }, new[] { 2, 3, 4, 6, 8, 9 }.Select(EnemyBossHelicopterControl.GunStationIndex));
        Assert.Same(e.moveState, e.currentState);
        Assert.Equal(40, e.clipSize); // the refill the idle entry started was killed; the set-up filled the clip
    }

    [Fact]
    public void The_gunship_flies_to_its_gun_station_on_to_the_rocket_station_and_back_from_waypoint_1()
    {
        var player = _f.Player();
        var e = Helicopter(player);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.idleState, 30f, 1 / 50f));
        Assert.True(Vector3.Distance(e.midWaypoint!.Position, e.Transform.Position) < 0.1f);
        // The flag is cleared by the first flight, so later moves can take a different route from
        // the entry.
        Assert.False(e.isFirsfMove);

        // The rocket flag decides where the next move goes: when set, the gunship flies on to the
        // last waypoint and attacks on arrival without idling first.
        e.isRocket = true;
        e.GoToState(e.moveState);
        Assert.True(_f.World.RunUntil(() => e.currentState != e.moveState, 30f, 1 / 50f));
        Assert.Same(e.attackState, e.currentState);
        Assert.True(Vector3.Distance(e.lastWaypoint!.Position, e.Transform.Position) < 0.1f);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.idleState, 5f, 1 / 50f));
        Assert.All(e.muzzleFlashRocket, l => Assert.Equal(1, l.playCount));
        // The salvo clears the flag itself. If it stayed set, the next move would not lead back to
        // the gun station.
        Assert.False(e.isRocket);

        // back to the gun station: it flies to waypoint 1 first, then along the path
        e.GoToState(e.moveState);
        bool nearFirst = false;
        Assert.True(_f.World.RunUntil(() =>
        {
            // The passing point is checked at each step and remembered, because the gunship is
            // near waypoint 1 only for a moment and has left it when the move ends.
            nearFirst |= Vector3.Distance(e.firstWaypoint!.Position, e.Transform.Position) < 0.2f;
            return e.currentState != e.moveState;
        }, 40f, 1 / 50f));
        Assert.True(nearFirst, "the way back did not pass waypoint 1");
        Assert.Same(e.idleState, e.currentState);
        Assert.True(Vector3.Distance(e.midWaypoint.Position, e.Transform.Position) < 0.1f);
    }

    // ---- the warship ----

    EnemyBossWarShipControl WarShip(PlayerControl player, int clip)
    {
        // The ship sails 20 units along x and ends 60 units in front of the player.
        Path(new Vector3(-20, 0, 60), new Vector3(0, 0, 60));
        return Boss<EnemyBossWarShipControl>(EnemyBossModels.WarShipPath, Data(player, EnemyType.BOSS_SHIP, 16000, clip, 0.6f, 4));
    }

    /// <summary>
    /// A clip of 1 is fewer than the four launchers and 100 is far more. Each case must still give
    /// four rockets and leave the clip as it was.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(100)]
    public void A_warship_salvo_is_one_rocket_per_launcher_whatever_its_clip(int clip)
    {
        var e = WarShip(_f.Player(), clip);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.idleState, 30f, 1 / 50f));
        Assert.Equal(new Vector3(0, 0, 60), e.Transform.Position);
        // The warship starts its attack from idle without being forced, so the limit of 11 seconds
        // has to cover its longest wait.
        Assert.True(_f.World.RunUntil(() => e.currentState == e.attackState, 11f, 1 / 50f));
        Assert.True(_f.World.RunUntil(() => e.currentState == e.idleState, 10f, 1 / 50f));
        Assert.Equal(4, e.muzzleFlashRocket.Length);
        Assert.All(e.muzzleFlashRocket, l => Assert.Equal(1, l.playCount));
        Assert.Equal(clip, e.clipSize);
    }

    [Fact]
    public void The_warship_turrets_come_round_to_the_player()
    {
        var player = _f.Player();
        var e = WarShip(player, 6);
        // The time covers both the sail to the station and the turning of the turrets, which have
        // to follow a target whose direction changes on the way.
        _f.Run(12f);
        foreach (var c in e.cannon)
        {
            var to = player.Transform.Position - c.Transform.Position;
            // Height is removed from both directions, so only the turn about the vertical axis is
            // measured and the pitch of the barrels does not matter.
            to.Y = 0;
            float dot = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(c.Transform.Forward with { Y = 0 }));
            // The dot product of unit vectors is the cosine of the angle between them; 0.95 allows
            // about 18 degrees.
            Assert.True(dot > 0.95f, $"turret looks {dot} off the player");
        }
    }

    [Fact]
    public void The_rotor_and_engine_loops_are_seamless_and_play_looped_while_their_machine_moves()
    {
        foreach (var path in GameSounds.Loops)
        {
            var s = Resources.LoadClip(path)!.Samples;
            // across the loop point the wave moves on as it does on either side of it, with no jump
            int across = Math.Abs(s[0] - s[^1]), around = Math.Max(Math.Abs(s[^1] - s[^2]), Math.Abs(s[1] - s[0]));
            // The jump from the last sample to the first may be at most twice the larger
            // neighbouring step, plus 50 for quiet spots. With samples 100, 140 at the end and
            // 200, 230 at the start, the jump is 60 and the limit 2 x 40 + 50 = 130.
            Assert.True(across <= 2 * around + 50, $"{path} clicks at the loop point: {s[^2]} {s[^1]} | {s[0]} {s[1]}");
            // The peak check is needed because a silent clip would pass the test for a smooth
            // loop.
            Assert.True(s.Max(x => Math.Abs((int)x)) > 8000, path + " is nearly silent");
        }
        var heli = Helicopter(_f.Player());
        var ship = WarShip(_f.Player(), 6);
        foreach (var (e, clip) in new (EnemyBossMachineryControl, string)[] { (heli, GameSounds.RotorLoop), (ship, GameSounds.EngineLoop) })
        {
            // No world step runs between spawning and this check, so the loop must already be
            // started during the set-up.
            Assert.True(e.audioSource!.IsPlaying && e.audioSource.Loop);
            Assert.Same(Resources.LoadClip(clip), e.audioSource.Clip);
        }
    }
}
