/*
 * Tests the achievement banner by its height, its texts and its hide timer. Each test first runs
 * 1.1 seconds so that the banner reaches its parked height, then asks for a popup by achievement
 * id and runs more frames to see it slide.
 */
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game.Tests.Ui;

public class PopupTests : UiFixture
{
    static PopupManager Popup => PopupManager.instance;

    [Fact]
    public void The_banner_parks_when_first_enabled()
    {
        Run(1.1f);
        Assert.Equal(PopupManager.ParkedHeight, Popup.PopupHeight, 2);
        Assert.Equal("Congratulation!", Popup.textDescription!.Value);
    }

    [Fact]
    public void A_second_achievement_within_three_seconds_shows_its_text_and_restarts_the_hide_timer()
    {
        Run(1.1f);
        // The other two arguments are left empty and zero because the name and the gold shown come
        // from the config row found by the id.
        Popup.OnShowPopup("achievement_kill_10_enemies", "", 0);
        Run(1.1f);
        Assert.Equal(PopupManager.ShownHeight, Popup.PopupHeight, 2);
        Assert.Equal("Kill 10 enemies", Popup.textDescription!.Value);
        Run(1f);

        Popup.OnShowPopup("achievement_kill_30_enemies", "", 0);
        Assert.Equal("Kill 30 enemies", Popup.textDescription.Value);
        var row = ConfigManager.instance.configAchievement.GetRecords().First(r => r.idAchievements == "achievement_kill_30_enemies");
        Assert.Equal(row.rewardGold.ToString(), Popup.textGold!.Value);
        // the first show would have started hiding by now; the second keeps it up for three seconds
        Run(2.5f);
        // The second show came 2.1 seconds after the first, so this is 4.6 seconds after the first
        // but only 2.5 after the second. Another 1.6 seconds covers the rest of the three and the
        // slide back.
        Assert.Equal(PopupManager.ShownHeight, Popup.PopupHeight, 2);
        Run(1.6f);
        Assert.Equal(PopupManager.ParkedHeight, Popup.PopupHeight, 2);
    }

    [Fact]
    public void An_unknown_achievement_id_does_nothing()
    {
        Run(1.1f);
        Popup.OnShowPopup("no_such_achievement", "x", 5);
        Run(1.1f);
        Assert.Equal(PopupManager.ParkedHeight, Popup.PopupHeight, 2);
        Assert.Equal("Congratulation!", Popup.textDescription!.Value);
        // The height alone could not reveal a hide timer started for a banner that never came up.
        Assert.False(Popup.IsSequenceRunning(PopupManager.HideSequence));
    }
}
