using Bulwark.Engine;
using Bulwark.Game.Tests.Menu;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>The real HUD, menu screens and result dialog carry the tag of every tutorial row, each on one control.</summary>
public class TutorialTagTests : MenuFixture
{
    [Fact]
    public void EveryRowsTagIsOnExactlyOneRealControl()
    {
        // the weapon list and the campaign's mission entries are filled when their screens open
        ui.OnWeaponView();
        Settle(0.5f);
        Assert.NotEmpty(Dialog<DialogWeapon_Assault>().lsWeaponItem);
        ui.OnMissionView();
        Settle(1.5f);
        var missions = new List<MissionItem>();
        world.CollectActive(missions);
        Assert.Contains(missions, m => m.configMissionRecord?.id == 1);
        Assert.NotNull(Dialogs.Get(DialogIndex.DialogMission_End_Tutorial));
        Assert.NotNull(Dialogs.Get(DialogIndex.DialogWeapon_Detail));
        HudTemplate.Build();

        var rows = ConfigManager.instance.configTutorial.GetRecord();
        Assert.Equal(14, rows.Count);
        foreach (var row in rows)
        {
            if (row.id == (int)TutorialAction.PRESS_GRENADE_ENEMY) continue; // the player watches the enemy: nothing to press
            var carriers = world.Objects.Where(o => !o.IsDestroyed && o.Tag == row.name).ToList();
            Assert.True(carriers.Count == 1, $"step {row.id}: '{row.name}' is carried by {carriers.Count} objects ({string.Join(", ", carriers.Select(o => o.Name))})");
            Assert.NotNull(carriers[0].GetComponent<Button>());
        }

        // the reused entries carry their step's tag only for gun 1 and mission 1
        var gun1 = Dialog<DialogWeapon_Assault>().lsWeaponItem.Single(i => i.configGunRecord!.id == 1);
        Assert.Equal(TutorialTags.UpgradeItem, gun1.btnUpgrade!.GameObject.Tag);
        Assert.Equal(TutorialTags.Mission, missions.Single(m => m.configMissionRecord?.id == 1).btnMainMission!.GameObject.Tag);
    }
}

/// <summary>The soldier reads the stored overall status: it cannot be hurt until the tutorial is completed.</summary>
public class SoldierTutorialStatusTests : IDisposable
{
    readonly TutorialFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(StatusTutorial.NotCompleted)]
    [InlineData(StatusTutorial.Completed)]
    public void TheProfileCarriesTheStoredStatus(StatusTutorial stored)
    {
        _f.Player(TutorialFixture.AtStep(3, stored));
        Assert.Equal(stored, SoldierLinks.ReadProfile().statusTutorial);
    }
}

/// <summary>The home view sets the tutorial up once, when it is first shown, not when it is built.</summary>
public class HomeTutorialSetupTests : MenuFixture
{
    static readonly List<ViewIndex?> Calls = new();

    public HomeTutorialSetupTests() : base(_ =>
    {
        Calls.Clear();
        MenuLinks.SetupTutorial = () => Calls.Add(ViewManager.instance.currentView?.viewIndex);
    }) { }

    [Fact]
    public void TheFirstShowingSetsTheTutorialUpAndLaterOnesDoNot()
    {
        Assert.Equal(new ViewIndex?[] { ViewIndex.HomeView }, Calls);
        ui.OnWeaponView();
        Settle(0.5f);
        ui.OnBackToHomeView();
        Settle(0.5f);
        Assert.Equal(ViewIndex.HomeView, Current);
        Assert.Single(Calls);
    }
}
