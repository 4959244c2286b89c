namespace Bulwark.Engine;

/// <summary>
/// The frame loop with a fixed frame time and no window, drawing or sound: the mix runs on unheard.
/// Tests and the launcher's --headless mode use it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(World world, float frameTime = 1f / 60f) : base(world)
    {
        if (frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime));
        FrameTime = frameTime;
    }

    public float FrameTime { get; set; }

    protected override float FrameDelta() => FrameTime;

    protected override void PlayAudio(float dt) => World.Audio.Advance((int)(dt * AudioMixer.OutputRate));
}
