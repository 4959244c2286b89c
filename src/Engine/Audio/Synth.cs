namespace Bulwark.Engine;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

public enum FilterMode { None, LowPass, HighPass, BandPass }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0 to 1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Percussive: instant attack, then about <paramref name="decay"/> seconds to silence however short the gate.</summary>
    public static Envelope Hit(float decay) => new(0.001f, decay, 0f, decay);

    /// <summary>A held note with soft edges.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 0.1f, 1f, release);

    /// <summary>Level at <paramref name="t"/> seconds after the note started, for a note held <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return HeldLevel(t);
        float atGate = HeldLevel(gate);
        if (Release <= 0) return 0;
        float r = (t - gate) / Release;
        return r >= 1 ? 0 : atGate * (1 - r) * (1 - r);
    }

    const float DecayNorm = 1f / (1f - 0.006737947f); // 1 / (1 - e^-5)

    float HeldLevel(float t)
    {
        float a = MathF.Max(Attack, 0.0005f);
        if (t < a) return t / a;
        float d = t - a;
        if (Decay <= 0 || d >= Decay) return Sustain;
        // exponential-looking decay that reaches the sustain level at the end of the decay time
        float shape = (1 - MathF.Exp(-5f * d / Decay)) * DecayNorm;
        return 1 + (Sustain - 1) * shape;
    }
}

/// <summary>How one note sounds: oscillator, pitch glide, envelope, filter and a few colours.</summary>
public struct Voice
{
    public Waveform Wave;
    public float Frequency;
    /// <summary>Pitch reached (exponentially) at the end of the held part; 0 keeps the pitch.</summary>
    public float EndFrequency;
    public float Gain;
    public Envelope Envelope;
    public FilterMode Filter;
    public float Cutoff;
    /// <summary>Cutoff reached at the end of the note including release; 0 keeps the cutoff.</summary>
    public float EndCutoff;
    /// <summary>0 (no peak) to 1 (strong peak at the cutoff).</summary>
    public float Resonance;
    /// <summary>Square duty cycle, 0.05 to 0.95 (0 means 0.5).</summary>
    public float PulseWidth;
    public float VibratoRate;
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth;
    /// <summary>A second oscillator this many cents above the first (0 = none).</summary>
    public float Detune;
    /// <summary>Soft saturation amount, 0 = clean.</summary>
    public float Drive;
    /// <summary>Starting phase 0 to 1 (noise ignores it).</summary>
    public float Phase;

    public Voice(Waveform wave, float frequency, float gain, Envelope envelope)
    {
        Wave = wave; Frequency = frequency; Gain = gain; Envelope = envelope;
        EndFrequency = 0; Filter = FilterMode.None; Cutoff = 0; EndCutoff = 0; Resonance = 0; PulseWidth = 0;
        VibratoRate = 0; VibratoDepth = 0; Detune = 0; Drive = 0; Phase = 0;
    }

    public Voice WithFilter(FilterMode mode, float cutoff, float endCutoff = 0, float resonance = 0)
    {
        var v = this; v.Filter = mode; v.Cutoff = cutoff; v.EndCutoff = endCutoff; v.Resonance = resonance; return v;
    }

    public Voice WithGlide(float endFrequency) { var v = this; v.EndFrequency = endFrequency; return v; }
    public Voice WithVibrato(float rate, float depthSemitones) { var v = this; v.VibratoRate = rate; v.VibratoDepth = depthSemitones; return v; }
    public Voice WithDetune(float cents) { var v = this; v.Detune = cents; return v; }
    public Voice WithDrive(float drive) { var v = this; v.Drive = drive; return v; }
    public Voice WithPulseWidth(float width) { var v = this; v.PulseWidth = width; return v; }
}

/// <summary>
/// A mono mixing buffer that notes are rendered into, then finished (filters, echo, normalising) and turned
/// into an <see cref="AudioClip"/>. Deterministic: the same seed and calls give the same samples.
/// A looping buffer wraps note tails and effect state around its end so the loop point does not click.
/// </summary>
public sealed class Synth
{
    uint _rng;

    public Synth(float seconds, int sampleRate = 22050, int seed = 1, bool loop = false)
        : this(SamplesFor(seconds, sampleRate), sampleRate, seed, loop) { }

    public Synth(int sampleCount, int sampleRate, int seed, bool loop)
    {
        if (sampleCount <= 0) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Buffer = new float[sampleCount];
        Loop = loop;
        _rng = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (_rng == 0) _rng = 1;
    }

