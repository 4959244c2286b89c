/*
 * Tests the small dialogs: pause, the shortage notices and the two connection dialogs. Each test
 * shows a dialog through the dialog manager, presses its button or lets time run, and then checks
 * the open list, the current view, the time scale or the number of probes. A dialog leaves the
 * open list at once, while its object is switched off only after the fade, so the tests let it
 * settle before checking the object.
 */
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game.Tests.Ui;

public class SmallDialogTests : UiFixture
{
    T Dialog<T>() where T : BaseDialog => Dialogs.Get<T>()!;

    [Fact]
    public void Pausing_stops_time_and_resuming_or_closing_all_restores_it()
    {
        Dialogs.ShowDialog(DialogIndex.DialogPause, null, null);
        Assert.Equal(0f, Time.TimeScale);
        Settle();
        Assert.Equal(0f, Time.TimeScale);
        FindButton(Dialog<DialogPause>().GameObject, "Resume").Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogPause));
        Settle();
        Assert.False(Dialog<DialogPause>().GameObject.ActiveSelf);

        Dialogs.ShowDialog(DialogIndex.DialogPause, null, null);
        // Closes the dialog without its own Resume button, so the time scale has to be restored by
        // hiding itself.
        Dialogs.HideAllDialog(null);
        Settle();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Quitting_from_pause_returns_to_the_home_view_at_normal_speed()
    {
        SceneManager.LoadScene("Mission_01");
        int topBar = 0;
        MenuFlow.SetupTopBar = () => topBar++;

        Dialogs.ShowDialog(DialogIndex.DialogPause, null, null);
        Settle();
        FindButton(Dialog<DialogPause>().GameObject, "Quit").Click();
        // Waits for the top bar setup as well as for the scene name, since both belong to a
        // finished return to the menu.
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "Buffer" && topBar == 1, 5f));
        Settle();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(ViewIndex.HomeView, Views.currentView!.viewIndex);
        Assert.Empty(Dialogs.lsDialog);
        Assert.False(Dialog<DialogPause>().GameObject.ActiveSelf);
        // the menu survived the scene change
        Assert.False(persistentRoot.IsDestroyed);
    }

    [Theory]
    [InlineData(DialogIndex.DialogNotEnoughCash)]
    [InlineData(DialogIndex.DialogNotEnoughGold)]
    public void A_shortage_notice_closes_every_dialog_and_opens_the_shop(DialogIndex notice)
    {
        // Switching to a known view first gives the previous view a definite value to check after
        // the jump to the shop.
        Views.OnSwitchView(ViewIndex.WeaponView);
        Dialogs.ShowDialog(DialogIndex.DialogWeapon_Detail, null, null);
        Dialogs.ShowDialog(notice, null, null);
        Settle();
        FindButton(Dialogs.dicView[notice].GameObject, "Shop").Click();
        Assert.Empty(Dialogs.lsDialog);
        Assert.Equal(ViewIndex.ShopView, Views.currentView!.viewIndex);
        Assert.Equal(ViewIndex.WeaponView, Views.previousView!.viewIndex);
    }

    [Fact]
    public void The_no_connection_dialog_retries_every_three_seconds_and_closes_once_the_probe_succeeds()
    {
        bool online = false;
        SetProbe(() => online);
        var dialog = Dialog<DialogInternetConnection>();
        // Starts the interval from zero, so that the first retry falls three seconds after the
        // dialog is shown.
        dialog.timer = 0;
        Dialogs.ShowDialog(DialogIndex.DialogInternetConnection, null, null);

        Run(2.9f);
        Assert.Equal(0, probes);
        Run(0.2f);
        Assert.Equal(1, probes);
        // 9.2 seconds have passed after this, which gives retries at about 3, 6 and 9 seconds.
        Run(6.1f);
        Assert.Equal(3, probes);
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogInternetConnection));

        online = true;
        // The next retry is due at about 12 seconds, well within this wait.
        Assert.True(RunUntil(() => !Dialogs.IsOpen(DialogIndex.DialogInternetConnection), 3.5f));
        Assert.DoesNotContain(dialog, Dialogs.lsDialog); // no entry left by the failed retries
        Settle();
        Assert.False(dialog.GameObject.ActiveSelf);
        int after = probes;
        // Long enough for two more retries if the timer were still running.
        Run(7f);
        Assert.Equal(after, probes); // no retries while hidden
    }

    [Fact]
    public void The_boot_connection_dialog_quits()
    {
        bool quit = false;
        // The quit action is static and shared with other tests, so it is put back even when an
        // assert fails.
        var previous = MenuFlow.Quit;
        MenuFlow.Quit = () => quit = true;
        try
        {
            Dialogs.ShowDialog(DialogIndex.DialogInternetConnection_Boot, null, null);
            Settle();
            FindButton(Dialogs.dicView[DialogIndex.DialogInternetConnection_Boot].GameObject, "Quit").Click();
            Assert.True(quit);
        }
        finally { MenuFlow.Quit = previous; }
    }
}
