/*
 * Builds the object trees for the timed-chest screen, one chest card and the window that shows an
 * opened chest, and hands their parts to the components that drive them. Each method returns a
 * root whose EventView, EventItem or DialogOpenChest has its fields filled here, while the
 * behaviour stays in those classes. The screen loads the card as a template, and EventView makes
 * one per chest id. In the chest window the order of creation matters, because the layers that
 * catch taps lie over one another.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the events screen, its chests and the opened-chest dialog.</summary>
public static class EventTemplates
{
    public const string EventItemPath = "Menu/EventItem";

    public static SceneObject Events()
    {
        var root = UiFrames.View<EventView>(ViewIndex.EventView, null, out var content, out var view, back: false);
        Ui.Label(content, "Reward Chests", TypeSize.Title, new Vector2(0, 96), new Vector2(600, 56), bold: true, anchor: Ui.Top, name: "Title");
        Ui.Label(content, "Each chest refills on its own timer, even while you are away", TypeSize.Small, new Vector2(0, 148), new Vector2(760, 28),
            Palette.TextMuted, anchor: Ui.Top, name: "Subtitle");
        var list = Ui.Node(content, "content", new Vector2(0, 44), new Vector2(1180, 410));
        view.content = list.Transform;
        view.itemTemplate = Resources.LoadTemplate(EventItemPath);
        // Three columns 384 apart starting at -384 put the cards at x = -384, 0 and 384. With
        // cards 350 wide that leaves gaps of 34 and a row 1118 wide, inside the 1180 of the list.
        view.placeItem = MenuKit.Grid(3, new Vector2(384, 0), new Vector2(-384, 0));
        return root;
    }

    public static SceneObject EventItem()
    {
        var root = Ui.Node(null, "EventItem", Vector2.Zero, new Vector2(350, 410));
        Ui.Panel(root, "Card", new Vector2(350, 410), Vector2.Zero, PanelStyle.Card);
        var item = root.AddComponent<EventItem>();
        item.textEvent = Ui.Label(root, "", TypeSize.Heading - 4, new Vector2(0, 16), new Vector2(320, 40), Palette.Text, bold: true, anchor: Ui.Top, name: "textEvent");
        var stage = MenuKit.Rounded(root, "Stage", new Vector2(0, -52), new Vector2(310, 184), new Color(0.05f, 0.07f, 0.12f, 0.55f), 18);
        // Chest 1 is only the picture to start with; EventItem.Load swaps in the one for its own
        // id.
        item.imageChest = Ui.Icon(stage.GameObject, StorePictures.ChestPrefix + 1, Vector2.Zero, new Vector2(176), name: "imageChest");
        // Sits on the picture's own object because ChestAnimation scales the UIRect it finds
        // beside itself.
        item.animChest = item.imageChest.GameObject.AddComponent<ChestAnimation>();

        var clock = Ui.Node(root, "Countdown", new Vector2(0, 70), new Vector2(230, 48));
        var bg = clock.AddComponent<Image>();
        bg.Color = new Color(0.04f, 0.06f, 0.1f, 0.8f); bg.CornerRadius = 25; bg.Outline = Palette.PanelOutline; bg.OutlineWidth = 2; bg.RaycastTarget = false;
        Ui.Icon(clock, StorePictures.Clock, new Vector2(8, 0), new Vector2(38), anchor: Ui.Left);
        // The dashes stay until EventItem's first countdown update, about 0.2 seconds after it
        // loads.
        item.textClockCountdown = Ui.Label(clock, "--:--:--", TypeSize.Number - 2, new Vector2(52, 0), new Vector2(170, 44), Palette.Text, TextAlign.Left, bold: true,
            anchor: Ui.Left, name: "textClockCountdown");

        item.buttonClaim = Ui.Button(root, "Claim", new Vector2(0, -18), new Vector2(250, 68), item.ClaimReward, ButtonStyle.Success, Ui.Bottom, "buttonClaim");
        // Shares its place and size with the claim button, so only one may be active: EventItem
        // shows this one while chest 1 counts down, and the claim button otherwise.
        var (openNow, _) = MenuKit.IconButton(root, "Open now", StorePictures.AdVideo, new Vector2(0, -18), new Vector2(250, 68), item.OnOpenNow,
            ButtonStyle.Primary, Ui.Bottom, "buttonOpenNow");
        item.buttonOpenNow = openNow;

        item.cashAnimation = KitTemplates.Plus(stage.GameObject, "cashAnimation", UiPictures.Cash, "+");
        item.goldAnimation = KitTemplates.Plus(stage.GameObject, "goldAnimation", UiPictures.Gold, "+");
        item.grenadeAnimation = KitTemplates.Plus(stage.GameObject, "grenadeAnimation", StorePictures.GrenadeIcon);
        item.healAnimation = KitTemplates.Plus(stage.GameObject, "healAnimation", StorePictures.HealIcon);
        return root;
    }

    public static SceneObject OpenChest()
    {
        var root = Ui.FullScreen(null, nameof(DialogIndex.DialogOpenChest));
        var group = root.AddComponent<CanvasGroup>();
        Ui.Backdrop(root);
        var content = Ui.FullScreen(root, "Content");
        var d = root.AddComponent<DialogOpenChest>(x => x.index = DialogIndex.DialogOpenChest);
        // The fade works on the whole root but the zoom only on Content, so the backdrop fades
        // without changing size.
        root.AddComponent<BaseDialogAnimation>(a => { a.group = group; a.content = content.GetComponent<UIRect>(); a.transition = new(); });

        // a tap anywhere closes the dialog once the block has lifted
        var tap = Ui.FullScreen(content, "TapToClose");
        var tapImage = tap.AddComponent<Image>();
        tapImage.Color = Color.Clear;
        tap.AddComponent<Button>(b => b.PressedShade = 1f).OnClick += d.OnClose;

        // the menu's top and bottom bars stay over dialogs: everything sits between them
        var panel = Ui.Panel(content, "Panel", new Vector2(520, 520), new Vector2(0, -8));
        // The panel lies over the tap layer, so it must let taps through or those on it would not
        // close the dialog.
        panel.GetComponentInChildren<Image>()!.RaycastTarget = false;
        var reward = Ui.Node(content, "reward", new Vector2(0, -90), new Vector2(420, 260));
        // A corner radius of 115, half of the 230 side, turns the square into a circle.
        var rays = MenuKit.Rounded(reward, "Glow", new Vector2(0, -10), new Vector2(230, 230), Palette.Gold.WithAlpha(0.16f), 115);
        rays.Outline = Palette.Gold.WithAlpha(0.35f); rays.OutlineWidth = 3;
        d.imageReward = Ui.Icon(reward, StorePictures.Luck, new Vector2(0, -20), new Vector2(150), name: "imageReward");
        d.textReward = Ui.Label(reward, "", TypeSize.Title + 8, new Vector2(0, 80), new Vector2(400, 64), Palette.Gold, bold: true, name: "textReward");
        d.reward = reward;
        reward.SetActive(false);

        // DialogOpenChest slides the picture from y 0 to 250 inside this holder, so on the content
        // it goes from -90 to 160 and clears the reward, which ends at 40.
        var holder = Ui.Node(content, "ChestHolder", new Vector2(0, -90), new Vector2(10, 10));
        d.imageChest = Ui.Icon(holder, StorePictures.ChestPrefix + 1, Vector2.Zero, new Vector2(190), name: "imageChest");
        d.anim = d.imageChest.GameObject.AddComponent<ChestAnimation>();

        d.textTapToClose = Ui.Label(content, "Tap to close", TypeSize.Body, new Vector2(0, 106), new Vector2(400, 34), Palette.Text, bold: true,
            anchor: Ui.Top, name: "textTapToClose");
        d.textTapToClose.GameObject.SetActive(false);

        // Created last so that it covers the tap layer. It lifts about three seconds after
        // opening: one of waiting, one of sliding and one after the reward appears.
        var block = Ui.FullScreen(content, "imageBlock");
        d.imageBlock = block.AddComponent<Image>();
        d.imageBlock.Color = Color.Clear;
        // The image is invisible but must still catch taps, or they would reach the layer below.
        d.imageBlock.RaycastTarget = true;
        return root;
    }
}
