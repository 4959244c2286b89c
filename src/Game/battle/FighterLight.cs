using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Light that belongs to the fighters: an outline on their bodies, the glow of their muzzle flashes.</summary>
public static class FighterLight
{
    /// <summary>Outline light of soldiers, enemies and bosses: enough to lift a dark body off a dark wall.</summary>
    public const float Rim = 0.55f;

    /// <summary>Gives every lit part of a body the outline light (parts switched on later included).</summary>
    public static void Outline(SceneObject body)
    {
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(true))
            if (!r.Unlit) r.Rim = Rim;
    }

    /// <summary>The light of a muzzle flash on the flash's object: it shines for the frame the shot is fired in (each
    /// costs every pixel of its frame, and a rifle fires many).</summary>
    public static PointLight Muzzle(SceneObject flash, float size = 1f) =>
        flash.AddComponent<PointLight>(l =>
        {
            l.Color = new Color(1f, 0.74f, 0.38f);
            l.Intensity = 1.3f;
            l.Range = 4.5f * size;
            l.Frames = 1;
        });
}
