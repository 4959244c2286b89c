namespace Bulwark.Engine;

/// <summary>Draws a mesh at its object's transform. Cameras see it when the object's layer is in their culling mask.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    /// <summary>Multiplies the mesh's vertex colours; alpha below 1 draws it see-through after the solid objects.</summary>
    public Color Tint = Color.White;
    /// <summary>Ignores lights and fog's darkening (muzzle flashes, tracers, glowing things).</summary>
    public bool Unlit;
    /// <summary>Still drawn when its bounds are outside the camera's view (skips the culling test).</summary>
    public bool AlwaysDraw;
    /// <summary>Light along its outline, 0..1 (characters, so they stand out against what is behind them).</summary>
    public float Rim;
    /// <summary>Whether it shades what lies behind it from the sun when shadows are drawn as a map.</summary>
    public bool CastShadows = true;
    /// <summary>Stands in for a sun shadow (a dark disc): hidden while the sun casts real ones.</summary>
    public bool ShadowStandIn;

    public static MeshRenderer Create(SceneObject obj, Mesh mesh, Color? tint = null)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        if (tint is { } t) r.Tint = t;
        return r;
    }
}

/// <summary>Scene-wide look of the current world: ambient light, distance fog and the sky gradient behind everything.</summary>
public static class RenderSettings
{
    static RenderLook L => World.Current?.Look ?? RenderLook.Detached;

    /// <summary>Ambient light from above (surfaces facing up get this).</summary>
    public static Color AmbientColor { get => L.AmbientColor; set => L.AmbientColor = value; }
    /// <summary>Ambient light from below (surfaces facing down get this); between the two by the normal.</summary>
    public static Color AmbientGroundColor { get => L.AmbientGroundColor; set => L.AmbientGroundColor = value; }
    public static bool FogEnabled { get => L.FogEnabled; set => L.FogEnabled = value; }
    public static Color FogColor { get => L.FogColor; set => L.FogColor = value; }
    /// <summary>Distances from the camera where fog starts and where it is complete.</summary>
    public static float FogStart { get => L.FogStart; set => L.FogStart = value; }
    public static float FogEnd { get => L.FogEnd; set => L.FogEnd = value; }
    public static Color SkyTopColor { get => L.SkyTopColor; set => L.SkyTopColor = value; }
    public static Color SkyBottomColor { get => L.SkyBottomColor; set => L.SkyBottomColor = value; }
    /// <summary>Colour of the outline light of renderers with a <see cref="MeshRenderer.Rim"/>.</summary>
    public static Color RimColor { get => L.RimColor; set => L.RimColor = value; }
    /// <summary>How much sky light the lowest part of a wall or a body loses, 0..1: the ground and the things on
    /// it hide part of the sky there. It fades out over <see cref="OcclusionHeight"/> metres above y = 0.</summary>
    public static float Occlusion { get => L.Occlusion; set => L.Occlusion = value; }
    public static float OcclusionHeight { get => L.OcclusionHeight; set => L.OcclusionHeight = value; }

    /// <summary>How the sun's shadows are drawn (a quality choice: the map costs frame time).</summary>
    public static ShadowMode Shadows { get => L.Shadows; set => L.Shadows = value; }
    /// <summary>Texels a side of the shadow map.</summary>
    public static int ShadowMapSize { get => L.ShadowMapSize; set => L.ShadowMapSize = Math.Clamp(value, 256, 4096); }
    /// <summary>Metres of the camera's view the shadow map covers; shadows fade out towards its end.</summary>
    public static float ShadowDistance { get => L.ShadowDistance; set => L.ShadowDistance = MathF.Max(5f, value); }
    /// <summary>Share of the sun a shadow takes away, 0..1 (the sky still lights what is in shadow).</summary>
    public static float ShadowStrength { get => L.ShadowStrength; set => L.ShadowStrength = MathUtil.Clamp01(value); }

    /// <summary>Back to the defaults (a bright day).</summary>
    public static void Reset() => L.Reset();

    /// <summary>Fog amount 0..1 at a distance from the camera.</summary>
    public static float FogFactor(float distance) =>
        !FogEnabled ? 0f : MathUtil.Clamp01((distance - FogStart) / MathF.Max(1e-3f, FogEnd - FogStart));
}

/// <summary>Sun-like light shining along its object's forward (+Z) direction.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.92f, 0.80f);
    public float Intensity = 1f;

    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>The light the host uses: the brightest enabled one in the current world.</summary>
    public static DirectionalLight? Main
    {
        get
        {
            DirectionalLight? best = null;
            var world = World.Current;
            if (world == null) return null;
            foreach (var l in world.Lights)
                if (!l.IsDestroyed && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    protected override void OnEnable() => World.Lights.Add(this);
    protected override void OnDisable() => World.Lights.Remove(this);
    protected override void OnDestroy() => World.Lights.Remove(this);
}

/// <summary>One world's scene look, behind <see cref="RenderSettings"/>.</summary>
internal sealed class RenderLook
{
    /// <summary>The look used with no world running (one per thread, never shared).</summary>
    internal static RenderLook Detached => t_detached ??= new RenderLook();
    [ThreadStatic] static RenderLook? t_detached;

    public Color AmbientColor, AmbientGroundColor, FogColor, SkyTopColor, SkyBottomColor, RimColor;
    public bool FogEnabled;
    public float FogStart, FogEnd, Occlusion, OcclusionHeight;
    // the quality choice outlives a map's look: Reset leaves it
    public ShadowMode Shadows = ShadowMode.Blob;
    public int ShadowMapSize = 1024;
    public float ShadowDistance = 40f, ShadowStrength = 1f;

    public RenderLook() => Reset();

    public void Reset()
    {
        AmbientColor = new(0.42f, 0.48f, 0.62f);
        AmbientGroundColor = new(0.30f, 0.28f, 0.26f);
        FogEnabled = true;
        FogColor = new(0.70f, 0.78f, 0.86f);
        FogStart = 25f; FogEnd = 140f;
        SkyTopColor = new(0.30f, 0.50f, 0.80f);
        SkyBottomColor = new(0.78f, 0.84f, 0.90f);
        RimColor = new(0.55f, 0.62f, 0.72f);
        Occlusion = 0.35f;
        OcclusionHeight = 0.9f;
    }
}
