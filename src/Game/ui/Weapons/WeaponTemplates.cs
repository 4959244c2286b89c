/*
 * Builds the object trees of the weapon screen in code and wires each widget into the component
 * that drives it. A tab button calls the view, which opens a class tab; the tab instantiates
 * entries, and their buttons lead to the detail and slot dialogs. Pictures and texts set here are
 * only starting values, replaced when the component's Init or Fill runs. Offsets grow to the right
 * and downward, so something anchored to the bottom has a negative y.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the weapon screen, its four class tabs and entries, the gun details and the slot choice.</summary>
public static class WeaponTemplates
{
    /// <summary>
    /// Each tab is one row of label, gun type and handler, so the picture, object name and action
    /// of a button cannot drift apart. The view's fields are then assigned by position.
    /// </summary>
    public static SceneObject Weapons()
    {
        var root = UiFrames.View<WeaponView>(ViewIndex.WeaponView, null, out var content, out var view, back: false);
        // WeaponView.Find looks the screen up by this tag; without it entries could not hide the
        // tab buttons.
        root.Tag = WeaponView.Tag;
        (string label, GunType type, Action go)[] tabs =
        {
            ("Assault", GunType.Assault, view.AssaultType), ("Shotgun", GunType.Shotgun, view.ShotgunType),
            ("Sniper", GunType.Sniper, view.SniperType), ("Machine", GunType.Machine, view.MachineType),
        };
        // Same order as the tabs above, and the assignment after the loop relies on it: index 2
        // has to be the sniper button.
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // The centres lie at -372, -124, 124 and 372, symmetric about the middle; a step of
            // 248 with a width of 236 leaves 12 between buttons.
            var (b, _) = MenuKit.IconButton(content, tabs[i].label, MenuPictures.GunTypeIconPrefix + tabs[i].type,
                new Vector2(-372 + i * 248, 104), new Vector2(236, 68), tabs[i].go, ButtonStyle.Secondary, Ui.Top, "btn" + tabs[i].label);
            var underline = MenuKit.Rounded(b.GameObject, "Selected", new Vector2(0, 6), new Vector2(180, 6), Palette.Primary, 3, Ui.Bottom);
            // All underlines start hidden; WeaponView.MarkTab shows the one of the open tab
            // through TabLook.
            underline.GameObject.SetActive(false);
            // MarkTab reaches the line through this component, and skips a button that lacks it.
            // The variable belongs to one pass of the loop, so each tab gets its own underline.
            b.GameObject.AddComponent<TabLook>(t => t.underline = underline);
            buttons[i] = b;
        }
        (view.btnAssault, view.btnShotgun, view.btnSniper, view.btnMachine) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        return root;
    }

    /// <summary>A class tab: a row of entries below the tab buttons, over the weapon screen, without a backdrop.</summary>
    public static SceneObject Tab<T>(DialogIndex index) where T : WeaponTabDialog, new()
    {
        // Built without a parent and named after the dialog index.
        var root = Ui.FullScreen(null, index.ToString());
        var group = root.AddComponent<CanvasGroup>();
        var list = Ui.Node(root, "content", new Vector2(0, 36), new Vector2(1240, 420));
        // The animation gets the group on the root and the rectangle of the list, so it works on
        // the node that holds the entries.
        root.AddComponent<BaseDialogAnimation>(a => { a.group = group; a.content = list.GetComponent<UIRect>(); a.transition = new(); });
        root.AddComponent<T>(d =>
        {
            d.index = index;
            // WeaponTabDialog.OnSetup creates no entries while content or the template is null, so
            // both are supplied here along with the placing.
            d.content = list.Transform;
            d.weaponItemTemplate = Resources.LoadTemplate(MenuScreens.WeaponItemPath);
            // Four entries from -456 in steps of 304 stand at -456, -152, 152 and 456. With
            // entries 288 wide that leaves 16 between them, and the row stays within the 1240 of
            // the list.
            d.placeItem = MenuKit.Grid(4, new Vector2(304, 0), new Vector2(-456, 0));
        });
        return root;
    }

    /// <summary>
    /// The tree of one entry. The component is added early because the buttons further down take
    /// its methods as handlers.
    /// </summary>
    public static SceneObject WeaponItem()
    {
        var root = Ui.Node(null, "WeaponItem", Vector2.Zero, new Vector2(288, 410));
        Ui.Panel(root, "Card", new Vector2(288, 410), Vector2.Zero, PanelStyle.Card);
        var item = root.AddComponent<WeaponItem>();
        // The assault icon and the picture of gun 1 below are placeholders until WeaponItem.Init
        // loads those of the real gun.
        item.iconGunType = Ui.Icon(root, MenuPictures.GunTypeIconPrefix + GunType.Assault, new Vector2(14, 14), new Vector2(40), anchor: Ui.TopLeft, name: "iconGunType");
        item.txtGunType = Ui.Label(root, "", TypeSize.Small, new Vector2(62, 22), new Vector2(200, 26), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.TopLeft, name: "txtGunType");
        var stage = MenuKit.Rounded(root, "Stage", new Vector2(0, -64), new Vector2(262, 120), new Color(0.05f, 0.07f, 0.12f, 0.55f), 16);
        item.imageGun = Ui.Icon(stage.GameObject, MenuPictures.GunIconPrefix + 1, Vector2.Zero, new Vector2(250, 110), name: "imageGun");
        item.txtGunName = Ui.Label(root, "", TypeSize.Body + 2, new Vector2(0, 20), new Vector2(270, 36), Palette.Text, bold: true, name: "txtGunName");
        Ui.Label(root, "DAMAGE", TypeSize.Small - 2, new Vector2(22, 56), new Vector2(110, 26), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.Left);
        // Inset 22 from the right, as its caption is from the left, so both keep the same margin.
        item.txtDamageNumber = Ui.Label(root, "0", TypeSize.Number, new Vector2(-22, 54), new Vector2(80, 36), Palette.Gold, TextAlign.Right, bold: true, anchor: Ui.Right, name: "txtDamageNumber");
        Ui.Label(root, "MAX", TypeSize.Small - 2, new Vector2(22, 88), new Vector2(110, 26), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.Left);
        item.txtMaxDamageNumber = Ui.Label(root, "0", TypeSize.Body, new Vector2(-22, 88), new Vector2(80, 30), Palette.Text, TextAlign.Right, bold: true, anchor: Ui.Right, name: "txtMaxDamageNumber");

        var (cost, costLabel) = MenuKit.IconButton(root, "0", UiPictures.Cash, new Vector2(0, -18), new Vector2(250, 66), item.OnBuyGun, ButtonStyle.Primary, Ui.Bottom, "btnCost");
        item.btnCost = cost;
        item.txtCost = costLabel;
        // Init swaps this picture between cash and gold. The lookup depends on MenuKit naming the
        // child "Icon"; under another name it returns null and building the entry fails here.
        item.iconCost = cost.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<Image>();
        // Equip and upgrade stand side by side: 120 wide around -66 ends at -6, and 130 wide
        // around 66 begins at 1.
        item.btnEquip = Ui.Button(root, "Equip", new Vector2(-66, -18), new Vector2(120, 62), item.OnEquipGun, ButtonStyle.Success, Ui.Bottom, "btnEquip");
        item.btnUpgrade = Ui.Button(root, "Upgrade", new Vector2(66, -18), new Vector2(130, 62), item.OnUpgradeGun, ButtonStyle.Secondary, Ui.Bottom, "btnUpgrade");
        // Takes the place of the equip button at x -66, so the upgrade button next to it need not
        // move when the gun is in a slot.
        var owned = Ui.Node(root, "btnOwned", new Vector2(-66, -22), new Vector2(120, 54), Ui.Bottom);
        var badge = owned.AddComponent<Image>(); badge.Color = new Color(0.36f, 0.75f, 0.4f, 0.25f); badge.CornerRadius = 14; badge.Outline = Palette.Success; badge.OutlineWidth = 2;
        Ui.Label(owned, "EQUIPPED", TypeSize.Small, Vector2.Zero, new Vector2(116, 40), Palette.Success, bold: true);
        item.btnOwned = owned;
        // An entry starts as a gun not owned, with only the price button visible; Init decides
        // afterwards.
        item.btnEquip.GameObject.SetActive(false);
        item.btnUpgrade.GameObject.SetActive(false);
        owned.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds the detail dialog: the gun's picture, name and level on the left, four statistic rows
    /// on the right, and the buttons at the bottom.
    /// </summary>
    public static SceneObject Detail()
    {
        var root = UiFrames.Dialog<DialogWeapon_Detail>(DialogIndex.DialogWeapon_Detail, new Vector2(1000, 500), "Gun Details", out var panel, out var d);
        // Closing goes through UISystem's back step and not through a method of the dialog, unlike
        // the slot dialog.
        Ui.IconButton(panel, UiPictures.Close, new Vector2(16, -16), 60, () => UISystem.instance.OnBackToPreviousDiaglog(), anchor: Ui.TopRight, name: "Close");
        var stage = MenuKit.Rounded(panel, "Stage", new Vector2(30, -10), new Vector2(480, 300), new Color(0.05f, 0.07f, 0.12f, 0.6f), 20, Ui.Left);
        d.imgWeapon = Ui.Icon(stage.GameObject, MenuPictures.GunDetailPrefix + 1, Vector2.Zero, new Vector2(470, 200), name: "imgWeapon");
        d.txtGunName = Ui.Label(stage.GameObject, "", TypeSize.Heading, new Vector2(0, 14), new Vector2(440, 44), Palette.Text, bold: true, anchor: Ui.Top, name: "txtGunName");
        Ui.Label(stage.GameObject, "LEVEL", TypeSize.Small, new Vector2(-60, -16), new Vector2(100, 30), Palette.TextMuted, TextAlign.Right, bold: true, anchor: Ui.Bottom);
        d.txtLevelNumber = Ui.Label(stage.GameObject, "1", TypeSize.Number, new Vector2(46, -14), new Vector2(100, 36), Palette.Gold, TextAlign.Left, bold: true, anchor: Ui.Bottom, name: "txtLevelNumber");

        // The order is binding: rows are handed to the dialog by index below, so moving a name
        // without its assignment would put a caption over another statistic.
        string[] names = { "DAMAGE", "FIRE RATE", "MAGAZINE", "RELOAD" };
        var rows = new (Text text, Image bar)[4];
        for (int i = 0; i < 4; i++)
        {
            // The rows lie at -110, -46, 18 and 82. Within a row the texts sit at y - 16 and the
            // bar at y + 10, which puts the bar beneath them.
            float y = -110 + i * 64;
            Ui.Label(panel, names[i], TypeSize.Small, new Vector2(-270, y - 16), new Vector2(200, 26), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.Right);
            var text = Ui.Label(panel, "0", TypeSize.Body, new Vector2(-40, y - 16), new Vector2(120, 30), Palette.Text, TextAlign.Right, bold: true, anchor: Ui.Right, name: "txtStat_" + i);
            // Damage stands out in the primary colour; the other three share one.
            var bar = MenuKit.Bar(panel, "imgProgress_" + i, new Vector2(-40, y + 10), new Vector2(400, 14), i == 0 ? Palette.Primary : Palette.Exp, Ui.Right);
            rows[i] = (text, bar);
        }
        (d.txtDamageNumber, d.imgProgressDamage) = rows[0];
        (d.txtROFNumber, d.imgProgressROF) = rows[1];
        (d.txtClipsizeNumber, d.imgProgressClipsize) = rows[2];
        (d.txtReloadNumber, d.imgProgressReload) = rows[3];

        // Same position and size as the upgrade button below; Init shows one or the other by
        // ownership.
        var (buy, buyLabel) = MenuKit.IconButton(panel, "0", UiPictures.Cash, new Vector2(170, -30), new Vector2(280, 76), d.BuyWeapon, ButtonStyle.Primary, Ui.Bottom, "btnBuyGun");
        d.btnBuyGun = buy; d.txtBuyGunCost = buyLabel;
        var (upgrade, upgradeLabel) = MenuKit.IconButton(panel, "0", UiPictures.Gold, new Vector2(170, -30), new Vector2(280, 76), d.UpgradeWeapon, ButtonStyle.Primary, Ui.Bottom, "btnUpgrade");
        // The button's own label carries the gold price or "MAX", so the word UPGRADE is a
        // separate label that stays fixed.
        d.btnUpgrade = upgrade; d.txtButtonUpgrade = upgradeLabel;
        // Set once for every gun, whereas an entry's upgrade button carries its tutorial tag only
        // for gun 1.
        upgrade.GameObject.Tag = TutorialTags.UpgradeDetail;
        Ui.Label(upgrade.GameObject, "UPGRADE", TypeSize.Small - 4, new Vector2(20, 6), new Vector2(200, 20), Palette.TextDark, bold: true, anchor: Ui.Top);
        d.btnEquip = Ui.Button(panel, "Equip", new Vector2(-150, -30), new Vector2(240, 76), d.EquipWeapon, ButtonStyle.Success, Ui.Bottom, "btnEquip");
        return root;
    }

    /// <summary>
    /// Builds the slot dialog: the new gun on top, both slots below it, and an arrow from the one
    /// to each of the others.
    /// </summary>
    public static SceneObject SetGunInSlot()
    {
        var root = UiFrames.Dialog<DialogSetGunInSlot>(DialogIndex.DialogSetGunInSlot, new Vector2(960, 500), "Choose a Slot", out var panel, out var d);
        // OnClose also raises the event that redraws the tabs and the detail, so this button must
        // not simply hide the dialog.
        Ui.IconButton(panel, UiPictures.Close, new Vector2(16, -16), 60, d.OnClose, anchor: Ui.TopRight, name: "Close");
        // No handler means a card for display only, which is lower and has no button.
        Card(panel, "Equip", "NEW GUN", new Vector2(0, -104), d.equip, null, PanelStyle.Dialog);
        // The two slot cards, 420 wide at -230 and 230, leave 40 between them. They begin at y -3,
        // 16 below the end of the upper card at -19, and the arrows at -16 bridge that gap.
        Card(panel, "Slot1", "SLOT 1", new Vector2(-230, 112), d.slot1, d.OnEquipGunSlot_1, PanelStyle.Card);
        Card(panel, "Slot2", "SLOT 2", new Vector2(230, 112), d.slot2, d.OnEquipGunSlot_2, PanelStyle.Card);
        Ui.Icon(panel, MenuPictures.ArrowDown, new Vector2(-120, -16), new Vector2(40), name: "ArrowLeftDown");
        Ui.Icon(panel, MenuPictures.ArrowDown, new Vector2(120, -16), new Vector2(40), name: "ArrowRightDown");
        return root;
    }

    /// <summary>
    /// Builds one card and stores its widgets in w, which DialogSetGunInSlot.Fill writes to later.
    /// Whether a handler is given decides height, layout and button together.
    /// </summary>
    static void Card(SceneObject panel, string name, string title, Vector2 pos, DialogSetGunInSlot.GunWidgets w, Action? equip, PanelStyle style)
    {
        bool slot = equip != null;
        var card = Ui.Panel(panel, name, new Vector2(420, slot ? 230 : 170), pos, style);
        Ui.Label(card, title, TypeSize.Small, new Vector2(18, 12), new Vector2(160, 26), Palette.Primary, TextAlign.Left, bold: true, anchor: Ui.TopLeft);
        w.iconGunType = Ui.Icon(card, MenuPictures.GunTypeIconPrefix + GunType.Assault, new Vector2(-16, 10), new Vector2(34), anchor: Ui.TopRight, name: "iconGunType");
        // With a button the content centre moves up to -34, so the picture, 88 high, ends at y 10;
        // without one it sits at 10 in the lower card.
        float y = slot ? -34 : 10; // the slot cards keep their lower part for the button
        w.imgGun = Ui.Icon(card, MenuPictures.GunIconPrefix + 1, new Vector2(-90, y), new Vector2(200, 88), name: "imgGun");
        w.txtNameGun = Ui.Label(card, "", TypeSize.Body, new Vector2(110, y - 30), new Vector2(190, 34), Palette.Text, TextAlign.Center, bold: true, name: "txtNameGun");
        Ui.Label(card, "DMG", TypeSize.Small - 2, new Vector2(60, y + 4), new Vector2(60, 26), Palette.TextMuted, bold: true);
        w.txtDamageNumberGun = Ui.Label(card, "", TypeSize.Body, new Vector2(110, y + 4), new Vector2(60, 30), Palette.Gold, bold: true, name: "txtDamageNumberGun");
        Ui.Label(card, "MAX", TypeSize.Small - 2, new Vector2(60, y + 34), new Vector2(60, 26), Palette.TextMuted, bold: true);
        w.txtDamageUpgradeGun = Ui.Label(card, "", TypeSize.Body, new Vector2(110, y + 34), new Vector2(60, 30), Palette.Text, bold: true, name: "txtDamageUpgradeGun");
        // The card's name makes the button's name unique, for example "btnEquipSlot1".
        if (equip != null) Ui.Button(card, "Equip here", new Vector2(0, -14), new Vector2(240, 60), equip, ButtonStyle.Success, Ui.Bottom, "btnEquip" + name);
    }
}
