using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// A one-shot effect (muzzle flash, shells, sparks, heal glow): Play restarts it. While it plays its
/// <see cref="visual"/> is shown, and its particle emitter, if any, fires a burst.
/// </summary>
public class ParticleBurst : Component
{
    public float duration = 0.1f;
    public int playCount;
    /// <summary>Seconds since the last Play (negative: not playing).</summary>
    public float age = -1;
    /// <summary>Shown only while playing (a flash, a fireball).</summary>
    public SceneObject? visual;
    public ParticleEmitter? emitter;

    public bool IsPlaying => age >= 0;

    /// <summary>Raised on every Play.</summary>
    public event Action? Emitted;

    protected override void Awake()
    {
        emitter ??= GameObject.GetComponent<ParticleEmitter>();
        if (age < 0) visual?.SetActive(false);
    }

    public void Play()
    {
        playCount++;
        age = 0;
        visual?.SetActive(true);
        emitter?.Play();
        Emitted?.Invoke();
    }

    protected override void Update()
    {
        if (age < 0) return;
        age += Time.DeltaTime;
        if (age > duration) { age = -1; visual?.SetActive(false); }
    }

    /// <summary>Adds an emitter that throws <paramref name="count"/> particles at once when played.</summary>
    public static ParticleEmitter AddEmitter(SceneObject o, int count, Color start, Color end, float speedMin, float speedMax,
        float sizeMin, float sizeMax, float life, float cone = 25f, float gravity = 0f, ParticleShape shape = ParticleShape.Billboard)
    {
        return o.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnAwake = false; e.Loop = false; e.Duration = 0.05f;
            e.Bursts.Add(new EmissionBurst(0, count));
            e.StartColor = start; e.EndColor = end;
            e.SpeedMin = speedMin; e.SpeedMax = speedMax; e.SizeMin = sizeMin; e.SizeMax = sizeMax;
            e.LifetimeMin = life * 0.6f; e.LifetimeMax = life;
            e.ConeAngle = cone; e.GravityModifier = gravity; e.Drag = 1.5f; e.Shape = shape;
            e.Unlit = shape == ParticleShape.Billboard;
            e.MaxParticles = Math.Max(8, count * 3);
        });
    }
}
