namespace Bulwark.Game;

/// <summary>One enemy to create, as a wave describes it; handed to the enemy's set-up.</summary>
public class EnemyCreateData
{
    public ConfigEnemyRecord configEnemyData = new();
    public ConfigEnemyLevelRecord configEnemyLevelData = new();
    public PlayerControl? playerControl;
    public int id;
    public int level;
    public int timeDelay;
    /// <summary>Entry path name: "Path_" + the path number.</summary>
    public string path = "";
}
