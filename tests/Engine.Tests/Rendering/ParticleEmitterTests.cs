/*
 * Steps a headless world and reads the emitters' live particles to check emission, ageing, motion
 * and clean-up. Emitter builds each one with a fixed seed and a lifetime of one second, and the
 * world's steps then start it, emit and move the particles. Expected counts come from rate, burst
 * and cycle arithmetic, so the step sizes and lifetimes in a test belong together. Time.TimeScale
 * and Rng are static state that some tests change or read.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class ParticleEmitterTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The caller's setup runs last, so it can override the seed and the one-second lifetime.
    /// </summary>
    static ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var o = new SceneObject("fx");
        return o.AddComponent<ParticleEmitter>(e => { e.Seed = 11; e.LifetimeMin = e.LifetimeMax = 1f; setup(e); });
    }

    [Fact]
    public void Burst_particles_live_their_lifetime_on_scaled_time_only()
    {
        var e = Emitter(e => e.Bursts.Add(new EmissionBurst(0, 20)));
        _world.Step(0.1f);                 // Start plays, the first update emits the burst
        Assert.Equal(20, e.AliveCount);
        Assert.True(e.IsPlaying);          // the cycle lasts a second
        Time.TimeScale = 0;
        _world.RunFor(5f);                 // paused: nothing ages
        Assert.Equal(20, e.AliveCount);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0.1f, p.Age, 3));
        Time.TimeScale = 1;
        // Age goes from 0.1 to about 0.9, still under the lifetime of 1. The next 0.2 takes it to
        // about 1.1, so rounding cannot decide either result.
        _world.RunFor(0.8f, 0.1f);
        Assert.Equal(20, e.AliveCount);
        _world.RunFor(0.2f, 0.1f);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Particles_over_a_floor_land_bounce_lower_and_come_to_rest_on_it()
    {
        var e = Emitter(e =>
        {
            e.Bursts.Add(new EmissionBurst(0, 12)); e.LifetimeMin = e.LifetimeMax = 6f; e.SpinMax = 300;
            e.ConeAngle = 30; e.SpeedMin = 3; e.SpeedMax = 5; e.GravityModifier = 1f; e.FloorY = -1f; e.Bounce = 0.4f;
        });
        // A turn of -90 degrees about X points the cone's axis up, so the particles rise before
        // they fall to the floor at -1.
        e.Transform.Rotation = MathUtil.FromEuler(new Vector3(-90, 0, 0)); // thrown upwards
        float lowest = 0, firstBounce = float.NaN;
        for (int i = 0; i < 120; i++)
        {
            _world.Step(1f / 60);
            foreach (var p in e.Particles) lowest = MathF.Min(lowest, p.Position.Y);
            var q = e.Particles[0];
            // The exact comparison works because landing puts the particle on the floor height
            // itself. NaN marks that no bounce has been seen yet.
            if (float.IsNaN(firstBounce) && q.Position.Y == -1f && q.Velocity.Y > 0) firstBounce = q.Velocity.Y;
        }
        Assert.Equal(-1f, lowest, 4);               // never through the floor
        // NaN fails this pattern too, so the test also fails if the particle never bounced.
        Assert.True(firstBounce is > 0 and < 5f);    // came back up slower than it fell
        // Two seconds have passed and three follow, which stays under the lifetime of 6, so all
        // twelve must still be alive when they are inspected.
        _world.RunFor(3f, 1f / 60);
        Assert.Equal(12, e.AliveCount);
        Assert.All(e.Particles.ToArray(), p =>
        {
            Assert.Equal(-1f, p.Position.Y, 3);
            Assert.True(p.Velocity.Length() < 0.05f, "still moving: " + p.Velocity);
            Assert.Equal(0f, p.Spin);
        });
    }

    [Fact]
    public void Rate_emits_per_second_for_one_cycle_and_loops_repeat_bursts()
    {
        var once = Emitter(e => { e.Rate = 10; e.Duration = 1f; e.LifetimeMin = e.LifetimeMax = 10f; });
        var loop = Emitter(e => { e.Loop = true; e.Duration = 0.5f; e.Bursts.Add(new EmissionBurst(0.25f, 3)); e.LifetimeMin = e.LifetimeMax = 10f; });
        // Lifetimes of 10 outlast the two seconds, so the live count equals the number emitted: 10
        // per second for one second, and 3 in each of 2 / 0.5 = 4 cycles.
        _world.RunFor(2f, 0.05f);
        Assert.Equal(10, once.AliveCount);
        Assert.False(once.IsPlaying);
        Assert.Equal(12, loop.AliveCount); // four cycles of half a second
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void Particles_fly_inside_the_cone_fall_with_gravity_and_blend_over_life()
    {
        var e = Emitter(e =>
        {
            e.ConeAngle = 10; e.SpeedMin = e.SpeedMax = 5; e.GravityModifier = 1;
            e.StartColor = Color.White; e.EndColor = Color.Black; e.SizeMin = e.SizeMax = 1; e.EndSizeScale = 3;
            e.Bursts.Add(new EmissionBurst(0, 50));
        });
        e.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 90, 0)); // forward becomes +X
        // The tiny step emits the burst while gravity has had almost no time to bend the
        // directions.
        _world.Step(0.001f);
        Assert.All(e.Particles.ToArray(), p =>
        {
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX), -1, 1)) * MathUtil.Rad2Deg;
            Assert.InRange(angle, 0, 10.01f);
        });
        float vy0 = e.Particles[0].Velocity.Y;
        _world.Step(0.5f);
        var p = e.Particles[0];
        Assert.Equal(vy0 - 9.81f * 0.5f, p.Velocity.Y, 2);
        // At half its life the particle is midway from white to black, and its size midway from 1
        // to 3.
        Assert.Equal(0.5f, e.ColorOf(p).R, 1);
        Assert.Equal(2f, e.SizeOf(p), 1);
    }

    [Fact]
    public void The_cap_holds_and_a_finished_emitter_can_destroy_its_object()
    {
        var e = Emitter(e => { e.MaxParticles = 8; e.DestroyWhenDone = true; e.Bursts.Add(new EmissionBurst(0, 30)); e.Duration = 0.1f; });
        _world.Step(0.05f);
        Assert.Equal(8, e.AliveCount);
        // The run outlasts both the 0.1 second cycle and the one-second particles, and the object
        // goes once both are over.
        _world.RunFor(1.2f, 0.1f);
        Assert.True(e.GameObject.IsDestroyed);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_leaves_the_game_generator_alone()
    {
        Rng.Seed(5);
        float expected = Rng.Value;
        // Reseeding rewinds the generator, so the final draw equals the first one as long as the
        // emitters took nothing from Rng in between.
        Rng.Seed(5);
        var a = Emitter(e => e.Bursts.Add(new EmissionBurst(0, 5)));
        var b = Emitter(e => e.Bursts.Add(new EmissionBurst(0, 5)));
        _world.Step(0.02f);
        Assert.Equal(a.Particles[3].Velocity, b.Particles[3].Velocity);
        Assert.Equal(expected, Rng.Value);
    }
}
