using System.Numerics;
using System.Text.Json.Nodes;
using Bulwark.Engine;
using Kit = Bulwark.Game.UiKit.Ui;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>
/// A new player's whole tutorial, played headless the way a player would: following the highlight, tapping
/// what it frames, dodging the grenade and shooting the enemy, then the eight menu steps up to the first mission.
/// </summary>
public class TutorialWalkthroughTests : IDisposable
{
    readonly TutorialFixture _f = new(game: true);
    readonly TutorialPlayer _play;
    public TutorialWalkthroughTests() => _play = new TutorialPlayer(_f.Host);
    public void Dispose() => _f.Dispose();

    TutorialManager T => _f.Tutorial;
    PlayerData Local => _f.Local.playerData!;

    [Fact]
    public void ANewPlayerPlaysTheWholeTutorialFromTheFirstBootToTheFirstMission()
    {
        // ---- first boot: nothing stored anywhere ----
        Assert.Null(_f.Cloud.Peek(TutorialFixture.Node));
        Boot();
        Assert.True(_f.RunUntil(() => SceneManager.ActiveScene.Name == TutorialScene.SceneName, 15f));
        Assert.Equal(1, Local.playerInventory!.weapons![DataUtilities.ToKey(1)].level);
        Assert.Equal(TutorialManager.TutorialGold, Local.playerInventory.gold);

        _play.PlayTheTutorialScene();
        Assert.Equal(StatusTutorial.Completed, Local.statusAllTutorial);

        // ---- the menu ----
        Assert.True(_f.RunUntil(() => SceneManager.ActiveScene.Name == MenuFlow.MenuScene, 10f));
        _f.Run(0.1f);
        var menu = MenuStandIn();
        T.Setup(); // the home view starts
        Assert.False(T.imageBlockHPBar!.ActiveSelf);
        _f.Run(2f);
        Assert.False(T.dragCamera!.GameObject.ActiveSelf); // the tutorial is completed: no drag hint in the menu
        Assert.Equal(200, Local.playerInventory!.gold); // the loadout is not applied twice in one run

        // a control other than the highlighted one cannot be pressed
        Assert.Null(UIEventSystem.ButtonUnder(TutorialFixture.CentreOf(menu["Tutorial_Campaign"].GameObject)));

        _play.FollowHighlight(7, "Tutorial_Weapon", () => T.currentTutorial == 8);
        _play.FollowHighlight(8, "Tutorial_UpgradeItem", () => T.currentTutorial == 9);
        _play.FollowHighlight(9, "Tutorial_UpgradeDetail", () => T.currentTutorial == 10);
        Assert.True(_f.RunUntil(() => Local.playerInventory!.weapons![DataUtilities.ToKey(1)].level == 2));
        // the tutorial's gold pays for it (the charge goes to the cloud copy)
        int price = ConfigManager.instance.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(1, 1))!.goldUpgrade;
        Assert.True(_f.RunUntil(() => CloudInt("playerInventory/gold") == TutorialManager.TutorialGold - price, 5f));
        _play.FollowHighlight(10, "Tutorial_Back", () => T.currentTutorial == 11);
        _play.FollowHighlight(11, "Tutorial_Home", () => T.currentTutorial == 12);
        _play.FollowHighlight(12, "Tutorial_Campaign", () => T.currentTutorial == 13);
        _play.FollowHighlight(13, "Tutorial_Mission", () => T.currentTutorial == 14);
        _play.FollowHighlight(14, "Tutorial_Play", () => T.tutorialData?.status == StatusTutorial.Completed);
        Assert.Equal(14, T.currentTutorial);

        // ---- the first mission ----
        var first = ConfigManager.instance.configMission.GetRecordByKeySearch(1)!;
        Assert.True(_f.RunUntil(() => SceneManager.ActiveScene.Name == first.map && MissionControl.HasInstance
                                      && MissionControl.instance is MissionDefendControl, 10f));
        Assert.False(T.IsHighlightShown);
        Assert.Equal(StatusTutorial.Completed, EnemyTutorial.statusTutorialMission);

