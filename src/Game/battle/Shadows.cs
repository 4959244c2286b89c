using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Blob shadows under the fighters, lying on the ground and on cover tops.</summary>
public static class Shadows
{
    static int GroundMask => (1 << BattleLayers.Ground) | (1 << BattleLayers.Cover) | (1 << PhysicsLayers.Default);

    /// <summary>Gives a body a shadow under <paramref name="follow"/> (a hip bone) unless it has one.</summary>
    public static BlobShadow AddUnder(SceneObject body, Transform? follow, Vector2? size = null)
    {
        var shadow = body.GetComponent<BlobShadow>();
        if (shadow != null) return shadow;
        return body.AddComponent<BlobShadow>(s =>
        {
            s.Follow = follow;
            s.GroundMask = GroundMask;
            if (size is { } v) s.Size = v;
        });
    }
}
