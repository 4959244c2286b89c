using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests.Menu;

/// <summary>
/// A headless world with the tables, the data service on an in-memory cloud that answers its listeners, the
/// whole menu interface with the real menu screens and frame, and the menu scene loaded on the home view.
/// </summary>
public abstract class MenuFixture : IDisposable
{
    public const string UserNode = "userdata/player-1";

    protected readonly World world = World.CreateHeadless();
    internal readonly FakeCloud cloud = new();
    protected readonly SceneObject persistentRoot;
    protected readonly UISystem ui;
    protected readonly DataLocalModel local;
    protected readonly List<(int action, StatusTutorial status, int count)> tutorial = new();

    protected MenuFixture(Action<PlayerData>? prepare = null)
    {
        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(true);
        Assert.True(ConfigManager.instance.LoadAllNow());
        // the tables outlive scene loads, as under the boot's persistent root
        ConfigManager.instance.GameObject.DontDestroyOnLoad();
        PlayerContent.RegisterAll();
        MenuScreens.RegisterAll();
        MenuLinks.SetupTutorial = () => { }; // the tutorial service would hand this new player its loadout (200 gold)

        var start = DataUtilities.NewPlayerData("tester", null, new DateTime(2026, 1, 1));
        prepare?.Invoke(start);
        cloud.Put(UserNode, PlayerDataJson.Serialize(start));

        persistentRoot = new SceneObject("Persistent");
        new SceneObject("LoadSceneManager", persistentRoot).AddComponent<LoadSceneManager>();
        var data = new SceneObject("Data", persistentRoot);
        local = data.AddComponent<DataLocalModel>();
        var mirror = data.AddComponent<DataCloudModel>(m => { m.database = cloud; m.dataLocal = local; });
        data.AddComponent<DataControl>(d => { d.dataCloudModel = mirror; d.functions = cloud; });
        mirror.StartMirror("player-1");
        local.playerData = PlayerDataJson.Deserialize<PlayerData>(PlayerDataJson.Serialize(start));
        new SceneObject("GameManager", persistentRoot).AddComponent<GameManager>();

        var canvas = UiServices.CreateOn(persistentRoot);
        ui = MenuScreens.Install(persistentRoot, canvas);
        MenuLinks.TutorialLogged += (a, s, c) => tutorial.Add((a, s, c));

        SceneManager.Register(MenuScreens.MenuSceneDefinition(2));
        for (int i = 1; i <= 8; i++) SceneManager.Register(new SceneDefinition(ConfigMaps.SceneName(i), 3 + i, _ => new SceneObject("map")));
        SceneManager.LoadScene(MenuScene.SceneName);
        Views.OnSwitchView(ViewIndex.HomeView, null, null);
        ui.SetupUI();
        Settle();
    }

    public virtual void Dispose() => world.Dispose();

    protected static ViewManager Views => ViewManager.instance;
    protected static DialogManager Dialogs => DialogManager.instance;
    protected static BufferObjectControl Hub => BufferObjectControl.instance;
    protected static DataControl Data => DataControl.instance;
    protected ViewIndex Current => Views.currentView!.viewIndex;

    /// <summary>Lets transitions, delayed set-ups and cloud deliveries finish.</summary>
    protected void Settle(float seconds = 0.8f) => world.RunFor(seconds);

    protected T View<T>() where T : BaseView => Views.dicView.Values.OfType<T>().Single();
    protected T Dialog<T>() where T : BaseDialog => Dialogs.Get<T>()!;

    protected PlayerData Local => local.playerData!;

    protected int Gold { get { int g = 0; Data.GetGold(x => g = x); return g; } }
    protected int Cash { get { int c = 0; Data.GetCash(x => c = x); return c; } }

    protected static bool Shown(Component? c) => c != null && c.GameObject.ActiveInHierarchy;
    protected static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>The cloud's copy of a value below the player's node.</summary>
    protected string? CloudValue(string path) => cloud.Peek(UserNode + "/" + path);

    /// <summary>How many handlers the data service holds for a path below the player's node.</summary>
    protected int Handlers(string path)
    {
        var mirror = Data.dataCloudModel!;
        return mirror.dicOnValueChanged.TryGetValue(mirror.DataUserLocation + "/" + path, out var t) ? t.Count : 0;
    }

    protected static Vector2 Size(int w, int h) => new(w, h);
}
