/*
 * Builds the widget tree of the home screen and of the small head and colour tiles that fill its
 * two grids. Home asks the shared view frame for a root and a HomeView, then stores the created
 * images, labels and containers in that view's public fields, which the view later fills. Home
 * does not create the tiles: it hands over two templates and two placing functions, and HomeView
 * makes one tile per skin record from them. HeadItem and SkinItem share one builder and differ in
 * the fields they bind and in the method a tap runs.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the home screen and its head and colour entries. The centre stays open for the avatar.</summary>
public static class HomeTemplates
{
    /// <summary>
    /// Widgets start empty or with initial content, and HomeView.OnSetup fills them at each
    /// showing. The view checks its widgets for null, so a field left unassigned here raises no
    /// error there; that part of the screen just stays as it was built.
    /// </summary>
    public static SceneObject Home()
    {
        // The view component already exists when this returns, so its methods can be passed as
        // button handlers below.
        var root = UiFrames.View<HomeView>(ViewIndex.HomeView, null, out var content, out var view, back: false, background: false);

        // ---- loadout, left ----
        var loadout = Ui.Panel(content, "Loadout", new Vector2(380, 420), new Vector2(162, 108), PanelStyle.Card, Ui.TopLeft);
        Ui.Label(loadout, "LOADOUT", TypeSize.Small, new Vector2(20, 16), new Vector2(200, 28), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.TopLeft);
        // The cards are 150 tall with centres 204 apart (-86 and 118), which leaves a gap of 54.
        // The swap button, 52 tall at the midpoint 16, just fits, so moving or resizing one of the
        // three means adjusting the others.
        Slot(loadout, 1, new Vector2(0, -86), view);
        Slot(loadout, 2, new Vector2(0, 118), view);
        var swap = Ui.Button(loadout, "", new Vector2(0, 16), new Vector2(64, 52), view.ChangeGun, ButtonStyle.Primary, name: "btnChangeGun");
        Ui.Icon(swap.GameObject, MenuPictures.Swap, new Vector2(0, -2), new Vector2(40), name: "Icon");
        Ui.Label(loadout, "SWAP", TypeSize.Small - 2, new Vector2(84, 16), new Vector2(80, 30), Palette.TextMuted, TextAlign.Left, bold: true);

        // ---- heads and colours, right ----
        var style = Ui.Panel(content, "Style", new Vector2(410, 470), new Vector2(-24, 108), PanelStyle.Card, Ui.TopRight);
        Ui.Label(style, "HEADS", TypeSize.Small, new Vector2(20, 14), new Vector2(200, 28), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.TopLeft);
        var heads = Ui.Node(style, "contentHead", new Vector2(0, -120), new Vector2(390, 170));
        Ui.Label(style, "COLOURS", TypeSize.Small, new Vector2(20, 222), new Vector2(200, 28), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.TopLeft);
        var skins = Ui.Node(style, "contentSkin", new Vector2(0, 88), new Vector2(390, 170));
        var info = Ui.Panel(style, "Info", new Vector2(370, 64), new Vector2(0, -14), PanelStyle.Dialog, Ui.Bottom);
        view.txtHeadInfo = Ui.Label(info, "", TypeSize.Body, new Vector2(18, 0), new Vector2(170, 50), Palette.Success, TextAlign.Left, bold: true, anchor: Ui.Left, name: "txtHeadInfo");
        view.txtHeadInfo_RequireLevel = Ui.Label(info, "", TypeSize.Small, new Vector2(-16, 0), new Vector2(190, 50), Palette.Gold, TextAlign.Right, anchor: Ui.Right, name: "txtHeadInfo_RequireLevel");
        view.contentHead = heads.Transform;
        view.contentSkin = skins.Transform;
        view.headItemTemplate = Resources.LoadTemplate(MenuScreens.HeadItemPath);
        view.skinItemTemplate = Resources.LoadTemplate(MenuScreens.SkinItemPath);
        // Five cells of 76 centred on zero have their first centre at -2 * 76 = -152, and two rows
        // of 80 have theirs at -40. A tile is built 72 square, so it has 4 units to spare across
        // and 8 down.
        view.placeHeadItem = MenuKit.Grid(5, new Vector2(76, 80), new Vector2(-152, -40));
        view.placeSkinItem = MenuKit.Grid(5, new Vector2(76, 80), new Vector2(-152, -40));

        // ---- campaign, bottom right ----
        var campaign = Ui.Node(content, "btnOnMissionView", new Vector2(-24, -20), new Vector2(410, 124), new Vector2(1, 1));
        // The picture takes no taps; the button added after it opens the campaign. Its sprite is
        // chosen by HomeView.OnSetup.
        var picture = Ui.Node(campaign, "imgBGMission", Vector2.Zero, new Vector2(410, 124)).AddComponent<Image>();
        picture.CornerRadius = 18; picture.RaycastTarget = false;
        picture.Outline = Palette.PanelOutline; picture.OutlineWidth = 3;
        view.imgBGMission = picture;
        var go = Ui.Button(campaign, "CAMPAIGN", new Vector2(0, 34), new Vector2(300, 74), view.OnCampaignView, ButtonStyle.Primary, name: "btnCampaign");
        // The lookup must succeed: without a child named "Label" that carries a Text, building the
        // whole view would throw here.
        go.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize = TypeSize.Heading;
        go.GameObject.AddComponent<RunUI>();
        go.GameObject.Tag = TutorialTags.Campaign;
        view.btnOnMissionView = campaign;
        return root;
    }

    /// <summary>
    /// Builds one gun card and stores its widgets in the view's _1 fields for n = 1 and in the _2
    /// fields otherwise. Both sets must stay complete and parallel, because the view fills them
    /// through the same FillSlot.
    /// </summary>
    static void Slot(SceneObject loadout, int n, Vector2 pos, HomeView view)
    {
        var card = Ui.Panel(loadout, "Slot_" + n, new Vector2(350, 150), pos, PanelStyle.Dialog);
        MenuKit.PictureButton(card, n == 1 ? view.OnWeaponDetailView_Slot_1 : view.OnWeaponDetailView_Slot_2);
        Ui.Label(card, n == 1 ? "PRIMARY" : "SECONDARY", TypeSize.Small - 2, new Vector2(16, 10), new Vector2(150, 24), Palette.Primary, TextAlign.Left, bold: true, anchor: Ui.TopLeft);
        // The sprites set here last only until the view loads those of the equipped gun. The
        // picture's left edge lies at 350 - 8 - 150 = 192, and the name label below ends at 62 +
        // 124 = 186.
        var gun = Ui.Icon(card, MenuPictures.GunIconPrefix + n, new Vector2(-8, -6), new Vector2(150, 66), anchor: Ui.Right, name: "gunImage_" + n);
        var type = Ui.Icon(card, MenuPictures.GunTypeIconPrefix + GunType.Assault, new Vector2(14, -10), new Vector2(42), anchor: Ui.Left, name: "iconGunType_" + n);
        // the name keeps clear of the gun picture on the right, even for the longest names
        var name = Ui.Label(card, "", TypeSize.Small, new Vector2(62, -10), new Vector2(124, 34), Palette.Text, TextAlign.Left, bold: true, anchor: Ui.Left, name: "txtGunName_" + n);
        Ui.Label(card, "DMG", TypeSize.Small - 2, new Vector2(16, -22), new Vector2(50, 24), Palette.TextMuted, TextAlign.Left, bold: true, anchor: new Vector2(0, 1));
        var damage = Ui.Label(card, "0", TypeSize.Body, new Vector2(62, -20), new Vector2(60, 30), Palette.Gold, TextAlign.Left, bold: true, anchor: new Vector2(0, 1), name: "txtDamageNumber_" + n);
        var maxBar = MenuKit.Bar(card, "imgDamageGunBG_" + n, new Vector2(120, -28), new Vector2(210, 14), Palette.Secondary, new Vector2(0, 1));
        // Created inside the maximum bar to take over its full area, then moved up beside it at
        // the end of the method. The view sets how far it is filled.
        var bar = Ui.FullScreen(maxBar.GameObject, "imgDamageFG_" + n).AddComponent<Image>();
        bar.Color = Palette.Primary; bar.CornerRadius = 7; bar.FillMethod = ImageFill.Horizontal; bar.RaycastTarget = false;
        if (n == 1)
        {
            view.gunImage_1 = gun; view.iconGunType_1 = type; view.txtGunName_1 = name; view.txtDamageNumber_1 = damage;
            view.imgDamageGunBG_1 = maxBar; view.imgDamageFG_1 = bar;
        }
        else
        {
            view.gunImage_2 = gun; view.iconGunType_2 = type; view.txtGunName_2 = name; view.txtDamageNumber_2 = damage;
            view.imgDamageGunBG_2 = maxBar; view.imgDamageFG_2 = bar;
        }
        // the bars share a track: the maximum is drawn first, the damage over it
        bar.GameObject.Transform.SetParent(maxBar.GameObject.Transform.Parent!, worldPositionStays: false);
    }

    public static SceneObject HeadItem() => Entry<HeadItem>("HeadItem", 34f, (item, picture, border, locked) =>
    {
        item.imgHead = picture; item.imgBorder_CurrentHead = border; item.imgHeadUnlock = locked;
    }, item => item.ChangeHeadSkin);

    public static SceneObject SkinItem() => Entry<SkinItem>("SkinItem", 34f, (item, picture, border, locked) =>
    {
        item.imgColorSkin = picture; item.imgBorder_CurrentColorSkin = border; item.skinUnlock = locked;
    }, item => item.ChangeSkin);

    /// <summary>
    /// Builds one tile; children are added from back to front, so the lock shade covers both
    /// picture and border. The bind callback stores the parts in fields that only the concrete item
    /// type has.
    /// </summary>
    static SceneObject Entry<T>(string name, float radius, Action<T, Image, Image, SceneObject> bind, Func<T, Action> tap)
        where T : Component, new()
    {
        var root = Ui.Node(null, name, Vector2.Zero, new Vector2(72, 72));
        var bg = root.AddComponent<Image>();
        bg.Color = Palette.CardBottom; bg.CornerRadius = 14;
        var picture = Ui.Node(root, "Picture", Vector2.Zero, new Vector2(64, 64)).AddComponent<Image>();
        picture.PreserveAspect = true; picture.RaycastTarget = false;
        var border = Ui.FullScreen(root, "Border").AddComponent<Image>();
        border.Sprite = UiPictures.Load(MenuPictures.BorderNormal); border.RaycastTarget = false;
        // The shade takes no raycasts, so a locked tile can still be tapped; HomeView then shows
        // the level it needs.
        var locked = Ui.FullScreen(root, "Lock");
        var shade = locked.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.06f, 0.6f); shade.CornerRadius = 14; shade.RaycastTarget = false;
        Ui.Icon(locked, MenuPictures.Lock, new Vector2(14, 14), new Vector2(36), anchor: new Vector2(0.5f, 0.5f), name: "LockIcon");
        T item = root.AddComponent<T>();
        // Binding has to follow the creation of the parts, since the item's Setup skips any that
        // are null.
        bind(item, picture, border, locked);
        // The first call picks the item's method and the second pair of parentheses runs it, both
        // at the moment of the tap.
        MenuKit.PictureButton(root, () => tap(item)());
        return root;
    }
}
