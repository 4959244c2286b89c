/*
 * Checks by hit-testing that an open dialog takes the touches the menu frame would otherwise get.
 * The single test presses at the centre of each visible frame button before and after a dialog
 * opens, then compares draw order in a freshly built UI tree. It ends with the exception, the back
 * button that stays reachable over the weapon detail.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Menu;

/// <summary>The menu's layers: views, then the frame, then the dialogs, which cover the frame and take its touches.</summary>
public class MenuLayerTests : MenuFixture
{
    static System.Numerics.Vector2 CentreOf(Component c) => c.GameObject.GetComponent<UIRect>()!.WorldRect.Center;

    List<Button> FrameButtons() => persistentRoot.Transform.FindDeep("MenuFrame")!.GameObject
        .GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();

    static bool UnderFrame(SceneObject o)
    {
        // Starts at the object itself, so the frame's root counts as its own descendant; past the
        // root the parent is null and the walk ends.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.Name == "MenuFrame") return true;
        return false;
    }

    [Fact]
    public void An_open_dialog_covers_the_whole_frame_but_the_back_button_that_closes_it()
    {
        var frame = FrameButtons();
        Assert.Contains(frame, b => b.GameObject.Name == "btnWeapons");
        Assert.Contains(frame, b => b.GameObject.Name == "btnSettings");
        // Without this check the later one could pass because a button was never hit at all.
        foreach (var b in frame) Assert.Same(b, UIEventSystem.ButtonUnder(CentreOf(b)));

        Dialogs.ShowDialog(DialogIndex.DialogSettings, null, null);
        Settle();
        foreach (var b in frame) Assert.False(UIEventSystem.ButtonUnder(CentreOf(b)) == b, b.GameObject.Name + " answers through the dialog");
        var tree = new UITree();
        tree.Build();
        var dialog = Dialog<DialogSettings>().GameObject;
        // FindIndex gives -1 for an absent dialog, which then fails the comparison.
        int firstDialog = tree.Nodes.FindIndex(n => n.Object == dialog);
        int lastFrame = tree.Nodes.FindLastIndex(n => UnderFrame(n.Object));
        Assert.True(firstDialog > lastFrame, "the frame draws over the dialog");
        Dialogs.HideDialog(DialogIndex.DialogSettings);
        Settle();

        // the weapon detail closes with the top bar's back button, which stays over it
        ui.OnWeaponView();
        Settle();
        Dialogs.ShowDialog(DialogIndex.DialogWeapon_Detail, null, null);
        // The button is shown after the dialog is opened, and its click must both close the dialog
        // and hide the button itself.
        ui.ShowBackButton(false, false, true);
        Settle();
        Assert.Same(ui.btnHideDialog, UIEventSystem.ButtonUnder(CentreOf(ui.btnHideDialog!)));
        ui.btnHideDialog!.Click();
        Settle();
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogWeapon_Detail));
        Assert.False(ui.btnHideDialog.GameObject.ActiveInHierarchy);
    }
}
