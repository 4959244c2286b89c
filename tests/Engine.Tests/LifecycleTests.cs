/*
 * Exercises the engine's component, sequence, tween and scene behaviour in a headless world,
 * moving time only through explicit steps so that each outcome is tied to a known frame. The small
 * nested components write "id:hook" entries to one static list, or to a log of their own, and the
 * tests compare those entries with the exact expected order. Scene objects are created without
 * naming a world, so the fixture's world has to exist before them. Static engine state such as the
 * time scale is changed in mid-test to check what pauses and what resumes.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests;

public class LifecycleTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Static so that the nested components can write here without a reference to the test. It
    /// outlives a test instance, so each test that reads it clears it first.
    /// </summary>
    static readonly List<string> Calls = new();

    /// <summary>
    /// Hooks read Id when they are called, so it has to be set before Awake; the configure callback
    /// of AddComponent runs early enough for that.
    /// </summary>
    class Probe : Component
    {
        public string Id = "";
        public int order;
        public override int ExecutionOrder => order;
        protected override void Awake() => Calls.Add(Id + ":Awake");
        protected override void OnEnable() => Calls.Add(Id + ":OnEnable");
        protected override void Start() => Calls.Add(Id + ":Start");
        protected override void Update() => Calls.Add(Id + ":Update");
        protected override void LateUpdate() => Calls.Add(Id + ":LateUpdate");
        protected override void FixedUpdate() => Calls.Add(Id + ":FixedUpdate");
        protected override void OnDisable() => Calls.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ":OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_and_by_execution_order()
    {
        Calls.Clear();
        var o = new SceneObject("a");
        o.AddComponent<Probe>(p => { p.Id = "late"; p.order = 10; });
        o.AddComponent<Probe>(p => { p.Id = "early"; p.order = -5; });
        // Awake and OnEnable run inside AddComponent, in the order of adding; execution order (-5
        // before 10) only counts from Start onwards.
        Assert.Equal(new[] { "late:Awake", "late:OnEnable", "early:Awake", "early:OnEnable" }, Calls);
        Calls.Clear();
        _world.Step(0.02f);
        Assert.Equal(new[] { "early:Start", "late:Start", "early:FixedUpdate", "late:FixedUpdate",
            "early:Update", "late:Update", "early:LateUpdate", "late:LateUpdate" }, Calls);
        Calls.Clear();
        o.SetActive(false);
        _world.Step(0.02f);
        o.Destroy();
        // The hidden object got no per-frame hooks in the step, and Destroy has only marked it:
        // OnDestroy comes with the next step, so it is not in the list yet.
        Assert.Equal(new[] { "late:OnDisable", "early:OnDisable" }, Calls);
        _world.Step(0.02f);
        Assert.True(o.IsDestroyed);
        Assert.Contains("early:OnDestroy", Calls);
        Assert.DoesNotContain("early:Update", Calls);
    }

    class OnlyLate : Component
    {
        public string Id = "";
        protected override void LateUpdate() => Calls.Add(Id + ":LateUpdate");
    }

    class Updater : Component
    {
        public string Id = "";
        protected override void Update() => Calls.Add(Id + ":Update");
    }

    /// <summary>
    /// Declares no Update of its own, so it checks that an inherited hook is found; order -1 puts
    /// it ahead of "up", although it is added later.
    /// </summary>
    class InheritsUpdate : Updater { public override int ExecutionOrder => -1; }

    [Fact]
    public void Each_hook_reaches_exactly_the_components_that_have_it_as_they_come_and_go()
    {
        Calls.Clear();
        var o = new SceneObject("a");
        o.AddComponent<MeshRenderer>(); // no per-frame hook at all
        o.AddComponent<OnlyLate>(c => c.Id = "late");
        o.AddComponent<Updater>(c => c.Id = "up");
        var inherited = o.AddComponent<InheritsUpdate>(c => c.Id = "inherited");
        _world.Step(0.02f);
        Assert.Equal(new[] { "inherited:Update", "up:Update", "late:LateUpdate" }, Calls);

        Calls.Clear();
        o.AddComponent<OnlyLate>(c => c.Id = "later");
        inherited.DestroyComponent();
        _world.Step(0.02f); // the destroyed one goes at the end of this frame
        _world.Step(0.02f);
        // The first step gives four entries, as the component being destroyed still updates once,
        // and the second gives the remaining three.
        Assert.Equal(new[] { "inherited:Update", "up:Update", "late:LateUpdate", "later:LateUpdate",
            "up:Update", "late:LateUpdate", "later:LateUpdate" }, Calls);
    }

    [Fact]
    public void Template_hooks_run_after_the_tree_is_built()
    {
        Calls.Clear();
        Resources.RegisterTemplate("Test/Thing", () =>
        {
            var root = new SceneObject("root");
            // The id is assigned after AddComponent returns. Hooks run on the spot would log
            // ":Awake" with an empty id, so the expected entries show that they wait for the
            // factory to finish.
            root.AddComponent<Probe>().Id = "set-after-add";
            return root;
        });
        var inst = Resources.Instantiate("Test/Thing")!;
        Assert.Equal("Thing", inst.Name);
        Assert.Equal(new[] { "set-after-add:Awake", "set-after-add:OnEnable" }, Calls);
        Assert.Null(Resources.Instantiate("Test/Missing"));
    }

    class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator<Wait> Body()
        {
            Log.Add("start");
            yield return Wait.Seconds(1f);
            Log.Add("after 1s");
            yield return Wait.Frame;
            Log.Add("next frame");
        }
    }

    [Fact]
    public void Sequences_wait_scaled_time_and_stop_when_hidden()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartSequence("s", w.Body());
        Assert.Equal(new[] { "start" }, w.Log);
        Time.TimeScale = 0;
        _world.RunFor(5f);
        Assert.Single(w.Log);
        Time.TimeScale = 1;
        // The wait ends on the 60th frame after time resumes: 59 frames are not enough, and one
        // more step of 1/60 s completes the second.
        _world.RunFrames(59);
        Assert.Single(w.Log);
        _world.Step(1 / 60f);
        Assert.Equal("after 1s", w.Log[^1]);
        _world.Step(1 / 60f);
        Assert.Equal("next frame", w.Log[^1]);

        var w2 = new SceneObject("w2").AddComponent<Waiter>();
        w2.StartSequence("s", w2.Body());
        // Hiding the object ends the sequence for good. Showing it again does not resume it,
        // though the 2 s that follow would cover the 1 s wait.
        w2.GameObject.SetActive(false);
        w2.GameObject.SetActive(true);
        _world.RunFor(2f);
        Assert.Single(w2.Log);
    }

    [Fact]
    public void Tweens_pause_at_time_scale_zero_and_complete()
    {
        float v = 0; bool done = false;
        Tween.Value(0, 10, 1f, x => v = x).SetEase(Ease.Linear).OnComplete(() => done = true);
        _world.RunFor(0.5f);
        Assert.InRange(v, 4.9f, 5.1f);
        Time.TimeScale = 0;
        _world.RunFor(3f);
        Assert.InRange(v, 4.9f, 5.1f);
        Time.TimeScale = 1;
        _world.RunFor(0.5f);
        Assert.True(done);
        Assert.Equal(10, v);
    }

    [Fact]
    public void Scene_activation_waits_until_allowed_and_keeps_persistent_objects()
    {
        SceneManager.Register(new SceneDefinition("A", 0, _ => new SceneObject("inA")));
        SceneManager.Register(new SceneDefinition("B", 1, _ => new SceneObject("inB")));
        SceneManager.LoadScene("A");
        var keep = new SceneObject("keep"); keep.DontDestroyOnLoad();
        var inA = SceneObject.Find("inA")!;
        string? loaded = null;
        SceneManager.SceneLoaded += s => loaded = s.Name;
        var op = SceneManager.LoadSceneAsync("B")!;
        // Has to be set before the first frame runs; the load then holds at 0.9 until activation
        // is allowed, and the next step swaps the scenes.
        op.AllowSceneActivation = false;
        _world.RunFrames(10);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        _world.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal("B", loaded);
        Assert.True(inA.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(SceneObject.Find("inB"));
    }
}
