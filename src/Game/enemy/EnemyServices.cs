namespace Bulwark.Game;

/// <summary>
/// The tutorial state enemies read. The tutorial service is not in the game yet: until it is, these report a
/// completed tutorial (normal play); tests and the tutorial set them.
/// </summary>
public static class EnemyTutorial
{
    public static Func<StatusTutorial> StatusProvider { get; set; } = () => StatusTutorial.Completed;

    /// <summary>The current tutorial step as (id, status), or null when there is none.</summary>
    public static Func<(int id, StatusTutorial status)?> StepProvider { get; set; } = () => null;

    /// <summary>Reports an action of the current step to the tutorial (count).</summary>
    public static Action<int> ClickTutorialEvent { get; set; } = _ => { };

    public static StatusTutorial statusTutorialMission => StatusProvider();

    public static bool IsStep(int id, StatusTutorial status)
    {
        var step = StepProvider();
        return step.HasValue && step.Value.id == id && step.Value.status == status;
    }

    public static void Reset()
    {
        StatusProvider = () => StatusTutorial.Completed;
        StepProvider = () => null;
        ClickTutorialEvent = _ => { };
    }
}

/// <summary>
/// The saved counters enemies update (kills and head shots). They reach the data service through these
/// hooks; until it is wired they are kept in memory.
/// </summary>
public static class EnemyData
{
    static int _kills, _headShots;

    public static Action<Action<int>> GetNumberKill { get; set; } = cb => cb(_kills);
    public static Action<int> UpdateNumberKillLocal { get; set; } = n => _kills = n;
    public static Action<Action<int>> GetNumberHeadShot { get; set; } = cb => cb(_headShots);
    public static Action<int> UpdateNumberHeadShotLocal { get; set; } = n => _headShots = n;

    public static void Reset()
    {
        _kills = _headShots = 0;
        GetNumberKill = cb => cb(_kills);
        UpdateNumberKillLocal = n => _kills = n;
        GetNumberHeadShot = cb => cb(_headShots);
        UpdateNumberHeadShotLocal = n => _headShots = n;
    }
}
