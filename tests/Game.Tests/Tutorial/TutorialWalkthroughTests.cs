using System.Numerics;
using System.Text.Json.Nodes;
using Bulwark.Engine;
using Kit = Bulwark.Game.UiKit.Ui;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>
/// A new player's whole tutorial, played headless the way a player would: following the highlight, tapping
/// what it frames, dodging the grenade and shooting the enemy, then the eight menu steps up to the first mission.
/// </summary>
[Collection("World")]
public class TutorialWalkthroughTests : IDisposable
{
    readonly TutorialFixture _f = new(game: true);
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
        var mission = Assert.IsType<MissionTutorial>(MissionControl.instance);
        Assert.True(_f.RunFrames(() => mission.playerControl != null, 1f));
        var hud = Hud();
        TagHud(hud);
        Assert.Equal(1, T.currentTutorial);
        Assert.Equal(1, Local.playerInventory!.weapons![DataUtilities.ToKey(1)].level);
        Assert.Equal(TutorialManager.TutorialGold, Local.playerInventory.gold);
        Assert.True(T.imageBlockHPBar!.ActiveSelf);

        // ---- the scene steps ----
        // fire: the first press takes aim out of cover, the second fires
        FollowHighlight(1, "Tutorial_Fire", () => T.currentTutorial == 2, presses: 3);
        Assert.True(T.groupBlock!.ActiveSelf || T.currentTutorial == 2);
        FollowHighlight(2, "Tutorial_Reload", () => T.currentTutorial == 3);
        FollowHighlight(3, "Tutorial_ChangeGun", () => T.currentTutorial == 4);

        // the enemy comes, walks to cover and throws its grenade: that completes step 4
        Assert.True(_f.RunFrames(() => mission.enemies.Count == 1, 1.5f));
        var enemy = mission.enemies[0];
        Assert.True(T.imageBlockFullScreen!.ActiveSelf);
        Assert.True(_f.RunFrames(() => T.currentTutorial == 5, 30f), "the enemy threw no grenade");
        Assert.False(T.imageBlockFullScreen.ActiveSelf);

        // dodge: moving left completes step 5 and stays on it
        FollowHighlight(5, "Tutorial_MoveLeft", () => T.tutorialData?.status == StatusTutorial.Completed);
        Assert.Equal(5, T.currentTutorial);
        Assert.True(_f.RunFrames(() => !hud.IsInputBlocked && mission.playerControl!.indexMove == 0, 6f), "the soldier did not reach the left spot");

        // shoot the enemy until it is down; the soldier cannot be hurt meanwhile
        KillWithTheGun(enemy);
        Assert.True(mission.playerControl!.currentHP == mission.playerControl.totalHP);

        // three seconds later the result dialog opens and the tutorial moves to its continue step
        Assert.True(_f.RunFrames(() => DialogManager.instance.IsOpen(DialogIndex.DialogMission_End_Tutorial), 4f));
        Assert.Equal(6, T.currentTutorial);
        DialogManager.instance.Get(DialogIndex.DialogMission_End_Tutorial)!.Transform.FindDeep("Continue")!.GameObject.Tag = "Tutorial_Continue";
        FollowHighlight(6, "Tutorial_Continue", () => T.currentTutorial == 7);
        Assert.Equal(StatusTutorial.Completed, Local.statusAllTutorial);

        // ---- the menu ----
        Assert.True(_f.RunUntil(() => SceneManager.ActiveScene.Name == MenuFlow.MenuScene, 10f));
        _f.Run(0.1f);
        var menu = MenuStandIn();
        T.Setup(); // the home view starts
        Assert.False(T.imageBlockHPBar.ActiveSelf);
        _f.Run(2f);
        Assert.False(T.dragCamera!.GameObject.ActiveSelf); // the tutorial is completed: no drag hint in the menu
        Assert.Equal(200, Local.playerInventory!.gold); // the loadout is not applied twice in one run

        // a control other than the highlighted one cannot be pressed
        Assert.Null(UIEventSystem.ButtonUnder(TutorialFixture.CentreOf(menu["Tutorial_Campaign"].GameObject)));

