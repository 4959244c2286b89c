/*
 * Checks that services, time, input, layers, storage and canvas size belong to a world, not to the
 * process. The static facades act on World.Current, so the thread test sets up two worlds side by
 * side with different values and looks for leaks. The other tests cover the service registry, the
 * current world across an await, disposal, and subscriptions that detach once.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Core;

/// <summary>Each world keeps its own services and facade state; the current world follows awaits.</summary>
public class WorldIsolationTests
{
    /// <summary>
    /// Value holds the seed in the thread test, which shows whose service was found.
    /// </summary>
    sealed class Counter { public int Value; }

    [Fact]
    public void Registry_registers_replaces_removes_only_its_own_instance_and_names_a_missing_type()
    {
        var services = new ServiceRegistry();
        var first = new Counter();
        var second = new Counter();
        Assert.False(services.TryGet<Counter>(out _));
        var error = Assert.Throws<InvalidOperationException>(() => services.Get<Counter>());
        Assert.Contains(nameof(Counter), error.Message);

        services.Register(first);
        // An instance is already registered, so the new Counter from the factory must not replace
        // it.
        Assert.Same(first, services.GetOrAdd(() => new Counter()));
        services.Register(second); // the last registered answers
        Assert.Same(second, services.Get<Counter>());
        Assert.False(services.Remove(first)); // an older instance does not take the newer one away
        Assert.Same(second, services.Get<Counter>());
        Assert.True(services.Remove(second));
        Assert.False(services.TryGet<Counter>(out _));
    }

    [Fact]
    public void Two_worlds_on_two_threads_never_see_each_others_state()
    {
        // Used twice per thread: first so that both worlds are set up before either runs, then so
        // that both have run before either is checked. Without it one world could finish before
        // the other wrote anything, and a leak would go unseen.
        var barrier = new Barrier(2);
        // Returns null on success or the name of what went wrong. The result is asserted on the
        // test's own thread, since an exception escaping a plain thread would end the process
        // instead of failing the test.
        string? Run(int seed, float timeScale, Key key)
        {
            using var world = World.CreateHeadless(seed);
            world.Services.Register(new Counter { Value = seed });
            Time.TimeScale = timeScale;
            Input.SimulateKey(key, true);
            PhysicsLayers.Define(9, "Layer" + seed);
            LocalStorage.SetString("who", seed.ToString());
            Canvas.CurrentSize = new Vector2(1000 + seed, 720);
            if (!barrier.SignalAndWait(TimeSpan.FromSeconds(10))) return "the other world never got set up"; // both are set up before either looks
            world.RunFrames(3, 0.1f);
            if (!barrier.SignalAndWait(TimeSpan.FromSeconds(10))) return "the other world never ran";
            if (World.Current != world) return "current world";
            if (world.Services.Get<Counter>().Value != seed) return "service";
            // Three frames of 0.1 s give 0.3 s at scale 1 and 0.15 s at scale 0.5, so the two
            // worlds must show different times.
            if (MathF.Abs(Time.TimeSinceStart - 0.3f * timeScale) > 1e-4f) return "time";
            if (!Input.GetKey(key) || Input.GetKey(key == Key.A ? Key.B : Key.A)) return "input";
            if (PhysicsLayers.LayerToName(9) != "Layer" + seed) return "layers";
            if (LocalStorage.GetString("who") != seed.ToString()) return "storage";
            if (Canvas.CurrentSize.X != 1000 + seed) return "canvas";
            return null;
        }
        // Start values other than null, so a thread that never delivers a result can't pass for a
        // success.
        string? a = "not run", b = "not run";
        var ta = new Thread(() => a = Run(1, 1f, Key.A));
        var tb = new Thread(() => b = Run(2, 0.5f, Key.B));
        ta.Start(); tb.Start();
        ta.Join(); tb.Join();
        Assert.Null(a);
        Assert.Null(b);
    }

    [Fact]
    public async Task The_current_world_follows_an_await_and_posts_from_the_pool_reach_its_queue()
    {
        using var world = World.CreateHeadless();
        // Forces a real suspension; the rest may resume on another thread, where the current world
        // must still be this one.
        await Task.Yield();
        Assert.Same(world, World.Current);
        bool ran = false;
        // Post only queues the action, even from a pool thread: it counts as pending until the
        // next Step runs it.
        await Task.Run(() => MainThread.Post(() => ran = true));
        Assert.Same(world, World.Current);
        Assert.Equal(1, MainThread.Pending);
        world.Step(1f / 60f);
        Assert.True(ran);
    }

    [Fact]
    public void A_disposed_world_takes_its_services_with_it()
    {
        var world = World.CreateHeadless();
        world.Services.Register(new Counter());
        world.Dispose();
        Assert.Null(World.Current);
        // The registry can still be asked after disposal, but it must be empty.
        Assert.False(world.Services.TryGet<Counter>(out _));
    }

    [Fact]
    public void A_subscription_unsubscribes_once()
    {
        int calls = 0, removed = 0;
        Action? handlers = null;
        var sub = Subscription.To<Action>(() => calls++, h => handlers += h, h => { handlers -= h; removed++; });
        handlers?.Invoke();
        sub.Dispose();
        // The second Dispose must do nothing, which the removed counter shows by staying at 1.
        sub.Dispose();
        // Removing the last handler leaves the delegate null, hence the conditional call.
        handlers?.Invoke();
        Assert.Equal((1, 1), (calls, removed));
        Assert.False(sub.IsActive);
    }
}
