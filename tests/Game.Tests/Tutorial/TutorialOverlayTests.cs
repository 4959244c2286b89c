/*
 * Checks where the tutorial overlay draws and which touches it takes, by reading world rectangles
 * and asking UIEventSystem what lies under a point. The usual path is to build a control panel,
 * put the player at a step, run frames until the highlight is up, then compare the frame, bubble
 * and pointer with the control. Hit tests then tell a blocked control, where no button is found,
 * from one that still answers. The second class repeats the wait with the game running and opens a
 * dialog over the overlay, so drawing order is tested as well as position. Layout is read after a
 * frame has run, because the overlay catches up with changed controls or canvas size during
 * frames.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>The highlight, the blocks and the bubble on screen, at several window shapes.</summary>
public class TutorialOverlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every InlineData row, so each
    /// run starts from its own fixture and disposes it afterwards.
    /// </summary>
    readonly TutorialFixture _f = new();
    public void Dispose() => _f.Dispose();

    TutorialManager T => _f.Tutorial;

    /// <summary>
    /// Edges count as inside: a rectangle contains one of exactly its own size and place.
    /// </summary>
    static bool Contains(RectF outer, RectF inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlaps(RectF a, RectF b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    static RectF RectOf(Component c) => c.GameObject.GetComponent<UIRect>()!.WorldRect;

    /// <summary>
    /// Leaves the given step highlighted. The step needs a row in the tutorial table, or the delay
    /// lookup below fails on null.
    /// </summary>
    void Show(int step)
    {
        _f.Player(TutorialFixture.AtStep(step));
        T.Setup();
        // The highlight waits for the fixed setup delay plus the row's own delay. Reading both
        // from the code and the table keeps this wait right when either changes; the extra 0.1
        // seconds carries it past the boundary.
        _f.Run(TutorialManager.StepSetupDelay + ConfigManager.instance.configTutorial.GetRecordByKeySearch(step)!.timeDelay + 0.1f);
        Assert.True(T.IsHighlightShown);
    }

    // canvas widths for 4:3, 16:9 and 21:9 windows (the canvas keeps 720 reference pixels of height)
    [Theory]
    [InlineData(960f)]
    [InlineData(1280f)]
    [InlineData(1680f)]
    public void TheHighlightFramesTheControlAndTheBubblePointsAtItAtEveryWindowShape(float width)
    {
        Canvas.CurrentSize = new Vector2(width, 720);
        var (fire, reload, other) = _f.ControlPanel();
        Show(2);
        _f.Frame();

        var control = RectOf(reload);
        var frame = RectOf(T.imageTutorialBG!);
        Assert.True(Contains(frame, control), $"frame {frame} around {control}");
        // Containment alone would also pass for a frame as large as the screen, so the width is
        // capped as well.
        Assert.True(frame.W < control.W + 60, "the frame hugs the control");

        var screen = new RectF(0, 0, width, 720);
        var bubble = T.overlay!.BubbleRect;
        Assert.True(Contains(screen, bubble), $"bubble {bubble} on a {width} wide screen");
        Assert.False(Overlaps(bubble, control), "the bubble leaves the control visible");
        Assert.True(T.overlay.arrow.GameObject.ActiveInHierarchy);
        var arrow = T.overlay.ArrowRect;
        Assert.True(Vector2.Distance(arrow.Center, control.Center) < Vector2.Distance(bubble.Center, control.Center),
            "the pointer sits on the bubble's side facing the control");
        // The control's rectangle grown by 60 units on each side, hence 120 more in width and
        // height.
        var near = new RectF(control.X - 60, control.Y - 60, control.W + 120, control.H + 120);
        Assert.True(near.Contains(arrow.Center), $"the pointer {arrow} is against the control {control}");
        // The offset is measured in bubble sizes, not pixels, to find which side of the bubble
        // faces the control. With a 400 by 100 bubble and an offset of (200, 80), 0.5 is less than
        // 0.8, so the pointer is vertical although X is larger. A tie also goes to vertical, and
        // positive Y means down.
        var toControl = control.Center - bubble.Center;
        string expected = MathF.Abs(toControl.X) / bubble.W > MathF.Abs(toControl.Y) / bubble.H
            ? (toControl.X > 0 ? TutorialPictures.ArrowRight : TutorialPictures.ArrowLeft)
            : (toControl.Y > 0 ? TutorialPictures.ArrowDown : TutorialPictures.ArrowUp);
        Assert.Equal(expected, T.overlay.arrowDirection);

        // only the highlighted control can be pressed; the rest of the screen is dimmed and takes the touches
        Assert.Same(reload, UIEventSystem.ButtonUnder(control.Center));
        Assert.Null(UIEventSystem.ButtonUnder(RectOf(fire).Center));
        Assert.Null(UIEventSystem.ButtonUnder(RectOf(other).Center));
        Assert.True(UIEventSystem.IsPointerOverUI(new Vector2(width / 2, 200)));
    }

    [Fact]
    public void TheFrameFollowsTheControlWhenTheWindowChangesShape()
    {
        var (_, reload, _) = _f.ControlPanel();
        Show(2);
        _f.Frame();
        var before = RectOf(T.imageTutorialBG!);
        Canvas.CurrentSize = new Vector2(1680, 720);
        _f.Frame();
        var after = RectOf(T.imageTutorialBG!);
        // A control anchored to the right edge moves by the full width gained, so this margin
        // needs a starting canvas narrower than 1380.
        Assert.True(after.X > before.X + 300, "the control moved right with the wider window, and the frame with it");
        Assert.True(Contains(after, RectOf(reload)));
        Assert.Same(reload, UIEventSystem.ButtonUnder(RectOf(reload).Center));
    }

    [Fact]
    public void TheFireStepBlocksTheOtherControlsButLeavesTheViewFreeToDrag()
    {
        var (fire, reload, other) = _f.ControlPanel();
        Show(1);
        _f.Frame();
        Assert.True(Contains(RectOf(T.imageTutorialBG!), RectOf(fire)));
        Assert.Same(fire, UIEventSystem.ButtonUnder(RectOf(fire).Center));
        Assert.Null(UIEventSystem.ButtonUnder(RectOf(reload).Center));
        Assert.Null(UIEventSystem.ButtonUnder(RectOf(other).Center));
        // Unlike the reload step, empty screen must stay free of UI here, since the player turns
        // the view by dragging on it.
        Assert.False(UIEventSystem.IsPointerOverUI(new Vector2(640, 300)));
    }

    [Fact]
    public void WithTheHighlightHiddenNothingIsBlocked()
    {
        var (fire, reload, _) = _f.ControlPanel();
        Show(2);
        SoldierLinks.HideTutorialBackground();
        _f.Frame();
        Assert.False(T.action!.ActiveSelf);
        Assert.Same(fire, UIEventSystem.ButtonUnder(RectOf(fire).Center));
        Assert.Same(reload, UIEventSystem.ButtonUnder(RectOf(reload).Center));
        Assert.False(UIEventSystem.IsPointerOverUI(new Vector2(640, 300)));
    }

    [Fact]
    public void AControlMadeAfterTheStepIsShownIsFoundAndAStepWithoutOneBlocksNothing()
    {
        // Show passes without any control panel: the highlight counts as shown even while it has
        // no target.
        Show(2);
        _f.Frame();
        // no control carries the tag yet: nothing is dimmed or blocked, and there is no pointer
        Assert.Null(T.overlay!.targetRect);
        Assert.False(UIEventSystem.IsPointerOverUI(new Vector2(640, 300)));
        Assert.False(T.overlay.arrow.GameObject.ActiveInHierarchy);

        var (_, reload, _) = _f.ControlPanel();
        // One frame is enough for the overlay to pick up a control created after the step began.
        _f.Frame();
        Assert.True(Contains(RectOf(T.imageTutorialBG!), RectOf(reload)));
        Assert.True(UIEventSystem.IsPointerOverUI(new Vector2(640, 300)));

        // the control goes away (a scene change): the frame stays where it was
        var last = RectOf(T.imageTutorialBG!);
        reload.GameObject.SetActive(false);
        _f.Frame();
        var now = RectOf(T.imageTutorialBG!);
        // Adds the horizontal and vertical shifts of the centre and allows one unit in total; the
        // frame's size is not compared.
        Assert.InRange(MathF.Abs(now.Center.X - last.Center.X) + MathF.Abs(now.Center.Y - last.Center.Y), 0, 1f);
    }

    [Fact]
    public void TheHealthBarIsCoveredWhileTheTutorialRuns()
    {
        var panel = Bulwark.Game.UiKit.Ui.FullScreen(null, "HUD");
        panel.AddComponent<Canvas>().SortOrder = 10;
        var bar = Bulwark.Game.UiKit.Ui.Node(panel, "HPBar", new Vector2(122, 36), new Vector2(280, 24), Vector2.Zero);
        var fg = Bulwark.Game.UiKit.Ui.FullScreen(bar, "imgHPBar_FG").AddComponent<Image>();
        panel.AddComponent<UIInGameControl>(h => h.imgHPBar_FG = fg);

        _f.Player(TutorialFixture.AtStep(1));
        T.Setup();
        // A single frame, without the step's delay: the cover must be up before the highlight
        // appears.
        _f.Frame();
        Assert.True(T.imageBlockHPBar!.ActiveSelf);
        Assert.True(Contains(RectOf(T.overlay!.hpCover), bar.GetComponent<UIRect>()!.WorldRect));
    }
}

/// <summary>The overlay and the dialogs: a dialog opened over the step's control is on top and answers.</summary>
public class TutorialOverlayUnderDialogsTests : IDisposable
{
    readonly TutorialFixture _f = new(game: true);
    public void Dispose() => _f.Dispose();

    TutorialManager T => _f.Tutorial;

    [Fact]
    public void ThePauseDialogIsOverTheHighlightAndTheHighlightReturnsWhenItCloses()
    {
        SceneObject.Find("CompanyLogo")?.SetActive(false); // the boot's logo, which a scene load would take away
        var (_, reload, _) = _f.ControlPanel();
        _f.Player(TutorialFixture.AtStep(2));
        T.Setup();
        _f.Run(TutorialManager.StepSetupDelay + ConfigManager.instance.configTutorial.GetRecordByKeySearch(2)!.timeDelay + 0.1f);
        Assert.True(T.IsHighlightShown);
        _f.Frame();
        var away = new Vector2(640, 300);
        Assert.NotNull(UIEventSystem.Raycast(away)); // dimmed and blocked around the step's control
        Assert.Same(reload, UIEventSystem.ButtonUnder(TutorialFixture.CentreOf(reload.GameObject)));

        DialogManager.instance.ShowDialog(DialogIndex.DialogPause, null, null);
        _f.Run(0.5f);
        var pause = DialogManager.instance.Get(DialogIndex.DialogPause)!;
        var buttons = pause.GameObject.GetComponentsInChildren<Button>();
        // Without this, a dialog with no buttons would pass the loop below unchecked.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var at = TutorialFixture.CentreOf(b.GameObject);
            Assert.True(b == UIEventSystem.ButtonUnder(at), $"{b.GameObject.Name} at {at} is under {UIEventSystem.Raycast(at)} ({UIEventSystem.Raycast(at)?.Transform.Parent?.GameObject})");
        }
        // nothing of the overlay draws over the dialog
        var tree = new UITree();
        tree.Build();
        // Later nodes draw on top, so the last visible overlay node must come before the dialog's
        // first: 9 against 12 passes. Fully transparent nodes are skipped. A dialog missing from
        // the tree gives -1 and fails, as no index is lower.
        int lastOverlay = tree.Nodes.FindLastIndex(n => n.Canvas.GameObject.Name == "TutorialCanvas" && n.Alpha > 0);
        Assert.True(lastOverlay < tree.Nodes.FindIndex(n => n.Object == pause.GameObject), "the overlay draws over the pause dialog");

        // Single throws unless exactly one button is named Resume. Tapping it closes the dialog
        // through the same input path a player uses.
        _f.Tap(buttons.Single(b => b.GameObject.Name == "Resume").GameObject);
        _f.Run(0.5f);
        Assert.False(DialogManager.instance.IsOpen(DialogIndex.DialogPause));
        Assert.Same(reload, UIEventSystem.ButtonUnder(TutorialFixture.CentreOf(reload.GameObject)));
        Assert.NotNull(UIEventSystem.Raycast(away));
        // Blocking touches does not prove the overlay is visible, so its opacity must also be back
        // to full.
        Assert.Equal(1f, T.overlay!.group.Alpha);
    }
}
