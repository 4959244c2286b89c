using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>A one-shot effect on the soldier or a gun (flash, shells, heal sparkle): Play restarts it.</summary>
public class ParticleBurst : Component
{
    public float duration = 0.1f;
    public int playCount;
    /// <summary>Seconds since the last Play (negative: not playing).</summary>
    public float age = -1;

    public bool IsPlaying => age >= 0;

    public void Play()
    {
        playCount++;
        age = 0;
        Emitted?.Invoke();
    }

    /// <summary>The renderer's particle system listens here.</summary>
    public event Action? Emitted;

    protected override void Update()
    {
        if (age < 0) return;
        age += Time.DeltaTime;
        if (age > duration) age = -1;
    }
}
