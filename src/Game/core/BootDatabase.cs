using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Loader scene: makes sure the player's record exists, then opens the menu or the tutorial.</summary>
public class BootDatabase : Component
{
    public bool isLoadDatabase;
    public float timer;

    protected override void Start()
    {
        // the check may finish off the frame loop: only a flag is set here
        DataControl.instance.OnInit(() => isLoadDatabase = true);
    }

    protected override void Update()
    {
        // the decision reads the player's data, so it waits for the cloud copy itself, not for a time in which
        // it usually arrives: a fast headless loop and a slow machine must reach the same scene
        if (!isLoadDatabase || !DataControl.instance.IsPlayerDataReceived) return;
        timer += Time.DeltaTime;
        if (timer <= 1f) return;
        timer = 0;
        isLoadDatabase = false;
        DataControl.instance.GetStatusAllTutorial(OnTutorialStatus);
    }

    static void OnTutorialStatus(int status)
    {
        Log.Debug($"Player data received: tutorial status {status}, opening the {(status != 0 ? "menu" : "tutorial")}");
        if (status != 0)
        {
            LoadSceneManager.instance.LoadSceneByName(GameScenes.Menu, () =>
            {
                ViewManager.instance.OnSwitchView(ViewIndex.HomeView);
                UISystem.instance.SetupUI();
            });
        }
        else
        {
            LoadSceneManager.instance.LoadSceneByName(GameScenes.Tutorial, () =>
            {
                ViewManager.instance.OnSwitchView(ViewIndex.EmptyView);
                TutorialManager.instance.Setup();
            });
        }
    }
}