        FollowHighlight(7, "Tutorial_Weapon", () => T.currentTutorial == 8);
        FollowHighlight(8, "Tutorial_UpgradeItem", () => T.currentTutorial == 9);
        FollowHighlight(9, "Tutorial_UpgradeDetail", () => T.currentTutorial == 10);
        Assert.True(_f.RunUntil(() => Local.playerInventory!.weapons![DataUtilities.ToKey(1)].level == 2));
        // the tutorial's gold pays for it (the charge goes to the cloud copy)
        int price = ConfigManager.instance.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(1, 1))!.goldUpgrade;
        Assert.True(_f.RunUntil(() => CloudInt("playerInventory/gold") == TutorialManager.TutorialGold - price, 5f));
        FollowHighlight(10, "Tutorial_Back", () => T.currentTutorial == 11);
        FollowHighlight(11, "Tutorial_Home", () => T.currentTutorial == 12);
        FollowHighlight(12, "Tutorial_Campaign", () => T.currentTutorial == 13);
        FollowHighlight(13, "Tutorial_Mission", () => T.currentTutorial == 14);
        FollowHighlight(14, "Tutorial_Play", () => T.tutorialData?.status == StatusTutorial.Completed);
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

    UIInGameControl Hud()
    {
        var list = new List<UIInGameControl>();
        Assert.True(_f.RunFrames(() => { _f.World.CollectActive(list); return list.Count == 1; }, 1f));
        return list[0];
    }

    /// <summary>The tags the soldier's control panel gives its controls for the tutorial's rows.</summary>
    static void TagHud(UIInGameControl hud)
    {
        hud.btnShoot!.GameObject.Tag = "Tutorial_Fire";
        hud.btnReload!.GameObject.Tag = "Tutorial_Reload";
        hud.btnChangeGun!.GameObject.Tag = "Tutorial_ChangeGun";
        hud.btnLeftArrow!.GameObject.Tag = "Tutorial_MoveLeft";
    }

    /// <summary>Waits for step <paramref name="step"/>'s highlight, checks it frames the control with the row's tag, and taps what it frames.</summary>
    void FollowHighlight(int step, string tag, Func<bool> done, int presses = 1)
    {
        Assert.True(_f.RunFrames(() => T.IsHighlightShown && T.tutorialData?.id == step, 5f), $"step {step} was not shown");
        _f.Frame();
        var frame = T.imageTutorialBG!.GameObject.GetComponent<UIRect>()!.WorldRect;
        // the control may be busy a moment (the soldier still reloading): a player waits for it
        Button? button = null;
        _f.RunFrames(() => (button = UIEventSystem.ButtonUnder(frame.Center)) != null, 5f);
        var hit = UIEventSystem.Raycast(frame.Center);
        Assert.True(button != null, $"step {step}: frame {frame} is over {hit} (under {hit?.Transform.Parent?.GameObject}), target {T.overlay!.target}");
        Assert.Equal(tag, TagOf(button!.GameObject));
        Assert.True(T.action!.ActiveInHierarchy);
        var row = ConfigManager.instance.configTutorial.GetRecordByKeySearch(step)!;
        Assert.Equal(row.description, T.textAction!.Value);
        for (int i = 0; i < presses && !done(); i++)
        {
            _f.Tap(frame.Center);
            _f.Run(0.2f);
        }
        Assert.True(done(), $"step {step} was not completed by tapping its control");
    }

    static string TagOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject.Tag.StartsWith("Tutorial_", StringComparison.Ordinal)) return t.GameObject.Tag;
        return o.Tag;
    }

    void KillWithTheGun(EnemyControl enemy)
    {
        var camera = FindOne<CameraControl>();
        var hud = Hud();
        var shoot = hud.btnShoot!.GameObject;
        for (int round = 0; round < 20 && enemy.currentHP > 0; round++)
        {
            _f.Hold(shoot, 3f, until: () => enemy.currentHP <= 0, each: () => AimAt(camera, enemy));
            _f.Run(0.3f);
        }
        Assert.True(enemy.currentHP <= 0, $"the enemy still has {enemy.currentHP} health");
    }

    T1 FindOne<T1>() where T1 : class
    {
        var list = new List<T1>();
        _f.World.CollectActive(list);
        return Assert.Single(list);
    }

    /// <summary>Turns the view onto the enemy's head, as a player dragging would.</summary>
    static void AimAt(CameraControl camera, EnemyControl enemy)
    {
        var parts = enemy.GameObject.GetComponentsInChildren<EnemyOnDamage>();
        var head = parts.FirstOrDefault(p => p.bodyType == BodyType.HEAD) ?? parts.FirstOrDefault();
        var target = head?.Transform.Position ?? enemy.Transform.Position + new Vector3(0, 1.5f, 0);
        var cam = camera.cam ?? camera.Transform;
        var dir = Vector3.Normalize(target - cam.Position);
        var fwd = cam.Forward;
        float yaw = (MathF.Atan2(dir.X, dir.Z) - MathF.Atan2(fwd.X, fwd.Z)) * 180f / MathF.PI;
        if (yaw > 180) yaw -= 360;
        if (yaw < -180) yaw += 360;
        float pitch = (MathF.Asin(Math.Clamp(dir.Y, -1, 1)) - MathF.Asin(Math.Clamp(fwd.Y, -1, 1))) * 180f / MathF.PI;
        camera.horizontal += yaw * 0.5f;
        camera.vertical += pitch * 0.5f;
    }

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
