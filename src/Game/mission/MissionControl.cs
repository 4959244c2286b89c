using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The mission controller of one map scene: the single place through which players, enemies, quests and the
/// HUD reach the running mission, and the relay of four mission-wide signals. The defend mission and the
/// tutorial mission derive from it.
/// </summary>
public class MissionControl : Singleton<MissionControl>
{
    public event Action<int>? OnRestoreHP;
    public event Action? OnGrenadeUI;
    public event Action? OnRocketUI;
    public event Action? OnRainWeather;

    public MissionDefendConfig? configScene;
    public PlayerControl? playerControl;
    public int currentMission;
    public int currentExtraMission;
    public bool isMainMission;

    public const string EnemyPrefix = "Enemy/";
    /// <summary>Seconds into the mission at which rain, when it was drawn, is announced.</summary>
    public const float RainDelay = 5f;

    public int totalEnemyWave;
    public int totalEnemyDead;
    public float timerDelayRainEvent;

    /// <summary>How the mission ended; <see cref="MissionOutcome.None"/> while it runs. An end is final.</summary>
    public MissionOutcome outcome { get; private set; }
    public bool IsOver => outcome != MissionOutcome.None;

    /// <summary>Enemies killed while the mission ran, over all waves.</summary>
    public int kills;

    // for the log: which mission this is and when it started
    string _logName = "";
    float _startedAt;

    /// <summary>Every enemy created in this mission, in creation order.</summary>
    public readonly List<EnemyControl> enemies = new();

    /// <summary>Builds and starts the mission; called once when the map scene has loaded.</summary>
    public virtual void Setup(MissionDataInGame missionData) { }

    /// <summary>An enemy died; every enemy calls this once.</summary>
    public virtual void OnDead(EnemyControl enemy) { }

    /// <summary>Not used for the player's death, which the player handles itself.</summary>
    public virtual void OnPlayerDead(PlayerControl player) { }

    /// <summary>
    /// Creates the enemy of the tables' kind and level from its template and sets it up against the player;
    /// null, with the reason logged, when the tables or the templates lack it.
    /// </summary>
    protected EnemyControl? CreateEnemy(EnemyCreateData data)
    {
        var config = ConfigManager.instance;
        var kind = config.configEnemy.GetRecordByKeySearch(data.id);
        var levelRow = config.configEnemyLevel.GetRecordByKeySearch(new ConfigEnemyLevelKey(data.id, data.level));
        if (kind == null || levelRow == null)
        {
            Log.Error($"Enemy {data.id} level {data.level} is not in the tables.");
            return null;
        }
        var enemy = Resources.Instantiate(EnemyPrefix + kind.template)?.GetComponent<EnemyControl>();
        if (enemy == null)
        {
            Log.Error($"No enemy template '{EnemyPrefix}{kind.template}'.");
            return null;
        }
        Shadows.AddUnder(enemy.GameObject, enemy.Transform.FindDeep("Hips"));
        FighterLight.Outline(enemy.GameObject);
        data.configEnemyData = kind;
        data.configEnemyLevelData = levelRow;
        data.playerControl = playerControl;
        enemies.Add(enemy);
        enemy.Setup(data);
        return enemy;
    }

    /// <summary>Ends the mission with this outcome; false, changing nothing, when it has already ended.</summary>
    protected bool End(MissionOutcome end)
    {
        if (IsOver) return false;
        outcome = end;
        RunLog.MissionEnded(_logName, end == MissionOutcome.Won, Time.TimeSinceStart - _startedAt, kills);
        // the result dialog opens seconds later; a game closed before it would lose the mission's counts
        if (DataControl.HasInstance) DataControl.instance.PublishPlayCounts();
        return true;
    }

    /// <summary>Notes the start of the mission in the log, under a name such as "main 3".</summary>
    protected void LogStarted(string name)
    {
        _logName = name;
        _startedAt = Time.TimeSinceStart;
        RunLog.MissionStarted(name);
    }

    /// <summary>The soldier died: the mission is lost, unless it had already ended.</summary>
    public void OnSoldierDied() => End(MissionOutcome.Lost);

    /// <summary>
    /// Counts an enemy's death; true at the death that completes the running wave, and only then, so a late or
    /// repeated report does not end the wave twice. Deaths after the mission's end count for nothing.
    /// </summary>
    protected bool CountEnemyDead()
    {
        if (IsOver) return false;
        kills++;
        totalEnemyDead++;
        return totalEnemyDead == totalEnemyWave;
    }

    /// <summary>Counts the rain delay; returns whether rain is still to be announced.</summary>
    protected bool CountRainDelay(bool rainPending)
    {
        timerDelayRainEvent += Time.DeltaTime;
        if (timerDelayRainEvent < RainDelay || !rainPending) return rainPending;
        timerDelayRainEvent = 0;
        OnRainWeather_Event();
        return false;
    }

    public void OnRestoreHP_Event(int rateRestoreHP) => OnRestoreHP?.Invoke(rateRestoreHP);
    public void OnShowGrenadeUI_Event() => OnGrenadeUI?.Invoke();
    public void OnShowRocketUI_Event() => OnRocketUI?.Invoke();
    public void OnRainWeather_Event() => OnRainWeather?.Invoke();
}

public enum MissionOutcome { None, Won, Lost }
