/*
 * Checks the fight hints on the HUD at two levels. The first two tests feed angles and points to
 * the static functions of HudFightInfo, which need no world. The last boots a full mission, lets
 * DevAutoShooter play it and watches the HUD frame by frame, because the wave counter and the
 * markers only change as the fight goes on.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Hud;

public class FightInfoTests
{
    /// <summary>
    /// Eight sectors of 45 degrees are centred on their directions, so 40 / 45 = 0.89 goes to 1 and
    /// -20 stays at 0. Negative angles wrap: -30 / 45 = -0.67 goes to -1, which is 7, and both 180
    /// and -180 give 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(40f, 1)]       // ahead-right
    [InlineData(90f, 2)]       // right
    [InlineData(180f, 4)]      // behind
    [InlineData(-180f, 4)]
    [InlineData(-90f, 6)]      // left
    [InlineData(-20f, 0)]
    [InlineData(-30f, 7)]
    public void A_direction_maps_to_the_nearest_of_eight(float degrees, int expected) =>
        Assert.Equal(expected, HudFightInfo.DirectionIndex(degrees * MathF.PI / 180f));

    /// <summary>
    /// In the last row the way from the centre to the left inset edge is 640 - EdgeInset, and y
    /// grows by a tenth of that because the direction is (-10, 1).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1280 - HudFightInfo.EdgeInset, 360f)]     // straight right: the right edge, middle height
    [InlineData(0f, -1f, 640f, HudFightInfo.EdgeInset)]           // up: the top edge
    [InlineData(-10f, 1f, HudFightInfo.EdgeInset, 360 + (640 - HudFightInfo.EdgeInset) / 10f)] // mostly left: the left edge
    public void An_off_screen_enemy_is_marked_where_its_direction_meets_the_inset_edge(float dx, float dy, float x, float y)
    {
        var p = HudFightInfo.EdgePoint(new Vector2(640, 360), new Vector2(dx, dy), new Vector2(1280, 720));
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Fact]
    public void In_a_real_fight_the_counter_counts_hits_are_marked_and_a_hit_taken_shows_its_side()
    {
        var (f, _) = FullMissionTests.Boot(1, seed: 11);
        using var _f = f;
        MissionDefendControl? m = null;
        // The condition assigns m as it polls, so m is set once the wait succeeds. It waits for
        // playerControl as well, which the next lines use.
        Assert.True(f.World.RunUntil(() => (m = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        var player = m!.playerControl!;
        var info = new List<HudFightInfo>();
        f.World.CollectActive(info);
        var hud = Assert.Single(info);
        var cam = player.GameObject.GetComponent<SoldierCompanions>()!.cameraRig!.GetComponent<CameraControl>()!;
        player.GameObject.AddComponent<DevAutoShooter>(s => { s.player = player; s.camera = cam; });

        var counts = new HashSet<string>();
        bool marked = false, hurtShown = false;
        int hp = player.currentHP;
        // The result is not checked here: the run ends when all has been seen, when a dialog opens
        // or after 240 seconds, and the assertions below tell which part was missing.
        f.World.RunUntil(() =>
        {
            counts.Add(hud.textWave!.Value);
            marked |= hud.hitMarker!.GameObject.ActiveSelf;
            // The direction marker counts only after health has dropped below its starting value
            // and while the player is alive.
            hurtShown |= player.currentHP < hp && player.currentHP > 0 && hud.hitDirection!.GameObject.ActiveSelf;
            return marked && hurtShown && counts.Count >= 3 || f.DialogOpen;
        }, 240f, 1f / 50f);
        Assert.Contains(counts, c => c.StartsWith($"WAVE 1/{m.waves.Count}   ENEMIES LEFT "));
        Assert.True(counts.Count >= 3, "the count went down: " + string.Join(" | ", counts));
        Assert.True(marked, "a hit was marked on the crosshair");
        Assert.True(hurtShown, "a hit taken showed its side");
    }
}
