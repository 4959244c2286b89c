/*
 * Checks the disc-shaped shadow under a body: where it lies, how it fades with height and when it
 * goes away. Floor and Body build the scene in the headless world, and a step lets the shadow
 * catch up with a change. Disc then finds the renderer below the body so that a test can read its
 * place, tint and enabled state.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class BlobShadowTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    static void Floor(float top)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, top - 0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
    }

    /// <summary>
    /// The shadow sits on the body but follows the hips, a child one unit above it; the quarter
    /// turn makes local and world axes differ.
    /// </summary>
    static (BlobShadow shadow, Transform hips) Body(Vector3 at)
    {
        var body = new SceneObject("Body");
        body.Transform.Position = at;
        body.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var hips = new SceneObject("Hips", body);
        hips.Transform.LocalPosition = new Vector3(0, 1f, 0);
        return (body.AddComponent<BlobShadow>(s => s.Follow = hips.Transform), hips.Transform);
    }

    static MeshRenderer Disc(BlobShadow s) => s.GameObject.Transform.FindDeep("BlobShadowDisc")!.GameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void The_disc_lies_flat_on_the_ground_under_the_hips_see_through_and_turned_with_the_body()
    {
        Floor(0.5f);
        var (shadow, hips) = Body(new Vector3(2, 0.5f, 3));
        _world.Step(1f / 60);
        hips.LocalPosition = new Vector3(0.4f, 0.3f, 0); // crouching forwards: the shadow goes with the hips
        _world.Step(1f / 60);
        var disc = Disc(shadow);
        Assert.True(disc.Enabled);
        // With the quarter turn, 0.4 along the body's X becomes 0.4 off world Z, so the disc
        // belongs at (2, 2.6) and not under the root at (2, 3).
        Assert.Equal(hips.Position.X, disc.Transform.Position.X, 3);
        Assert.Equal(hips.Position.Z, disc.Transform.Position.Z, 3);
        Assert.InRange(disc.Transform.Position.Y, 0.5f, 0.55f);
        Assert.InRange(disc.Tint.A, 0.3f, 0.99f); // drawn in the see-through pass
        Assert.Equal(90f, disc.Transform.EulerAngles.Y, 1);
        Assert.True(Vector3.Distance(Vector3.UnitY, disc.Transform.Up) < 1e-3f, "not flat: " + disc.Transform.Up);
    }

    [Fact]
    public void It_fades_as_the_body_rises_and_is_gone_with_no_ground_below()
    {
        Floor(0f);
        var (shadow, _) = Body(Vector3.Zero);
        _world.Step(1f / 60);
        float standing = Disc(shadow).Tint.A;
        shadow.Transform.Position = new Vector3(0, 3f, 0);
        _world.Step(1f / 60);
        Assert.True(Disc(shadow).Enabled);
        Assert.True(Disc(shadow).Tint.A < standing * 0.7f);
        shadow.Transform.Position = new Vector3(100, 0, 0); // off the edge
        _world.Step(1f / 60);
        Assert.False(Disc(shadow).Enabled);
    }
}
