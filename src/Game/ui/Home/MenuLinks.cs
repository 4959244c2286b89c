using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Where the menu meets the tutorial service, which lives in another folder: each link is a replaceable
/// function, so the menu runs (and is tested) with or without the tutorial.
/// </summary>
public static class MenuLinks
{
    // tutorial step ids the menu reports
    public const int PRESS_WEAPON = 7, PRESS_UPGRADE_WEAPON_ITEM = 8, PRESS_UPGRADE_WEAPON_DETAIL = 9,
        PRESS_BACK_TO_PREVIOUS_VIEW = 10, PRESS_BACK_TO_HOME_VIEW = 11, PRESS_CAMPAIGN = 12, PRESS_MISSION = 13, PRESS_PLAY = 14;

    /// <summary>Raised for every tutorial report (step id, status, count).</summary>
    public static event Action<int, StatusTutorial, int>? TutorialLogged;

    /// <summary>Sets up the tutorial service when the home view starts.</summary>
    public static Action SetupTutorial = () => TutorialManager.instance.Setup();

    /// <summary>Hides the tutorial's highlight frame (the play button does).</summary>
    public static Action HideTutorialBackground = () => { };

    /// <summary>The tutorial's current step id, published when a main mission starts.</summary>
    public static Func<int> CurrentTutorial = () =>
    {
        int step = 0;
        if (DataControl.HasInstance) DataControl.instance.GetCurrentTutorial(s => step = s);
        return step;
    };

    public static void LogTutorial(int action, StatusTutorial status, int count)
    {
        try { TutorialLogged?.Invoke(action, status, count); }
        catch (Exception e) { Log.Error("Tutorial report failed: " + e); }
    }

    public static void Reset()
    {
        TutorialLogged = null;
        SetupTutorial = () => TutorialManager.instance.Setup();
        HideTutorialBackground = () => { };
        CurrentTutorial = () =>
        {
            int step = 0;
            if (DataControl.HasInstance) DataControl.instance.GetCurrentTutorial(s => step = s);
            return step;
        };
    }
}
