/*
 * Pins down how the view and dialog managers keep their state and when they call back. Counting
 * probes are registered as templates, so the managers create them in place of real screens, and
 * the tests compare the counters with the managers' current, previous and open lists. The lists
 * and the set-up change within the call, while the show and hide hooks and the callbacks wait for
 * the transition, which Settle lets finish. A second fixture uses templates without a transition,
 * where a switch is finished on return.
 */
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game.Tests.Ui;

/// <summary>Views that count their set-ups and shows, standing in for the menu screens.</summary>
public class ProbeView : BaseView
{
    /// <summary>
    /// For a view with a transition, setups runs ahead of shows until the fade ends, so comparing
    /// the two tells how far a switch has come.
    /// </summary>
    public int setups, shows, hides;
    public override void OnSetup(ViewParam? param) => setups++;
    public override void OnShowView() => shows++;
    public override void OnHideView() => hides++;
}

public class ProbeDialog : BaseDialog
{
    public int setups, shows, hides;
    /// <summary>
    /// Holds the parameter of the latest set-up only, which lets a test see that reopening passed
    /// on its own parameter.
    /// </summary>
    public DialogParam? lastParam;
    public override void OnSetup(DialogParam? param) { setups++; lastParam = param; }
    public override void OnShowDialog() => shows++;
    public override void OnHideDialog() => hides++;
}

public class FrameworkTests : UiFixture
{
    /// <summary>
    /// The registrations go to the base constructor as an action because the templates must be
    /// known when the managers build their views and dialogs.
    /// </summary>
    public FrameworkTests() : base(() =>
    {
        // Each pass of the loop has its own v, so each stored template keeps its own index.
        foreach (var v in new[] { ViewIndex.HomeView, ViewIndex.ShopView, ViewIndex.WeaponView })
            Resources.RegisterTemplate("View/" + v, () => UiFrames.View<ProbeView>(v, v.ToString(), out _, out _));
        Resources.RegisterTemplate("Dialog/DialogShop",
            () => UiFrames.Dialog<ProbeDialog>(DialogIndex.DialogShop, new(400, 300), "Shop", out _, out _));
    }) { }

    /// <summary>
    /// The cast holds only for the indexes registered above; KitView, for one, is a plain BaseView
    /// and would throw.
    /// </summary>
    ProbeView View(ViewIndex i) => (ProbeView)Views.dicView[i];
    ProbeDialog Shop => (ProbeDialog)Dialogs.dicView[DialogIndex.DialogShop];

    [Fact]
    public void Every_view_and_dialog_is_created_hidden_in_list_order_and_the_first_view_is_shown()
    {
        // Range takes a start and a count, so views must be numbered 0 to 8 and dialogs 1 to 19,
        // in list order.
        Assert.Equal(Enumerable.Range(0, 9), ViewConfig.viewIndexes.Select(v => (int)v));
        Assert.Equal(Enumerable.Range(1, 19), DialogConfig.dialogIndexes.Select(v => (int)v));
        Assert.Equal(ViewConfig.viewIndexes, Views.dicView.Keys);
        Assert.Equal(DialogConfig.dialogIndexes, Dialogs.dicView.Keys);
        foreach (var (index, view) in Views.dicView)
        {
            Assert.Equal(index, view.viewIndex);
            Assert.NotNull(view.baseViewAnimation);
            // EmptyView is the one active at the start; the others wait hidden until they are
            // switched to.
            Assert.Equal(index == ViewIndex.EmptyView, view.GameObject.ActiveSelf);
        }
        foreach (var (index, dialog) in Dialogs.dicView)
        {
            Assert.Equal(index, dialog.index);
            Assert.NotNull(dialog.baseDialogAnimation);
            Assert.False(dialog.GameObject.ActiveSelf);
        }
        Assert.Equal(ViewIndex.EmptyView, Views.currentView!.viewIndex);
        Assert.Null(Views.previousView);
        Assert.Empty(Dialogs.lsDialog);
    }

    [Fact]
    public void Switching_to_the_current_view_does_nothing_and_calls_nothing_back()
    {
        Views.OnSwitchView(ViewIndex.HomeView, null, null);
        Settle();
        var home = View(ViewIndex.HomeView);
        int raised = 0, called = 0;
        // Subscribed after the first switch, so only the repeated one could raise it.
        Views.OnSwitchNewView += _ => raised++;
        Views.OnSwitchView(ViewIndex.HomeView, null, () => called++);
        Settle();
        // The single set-up and show come from the first switch. The repeated call drops its
        // callback, so a caller must not wait for it.
        Assert.Equal((1, 1, 0, 0), (home.setups, home.shows, raised, called));
        // The history is left alone too; if HomeView became its own previous view, stepping back
        // would lead nowhere.
        Assert.Equal(ViewIndex.EmptyView, Views.previousView!.viewIndex);
    }

