using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>The campaign's mission pictures are drawn from the maps, without the map ever joining the menu.</summary>
public class MapThumbnailTests
{
    static Color At(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return Color.FromBytes(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
    }

    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void A_picture_shows_its_own_map_and_leaves_the_menu_world_as_it_was()
    {
        using var world = World.CreateHeadless();
        world.Step(1 / 60f);
        int objects = world.ObjectCount;
        var fog = RenderSettings.FogColor;

        var snow = MapThumbnails.Render(ConfigMaps.SceneName(7), 128, 72)!;
        var factory = MapThumbnails.Render(ConfigMaps.SceneName(4), 128, 72)!;
        world.Step(1 / 60f);

        Assert.Equal(objects, world.ObjectCount);
        Assert.False(EnemyWaypointControl.HasInstance);
        Assert.Equal(fog, RenderSettings.FogColor);
        Assert.Null(SceneObject.FindWithTag(PlayerPaths.TagLowCover));

        // the sky at the top is each map's own; the ground near the bottom is the snow's white, not the yard's grey
        Assert.True(Distance(At(snow, 64, 1), MissionMaps.ThemeOf(ConfigMaps.SceneName(7)).SkyTop) < 0.15f);
        Assert.True(Distance(At(factory, 64, 1), MissionMaps.ThemeOf(ConfigMaps.SceneName(4)).SkyTop) < 0.15f);
        var snowGround = At(snow, 20, 68);
        Assert.True(snowGround.R > 0.8f && snowGround.G > 0.8f && snowGround.B > 0.8f, $"snow {snowGround}");
        Assert.True(Distance(snowGround, At(factory, 20, 68)) > 0.6f);

        Assert.Null(MapThumbnails.Render("Map_099", 64, 36));
    }
}
