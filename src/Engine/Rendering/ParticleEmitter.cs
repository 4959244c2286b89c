using System.Numerics;

namespace Bulwark.Engine;

public enum ParticleShape { Billboard, Cube }

/// <summary>Emit <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct EmissionBurst(float Time, int Count);

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Spin in degrees (cubes and billboards turn by it).</summary>
    public float Rotation;
    public float Spin;
    public float Life01 => Lifetime > 0 ? MathF.Min(1f, Age / Lifetime) : 1f;
}

/// <summary>
/// A simple particle system simulated by the engine on scaled time (a paused game freezes it), in world space.
/// Particles start at the object, fly inside a cone around its forward (+Z) axis, fall with gravity, slow with
/// drag and blend colour and size over their life. The host draws them as camera-facing squares or small cubes.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool PlayOnAwake = true;
    public bool Loop;
    /// <summary>Length of one cycle in seconds; a non-looping emitter stops emitting after it.</summary>
    public float Duration = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float Rate;
    public readonly List<EmissionBurst> Bursts = new();

    public float LifetimeMin = 0.5f, LifetimeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 2f;
    public float SizeMin = 0.1f, SizeMax = 0.2f;
    /// <summary>Half-angle of the emission cone in degrees; 180 throws in every direction.</summary>
    public float ConeAngle = 25f;
    /// <summary>Random offset of the start point, in world units.</summary>
    public float StartRadius;
    /// <summary>Multiplies gravity (9.81 m/s² down); 0 floats, negative rises like smoke.</summary>
    public float GravityModifier;
    /// <summary>Share of speed lost per second.</summary>
    public float Drag;
    public float SpinMax;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale = 1f;
    /// <summary>World height particles land on and bounce off (debris, shell casings); NaN: they fall through.</summary>
    public float FloorY = float.NaN;
    /// <summary>Share of the fall speed a landing particle bounces back with; it slides and stops spinning as it settles.</summary>
    public float Bounce = 0.35f;
    public ParticleShape Shape = ParticleShape.Billboard;
    /// <summary>Billboards ignore lights (sparks, flashes); cubes are lit unless this is set.</summary>
    public bool Unlit = true;
    public int MaxParticles = 256;
    /// <summary>Destroys the object once it has stopped and every particle has died.</summary>
    public bool DestroyWhenDone;
    /// <summary>Seed of this emitter's own random numbers (0: one is chosen); the game's generator is left alone.</summary>
    public int Seed;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time, _rateAccumulator;
    int _nextBurst;
    uint _rng;

    public bool IsPlaying { get; private set; }
    public int AliveCount => _count;
    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    protected override void Start() { if (PlayOnAwake) Play(); }

    /// <summary>Starts a cycle from its beginning (bursts at time 0 fire on the next simulation step).</summary>
    public void Play()
    {
        IsPlaying = true;
        _time = 0; _rateAccumulator = 0; _nextBurst = 0;
        SortBursts();
    }

    /// <summary>Stops emitting; living particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    protected override void Update() => Simulate(Time.DeltaTime);

    // one-shot effects are created and destroyed all through a fight: their buffers go round a shared pool
    void Grow()
    {
        var bigger = System.Buffers.ArrayPool<Particle>.Shared.Rent(MaxParticles);
        Array.Copy(_particles, bigger, _count);
        ReturnBuffer();
        _particles = bigger;
    }

    void ReturnBuffer()
    {
        if (_particles.Length > 0) System.Buffers.ArrayPool<Particle>.Shared.Return(_particles);
        _particles = Array.Empty<Particle>();
    }

    protected override void OnDestroy()
    {
        _count = 0;
        ReturnBuffer();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: ages and moves particles, then emits what is due.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float drag = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (p.Position.Y < FloorY) Land(ref p);
        }

        if (IsPlaying)
        {
            float prev = _time;
            _time += dt;
            while (true)
            {
                float end = MathF.Min(_time, Duration);
                while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= end)
                {
                    float at = Bursts[_nextBurst].Time;
                    Emit(Bursts[_nextBurst].Count, MathF.Max(0, end - MathF.Max(at, prev)));
                    _nextBurst++;
                }
                if (Rate > 0)
                {
                    _rateAccumulator += Rate * (end - prev);
                    int n = (int)_rateAccumulator;
                    _rateAccumulator -= n;
                    if (n > 0) Emit(n, 0);
                }
                if (_time < Duration) break;
                if (!Loop) { IsPlaying = false; break; }
                _time -= Duration;
                prev = 0;
                _nextBurst = 0;
                if (Duration <= 0) { _time = 0; break; }
            }
        }

        if (DestroyWhenDone && !IsAlive) GameObject.Destroy();
    }

    void Land(ref Particle p)
    {
        p.Position.Y = FloorY;
        if (p.Velocity.Y >= 0) return;
        float up = -p.Velocity.Y * Bounce;
        p.Velocity = new Vector3(p.Velocity.X * 0.55f, up < 0.4f ? 0f : up, p.Velocity.Z * 0.55f);
        p.Spin *= up < 0.4f ? 0f : 0.5f;
    }

    /// <summary>Emits particles now at the object's position.</summary>
    public void Emit(int count) => Emit(count, 0);

    void Emit(int count, float preAge)
    {
        if (count <= 0 || MaxParticles <= 0) return;
        if (_particles.Length < MaxParticles) Grow();
        if (_rng == 0) _rng = (uint)(Seed != 0 ? Seed : Interlocked.Increment(ref World.ParticleSeeds)) * 2654435761u | 1u;

        Vector3 origin = Transform.Position;
        Quaternion rot = Transform.Rotation;
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
        for (int k = 0; k < count; k++)
        {
            int slot;
            if (_count < MaxParticles) slot = _count++;
            else slot = (int)(Next() * MaxParticles) % MaxParticles; // full: replace one at random
            float cosT = 1 - Next() * (1 - cosMax);
            float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
            float phi = Next() * MathF.Tau;
            var local = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
            var dir = Vector3.Transform(local, rot);
            Vector3 offset = Vector3.Zero;
            if (StartRadius > 0)
                offset = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1) * StartRadius;
            _particles[slot] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * Between(SpeedMin, SpeedMax),
                Age = preAge,
                Lifetime = MathF.Max(1e-3f, Between(LifetimeMin, LifetimeMax)),
                StartSize = Between(SizeMin, SizeMax),
                Rotation = Next() * 360f,
                Spin = (Next() * 2 - 1) * SpinMax,
            };
        }
    }

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);
    public float SizeOf(in Particle p) => p.StartSize * MathUtil.LerpUnclamped(1f, EndSizeScale, p.Life01);

    void SortBursts()
    {
        for (int i = 1; i < Bursts.Count; i++)
            if (Bursts[i].Time < Bursts[i - 1].Time) { Bursts.Sort((a, b) => a.Time.CompareTo(b.Time)); break; }
    }

    float Between(float a, float b) => a + (b - a) * Next();

    float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }
}
