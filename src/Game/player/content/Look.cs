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
        o.AddComponent<MeshRenderer>(r => { r.Mesh = MeshOf(shape, size); r.Tint = color; r.Unlit = emissive; });
        return o;
    }

    // one white mesh per shape and size, tinted per part: a soldier or a pool of shots shares them
    static readonly Dictionary<(PartShape, Vector3), Mesh> Meshes = new();

    public static Mesh MeshOf(PartShape shape, Vector3 size)
    {
        lock (Meshes)
        {
            if (Meshes.TryGetValue((shape, size), out var m)) return m;
            m = shape switch
            {
                PartShape.Box => Mesh.Box(size),
                PartShape.RoundedBox => Mesh.RoundedBox(size, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f),
                PartShape.Sphere => Scaled(Mesh.Sphere(0.5f, null, 10, 7), size),
                PartShape.Capsule => Scaled(Mesh.Capsule(0.5f, 2f, null, 10), new Vector3(size.X, size.Y / 2f, size.Z)),
                _ => Scaled(Mesh.Cylinder(0.5f, 1f, null, 10), size),
            };
            Meshes[(shape, size)] = m;
            return m;
        }
    }

    static Mesh Scaled(Mesh unit, Vector3 scale) =>
        new MeshBuilder().Add(unit, Vector3.Zero, Quaternion.Identity, scale).Build(unit.Name);

    public static void SetLayerRecursive(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayerRecursive(c.GameObject, layer);
    }
}
