namespace Bulwark.Engine;

/// <summary>
/// The 32 physics layers by name, their masks and which pairs of layers collide.
/// A scene object's <see cref="SceneObject.Layer"/> is the index; content names the layers once at start.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;
    public const int AllLayers = ~0;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>Every layer except "Ignore Raycast": what a query without a mask sees.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    static LayerTable S => World.Current?.Layers ?? LayerTable.Detached;
    static string[] Names => S.Names;
    static uint[] Matrix => S.Matrix;
    static object Gate => S;

    /// <summary>Back to the built-in names (0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI") and a matrix where all collide.</summary>
    public static void Reset() => S.Reset();

    /// <summary>Names a layer. A name may be used by one layer only; an empty name frees the layer's name.</summary>
    public static void Define(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (name.Length > 0)
                for (int i = 0; i < Count; i++)
                    if (i != layer && Names[i] == name)
                        throw new ArgumentException($"Layer name '{name}' is already used by layer {i}.", nameof(name));
            Names[layer] = name;
        }
    }

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate)
            for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed one.</summary>
    public static string LayerToName(int layer)
    {
        CheckLayer(layer);
        lock (Gate) return Names[layer];
    }

    /// <summary>A mask of the named layers. An unknown name is an error, so a typo cannot silently mask nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"No physics layer is named '{n}'.", nameof(names));
            mask |= 1 << l;
        }
        return mask;
    }

    public static int MaskOf(int layer) { CheckLayer(layer); return 1 << layer; }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;

    /// <summary>Sets whether bodies on the two layers touch (symmetric). Queries are unaffected: they use masks.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        lock (Gate)
        {
            if (ignore) { Matrix[a] &= ~(1u << b); Matrix[b] &= ~(1u << a); }
            else { Matrix[a] |= 1u << b; Matrix[b] |= 1u << a; }
        }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => !Collide(a, b);

    public static bool Collide(int a, int b) => (Matrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that a body on <paramref name="layer"/> touches, as a mask.</summary>
    public static int CollisionMask(int layer) { CheckLayer(layer); return (int)Matrix[layer]; }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Physics layers are 0 to 31.");
    }
}

/// <summary>One world's layer names and collision matrix, behind <see cref="PhysicsLayers"/>.</summary>
internal sealed class LayerTable
{
    /// <summary>The table used with no world running (one per thread, never shared).</summary>
    internal static LayerTable Detached => t_detached ??= new LayerTable();
    [ThreadStatic] static LayerTable? t_detached;

    public readonly string[] Names = new string[PhysicsLayers.Count];
    public readonly uint[] Matrix = new uint[PhysicsLayers.Count];

    public LayerTable() => Reset();

    public void Reset()
    {
        lock (this)
        {
            Array.Fill(Names, "");
            Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
            Array.Fill(Matrix, uint.MaxValue);
        }
    }
}
