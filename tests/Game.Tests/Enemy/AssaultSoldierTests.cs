/*
 * Drives one assault soldier through its states in the battle world that BattleFixture builds. A
 * test lays out the paths, spawns the soldier with chosen data, then either waits for a state with
 * RunUntil or forces one with GoToState and inspects the fields. Paths have to exist before the
 * soldier, whose Setup picks its path by name. Several tests set clip, health or timers by hand so
 * that chance or a long wait does not decide the outcome.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

public class AssaultSoldierTests : IDisposable
{
    const string L = EnemyAssaultControl.TagHighCoverLeft, R = EnemyAssaultControl.TagHighCoverRight, Low = EnemyAssaultControl.TagLowCover;
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Setup_places_the_soldier_at_its_path_start_and_reserves_the_cover_spot_named_by_the_path()
    {
        var cover = _f.Paths(3, Low, L, R, Low, Low);
        var player = _f.Player();
        // The number in the path name is also the index of the cover spot, so Path_3 leads to
        // cover[3]. The soldier starts on the path's first point, 6 units further along Z than
        // that spot.
        var e = _f.Soldier(BattleFixture.Data(player, "Path_3"));
        var spots = EnemyWaypointControl.instance;
        Assert.Equal(3, e.currentWaypoint);
        Assert.Contains(3, spots.lsCurrentPos);
        Assert.Equal(3, spots.currentPos);
        Assert.Equal(cover[3].Position + new Vector3(0, 0, 6), e.Transform.Position);
        Assert.Same(e.idleState, e.currentState);
    }

    [Fact]
    public void The_soldier_walks_its_entry_path_and_takes_cover_with_the_spot_posture()
    {
        var cover = _f.Paths(2, Low, L, R);
        var player = _f.Player();
        var e = _f.Soldier(BattleFixture.Data(player, "Path_1"));
        // Attack counts as arrival too, since the soldier can leave cover again before the
        // condition is next looked at.
        Assert.True(_f.World.RunUntil(() => e.currentState == e.coverState || e.currentState == e.attackState, 8f));
        Assert.Equal(cover[1].Position, e.Transform.Position);
        var b = e.Binding;
        Assert.True(b.IsCover);
        Assert.Equal((2f, 2f), (b.CoverType, b.CoverSide)); // "HighCover_Left" enters with side 2
        // The entry path has two points and the cover path three, so a length of three shows that
        // the soldier now moves between cover spots.
        Assert.Equal(cover.Count, e.waypoints.Length);
    }

    [Fact]
    public void Changing_cover_walks_round_a_crate_in_the_way_and_ends_on_the_new_spot()
    {
        var cover = _f.Paths(1, Low, Low); // spots at x = -10 and -6, the soldier's path ends at -6
        // The large clip keeps an empty magazine from interfering with the move.
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1", clip: 1000));
        Assert.True(_f.World.RunUntil(() => e.currentState == e.coverState || e.currentState == e.attackState, 8f));
        var crate = new SceneObject("Crate") { Layer = BattleLayers.Cover, Tag = BattleLayers.TagWood };
        // The crate is 1 unit wide and centred between the spots, covering x from -8.5 to -7.5 on
        // the straight line from -6 to -10. Walking directly would pass through it.
        crate.Transform.Position = new Vector3(-8, 0, 20);
        crate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1, 1.2f, 1); b.Center = new Vector3(0, 0.6f, 0); });

        e.isRandomCover = true;
        e.GoToState(e.moveState);
        // The soldier stands on spot 1 of two, so a random change of cover can only pick spot 0.
        Assert.Equal(0, e.nextWaypoint);
        float closest = float.MaxValue;
        bool arrived = _f.World.RunUntil(() =>
        {
            var p = e.Transform.Position;
            // Distance from the soldier's centre to the edge of the crate on the ground, zero when
            // inside. At x = -6 and z = 20, dx is 2 - 0.5 = 1.5 and dz is 0, which gives 1.5.
            float dx = MathF.Max(0, MathF.Abs(p.X + 8) - 0.5f), dz = MathF.Max(0, MathF.Abs(p.Z - 20) - 0.5f);
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
            return e.currentState != e.moveState;
        }, 10f, 1f / 50f);
        Assert.True(arrived);
        Assert.Same(e.coverState, e.currentState);
        Assert.Equal(cover[0].Position, e.Transform.Position);
        // Sampled at each step, the centre must stay an agent radius away from the crate, with
        // 0.05 allowed for rounding at the corners.
        Assert.True(closest >= e.navAgent!.Radius - 0.05f, $"came within {closest} of the crate");
    }

    [Fact]
    public void Attacking_from_high_cover_leans_out_the_other_side_and_fires_after_the_aim_delay()
    {
        _f.Paths(2, Low, L, R);
        var player = _f.Player();
        var e = _f.Soldier(BattleFixture.Data(player, "Path_1", clip: 100, rof: 0.25f));
        // A fixed seed makes the soldier's random draws repeat from run to run.
        Rng.Seed(3);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.attackState, 30f));
        // Spot 1 is the left high cover, which is entered with side 2; leaning out to shoot
        // changes that to 0.
        Assert.Equal(0f, e.Binding.CoverSide);
        Assert.True(e.Binding.IsAim);
        int clip = e.clipSize;
        _f.Run(2.9f);
        // The check is skipped if the attack phase has already ended, because the clip then says
        // nothing about the aim delay.
        if (e.currentState == e.attackState) Assert.Equal(clip, e.clipSize); // nothing fired in the aim delay
        Assert.True(_f.World.RunUntil(() => e.clipSize < clip, 20f));
        Assert.True(e.muzzleFlash!.playCount > 0);
    }

    [Fact]
    public void Returning_to_cover_with_an_empty_clip_reloads_two_seconds_later_unless_it_leaves_first()
    {
        _f.Paths(1, Low, Low, Low);
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1", clip: 5));
        e.GoToState(e.coverState, 1);
        // The clip is emptied after the first entry, and cover is entered once more, so that the
        // reload starts from an entry made with an empty clip.
        e.clipSize = 0;
        e.GoToState(e.coverState);
        // The steps end at 1.9 and 2.1 seconds, one on each side of the two-second reload.
        _f.World.Step(1.9f);
        Assert.Equal(0, e.clipSize);
        _f.World.Step(0.2f);
        Assert.Equal(5, e.clipSize);

        e.clipSize = 0;
        e.GoToState(e.coverState);
        e.GoToState(e.idleState); // leaving kills the reload
        // Waits past the reload time, so a reload that outlived the state change would show up as
        // a full clip.
        _f.World.Step(2.5f);
        Assert.Equal(0, e.clipSize);
    }

    [Fact]
    public void A_head_shot_that_kills_reports_a_head_shot_and_a_kill_and_drops_the_gun()
    {
        _f.Paths(1, Low, Low);
        var logged = new List<QuestType>();
        QuestLog.instance.OnCollectData += d => logged.Add(d.questType);
        int banners = 0;
        QuestLog.instance.OnHeadShotUI += () => banners++;
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1", hp: 50));
        var head = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).Single(d => d.bodyType == BodyType.HEAD);
        // The hit of 30 is less than the 50 health, so the soldier dies only because head damage
        // is multiplied. Health stops at 0 and does not go negative.
        head.OnHit(30, new Vector3(0, 0, 300), head.Transform.Position);
        Assert.Equal(0, e.currentHP);
        Assert.Same(e.deathState, e.currentState);
        // The order matters here: the head shot is reported before the kill that it caused.
        Assert.Equal(new[] { QuestType.QuestHeadShot, QuestType.QuestKill }, logged);
        Assert.Equal(1, banners);
        // The gun leaves the soldier's hierarchy and its body stops being kinematic, so physics
        // moves it from here on.
        Assert.Null(e.go_Gun!.Transform.Parent);
        Assert.False(e.rb_Gun!.IsKinematic);
        int headShots = 0;
        EnemyData.GetNumberHeadShot(n => headShots = n);
        Assert.Equal(1, headShots);

        head.OnHit(30, Vector3.Zero, Vector3.Zero); // a dead soldier ignores hits
        Assert.Equal(2, logged.Count);
        _f.Run(5.2f);
        Assert.True(e.IsDestroyed);
    }

    /// <summary>
    /// In the first case only 5 health is missing, so the gain is cut to that. In the second, rate
    /// 3 adds 30 to 20. In the third, zero health means dead, and the best rate does not revive the
    /// soldier.
    /// </summary>
    [Theory]
    [InlineData(45, 40, 5, 45)]
    [InlineData(100, 20, 3, 50)]
    [InlineData(100, 0, 5, 0)]
    public void Healing_by_rate_is_capped_at_the_maximum_and_skips_the_dead(int total, int hp, int rate, int expected)
    {
        _f.Paths(1, Low, Low);
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1", hp: total));
        e.currentHP = hp;
        // The heal is raised through the mission event, not on the soldier, so this also checks
        // that the soldier listens to it.
        MissionControl.instance.OnRestoreHP_Event(rate);
        Assert.Equal(expected, e.currentHP);
    }

    [Fact]
    public void In_the_tutorial_only_step_four_makes_soldiers_throw_once_right_after_their_first_aim()
    {
        _f.Paths(1, Low, Low);
        var player = _f.Player();
        var step = (id: 3, status: StatusTutorial.NotCompleted);
        EnemyTutorial.StatusProvider = () => StatusTutorial.NotCompleted;
        // The lambda captures the variable, not its value. Assigning step further down is enough
        // to move the tutorial on to step four.
        EnemyTutorial.StepProvider = () => step;
        var e = _f.Soldier(BattleFixture.Data(player, "Path_1", clip: 1000));
        e.GoToState(e.coverState, 1);
        e.GoToState(e.attackState);
        // Just past the aim delay, when the soldier chooses between firing and throwing.
        _f.Run(3.1f);
        Assert.True(e.isFire);
        Assert.False(e.isGrenade);

        step = (4, StatusTutorial.NotCompleted);
        e.GoToState(e.coverState);
        e.attackState.timeCountState = 0; // a fresh phase, so it is not cut short before the throw
        e.GoToState(e.attackState);
        _f.Run(3.05f);
        // The grenade is an object of its own that appears some time into the throw, so the test
        // searches the world for it instead of checking at once.
        Assert.True(_f.World.RunUntil(() => Bulwark.Engine.World.Current!.Objects.Any(o => o.GetComponent<EnemyGrenade>() != null), 3f));
        e.GoToState(e.coverState);
        e.attackState.timeCountState = 0;
        e.GoToState(e.attackState);
        _f.Run(3.1f);
        Assert.True(e.isFire); // the lesson's throw happens once per soldier
    }

    [Fact]
    public void A_soldier_killed_during_a_throw_stays_dead_and_throws_nothing()
    {
        _f.Paths(1, Low, Low);
        var e = _f.Soldier(BattleFixture.Data(_f.Player(), "Path_1", hp: 50));
        e.GoToState(e.coverState, 1);
        e.attackState.timeCountState = 0;
        e.GoToState(e.attackState);
        // Setting the flag by hand starts the throw at a known moment, without waiting for a
        // random choice.
        e.isGrenade = true;
        _f.World.Step(1f / 50f); // the throw starts
        Assert.False(e.isGrenade);
        MissionFixture.Kill(e);
        // Long enough for the rest of the throw to have happened. If it were still running, it
        // could release a grenade or take the soldier out of its death state.
        _f.Run(3f);
        Assert.Same(e.deathState, e.currentState);
        Assert.DoesNotContain(World.Current!.Objects, o => o.GetComponent<EnemyGrenade>() != null);
    }
}
