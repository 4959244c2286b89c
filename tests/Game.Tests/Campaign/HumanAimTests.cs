/*
 * Places the warship on its mission map, asks HumanAim for the point to aim at on the hull, and
 * fires scattered rays at it to see how many strike the ship.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>Where the campaign player's hands aim on a machine.</summary>
public class HumanAimTests
{
    /// <summary>
    /// World height of the middle of the box's top face, which is its highest point as long as the
    /// box is not tilted.
    /// </summary>
    static float Top(SceneObject o)
    {
        var box = o.GetComponent<BoxCollider>()!;
        return o.Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y / 2, 0)).Y;
    }

    [Fact]
    public void The_warship_at_its_station_is_aimed_at_well_above_the_water_and_shots_around_it_land_on_the_ship()
    {
        using var world = World.CreateHeadless();
        PlayerContent.RegisterAll();
        EnemyBossModels.RegisterAll();
        var map = MissionMaps.Builders[ConfigMaps.SceneName(8)]();
        var ship = Resources.Instantiate(EnemyBossModels.WarShipPath)!;
        ship.Transform.Position = new Vector3(4, 0, 66);
        ship.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
        world.Step(1 / 50f);

        var hull = ship.GetComponentsInChildren<EnemyOnDamage>(true).First(p => p.GameObject.Name == "Hull");
        var water = map.GetComponentsInChildren<BoxCollider>(true).First(c => c.GameObject.Name == "Water").GameObject;
        var aim = HumanAim.PointOf(hull);
        Assert.InRange(aim.Y, Top(water) + 1.2f, Top(hull.GameObject) - 0.8f);

        // a hand's spread of about a degree from the player's row, standing clear of the cover
        var rng = new Random(5);
        int hits = 0, shots = 400;
        var from = new Vector3(0, 2.2f, 0);
        for (int i = 0; i < shots; i++)
        {
            // Turns two uniform draws into one normally distributed number. Taking 1 minus the
            // draw keeps zero out of the logarithm.
            float Gauss() => (float)(Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble()));
            // 1.2 degrees is about 0.021 radians, so at the ship's distance of 66 one standard
            // deviation is roughly 1.4 units.
            var dir = Vector3.Normalize(Vector3.Normalize(aim - from) + new Vector3(Gauss(), Gauss(), 0) * (1.2f * MathF.PI / 180));
            if (Physics.Raycast(from, dir, out var hit, 250f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
                && hit.Collider.GameObject.GetComponentInParent<EnemyControl>() != null) hits++;
        }
        // More than 300 of the 400 must hit; the fixed seed repeats the same spread in every run.
        Assert.True(hits > shots * 0.75f, $"{hits} of {shots} shots hit the ship");
    }
}
