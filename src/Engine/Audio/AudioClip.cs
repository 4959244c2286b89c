namespace Bulwark.Engine;

/// <summary>Which volume a clip answers to besides the master volume.</summary>
public enum AudioBus { Effects, Music }

/// <summary>A sound: mono 16-bit samples made in code, either at once or on first use.</summary>
public sealed class AudioClip
{
    short[]? _samples;
    Func<short[]>? _generate;
    readonly object _gate = new();

    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples are made the first time they are read (the length is known up front).</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<short[]> generate)
    {
        if (sampleCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _generate = generate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>The clip's level in the mix (linear): the samples are stored loud for precision and played at this gain.</summary>
    public float Gain { get; set; } = 1f;

    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Heard flat at its own level wherever it is played from (hit markers, clicks): it tells the player something.</summary>
    public bool Feedback { get; set; }

    /// <summary>Each play is pitched up or down at random by up to this many semitones, so repeats do not sound identical.</summary>
    public float PitchVariation { get; set; }

    /// <summary>True once the samples exist (a lazy clip makes them on first read).</summary>
    public bool IsGenerated => Volatile.Read(ref _samples) != null;

    public short[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            lock (_gate)
            {
                if (_samples != null) return _samples;
                var made = _generate!();
                if (made.Length != SampleCount)
                    throw new InvalidOperationException($"Clip '{Name}' made {made.Length} samples, expected {SampleCount}.");
                _generate = null;
                Volatile.Write(ref _samples, made);
                return made;
            }
        }
    }

    /// <summary>Makes the samples on a worker thread so the first play does not stall a frame.</summary>
    public Task PrepareAsync() => IsGenerated ? Task.CompletedTask : Task.Run(() => { _ = Samples; });
}
