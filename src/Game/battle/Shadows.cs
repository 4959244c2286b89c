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

    /// <summary>
    /// One see-through mesh of soft discs under the map's standing props (crates, barrels, sandbags, rocks):
    /// a single draw however many props there are. Walls and cliffs taller than a man get none.
    /// </summary>
    public static SceneObject? UnderProps(SceneObject map)
    {
        var builder = new MeshBuilder();
        int count = 0;
        foreach (var box in map.GetComponentsInChildren<BoxCollider>())
        {
            var o = box.GameObject;
            if (o.Layer != BattleLayers.Cover || box.IsTrigger) continue;
            var scale = o.Transform.LossyScale;
            var size = box.Size * scale;
            var foot = o.Transform.Position;
            if (size.Y > 2.2f || MathF.Max(size.X, size.Z) > 4.5f || MathF.Abs(foot.Y) > 0.3f) continue;
            var half = new Vector2(size.X, size.Z) * 0.5f + new Vector2(0.3f);
            var yaw = o.Transform.Rotation;
            builder.Add(BlobShadow.DiscMesh, new Vector3(foot.X, foot.Y + 0.02f, foot.Z), yaw, new Vector3(half.X * 1.15f, 1f, half.Y * 1.15f));
            count++;
        }
        if (count == 0) return null;
        var shadows = new SceneObject("PropShadows", map) { Layer = PhysicsLayers.IgnoreRaycast };
        MeshRenderer.Create(shadows, builder.Build("PropShadows"), new Color(1, 1, 1, 0.42f)).ShadowStandIn = true;
        return shadows;
    }
}
