using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

/// <summary>A fresh headless world per test with the boot scenes registered and static state cleared.</summary>
public abstract class CoreTestBase : IDisposable
{
    protected readonly World World;
    protected const float Dt = 1f / 60f;

    protected CoreTestBase(int seed = 7)
    {
        World = World.CreateHeadless(seed);
        Register("Boot", 0);
        Register("DatabaseLoader", 1);
        Register("Buffer", 2);
        Register("Tutorial", 3);
        for (int i = 1; i <= 11; i++) Register(i < 10 ? "Map_00" + i : "Map_0" + i, 3 + i);
        SceneManager.LoadScene("Boot");
    }

    /// <summary>Registers a scene whose content is one object named after it.</summary>
    protected static void Register(string name, int index) =>
        SceneManager.Register(new SceneDefinition(name, index, _ => new SceneObject("in" + name)));

    /// <summary>Runs frames while real time passes, for work that completes on other threads.</summary>
    protected bool PumpUntil(Func<bool> condition, int realMilliseconds = 3000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < realMilliseconds)
        {
            World.Step(Dt);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    public virtual void Dispose() => World.Dispose();
}
