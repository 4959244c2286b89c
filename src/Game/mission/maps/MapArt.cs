/*
 * Builds meshes and particle effects onto scene objects passed in by the caller, and sets the
 * scene's light. The static helpers do their work once: AddMesh renders what Build returns, and
 * the others attach renderers, emitters or child objects with fixed settings. Two components carry
 * on from there. WorldBar, attached by AddWorldBar, copies a health bar's state to its meshes in
 * LateUpdate, while MapLighting writes a theme to the global RenderSettings once in Awake, so the
 * map woken last decides the look.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>How map and soldier pieces are drawn: flat-shaded meshes, the ground, rain and effects.</summary>
public static class MapArt
{
    /// <summary>A piece of the given shape and size; its base sits on the object's origin unless centred.</summary>
    public static MeshRenderer AddMesh(SceneObject o, MapShape shape, Vector3 size, Color color, bool centered = false) =>
        MeshRenderer.Create(o, Build(shape, size, color, centered));

    public static Mesh Build(MapShape shape, Vector3 size, Color color, bool centered = false)
    {
        var b = new MeshBuilder();
        // Shapes are built around their centre, so lifting by half the height puts the base at the
        // origin: a height of 2 gives a centre at 1.
        float y = centered ? 0 : size.Y * 0.5f;
        var c = new Vector3(0, y, 0);
        switch (shape)
        {
            case MapShape.Box: b.Box(c, size, color); break;
            // The rounding follows the smallest side, so thin pieces keep their shape: with a
            // smallest side of 0.5 it is 0.09.
            case MapShape.RoundedBox: b.RoundedBox(c, size, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.18f, color); break;
            default:
                // The remaining shapes are made at unit size and stretched. Scale must come before
                // translation: at height 4 the lift is 2, and in the reverse order it would be
                // scaled as well, to 8.
                b.PushTransform(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(c));
                switch (shape)
                {
                    case MapShape.Sphere: b.Sphere(Vector3.Zero, 0.5f, color, 10, 7); break;
                    case MapShape.Cylinder: b.Cylinder(Vector3.Zero, 0.5f, 1f, color, 12); break;
                    case MapShape.Capsule: b.Capsule(Vector3.Zero, 0.5f, 1f, color, 10); break;
                    // A cone is placed by its base, so it starts at -0.5 to fill the same unit
                    // height as the centred shapes.
                    case MapShape.Cone: b.Cone(new Vector3(0, -0.5f, 0), 0.5f, 1f, color, 10); break;
                }
                b.PopTransform();
                break;
        }
        return b.Build(shape.ToString());
    }

    public static void AddGround(SceneObject o, float width, float depth, Color a, Color b, Color? skirtColor = null)
    {
        // The ground mesh is a square of the longer side, squeezed along the shorter one. For 40
        // by 60 the square is 60 and the scale is (0.667, 1, 1). The seed comes from the first
        // colour's red value, so the same theme gives the same pattern.
        float size = MathF.Max(width, depth);
        var mesh = Mesh.Ground(size, (int)(size / 4), a, b, seed: (int)(a.R * 1000));
        var child = new SceneObject("Surface", o);
        child.Transform.LocalScale = new Vector3(width / size, 1, depth / size);
        MeshRenderer.Create(child, mesh);
        // a wide skirt to the horizon, so the fog closes the world and no edge shows
        var skirt = new SceneObject("Skirt", o);
        // Lies slightly below the surface, so the two planes do not fight for the same depth where
        // they overlap.
        skirt.Transform.LocalPosition = new Vector3(0, -0.15f, 0);
        MeshRenderer.Create(skirt, Mesh.Plane(900, 900, skirtColor ?? Color.Lerp(a, b, 0.5f).Scaled(0.92f)));
    }

    /// <summary>
    /// The emitter hangs 14 units up, turned to a vertical axis. Even the slowest, shortest-lived
    /// drop travels 16 × 0.9 = 14.4 units, enough to cover that height. At most 1500 × 1.2 = 1800
    /// drops are alive together, which stays under the cap of 2200; raise the cap along with rate
    /// or lifetime.
    /// </summary>
    public static void AddRain(SceneObject o)
    {
        o.Transform.LocalPosition = new Vector3(0, 14, 14);
        o.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        var e = o.AddComponent<ParticleEmitter>();
        e.Loop = true; e.Duration = 1; e.Rate = 1500; e.MaxParticles = 2200;
        e.LifetimeMin = 0.9f; e.LifetimeMax = 1.2f; e.SpeedMin = 16; e.SpeedMax = 20; e.ConeAngle = 4;
        e.SizeMin = 0.07f; e.SizeMax = 0.11f; e.StartRadius = 22;
        e.StartColor = new Color(0.75f, 0.82f, 0.95f, 0.55f); e.EndColor = new Color(0.75f, 0.82f, 0.95f, 0.25f);
    }

    public static void AddTracer(SceneObject o, Color color)
    {
        var line = o.AddComponent<LineRenderer>();
        // Points are in the object's own space, so the streak moves and turns with it, running 1.6
        // units back along its local Z axis and fading to clear.
        line.UseWorldSpace = false;
        line.Width = 0.035f;
        line.Color = color;
        line.EndColor = color.WithAlpha(0);
        line.SetPoints(Vector3.Zero, new Vector3(0, 0, -1.6f));
    }

    public static void AddSmokeTrail(SceneObject o)
    {
        // Half a turn about the vertical axis makes the smoke leave toward the rear. This turns
        // the object itself, so it should be one that holds only the trail.
        o.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 180, 0));
        var e = o.AddComponent<ParticleEmitter>();
        e.Loop = true; e.Rate = 40; e.LifetimeMin = 0.8f; e.LifetimeMax = 1.4f; e.SpeedMin = 0.3f; e.SpeedMax = 0.8f;
        e.SizeMin = 0.2f; e.SizeMax = 0.35f; e.EndSizeScale = 3; e.ConeAngle = 20; e.GravityModifier = -0.05f;
        e.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.7f); e.EndColor = new Color(0.5f, 0.5f, 0.5f, 0);
    }

    public static void AddExplosion(SceneObject o) => o.AddComponent<ExplosionEffect>();

    /// <summary>
    /// The tag picks the particle colour, with grey for concrete and any tag not listed. Neither
    /// emitter plays on awake; both wait for the burst's Emitted event, so an impact object can be
    /// played again.
    /// </summary>
    public static void AddImpact(SceneObject o, string tag, ParticleBurst burst)
    {
        var color = tag switch
        {
            BattleLayers.TagSoftBody or BattleLayers.TagPlayer => new Color(0.55f, 0.06f, 0.07f),
            BattleLayers.TagMetal => new Color(1f, 0.85f, 0.4f),
            BattleLayers.TagSand => new Color(0.85f, 0.72f, 0.5f),
            BattleLayers.TagSnow => new Color(0.95f, 0.97f, 1f),
            BattleLayers.TagWood => new Color(0.55f, 0.4f, 0.25f),
            BattleLayers.TagWater => new Color(0.8f, 0.9f, 1f, 0.8f),
            BattleLayers.TagDirt => new Color(0.45f, 0.36f, 0.26f),
            _ => new Color(0.7f, 0.7f, 0.68f),
        };
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false; e.Duration = 0.1f; e.Bursts.Add(new EmissionBurst(0, tag == BattleLayers.TagMetal ? 14 : 10));
        e.ConeAngle = 35; e.SpeedMin = 1.5f; e.SpeedMax = 4; e.LifetimeMin = 0.2f; e.LifetimeMax = 0.5f;
        e.SizeMin = 0.05f; e.SizeMax = 0.12f; e.GravityModifier = 0.6f; e.EndSizeScale = 1.6f;
        e.StartColor = color; e.EndColor = color.WithAlpha(0);
        burst.Emitted += () => e.Play();
        // Metal and bodies give off no dust, so their impact ends with the first emitter.
        if (tag is BattleLayers.TagMetal or BattleLayers.TagSoftBody or BattleLayers.TagPlayer) return;
        // the surface's dust hangs a moment where the shot struck
        var dust = new SceneObject("Dust", o).AddComponent<ParticleEmitter>();
        dust.PlayOnAwake = false; dust.Duration = 0.1f; dust.Bursts.Add(new EmissionBurst(0, 4));
        dust.ConeAngle = 50; dust.SpeedMin = 0.3f; dust.SpeedMax = 0.9f; dust.LifetimeMin = 0.6f; dust.LifetimeMax = 1f;
        dust.SizeMin = 0.14f; dust.SizeMax = 0.26f; dust.EndSizeScale = 3f; dust.Drag = 2.5f; dust.GravityModifier = -0.04f;
        dust.StartColor = color.WithAlpha(0.5f); dust.EndColor = color.WithAlpha(0);
        burst.Emitted += () => dust.Play();
    }

    /// <summary>An enemy's health bar drawn in the world: a dark backing and a red fill that follows the image.</summary>
    public static void AddWorldBar(SceneObject hud, Image fill, CanvasGroup group)
    {
        var back = new SceneObject("Bar Back", hud);
        var backR = MeshRenderer.Create(back, Mesh.Box(new Vector3(0.72f, 0.09f, 0.02f), new Color(0.1f, 0.1f, 0.1f)));
        backR.Unlit = true;
        var front = new SceneObject("Bar Fill", hud);
        // Both boxes are 0.02 deep, so this offset brings the fill's face 0.012 in front of the
        // backing and keeps it visible.
        front.Transform.LocalPosition = new Vector3(0, 0, -0.012f);
        // The box is centred at x 0.5 with width 1, so its left edge lies on the object's origin.
        // WorldBar relies on this: scaling x then shortens the bar from the right only.
        var frontR = MeshRenderer.Create(front, new MeshBuilder().Box(new Vector3(0.5f, 0, 0), new Vector3(1, 0.065f, 0.02f), new Color(0.88f, 0.25f, 0.18f)).Build("Fill"));
        frontR.Unlit = true;
        hud.AddComponent<WorldBar>(w => { w.fill = fill; w.group = group; w.back = back; w.front = front; });
    }
}

/// <summary>Mirrors a health bar's fill image and alpha onto its world meshes.</summary>
public class WorldBar : Component
{
    public Image? fill;
    public CanvasGroup? group;
    public SceneObject? back, front;

    protected override void LateUpdate()
    {
        if (fill == null || group == null || back == null || front == null) return;
        bool show = group.Alpha > 0.01f;
        // Compared first, so SetActive runs only when the visibility changes.
        if (back.ActiveSelf != show) back.SetActive(show);
        if (front.ActiveSelf != show) front.SetActive(show);
        float f = MathUtil.Clamp01(fill.FillAmount);
        front.Transform.LocalPosition = new Vector3(-0.34f, 0, -0.012f);
        // A full bar is 0.68 wide, from -0.34 to 0.34, leaving a 0.02 rim inside the 0.72 backing.
        // At half health it is 0.34 wide and ends at 0. The lower bound of 0.001 keeps the scale
        // from becoming zero.
        front.Transform.LocalScale = new Vector3(0.68f * MathF.Max(0.001f, f), 1, 1);
    }
}

/// <summary>The map's light, fog and sky, applied when the scene or the layout is created.</summary>
public class MapLighting : Component
{
    public MapTheme? theme;

    protected override void Awake()
    {
        // The theme is read only here, so it has to be assigned before Awake; without one the
        // render settings stay as they were.
        if (theme == null) return;
        RenderSettings.SkyTopColor = theme.SkyTop;
        RenderSettings.SkyBottomColor = theme.SkyHorizon;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = theme.Fog;
        RenderSettings.FogStart = theme.FogStart;
        RenderSettings.FogEnd = theme.FogEnd;
        RenderSettings.AmbientColor = theme.Ambient;
        RenderSettings.AmbientGroundColor = theme.GroundA.Scaled(0.45f);
        // A light already among the children is reused, so the map does not get a second sun.
        var sun = GameObject.GetComponentInChildren<DirectionalLight>(true);
        if (sun == null)
        {
            var o = new SceneObject("Sun", GameObject);
            sun = o.AddComponent<DirectionalLight>();
        }
        // The direction must not be zero, since normalizing a zero vector gives NaN and would
        // spoil the rotation.
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(theme.SunDirection), Vector3.UnitY);
        sun.Color = theme.Sun;
        sun.Intensity = 1.05f;
    }
}
