using Bulwark.Engine;

namespace Bulwark.Game.Tests.Boot;

public class GameManagerTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The mission is built from a template, so a test holds no reference to it; static fields
    /// carry the count and the last data out. They outlive a world, which is why RegisterScenes
    /// resets the count.
    /// </summary>
    class CountingMission : MissionControl
    {
        public static int Setups;
        public static MissionDataInGame? Last;
        public override void Setup(MissionDataInGame missionData) { Setups++; Last = missionData; }
    }

    void RegisterScenes()
    {
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        SceneManager.Register(new SceneDefinition("DatabaseLoader", 1, _ => { }));
        SceneManager.Register(new SceneDefinition("Buffer", 2, _ => { }));
        SceneManager.Register(new SceneDefinition("Tutorial", 3, _ => { }));
        SceneManager.Register(new SceneDefinition("Map_001", 4, _ => { }));
        SceneManager.Register(new SceneDefinition("Map_002", 5, _ => { }));
        Resources.RegisterTemplate(GameManager.MissionTemplatePath, () =>
        {
            var o = new SceneObject("Mission_Defend");
            o.AddComponent<CountingMission>();
            return o;
        });
        CountingMission.Setups = 0;
    }

    /// <summary>
    /// Call this before loading a scene, as the manager hears of loads only once it has subscribed.
    /// The object is kept across loads, so the manager survives them.
    /// </summary>
    GameManager PersistentGameManager()
    {
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var gm = root.AddComponent<GameManager>();
        _world.Step(1 / 60f); // its first frame subscribes
        return gm;
    }

    [Fact]
    public void A_map_scene_creates_the_mission_one_second_later_with_the_chosen_mission()
    {
        RegisterScenes();
        var gm = PersistentGameManager();
        gm.configMissionRecord = new ConfigMissionRecord { id = 7 };
        gm.isMainMission = true;
        SceneManager.LoadScene("Map_001");
        // The two checks bracket the one-second wait, at 0.95 and 1.05 seconds.
        _world.RunFor(0.95f);
        Assert.Equal(0, CountingMission.Setups);
        _world.RunFor(0.1f);
        Assert.Equal(1, CountingMission.Setups);
        Assert.Equal(7, CountingMission.Last!.configMissionRecord!.id);
        Assert.True(CountingMission.Last.isMainMission);
    }

    [Fact]
    public void A_second_map_within_the_second_restarts_the_wait_and_menu_scenes_create_nothing()
    {
        RegisterScenes();
        PersistentGameManager();
        SceneManager.LoadScene("Map_001");
        _world.RunFor(0.5f);
        SceneManager.LoadScene("Map_002");
        // Now 1.4 seconds have passed since the first map and 0.9 since the second. A wait left
        // over from the first would have fired at 1.0; the restarted one is due at 1.5, inside the
        // next 0.2 seconds.
        _world.RunFor(0.9f);
        Assert.Equal(0, CountingMission.Setups);
        _world.RunFor(0.2f);
        Assert.Equal(1, CountingMission.Setups);
        // A longer run shows that the first map's wait was dropped, not merely delayed.
        _world.RunFor(3f);
        Assert.Equal(1, CountingMission.Setups);

        foreach (var name in new[] { "Boot", "DatabaseLoader", "Buffer", "Tutorial" }) SceneManager.LoadScene(name);
        _world.RunFor(2f);
        Assert.Equal(1, CountingMission.Setups);
    }
}
