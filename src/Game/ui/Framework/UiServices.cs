using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Builds the whole menu interface under the persistent root at boot.</summary>
public static class UiServices
{
    /// <summary>Draw order of the menu canvas: over the mission HUD.</summary>
    public const int CanvasSortOrder = 100;

    /// <summary>
    /// Registers the menu pictures and every "View/…" and "Dialog/…" template not registered yet, then creates
    /// the canvas with its view, dialog and banner layers and the three managers, which create every view and
    /// dialog; also the gold reward animation, the desktop ad card with <see cref="AdMods"/>, and
    /// <see cref="AchievementsAndLeaderBoard"/>. Returns the canvas object.
    /// </summary>
    public static SceneObject CreateOn(SceneObject persistentRoot)
    {
        persistentRoot.DontDestroyOnLoad();
        UiPictures.RegisterAll();
        UiTemplates.RegisterDefaults();

        var canvas = Ui.FullScreen(persistentRoot, "MenuCanvas");
        canvas.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var views = Ui.FullScreen(canvas, "Views").GetComponent<UIRect>()!;
        var dialogs = Ui.FullScreen(canvas, "Dialogs").GetComponent<UIRect>()!;
        var effects = Ui.FullScreen(canvas, "Effects");
        var goldAnimation = RewardDialogTemplates.GoldAnimation(effects);
        effects.AddComponent<GoldBurst>(g => g.goldAnimation = goldAnimation);
        var banner = PopupBanner.Build(canvas);

        new SceneObject(nameof(ViewManager), persistentRoot).AddComponent<ViewManager>(m =>
        {
            m.anchorParent = views;
            m.currentViewIndex = ViewIndex.EmptyView;
        });
        new SceneObject(nameof(DialogManager), persistentRoot).AddComponent<DialogManager>(m => m.anchorParent = dialogs);
        new SceneObject(nameof(PopupManager), persistentRoot).AddComponent<PopupManager>(m =>
        {
            m.RootPopup = banner.root;
            m.textDescription = banner.description;
            m.textGold = banner.gold;
        });
        AdCard.Build(persistentRoot);
        new SceneObject(nameof(AdMods), persistentRoot).AddComponent<AdMods>();
        new SceneObject(nameof(AchievementsAndLeaderBoard), persistentRoot).AddComponent<AchievementsAndLeaderBoard>();
        return canvas;
    }
}