        // the cloud copy has the whole tutorial completed
        Assert.True(_f.RunUntil(() => CloudInt("statusAllTutorial") == 1 && CloudInt("currentTutorial") == 14
                                      && CloudTutorials().Count == 14, 5f), _f.Cloud.Peek(TutorialFixture.Node));
        Assert.All(CloudTutorials(), t => Assert.Equal((int)StatusTutorial.Completed, t));
        Assert.All(Local.tutorials!.Values, t => Assert.Equal(StatusTutorial.Completed, t.status));
    }

    // ---- the boot, as the loader scene does it once the player is signed in ----

    void Boot()
    {
        _f.Mirror.StartMirror(TutorialFixture.Uid);
        bool ready = false;
        _f.Data.OnInit(() => ready = true);
        Assert.True(_f.RunUntil(() => ready && _f.Local.playerData?.currentTutorial == 1));
        _f.Run(1f);
        int status = -1;
        _f.Data.GetStatusAllTutorial(s => status = s);
        Assert.Equal(0, status);
        LoadSceneManager.instance.LoadSceneByName(TutorialScene.SceneName, () =>
        {
            ViewManager.instance.OnSwitchView(ViewIndex.EmptyView);
            T.Setup();
        });
    }

    // ---- playing ----

    // ---- the menu ----

    /// <summary>
    /// Stand-ins for the menu's controls that the menu steps highlight: each carries its row's tag and does what
    /// the menu does for the tutorial when pressed (report the step; upgrade with gold; start the first mission).
    /// </summary>
    Dictionary<string, Button> MenuStandIn()
    {
        var canvas = Kit.FullScreen(null, "MenuStandIn");
        canvas.AddComponent<Canvas>().SortOrder = UiServices.CanvasSortOrder + 50; // over the home view
        var buttons = new Dictionary<string, Button>();
        void Add(string tag, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick)
        {
            var b = Kit.Button(canvas, tag.Replace("Tutorial_", ""), pos, size, onClick, anchor: anchor, name: tag);
            b.GameObject.Tag = tag;
            buttons[tag] = b;
        }
        void Report(TutorialAction a, int count = 1) => T.OnLogData(a, StatusTutorial.NotCompleted, count);

        Add("Tutorial_Weapon", new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 80), () => Report(TutorialAction.PRESS_WEAPON));
        Add("Tutorial_UpgradeItem", new Vector2(0.5f, 0.5f), new Vector2(-220, 40), new Vector2(180, 64), () => Report(TutorialAction.PRESS_UPGRADE_WEAPON_ITEM));
        Add("Tutorial_UpgradeDetail", new Vector2(0.5f, 0.5f), new Vector2(220, 120), new Vector2(220, 72), () =>
        {
            _f.Data.UpgradeWeaponWithGold(1, _ => { });
            Report(TutorialAction.PRESS_UPGRADE_WEAPON_DETAIL);
        });
        Add("Tutorial_Back", new Vector2(0, 0), new Vector2(24, 24), new Vector2(120, 64), () => Report(TutorialAction.PRESS_BACK_TO_PREVIOUS_VIEW));
        Add("Tutorial_Home", new Vector2(0, 0), new Vector2(160, 24), new Vector2(120, 64), () => Report(TutorialAction.PRESS_BACK_TO_HOME_VIEW));
        Add("Tutorial_Campaign", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(240, 96), () => Report(TutorialAction.PRESS_CAMPAIGN));
        Add("Tutorial_Mission", new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(260, 90), () =>
        {
            GameManager.instance.configMissionRecord = ConfigManager.instance.configMission.GetRecordByKeySearch(1);
            GameManager.instance.isMainMission = true;
            Report(TutorialAction.PRESS_MISSION);
        });
        Add("Tutorial_Play", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(240, 96), () =>
        {
            T.HideHighlight();
            Report(TutorialAction.PRESS_PLAY, 0);
            var record = GameManager.instance.configMissionRecord!;
            LoadSceneManager.instance.LoadSceneByName(record.map, () =>
            {
                _f.Data.GetAllTutorials(all =>
                {
                    _f.Data.UpdateCurrentTutorial(T.currentTutorial);
                    if (all != null) _f.Data.UpdateAllTutorials(all);
                });
            });
        });
        return buttons;
    }

    int? CloudInt(string path) => _f.Cloud.Peek(TutorialFixture.Node + "/" + path) is { } json ? JsonNode.Parse(json)?.GetValue<int>() : null;

    List<int> CloudTutorials()
    {
        var json = _f.Cloud.Peek(TutorialFixture.Node + "/tutorials");
        if (json == null) return new List<int>();
        return JsonNode.Parse(json)!.AsObject().Select(kv => kv.Value!["status"]!.GetValue<int>()).ToList();
    }
}
