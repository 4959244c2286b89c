using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>How map pieces are drawn: meshes, the ground, rain. Headless worlds skip the drawing.</summary>
public static class MapArt
{
    public static void AddMesh(SceneObject o, MapShape shape, Vector3 size, Color color) { }

    public static void AddGround(SceneObject o, float width, float depth, Color a, Color b) { }

    public static void AddRain(SceneObject o) { }

    public static void AddTracer(SceneObject o, Color color) { }

    public static void AddSmokeTrail(SceneObject o) { }

    public static void AddExplosion(SceneObject o) { }

    public static void AddImpact(SceneObject o, string tag, ParticleBurst burst) { }

    /// <summary>Draws an enemy's health bar in the world from its fill image and group alpha.</summary>
    public static void AddWorldBar(SceneObject hud, Image fill, CanvasGroup group) { }
}

/// <summary>The map's light, fog and sky, applied when the layout is created.</summary>
public class MapLighting : Component
{
    public MapTheme? theme;

    protected override void Awake() { }
}
