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
        protected override void Awake() => Button!.OnClick += () => _clicked = true;
        protected override void Update() { if (_clicked) { ClicksSeenInUpdate++; _clicked = false; } }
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
        Assert.True(button.IsPressed);
        Assert.Equal(0, Input.TouchCount);
        Input.SimulateTouch(new Touch(0, new Vector2(50, 50), Vector2.Zero, TouchPhase.Ended));
        audio.PlayOneShot(new AudioClip("shot", new short[10]));
        host.Frame();
        Assert.Equal(1, counter.ClicksSeenInUpdate);
        Assert.Empty(audio.PendingOneShots);

        host.Run(30);
        Assert.Equal(32, host.FramesRun);
        Assert.Equal(32 / 60f, Time.UnscaledTime, 3);
    }
}
