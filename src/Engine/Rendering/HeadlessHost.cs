namespace Bulwark.Engine;

/// <summary>
/// Runs the same frame loop as the window host with a fixed frame time and no drawing or sound: UI events from
/// the simulated touches, one world step, then the world's mix follows its sources and runs on unheard, and
/// this frame's input is dropped.
/// Tests and the launcher's --headless mode use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        if (frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime));
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public long FramesRun { get; private set; }

    /// <summary>One frame. Simulate touches and keys before calling it; they last for this frame.</summary>
    public void Frame()
    {
        UIEventSystem.Process();
        World.Step(FrameTime);
        World.Audio.Update(World);
        World.Audio.Advance((int)(FrameTime * AudioMixer.OutputRate));
        Input.BeginFrame();
        FramesRun++;
    }

    /// <summary>Runs frames until <paramref name="frames"/> have run (0 or less: until <paramref name="stop"/> says so).</summary>
    public void Run(int frames, Func<bool>? stop = null)
    {
        for (long i = 0; frames <= 0 || i < frames; i++)
        {
            if (stop != null && stop()) return;
            Frame();
        }
    }
}
