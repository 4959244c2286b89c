using System.Collections.Concurrent;
using Bulwark.Cloud.Client;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Ui;

/// <summary>A cloud database that only records what is written to it.</summary>
public sealed class RecordingCloud : ICloudDatabase
{
    public readonly ConcurrentQueue<(string path, string json)> sets = new();
    public readonly ConcurrentQueue<(string path, long delta)> increments = new();

    public string RootLocation => "test://db";
    public Task<string?> GetAsync(string path) => Task.FromResult<string?>(null);
    public Task SetRawJsonAsync(string path, string json) { sets.Enqueue((path, json)); return Task.CompletedTask; }
    public Task<long> IncrementAsync(string path, long delta, long? floor = null) { increments.Enqueue((path, delta)); return Task.FromResult(delta); }
    public Task<IReadOnlyDictionary<string, long>> IncrementAsync(string path, IReadOnlyDictionary<string, long> deltas)
    {
        foreach (var (rel, delta) in deltas) increments.Enqueue((path + "/" + rel, delta));
        return Task.FromResult<IReadOnlyDictionary<string, long>>(deltas.ToDictionary(d => d.Key, d => d.Value));
    }
    public Task UpdateAsync(string path, string childrenJson)
    {
        foreach (var (rel, value) in System.Text.Json.Nodes.JsonNode.Parse(childrenJson)!.AsObject())
            sets.Enqueue((path + "/" + rel, value?.ToJsonString() ?? "null"));
        return Task.CompletedTask;
    }
    public IDisposable ListenValue(string path, Action<string, string?> onValue, Action<CloudException>? onError) => new Nothing();
    public IDisposable ListenChildAdded(string path, string childKey, Action<string, string> onChildAdded, Action<CloudException>? onError) => new Nothing();

    /// <summary>Paths written below the player's node, in order.</summary>
    public List<string> SetPaths => sets.Select(s => s.path.Replace(UiFixture.UserNode + "/", "")).ToList();

    /// <summary>Sum of the deltas sent to one path below the player's node.</summary>
    public long Added(string path) => increments.Where(i => i.path == UiFixture.UserNode + "/" + path).Sum(i => i.delta);

    sealed class Nothing : IDisposable { public void Dispose() { } }
}

/// <summary>
/// A headless world with the tables, the data service on a recording cloud, the loading screen service and the
/// whole menu interface under a persistent root.
/// </summary>
public abstract class UiFixture : IDisposable
{
    public const string UserNode = "userdata/player-1";

    protected readonly World world = World.CreateHeadless();
    protected readonly SceneObject persistentRoot;
    protected readonly RecordingCloud cloud = new();
    protected readonly PlayerData stored;

    protected UiFixture(Action? registerTemplates = null)
    {
        SetProbe(() => true);
        registerTemplates?.Invoke();
        persistentRoot = new SceneObject("Persistent");
        persistentRoot.DontDestroyOnLoad();
        Assert.True(new SceneObject("ConfigManager", persistentRoot).AddComponent<ConfigManager>().LoadAllNow());
        new SceneObject("CheckInternetConnection", persistentRoot).AddComponent<CheckInternetConnection>();
        new SceneObject("LoadSceneManager", persistentRoot).AddComponent<LoadSceneManager>();
        var data = new SceneObject("Data", persistentRoot);
        var local = data.AddComponent<DataLocalModel>();
        var mirror = data.AddComponent<DataCloudModel>(m => { m.database = cloud; m.dataLocal = local; });
        data.AddComponent<DataControl>(d => d.dataCloudModel = mirror);
        mirror.StartMirror("player-1");
        stored = local.playerData = DataUtilities.NewPlayerData("tester", null, new DateTime(2026, 1, 1));
        UiServices.CreateOn(persistentRoot);
        SceneManager.Register(new SceneDefinition("Buffer", 2, _ => new SceneObject("menu hub")));
        SceneManager.Register(new SceneDefinition("Mission_01", 5, _ => new SceneObject("map")));
    }

    public virtual void Dispose()
    {
        AwaitProbes(); // so no probe of this test is still running after it
        world.Dispose();
    }

    protected static ViewManager Views => ViewManager.instance;
    protected static DialogManager Dialogs => DialogManager.instance;

    // how many main-thread posts must be queued before the next frame: the probe answers come from the thread pool
    int _postsExpected;

    /// <summary>Number of connectivity probes made so far.</summary>
    protected int probes;

    /// <summary>Answers the connectivity probe; each answer is waited for before the next frame.</summary>
    protected void SetProbe(Func<bool> answer) => CheckInternetConnection.ProbeOverride = _ =>
    {
        probes++;
        _postsExpected = Math.Max(_postsExpected, MainThread.Pending) + 1;
        return Task.FromResult(answer());
    };

    protected void Offline() => SetProbe(() => false);

    /// <summary>One frame; a probe answer still on its way from the thread pool is waited for first.</summary>
    protected void Frame()
    {
        AwaitProbes();
        world.Step(1f / 60f);
    }

    void AwaitProbes()
    {
        int expected = _postsExpected;
        _postsExpected = 0;
        if (expected > 0) SpinWait.SpinUntil(() => MainThread.Pending >= expected, 2000);
    }

    protected void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        for (int i = 0; i < frames; i++) Frame();
    }

    protected bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(maxSeconds * 60f); i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Lets every show and hide transition finish.</summary>
    protected void Settle() => Run(0.5f);

    /// <summary>Runs frames until the probe's answer and its consequences have arrived.</summary>
    protected void RunProbe() => Run(0.05f);

    protected static Button FindButton(SceneObject root, string name) =>
        root.Transform.FindDeep(name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + name);

}
