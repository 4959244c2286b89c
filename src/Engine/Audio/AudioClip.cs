namespace Bulwark.Engine;

/// <summary>A sound: mono 16-bit samples made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Host-side handle (a loaded sound); the engine never reads it.</summary>
    public object? HostHandle { get; set; }
}
