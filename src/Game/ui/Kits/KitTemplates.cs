/*
 * Builds the kit screen and one shop card in code and hands the finished parts to the components
 * that drive them. Kits fills the KitView fields, and KitView.OnSetup later passes the list node,
 * template and placement to ScreenEntries.Fill, which makes one card per kit record. KitItem
 * builds such a card, with texts and picture that KitItem.Setup overwrites from the record. Plus
 * adds the hidden badges that KitItem flashes through RewardFlash once a purchase has been
 * charged.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the kit screen and its entries.</summary>
public static class KitTemplates
{
    /// <summary>
    /// The template loaded from here needs a KitItem component on its root: ScreenEntries.Fill
    /// looks it up there and leaves an instance without one out of the list, never set up.
    /// </summary>
    public const string KitItemPath = "Menu/KitItem";

    public static SceneObject Kits()
    {
        var root = UiFrames.View<KitView>(ViewIndex.KitView, null, out var content, out var view, back: false);
        Ui.Label(content, "Supplies", TypeSize.Title, new Vector2(0, 96), new Vector2(600, 56), bold: true, anchor: Ui.Top, name: "Title");

        var owned = Ui.Panel(content, "Owned", new Vector2(520, 72), new Vector2(0, -150), PanelStyle.Banner);
        Ui.Label(owned, "YOU HAVE", TypeSize.Small - 2, new Vector2(30, 0), new Vector2(110, 30), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.Left);
        Ui.Icon(owned, StorePictures.GrenadeIcon, new Vector2(150, 0), new Vector2(56), anchor: Ui.Left);
        // The "0" lasts until KitView.OnEnable asks for the owned count; after that the inventory
        // subscription rewrites the label.
        view.textNumberGrenade = Ui.Label(owned, "0", TypeSize.Number, new Vector2(212, 0), new Vector2(80, 44), Palette.Text, TextAlign.Left, bold: true,
            anchor: Ui.Left, name: "textNumberGrenade");
        Ui.Icon(owned, StorePictures.HealIcon, new Vector2(310, 0), new Vector2(56), anchor: Ui.Left);
        view.textNumberHeal = Ui.Label(owned, "0", TypeSize.Number, new Vector2(372, 0), new Vector2(80, 44), Palette.Text, TextAlign.Left, bold: true,
            anchor: Ui.Left, name: "textNumberHeal");

        var list = Ui.Node(content, "content", new Vector2(0, 95), new Vector2(900, 340));
        view.content = list.Transform;
        view.itemTemplate = Resources.LoadTemplate(KitItemPath);
        // The start of -195 is minus half the 390 step, so two cards sit centred at -195 and 195.
        // Being 350 wide, they leave a gap of 40. The vertical step is 0, so there is room for a
        // single row.
        view.placeItem = MenuKit.Grid(2, new Vector2(390, 0), new Vector2(-195, 0));
        return root;
    }

    public static SceneObject KitItem()
    {
        var root = Ui.Node(null, "KitItem", Vector2.Zero, new Vector2(350, 336));
        Ui.Panel(root, "Card", new Vector2(350, 336), Vector2.Zero, PanelStyle.Card);
        // Added before the controls, because the buy button below binds to this component's OnBuy.
        var item = root.AddComponent<KitItem>();
        item.textHeader = Ui.Label(root, "", TypeSize.Heading - 4, new Vector2(0, 16), new Vector2(320, 40), Palette.Text, bold: true, anchor: Ui.Top, name: "textHeader");
        var stage = MenuKit.Rounded(root, "Stage", new Vector2(0, -28), new Vector2(300, 160), new Color(0.05f, 0.07f, 0.12f, 0.55f), 18);
        // A starting picture; Setup swaps it for the one whose name ends in the record's id.
        item.imageKit = Ui.Icon(stage.GameObject, StorePictures.KitPrefix + StorePictures.GrenadeKitId, Vector2.Zero, new Vector2(150), name: "imageKit");

        // The "0" is the price label's starting text, replaced in Setup. OnBuy returns at once
        // while the card has no record.
        var (buy, price) = MenuKit.IconButton(root, "0", UiPictures.Gold, new Vector2(0, -18), new Vector2(250, 70), item.OnBuy, ButtonStyle.Primary, Ui.Bottom, "btnBuy");
        item.textPrice = price;
        Ui.Label(buy.GameObject, "BUY", TypeSize.Small - 4, new Vector2(20, 6), new Vector2(200, 20), Palette.TextDark, bold: true, anchor: Ui.Top);

        item.grenadeAnimation = Plus(stage.GameObject, "grenadeAnimation", StorePictures.GrenadeIcon);
        item.healAnimation = Plus(stage.GameObject, "healAnimation", StorePictures.HealIcon);
        return root;
    }

    /// <summary>A hidden "+1" badge with an icon, popped after a purchase or a credited reward.</summary>
    public static SceneObject Plus(SceneObject parent, string name, string icon, string text = "+1", Vector2? pos = null)
    {
        var badge = Ui.Node(parent, name, pos ?? new Vector2(0, -20), new Vector2(200, 70));
        var bg = badge.AddComponent<Image>();
        // A radius of 35 is half the height of 70, which gives round ends. With RaycastTarget off,
        // the background does not catch presses meant for what lies under it.
        bg.Color = new Color(0.04f, 0.06f, 0.1f, 0.85f); bg.CornerRadius = 35; bg.Outline = Palette.Gold; bg.OutlineWidth = 2; bg.RaycastTarget = false;
        Ui.Icon(badge, icon, new Vector2(12, 0), new Vector2(56), anchor: Ui.Left);
        Ui.Label(badge, text, TypeSize.Heading, new Vector2(-16, 0), new Vector2(120, 56), Palette.Gold, TextAlign.Right, bold: true, anchor: Ui.Right, name: "Text");
        badge.AddComponent<RewardFlash>();
        // Hidden last, once its parts exist. RewardFlash.Run starts the sequence on the owning
        // component, not on this inactive badge, and the sequence shows the badge and hides it
        // again.
        badge.SetActive(false);
        return badge;
    }
}
