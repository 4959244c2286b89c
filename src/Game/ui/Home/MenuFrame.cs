/*
 * Assembles in code the bars and buttons that surround the menu's views, and hands the parts that
 * change later to the UISystem through its fields. Build does the work once per call and leaves
 * its bars hidden; small helpers make a back button, a currency box and the top strip's picture.
 * Clicks go through UISystem.instance, looked up when the button is pressed, except the settings
 * button, which opens its dialog directly. The canvas should already hold its dialog layer,
 * because siblings added later draw over earlier ones and one back button must sit above the
 * dialogs.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Builds the menu frame (top bar, bottom bar, left group, back buttons) and its <see cref="UISystem"/>.</summary>
public static class MenuFrame
{
    /// <summary>Name of the layer over the dialogs that holds the back button closing a dialog.</summary>
    public const string DialogBackLayer = "DialogBack";

    public static UISystem Build(SceneObject canvas, SceneObject serviceParent)
    {
        var frame = Ui.FullScreen(canvas, "MenuFrame");
        // the game root may have added the service already; the frame is then given to that one
        UISystem? existing = UISystem.HasInstance ? UISystem.instance : null;
        // The fields are assigned further down, after AddComponent has returned, so anything the
        // component runs while being added finds them not yet set.
        UISystem ui = existing ?? new SceneObject(nameof(UISystem), serviceParent).AddComponent<UISystem>();

        // ---- top bar ----
        var top = Ui.Node(frame, "TopBar", Vector2.Zero, new Vector2(0, 92), Ui.Top);
        var topRect = top.GetComponent<UIRect>()!;
        // Anchors at 0 and 1 stretch the bar across its parent, which is why its own width is 0. Y
        // grows downwards, so anchor Y 0 is the top edge.
        topRect.AnchorMin = new Vector2(0, 0); topRect.AnchorMax = new Vector2(1, 0); topRect.Pivot = new Vector2(0.5f, 0);
        var strip = top.AddComponent<Image>();
        strip.Sprite = TopStrip();
        // Without this the strip, as wide as the screen, would take clicks meant for the view
        // behind it.
        strip.RaycastTarget = false;

        // All three back buttons get the same position from BackButton, so showing two at once
        // would stack them.
        ui.btnBackToHome = BackButton(top, "btnBackToHome", MenuPictures.Home, "Home", () => UISystem.instance.OnBackToHomeView());
        ui.btnBackToPrevious = BackButton(top, "btnBackToPrevious", UiPictures.Back, "Back", () => UISystem.instance.OnBackToPreviousView());
        // the back button that closes a dialog sits in the top bar's place on a layer of its own, drawn over the
        // dialogs (the menu puts it there): every other part of the frame is covered by an open dialog
        var overDialogs = Ui.FullScreen(canvas, DialogBackLayer);
        var dialogBack = Ui.Node(overDialogs, "TopBar", Vector2.Zero, new Vector2(0, 92), Ui.Top);
        var dialogBackRect = dialogBack.GetComponent<UIRect>()!;
        // Copied from the top bar so both back buttons land on the same spot; the 92 height is
        // written out in both places and has to be changed together.
        dialogBackRect.AnchorMin = topRect.AnchorMin; dialogBackRect.AnchorMax = topRect.AnchorMax; dialogBackRect.Pivot = topRect.Pivot;
        ui.dialogBackBar = dialogBack;
        ui.btnHideDialog = BackButton(dialogBack, "btnHideDialog", UiPictures.Back, "Back", () => UISystem.instance.OnBackToPreviousDiaglog());
        ui.btnBackToHome.GameObject.Tag = TutorialTags.Home;
        ui.btnHideDialog.GameObject.Tag = TutorialTags.Back;

        // level badge with the experience bar beside it
        var level = Ui.Node(top, "Level", new Vector2(200, 14), new Vector2(330, 62), Ui.TopLeft);
        var badge = Ui.Icon(level, UiPictures.Exp, new Vector2(0, 0), new Vector2(62), anchor: Ui.Left, name: "LevelBadge");
        var barBack = Ui.Node(level, "ExpBack", new Vector2(70, 10), new Vector2(250, 22), Ui.Left);
        var back = barBack.AddComponent<Image>(); back.Color = new Color(0.05f, 0.07f, 0.12f, 0.85f); back.CornerRadius = 11; back.RaycastTarget = false;
        back.Outline = Palette.PanelOutline; back.OutlineWidth = 2;
        var fill = Ui.FullScreen(barBack, "imgExp").AddComponent<Image>();
        // The fill spans the whole 250 wide back and is cut by FillAmount: 0.4 shows the left 100.
        // The radius of 11, half the height of 22, rounds the ends fully.
        fill.Color = Palette.Exp; fill.CornerRadius = 11; fill.FillMethod = ImageFill.Horizontal; fill.FillAmount = 0; fill.RaycastTarget = false;
        ui.imgExp = fill;
        Ui.Label(level, "LEVEL", TypeSize.Small - 2, new Vector2(72, -16), new Vector2(70, 24), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.Left);
        ui.txtLevel = Ui.Label(level, "1", TypeSize.Body, new Vector2(138, -17), new Vector2(80, 30), Palette.Gold, TextAlign.Left, bold: true, anchor: Ui.Left, name: "txtLevel");

        // currencies, each with a shortcut to the shop
        ui.txtCash = Currency(top, "Cash", UiPictures.Cash, new Vector2(-300, 16), Palette.Cash);
        ui.txtGold = Currency(top, "Gold", UiPictures.Gold, new Vector2(-40, 16), Palette.Gold);
        ui.topBar = topRect;

        // ---- bottom bar ----
        var bottom = Ui.Node(frame, "BottomBar", new Vector2(24, -18), new Vector2(760, 74), new Vector2(0, 1));
        (string label, Action go)[] tabs =
        {
            ("Weapons", () => UISystem.instance.OnWeaponView()), ("Kits", () => UISystem.instance.OnKitView()),
            ("Shop", () => UISystem.instance.OnShopView()), ("Events", () => UISystem.instance.OnEventView()),
        };
        for (int i = 0; i < tabs.Length; i++)
        {
            // A step of 186 with a width of 176 leaves gaps of 10. The four tabs start at 0, 186,
            // 372 and 558, so the last ends at 734 inside the 760 bar; a fifth would run past it.
            var tab = Ui.Button(bottom, tabs[i].label, new Vector2(i * 186, 0), new Vector2(176, 66), tabs[i].go, ButtonStyle.Secondary,
                anchor: Ui.Left, name: "btn" + tabs[i].label);
            // The tag goes by position, so Weapons has to stay first in the array or the
            // tutorial's tag lands on another tab.
            if (i == 0) tab.GameObject.Tag = TutorialTags.Weapon;
        }
        ui.bottomBar = bottom.GetComponent<UIRect>();

        // ---- left group of the home screen ----
        var left = Ui.Node(frame, "ButtonGroupLeft", new Vector2(22, 0), new Vector2(120, 300), Ui.Left);
        Ui.Button(left, "Chests", new Vector2(0, -70), new Vector2(120, 62), () => UISystem.instance.OnEventView(), ButtonStyle.Success, name: "btnChests");
        Ui.Button(left, "Gold", new Vector2(0, 4), new Vector2(120, 62), () => UISystem.instance.OnShop(), ButtonStyle.Primary, name: "btnGold");
        Ui.Button(left, "Kits", new Vector2(0, 78), new Vector2(120, 62), () => UISystem.instance.OnKitView(), ButtonStyle.Secondary, name: "btnKits");
        Ui.Button(left, "Settings", new Vector2(0, 152), new Vector2(120, 62),
            () => DialogManager.instance.ShowDialog(DialogIndex.DialogSettings, null, null), ButtonStyle.Secondary, name: "btnSettings");
        ui.buttonGroupLeft = left;

        // Runs after the three buttons have been assigned, so the call has them to work on.
        ui.ShowBackButton(false, false, false);
        // hidden until the menu is entered
        top.SetActive(false);
        // Only the bar is switched off; the layer holding it stays active.
        dialogBack.SetActive(false);
        bottom.SetActive(false);
        left.SetActive(false);
        return ui;
    }

    static Button BackButton(SceneObject top, string name, string icon, string label, Action go)
    {
        var b = Ui.Button(top, label, new Vector2(20, 14), new Vector2(160, 62), go, ButtonStyle.Secondary, anchor: Ui.TopLeft, name: name);
        var text = b.GameObject.Transform.FindDeep("Label")?.GameObject.GetComponent<UIRect>();
        // Shifts the label from where Ui.Button put it, to make room for the icon, which covers 14
        // to 48 from the left edge. A button without a "Label" child keeps its layout.
        if (text != null) text.AnchoredPosition += new Vector2(18, 0);
        Ui.Icon(b.GameObject, icon, new Vector2(14, 0), new Vector2(34), anchor: Ui.Left, name: "Icon");
        return b;
    }

    /// <summary>
    /// Returns only the amount's text, which the caller keeps to update; it reads "0" until then.
    /// The name also forms the child names, such as txtCash and btnAddCash.
    /// </summary>
    static Text Currency(SceneObject top, string name, string icon, Vector2 pos, Color colour)
    {
        var box = Ui.Node(top, name, pos, new Vector2(240, 58), Ui.TopRight);
        var bg = box.AddComponent<Image>();
        bg.Color = new Color(0.04f, 0.06f, 0.1f, 0.75f); bg.CornerRadius = 29; bg.Outline = Palette.PanelOutline; bg.OutlineWidth = 2;
        Ui.Icon(box, icon, new Vector2(6, 0), new Vector2(50), anchor: Ui.Left);
        // The text ends at 62 + 120 = 182, just short of the plus button, which takes the last 52
        // of the 240 wide box.
        var value = Ui.Label(box, "0", TypeSize.Number, new Vector2(62, 0), new Vector2(120, 50), colour, TextAlign.Left, bold: true,
            anchor: Ui.Left, name: "txt" + name);
        var plus = Ui.Button(box, "+", new Vector2(-6, 0), new Vector2(46, 46), () => UISystem.instance.OnShop(), ButtonStyle.Success,
            anchor: Ui.Right, name: "btnAdd" + name);
        return value;
    }

    static Sprite TopStrip()
    {
        var p = new Painter(64, 92);
        // The rectangle begins outside the picture so that its own edge never shows. Both colours
        // differ only in alpha, so the strip fades out without changing hue, and being uniform
        // from left to right it can be stretched to any screen width.
        p.Fill(Painter.RoundedRect(-8, -8, 80, 100, 0), Paint.Vertical(new Color(0.03f, 0.05f, 0.09f, 0.85f), new Color(0.03f, 0.05f, 0.09f, 0f)));
        return p.ToSprite();
    }
}
