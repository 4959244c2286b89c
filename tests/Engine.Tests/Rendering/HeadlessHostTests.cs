/*
 * Drives a HeadlessHost over a headless World and checks the order of work inside a frame, the
 * ways a run can end and the exit code it returns. Input is simulated before a frame is stepped,
 * and the effects are then read from components, from the static Input and Time, and from the
 * host's counters. xUnit builds a new instance of the class for each test case, so every case has
 * its own World, disposed afterwards.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class HeadlessHostTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    sealed class ClickCounter : Component
    {
        public int ClicksSeenInUpdate;
        public Button? Button;
        bool _clicked;
        /// <summary>
        /// Awake dereferences Button, so the AddComponent callback has to assign it before Awake
        /// runs. The handler just sets a flag; counting waits for Update, which shows whether the
        /// click came before that frame's updates.
        /// </summary>
        protected override void Awake() => Button!.OnClick += () => _clicked = true;
        protected override void Update() { if (_clicked) { ClicksSeenInUpdate++; _clicked = false; } }
    }

    [Theory]
    [InlineData(true, 3, 0)]
    [InlineData(false, 0, 1)] // the set-up failed: no frame runs
    public void The_opened_hook_runs_once_before_the_first_frame_and_can_end_the_run(bool ready, int frames, int exitCode)
    {
        // Starting at -1 keeps a hook that never ran from passing as one that ran at frame 0.
        int calls = 0, framesBeforeIt = -1;
        var host = new HeadlessHost(_world) { Opened = () => { calls++; framesBeforeIt = (int)Time.FrameCount; return ready; } };
        Assert.Equal(exitCode, host.Run(3));
        Assert.Equal(1, calls);
        Assert.Equal(0, framesBeforeIt);
        Assert.Equal(frames, host.FramesRun);
    }

    [Fact]
    public void A_tap_reaches_the_button_before_the_same_frames_updates_and_input_lasts_one_frame()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var b = new SceneObject("b", canvas);
        b.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        var counter = new SceneObject("c").AddComponent<ClickCounter>(c => c.Button = button);
        var audio = new SceneObject("a").AddComponent<AudioSource>();
        var host = new HeadlessHost(_world);

        Input.SimulateTouch(new Touch(0, new Vector2(50, 50), Vector2.Zero, TouchPhase.Began));
        host.Frame();
        // The press outlives the frame on the button, while the touch itself is already gone from
        // Input.
        Assert.True(button.IsPressed);
        Assert.Equal(0, Input.TouchCount);
        Input.SimulateTouch(new Touch(0, new Vector2(50, 50), Vector2.Zero, TouchPhase.Ended));
        audio.PlayOneShot(new AudioClip("shot", new short[10]));
        host.Frame();
        Assert.Equal(1, counter.ClicksSeenInUpdate);
        Assert.Empty(audio.PendingOneShots);

        host.Run(30);
        // Two single frames plus the 30 of this run: FramesRun adds up across calls.
        Assert.Equal(32, host.FramesRun);
        Assert.Equal(32 / 60f, Time.UnscaledTime, 3);
    }

    [Fact]
    public void A_run_ends_at_its_frame_limit_at_the_last_frame_set_or_when_told_to_stop()
    {
        var host = new HeadlessHost(_world);
        Assert.Equal(0, host.Run(5));
        Assert.Equal(5, host.FramesRun);

        host.StopAfterFrame(8);
        Assert.Equal(0, host.Run());
        // Frames are numbered from 0, so stopping after frame 8 makes 9 in total, 4 of them in
        // this run.
        Assert.Equal(9, host.FramesRun);

        host.Run(100, stop: () => host.FramesRun == 12);
        Assert.Equal(12, host.FramesRun);
    }

    [Fact]
    public void A_screenshot_asked_of_a_host_that_does_not_draw_fails_the_run()
    {
        var host = new HeadlessHost(_world) { ScreenshotPath = "never.png" };
        // The run still completes its three frames; the failure shows in the exit code.
        Assert.Equal(1, host.Run(3));
        Assert.False(host.ScreenshotSaved);
        Assert.Equal(3, host.FramesRun);
    }
}
