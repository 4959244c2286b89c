namespace Bulwark.Game;

/// <summary>
/// Connects the tutorial service to the places that read its state or report steps through their own links:
/// the HUD's and the menu's reports, the enemies' view of the tutorial, and the tutorial result dialog.
/// </summary>
public static class TutorialLinks
{
    sealed class Connection { public TutorialManager? Manager; }

    // the manager connected in this world
    static TutorialManager? _manager { get => WorldServices.Get<Connection>().Manager; set => WorldServices.Get<Connection>().Manager = value; }

    public static void Connect(TutorialManager manager)
    {
        if (_manager == manager) return;
        if (_manager != null) Disconnect(_manager);
        _manager = manager;
        SoldierLinks.TutorialLogged += OnHudReport;
        SoldierLinks.TutorialBackgroundHidden += OnHideBackground;
        MenuLinks.TutorialLogged += OnMenuReport;
        MenuLinks.HideTutorialBackground = OnHideBackground;
        MenuLinks.CurrentTutorial = () => Live?.currentTutorial ?? MenuLinks.StoredStep();
        EnemyTutorial.StatusProvider = () => Live?.statusTutorialMission ?? StatusTutorial.Completed;
        EnemyTutorial.StepProvider = () => Live?.tutorialData is { } t ? (t.id, t.status) : null;
        EnemyTutorial.ClickTutorialEvent = count => Live?.OnClickTutorialEvent(new TutorialLogData { count = count });
        DialogMission_End_Tutorial.logContinue += OnContinue;
        DialogMission_End_Tutorial.currentTutorialSource = () => Live?.currentTutorial ?? 0;
    }

    public static void Disconnect(TutorialManager manager)
    {
        if (_manager != manager) return;
        SoldierLinks.TutorialLogged -= OnHudReport;
        SoldierLinks.TutorialBackgroundHidden -= OnHideBackground;
        MenuLinks.TutorialLogged -= OnMenuReport;
        MenuLinks.HideTutorialBackground = () => { };
        MenuLinks.CurrentTutorial = MenuLinks.StoredStep;
        EnemyTutorial.Reset();
        DialogMission_End_Tutorial.logContinue -= OnContinue;
        DialogMission_End_Tutorial.currentTutorialSource = null;
        _manager = null;
    }

    // a manager of a world that has ended must not answer for the next one
    static TutorialManager? Live => _manager != null && !_manager.IsDestroyed && _manager.GameObject.World == Bulwark.Engine.World.Current ? _manager : null;

    static void OnHudReport(int action, StatusTutorial status, int count) => Live?.OnLogData((TutorialAction)action, status, count);

    static void OnMenuReport(int action, StatusTutorial status, int count) => Live?.OnLogData((TutorialAction)action, status, count);

    static void OnHideBackground() => Live?.HideHighlight();

    static void OnContinue() => Live?.OnLogData(TutorialAction.PRESS_CONTINUE_TUTORIAL_END, StatusTutorial.NotCompleted, 1);
}
