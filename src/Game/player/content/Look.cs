using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

public enum PartShape { Box, RoundedBox, Sphere, Capsule, Cylinder }

/// <summary>How one model part looks: a lit low-poly shape of a size and colour.</summary>
public class PartLook : Component
{
    public PartShape shape;
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    /// <summary>Glowing parts (flashes, tracers) are drawn unlit.</summary>
    public bool emissive;
}

/// <summary>Builders for the soldier's and the guns' parts.</summary>
public static class Look
{
    public static SceneObject Node(SceneObject parent, string name, Vector3 pos, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    public static SceneObject Part(SceneObject parent, string name, PartShape shape, Vector3 size, Color color, Vector3 pos,
        Vector3? euler = null, bool emissive = false)
    {
        var o = Node(parent, name, pos, euler);
        o.Layer = parent.Layer;
        o.AddComponent<PartLook>(p => { p.shape = shape; p.size = size; p.color = color; p.emissive = emissive; });
        return o;
    }

    public static void SetLayerRecursive(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayerRecursive(c.GameObject, layer);
    }
}
