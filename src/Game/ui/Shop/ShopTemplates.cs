/*
 * Builds the currency shop, its pack card and a small shop dialog, and connects their controls to
 * the components behind them. Shop gives ShopView a list node, a template and a placement, from
 * which ScreenEntries.Fill creates one card per shop record when the view is set up. Beside the
 * list, Offer makes the two advert buttons that call the view's methods. ShopItem lays out a card
 * whose texts and pictures come from ShopItem.Setup.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the currency shop, its entries and the shop dialog.</summary>
public static class ShopTemplates
{
    /// <summary>
    /// The root of the template loaded from here must carry a ShopItem component, or
    /// ScreenEntries.Fill leaves its instances blank and out of the list.
    /// </summary>
    public const string ShopItemPath = "Menu/ShopItem";

    public static SceneObject Shop()
    {
        var root = UiFrames.View<ShopView>(ViewIndex.ShopView, null, out var content, out var view, back: false);
        Ui.Label(content, "Shop", TypeSize.Title, new Vector2(-170, 96), new Vector2(600, 56), bold: true, anchor: Ui.Top, name: "Title");

        // The list spans -570 to 230 and the offers panel starts at 255, so widening either one
        // soon makes them overlap.
        var list = Ui.Node(content, "content", new Vector2(-170, 40), new Vector2(800, 430));
        view.content = list.Transform;
        // Without a template ScreenEntries.Fill creates nothing, and the list stays empty.
        view.itemTemplate = Resources.LoadTemplate(ShopItemPath);
        // Three columns at -262, 0 and 262, with the first row at -108 and the second at 108.
        // Cards of 246 by 204 leave gaps of 16 and 12, and two rows take up 420 of the list's 430.
        view.placeItem = MenuKit.Grid(3, new Vector2(262, 216), new Vector2(-262, -108));

        // the two free offers
        var free = Ui.Panel(content, "FreeOffers", new Vector2(330, 430), new Vector2(420, 40), PanelStyle.Card);
        Ui.Label(free, "FREE REWARDS", TypeSize.Small, new Vector2(0, 20), new Vector2(300, 28), Palette.Primary, bold: true, anchor: Ui.Top);
        Ui.Icon(free, StorePictures.AdVideo, new Vector2(0, -110), new Vector2(90));
        Ui.Label(free, "Watch a short ad\nand get paid", TypeSize.Body, new Vector2(0, -36), new Vector2(300, 64), Palette.TextMuted);
        // The amount comes from the AdMods constant, so the caption follows a change made there.
        // The view's method clears isOpenChest before it starts the advert.
        Offer(free, "btnAdCash", UiPictures.Cash, "+" + AdMods.InterstitialCash, "cash", new Vector2(0, 52), ButtonStyle.Success, view.ShowAds);
        Offer(free, "btnAdGold", UiPictures.Gold, "+" + AdMods.RewardedGold, "gold", new Vector2(0, 146), ButtonStyle.Primary, view.ShowVideoAd);
        return root;
    }

    /// <summary>
    /// Makes one advert button with the reward as its main label and a small caption above it.
    /// </summary>
    static void Offer(SceneObject panel, string name, string icon, string amount, string what, Vector2 pos, ButtonStyle style, Action go)
    {
        var (b, label) = MenuKit.IconButton(panel, amount + " " + what, icon, pos, new Vector2(270, 78), go, style, name: name);
        // The caption is dark on the Primary style and uses the normal text colour on the others.
        Ui.Label(b.GameObject, "WATCH AD", TypeSize.Small - 4, new Vector2(20, 6), new Vector2(200, 20),
            style == ButtonStyle.Primary ? Palette.TextDark : Palette.Text, bold: true, anchor: Ui.Top);
        // Y grows downwards, so this lowers the reward text by 6 to make room for the caption.
        label.GameObject.GetComponent<UIRect>()!.AnchoredPosition += new Vector2(0, 6);
    }

    public static SceneObject ShopItem()
    {
        var root = Ui.Node(null, "ShopItem", Vector2.Zero, new Vector2(246, 204));
        Ui.Panel(root, "Card", new Vector2(246, 204), Vector2.Zero, PanelStyle.Card);
        var item = root.AddComponent<ShopItem>();
        var stage = MenuKit.Rounded(root, "Stage", new Vector2(0, -42), new Vector2(216, 100), new Color(0.05f, 0.07f, 0.12f, 0.55f), 14);
        // A starting picture; Setup loads the record's own icon and, if that yields none, the
        // currency picture named by its description.
        item.imageItem = Ui.Icon(stage.GameObject, StorePictures.ShopPrefix + "Cash_1", Vector2.Zero, new Vector2(112), name: "imageItem");
        item.txtNamePackCost = Ui.Label(root, "", TypeSize.Body, new Vector2(0, 24), new Vector2(230, 32), Palette.Text, bold: true, name: "txtNamePackCost");
        var amount = Ui.Node(root, "Amount", new Vector2(0, -12), new Vector2(200, 44), Ui.Bottom);
        var bg = amount.AddComponent<Image>();
        // A radius just over half the height of 44 rounds the ends fully.
        bg.Color = new Color(0.04f, 0.06f, 0.1f, 0.8f); bg.CornerRadius = 23; bg.Outline = Palette.PanelOutline; bg.OutlineWidth = 2; bg.RaycastTarget = false;
        // Setup replaces this with the picture named by the record's description, so one layout
        // serves different currencies.
        item.iconCost = Ui.Icon(amount, UiPictures.Cash, new Vector2(6, 0), new Vector2(40), anchor: Ui.Left, name: "iconCost");
        // Despite its name, this shows the amount in the pack, not what it costs. Setup writes the
        // record's value with group separators, so 12500 reads "12,500".
        item.txtItemPriceNumber = Ui.Label(amount, "0", TypeSize.Body + 2, new Vector2(54, 0), new Vector2(140, 40), Palette.Gold, TextAlign.Left, bold: true,
            anchor: Ui.Left, name: "txtItemPriceNumber");
        return root;
    }

    public static SceneObject DialogShop()
    {
        var root = UiFrames.Dialog<DialogShop>(DialogIndex.DialogShop, new Vector2(560, 360), "Shop", out var panel, out var d);
        // Calls the same OnClose as the button at the bottom, so both ways out behave alike.
        Ui.IconButton(panel, UiPictures.Close, new Vector2(16, -16), 60, d.OnClose, anchor: Ui.TopRight, name: "Close");
        Ui.Icon(panel, StorePictures.ShopPrefix + "Gold_2", new Vector2(-80, -40), new Vector2(120));
        Ui.Icon(panel, StorePictures.ShopPrefix + "Cash_2", new Vector2(80, -40), new Vector2(120));
        Ui.Label(panel, "Cash and gold packs are in the shop.", TypeSize.Body, new Vector2(0, 60), new Vector2(480, 40), Palette.TextMuted);
        Ui.Button(panel, "Close", new Vector2(0, 125), new Vector2(220, 64), d.OnClose, ButtonStyle.Secondary, name: "btnClose");
        return root;
    }
}
