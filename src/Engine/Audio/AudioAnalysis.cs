namespace Bulwark.Engine;

/// <summary>Level, loudness and spectrum of a rendered sound (mono or interleaved stereo floats, full scale = 1).</summary>
public sealed record SoundMeasure(
    float PeakDbfs,
    float IntegratedLufs,
    float MaxMomentaryLufs,
    float[] OctaveBandsDb,
    float ShareOfEnergy300To2k);

/// <summary>
/// Measures sounds the way a mix is judged without speakers: sample peak, loudness after the K-weighting of
/// broadcast loudness meters (400 ms blocks every 100 ms; integrated = gated at −70 LUFS and 10 LU under the
/// mean, momentary = the loudest block), octave-band levels of the loudest block, and a WAV writer.
/// </summary>
public static class AudioAnalysis
{
    /// <summary>Centres of the octave bands reported, in Hz.</summary>
    public static readonly float[] OctaveCentres = { 63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000 };

    public const float Silence = -120f;

    public static float ToDb(double power) => power > 1e-12 ? (float)(10 * Math.Log10(power)) : Silence;

    public static SoundMeasure Measure(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        int frames = samples.Length / channels;
        var (integrated, momentary, loudestStart) = Loudness(samples, sampleRate, channels);
        int block = (int)(0.4f * sampleRate);
        var bands = BandPowers(samples, sampleRate, channels, loudestStart, Math.Min(block, frames), block, out double share);
        return new SoundMeasure(peak > 0 ? 20 * MathF.Log10(peak) : Silence, integrated, momentary, bands.Select(b => ToDb(b)).ToArray(), (float)share);
    }

    /// <summary>Integrated and loudest-400-ms loudness in LUFS, and where the loudest block starts (in frames).</summary>
    public static (float Integrated, float MaxMomentary, int LoudestStart) Loudness(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        var weighted = KWeightedPower(samples, sampleRate, channels);
        int block = (int)(0.4f * sampleRate), hop = (int)(0.1f * sampleRate);
        var blocks = BlockPowers(weighted, block, hop, out int loudestStart);

        double sumAbs = 0; int nAbs = 0;
        foreach (double p in blocks) if (Lufs(p) > -70) { sumAbs += p; nAbs++; }
        float integrated = Silence;
        if (nAbs > 0)
        {
            double gate = Lufs(sumAbs / nAbs) - 10;
            double sum = 0; int n = 0;
            foreach (double p in blocks) if (Lufs(p) > -70 && Lufs(p) > gate) { sum += p; n++; }
            integrated = (float)Lufs(sum / n);
        }
        float momentary = blocks.Count > 0 ? (float)Lufs(blocks.Max()) : Silence;
        return (integrated, momentary, loudestStart);
    }

    /// <summary>The gain that brings 16-bit samples to a loudness: integrated for loops, the loudest 400 ms for one-shots.</summary>
    public static float GainToLoudness(short[] pcm, int sampleRate, float targetLufs, bool integrated)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32767f;
        var l = Loudness(f, sampleRate, 1);
        float now = integrated ? l.Integrated : l.MaxMomentary;
        return now <= Silence ? 1f : MathF.Pow(10f, (targetLufs - now) / 20f);
    }

    static double Lufs(double power) => power > 1e-15 ? -0.691 + 10 * Math.Log10(power) : Silence;

    /// <summary>Per frame, the channel powers summed after the two K-weighting filters.</summary>
    static double[] KWeightedPower(ReadOnlySpan<float> samples, int rate, int channels)
    {
        // high shelf (+4 dB above ~1.7 kHz) then a high-pass at ~38 Hz, for any sample rate
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / rate); q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var high = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        int frames = samples.Length / channels;
        var power = new double[frames];
        for (int c = 0; c < channels; c++)
        {
            var f1 = shelf; var f2 = high;
            for (int i = 0; i < frames; i++)
            {
                double y = f2.Run(f1.Run(samples[i * channels + c]));
                power[i] += y * y;
            }
        }
        return power;
    }

    struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double _x1, _x2, _y1, _y2;
        public double Run(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    // mean power of each 400 ms block; a sound shorter than a block is one block padded with silence
    static List<double> BlockPowers(double[] power, int block, int hop, out int loudestStart)
    {
        var result = new List<double>();
        loudestStart = 0;
        double best = -1;
        for (int start = 0; start == 0 || start + block <= power.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < Math.Min(power.Length, start + block); i++) sum += power[i];
            double p = sum / block;
            result.Add(p);
            if (p > best) { best = p; loudestStart = start; }
        }
        return result;
    }

    /// <summary>Mean power per octave band over one block (a block's worth of frames from <paramref name="start"/>).</summary>
    static double[] BandPowers(ReadOnlySpan<float> samples, int rate, int channels, int start, int length, int block, out double share300To2k)
    {
        int n = 1;
        while (n < length) n <<= 1;
        var bands = new double[OctaveCentres.Length];
        double total = 0, mid = 0;
        var re = new double[n];
        var im = new double[n];
        for (int c = 0; c < channels; c++)
        {
            Array.Clear(re); Array.Clear(im);
            for (int i = 0; i < length; i++) re[i] = samples[(start + i) * channels + c];
            Fft(re, im);
            for (int bin = 1; bin < n / 2; bin++)
            {
                // both halves of the spectrum, scaled so the bins sum to the block's mean power (Parseval)
                double p = 2 * (re[bin] * re[bin] + im[bin] * im[bin]) / ((double)n * block);
                double f = bin * (double)rate / n;
                total += p;
                if (f >= 300 && f < 2000) mid += p;
                for (int b = 0; b < bands.Length; b++)
                    if (f >= OctaveCentres[b] / Math.Sqrt(2) && f < OctaveCentres[b] * Math.Sqrt(2)) { bands[b] += p; break; }
            }
        }
        share300To2k = total > 0 ? mid / total : 0;
        return bands;
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = nr;
                }
            }
        }
    }

    /// <summary>Writes 16-bit PCM (samples clamped to full scale; interleaved when stereo).</summary>
    public static void WriteWav(string path, ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32767, 32767));
    }

    /// <summary>A clip's samples as floats at full scale 1, times its mix gain.</summary>
    public static float[] ToFloats(AudioClip clip, float gain = 1f)
    {
        var pcm = clip.Samples;
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32767f * gain;
        return f;
    }
}
