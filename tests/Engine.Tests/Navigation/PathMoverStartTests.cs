using System.Numerics;

namespace Bulwark.Engine.Tests.Navigation;

/// <summary>Starting a path mover part-way along its path (a flyer's return to a station).</summary>
public class PathMoverStartTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    static readonly Vector3[] Points = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(-10, 0, 10) };

    PathMover Mover(bool flyToStart, Vector3 at)
    {
        var o = new SceneObject("path");
        var path = o.AddComponent<WaypointPath>();
        foreach (var p in Points) path.AddPoint(p);
        var m = new SceneObject("flyer").AddComponent<PathMover>(x => { x.Speed = 5; x.MoveToPathStart = flyToStart; });
        m.Transform.Position = at;
        m.SetPath(path);
        return m;
    }

    [Theory]
    [InlineData(true, 1, new[] { 1, 2, 3, 4 })]  // flies from where it hovers to waypoint 1, then on
    [InlineData(false, 1, new[] { 2, 3, 4 })]    // put on waypoint 1, walks on from there
    [InlineData(true, 3, new[] { 3, 4 })]
    [InlineData(true, 9, new[] { 4 })]            // past the end: the last waypoint
    public void Started_from_an_index_it_reaches_that_waypoint_and_the_rest_in_order(bool flyToStart, int from, int[] reached)
    {
        var m = Mover(flyToStart, new Vector3(-10, 0, 10));
        var seen = new List<int>();
        m.WaypointReached += seen.Add;
        m.StartMove(from);
        if (!flyToStart) Assert.Equal(Points[from], m.Transform.Position);
        var path = new List<Vector3>();
        _world.RunUntil(() => { path.Add(m.Transform.Position); return !m.IsMoving; }, 30f);
        Assert.Equal(reached, seen);
        Assert.Equal(Points[^1], m.Transform.Position);
        if (flyToStart && from == 1) Assert.Contains(path, p => Vector3.Distance(p, Points[1]) < 0.1f);
    }
}
