/*
 * Boots a whole mission without a display so that tests can play it. The constructor builds the
 * battle world, puts its own Progress in MissionProgress.Current, loads the config tables and
 * registers the scenes and the soldier template. Start then instantiates the mission template and
 * hands it the records it looks up in those tables. After that the mission moves on only as a test
 * steps the world, mostly through Run, and tests act on it with Alive and Kill.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>
/// A headless mission: the shipped tables (some replaced by small ones), every mission template, a soldier
/// stand-in under "Player/Logic" and saved progress in memory.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    public readonly BattleFixture Battle;
    public readonly MemoryMissionProgress Progress = new();
    public readonly List<QuestLogData> Logged = new();
    public World World => Battle.World;

    public const string MissionHeader = "id,name,chapter,map,mode,scene,chapterStar,waves";
    public const string ExtraHeader = "id,idMission,name,chapter,map,mode,scene,chapterStar,waves";
    public const string WaveHeader = "id,idEnemies,enemyLevels,delayTimes,paths";
    public const string QuestHeader = "id,idMission,idMissionExtra,description,numberCondition,questType,rewardCash,rewardCashTotal,rewardGold,rewardGoldTotal,rewardExp,rewardExpTotal,status";

    public MissionFixture(Dictionary<string, string>? tables = null, int seed = 7, int playerHP = 100000)
    {
        Battle = new BattleFixture(seed);
        MissionProgress.Current = Progress;
        var config = ConfigManager.instance;
        config.GameObject.DontDestroyOnLoad();
        // A table given by its bare name, such as "ConfigQuest", replaces the shipped one; other
        // names fall through to the resource under DataTable/. This has to be set before
        // InitConfig starts the load.
        config.LoadTableText = name => tables != null && tables.TryGetValue(name, out var t) ? t : Resources.LoadText("DataTable/" + name);
        bool loaded = false;
        config.InitConfig(() => loaded = true);
        // Loading reports its end through a callback, so the world is stepped for up to 2 seconds
        // until it comes. The assert then shows LastError here, before a test trips over a missing
        // record.
        World.RunUntil(() => loaded, 2f);
        Assert.True(loaded, config.LastError);
        MissionScenes.RegisterAll();
        Resources.RegisterTemplate(PlayerPaths.Logic, () => StandInSoldier(playerHP));
    }

    public void Dispose()
    {
        Battle.Dispose();
    }

    /// <summary>The soldier as the mission meets it: its control, hit points and a "Player" body.</summary>
    static SceneObject StandInSoldier(int hp)
    {
        var o = new SceneObject("Logic") { Layer = BattleLayers.Player };
        var body = new SceneObject("Body", o) { Tag = "Player", Layer = BattleLayers.Player };
        // The centre is half the height, so the box reaches from 0 to 1.8 above the object's
        // origin.
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 1.8f, 0.5f); c.Center = new Vector3(0, 0.9f, 0); });
        new SceneObject("Model", o).AddComponent<PlayerDataBinding>();
        o.AddComponent<PlayerControl>();
        SoldierLinks.Profile.statusTutorial = StatusTutorial.Completed;
        // Reads the property at each call, so a Profile assigned later by a test is the one
        // returned.
        SoldierLinks.ReadProfile = () => SoldierLinks.Profile;
        o.AddComponent<StandInHP>(s => s.hp = hp);
        return o;
    }

    /// <summary>Gives the stand-in its hit points once the mission has set it up.</summary>
    public sealed class StandInHP : Component
    {
        public int hp;
        bool _done;
        protected override void Update()
        {
            var p = GameObject.GetComponent<PlayerControl>()!;
            // A totalHP of 0 means the mission has not set the soldier up yet. Writing only once
            // afterwards keeps later damage from being undone every frame.
            if (_done || p.totalHP == 0) return;
            _done = true;
            p.totalHP = hp;
            p.currentHP = hp;
        }
    }

    public static string Csv(string header, params string[] rows) => header + "\n" + string.Join("\n", rows) + "\n";

    public MissionDefendControl Start(int mission, bool isMain = true, int extraId = 0)
    {
        Progress.currentMission = mission;
        Progress.currentExtraMission = extraId;
        var config = ConfigManager.instance;
        var obj = Resources.Instantiate(GameManager.MissionTemplatePath)!;
        var control = obj.GetComponent<MissionDefendControl>()!;
        // Subscribed before Setup, so that data collected during set-up reaches Logged too.
        QuestLog.instance.OnCollectData += d => Logged.Add(d);
        control.Setup(new MissionDataInGame
        {
            configMissionRecord = config.configMission.GetRecordByKeySearch(mission),
            configMissionExtraRecord = extraId != 0 ? config.configMissionExtra.GetRecordByKeySearch(extraId) : null,
            isMainMission = isMain,
        });
        return control;
    }

    public void Run(float seconds) => World.RunFor(seconds, 1f / 50f);

    /// <summary>
    /// Returns a new list, so a caller can kill the enemies while looping over it.
    /// </summary>
    public static List<EnemyAssaultControl> Alive(MissionDefendControl m) =>
        m.enemies.OfType<EnemyAssaultControl>().Where(e => !e.IsDestroyed && e.currentHP > 0).ToList();

    public static void Kill(EnemyControl e, bool head = false)
    {
        var part = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).First(d => d.bodyType == (head ? BodyType.HEAD : BodyType.UP_BODY));
        part.OnHit(100000, Vector3.UnitZ, part.Transform.Position);
    }

    public bool DialogOpen => DialogManager.instance.IsOpen(DialogIndex.DialogMission_End);
}
