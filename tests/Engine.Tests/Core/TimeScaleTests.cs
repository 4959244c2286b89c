/*
 * Checks which waits and tweens obey Time.TimeScale and which run on real time. Host supplies
 * sequences that log a step when each wait ends; the tests start them, set the scale, and then
 * advance a headless world by a given amount of real time. The log and the tween values show what
 * moved.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Core;

public class TimeScaleTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    class Host : Component
    {
        /// <summary>
        /// Filled in the order in which waits end, so the tests can check sequence as well as
        /// completion.
        /// </summary>
        public readonly List<string> Steps = new();
        public IEnumerator<Wait> Real()
        {
            yield return Wait.RealSeconds(1f);
            Steps.Add("real");
        }
        public IEnumerator<Wait> Scaled()
        {
            yield return Wait.Seconds(1f);
            Steps.Add("scaled");
        }
        public IEnumerator<Wait> Frames()
        {
            for (int i = 0; i < 3; i++) { yield return Wait.Frame; Steps.Add("frame"); }
        }
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_and_tweens_stop_while_real_time_ones_go_on()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        float scaled = 0, unscaled = 0;
        bool delayed = false;
        Tween.Value(0, 1, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tween.Value(0, 1, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        Tween.Delay(0.5f, () => delayed = true);
        host.StartSequence("real", host.Real());
        host.StartSequence("scaled", host.Scaled());
        host.StartSequence("frames", host.Frames());
        // Set before the first frame runs, so no scaled time passes at all and the scaled tween
        // must still be at exactly 0.
        Time.TimeScale = 0;

        _world.RunFor(1.1f);
        Assert.Equal(0f, Time.DeltaTime);
        // Frame waits ignore the scale and finish within the first three frames, long before the
        // real second is over, which puts "real" last.
        Assert.Equal(new[] { "frame", "frame", "frame", "real" }, host.Steps);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.False(delayed);

        Time.TimeScale = 1;
        // The scaled waits still have their full length ahead of them; 1.05 s covers the
        // one-second wait with a little to spare for frame rounding.
        _world.RunFor(1.05f);
        Assert.Equal("scaled", host.Steps[^1]);
        Assert.Equal(1f, scaled);
        Assert.True(delayed);
    }

    [Fact]
    public void Half_time_scale_doubles_scaled_waits()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        host.StartSequence("scaled", host.Scaled());
        Time.TimeScale = 0.5f;
        // 1.9 s at half speed is 0.95 s of scaled time, just short of the wait. A further 0.15 s
        // brings it to 1.025 s and ends it.
        _world.RunFor(1.9f);
        Assert.Empty(host.Steps);
        _world.RunFor(0.15f);
        Assert.Equal(new[] { "scaled" }, host.Steps);
    }
}
