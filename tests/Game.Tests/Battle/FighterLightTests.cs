/*
 * Checks that muzzle flashes give off a light for one frame and that fighters get their outline.
 * Both tests create a fighter or gun from its template, play its flash and collect the point
 * lights around it with Lit, stepping the world once to see the light go out. The fixture owns the
 * world they run in.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

public class FighterLightTests : IDisposable
{
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    static List<PointLight> Lit(Vector3 eye)
    {
        var lights = new List<PointLight>();
        PointLight.Nearest(eye, 100, 8, lights);
        return lights;
    }

    [Theory]
    [InlineData("Enemy_Assault")]
    [InlineData("Enemy_Shotgun")]
    [InlineData("Boss_Machine")]
    public void An_enemy_flash_lights_its_surroundings_for_the_frame_of_the_shot(string template)
    {
        var e = Resources.Instantiate(EnemyTemplates.Prefix + template)!.GetComponent<EnemyControl>()!;
        // Nothing is lit beforehand, so the single light found after Play must come from the
        // flash.
        Assert.Empty(Lit(e.Transform.Position));
        e.muzzleFlash!.Play();
        var light = Assert.Single(Lit(e.Transform.Position));
        Assert.Equal(e.muzzleFlash.Transform.Position, light.Transform.Position);
        _f.World.Step(1f / 60);
        Assert.Empty(Lit(e.Transform.Position));
        e.muzzleFlash.Play(); // the next shot lights again, the flash still shown
        Assert.Single(Lit(e.Transform.Position));
    }

    [Fact]
    public void The_player_gun_flash_lights_for_a_frame_and_bodies_get_an_outline_except_their_glowing_parts()
    {
        PlayerContent.RegisterAll();
        var gun = Resources.Instantiate(PlayerPaths.Gun(1))!.GetComponent<WeaponBehaviour>()!;
        gun.GameObject.SetActive(true); // as the soldier takes it in hand
        Assert.Empty(Lit(gun.Transform.Position));
        gun.muzzleEffect!.Play();
        Assert.Single(Lit(gun.Transform.Position));
        _f.World.Step(1f / 60);
        Assert.Empty(Lit(gun.Transform.Position));
        gun.muzzleEffect.Play();
        Assert.Single(Lit(gun.Transform.Position));

        var enemy = Resources.Instantiate(EnemyTemplates.Prefix + "Enemy_Sniper")!;
        FighterLight.Outline(enemy);
        var parts = enemy.GetComponentsInChildren<MeshRenderer>(true);
        // A part that is unlit keeps a rim of 0. The Contains below makes sure such a part exists,
        // since this check would pass without one.
        Assert.All(parts, r => Assert.Equal(r.Unlit ? 0f : FighterLight.Rim, r.Rim));
        Assert.Contains(parts, r => r.Unlit);
    }
}
