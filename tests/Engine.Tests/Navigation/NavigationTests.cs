/*
 * Drives waypoint paths, path movers and navigation agents through a headless world and checks
 * where they end up and which events they raise. `_world` exists before a test body runs, so
 * objects built with `new SceneObject` need not be handed a world; Path and Box use this to lay
 * out routes and obstacles. A test then sets a path or destination, advances time with RunFor,
 * RunFrames or RunUntil, and reads positions, distances and event counts. The last two tests put a
 * mover and an agent on the same object, where the mover leads while it moves and the agent takes
 * over afterwards.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Navigation;

public class NavigationTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object's name is the key PathRegistry.Find looks up, and a waypoint's index is its place
    /// in `points`.
    /// </summary>
    static WaypointPath Path(string name, params Vector3[] points)
    {
        var o = new SceneObject(name);
        var path = o.AddComponent<WaypointPath>();
        foreach (var p in points) path.AddPoint(p);
        return path;
    }

    [Fact]
    public void Registry_finds_paths_by_name_and_forgets_hidden_ones()
    {
        var a = Path("Path_1", Vector3.Zero, Vector3.UnitX);
        Path("Path_2", Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(2, PathRegistry.Count);
        Assert.Same(a, PathRegistry.Find("Path_1"));
        Assert.Equal(2, a.Count);
        Assert.Null(PathRegistry.Find("Path_3"));

        // Hiding and showing must reach the registry at once: no world step runs between SetActive
        // and the lookups.
        a.GameObject.SetActive(false);
        Assert.Null(PathRegistry.Find("Path_1"));
        Assert.Equal(1, PathRegistry.Count);
        a.GameObject.SetActive(true);
        Assert.Same(a, PathRegistry.Find("Path_1"));
    }

    [Fact]
    public void Paths_of_an_earlier_world_are_not_found()
    {
        Path("Path_1", Vector3.Zero, Vector3.UnitX);
        // The first world is still alive here, so the lookup fails because a newer world exists,
        // not because the path was disposed.
        using var next = World.CreateHeadless();
        Assert.Null(PathRegistry.Find("Path_1"));
        Assert.Equal(0, PathRegistry.Count);
    }

    [Fact]
    public void Path_mover_walks_the_waypoints_in_order_and_reports_arrival_once()
    {
        Path("Path_1", new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 4));
        var soldier = new SceneObject("enemy");
        var mover = soldier.AddComponent<PathMover>(m => m.Speed = 2f);
        var reached = new List<int>();
        int arrivals = 0;
        mover.WaypointReached += reached.Add;
        mover.Arrived += _ => arrivals++;
        Assert.True(mover.SetPath("Path_1"));
        mover.StartMove();

        _world.RunFor(1f);
        Assert.Equal(2f, soldier.Transform.Position.X, 2); // 2 units along the first leg
        Assert.Equal(90f, soldier.Transform.EulerAngles.Y, 0); // facing +X

        _world.RunFor(3f); // 7 units long in all: 3.5 s
        Assert.Equal(new Vector3(3, 0, 4), soldier.Transform.Position);
        // Waypoint 0 is missing because the mover starts on it; 1 and 2 are reported in walking
        // order. The run of 4 s lasts half a second beyond the end, which would expose a second
        // arrival below.
        Assert.Equal(new[] { 1, 2 }, reached);
        Assert.Equal(1, arrivals);
        Assert.False(mover.IsMoving);
        Assert.False(mover.SetPath("Path_9"));
    }

    [Fact]
    public void Path_mover_stops_when_told_and_loops_when_asked()
    {
        Path("Loop", new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        var o = new SceneObject("mover");
        var mover = o.AddComponent<PathMover>(m => { m.Speed = 1f; m.Loop = true; });
        int arrivals = 0;
        mover.Arrived += _ => arrivals++;
        mover.SetPath("Loop");
        mover.StartMove();
        // 2.5 units of travel on a path 1 unit long pass its end, where a mover without Loop would
        // have arrived and stopped.
        _world.RunFor(2.5f);
        Assert.True(mover.IsMoving);
        Assert.Equal(0, arrivals);
        mover.Stop();
        var at = o.Transform.Position;
        _world.RunFor(0.5f);
        Assert.Equal(at, o.Transform.Position);
    }

    static SceneObject Box(Vector3 pos, Vector3 size)
    {
        var o = new SceneObject("crate");
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>(c => c.Size = size);
        return o;
    }

    [Fact]
    public void Agent_walks_straight_when_nothing_is_in_the_way()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)); // the ground is not an obstacle
        var o = new SceneObject("enemy");
        var agent = o.AddComponent<NavAgent>(a => a.Speed = 4f);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 8)));
        Assert.Equal(8f, agent.RemainingDistance, 3);
        Assert.Single(agent.Corners);
        _world.RunFor(1f);
        Assert.Equal(4f, agent.RemainingDistance, 1);
        Assert.Equal(0f, MathUtil.ToEuler(o.Transform.Rotation).Y, 0); // facing +Z
    }

    [Fact]
    public void Agent_reaches_a_destination_behind_a_box_without_entering_it()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(new Vector3(0, 1, 4), new Vector3(4, 2, 1)); // a wall across the way
        var o = new SceneObject("enemy");
        var agent = o.AddComponent<NavAgent>(a => a.Speed = 4f);
        int arrivals = 0;
        agent.Arrived += _ => arrivals++;
        var goal = new Vector3(0, 0, 8);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.Corners.Count >= 2);
        // Even a route touching the wall's corners measures about 4.03 + 1 + 4.03 = 9.06, against
        // 8 straight ahead, so 8.5 separates a detour from a line through the wall.
        Assert.True(agent.RemainingDistance > 8.5f);

        float closestToWall = float.MaxValue;
        // The condition doubles as a probe: it records the closest approach whenever it is
        // evaluated, and ends the run within 0.1 of the goal.
        bool arrived = _world.RunUntil(() =>
        {
            var p = o.Transform.Position;
            // distance from the agent's centre to the wall's footprint, x in [-2, 2], z in [3.5, 4.5]
            float dx = MathF.Max(0, MathF.Abs(p.X) - 2f), dz = MathF.Max(0, MathF.Abs(p.Z - 4f) - 0.5f);
            // At (2.3, 0, 3) dx is 0.3 and dz is 0.5, giving about 0.58; over the footprint both
            // are 0.
            closestToWall = MathF.Min(closestToWall, MathF.Sqrt(dx * dx + dz * dz));
            return agent.RemainingDistance <= 0.1f;
        }, 10f);

        Assert.True(arrived);
        // The run above may end up to 0.1 short of the goal, so the agent gets two frames to land
        // on it exactly and raise Arrived.
        _world.RunFrames(2);
        Assert.Equal(goal, o.Transform.Position);
        Assert.Equal(1, arrivals);
        Assert.True(closestToWall >= agent.Radius - 0.02f, $"came within {closestToWall} of the wall");
    }

    [Fact]
    public void Agent_pressed_against_a_wall_still_walks_around_it()
    {
        Box(new Vector3(0, 1, 4), new Vector3(4, 2, 1)); // face at z = 3.5
        var o = new SceneObject("enemy");
        o.Transform.Position = new Vector3(0, 0, 3.3f); // closer than its radius
        var agent = o.AddComponent<NavAgent>(a => a.Speed = 4f);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5.5f)));
        bool through = false;
        bool arrived = _world.RunUntil(() =>
        {
            var p = o.Transform.Position;
            // Once set, the flag stays set. The comparisons are strict, so standing exactly on a
            // face does not count as being inside.
            through |= MathF.Abs(p.X) < 2f && p.Z > 3.5f && p.Z < 4.5f;
            return agent.RemainingDistance <= 0.01f;
        }, 10f);
        Assert.True(arrived);
        Assert.False(through);
    }

    [Fact]
    public void Stopped_agent_keeps_its_route_and_stopping_distance_ends_short()
    {
        var o = new SceneObject("enemy");
        var agent = o.AddComponent<NavAgent>(a => { a.Speed = 2f; a.StoppingDistance = 1f; });
        agent.SetDestination(new Vector3(5, 0, 0));
        agent.IsStopped = true;
        _world.RunFor(1f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        agent.IsStopped = false;
        _world.RunFor(4f);
        // In 4 s the agent could walk 8 units; it halts at x = 4, one stopping distance short of
        // 5, and the remaining distance is still measured to the destination.
        Assert.Equal(4f, o.Transform.Position.X, 2);
        Assert.Equal(1f, agent.RemainingDistance, 2);

        agent.Warp(new Vector3(10, 0, 0));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agent_leaves_the_walking_to_a_moving_path_mover_and_takes_over_where_it_is_left(bool disableMover)
    {
        Path("Path_1", new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4));
        var o = new SceneObject("enemy");
        var mover = o.AddComponent<PathMover>(m => m.Speed = 2f);
        var agent = o.AddComponent<NavAgent>(a => a.Speed = 4f);
        int arrivals = 0;
        agent.Arrived += _ => arrivals++;
        mover.SetPath("Path_1");
        mover.StartMove();
        var goal = new Vector3(4, 0, 4);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);

        _world.RunFor(1f);
        Assert.Equal(2f, o.Transform.Position.X, 3); // the mover's pace along its first leg, not the agent's
        Assert.Equal(0f, o.Transform.Position.Z, 3);
        // While the mover leads, the remaining distance is the straight line to the goal: from (2,
        // 0, 0) to (4, 0, 4) about 4.47.
        Assert.Equal(Vector3.Distance(o.Transform.Position, goal), agent.RemainingDistance, 3);
        Assert.Equal(2f, agent.DesiredVelocity.X, 2); // the mover's heading and speed

        if (disableMover) mover.Enabled = false; else mover.Stop();
        _world.RunFor(0.5f);
        Assert.False(agent.PathPending);
        // About 4.47 - 2 = 2.47 should be left after half a second; the limit is 2.57, so taking
        // over may cost 0.1 units.
        Assert.True(agent.RemainingDistance < Vector3.Distance(new Vector3(2, 0, 0), goal) - 1.9f); // 4 units/s straight at the goal
        Assert.True(_world.RunUntil(() => arrivals > 0, 3f));
        Assert.Equal(goal, o.Transform.Position);
        _world.RunFor(0.5f);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void Agent_whose_mover_ends_at_the_destination_arrives_there_without_a_step_of_its_own()
    {
        Path("Path_1", new Vector3(0, 0, 0), new Vector3(0, 0, 3));
        var o = new SceneObject("enemy");
        var mover = o.AddComponent<PathMover>(m => m.Speed = 3f);
        var agent = o.AddComponent<NavAgent>(a => a.Speed = 4f);
        int arrivals = 0;
        agent.Arrived += _ => arrivals++;
        mover.SetPath("Path_1");
        mover.StartMove();
        agent.SetDestination(new Vector3(0, 0, 3));
        Assert.True(_world.RunUntil(() => !mover.IsMoving, 2f));
        // One more frame lets the agent notice that the mover has stopped, whichever of the two
        // updates first.
        _world.RunFrames(1);
        Assert.Equal(new Vector3(0, 0, 3), o.Transform.Position);
        Assert.Equal(0f, agent.RemainingDistance, 4);
        Assert.Equal(1, arrivals);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }
}
