/*
 * Covers the hand-out order of Pool and the static registry of PoolManager. BulletTemplate
 * registers a factory that numbers its objects from _built, so an id tells which instance came out
 * and _built tells how many were made. A pool gets its instances when it is added to the manager
 * and not when it is constructed. Later requests walk a cursor round these instances, and a scene
 * change makes the next request build a new set.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class PoolTests : CoreTestBase
{
    /// <summary>
    /// Counts the notifications, so a test can tell a hand-out from a return.
    /// </summary>
    public class Pooled : Component, IPoolListener
    {
        public int id, spawned, despawned;
        public void OnSpawned() => spawned++;
        public void OnDespawned() => despawned++;
    }

    public class Plain : Component { }

    /// <summary>
    /// xUnit makes a new test object per test, so ids start at 0 each time.
    /// </summary>
    int _built;

    Template BulletTemplate()
    {
        // The pool goes by "Bullet", the last part of this path. The object's own name "x" plays
        // no part in the lookup.
        Resources.RegisterTemplate("Weapons/Bullet", () =>
        {
            var o = new SceneObject("x");
            o.AddComponent<Pooled>().id = _built++;
            o.AddComponent<Plain>();
            return o;
        });
        return Resources.LoadTemplate("Weapons/Bullet")!;
    }

    static int Id(SceneObject o) => o.GetComponent<Pooled>()!.id;

    [Fact]
    public void Hands_out_in_ring_order_regardless_of_returns_and_notifies()
    {
        var pool = new Pool(BulletTemplate(), 3);
        PoolManager.AddNewPool(pool);
        Assert.Same(pool, PoolManager.dicPool["Bullet"]);
        Assert.All(pool.instances, o => Assert.False(o.ActiveSelf));
        Assert.All(pool.instances, o => Assert.Null(o.Transform.Parent));

        var order = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            var o = pool.GetObjectInstance()!;
            Assert.True(o.ActiveSelf);
            order.Add(Id(o));
            // True for i = 1 and i = 4, and both times the ring has just handed out instance 1.
            if (i % 3 == 1) pool.OnInactive(o); // returning some changes nothing about the order
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, order);
        var first = pool.instances[0].GetComponent<Pooled>()!;
        var second = pool.instances[1].GetComponent<Pooled>()!;
        // Instance 0 went out at i = 0, 3 and 6 and was never returned. Handing it out again while
        // it is active calls OnSpawned but not OnDespawned.
        Assert.Equal((3, 0), (first.spawned, first.despawned));
        Assert.Equal((2, 2), (second.spawned, second.despawned));
        // Its last return was at i = 4, and the ring stopped at instance 0 before reaching it
        // again.
        Assert.False(pool.instances[1].ActiveSelf);
        Assert.Equal(3, _built);
    }

    [Fact]
    public void A_pool_of_one_always_hands_out_the_same_instance()
    {
        var pool = new Pool(BulletTemplate(), 1);
        PoolManager.AddNewPool(pool);
        var a = pool.GetObjectInstance();
        // The first hand-out is still active, and with one instance the ring comes straight back
        // to it and notifies it again.
        var b = pool.GetObjectInstance();
        Assert.Same(a, b);
        Assert.Equal(2, a!.GetComponent<Pooled>()!.spawned);
    }

    [Fact]
    public void After_a_scene_change_the_next_request_rebuilds_the_set_in_the_new_scene_at_the_next_cursor()
    {
        var pool = new Pool(BulletTemplate(), 3);
        PoolManager.AddNewPool(pool);
        pool.GetObjectInstance();
        pool.GetObjectInstance();
        // A copy, because the pool refills its own list on the next request and the old objects
        // would no longer be reachable through it.
        var old = pool.instances.ToList();
        SceneManager.LoadScene("Map_001");
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.Same(pool, PoolManager.dicPool["Bullet"]);

        var next = pool.GetObjectInstance()!;
        // Two requests came before the scene change, so the third stands at index 2: the cursor
        // carries on and does not start over.
        Assert.Equal(2, pool.indexObject);
        Assert.Equal(3, pool.instances.Count);
        Assert.Same(pool.instances[2], next);
        Assert.Equal(5, Id(next)); // three new instances 3, 4, 5; the cursor's is the third
        Assert.All(pool.instances, o => Assert.Equal("Map_001", o.Scene.Name));
        // Building the set notifies nobody. Only the instance that is handed out hears OnSpawned.
        Assert.Equal(0, pool.instances[0].GetComponent<Pooled>()!.spawned);
    }

    [Fact]
    public void A_second_pool_under_a_taken_name_is_dropped_without_instances()
    {
        var template = BulletTemplate();
        var first = new Pool(template, 2);
        PoolManager.AddNewPool(first);
        var second = new Pool(template, 5);
        PoolManager.AddNewPool(second);
        Assert.Same(first, PoolManager.dicPool["Bullet"]);
        Assert.Empty(second.instances);
        // The second pool asked for five, but the count stays at the two built for the first.
        Assert.Equal(2, _built);

        // the editor list follows the same rule, in list order
        var manager = new SceneObject("pm");
        // The object is inactive while the list is assigned, so the manager finds its pools in
        // place when SetActive(true) wakes it.
        manager.SetActive(false);
        manager.AddComponent<PoolManager>().pools = new() { new Pool(template, 4), new Pool(template, 1) { namePool = "Other" } };
        manager.SetActive(true);
        Assert.Same(first, PoolManager.dicPool["Bullet"]);
        Assert.Single(PoolManager.dicPool["Other"].instances);
        // The four under the taken name are not built and "Other" builds one, so the count goes
        // from 2 to 3.
        Assert.Equal(3, _built);
    }

    [Fact]
    public void A_fresh_world_starts_with_an_empty_registry()
    {
        PoolManager.AddNewPool(new Pool(BulletTemplate(), 1));
        Assert.True(PoolManager.dicPool.ContainsKey("Bullet"));
        // The registry is static and would outlive its world, so it has to be emptied between
        // worlds. The base class calls Dispose on this world again after the test.
        World.Dispose();
        using var next = World.CreateHeadless();
        Assert.Empty(PoolManager.dicPool);
    }
}
