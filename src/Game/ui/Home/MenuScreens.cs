using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// Registers the menu's real screens over the interface's placeholders and installs the menu frame. Call
/// <see cref="RegisterAll"/> before <see cref="UiServices.CreateOn"/> (the view and dialog managers create every
/// screen when they start, and the placeholders fill only paths still free), then <see cref="Install"/>.
/// </summary>
public static class MenuScreens
{
    public const string HeadItemPath = "Menu/HeadItem", SkinItemPath = "Menu/SkinItem", ChapterPath = "Menu/Chapter",
        MissionItemPath = "Menu/MissionItem", WeaponItemPath = "Menu/WeaponItem";

    public static void RegisterAll()
    {
        MenuPictures.RegisterAll();
        Resources.RegisterTemplate(HeadItemPath, HomeTemplates.HeadItem);
        Resources.RegisterTemplate(SkinItemPath, HomeTemplates.SkinItem);
        Resources.RegisterTemplate(ChapterPath, CampaignTemplates.Chapter);
        Resources.RegisterTemplate(MissionItemPath, CampaignTemplates.MissionItem);
        Resources.RegisterTemplate(WeaponItemPath, WeaponTemplates.WeaponItem);
        StorePictures.RegisterAll();
        Resources.RegisterTemplate(KitTemplates.KitItemPath, KitTemplates.KitItem);
        Resources.RegisterTemplate(ShopTemplates.ShopItemPath, ShopTemplates.ShopItem);
        Resources.RegisterTemplate(EventTemplates.EventItemPath, EventTemplates.EventItem);

        View(ViewIndex.EmptyView, () => UiFrames.View<EmptyView>(ViewIndex.EmptyView, null, out _, out _, back: false, background: false));
        View(ViewIndex.EffectView, () => UiFrames.View<EffectView>(ViewIndex.EffectView, null, out _, out _, back: false, background: false));
        View(ViewIndex.HomeView, HomeTemplates.Home);
        View(ViewIndex.MissionView, CampaignTemplates.Campaign);
        View(ViewIndex.MissionViewDetail, CampaignTemplates.Detail);
        View(ViewIndex.WeaponView, WeaponTemplates.Weapons);
        View(ViewIndex.KitView, KitTemplates.Kits);
        View(ViewIndex.ShopView, ShopTemplates.Shop);
        View(ViewIndex.EventView, EventTemplates.Events);
        Dialog(DialogIndex.DialogShop, ShopTemplates.DialogShop);
        Dialog(DialogIndex.DialogOpenChest, EventTemplates.OpenChest);
        Dialog(DialogIndex.DialogWeapon_Assault, () => WeaponTemplates.Tab<DialogWeapon_Assault>(DialogIndex.DialogWeapon_Assault));
        Dialog(DialogIndex.DialogWeapon_Shotgun, () => WeaponTemplates.Tab<DialogWeapon_Shotgun>(DialogIndex.DialogWeapon_Shotgun));
        Dialog(DialogIndex.DialogWeapon_Sniper, () => WeaponTemplates.Tab<DialogWeapon_Sniper>(DialogIndex.DialogWeapon_Sniper));
        Dialog(DialogIndex.DialogWeapon_Machine, () => WeaponTemplates.Tab<DialogWeapon_Machine>(DialogIndex.DialogWeapon_Machine));
        Dialog(DialogIndex.DialogWeapon_Detail, WeaponTemplates.Detail);
        Dialog(DialogIndex.DialogSetGunInSlot, WeaponTemplates.SetGunInSlot);
    }

    static void View(ViewIndex index, Func<SceneObject> build) => Resources.RegisterTemplate("View/" + index, build);
    static void Dialog(DialogIndex index, Func<SceneObject> build) => Resources.RegisterTemplate("Dialog/" + index, build);

    /// <summary>
    /// Builds the menu frame on the menu canvas (the object <see cref="UiServices.CreateOn"/> returns), with its
    /// <see cref="UISystem"/> under the persistent root. The frame draws over the views and under the dialogs, so
    /// an open dialog covers it and takes its touches, all but the back button that closes the dialog; the effects
    /// and the achievement banner draw over both.
    /// </summary>
    public static UISystem Install(SceneObject persistentRoot, SceneObject canvas)
    {
        var ui = MenuFrame.Build(canvas, persistentRoot);
        var frame = canvas.Transform.Find("MenuFrame");
        // above the frame: the dialogs, the back button that closes them, then the effects and the banner
        var later = canvas.Transform.Children.Where(c => c != frame && c.GameObject.Name != "Views")
            .OrderBy(c => c.GameObject.Name switch { "Dialogs" => 0, MenuFrame.DialogBackLayer => 1, _ => 2 }).ToList();
        foreach (var t in later) UiOrder.BringToFront(t);
        return ui;
    }

    /// <summary>The menu scene for the build list.</summary>
    public static SceneDefinition MenuSceneDefinition(int buildIndex = 2) => new(MenuScene.SceneName, buildIndex, MenuScene.Build);
}

/// <summary>Small layout helpers of the menu screens.</summary>
static class MenuKit
{
    /// <summary>A button with an icon left of its label; returns the button and its label.</summary>
    public static (Button button, Text label) IconButton(SceneObject parent, string text, string icon, Vector2 pos, Vector2 size,
        Action? onClick, ButtonStyle style, Vector2? anchor = null, string? name = null)
    {
        var b = Ui.Button(parent, text, pos, size, onClick, style, anchor, name);
        var label = b.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        var rect = label.GameObject.GetComponent<UIRect>()!;
        rect.AnchoredPosition += new Vector2(20, 0);
        rect.SizeDelta -= new Vector2(40, 0);
        Ui.Icon(b.GameObject, icon, new Vector2(12, 0), new Vector2(size.Y - 22), anchor: Ui.Left, name: "Icon");
        return (b, label);
    }

    /// <summary>A picture that is itself a button (press shading by the host).</summary>
    public static Button PictureButton(SceneObject node, Action onClick)
    {
        var b = node.AddComponent<Button>();
        b.PressedShade = 0.8f;
        b.ClickSound = GameSounds.ButtonClick;
        b.OnClick += onClick;
        return b;
    }

    public static Image Bar(SceneObject parent, string name, Vector2 pos, Vector2 size, Color fill, Vector2? anchor = null)
    {
        var back = Ui.Node(parent, name + "Back", pos, size, anchor);
        var bg = back.AddComponent<Image>();
        bg.Color = new Color(0.04f, 0.06f, 0.1f, 0.85f); bg.CornerRadius = size.Y / 2; bg.RaycastTarget = false;
        var img = Ui.FullScreen(back, name).AddComponent<Image>();
        img.Color = fill; img.CornerRadius = size.Y / 2; img.FillMethod = ImageFill.Horizontal; img.RaycastTarget = false;
        return img;
    }

    public static Image Rounded(SceneObject parent, string name, Vector2 pos, Vector2 size, Color colour, float radius, Vector2? anchor = null)
    {
        var img = Ui.Node(parent, name, pos, size, anchor).AddComponent<Image>();
        img.Color = colour; img.CornerRadius = radius; img.RaycastTarget = false;
        return img;
    }

    /// <summary>Places the i-th entry of a grid of <paramref name="columns"/> columns, centred on its parent.</summary>
    public static Action<SceneObject, int> Grid(int columns, Vector2 step, Vector2 origin) => (obj, i) =>
    {
        var rect = obj.GetComponent<UIRect>();
        if (rect != null) rect.AnchoredPosition = origin + new Vector2(i % columns * step.X, i / columns * step.Y);
    };
}
