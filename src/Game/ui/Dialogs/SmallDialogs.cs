using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>The pause menu of a mission: the game stands still while it is open.</summary>
public class DialogPause : BaseDialog
{
    public override void OnSetup(DialogParam? param) => Time.TimeScale = 0f;

    public override void OnHideDialog() => Time.TimeScale = 1f;

    public void OnResume()
    {
        // the game runs again at once; the window fades out over it
        Time.TimeScale = 1f;
        Close();
    }

    /// <summary>The settings screen over the pause menu; the game stays paused under it.</summary>
    public void OnSettings() => DialogManager.instance.ShowDialog(DialogIndex.DialogSettings, null, null);

    public void OnQuitGame()
    {
        Time.TimeScale = 1f;
        Close();
        MenuFlow.ReturnToMenu();
    }
}

/// <summary>Too little cash: offers the shop.</summary>
public class DialogNotEnoughCash : BaseDialog
{
    public void OnShop() => ShortageDialogs.OpenShop();
}

/// <summary>Too little gold: offers the shop.</summary>
public class DialogNotEnoughGold : BaseDialog
{
    public void OnShop() => ShortageDialogs.OpenShop();
}

static class ShortageDialogs
{
    public static void OpenShop()
    {
        DialogManager.instance.HideAllDialog(null);
        ViewManager.instance.OnSwitchView(ViewIndex.ShopView, null, null);
    }
}

/// <summary>No connection: retries every few seconds while shown and closes itself once the probe succeeds.</summary>
public class DialogInternetConnection : BaseDialog
{
    public const float RetrySeconds = 3f;

    public float timer;

    protected override void Update()
    {
        if (!IsOpen) return; // fading out
        // real time: the retries go on under the pause menu too
        timer += Time.UnscaledDeltaTime;
        if (timer < RetrySeconds) return;
        timer = 0f;
        CheckInternetConnection.instance.CheckInternet(ok =>
        {
            if (!ok) return;
            // failed retries listed the dialog again; close every entry so none is left behind
            var manager = DialogManager.instance;
            do manager.HideDialog(index, null);
            while (manager.lsDialog.Contains(this));
        });
    }
}

/// <summary>No connection at start: the player can only quit.</summary>
public class DialogInternetConnection_Boot : BaseDialog
{
    public void OnQuit() => MenuFlow.Quit();
}
