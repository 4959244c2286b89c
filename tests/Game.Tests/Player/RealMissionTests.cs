using Bulwark.Engine;

namespace Bulwark.Game.Tests.Player;

/// <summary>The real soldier template in a real mission map with its waves.</summary>
public class RealMissionTests
{
    [Fact]
    public void The_mission_places_the_soldier_in_cover_at_a_spot_and_enemy_fire_reaches_it()
    {
        using var f = new MissionFixture();
        PlayerContent.RegisterAll(); // the real soldier instead of the mission tests' stand-in
        var m = f.Start(1);
        f.Run(2.5f);
        var player = m.playerControl!;
        Assert.NotNull(player);
        Assert.Contains(m.configScene!.pathPlayer!.lsWaypoint, s => System.Numerics.Vector3.Distance(s.Position, player.Transform.Position) < 0.7f);
        Assert.True(player.isCover);
        Assert.NotNull(player.weaponControl!.currentWeapon);
        var hud = player.GameObject.GetComponent<SoldierCompanions>()!.hud!.GetComponent<UIInGameControl>()!;
        Assert.Equal($"{player.currentHP}/{player.totalHP}", hud.textHP!.Value);

        // the soldier leans out and holds the trigger; the enemies shoot back
        hud.OnPointerDown();
        bool hurt = f.World.RunUntil(() => player.currentHP < player.totalHP, 40f, 1f / 50f);
        Assert.True(hurt, "no enemy shot reached the soldier");
        Assert.True(player.weaponControl.currentWeapon!.numberBullet < player.weaponControl.currentWeapon.clipSize || player.weaponControl.currentWeapon.isReload);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestHP && d.valueHP < 1f);
    }
}