    [Fact]
    public void Switch_there_and_back_twice_follows_the_one_step_history()
    {
        var seen = new List<ViewIndex>();
        Views.OnSwitchNewView += v => seen.Add(v.viewIndex);
        Views.OnSwitchView(ViewIndex.HomeView);
        Views.OnSwitchView(ViewIndex.ShopView);
        // Stepping back swaps current and previous instead of walking down a stack: Home, Shop,
        // back to Home, back to Shop. EmptyView is not reached again.
        Views.OnPreviousView();
        Assert.Equal(ViewIndex.HomeView, Views.currentView!.viewIndex);
        Assert.Equal(ViewIndex.ShopView, Views.previousView!.viewIndex);
        Views.OnPreviousView();
        Assert.Equal(ViewIndex.ShopView, Views.currentView!.viewIndex);
        Assert.Equal(ViewIndex.HomeView, Views.previousView!.viewIndex);
        Settle();

        Assert.Equal(new[] { ViewIndex.HomeView, ViewIndex.ShopView, ViewIndex.HomeView, ViewIndex.ShopView }, seen);
        // No time passes between the four switches, yet no hook is lost. Home is entered twice and
        // left twice; Shop is entered twice and left once, as it stays current.
        Assert.Equal((2, 2, 2), (View(ViewIndex.HomeView).setups, View(ViewIndex.HomeView).shows, View(ViewIndex.HomeView).hides));
        Assert.Equal((2, 2, 1), (View(ViewIndex.ShopView).setups, View(ViewIndex.ShopView).shows, View(ViewIndex.ShopView).hides));
        Assert.Equal(new[] { ViewIndex.ShopView }, Views.dicView.Values.Where(v => v.GameObject.ActiveSelf).Select(v => v.viewIndex));
    }

