namespace Bulwark.Game;

/// <summary>
/// The tutorial state enemies read. Until the tutorial connects, these report a completed tutorial (normal
/// play); tests and the tutorial set them. They live in the current world's services.
/// </summary>
public static class EnemyTutorial
{
    sealed class Links
    {
        public Func<StatusTutorial> StatusProvider = () => StatusTutorial.Completed;
        public Func<(int id, StatusTutorial status)?> StepProvider = () => null;
        public Action<int> ClickTutorialEvent = _ => { };
    }

    static Links L => WorldServices.Get<Links>();

    public static Func<StatusTutorial> StatusProvider { get => L.StatusProvider; set => L.StatusProvider = value; }

    /// <summary>The current tutorial step as (id, status), or null when there is none.</summary>
    public static Func<(int id, StatusTutorial status)?> StepProvider { get => L.StepProvider; set => L.StepProvider = value; }

    /// <summary>Reports an action of the current step to the tutorial (count).</summary>
    public static Action<int> ClickTutorialEvent { get => L.ClickTutorialEvent; set => L.ClickTutorialEvent = value; }

    public static StatusTutorial statusTutorialMission => StatusProvider();

    public static bool IsStep(int id, StatusTutorial status)
    {
        var step = StepProvider();
        return step.HasValue && step.Value.id == id && step.Value.status == status;
    }

    /// <summary>Back to normal play (the tutorial disconnected).</summary>
    public static void Reset() => WorldServices.Running.Services.Register(new Links());
}

/// <summary>
/// The saved counters enemies update (kills and head shots): the data service's when it runs, memory
/// otherwise (tests, a bare scene). Kept in the current world's services.
/// </summary>
public static class EnemyData
{
    sealed class Counters
    {
        public int Kills, HeadShots;
        public Action<Action<int>> GetNumberKill;
        public Action<int> UpdateNumberKillLocal;
        public Action<Action<int>> GetNumberHeadShot;
        public Action<int> UpdateNumberHeadShotLocal;

        public Counters()
        {
            GetNumberKill = cb => { if (DataControl.HasInstance) DataControl.instance.GetNumberKill(cb); else cb(Kills); };
            UpdateNumberKillLocal = n => { if (DataControl.HasInstance) DataControl.instance.UpdateNumberKillLocal(n); else Kills = n; };
            GetNumberHeadShot = cb => { if (DataControl.HasInstance) DataControl.instance.GetNumberHeadShot(cb); else cb(HeadShots); };
            UpdateNumberHeadShotLocal = n => { if (DataControl.HasInstance) DataControl.instance.UpdateNumberHeadShotLocal(n); else HeadShots = n; };
        }
    }

    static Counters C => WorldServices.Get<Counters>();

    public static Action<Action<int>> GetNumberKill { get => C.GetNumberKill; set => C.GetNumberKill = value; }
    public static Action<int> UpdateNumberKillLocal { get => C.UpdateNumberKillLocal; set => C.UpdateNumberKillLocal = value; }
    public static Action<Action<int>> GetNumberHeadShot { get => C.GetNumberHeadShot; set => C.GetNumberHeadShot = value; }
    public static Action<int> UpdateNumberHeadShotLocal { get => C.UpdateNumberHeadShotLocal; set => C.UpdateNumberHeadShotLocal = value; }
}
