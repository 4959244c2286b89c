/*
 * Times AutoDestroy and TimeManager by stepping the headless world, so no test has to sleep. The
 * two follow different clocks: AutoDestroy counts game time and stops with the time scale, while
 * slow motion recovers in real time even though it slows the game itself.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class SmallServicesTests : CoreTestBase
{
    [Fact]
    public void AutoDestroy_removes_the_effect_its_lifetime_after_it_is_first_shown()
    {
        var effect = new SceneObject("Blood");
        effect.SetActive(false);
        effect.AddComponent<AutoDestroy>().timelife = 2f;
        World.RunFor(5f); // hidden: the clock has not started
        Assert.False(effect.IsDestroyed);
        effect.SetActive(true);
        World.RunFor(1.9f);
        Assert.False(effect.IsDestroyed);
        effect.SetActive(false);
        effect.SetActive(true); // showing it again does not restart the clock
        // 1.9 + 0.15 = 2.05 seconds since the first showing, just past the lifetime of 2. A
        // restarted clock would have kept the object for almost two seconds more.
        World.RunFor(0.15f);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void AutoDestroy_waits_while_the_game_is_paused()
    {
        var effect = new SceneObject("Smoke");
        effect.AddComponent<AutoDestroy>(a => a.timelife = 1f);
        Time.TimeScale = 0;
        World.RunFor(3f);
        Assert.False(effect.IsDestroyed);
        Time.TimeScale = 1;
        // Slightly more than the whole lifetime, as the three paused seconds did not count.
        World.RunFor(1.05f);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void Slow_motion_climbs_back_to_normal_speed_over_its_length_of_real_time()
    {
        var tm = new SceneObject("tm").AddComponent<TimeManager>();
        World.Step(Dt);
        tm.DoSlowMotion();
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0.005f, Time.FixedDeltaTime, 5);
        World.RunFor(0.25f);
        // The scale has climbed from 0.5 to at least 0.95 after a quarter of a second and must be
        // exactly 1 at 0.35.
        Assert.InRange(Time.TimeScale, 0.95f, 1f);
        World.RunFor(0.1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.005f, Time.FixedDeltaTime, 5); // the step is left as slow motion set it
    }
}
