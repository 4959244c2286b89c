/*
 * Starts a second camera shake while the first is still running and checks that the camera ends
 * where it stood before either, stepping a headless world at 50 steps a second.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Camera;

public class CameraShakeTests
{
    [Theory]
    [InlineData(0f)]    // a second explosion on the next frame
    [InlineData(0.2f)]  // and one in the middle of the shake
    public void A_shake_restarted_during_a_shake_returns_the_camera_to_where_it_rested(float restartAfter)
    {
        using var world = World.CreateHeadless(seed: 3);
        var rest = new Vector3(0.4f, 1.6f, -2.5f);
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = rest;
        var shake = camera.AddComponent<CameraEffectShake>();
        world.Step(1f / 50f);

        shake.Shake(0.5f);
        world.RunFor(restartAfter + 0.02f, 1f / 50f);
        Assert.NotEqual(rest, camera.Transform.LocalPosition);
        // The camera is displaced at this moment, so a shake that took the current position as its
        // resting place would end in the wrong spot.
        shake.Shake(0.5f);
        world.RunFor(0.7f, 1f / 50f);

        Assert.False(shake.isShaking);
        Assert.Equal(rest, camera.Transform.LocalPosition);
    }
}
