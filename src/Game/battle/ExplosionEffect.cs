using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The look of a blast, shared by grenades and rockets: a white-hot flash, a ball of fire, smoke that rolls up
/// and lingers, a ring of dust along the ground and debris that falls and settles. It plays on its own object
/// at the blast's place, so the smoke outlives whatever set it off.
/// </summary>
public class ExplosionEffect : Component
{
    public const float Seconds = 4f;
    static int FloorMask => (1 << BattleLayers.Ground) | (1 << BattleLayers.Cover) | (1 << PhysicsLayers.Default);

    protected override void Start() => Spawn(Transform.Position);

    public static SceneObject Spawn(Vector3 at)
    {
        var root = new SceneObject("ExplosionFx") { Layer = PhysicsLayers.IgnoreRaycast };
        root.Transform.Position = at;
        float floor = Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 3f, FloorMask, QueryTriggerInteraction.Ignore)
            ? hit.Point.Y + 0.04f : at.Y;

        var flash = Look.Part(root, "Flash", PartShape.Sphere, new Vector3(1.9f), new Color(1f, 0.93f, 0.7f), new Vector3(0, 0.7f, 0), emissive: true);
        var up = Look.Node(root, "Up", new Vector3(0, 0.3f, 0), new Vector3(-90, 0, 0));
        var fire = Emitter(up, 34, new Color(1f, 0.72f, 0.25f), new Color(0.85f, 0.18f, 0.04f, 0), 2.5f, 7f, 0.5f, 1.1f, 0.45f, 0.85f, cone: 75);
        fire.Drag = 3.2f; fire.GravityModifier = -0.25f; fire.EndSizeScale = 0.35f; fire.StartRadius = 0.25f;

        var smoke = Emitter(up, 10, new Color(0.26f, 0.24f, 0.22f, 0.6f), new Color(0.55f, 0.54f, 0.52f, 0), 1.2f, 3.2f, 0.45f, 0.8f, 2.4f, 3.4f, cone: 55);
        smoke.Drag = 1.4f; smoke.GravityModifier = -0.1f; smoke.EndSizeScale = 2.6f; smoke.StartRadius = 0.4f;
        // more keeps rolling out of the fire for a moment
        smoke.Duration = 0.7f; smoke.Rate = 14; smoke.MaxParticles = 32;

        var ring = Look.Node(root, "Ring", new Vector3(0, 0.15f, 0), new Vector3(-90, 0, 0));
        var dust = Emitter(ring, 14, new Color(0.62f, 0.55f, 0.45f, 0.7f), new Color(0.7f, 0.65f, 0.58f, 0), 4f, 6f, 0.5f, 0.8f, 0.9f, 1.5f, cone: 88);
        dust.Drag = 3.5f; dust.EndSizeScale = 2.5f;

        var debris = Emitter(up, 14, new Color(0.3f, 0.26f, 0.22f), new Color(0.3f, 0.26f, 0.22f, 0.8f), 4f, 9f, 0.07f, 0.15f, 3f, 3.6f, cone: 45);
        debris.Shape = ParticleShape.Cube; debris.Unlit = false; debris.GravityModifier = 1f; debris.Drag = 0.2f; debris.SpinMax = 540;
        debris.FloorY = floor; debris.Bounce = 0.3f;

        // the blast lights the ground, the cover and the bodies around it while the flash lasts
        var light = flash.AddComponent<PointLight>(l => { l.Color = new Color(1f, 0.7f, 0.35f); l.Intensity = 3f; l.Range = 9f; });
        root.AddComponent<ExplosionFlash>(f => { f.flash = flash; f.light = light; });
        root.AddComponent<AutoDestroy>(a => a.timelife = Seconds);
        return root;
    }

    static ParticleEmitter Emitter(SceneObject o, int count, Color start, Color end, float speedMin, float speedMax,
        float sizeMin, float sizeMax, float lifeMin, float lifeMax, float cone) =>
        new SceneObject("Emitter", o).AddComponent<ParticleEmitter>(e =>
        {
            e.Loop = false; e.Duration = 0.05f;
            e.Bursts.Add(new EmissionBurst(0, count));
            e.StartColor = start; e.EndColor = end;
            e.SpeedMin = speedMin; e.SpeedMax = speedMax; e.SizeMin = sizeMin; e.SizeMax = sizeMax;
            e.LifetimeMin = lifeMin; e.LifetimeMax = lifeMax; e.ConeAngle = cone;
            e.MaxParticles = count * 2;
        });
}

/// <summary>The flash: full size for a blink, then it shrinks to an orange core and is gone.</summary>
public class ExplosionFlash : Component
{
    public SceneObject? flash;
    public PointLight? light;
    public float age;
    const float Seconds = 0.14f;

    protected override void Update()
    {
        if (flash == null || flash.IsDestroyed) return;
        age += Time.DeltaTime;
        if (age >= Seconds) { flash.SetActive(false); return; }
        float k = age / Seconds;
        flash.Transform.LocalScale = new Vector3(1f - 0.6f * k);
        var r = flash.GetComponent<MeshRenderer>();
        if (r != null) r.Tint = Color.Lerp(new Color(1f, 0.95f, 0.75f), new Color(1f, 0.45f, 0.1f), k);
        if (light != null) light.Intensity = 3f * (1f - k);
    }
}
