/*
 * Builds the sliding achievement banner on its own full-screen layer and hands back the three
 * parts that change: the rect to move and the two texts to fill. Build only lays things out; both
 * texts start empty, and the movement is left to the popup manager.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>The achievement banner: a medal, the achievement's name and its gold reward.</summary>
public static class PopupBanner
{
    public static (UIRect root, Text description, Text gold) Build(SceneObject canvas)
    {
        var layer = Ui.FullScreen(canvas, "Popup");
        // starts parked above the top edge; the popup manager slides it
        var banner = Ui.Panel(layer, "RootPopup", new Vector2(560, 104), new Vector2(0, -PopupManager.ParkedHeight), PanelStyle.Banner, Ui.Top);
        var rect = banner.GetComponent<UIRect>()!;
        // A centred pivot makes the banner's middle its reference point, 52 units from its top and
        // bottom edges, so heights used to park or slide it refer to that middle.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Icon(banner, UiPictures.Medal, new Vector2(20, 0), new Vector2(84), anchor: Ui.Left);
        Ui.Label(banner, "Achievement unlocked", TypeSize.Small, new Vector2(120, 16), new Vector2(300, 26), Palette.Gold,
            TextAlign.Left, anchor: Ui.TopLeft);
        var description = Ui.Label(banner, "", TypeSize.Body + 2, new Vector2(120, 42), new Vector2(300, 40), Palette.Text,
            TextAlign.Left, bold: true, anchor: Ui.TopLeft, name: "Description");
        var reward = Ui.Node(banner, "Reward", new Vector2(-24, 0), new Vector2(110, 48), Ui.Right);
        Ui.Icon(reward, UiPictures.Gold, Vector2.Zero, new Vector2(42), anchor: Ui.Left);
        var gold = Ui.Label(reward, "", TypeSize.Number, new Vector2(0, 0), new Vector2(62, 44), Palette.Gold, TextAlign.Right,
            bold: true, anchor: Ui.Right, name: "Gold");
        return (rect, description, gold);
    }
}
