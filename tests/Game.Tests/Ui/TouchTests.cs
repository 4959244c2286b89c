/*
 * Tests that taps reach the right control when a dialog lies over a view. Points are taken from
 * the centre of named controls and sent as touches through the event system, not by calling Click,
 * so hit testing and the pause backdrop take part.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Ui;

/// <summary>Taps routed through the UI event system, as the window host does it.</summary>
public class TouchTests : UiFixture
{
    void Tap(Vector2 at)
    {
        // Press and release each get a frame of their own. The touch must be set after the input
        // frame begins and before the event system processes it.
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            Input.BeginFrame();
            Input.SimulateTouch(new Touch(1, at, Vector2.Zero, phase));
            UIEventSystem.Process();
            Frame();
        }
        Input.Reset();
    }

    static Vector2 CentreOf(SceneObject root, string name) =>
        root.Transform.FindDeep(name)!.GameObject.GetComponent<UIRect>()!.WorldRect.Center;

    [Fact]
    public void Tapping_resume_closes_the_pause_menu_and_the_backdrop_keeps_taps_off_the_view_below()
    {
        Views.OnSwitchView(ViewIndex.HomeView);
        Settle();
        var home = Views.currentView!.GameObject;
        var campaign = CentreOf(home, "Button_Campaign");
        // This first tap proves that the point really hits the campaign button. Without it, the
        // later check that the backdrop stops the same tap could pass for the wrong reason.
        Tap(campaign);
        Settle();
        Assert.Equal(ViewIndex.MissionView, Views.currentView!.viewIndex);
        Views.OnPreviousView();
        Settle();

        Dialogs.ShowDialog(DialogIndex.DialogPause, null, null);
        Settle();
        Tap(campaign); // lands on the pause menu's backdrop
        Assert.Equal(ViewIndex.HomeView, Views.currentView!.viewIndex);
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogPause));

        Tap(CentreOf(Dialogs.Get<DialogPause>()!.GameObject, "Resume"));
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogPause));
        Assert.Equal(1f, Time.TimeScale);
        // while it fades out, taps go through to the view again
        Tap(campaign);
        Assert.Equal(ViewIndex.MissionView, Views.currentView!.viewIndex);
    }
}