    [Fact]
    public void A_switch_is_complete_on_return_and_its_callback_runs_when_the_transition_ends()
    {
        Views.OnSwitchView(ViewIndex.HomeView);
        Settle();
        int called = 0;
        Views.OnSwitchView(ViewIndex.WeaponView, null, () => called++);
        var home = View(ViewIndex.HomeView);
        var weapons = View(ViewIndex.WeaponView);
        // state first: current, previous, set up and shown
        Assert.Same(weapons, Views.currentView);
        Assert.Same(home, Views.previousView);
        Assert.Equal(1, weapons.setups);
        Assert.True(weapons.GameObject.ActiveSelf);
        Assert.Equal(0, called);
        // Shorter than the fade, so the old and the new view are both active here.
        Run(0.1f);
        Assert.True(home.GameObject.ActiveSelf); // still fading out
        Settle();
        Assert.Equal((1, 1), (called, weapons.shows));
        Assert.False(home.GameObject.ActiveSelf);
        Assert.Equal(1f, weapons.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Transitions_play_on_real_time_while_the_game_is_paused()
    {
        // On scaled time a transition would not advance at all here, and the callback would never
        // come.
        Time.TimeScale = 0f;
        int called = 0;
        Dialogs.ShowDialog(DialogIndex.DialogShop, null, () => called++);
        Settle();
        Assert.Equal(1, called);
    }

    [Fact]
    public void Opening_an_open_dialog_sets_it_up_again_lists_it_twice_and_one_hide_closes_it()
    {
        var param = new DialogParam();
        Dialogs.ShowDialog(DialogIndex.DialogShop, null, null);
        Dialogs.ShowDialog(DialogIndex.DialogPause, null, null);
        // Pause is the last child first, so the same check on Shop below proves that reopening
        // moved it to the top.
        Assert.Same(Dialogs.dicView[DialogIndex.DialogPause].Transform, Dialogs.anchorParent!.Transform.GetChild(Dialogs.anchorParent.Transform.ChildCount - 1));
        Dialogs.ShowDialog(DialogIndex.DialogShop, param, null);

        Assert.Equal(new[] { DialogIndex.DialogShop, DialogIndex.DialogPause, DialogIndex.DialogShop }, Dialogs.openDialogs);
        Assert.Equal(2, Shop.setups);
        Assert.Same(param, Shop.lastParam);
        Assert.Same(Shop.Transform, Dialogs.anchorParent.Transform.GetChild(Dialogs.anchorParent.Transform.ChildCount - 1)); // drawn on top
        Settle();

        int called = 0;
        Dialogs.HideDialog(DialogIndex.DialogShop, () => called++);
        // Only the first Shop entry is removed, turning Shop, Pause, Shop into Pause, Shop. IsOpen
        // is false all the same, so an entry in the list does not prove that a dialog is open.
        Assert.Equal(new[] { DialogIndex.DialogPause, DialogIndex.DialogShop }, Dialogs.openDialogs);
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogShop));
        Assert.Equal((0, 0), (called, Shop.hides));
        Settle();
        Assert.Equal((1, 1), (called, Shop.hides));
        Assert.False(Shop.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_a_dialog_while_it_fades_out_finishes_the_close_first_and_leaves_it_open()
    {
        var order = new List<string>();
        // The three calls follow each other with no frame between. Each one must finish the
        // transition before it, because a hide ending after the reopening would switch the dialog
        // off again.
        Dialogs.ShowDialog(DialogIndex.DialogShop, null, () => order.Add("shown"));
        Dialogs.HideDialog(DialogIndex.DialogShop, () => order.Add("hidden"));
        Dialogs.ShowDialog(DialogIndex.DialogShop, null, () => order.Add("shown again"));
        Settle();
        Assert.Equal(new[] { "shown", "hidden", "shown again" }, order);
        Assert.True(Shop.GameObject.ActiveSelf);
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogShop));
        Assert.Equal(1, Shop.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Hide_all_closes_every_open_dialog_and_with_none_open_does_nothing()
    {
        int called = 0;
        // With nothing open the callback is dropped, not called at once.
        Dialogs.HideAllDialog(() => called++);
        Settle();
        Assert.Equal(0, called);

        Dialogs.ShowDialog(DialogIndex.DialogShop, null, null);
        Dialogs.ShowDialog(DialogIndex.DialogNotEnoughGold, null, null);
        Dialogs.HideAllDialog(() => called++);
        Assert.Empty(Dialogs.lsDialog);
        Settle();
        // The callback runs once for each dialog closed, not once for the whole call, so two open
        // dialogs give 2.
        Assert.Equal(2, called);
        Assert.All(Dialogs.dicView.Values, d => Assert.False(d.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_view_template_built_elsewhere_is_kept()
    {
        // IsType demands the exact type: HomeView keeps its registered probe, while KitView, which
        // this fixture does not register, gets a plain BaseView.
        Assert.IsType<ProbeView>(Views.dicView[ViewIndex.HomeView]);
        Assert.IsType<BaseView>(Views.dicView[ViewIndex.KitView]);
    }
}

/// <summary>Views whose templates carry no transition: every show and hide completes within the call.</summary>
public class InstantViewTests : UiFixture
{
    /// <summary>
    /// EmptyView is included because it is the view being left in the first switch, and a fade on
    /// it would keep two views active.
    /// </summary>
    public InstantViewTests() : base(() =>
    {
        foreach (var v in new[] { ViewIndex.EmptyView, ViewIndex.HomeView, ViewIndex.ShopView })
            Resources.RegisterTemplate("View/" + v, () =>
            {
                var o = new SceneObject(v.ToString());
                o.AddComponent<UIRect>();
                o.AddComponent<BaseViewAnimation>();
                o.AddComponent<ProbeView>(p => p.viewIndex = v);
                return o;
            });
    }) { }

    /// <summary>
    /// Evaluated afresh at each use, so each assertion sees the views as they are at that moment.
    /// </summary>
    static IEnumerable<ViewIndex> Active => Views.dicView.Values.Where(v => v.GameObject.ActiveSelf).Select(v => v.viewIndex);

    [Fact]
    public void Exactly_one_view_is_active_after_each_switch_and_each_step_back()
    {
        // No frame is run anywhere in this test, so each switch must hide the old view before it
        // returns.
        Views.OnSwitchView(ViewIndex.HomeView);
        Assert.Equal(new[] { ViewIndex.HomeView }, Active);
        Views.OnSwitchView(ViewIndex.ShopView);
        Assert.Equal(new[] { ViewIndex.ShopView }, Active);
        Views.OnPreviousView();
        Assert.Equal(new[] { ViewIndex.HomeView }, Active);
        Views.OnPreviousView();
        Assert.Equal(new[] { ViewIndex.ShopView }, Active);
        // Home is left twice: by the switch to Shop and by the second step back.
        Assert.Equal(2, ((ProbeView)Views.dicView[ViewIndex.HomeView]).hides);
    }
}
