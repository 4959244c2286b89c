/*
 * Builds the small message dialogs on the shell from UiFrames.Dialog, wiring their buttons to
 * handlers on the dialog component. The two shortage dialogs share one body, Shortage, and the two
 * connection dialogs share Connection, so a layout change in either helper shows in both of its
 * dialogs.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the pause, shortage and no-connection dialogs.</summary>
public static class SmallDialogTemplates
{
    public static SceneObject Pause()
    {
        var root = UiFrames.Dialog<DialogPause>(DialogIndex.DialogPause, new Vector2(480, 480), "Paused", out var panel, out var d);
        Ui.Icon(panel, UiPictures.Pause, new Vector2(0, -110), new Vector2(84));
        // Buttons are 70 high and 85 apart, leaving gaps of 15; the last ends at y 205, inside the
        // panel's lower edge at 240.
        Ui.Button(panel, "Resume", new Vector2(0, 0), new Vector2(300, 70), d.OnResume, name: "Resume");
        Ui.Button(panel, "Settings", new Vector2(0, 85), new Vector2(300, 70), d.OnSettings, ButtonStyle.Secondary, name: "Settings");
        Ui.Button(panel, "Quit", new Vector2(0, 170), new Vector2(300, 70), d.OnQuitGame, ButtonStyle.Danger, name: "Quit");
        return root;
    }

    /// <summary>
    /// The close button lets the player back out without visiting the shop.
    /// </summary>
    public static SceneObject NotEnoughCash()
    {
        var root = UiFrames.Dialog<DialogNotEnoughCash>(DialogIndex.DialogNotEnoughCash, new Vector2(560, 380), "Not enough cash",
            out var panel, out var d, closeButton: true);
        Shortage(panel, UiPictures.Cash, "You need more cash for this.\nGet some in the shop.", d.OnShop);
        return root;
    }

    public static SceneObject NotEnoughGold()
    {
        var root = UiFrames.Dialog<DialogNotEnoughGold>(DialogIndex.DialogNotEnoughGold, new Vector2(560, 380), "Not enough gold",
            out var panel, out var d, closeButton: true);
        Shortage(panel, UiPictures.Gold, "You need more gold for this.\nGet some in the shop.", d.OnShop);
        return root;
    }

    /// <summary>
    /// The handler comes in as a delegate because the two dialogs are different component types,
    /// each with its own OnShop.
    /// </summary>
    static void Shortage(SceneObject panel, string icon, string text, Action onShop)
    {
        Ui.Icon(panel, icon, new Vector2(0, -75), new Vector2(96));
        Ui.Label(panel, text, TypeSize.Body, new Vector2(0, 20), new Vector2(480, 70), Palette.TextMuted);
        Ui.Button(panel, "Shop", new Vector2(0, 115), new Vector2(260, 68), onShop, ButtonStyle.Success, name: "Shop");
    }

    /// <summary>
    /// Has neither a button nor a close icon, so the player can't dismiss it from this layout; it
    /// has to be hidden from code.
    /// </summary>
    public static SceneObject InternetConnection()
    {
        var root = UiFrames.Dialog<DialogInternetConnection>(DialogIndex.DialogInternetConnection, new Vector2(560, 340),
            "No connection", out var panel, out _);
        Connection(panel, "Check your internet connection.\nRetrying…");
        return root;
    }

    public static SceneObject InternetConnectionBoot()
    {
        // Taller than the plain connection dialog by 60 to make room for Quit, whose lower edge at
        // y 169 would otherwise nearly touch the panel's edge at 170.
        var root = UiFrames.Dialog<DialogInternetConnection_Boot>(DialogIndex.DialogInternetConnection_Boot, new Vector2(560, 400),
            "No connection", out var panel, out var d);
        Connection(panel, "Bulwark needs an internet connection\nto start.");
        Ui.Button(panel, "Quit", new Vector2(0, 135), new Vector2(260, 68), d.OnQuit, ButtonStyle.Danger, name: "Quit");
        return root;
    }

    static void Connection(SceneObject panel, string text)
    {
        Ui.Icon(panel, UiPictures.Warning, new Vector2(0, -60), new Vector2(96));
        Ui.Label(panel, text, TypeSize.Body, new Vector2(0, 45), new Vector2(480, 70), Palette.TextMuted);
    }
}
