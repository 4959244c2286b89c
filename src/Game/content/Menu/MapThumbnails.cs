using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Mission pictures taken of the maps themselves: the layout is built, left inactive so none of its parts
/// wakes up, drawn on the CPU from above the player's side in the map's own light, sky and fog, and thrown away.
/// It builds scene objects in the current world, so it runs on the frame loop's thread, never on a worker.
/// </summary>
public static class MapThumbnails
{
    /// <summary>A picture of the layout, or null when no map of that name is built in code.</summary>
    public static Sprite? Render(string layout, int width, int height)
    {
        if (!MissionMaps.Builders.TryGetValue(layout, out var build)) return null;
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        SceneObject root;
        world.BeginConstruction();
        try
        {
            root = build();
            // inactive before construction ends: no creation hook runs, nothing registers itself
            root.SetActive(false);
        }
        finally { world.EndConstruction(); }
        try
        {
            var parts = new List<PortraitPart>();
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
                if (r.Mesh != null && r.Tint.A > 0.6f) parts.Add(new PortraitPart(r.Mesh, r.Transform.LocalToWorld, r.Tint, r.Unlit));
            return MeshView.Render(parts, width, height, StyleOf(MissionMaps.ThemeOf(layout)));
        }
        finally { root.Destroy(); }
    }

    static ViewStyle StyleOf(MapTheme theme) => new()
    {
        // high over the player's row, looking down the lanes at the enemies' cover
        Eye = new Vector3(-5, 9, -13), Target = new Vector3(1.5f, 0, 24), FieldOfView = 52,
        LightDirection = Vector3.Normalize(theme.SunDirection),
        LightColor = theme.Sun.Scaled(1.05f),
        SkyAmbient = theme.Ambient,
        GroundAmbient = theme.GroundA.Scaled(0.45f),
        SkyTop = theme.SkyTop, SkyHorizon = theme.SkyHorizon,
        Fog = theme.Fog, FogStart = theme.FogStart, FogEnd = theme.FogEnd,
    };
}
