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
/// The saved counters enemies update (kills and head shots): the data service's when it runs, memory
/// otherwise (tests, a bare scene).
/// </summary>
public static class EnemyData
{
    static int _kills, _headShots;

    public static Action<Action<int>> GetNumberKill { get; set; } = null!;
    public static Action<int> UpdateNumberKillLocal { get; set; } = null!;
    public static Action<Action<int>> GetNumberHeadShot { get; set; } = null!;
    public static Action<int> UpdateNumberHeadShotLocal { get; set; } = null!;

    static EnemyData() => Reset();

    public static void Reset()
    {
        _kills = _headShots = 0;
        GetNumberKill = cb => { if (DataControl.HasInstance) DataControl.instance.GetNumberKill(cb); else cb(_kills); };
        UpdateNumberKillLocal = n => { if (DataControl.HasInstance) DataControl.instance.UpdateNumberKillLocal(n); else _kills = n; };
        GetNumberHeadShot = cb => { if (DataControl.HasInstance) DataControl.instance.GetNumberHeadShot(cb); else cb(_headShots); };
        UpdateNumberHeadShotLocal = n => { if (DataControl.HasInstance) DataControl.instance.UpdateNumberHeadShotLocal(n); else _headShots = n; };
    }
}