    public static int SamplesFor(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    public int SampleRate { get; }
    public float[] Buffer { get; }
    public int Length => Buffer.Length;
    public float Duration => Length / (float)SampleRate;
    public bool Loop { get; }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>The buffer's own generator: a real number from 0 (inclusive) to 1 (exclusive).</summary>
    public float NextRandom()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    /// <summary>A real number from a to b.</summary>
    public float Random(float a, float b) => a + NextRandom() * (b - a);

    /// <summary>Renders a note starting at <paramref name="start"/> seconds, held for <paramref name="gate"/> seconds, then released.</summary>
    public void Play(float start, float gate, in Voice v)
    {
        int rate = SampleRate;
        int first = (int)MathF.Round(start * rate);
        float total = gate + MathF.Max(v.Envelope.Release, 0f);
        int count = (int)MathF.Ceiling(total * rate);
        if (count <= 0 || v.Gain == 0) return;

        double phase = v.Phase, phase2 = v.Phase;
        double detuneRatio = v.Detune != 0 ? Math.Pow(2, v.Detune / 1200.0) : 0;
        float pw = v.PulseWidth <= 0 ? 0.5f : Math.Clamp(v.PulseWidth, 0.05f, 0.95f);
        bool glide = v.EndFrequency > 0 && v.EndFrequency != v.Frequency && gate > 0;
        float glideRatio = glide ? v.EndFrequency / v.Frequency : 1f;
        bool sweep = v.EndCutoff > 0 && v.EndCutoff != v.Cutoff;
        float damping = 2f * (1f - 0.95f * Math.Clamp(v.Resonance, 0f, 1f));
        float low = 0, band = 0;
        float f = CutoffCoefficient(v.Cutoff);
        float[] buf = Buffer;
        int len = buf.Length;
        float invRate = 1f / rate;
        float freq = v.Frequency;
        float releaseTime = v.Envelope.Release;
        float atGate = v.Envelope.Level(MathF.Max(0, gate - 1e-6f), gate);

        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            if (Loop) { index %= len; if (index < 0) index += len; }
            else if (index >= len) break;
            else if (index < 0) continue;

            float t = i * invRate;
            float env;
            if (t < gate) env = v.Envelope.Level(t, gate);
            else
            {
                float r = releaseTime > 0 ? (t - gate) / releaseTime : 1f;
                env = r >= 1 ? 0 : atGate * (1 - r) * (1 - r);
            }

            // pitch and filter movements are slow, so they are worked out every few samples
            if ((i & 15) == 0)
            {
                freq = glide ? v.Frequency * MathF.Pow(glideRatio, MathF.Min(t / gate, 1f)) : v.Frequency;
                if (v.VibratoDepth != 0) freq *= MathF.Pow(2f, v.VibratoDepth * MathF.Sin(2f * MathF.PI * v.VibratoRate * t) / 12f);
                if (sweep) f = CutoffCoefficient(v.Cutoff * MathF.Pow(v.EndCutoff / v.Cutoff, t / total));
            }
            double dt = freq * invRate;
            float x = Oscillate(v.Wave, (float)phase, (float)dt, pw);
            phase += dt; phase -= Math.Floor(phase);
            if (detuneRatio != 0)
            {
                double dt2 = dt * detuneRatio;
                x = 0.5f * (x + Oscillate(v.Wave, (float)phase2, (float)dt2, pw));
                phase2 += dt2; phase2 -= Math.Floor(phase2);
            }

            if (v.Filter != FilterMode.None)
            {
                // state-variable filter, run twice per sample to stay stable up to a quarter of the rate
                float high = 0;
                for (int pass = 0; pass < 2; pass++)
                {
                    low += f * band;
                    high = x - low - damping * band;
                    band += f * high;
                }
                x = v.Filter switch { FilterMode.LowPass => low, FilterMode.HighPass => high, _ => band };
            }
            if (v.Drive > 0) x = MathF.Tanh(x * (1 + v.Drive)) / MathF.Tanh(1 + v.Drive);
            buf[index] += x * env * v.Gain;
        }
    }

    float CutoffCoefficient(float cutoff)
    {
        float fc = Math.Clamp(cutoff, 10f, SampleRate * 0.25f);
        return 2f * MathF.Sin(MathF.PI * fc / (2f * SampleRate));
    }

