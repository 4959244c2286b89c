using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// The "View/…" and "Dialog/…" templates of this folder. A template already registered under a path (a
/// menu screen built elsewhere) is kept; these fill in every index that has none.
/// </summary>
public static class UiTemplates
{
    /// <summary>
    /// Entries are set through the indexer, so a repeated key would silently replace the earlier
    /// builder instead of throwing.
    /// </summary>
    static readonly Dictionary<ViewIndex, Func<SceneObject>> ViewBuilders = new()
    {
        [ViewIndex.EmptyView] = () => Bare(ViewIndex.EmptyView),
        [ViewIndex.HomeView] = PlaceholderHome,
        [ViewIndex.ShopView] = () => Placeholder(ViewIndex.ShopView, "Shop"),
        [ViewIndex.WeaponView] = () => Placeholder(ViewIndex.WeaponView, "Weapons"),
        [ViewIndex.MissionView] = PlaceholderCampaign,
        [ViewIndex.MissionViewDetail] = () => Placeholder(ViewIndex.MissionViewDetail, "Mission"),
        [ViewIndex.EventView] = () => Placeholder(ViewIndex.EventView, "Events"),
        [ViewIndex.KitView] = () => Placeholder(ViewIndex.KitView, "Kits"),
        [ViewIndex.EffectView] = () => Bare(ViewIndex.EffectView),
    };

    /// <summary>
    /// Holds functions, not built dialogs, so filling the table creates no scene objects.
    /// </summary>
    static readonly Dictionary<DialogIndex, Func<SceneObject>> DialogBuilders = new()
    {
        [DialogIndex.DialogPause] = SmallDialogTemplates.Pause,
        [DialogIndex.DialogShop] = () => PlaceholderDialog(DialogIndex.DialogShop, "Shop"),
        [DialogIndex.DialogSetGunInSlot] = () => PlaceholderDialog(DialogIndex.DialogSetGunInSlot, "Choose a slot"),
        [DialogIndex.DialogWeapon_Assault] = () => PlaceholderDialog(DialogIndex.DialogWeapon_Assault, "Assault rifles"),
        [DialogIndex.DialogWeapon_Shotgun] = () => PlaceholderDialog(DialogIndex.DialogWeapon_Shotgun, "Shotguns"),
        [DialogIndex.DialogWeapon_Sniper] = () => PlaceholderDialog(DialogIndex.DialogWeapon_Sniper, "Sniper rifles"),
        [DialogIndex.DialogWeapon_Machine] = () => PlaceholderDialog(DialogIndex.DialogWeapon_Machine, "Machine guns"),
        [DialogIndex.DialogWeapon_Detail] = () => PlaceholderDialog(DialogIndex.DialogWeapon_Detail, "Gun"),
        [DialogIndex.DialogMission_End] = RewardDialogTemplates.MissionEnd,
        [DialogIndex.DialogMission_End_Tutorial] = RewardDialogTemplates.MissionEndTutorial,
        [DialogIndex.DialogInternetConnection] = SmallDialogTemplates.InternetConnection,
        [DialogIndex.DialogInternetConnection_Boot] = SmallDialogTemplates.InternetConnectionBoot,
        [DialogIndex.DialogNotEnoughCash] = SmallDialogTemplates.NotEnoughCash,
        [DialogIndex.DialogNotEnoughGold] = SmallDialogTemplates.NotEnoughGold,
        [DialogIndex.DialogCongratulation] = RewardDialogTemplates.Congratulation,
        [DialogIndex.DialogEffect] = RewardDialogTemplates.Effect,
        [DialogIndex.DialogLevelUp] = RewardDialogTemplates.LevelUp,
        [DialogIndex.DialogOpenChest] = () => PlaceholderDialog(DialogIndex.DialogOpenChest, "Chest"),
        [DialogIndex.DialogSettings] = SettingsTemplates.Build,
    };

    public static void RegisterDefaults()
    {
        // The path is made from the enum member's name, as in "View/HomeView", so renaming a
        // member also changes its template path.
        foreach (var (index, build) in ViewBuilders)
            if (!Resources.HasTemplate("View/" + index)) Resources.RegisterTemplate("View/" + index, build);
        foreach (var (index, build) in DialogBuilders)
            if (!Resources.HasTemplate("Dialog/" + index)) Resources.RegisterTemplate("Dialog/" + index, build);
    }

    /// <summary>
    /// No title, background or Back button: just the root, its fade group and an empty content
    /// layer. With a null title the view's name falls back to the index name.
    /// </summary>
    static SceneObject Bare(ViewIndex index) => UiFrames.View<BaseView>(index, null, out _, out _, back: false, background: false);

    /// <summary>
    /// Keeps the defaults of UiFrames.View, so a Back button is present and the player can leave
    /// the empty screen.
    /// </summary>
    static SceneObject Placeholder(ViewIndex index, string title) => UiFrames.View<BaseView>(index, title, out _, out _);

    static SceneObject PlaceholderHome()
    {
        // Home gets no Back button; its menu is the way onward.
        var root = UiFrames.View<BaseView>(ViewIndex.HomeView, "Bulwark", out var content, out _, back: false);
        (string label, ViewIndex to)[] items =
        {
            ("Campaign", ViewIndex.MissionView), ("Weapons", ViewIndex.WeaponView), ("Kits", ViewIndex.KitView),
            ("Shop", ViewIndex.ShopView), ("Events", ViewIndex.EventView),
        };
        for (int i = 0; i < items.Length; i++)
        {
            // Copied inside the loop because the click handler runs later. A for loop has a single
            // i, which would be 5 by then, so items[i] in the handler would be out of range.
            var to = items[i].to;
            // Buttons are 68 high and 84 apart, at y -150, -66, 18, 102 and 186. Only the first,
            // Campaign, gets the primary style.
            Ui.Button(content, items[i].label, new Vector2(0, -150 + i * 84), new Vector2(320, 68),
                () => ViewManager.instance.OnSwitchView(to, null, null), i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
        }
        return root;
    }

    static SceneObject PlaceholderCampaign()
    {
        var root = UiFrames.View<BaseView>(ViewIndex.MissionView, "Campaign", out var content, out _);
        // Opens the detail view with a null parameter, so nothing tells that view which mission
        // was chosen.
        Ui.Button(content, "Mission 1", new Vector2(0, 0), new Vector2(320, 68),
            () => ViewManager.instance.OnSwitchView(ViewIndex.MissionViewDetail, null, null));
        return root;
    }

    /// <summary>
    /// The close button is the only control, and it hides the dialog by the same index it was built
    /// with.
    /// </summary>
    static SceneObject PlaceholderDialog(DialogIndex index, string title) =>
        UiFrames.Dialog<BaseDialog>(index, new Vector2(620, 360), title, out _, out _, closeButton: true);
}
