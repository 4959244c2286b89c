/*
 * Pins down which object Singleton hands out: one made on demand, the latest one created, or a new
 * one once the old is destroyed. SampleService carries a number that marks its origin, since an
 * instance made on demand has 0 and the tests give their own instances other values.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class SingletonTests : CoreTestBase
{
    public class SampleService : Singleton<SampleService>
    {
        public int setInEditor;
    }

    [Fact]
    public void Lookup_without_an_instance_creates_a_bare_one_named_after_the_type_and_keeps_it()
    {
        var first = SampleService.instance;
        Assert.Equal("SampleService", first.GameObject.Name);
        Assert.Equal(0, first.setInEditor);
        Assert.Same(first, SampleService.instance);
        // One object of that name after two lookups shows that the second did not build another.
        Assert.Single(World.Objects, o => o.Name == "SampleService");
    }

    [Fact]
    public void The_instance_created_last_is_the_one_returned_and_earlier_ones_stay_alive()
    {
        var a = new SceneObject("a").AddComponent<SampleService>(s => s.setInEditor = 1);
        Assert.Same(a, SampleService.instance);
        var b = new SceneObject("b").AddComponent<SampleService>(s => s.setInEditor = 2);
        Assert.Same(b, SampleService.instance);
        // A frame passes so that a clean-up of the older duplicate would have had time to happen.
        World.Step(Dt);
        Assert.False(a.IsDestroyed);
        Assert.Equal(2, SampleService.instance.setInEditor);
    }

    [Fact]
    public void An_instance_destroyed_by_a_scene_change_counts_as_absent()
    {
        var inScene = new SceneObject("scene service").AddComponent<SampleService>(s => s.setInEditor = 5);
        SceneManager.LoadScene("Buffer");
        Assert.True(inScene.IsDestroyed);
        var next = SampleService.instance;
        Assert.NotSame(inScene, next);
        // The value 5 belonged to the destroyed instance. Zero shows that the lookup built a new
        // bare one and copied nothing.
        Assert.Equal(0, next.setInEditor);
    }
}
