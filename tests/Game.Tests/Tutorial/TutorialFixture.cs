using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Tests.Data;
using Kit = Bulwark.Game.UiKit.Ui;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>
/// A headless run with the tables, the data service on an in-memory cloud and the tutorial service under a
/// persistent root. With <c>game</c> it also has the core services, the menu interface, the mission content and
/// the scenes, so the tutorial scene can be loaded and played.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string Uid = "u1";
    public const string Node = "userdata/" + Uid;

    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly FakeCloud Cloud = new();
    public readonly SceneObject Root;
    public readonly DataControl Data;
    public readonly DataLocalModel Local;
    public readonly DataCloudModel Mirror;
    public readonly TutorialManager Tutorial;
    public readonly List<TutorialLogData> Completions = new();

    public TutorialFixture(bool game = false)
    {
        World = World.CreateHeadless(seed: 11);
        Host = new HeadlessHost(World, Dt);
        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(true);

        Root = game ? CoreServices.CreatePersistentRoot() : new SceneObject("Persistent");
        Root.DontDestroyOnLoad();
        var config = new SceneObject(nameof(ConfigManager), Root).AddComponent<ConfigManager>();
        config.LoadTableText = ConfigTables.FolderLoader(ConfigTables.DefaultFolder);
        Assert.True(config.LoadAllNow(), config.LastError);

        var dataObj = new SceneObject(nameof(DataControl), Root);
        Local = dataObj.AddComponent<DataLocalModel>();
        var cloud = Cloud;
        Mirror = dataObj.AddComponent<DataCloudModel>(m => { m.database = cloud; m.dataLocal = Local; });
        Data = dataObj.AddComponent<DataControl>(d => { d.dataCloudModel = Mirror; d.functions = cloud; });

        if (game)
        {
            UiServices.CreateOn(Root);
            new SceneObject(nameof(GameManager), Root).AddComponent<GameManager>();
            PlayerContent.RegisterAll();
            MissionScenes.RegisterAll();
            TutorialScene.Register(3);
            SceneManager.Register(new SceneDefinition(MenuFlow.MenuScene, 2, _ => new SceneObject("Menu")));
        }
        Tutorial = TutorialManager.CreateOn(Root);
        Tutorial.OnClickTutorial += d => Completions.Add(d);
    }

    public void Dispose()
    {
        TutorialLinks.Disconnect(Tutorial);
        World.Dispose();
    }

    /// <summary>A returning player whose node is in the cloud and in the local store.</summary>
    public PlayerData Player(Action<PlayerData>? change = null)
    {
        var data = DataUtilities.NewPlayerData("Recruit", null, new DateTime(2026, 1, 1));
        change?.Invoke(data);
        Cloud.Put(Node, PlayerDataJson.Serialize(data));
        Mirror.StartMirror(Uid);
        Assert.True(RunUntil(() => Local.playerData?.playerInfo?.username == "Recruit"));
        return Local.playerData!;
    }

    /// <summary>Stored state at the start of step <paramref name="step"/>: the earlier steps completed.</summary>
    public static Action<PlayerData> AtStep(int step, StatusTutorial overall = StatusTutorial.NotCompleted) => d =>
    {
        d.currentTutorial = step;
        d.statusAllTutorial = overall;
        d.tutorials = new Dictionary<string, TutorialData>();
        for (int i = 1; i < step; i++) d.tutorials[DataUtilities.ToKey(i)] = new TutorialData { id = i, status = StatusTutorial.Completed };
    };

    // ---- frames ----

    public void Frame() => Host.Frame();

    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt - 1e-3f);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Frames until the condition holds; real time passes too, for the cloud's thread-pool completions.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, bool realTime = true)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realTime ? maxSeconds : 600);
        int frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; (realTime ? DateTime.UtcNow < deadline : i < frames); i++)
        {
            if (condition()) return true;
            Frame();
            if (realTime && MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Frames of game time until the condition holds (no waiting for other threads).</summary>
    public bool RunFrames(Func<bool> condition, float maxSeconds) => RunUntil(condition, maxSeconds, realTime: false);

    // ---- touches ----

    public static Vector2 CentreOf(SceneObject o) => o.GetComponent<UIRect>()!.WorldRect.Center;

    /// <summary>A tap: down on one frame, up on the next, at the control's centre.</summary>
    public void Tap(SceneObject control) => Tap(CentreOf(control));

    public void Tap(Vector2 at)
    {
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        Frame();
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        Frame();
    }

    /// <summary>Holds a touch on the control for a number of seconds, calling <paramref name="each"/> every frame.</summary>
    public void Hold(SceneObject control, float seconds, Func<bool>? until = null, Action? each = null)
    {
        var at = CentreOf(control);
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        Frame();
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames && !(until?.Invoke() ?? false); i++)
        {
            each?.Invoke();
            Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
            Frame();
        }
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        Frame();
    }

    // ---- a stand-in control panel ----

    /// <summary>A canvas under the overlay with two tagged round controls at the bottom right and an untagged one at the left.</summary>
    public (Button fire, Button reload, Button other) ControlPanel()
    {
        var root = Kit.FullScreen(null, "Controls");
        root.AddComponent<Canvas>().SortOrder = 10;
        Button Round(string name, Vector2 pos, float size, Vector2 anchor, string? tag)
        {
            var o = Kit.Node(root, name, pos, new Vector2(size), anchor);
            o.AddComponent<Image>();
            if (tag != null) o.Tag = tag;
            return o.AddComponent<Button>();
        }
        var fire = Round("Fire", new Vector2(-60, -60), 150, new Vector2(1, 1), "Tutorial_Fire");
        var reload = Round("Reload", new Vector2(-70, -236), 88, new Vector2(1, 1), "Tutorial_Reload");
        var other = Round("Left", new Vector2(36, -64), 96, new Vector2(0, 1), null);
        return (fire, reload, other);
    }
}
