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
        if (!isLoadDatabase) return;
        timer += Time.DeltaTime;
        if (timer <= 1f) return;
        timer = 0;
        isLoadDatabase = false;
        DataControl.instance.GetStatusAllTutorial(OnTutorialStatus);
    }

    static void OnTutorialStatus(int status)
    {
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
