/*
 * Guards what the player sees while aiming: enemies large enough to hit, and a soldier model that
 * does not block the view. The size test builds a real map, pairs the player's spots with the
 * enemies' cover spots and measures the extreme pairs through a temporary camera. The fade test
 * drives the aim and cover inputs on a running soldier and compares the model's tint before,
 * during and after.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Tests.Player;

namespace Bulwark.Game.Tests.Camera;

public class FramingTests
{
    const float EnemyHeight = 1.8f, MinPixels = 45f;
    static readonly Vector2 Screen = new(1280, 720);

    public static IEnumerable<object[]> Maps => ConfigMaps.Maps.Select(m => new object[] { m.SceneName });

    // an enemy standing at the crosshair, seen from a player's spot in each aim framing
    static float PixelsTall(Vector3 player, Vector3 enemy, CameraState aim)
    {
        // Yaw is measured from +Z towards +X: an enemy straight along +Z gives 0 degrees, one
        // along +X gives 90. The aim offset is turned by this yaw, so it stays behind or beside
        // the player whichever way the enemy lies.
        var toEnemy = enemy - player;
        float yaw = MathF.Atan2(toEnemy.X, toEnemy.Z) * MathUtil.Rad2Deg;
        var rig = MathUtil.FromEuler(new Vector3(0, yaw, 0));
        var camPos = player + Vector3.Transform(aim.offset, rig);
        var o = new SceneObject("probe");
        var cam = o.AddComponent<Bulwark.Engine.Camera>(c => c.FieldOfView = aim.FieldOfView);
        o.Transform.Position = camPos;
        o.Transform.LookAt(enemy + new Vector3(0, EnemyHeight / 2, 0), Vector3.UnitY);
        float foot = cam.WorldToScreenPoint(enemy, Screen).Y;
        float head = cam.WorldToScreenPoint(enemy + new Vector3(0, EnemyHeight, 0), Screen).Y;
        // The probe is removed before returning because the caller measures many framings in one
        // world.
        o.Destroy();
        return MathF.Abs(head - foot);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Enemies_at_the_nearest_and_farthest_cover_spots_stand_tall_enough_while_aiming(string scene)
    {
        using var f = new MissionFixture();
        var info = ConfigMaps.Find(scene)!;
        var map = Resources.Instantiate(MissionMaps.LayoutPrefix + info.LayoutName)!;
        var players = map.GetComponent<MissionDefendConfig>()!.pathPlayer!.lsWaypoint.Select(t => t.Position).ToList();
        var cover = PathRegistry.Find("Path_" + PathRegistry.Count)!.Waypoints.Select(t => t.Position).ToList();
        // Sorting by distance puts the nearest pair first and the farthest last, so two pairs
        // cover both limits: the far one for too small, the near one for taller than the screen.
        var pairs = players.SelectMany(p => cover.Select(c => (p, c))).OrderBy(x => Vector3.Distance(x.p, x.c)).ToList();
        var aims = CameraRigTemplate.States().Where(s => s.cameraStateType is CameraStateType.RIGHT_AIM or CameraStateType.LEFT_AIM
            or CameraStateType.RIGHT_AIM_TO_LEFT or CameraStateType.LEFT_AIM_TO_RIGHT).ToList();
        Assert.Equal(4, aims.Count);
        foreach (var (p, c) in new[] { pairs[0], pairs[^1] })
            foreach (var aim in aims)
            {
                float px = PixelsTall(p, c, aim);
                Assert.True(px >= MinPixels && px <= Screen.Y, $"{aim.cameraStateType} from {p} to {c}: {px:F1} px");
            }
    }

    [Fact]
    public void The_soldier_fades_while_aiming_and_shows_again_in_cover()
    {
        using var f = new SoldierFixture(spot: 1);
        var renderers = f.Camera.targetModel!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Each renderer's own alpha is recorded first because the fade multiplies it: a part at
        // 0.5 should end at half of AimModelAlpha, then return to 0.5.
        var own = renderers.Select(r => r.Tint.A).ToArray();
        Assert.NotEmpty(renderers);
        InputManager.OnEnterAim();
        f.RunFor(0.6f);
        for (int i = 0; i < own.Length; i++) Assert.Equal(own[i] * CameraControl.AimModelAlpha, renderers[i].Tint.A, 2);
        InputManager.OnEnterCover();
        f.RunFor(0.6f);
        for (int i = 0; i < own.Length; i++) Assert.Equal(own[i], renderers[i].Tint.A, 2);
    }
}
