using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Where the menu meets the tutorial service, which lives in another folder: each link is a replaceable
/// function kept in the current world's services, so the menu runs (and is tested) with or without the tutorial.
/// </summary>
public static class MenuLinks
{
    // tutorial step ids the menu reports
    public const int PRESS_WEAPON = 7, PRESS_UPGRADE_WEAPON_ITEM = 8, PRESS_UPGRADE_WEAPON_DETAIL = 9,
        PRESS_BACK_TO_PREVIOUS_VIEW = 10, PRESS_BACK_TO_HOME_VIEW = 11, PRESS_CAMPAIGN = 12, PRESS_MISSION = 13, PRESS_PLAY = 14;

    /// <summary>This world's links.</summary>
    sealed class Links
    {
        public Action<int, StatusTutorial, int>? TutorialLogged;
        public Action SetupTutorial = () => TutorialManager.instance.Setup();
        public Action HideTutorialBackground = () => { };
        public Func<int> CurrentTutorial = StoredStep;
    }

    static Links L => WorldServices.Get<Links>();

    /// <summary>Raised for every tutorial report (step id, status, count).</summary>
    public static event Action<int, StatusTutorial, int>? TutorialLogged { add => L.TutorialLogged += value; remove => L.TutorialLogged -= value; }

    /// <summary>Sets up the tutorial service when the home view starts.</summary>
    public static Action SetupTutorial { get => L.SetupTutorial; set => L.SetupTutorial = value; }

    /// <summary>Hides the tutorial's highlight frame (the play button does).</summary>
    public static Action HideTutorialBackground { get => L.HideTutorialBackground; set => L.HideTutorialBackground = value; }

    /// <summary>The tutorial's current step id, published when a main mission starts.</summary>
    public static Func<int> CurrentTutorial { get => L.CurrentTutorial; set => L.CurrentTutorial = value; }

    /// <summary>The step id the saved data holds.</summary>
    public static int StoredStep()
    {
        int step = 0;
        if (DataControl.HasInstance) DataControl.instance.GetCurrentTutorial(s => step = s);
        return step;
    }

    public static void LogTutorial(int action, StatusTutorial status, int count)
    {
        try { L.TutorialLogged?.Invoke(action, status, count); }
        catch (Exception e) { Log.Error("Tutorial report failed: " + e); }
    }
}
