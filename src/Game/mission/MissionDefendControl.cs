/*
 * Runs a wave mission from loading its map to the result dialog. Setup reads the saved progress,
 * connects the battle links and loads the map, which starts two sequences, one for the player and
 * one for the waves. From then on deaths drive the mission: OnDead counts them, and the death that
 * completes a wave calls CreateNewWave. When no wave is left, that same method records the win,
 * unlocks the next mission and starts the delayed dialog. The soldier's death ends the mission
 * through the base class, after which no further wave is created.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The wave mission: builds the map, may start rain, places the player at a random cover spot, runs the
/// waves one after the other and, after the last, unlocks the next mission and opens the result dialog.
/// </summary>
public class MissionDefendControl : MissionControl
{
    public const string MapPrefix = "Mission/Scene/";
    public const string DelayLoadPlayer = nameof(DelayLoadPlayer);
    public const string DelayLoadEnemy = nameof(DelayLoadEnemy);
    public const string DelayShowDialogEnd = nameof(DelayShowDialogEnd);

    public float timeVictory;
    public List<ConfigWaveRecord> waves = new();
    public int indexWave = -1;
    public int nextMission;
    public ConfigMissionRecord? cfMissionRecord;
    public ConfigMissionExtraRecord? configMissionExtraRecord;
    public int lastMission = 20;
    public bool isCheckRainWeather;

    static ConfigManager Config => ConfigManager.instance;

    public override void Setup(MissionDataInGame missionData)
    {
        var progress = MissionProgress.Current;
        currentMission = progress.GetCurrentMission();
        // The last mission is its own successor: 7 leads to 8, but 20 stays 20.
        nextMission = currentMission == lastMission ? currentMission : currentMission + 1;
        currentExtraMission = progress.GetCurrentExtraMission();
        isMainMission = missionData.isMainMission;
        BattleLinks.Connect(this);

        string? scene;
        if (isMainMission)
        {
            cfMissionRecord = missionData.configMissionRecord;
            scene = cfMissionRecord?.scene;
        }
        else
        {
            configMissionExtraRecord = missionData.configMissionExtraRecord;
            cfMissionRecord = missionData.configMissionRecord;
            scene = configMissionExtraRecord?.scene;
        }
        // Comes before the map is loaded because End later reports the name and start time kept
        // here.
        LogStarted(isMainMission ? $"main {cfMissionRecord?.id ?? currentMission}" : $"extra {configMissionExtraRecord?.id ?? currentExtraMission}");
        LoadMap(scene);
        QuestLog.instance.Setup(missionData, isMainMission);
    }

    void LoadMap(string? scene)
    {
        var map = scene == null ? null : Resources.Instantiate(MapPrefix + scene);
        // Without a layout neither sequence starts, so there is no player and no wave.
        if (map == null)
        {
            Log.Error($"No map layout '{MapPrefix}{scene}'.");
            return;
        }
        map.Transform.Position = Vector3.Zero;
        map.Transform.Rotation = Quaternion.Identity;
        Shadows.UnderProps(map);
        configScene = map.GetComponent<MissionDefendConfig>();
        RainDraw(configScene?.rainWeather);
        // The player's sequence is started first: CreateEnemy copies playerControl into each
        // enemy's data, and an enemy created before the player would receive null.
        StartSequence(DelayLoadPlayer, DelayLoadPlayerBody());
        StartSequence(DelayLoadEnemy, DelayLoadEnemyBody());
    }

    void RainDraw(SceneObject? rain)
    {
        // The upper bound is exclusive, so the draw is 1, 2 or 3 and it rains in one mission out
        // of three. The rain object shows at once, while its announcement waits for RainDelay.
        if (Rng.Range(1, 4) != 2) return;
        rain?.SetActive(true);
        isCheckRainWeather = true;
    }

    protected override void Update()
    {
        timeVictory += Time.DeltaTime;
        // CountRainDelay returns false once it has announced the rain, and storing that result
        // keeps the event from being raised again.
        isCheckRainWeather = CountRainDelay(isCheckRainWeather);
    }

    IEnumerator<Wait> DelayLoadPlayerBody()
    {
        yield return Wait.Seconds(1f);
        var obj = Resources.Instantiate(PlayerPaths.Logic);
        if (obj == null) yield break;
        obj.Transform.Position = Vector3.Zero;
        obj.Transform.Rotation = Quaternion.Identity;
        playerControl = obj.GetComponentInChildren<PlayerControl>(true);
        var spots = configScene?.pathPlayer;
        if (playerControl == null || spots == null) yield break;
        playerControl.Setup(spots, Rng.Range(0, spots.lsWaypoint.Count));
    }

    IEnumerator<Wait> DelayLoadEnemyBody()
    {
        yield return Wait.Seconds(1f);
        // An id missing from the table is logged and skipped, so the mission simply has fewer
        // waves.
        foreach (int id in WaveIds())
        {
            var wave = Config.configWaves.GetRecordByKeySearch(id);
            if (wave != null) waves.Add(wave);
            else Log.Error($"Wave {id} is not in the wave table.");
        }
        CreateNewWave();
    }

    List<int> WaveIds()
    {
        try
        {
            // The list is read inside the try because the getter itself can throw. A missing
            // record gives an empty list too, with the same result as in the catch below.
            return (isMainMission ? cfMissionRecord?.lsWave : configMissionExtraRecord?.lsWave) ?? new List<int>();
        }
        catch (FormatException)
        {
            // a mission row without waves is a mission without waves: it is won at once
            Log.Warning("The mission's wave list is empty.");
            return new List<int>();
        }
    }

    /// <summary>
    /// indexWave starts at -1, so the first call runs wave 0. With three waves the fourth call
    /// finds index 3, which is past the end, and the mission is won.
    /// </summary>
    void CreateNewWave()
    {
        if (IsOver) return;
        totalEnemyDead = 0;
        indexWave++;
        if (indexWave >= waves.Count)
        {
            // The outcome is set before anything else, so deaths reported from here on are no
            // longer counted and SoldierLinks.MissionOver already answers true.
            End(MissionOutcome.Won);
            QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestVictory, numberCondition = 1, isVictoryMission = true });
            CreateNewMission(() => StartSequence(DelayShowDialogEnd, DelayShowDialogEndBody()));
            return;
        }
        var wave = waves[indexWave];
        var kinds = wave.lsEnemy;
        var levels = wave.lsEnemyLevel;
        var delays = wave.lsDelayTime;
        var paths = wave.lsPath;
        // one enemy per delay; the wave waits for the enemies it made, not for the length of another list
        int created = 0;
        for (int i = 0; i < delays.Count; i++)
        {
            // The lists are matched by position. With four delays but three kinds, three enemies
            // are created and the loop stops at the fourth entry.
            if (i >= kinds.Count || i >= levels.Count || i >= paths.Count)
            {
                Log.Error($"Wave {wave.id}: entry {i + 1} has a delay but no enemy, level or path.");
                break;
            }
            var enemy = CreateEnemy(new EnemyCreateData
            {
                id = kinds[i],
                level = levels[i],
                timeDelay = delays[i],
                path = "Path_" + paths[i],
            });
            if (enemy != null) created++;
        }
        // CountEnemyDead compares the deaths with this number. Counting an enemy that failed to be
        // created would leave the wave waiting for a death that cannot come.
        totalEnemyWave = created;
        if (created == 0)
        {
            // nothing to kill would hold the mission for ever
            Log.Error($"Wave {wave.id} created no enemy; the next wave starts.");
            // The recursion ends because each call raises indexWave; if all remaining waves are
            // empty, it runs on to the win.
            CreateNewWave();
        }
    }

    public override void OnDead(EnemyControl enemy)
    {
        if (CountEnemyDead()) CreateNewWave();
    }

    /// <summary>
    /// Unlocks nextMission if it has no record yet, then runs the callback in either case, so the
    /// result dialog also follows when there was nothing to unlock.
    /// </summary>
    void CreateNewMission(Action callback)
    {
        var missionRow = Config.configMission.GetRecordByKeySearch(nextMission);
        // If the table has no such row, the finished mission's record stays and its chapter is the
        // one passed to UnlockMission.
        if (missionRow != null) cfMissionRecord = missionRow;
        int nextExtra = 0;
        var extraTable = Config.configMissionExtra;
        foreach (var row in extraTable.GetRecords())
        {
            // Should several extra missions belong to the next mission, the last one in table
            // order is kept; with none, nextExtra stays 0 and no extra quests are gathered.
            if (row.idMission != nextMission) continue;
            configMissionExtraRecord = extraTable.GetRecordByKeySearch(row.id);
            nextExtra = row.id;
        }
        var progress = MissionProgress.Current;
        // UnlockMission would overwrite an existing record and reset its stars and quests. This
        // matters after the last mission, where nextMission is the one just played.
        if (!progress.CheckMission(nextMission))
        {
            var quests = Config.configQuest.GetRecords();
            var main = quests.Where(q => q.idMission == nextMission).Select(q => q.id).ToList();
            var extra = nextExtra != 0 ? quests.Where(q => q.idMissionExtra == nextExtra).Select(q => q.id).ToList() : new List<int>();
            progress.UnlockMission(nextMission, nextExtra, cfMissionRecord?.chapter ?? 0, main, extra);
        }
        callback();
    }

    IEnumerator<Wait> DelayShowDialogEndBody()
    {
        yield return Wait.Seconds(3f);
        DialogManager.instance.ShowDialog(DialogIndex.DialogMission_End, new DialogVictoryParam { isVictory = true }, null);
    }

    /// <summary>
    /// Stops the static soldier events from calling into a destroyed mission; it does nothing if
    /// another mission has connected since.
    /// </summary>
    protected override void OnDestroy() => BattleLinks.Disconnect(this);
}
