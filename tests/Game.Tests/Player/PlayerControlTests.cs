/*
 * Checks how the soldier's state follows from cover volumes, moves, gun changes, damage and
 * grenades. Each test builds its own SoldierFixture, acts through the HUD, InputManager or
 * PlayerControl, advances the world in frames of 1/60 s and reads the player, the animator or the
 * lists the fixture fills. Timed rules are checked by running to just before and just after the
 * expected moment, so changing a duration in the game code means changing the matching pair of
 * waits here.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Player;

public class PlayerControlTests
{
    [Fact]
    public void Spawn_in_a_spot_volume_takes_its_cover_and_full_health()
    {
        using var f = new SoldierFixture(spot: 0);
        f.Step(3);
        Assert.Equal(-6f, f.Player.Transform.Position.X, 2);
        Assert.True(f.Player.isHighCover);
        Assert.Equal(2f, f.Animator.GetFloat("CoverType"));
        Assert.Equal(2f, f.Player.coverSide); // the first spot always gets side 2
        Assert.True(f.Player.totalHP > 0);
        Assert.Equal(f.Player.totalHP, f.Player.currentHP);
        Assert.True(f.Player.isCover);
    }

    [Theory]
    [InlineData(1, true, 2)]   // right from the middle ends at the last spot: side 0
    [InlineData(1, false, 0)]  // left ends at the first (high cover): side 2
    public void Walking_reaches_the_neighbour_and_sets_the_end_side(int from, bool right, int expectIndex)
    {
        using var f = new SoldierFixture(spot: from);
        f.Step(3);
        if (right) f.Hud.RightMove(); else f.Hud.LeftMove();
        // Blocked input and a cleared IsCover mark the walk; both are checked again after arrival,
        // so a walk that never unblocks the HUD fails.
        Assert.True(f.Hud.IsInputBlocked);
        Assert.Equal(1f, f.Animator.GetFloat("Speed"));
        Assert.False(f.Animator.GetBool("IsCover"));
        // The move direction returning to zero is the sign of arrival; 5 s is only the limit for a
        // walk of 6 units.
        bool arrived = f.World.RunUntil(() => f.Player.moveDir == Vector3.Zero, 5f, SoldierFixture.Dt);
        Assert.True(arrived);
        Assert.Equal(expectIndex, f.Player.indexMove);
        Assert.Equal(right ? 0f : 2f, f.Player.coverSide);
        Assert.Equal(right ? 0f : 2f, f.Animator.GetFloat("SideMove"));
        Assert.Equal(expectIndex == 0, f.Player.isHighCover);
        Assert.False(f.Hud.IsInputBlocked);
        Assert.True(f.Animator.GetBool("IsCover"));
        // Spot i stands at x = -6 + 6 * i, so index 2 is at 6. The tolerance allows the walk to
        // end short of the spot's centre.
        Assert.InRange(MathF.Abs(f.Player.Transform.Position.X - (-6 + 6 * expectIndex)), 0f, 0.8f);
    }

    [Fact]
    public void The_side_in_the_middle_of_the_row_is_drawn_anew()
    {
        // With five spots, index 2 has neighbours on both sides, so neither end rule decides the
        // side.
        using var f = new SoldierFixture(spot: 1, coverTags: ["LowCover", "LowCover", "LowCover", "LowCover", "LowCover"]);
        var sides = new HashSet<float>();
        // If both sides are equally likely, twelve draws show just one of them about once in 2048
        // runs. The fixture also seeds its world.
        for (int i = 0; i < 12; i++)
        {
            f.Player.indexMove = 2;
            f.Player.OnArrive("LowCover");
            sides.Add(f.Player.coverSide);
        }
        Assert.Equal(new HashSet<float> { 0f, 2f }, sides);
        // Index 4 is the last of the five, so the side is fixed at 0 even though the volume has no
        // cover tag.
        f.Player.indexMove = 4;
        f.Player.OnArrive("Untagged");
        Assert.Equal(0f, f.Player.coverSide);
        Assert.False(f.Player.isHighCover); // an untagged volume keeps the cover type
    }

    [Fact]
    public void Gun_change_waits_half_a_second_after_leaving_aim_except_the_first_time()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2));
        int Changes() => f.Actions.Starts(SoldierAnimation.StateChangeGun);

        // arriving in the spawn spot's volume was the mission's first leave-aim: no delay after it
        InputManager.ChangeGun();
        f.Step();
        Assert.Equal(1, Changes());

        f.RunFor(1.5f);
        // Entering and leaving aim within one frame is enough to arm the delay. The checks fall at
        // one frame, about 0.47 s and about 0.57 s after the request, on either side of the half
        // second.
        InputManager.OnEnterAim();
        InputManager.OnEnterCover();
        InputManager.ChangeGun();
        f.Step();
        Assert.Equal(1, Changes());           // delayed
        f.RunFor(0.45f);
        Assert.Equal(1, Changes());
        f.RunFor(0.1f);
        Assert.Equal(2, Changes());

        InputManager.ChangeGun();             // no aim in between: immediate again, the clip starts over
        f.RunFor(0.1f);                       // (once the cross-fade into the running clip is done)
        Assert.Equal(3, Changes());
    }

    [Fact]
    public void The_swap_clip_event_changes_the_gun_in_the_hands()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 3));
        Assert.Equal(GunType.Assault, f.Gun.gunType);
        // The object numbers run against the loadout here: the gun of the first slot shows on
        // gunObject_2, the one of the second slot on gunObject_1.
        Assert.True(f.Weapons.gunObject_2!.ActiveSelf);
        f.Hud.ChangeGun();
        f.RunFor(SoldierAnimation.SwapEventTime + 0.1f);
        Assert.Equal(GunType.Sniper, f.Gun.gunType);
        Assert.True(f.Weapons.gunObject_1!.ActiveSelf);
        Assert.False(f.Weapons.gunObject_2.ActiveSelf);
        Assert.True(f.Player.isCover);
    }

    [Fact]
    public void Damage_is_ignored_until_the_tutorial_is_completed()
    {
        // Loadout marks the tutorial completed by default; NotCompleted is what makes the 100
        // damage leave health unchanged.
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, tutorial: StatusTutorial.NotCompleted));
        int hp = f.Player.currentHP;
        f.Player.OnPlayerTakeDamage(100);
        Assert.Equal(hp, f.Player.currentHP);
    }

    [Fact]
    public void Death_is_final_later_hits_report_no_second_defeat_and_the_dialog_follows_the_death_by_three_seconds()
    {
        using var f = new SoldierFixture();
        var dialogs = DialogManager.instance;
        // Five more than full health, so the 0 below shows that health stops there and does not go
        // to -5.
        f.Player.OnPlayerTakeDamage(f.Player.totalHP + 5);
        Assert.Equal(0, f.Player.currentHP);
        Assert.True(f.Player.isDead);
        f.Step();
        // One frame after the hit the animator is still fading into death, so the state is found
        // as the next one and not as the current one.
        Assert.Equal(SoldierAnimation.StateDeath, f.Animator.GetNextStateInfo().Name);
        Assert.Equal(0f, f.Binding.limbWeight);
        Assert.Equal(0f, f.Hud.canvasGroupUI!.Alpha);

        // The extra hits fall between the death and the dialog. With the single frame before and
        // the 1.1 s after, about 3.12 s have passed when the dialog is checked.
        f.RunFor(2f);
        f.Player.OnPlayerTakeDamage(10);
        f.Player.OnPlayerTakeDamage(10);
        Assert.Equal(0, f.Player.currentHP);
        Assert.Single(f.Quests, q => q.type == QuestType.QuestVictory && !q.victory);
        f.RunFor(1.1f);
        Assert.True(dialogs.IsOpen(DialogIndex.DialogMission_End));
    }

    [Fact]
    public void Full_health_is_reported_every_frame_until_the_first_hit()
    {
        using var f = new SoldierFixture();
        // Spawning has already run frames that send reports; clearing them leaves exactly one for
        // each of the five frames stepped next.
        f.Quests.Clear();
        f.Step(5);
        Assert.Equal(5, f.Quests.Count(q => q.type == QuestType.QuestHP && q.hp == 1f));
        f.Player.OnPlayerTakeDamage(1);
        f.Step();
        f.Player.currentHP = f.Player.totalHP; // healed back up: the reports stay off for good
        f.Quests.Clear();
        f.Step(5);
        Assert.Empty(f.Quests);
    }

    [Fact]
    public void A_grenade_aimed_past_a_hundred_units_flies_to_z_100()
    {
        using var f = new SoldierFixture();
        // The aim point lies 150 units past the limit: z is cut to 100, x stays 3, and the height
        // of 0.5 gives way to the ground at 0.
        f.Gun.hitPos = new Vector3(3, 0.5f, 250);
        f.Player.OnGrenade();
        // The fixture creates no grenade of its own, so the first one found among the world's
        // objects is the one just thrown.
        var grenade = f.World.Objects.Select(o => o.GetComponent<PlayerGrenade>()).First(g => g != null)!;
        f.RunFor(grenade.timeFly + 0.1f);
        var p = grenade.Transform.Position;
        Assert.Equal(3f, p.X, 2);
        Assert.Equal(100f, p.Z, 2);
        Assert.Equal(0f, p.Y, 2); // it lies still on the ground
    }

    [Fact]
    public void A_grenade_explodes_after_six_seconds_and_hits_each_enemy_collider_in_range()
    {
        using var f = new SoldierFixture();
        var enemy = new SceneObject("Enemy") { Layer = BattleLayers.Enemy };
        enemy.Transform.Position = new Vector3(0, 0.5f, 8);
        enemy.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        // The head is a second collider on its own child object, so one blast should record two
        // hits: one for the box and one for the sphere.
        var head = new SceneObject("Head", enemy) { Layer = BattleLayers.Enemy };
        head.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        // At z 30 this box is 22 units from the blast at z 8 and must stay unhurt, although it is
        // on the enemy layer as well.
        var wallFar = new SceneObject("Far") { Layer = BattleLayers.Enemy };
        wallFar.Transform.Position = new Vector3(0, 0.5f, 30);
        wallFar.AddComponent<BoxCollider>();
        f.Gun.hitPos = new Vector3(0, 0, 8);
        f.Player.level = 3;
        f.Player.OnGrenade();
        var grenade = f.World.Objects.Select(o => o.GetComponent<PlayerGrenade>()).First(g => g != null)!;
        // The two runs bracket the fuse: nothing at 5.9 s, exploded by 6.1 s.
        f.RunFor(5.9f);
        Assert.False(grenade.exploded);
        f.RunFor(0.2f);
        Assert.True(grenade.exploded);
        Assert.True(SceneObject.FindWithTag("MainCamera")!.GetComponent<CameraEffectShake>()!.isShaking);
        Assert.Equal(2, f.Hits.Count(h => h.damage == 300));
        Assert.DoesNotContain(f.Hits, h => h.target == wallFar);
        // The object outlives its explosion for a while and must be gone by about 8.2 s after the
        // throw.
        f.RunFor(2.1f);
        Assert.True(grenade.IsDestroyed);
    }
}
