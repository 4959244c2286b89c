namespace Bulwark.Game;

/// <summary>One main mission.</summary>
public class ConfigMissionRecord
{
    public int id;
    public string name = string.Empty;
    public int chapter;
    /// <summary>Scene to load for the mission (see <see cref="ConfigMaps"/>).</summary>
    public string map = string.Empty;
    public string mode = string.Empty;
    /// <summary>Layout template under "Mission/Scene/".</summary>
    public string scene = string.Empty;
    /// <summary>Star total the mission selection shows for the chapter.</summary>
    public int chapterStar;
    private string waves = string.Empty;

    /// <summary>The wave ids, rebuilt from the list text on every read.</summary>
    public List<int> lsWave => ConfigUtilities.GetListDataByString(waves, ',');
}

public class ConfigMission : ConfigIdTable<ConfigMissionRecord>
{
    public List<ConfigMissionRecord> GetRecords() => records;
}

/// <summary>One extra mission attached to a main mission.</summary>
public class ConfigMissionExtraRecord
{
    public int id;
    public int idMission;
    public string name = string.Empty;
    public int chapter;
    public string map = string.Empty;
    public string mode = string.Empty;
    public string scene = string.Empty;
    public int chapterStar;
    private string waves = string.Empty;

    public List<int> lsWave => ConfigUtilities.GetListDataByString(waves, ',');
}

public class ConfigMissionExtra : ConfigIdTable<ConfigMissionExtraRecord>
{
    public List<ConfigMissionExtraRecord> GetRecords() => records;
}

/// <summary>
/// One wave. The four list texts are parallel: entry i of each describes the i-th enemy. The number of enemies
/// is the length of the delay list.
/// </summary>
public class ConfigWaveRecord
{
    public int id;
    private string idEnemies = string.Empty;
    private string enemyLevels = string.Empty;
    private string delayTimes = string.Empty;
    private string paths = string.Empty;

    public List<int> lsEnemy => ConfigUtilities.GetListDataByString(idEnemies, ',');
    public List<int> lsEnemyLevel => ConfigUtilities.GetListDataByString(enemyLevels, ',');
    public List<int> lsDelayTime => ConfigUtilities.GetListDataByString(delayTimes, ',');
    public List<int> lsPath => ConfigUtilities.GetListDataByString(paths, ',');
}

public class ConfigWaves : ConfigIdTable<ConfigWaveRecord>
{
    /// <summary>Rows in key order, for checks and tools.</summary>
    public IReadOnlyList<ConfigWaveRecord> Records => records;
}
