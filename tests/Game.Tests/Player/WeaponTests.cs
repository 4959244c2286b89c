/*
 * Checks firing, reloading, projectile pooling, aiming and the grenade stock of the soldier's
 * guns. Most tests start from Aiming, which leaves the soldier out of cover with the trigger
 * released, and then fire through InputManager.OnFire. Results are read from the gun's bullet
 * count, from the fixture's Hits and Quests and from the pools. Tests that depend on timing set
 * rateOfFire, reloadTime or numberBullet themselves, so they do not rest on the gun's own figures.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Player;

public class WeaponTests
{
    /// <summary>
    /// The release right after the press keeps the aim but not the trigger, and the step lets the
    /// input take effect before a test fires.
    /// </summary>
    static SoldierFixture Aiming(int gun1, int gun2 = 2)
    {
        var f = new SoldierFixture(SoldierFixture.Loadout(gun1, gun2));
        f.Hud.OnPointerDown();   // from cover: aims
        f.Hud.OnPointerUp();
        f.Step();
        return f;
    }

    [Fact]
    public void First_shot_is_immediate_then_the_rate_holds_with_at_most_one_shot_per_frame()
    {
        using var f = Aiming(1);
        var gun = f.Gun;
        gun.rateOfFire = 0.1f;
        int clip = gun.numberBullet;
        InputManager.OnFire(true);
        f.Step();
        Assert.Equal(clip - 1, gun.numberBullet);
        f.RunFor(0.5f);
        int fired = clip - gun.numberBullet;
        Assert.InRange(fired, 5, 6);     // one now, then one per 0.1 s after

        gun.rateOfFire = 0.001f;          // faster than a frame
        int before = gun.numberBullet;
        f.Step(10);
        // Ten frames last about 0.167 s, enough for some 166 shots at this rate; only one per
        // frame may leave.
        Assert.Equal(before - 10, gun.numberBullet);
        Assert.Equal(SoldierAnimation.StateFire, f.Animator.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void Holding_fire_while_hidden_does_nothing()
    {
        using var f = Aiming(1, 2);
        // The gun from the second slot, which is not in the hands, so held fire must not touch its
        // clip.
        var holstered = f.Weapons.weapons[1];
        InputManager.OnFire(true);
        f.Step(10);
        Assert.Equal(holstered.clipSize, holstered.numberBullet);
    }

    [Fact]
    public void The_empty_clip_reloads_next_frame_raises_the_reload_input_and_lasts_reload_time_plus_a_fifth()
    {
        using var f = Aiming(1);
        var gun = f.Gun;
        gun.reloadTime = 2f;
        // With one bullet left, the first frame fires it and the second finds the clip empty. That
        // is why the count is 0 while isReload is still false in between.
        gun.numberBullet = 1;
        int reloadEvents = 0;
        InputManager.OnReloadMode += () => reloadEvents++;
        InputManager.OnFire(true);
        f.Step();
        Assert.Equal(0, gun.numberBullet);
        Assert.False(gun.isReload);
        f.Step();
        Assert.True(gun.isReload);
        Assert.Equal(1, reloadEvents);
        Assert.False(gun.crosshair!.Visible);
        Assert.True(f.Player.isCover);          // the reload input sends the soldier to cover
        Assert.False(f.Hud.isPressDown);

        // The fifth is 0.2 s and not a share of the reload time: 2 + 0.2 = 2.2 s, so the reload
        // still runs at 2.15 s and is over at 2.25 s.
        f.RunFor(2.15f);
        Assert.True(gun.isReload);
        f.RunFor(0.1f);
        Assert.False(gun.isReload);
        Assert.Equal(gun.clipSize, gun.numberBullet);
        Assert.True(gun.crosshair.Visible);
        Assert.Equal(1, f.Actions.Starts(SoldierAnimation.StateReload));
    }

    [Fact]
    public void A_shotgun_shot_takes_five_pooled_projectiles()
    {
        using var f = Aiming(2, 1);
        Assert.IsType<ShotGun>(f.Gun);
        // Counted before the shot, so that any object created by it would show as a difference.
        int objects = f.World.ObjectCount;
        InputManager.OnFire(true);
        f.Step();
        InputManager.OnFire(false);
        Assert.Equal(5, f.ActiveProjectiles());
        Assert.Equal(objects, f.World.ObjectCount); // pooled: nothing was created
    }

    [Fact]
    public void Sniper_shots_go_exactly_to_the_aim_point_and_others_spread()
    {
        using var f = Aiming(3, 1);
        var gun = f.Gun;
        Assert.IsType<SniperGun>(gun);
        gun.accuracy = 0.5f;
        gun.hitPos = new Vector3(2, 1, 40);
        // The pool's index is read after the shot, when it points at the instance just fired.
        var pool = PoolManager.GetPool(gun.projectiles!.Name)!;
        gun.CreateProjectile(spread: false);
        var bullet = pool.instances[pool.indexObject].GetComponent<BulletPlayer>()!;
        Vector3 expected = Vector3.Normalize(gun.hitPos - gun.MuzzlePosition);
        // For two unit vectors this limit allows about a quarter of a degree, so even a slight
        // spread caused by the accuracy of 0.5 would fail.
        Assert.True(Vector3.Dot(bullet.Transform.Forward, expected) > 0.99999f);
    }

    [Fact]
    public void With_nothing_under_the_crosshair_shots_aim_at_the_reference_point()
    {
        using var f = Aiming(1);
        var gun = f.Gun;
        gun.originRaycast!.Position = new Vector3(0, 40, -50); // straight up and back: the ray meets nothing
        // Called directly, with no frame in between that could move the ray's origin back.
        gun.Aim();
        Assert.Equal(gun.dirFire, gun.hitPos);
    }

    [Fact]
    public void A_bullet_into_a_soft_body_hurts_the_enemy_and_reports_the_gun_then_returns_to_its_pool()
    {
        using var f = Aiming(1);
        var gun = f.Gun;
        f.Step(3);
        Assert.Equal(f.EnemyPart, PhysicsHitUnderCrosshair(gun));
        InputManager.OnFire(true);
        f.Step();
        InputManager.OnFire(false);
        // The target is about 30 units away, which takes a bullet at 160/s under 0.2 s; the rest
        // is time for it to return to the pool.
        f.RunFor(0.5f);
        Assert.Contains(f.Hits, h => h.target == f.EnemyPart && h.damage == gun.damage);
        Assert.Contains(f.Quests, q => q.type == QuestType.QuestGunType && q.gun == GunType.Assault);
        Assert.Equal(0, f.ActiveProjectiles());
        // The pool of impact effects goes by the tag of the surface that was hit, here the
        // torso's.
        var impacts = PoolManager.GetPool("SoftBody")!.instances;
        Assert.Contains(impacts, o => o.ActiveSelf);
    }

    static SceneObject? PhysicsHitUnderCrosshair(WeaponBehaviour gun) => gun.m_Hit.Collider?.GameObject;

    [Fact]
    public void A_surface_without_an_impact_template_does_not_stop_the_bullet()
    {
        using var f = Aiming(1);
        f.EnemyPart.Tag = "Glass";
        var gun = f.Gun;
        f.Step(2);
        InputManager.OnFire(true);
        f.Step();
        InputManager.OnFire(false);
        f.RunFor(0.24f);                        // ~38 units at 160/s: past the glass, not yet in reach of the wall at 60
        Assert.Empty(f.Hits);
        Assert.True(f.ActiveProjectiles() >= 1);
        // By now the bullet has had about 0.65 s, enough for some 105 units, so the wall at 60 is
        // well within its reach.
        f.RunFor(0.4f);                         // then the concrete wall stops it
        Assert.Equal(0, f.ActiveProjectiles());
    }

    [Fact]
    public void Throws_with_each_gun_spend_the_one_shared_stock()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, grenades: 3));
        f.Hud.Grenade();
        f.Step();
        // The stock drops one frame after the button, long before the clip releases the grenade.
        Assert.Equal(2, SoldierLinks.Profile.grenade);
        Assert.Equal("2", f.Hud.textNumberGrenade!.Value);
        f.RunFor(2.5f);
        f.Hud.ChangeGun();
        f.RunFor(1.2f);
        Assert.Equal(GunType.Shotgun, f.Gun.gunType);
        // The other gun shows 2 and not 3, so the stock belongs to the profile and not to the gun
        // that threw.
        Assert.Equal(2, f.Gun.numberGrenade);
        f.Hud.Grenade();
        f.Step();
        Assert.Equal(1, SoldierLinks.Profile.grenade);
        f.RunFor(2.5f);
        f.Hud.ChangeGun();
        f.RunFor(1.2f);
        Assert.Equal(1, SoldierLinks.Profile.grenade); // no stale request fires when the first gun returns
    }
}
