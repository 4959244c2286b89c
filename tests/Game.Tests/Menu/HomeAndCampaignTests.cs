/*
 * Tests the menu as a running world built by MenuFixture: navigation and the top bar, the home
 * screen, the campaign up to the loaded mission scene, and the home screen's listener on the cloud
 * data. A test presses a button or calls a view's method, lets time pass where needed with Settle,
 * RunFor or RunUntil, and reads the shown texts, the local data or the cloud. Changes in the cloud
 * come back through a listener into the local data, so they are awaited. Classes that need special
 * save data pass a change to the base constructor.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Menu;

public class NavigationTests : MenuFixture
{
    [Fact]
    public void BackFromAScreenOpenedFromHomeReturnsHome()
    {
        ui.OnWeaponView();
        Assert.Equal(ViewIndex.WeaponView, Current);
        Assert.Equal(ViewIndex.HomeView, ui.previousView);
        Assert.True(Shown(ui.btnBackToHome));
        Assert.False(Shown(ui.buttonGroupLeft));
        Assert.Contains((MenuLinks.PRESS_WEAPON, StatusTutorial.NotCompleted, 1), tutorial);

        ui.OnBackToHomeView();
        Assert.Equal(ViewIndex.HomeView, Current);
        Assert.True(Shown(ui.buttonGroupLeft));
        Assert.False(Shown(ui.btnBackToHome));

        ui.OnMissionView();
        ui.OnBackToPreviousView();
        Assert.Equal(ViewIndex.HomeView, Current);
    }

    [Fact]
    public void BackToHomeWithoutNavigationClosesDialogsResetsButtonsAndRaisesTheHubEvent()
    {
        ui.ShowBackButton(true, true, true);
        Dialogs.ShowDialog(DialogIndex.DialogNotEnoughGold, null, null);
        int raised = 0;
        Hub.OnBackToHomeView += () => raised++;
        var before = Views.currentView;

        ui.OnBackToHomeView();

        Assert.Same(before, Views.currentView);
        Assert.Empty(Dialogs.openDialogs);
        Assert.False(Shown(ui.btnBackToHome) || Shown(ui.btnBackToPrevious) || Shown(ui.btnHideDialog));
        Assert.True(Shown(ui.buttonGroupLeft));
        Assert.Equal(1, raised);
        Assert.Contains((MenuLinks.PRESS_BACK_TO_HOME_VIEW, StatusTutorial.NotCompleted, 1), tutorial);
    }

    /// <summary>
    /// Either measure is enough: 1280x800 qualifies by its width alone and 960x720 by its height
    /// alone, while 1366x768 meets neither and stays at scale 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 800, true)]
    [InlineData(960, 720, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1366, 768, false)]
    public void ListEntriesScaleOnlyOnScreens1280WideOr720High(int w, int h, bool scaled)
    {
        UISystem.ScreenPixels = () => new Vector2(w, h);
        var entry = Ui(new SceneObject("entry"));
        UISystem.SetupScreenSize(entry, 0.85f);
        Assert.Equal(scaled ? 0.85f : 1f, entry.GetComponent<UIRect>()!.Scale);
        Assert.Equal(scaled ? new Vector3(0.85f) : Vector3.One, entry.Transform.LocalScale);
    }

    static SceneObject Ui(SceneObject o) { o.AddComponent<UIRect>(); return o; }

    /// <summary>
    /// The cash goes from 500 to 503 and the text follows by one unit a frame. RunUntil stops on
    /// the frame that brings 501; the three steps after it give 502, 503 and 503 again, which shows
    /// that the count stops at the target.
    /// </summary>
    [Fact]
    public void CashCountsOneUnitPerFrame()
    {
        Assert.Equal("500", ui.txtCash!.Value);
        cloud.Put(MenuFixture.UserNode + "/" + DataPath.CASH, "503");
        Assert.True(world.RunUntil(() => ui.isCash_UIEffect, 2f));
        // the frame that delivered the change already counted once
        var seen = new List<string> { ui.txtCash.Value };
        for (int i = 0; i < 3; i++) { world.Step(1f / 60f); seen.Add(ui.txtCash.Value); }
        Assert.Equal(new[] { "501", "502", "503", "503" }, seen);
        Assert.False(ui.isCash_UIEffect);
        Assert.Equal(503, Cash);
    }

    /// <summary>
    /// Repeated setup must not pile up handlers, or one inventory change would be answered once for
    /// each call. The count is compared with its own earlier value, whatever that is.
    /// </summary>
    [Fact]
    public void TheTopBarSubscribesOnceHoweverOftenItIsSetUp()
    {
        int handlers = Handlers(DataPath.INVENTORY);
        for (int i = 0; i < 100; i++) ui.SetupUI();
        Assert.Equal(handlers, Handlers(DataPath.INVENTORY));
    }
}

public class HomeViewTests : MenuFixture
{
    /// <summary>
    /// Level 3 is exactly the unlock level of the second entries and lies below the 8 and 18 of
    /// later ones, so the tests get both sides of the lock from one save.
    /// </summary>
    public HomeViewTests() : base(d => d.playerInfo!.level = 3) { }

    HomeView Home => View<HomeView>();

    [Fact]
    public void TheHomeScreenShowsBothGunsAndOneEntryPerSkinRow()
    {
        Assert.Equal("Ranger AR", Home.txtGunName_1!.Value);
        Assert.Equal("Rook 12", Home.txtGunName_2!.Value);
        Assert.Equal("20", Home.txtDamageNumber_1!.Value);
        Assert.Equal(20 / 850f, Home.imgDamageFG_1!.FillAmount, 4);
        Assert.NotNull(Home.gunImage_1!.Sprite);
        Assert.NotNull(Home.imgBGMission!.Sprite);
        Assert.Equal(10, Home.lsHeadItem.Count);
        Assert.Equal(10, Home.lsSkinItem.Count);
        Assert.All(Home.lsHeadItem, h => Assert.NotNull(h.imgHead!.Sprite));
        // the stored head's entry is the chosen one
        Assert.True(Home.lsHeadItem[0].IsChosen);
        Assert.False(Home.lsHeadItem[1].IsChosen);
    }

    /// <summary>
    /// Unlocking asks for at least the level, not more: level 3 opens the level 3 skin. A locked
    /// entry can still be pressed for its details, and then the level note appears. Choosing an
    /// entry also takes the mark from the one chosen before.
    /// </summary>
    [Fact]
    public void ALevelEqualToTheUnlockLevelShowsTheSkinUnlockedWithoutTheLevelText()
    {
        var scout = Home.lsSkinItem[1]; // unlocks at level 3
        Assert.False(Shown(scout.skinUnlock));
        Assert.True(Shown(Home.lsSkinItem[2].skinUnlock)); // level 8
        scout.ChangeSkin();
        Assert.Equal("Color: 2", Home.txtHeadInfo!.Value);
        Assert.Equal("", Home.txtHeadInfo_RequireLevel!.Value);
        Assert.True(scout.IsChosen);
        Assert.False(Home.lsSkinItem[0].IsChosen);

        Home.lsHeadItem[2].ChangeHeadSkin();
        Assert.Equal("+10% HP", Home.txtHeadInfo.Value);
        Assert.Equal("Unlock at level: 8", Home.txtHeadInfo_RequireLevel.Value);
    }

    /// <summary>
    /// Pressing a locked head is remembered in changeHead_SkinID (entry 2 has id 3), but the head
    /// is neither worn nor stored. The pause before those checks gives a wrong write time to
    /// arrive; without it the old values would prove little.
    /// </summary>
    [Fact]
    public void AHeadAboveThePlayersLevelIsNeitherShownNorStored()
    {
        var skin = Hub.bufferPlayerControl!.GameObject.GetComponentInChildren<PlayerSkin>()!;
        Assert.Equal("Head_Cap", skin.ShownHead);
        Home.lsHeadItem[2].ChangeHeadSkin(); // Ranger, level 8
        Settle(0.2f);
        Assert.Equal("Head_Cap", skin.ShownHead);
        Assert.Equal(3, Hub.changeHead_SkinID);
        Assert.Equal("1", CloudValue(DataPath.PLAYER_CURRENT_HEAD));

        Home.lsHeadItem[1].ChangeHeadSkin(); // Scout, level 3
        Assert.Equal("Head_Bandana", skin.ShownHead);
        // stored in the cloud, and copied back by the listener
        Assert.True(world.RunUntil(() => CloudValue(DataPath.PLAYER_CURRENT_HEAD) == "2" && Local.playerInfo!.idCurrentHead == 2, 3f));
    }

    /// <summary>
    /// The level 3 press at the end is the counterpart of the first one: it shows that torso.color
    /// does react to a skin change, so the unchanged colour before it really means refused.
    /// </summary>
    [Fact]
    public void AColourSkinAboveTheLevelIsNotApplied()
    {
        var skin = Hub.bufferPlayerControl!.GameObject.GetComponentInChildren<PlayerSkin>()!;
        var torso = skin.dicBody["Body"].Transform.FindDeep("Torso")!.GameObject.GetComponent<PartLook>()!;
        var before = torso.color;
        Home.lsSkinItem[5].ChangeSkin(); // level 18
        Assert.Equal(before, torso.color);
        Home.lsSkinItem[1].ChangeSkin(); // level 3
        Assert.NotEqual(before, torso.color);
        Assert.True(world.RunUntil(() => CloudValue(DataPath.PLAYER_CURRENT_SKIN) == "2", 3f));
    }

    [Fact]
    public void TheCarriedGunLiesAgainstTheSoldiersBackBeforeAndAfterASwap()
    {
        var control = (BufferPlayerControl)Hub.bufferPlayerControl!;
        var chest = control.GameObject.Transform.FindDeep("Chest")!;
        // Measures the gun in weapon_2 in the chest's own space, where negative Z is behind the
        // back. The gun is looked up on each call, since the swap changes which one is carried.
        void Check()
        {
            var gun = control.weapon_2!.Transform;
            var muzzle = gun.FindDeep("Muzzle")!;
            var inverse = System.Numerics.Quaternion.Inverse(chest.Rotation);
            // Undoes only the chest's position and rotation, not a scale, so the limits below are
            // world lengths. The name hides the fixture's Local data inside Check.
            System.Numerics.Vector3 Local(System.Numerics.Vector3 p) => System.Numerics.Vector3.Transform(p - chest.Position, inverse);
            var grip = Local(gun.Position);
            var tip = Local(muzzle.Position);
            // The barrel has length 1, so a Z part under 0.2 keeps it within about 12 degrees of
            // the plane of the back.
            var barrel = System.Numerics.Vector3.Normalize(tip - grip);
            // across the back, not through the body: the barrel has next to no part along the chest's forward
            Assert.True(MathF.Abs(barrel.Z) < 0.2f, $"barrel {barrel} in the chest's space");
            Assert.True(grip.Z < -0.2f && tip.Z < -0.2f, $"grip {grip} and muzzle {tip} behind the chest");
            Assert.True(grip.Length() < 0.6f && tip.Length() < 1.2f, $"grip {grip} and muzzle {tip} close to the body");
        }
        Check();
        Home.ChangeGun();
        Settle(1.2f);
        Check();
    }

    /// <summary>
    /// The IK is back 1.1 s after the second press, so a delay still counting from the first press
    /// would have ended by the 1.2 s check. Being off there proves that the second press started it
    /// anew.
    /// </summary>
    [Fact]
    public void ASecondSwapPressDuringTheSwapRestartsTheIKDelay()
    {
        var control = (BufferPlayerControl)Hub.bufferPlayerControl!;
        var ik = control.bufferDataBinding!.ikControl!;
        Assert.NotNull(ik.leftHandObj);
        Assert.Equal("GunUI_1", control.weapon_1!.Name.Replace("Gun_", "GunUI_"));
        Home.ChangeGun();
        Assert.False(ik.ikActive);
        world.RunFor(0.6f);
        Home.ChangeGun();
        world.RunFor(0.6f);
        Assert.False(ik.ikActive); // 1.2 s after the first press, 0.6 s after the second
        world.RunFor(0.5f);
        Assert.True(ik.ikActive);
    }

    /// <summary>
    /// The locked press leaves its unlock note in the panel, and the swap's redraw must replace it
    /// with the worn head's HP text. The new gun name is the sign that the redraw has happened.
    /// </summary>
    [Fact]
    public void AfterALockedColourAndASwapThePanelShowsTheWornHeadWithoutTheUnlockNote()
    {
        Home.lsSkinItem[5].ChangeSkin(); // level 18: locked
        Assert.StartsWith("Unlock at level", Home.txtHeadInfo_RequireLevel!.Value);
        Home.ChangeGun();
        Settle(1.2f);
        Assert.True(world.RunUntil(() => Home.txtGunName_1!.Value == "Rook 12", 3f));
        Assert.Equal(HomeView.HpText(ConfigManager.instance.configSkin.GetRecordByKeySearch(Local.playerInfo!.idCurrentHead)!.hpRate), Home.txtHeadInfo!.Value);
        Assert.Equal("", Home.txtHeadInfo_RequireLevel.Value);
    }

    [Fact]
    public void SwappingStoresTheExchangedSlotsAndTheHomeScreenRedraws()
    {
        Home.ChangeGun();
        Settle(1.2f);
        Assert.Equal("K_2", Local.playerInfo!.slot_1);
        Assert.True(world.RunUntil(() => CloudValue(DataPath.PLAYER_INFO)!.Contains("\"slot_1\":\"K_2\"") && Home.txtGunName_1!.Value == "Rook 12", 3f));
    }
}

public class CampaignTests : MenuFixture
{
    /// <summary>
    /// Gives mission 2 two main stars and one extra star. Mission 3 gets no record here, which is
    /// what locks it in the tests below.
    /// </summary>
    public CampaignTests() : base(d =>
    {
        d.missions![DataUtilities.ToKey(2)] = new MissionData { id = 2, mainStar = 2, chapter = 1, extraStar = 1 };
    }) { }

    MissionView Campaign => View<MissionView>();

    void OpenCampaign()
    {
        ui.OnMissionView();
        Settle(1.2f);
    }

    /// <summary>
    /// The strip moves left as chapters advance, so X falls from the first chapter to the second.
    /// With positions 0 and -1000, for example, -500 is a tie and stays with chapter 0, while -501
    /// is nearer to chapter 1.
    /// </summary>
    [Fact]
    public void TheStripExactlyHalfwaySelectsTheLowerChapter()
    {
        OpenCampaign();
        var c = Campaign;
        c.contentRect!.AnchoredPosition = new Vector2((c.chapterPos[0].X + c.chapterPos[1].X) / 2, 0);
        Assert.Equal(0, c.NearestChapter());
        c.contentRect.AnchoredPosition = new Vector2((c.chapterPos[0].X + c.chapterPos[1].X) / 2 - 1, 0);
        Assert.Equal(1, c.NearestChapter());
    }

    [Fact]
    public void ArrowsHideAtTheEndsAndAnArrowPressStepsToTheNextChapter()
    {
        OpenCampaign();
        var c = Campaign;
        Assert.False(Shown(c.buttonLeft));
        Assert.True(Shown(c.buttonRight));
        Assert.Equal("1", c.txtCurrentChapter!.Value);
        Assert.Equal("3", c.txtTotalCurrentStar!.Value); // two main stars and one extra
        Assert.Equal("/24", c.txtTotalChapterStar!.Value);

        c.RightArrow();
        world.RunFor(0.2f);
        Assert.True(c.selectChapterID >= 1);
        world.RunFor(0.5f);                                  // the press's move has ended
        c.contentRect!.AnchoredPosition = c.chapterPos[^1];
        world.RunFor(0.7f);
        Assert.Equal(c.chapterCount - 1, c.selectChapterID);
        Assert.True(Shown(c.buttonLeft));
        Assert.False(Shown(c.buttonRight));
        c.RightArrow();
        world.RunFor(0.7f);
        Assert.Equal(c.chapterPos[^1].X, c.contentRect.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// The second quick press comes 0.1 s into the first one's move and has to count on from that
    /// move's target: 1 to 2, then 2 to 3. Counted from the strip's position, still near 1, it
    /// could end at 2.
    /// </summary>
    [Fact]
    public void OneArrowPressMovesOneChapterAndTwoQuickPressesMoveTwo()
    {
        OpenCampaign();
        var c = Campaign;
        c.RightArrow();
        world.RunFor(1.5f);
        Assert.Equal(1, c.selectChapterID);
        Assert.Equal(c.chapterPos[1].X, c.contentRect!.AnchoredPosition.X, 1);
        c.RightArrow();
        world.RunFor(0.1f);
        c.RightArrow();
        world.RunFor(1.5f);
        Assert.Equal(3, c.selectChapterID);
        c.LeftArrow();
        world.RunFor(1.5f);
        Assert.Equal(2, c.selectChapterID);
    }

    /// <summary>
    /// A single chapter is the first and the last at once; here the first-chapter case decides.
    /// Count and positions are replaced together so that they keep matching.
    /// </summary>
    [Fact]
    public void WithASingleChapterTheLeftArrowHidesAndTheRightShows()
    {
        OpenCampaign();
        var c = Campaign;
        c.chapterCount = 1;
        c.chapterPos = [c.chapterPos[0]];
        world.RunFor(0.1f);
        Assert.False(Shown(c.buttonLeft));
        Assert.True(Shown(c.buttonRight));
    }

    /// <summary>
    /// The entries cover different cases: the first is the current mission without stars, the
    /// second has the seeded stars and an open extra mission, the third has no record. The fifth
    /// ends the chapter, so it carries the boss label and no arrow onward.
    /// </summary>
    [Fact]
    public void LocksStarsBordersAndTheBossFollowTheSavedProgress()
    {
        OpenCampaign();
        var chapter = Campaign.goChapter[0].GetComponent<MissionChapter>()!;
        Assert.Equal(5, chapter.lsMissionItem.Count);
        var first = chapter.lsMissionItem[0];
        var second = chapter.lsMissionItem[1];
        var third = chapter.lsMissionItem[2];
        var last = chapter.lsMissionItem[4];

        Assert.False(Shown(first.imgMainLock));
        Assert.True(Shown(first.imgMainBorderCurrent));
        Assert.Equal(0, first.ShownMainStars);
        Assert.Equal(2, second.ShownMainStars);
        Assert.False(Shown(second.imgExtraLock));
        Assert.True(Shown(second.extraMission));
        Assert.NotNull(second.imgMainMission!.Sprite);

        // no progress record: both locks, taps ignored
        Assert.True(Shown(third.imgMainLock));
        Assert.True(Shown(third.imgExtraLock));
        Assert.False(third.btnMainMission!.Interactable);
        third.btnMainMission.Click();
        Assert.Equal(ViewIndex.MissionView, Current);

        Assert.True(Shown(last.textBoss));
        Assert.False(Shown(last.imgArrowRight));
        Assert.False(Shown(first.textBoss));
        Assert.True(Shown(first.imgArrowRight));
    }

    /// <summary>
    /// Follows the whole way: home, campaign, mission 2, details, play. The chosen mission reaches
    /// the new scene through GameManager, and the menu bars must be gone there.
    /// </summary>
    [Fact]
    public void FromHomeThroughTheCampaignAndDetailsToPlayTheMissionSceneLoads()
    {
        View<HomeView>().OnCampaignView();
        Settle(1.2f);
        Assert.Contains((MenuLinks.PRESS_CAMPAIGN, StatusTutorial.NotCompleted, 1), tutorial);
        var second = Campaign.goChapter[0].GetComponent<MissionChapter>()!.lsMissionItem[1];
        second.btnMainMission!.Click();
        Assert.Equal(ViewIndex.MissionViewDetail, Current);
        Assert.True(Shown(ui.btnBackToPrevious));
        Assert.Contains((MenuLinks.PRESS_MISSION, StatusTutorial.NotCompleted, 1), tutorial);
        Settle(0.3f);

        var detail = View<MissionViewDetail>();
        Assert.Equal("Village Sweep", detail.txtMissionName!.Value);
        Assert.Equal(3, detail.txtQuest.Count(q => q!.Value.Length > 0));
        var quests = ConfigManager.instance.configQuest.GetRecords().Where(q => q.idMission == 2).ToList();
        Assert.Equal(quests[^1].rewardCashTotal.ToString(), detail.txtCashReward!.Value);
        Assert.NotNull(detail.imageBGMissionDetail!.Sprite);

        FindButton(detail.GameObject, "btnPlayMIssion").Click();
        Assert.False(ui.isSetupUI);
        Assert.True(world.RunUntil(() => SceneManager.ActiveScene.Name == "Map_002", 6f));
        world.RunFor(0.2f);
        Assert.Equal(2, GameManager.instance.configMissionRecord!.id);
        Assert.True(GameManager.instance.isMainMission);
        Assert.Equal(ViewIndex.EmptyView, Current);
        Assert.False(Shown(ui.topBar));
        Assert.False(Shown(ui.bottomBar));
        Assert.Contains((MenuLinks.PRESS_PLAY, StatusTutorial.NotCompleted, 0), tutorial);
    }

    /// <summary>
    /// The extra mission uses the same map as mission 2, so the scene name cannot tell them apart;
    /// the flag and record 22 do.
    /// </summary>
    [Fact]
    public void AnExtraMissionIsHandedOverAsExtra()
    {
        OpenCampaign();
        var second = Campaign.goChapter[0].GetComponent<MissionChapter>()!.lsMissionItem[1];
        second.btnExtraMission!.Click();
        Settle(0.3f);
        Assert.Equal("Village at Dusk", View<MissionViewDetail>().txtMissionName!.Value);
        View<MissionViewDetail>().PlayMission();
        Assert.True(world.RunUntil(() => SceneManager.ActiveScene.Name == "Map_002", 6f));
        world.RunFor(0.2f);
        Assert.False(GameManager.instance.isMainMission);
        Assert.Equal(22, GameManager.instance.configMissionExtraRecord!.id);
    }

    /// <summary>
    /// Throws with the button's name when the object or its Button is missing, so a renamed button
    /// fails with a clear reason instead of a null reference.
    /// </summary>
    static Button FindButton(SceneObject root, string name) =>
        root.Transform.FindDeep(name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + name);
}

public class ScreenListenerTests : MenuFixture
{
    /// <summary>
    /// GetGrenade answers through a callback, and this works only because the callback runs before
    /// GetGrenade returns; otherwise the result would be 0.
    /// </summary>
    int LocalGrenades { get { int n = 0; Data.GetGrenade(x => n = x); return n; } }

    /// <summary>
    /// The cloud value is raised by 6 while the home view is hidden and has no handler, so the
    /// local copy stays behind. Coming back subscribes again and brings the current value, which
    /// closes the gap. The repeated rounds would leave extra handlers if hiding ever failed to
    /// remove one.
    /// </summary>
    [Fact]
    public void AHiddenHomeViewStopsListeningAndShownAgainListensOnceAndCatchesUp()
    {
        Assert.Equal(1, Handlers(DataPath.GRENADE));

        ui.OnWeaponView();
        Settle();
        Assert.False(View<HomeView>().IsActiveAndEnabled);
        Assert.Equal(0, Handlers(DataPath.GRENADE));
        int before = LocalGrenades;
        cloud.Put(UserNode + "/" + DataPath.GRENADE, (before + 6).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Settle();
        Assert.Equal(before, LocalGrenades); // nobody copies it while the view is hidden

        for (int i = 0; i < 3; i++)
        {
            ui.OnBackToHomeView();
            Settle();
            ui.OnWeaponView();
            Settle();
        }
        ui.OnBackToHomeView();
        Settle();
        Assert.Equal(1, Handlers(DataPath.GRENADE));
        Assert.Equal(before + 6, LocalGrenades); // shown again, it hears the current value
    }
}
