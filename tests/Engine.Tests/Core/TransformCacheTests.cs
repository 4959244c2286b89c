/*
 * Reads a transform's world position or version, changes something above it, and reads again to
 * see that no stale value comes back. The first test carries one hierarchy through a chain of
 * changes, so each expected position builds on the previous steps and their order matters.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Core;

/// <summary>World placements are cached; every change above or at a transform must reach it.</summary>
public class TransformCacheTests
{
    /// <summary>
    /// Allows a small distance because a quarter turn in floating point leaves tiny remainders
    /// where exact zeros are expected.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_grandchild_follows_every_kind_of_change_above_it_after_it_was_read()
    {
        using var world = World.CreateHeadless();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform, worldPositionStays: false);
        leaf.Transform.SetParent(mid.Transform, worldPositionStays: false);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        // This read matters beyond its check: without it nothing would be cached and the later
        // steps couldn't reveal a stale value.
        Near(new Vector3(0, 0, 1), leaf.Transform.Position); // cached now

        root.Transform.Position = new Vector3(10, 0, 0);
        Near(new Vector3(10, 0, 1), leaf.Transform.Position);

        // A quarter turn about Y carries the leaf's offset (0, 0, 1) to (1, 0, 0), so the leaf
        // lands at 10 + 1 = 11 on X.
        mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(new Vector3(11, 0, 0), leaf.Transform.Position);

        // Scaling the root doubles the offset below it but not its own position: 10 + 2 * 1 = 12.
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(12, 0, 0), leaf.Transform.Position);

        // re-parenting without keeping the place: the subtree now hangs under the new parent
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 5, 0);
        // mid keeps its local rotation but loses the root's position and scale, so the leaf sits
        // one unit along X from (0, 5, 0).
        mid.Transform.SetParent(other.Transform, worldPositionStays: false);
        Near(new Vector3(1, 5, 0), leaf.Transform.Position);
        // The leaf has no local rotation of its own, so its world rotation is that of mid.
        Assert.Equal(mid.Transform.Rotation, leaf.Transform.Rotation);
    }

    [Fact]
    public void The_version_moves_only_when_the_placement_changes()
    {
        using var world = World.CreateHeadless();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // Taken after SetParent, so that parenting can't account for a later difference. Reading
        // Position must leave the number alone, while moving only the root must change the
        // child's.
        int v = child.Transform.WorldVersion;
        _ = child.Transform.Position;
        Assert.Equal(v, child.Transform.WorldVersion);
        root.Transform.Translate(Vector3.UnitX);
        Assert.NotEqual(v, child.Transform.WorldVersion);
    }
}
