/*
 * Checks the in-mission HUD by pressing its buttons on a SoldierFixture and reading the effect on
 * the gun, the soldier, the camera and the HUD's own widgets. A test calls a HUD method or
 * simulates input, advances the fixture with Step (frames) or RunFor (seconds), and then asserts.
 * Many time limits are pinned by looking shortly before and shortly after them. The profile,
 * mission, input and dialogs are reached through static members, so a test builds its fixture
 * before it touches them.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Tests.Player;

namespace Bulwark.Game.Tests.Hud;

public class HudTests
{
    /// <summary>
    /// Checks at 0.95 s and 1.15 s bracket the one-second hold: a release before it leaves the clip
    /// unchanged, while passing it spends rounds. Leaving cover does not wait for that second, so
    /// isCover is already false before the first step.
    /// </summary>
    [Fact]
    public void A_tap_on_shoot_from_cover_only_aims_a_hold_fires_after_a_second_and_release_keeps_aiming()
    {
        using var f = new SoldierFixture();
        var gun = f.Gun;
        int clip = gun.numberBullet;

        f.Hud.OnPointerDown();
        Assert.False(f.Player.isCover);
        Assert.True(f.Animator.GetBool("Aim"));
        f.Step();
        f.Hud.OnPointerUp();
        f.Step(5);
        Assert.Equal(clip, gun.numberBullet);      // a tap only aims
        Assert.False(f.Player.isCover);            // and the soldier stays out of cover
        // isAim runs against its name: it is false while the soldier stands out aiming and true
        // again once it is back in cover, as later tests also expect.
        Assert.False(f.Hud.isAim);

        using var g = new SoldierFixture();
        g.Hud.OnPointerDown();
        g.RunFor(0.95f);
        Assert.Equal(g.Gun.clipSize, g.Gun.numberBullet);
        g.RunFor(0.2f);
        Assert.True(g.Gun.numberBullet < g.Gun.clipSize); // held over a second: firing
        g.Hud.OnPointerUp();
        int left = g.Gun.numberBullet;
        g.Step(30);
        Assert.Equal(left, g.Gun.numberBullet);
        Assert.False(g.Player.isCover);

        g.Hud.OnPointerDown();                     // already aiming: fires at once
        g.Step();
        Assert.Equal(left - 1, g.Gun.numberBullet);
        Assert.Contains(g.Tutorial, t => t.action == SoldierLinks.PRESS_FIRE && t.count == 1);
    }

    [Fact]
    public void The_cover_button_toggles_between_aiming_and_cover()
    {
        using var f = new SoldierFixture();
        f.Hud.CoverMode();
        Assert.False(f.Player.isCover);
        f.Hud.CoverMode();
        Assert.True(f.Player.isCover);
        Assert.True(f.Hud.isAim);
    }

    /// <summary>
    /// Samples the label over twelve frames. The time left drops 2, 1.95, 1.9, and since 1.95 is
    /// still written as 2s, the first two different texts are 2s and 1.9s.
    /// </summary>
    [Fact]
    public void The_reload_countdown_steps_by_twentieths_from_2s_to_1_9s_and_blocks_the_buttons()
    {
        using var f = new SoldierFixture();
        f.Gun.reloadTime = 2f;
        var shown = new List<string>();
        f.Hud.Reload();
        Assert.True(f.Hud.reloadObject!.ActiveSelf);
        for (int i = 0; i < 12; i++)
        {
            f.Step();
            string v = f.Hud.txtTimeCountUI!.Value;
            if (v.Length > 0 && (shown.Count == 0 || shown[^1] != v)) shown.Add(v);
        }
        Assert.Equal(["2s", "1.9s"], shown.Take(2));
        Assert.True(f.Hud.IsInputBlocked);
        Assert.Contains(f.Tutorial, t => t.action == SoldierLinks.PRESS_RELOAD);
        f.RunFor(2.1f);
        Assert.False(f.Hud.IsInputBlocked);
        Assert.True(f.Hud.isAim);
        Assert.False(f.Hud.reloadObject.ActiveSelf);
    }

    /// <summary>
    /// The time is rounded to tenths, ties going to the even digit, and a whole number loses its
    /// decimal. 1.95 is 19.5 tenths and becomes 20, hence 2s; 0.25 is 2.5 tenths and becomes 2,
    /// where rounding half up would give 0.3s.
    /// </summary>
    [Theory]
    [InlineData(2f, "2s")]
    [InlineData(1.95f, "2s")]
    [InlineData(1.9f, "1.9s")]
    [InlineData(0.25f, "0.2s")]   // half to even
    [InlineData(0f, "0s")]
    public void Countdown_text(float left, string text) => Assert.Equal(text, UIInGameControl.CountdownText(left));

    /// <summary>
    /// The first number in the loadout is the gun in hand. With the sniper there, 0.8 s is still
    /// inside the lock and 0.9 s is past it; with the sniper second the same press locks nothing,
    /// so the lock follows the gun held.
    /// </summary>
    [Fact]
    public void With_the_sniper_the_shoot_button_locks_for_085_seconds_after_a_press_from_cover()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(3, 1));
        Assert.Equal(GunType.Sniper, f.Gun.gunType);
        f.Hud.OnPointerDown();
        Assert.True(f.Hud.IsShootBlocked);
        f.RunFor(0.8f);
        Assert.True(f.Hud.IsShootBlocked);
        f.RunFor(0.1f);
        Assert.False(f.Hud.IsShootBlocked);

        using var g = new SoldierFixture(SoldierFixture.Loadout(1, 3));
        g.Hud.OnPointerDown();
        Assert.False(g.Hud.IsShootBlocked);
    }

    /// <summary>
    /// Starts with two kits so that both locks can be seen: the first heal leaves one kit and a
    /// lock that ends between 2.9 s and 3.1 s, the second leaves none and a lock that outlives the
    /// 3 s.
    /// </summary>
    [Fact]
    public void Healing_refills_locks_for_three_seconds_and_for_good_after_the_last_kit()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, heals: 2));
        f.Player.OnPlayerTakeDamage(100);
        f.Hud.HealingPlayer();
        Assert.Equal(f.Player.totalHP, f.Player.currentHP);
        Assert.Equal(1, SoldierLinks.Profile.heal);
        Assert.Equal("1", f.Hud.textNumberHeal!.Value);
        Assert.True(f.Hud.IsHealLocked);
        Assert.Equal(1, f.Player.healEffect!.playCount);

        f.Player.OnPlayerTakeDamage(100);
        f.RunFor(2.9f);
        // This press falls inside the lock and must not cost a kit either: the next heal still
        // finds one and brings the count to 0.
        f.Hud.HealingPlayer();
        Assert.True(f.Player.currentHP < f.Player.totalHP); // still locked
        f.RunFor(0.2f);
        Assert.False(f.Hud.IsHealLocked);
        f.Hud.HealingPlayer();
        Assert.Equal(f.Player.totalHP, f.Player.currentHP);
        Assert.Equal(0, SoldierLinks.Profile.heal);
        f.RunFor(5f);
        Assert.True(f.Hud.IsHealLocked);                    // no kit left: locked for good
    }

    [Fact]
    public void Healing_does_nothing_when_dead_or_without_kits()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, heals: 0));
        f.Player.OnPlayerTakeDamage(50);
        int hp = f.Player.currentHP;
        f.Hud.HealingPlayer();
        Assert.Equal(hp, f.Player.currentHP);

        using var g = new SoldierFixture(SoldierFixture.Loadout(1, 2, heals: 3));
        g.Player.OnPlayerTakeDamage(g.Player.totalHP);
        g.Hud.HealingPlayer();
        Assert.Equal(0, g.Player.currentHP);
        Assert.Equal(3, SoldierLinks.Profile.heal);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void Only_the_arrows_that_lead_to_a_spot_are_shown(int spot, bool leftShown, bool rightShown)
    {
        using var f = new SoldierFixture(spot: spot);
        f.Step(2);
        Assert.Equal(leftShown, f.Hud.btnLeftArrow!.GameObject.ActiveSelf);
        Assert.Equal(rightShown, f.Hud.btnRightArrow!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The reload takes 1.9 s and the throw returns to cover after 2 s, so the buttons come free
    /// for about 0.1 s in between. RightMove goes through in that gap and is soon cut short. The
    /// soldier has not yet left the first spot's volume, so the walk back cannot count on entering
    /// it anew, and must still stop at spot 0.
    /// </summary>
    [Fact]
    public void A_walk_cut_short_by_the_return_to_cover_and_turned_back_ends_at_the_spot_it_left()
    {
        // reload and grenade pressed together: the reload frees the buttons just before the throw's return to cover
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, grenades: 3), spot: 0);
        f.Gun.reloadTime = 1.9f;
        f.Hud.Reload();
        f.Hud.Grenade();
        Assert.True(f.World.RunUntil(() => !f.Hud.IsInputBlocked, 3f, SoldierFixture.Dt));
        f.Hud.RightMove();
        Assert.True(f.World.RunUntil(() => !f.Hud.IsInputBlocked, 3f, SoldierFixture.Dt));
        float left = f.Path.lsWaypoint[0].Position.X;
        Assert.True(f.Player.Transform.Position.X - left < 0.5f); // still touching the first spot's volume

        f.Hud.LeftMove();
        Assert.True(f.World.RunUntil(() => !f.Hud.IsInputBlocked, 3f, SoldierFixture.Dt), $"walked on to x {f.Player.Transform.Position.X}");
        Assert.Equal(0, f.Player.indexMove);
        Assert.Equal(left, f.Player.Transform.Position.X, 2);
        Assert.True(f.Player.isCover);
    }

    [Fact]
    public void The_grenade_button_does_nothing_without_grenades()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, grenades: 0));
        f.Hud.Grenade();
        Assert.False(f.Hud.IsInputBlocked);
        f.Step();
        Assert.Equal(0, f.Actions.Starts(SoldierAnimation.StateGrenade));
    }

    /// <summary>
    /// The checks fall at the release time plus 0.05, 0.95 and 1.45 s. The middle one must lie
    /// between the camera's 1.5 s and the return to cover at 2 s, the last one beyond 2 s, so these
    /// waits fit only while GrenadeReleaseTime is between about 0.55 and 1.05 s.
    /// </summary>
    [Fact]
    public void A_grenade_throw_aims_releases_and_returns_to_cover_after_two_seconds()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(1, 2, grenades: 2));
        f.Hud.Grenade();
        Assert.True(f.Hud.IsInputBlocked);
        Assert.False(f.Player.isCover);
        f.RunFor(SoldierAnimation.GrenadeReleaseTime + 0.05f);
        Assert.Contains(f.World.Objects, o => o.GetComponent<PlayerGrenade>() != null);
        f.RunFor(0.9f);
        Assert.False(f.Camera.isAim);  // the camera goes back after 1.5 s
        Assert.False(f.Player.isCover);
        f.RunFor(0.5f);
        Assert.True(f.Player.isCover);
        Assert.False(f.Hud.IsInputBlocked);
        Assert.True(f.Hud.isAim);
    }

    [Fact]
    public void A_hit_flashes_red_for_half_a_second_and_the_bar_shows_the_fraction()
    {
        using var f = new SoldierFixture();
        int total = f.Player.totalHP;
        f.Player.OnPlayerTakeDamage(total / 4);
        Assert.Equal(1f, f.Hud.canvasGroup!.Alpha);
        Assert.Equal(0.75f, f.Hud.imgHPBar_FG!.FillAmount, 2);
        Assert.Equal($"{f.Player.currentHP}/{total}", f.Hud.textHP!.Value);
        f.RunFor(0.55f);
        Assert.Equal(0f, f.Hud.canvasGroup.Alpha);
    }

    /// <summary>
    /// Ten blinks are twenty changes, on and off. The event makes the first one before last is
    /// read, so the loop counts the other 19, and an odd number of changes takes the shown group to
    /// hidden.
    /// </summary>
    [Fact]
    public void Warnings_blink_ten_times_over_six_seconds_and_end_hidden()
    {
        using var f = new SoldierFixture();
        var mission = MissionControl.instance;
        f.Hud.Enabled = false; f.Hud.Enabled = true; // subscribe to the mission now that it exists
        mission.OnShowGrenadeUI_Event();
        var group = f.Hud.canvasGroupGrenadeUI!;
        int flips = 0; float last = group.Alpha;
        for (int i = 0; i < 6.2f * 60; i++)
        {
            f.Step();
            if (group.Alpha != last) { flips++; last = group.Alpha; }
        }
        Assert.Equal(19, flips);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// 4.1 s is inside the first burst and 5.1 s is just past its renewal, which is recognised by a
    /// changed distortion. autoFade is switched off first to keep the lens's own fading out of the
    /// measured amounts.
    /// </summary>
    [Fact]
    public void Rain_wets_the_lens_and_renews_every_five_seconds()
    {
        using var f = new SoldierFixture();
        var mission = MissionControl.instance;
        f.Hud.Enabled = false; f.Hud.Enabled = true;
        var lens = f.Hud.cameraBloodEffect!;
        lens.autoFade = false;
        mission.OnRainWeather_Event();
        f.RunFor(4.1f);
        Assert.InRange(lens.bloodAmount, 0.19f, 0.3f);
        Assert.InRange(lens.distortion, 0.2f, 1f);
        Assert.Equal(0f, lens.levelOverlay);
        float d = lens.distortion;
        f.RunFor(1f);
        Assert.NotEqual(d, lens.distortion);   // a new burst
    }

    [Fact]
    public void Keys_and_mouse_call_the_same_operations_as_the_buttons()
    {
        using var f = new SoldierFixture(spot: 1);
        // BeginFrame comes before the simulated change and the step after it, so the HUD sees the
        // change within that same frame. A press is released in a frame of its own before the next
        // one, so that the next counts as new.
        void Frame(Action input) { Input.BeginFrame(); input(); f.Step(); }
        Frame(() => Input.SimulateMouse(new Vector2(640, 300), left: false, right: true));
        Assert.False(f.Player.isCover);                       // right button: cover/aim
        Frame(() => Input.SimulateMouse(new Vector2(640, 300), left: false, right: false));
        Frame(() => Input.SimulateMouse(new Vector2(640, 300), left: true, right: false));
        Assert.True(f.Hud.isPressDown);                       // left button: shoot press
        Frame(() => Input.SimulateMouse(new Vector2(640, 300), left: false, right: false));
        Assert.False(f.Hud.isPressDown);
        Frame(() => Input.SimulateKey(Key.R, true));
        Assert.True(f.Gun.isReload);
        Frame(() => Input.SimulateKey(Key.R, false));
        Frame(() => Input.SimulateKey(Key.D, true));          // blocked while reloading
        Assert.Equal(1, f.Player.indexMove);
        Frame(() => Input.SimulateKey(Key.D, false));
        f.RunFor(2.5f);
        Frame(() => Input.SimulateKey(Key.D, true));
        Assert.Equal(2, f.Player.indexMove);
        Frame(() => Input.SimulateKey(Key.D, false));
        Frame(() => Input.SimulateKey(Key.Escape, true));
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogPause));
    }
}