    float Oscillate(Waveform wave, float t, float dt, float pw)
    {
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(2f * MathF.PI * t);
            case Waveform.Saw: return 2f * t - 1f - PolyBlep(t, dt);
            case Waveform.Square:
            {
                float s = t < pw ? 1f : -1f;
                float t2 = t - pw; if (t2 < 0) t2 += 1f;
                return s + PolyBlep(t, dt) - PolyBlep(t2, dt);
            }
            case Waveform.Triangle: return 4f * MathF.Abs(t - 0.5f) - 1f;
            default: return NextRandom() * 2f - 1f;
        }
    }

    // band-limits the steps of saw and square so high notes do not alias into a hiss
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0;
    }

    /// <summary>Mixes another buffer in at a start time (the other's samples, scaled).</summary>
    public void Mix(Synth other, float start, float gain = 1f)
    {
        int first = (int)MathF.Round(start * SampleRate);
        for (int i = 0; i < other.Length; i++)
        {
            int index = first + i;
            if (Loop) { index %= Length; if (index < 0) index += Length; }
            else if (index >= Length) break;
            else if (index < 0) continue;
            Buffer[index] += other.Buffer[i] * gain;
        }
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public void LowPass(float cutoff) => OnePole(cutoff, highPass: false);

    /// <summary>One-pole high-pass over the whole buffer (removes rumble and offset).</summary>
    public void HighPass(float cutoff) => OnePole(cutoff, highPass: true);

    void OnePole(float cutoff, bool highPass)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, SampleRate * 0.45f) / SampleRate);
        float state = 0;
        var buf = Buffer;
        // a loop runs once without writing so the filter state at the start matches the end
        if (Loop) for (int i = 0; i < buf.Length; i++) state += a * (buf[i] - state);
        for (int i = 0; i < buf.Length; i++)
        {
            state += a * (buf[i] - state);
            buf[i] = highPass ? buf[i] - state : state;
        }
    }

    /// <summary>Adds <paramref name="taps"/> repeats, each <paramref name="delay"/> seconds later and <paramref name="feedback"/> quieter.</summary>
    public void Echo(float delay, float feedback, int taps = 4)
    {
        int d = Math.Max(1, (int)MathF.Round(delay * SampleRate));
        var dry = (float[])Buffer.Clone();
        int len = Buffer.Length;
        for (int k = 1; k <= taps; k++)
        {
            float g = MathF.Pow(feedback, k);
            int offset = d * k;
            for (int i = 0; i < len; i++)
            {
                int src = i - offset;
                if (src < 0)
                {
                    if (!Loop) continue;
                    src %= len; if (src < 0) src += len;
                }
                Buffer[i] += dry[src] * g;
            }
        }
    }

    /// <summary>
    /// Adds a diffuse reverberant tail of the buffer's sound: eight damped feedback delays in parallel, then four
    /// all-passes that smear the repeats into a wash. <paramref name="decay"/> is the time to fall by 60 dB,
    /// <paramref name="damping"/> (0 to 1) how much darker each pass gets, <paramref name="wet"/> its level.
    /// </summary>
    public void Reverb(float decay, float damping, float wet)
    {
        float scale = SampleRate / 44100f;
        int[] combs = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        int[] passes = { 556, 441, 341, 225 };
        var combLines = combs.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        var combPos = new int[combs.Length];
        var combLow = new float[combs.Length];
        var combGain = combLines.Select(l => MathF.Pow(10f, -3f * l.Length / (MathF.Max(decay, 0.01f) * SampleRate))).ToArray();
        var passLines = passes.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        var passPos = new int[passes.Length];
        float damp = Math.Clamp(damping, 0f, 0.95f);
        var dry = (float[])Buffer.Clone();

        float Step(float x)
        {
            float sum = 0;
            for (int c = 0; c < combLines.Length; c++)
            {
                var line = combLines[c];
                float y = line[combPos[c]];
                combLow[c] = y * (1 - damp) + combLow[c] * damp;
                line[combPos[c]] = x + combLow[c] * combGain[c];
                combPos[c] = (combPos[c] + 1) % line.Length;
                sum += y;
            }
            float o = sum * 0.125f;
            for (int p = 0; p < passLines.Length; p++)
            {
                var line = passLines[p];
                float b = line[passPos[p]];
                line[passPos[p]] = o + b * 0.5f;
                o = b - o;
                passPos[p] = (passPos[p] + 1) % line.Length;
            }
            return o;
        }

        // a loop runs once without writing so the tail of its end rings into its start
        if (Loop) foreach (float x in dry) Step(x);
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] += Step(dry[i]) * wet;
    }

    /// <summary>
    /// Soft saturation of the whole buffer (scaled to a peak of 1 first): lifts the body against the sharpest
    /// peaks, so a loud sound needs less limiting in the mix.
    /// </summary>
    public void Saturate(float drive)
    {
        float peak = Peak();
        if (peak <= 1e-9f || drive <= 0) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] = MathF.Tanh(Buffer[i] / peak * drive) * norm;
    }

    /// <summary>Short fades at both ends (for one-shots; loops need none).</summary>
    public void FadeEdges(float seconds)
    {
        int n = Math.Min(Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            Buffer[i] *= g;
            Buffer[Length - 1 - i] *= g;
        }
    }

    public float Peak()
    {
        float peak = 0;
        foreach (var s in Buffer) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Scales to the given peak, then converts to 16-bit samples.</summary>
    public short[] ToPcm(float peak = 0.9f)
    {
        float max = Peak();
        float scale = max > 1e-9f ? peak / max : 0f;
        var pcm = new short[Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(Buffer[i] * scale * 32767f), -32767, 32767);
        return pcm;
    }

    public AudioClip ToClip(string name, float peak = 0.9f) => new(name, ToPcm(peak), SampleRate);

    /// <summary>A clip composed on first use: <paramref name="compose"/> fills a fresh buffer.</summary>
    public static AudioClip Lazy(string name, float seconds, int sampleRate, int seed, bool loop, Action<Synth> compose, float peak = 0.9f)
    {
        int count = SamplesFor(seconds, sampleRate);
        return new AudioClip(name, count, sampleRate, () =>
        {
            var s = new Synth(count, sampleRate, seed, loop);
            compose(s);
            return s.ToPcm(peak);
        });
    }
}
