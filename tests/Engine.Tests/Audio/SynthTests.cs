/*
 * Renders short sounds offline through the synthesiser and checks the numbers in the resulting
 * buffer, so no audio device is involved. Most tests follow one path: create a Synth of fixed
 * length and sample rate, Play voices into it, optionally apply an echo or reverb, then measure
 * Buffer or the 16-bit output of ToPcm. Loudness is judged by the shared Rms helper, usually over
 * a window chosen to hold or exclude one event. The two clip tests go through Synth.Lazy instead
 * and count how often the composing callback runs.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Root mean square over samples from (inclusive) to to (exclusive); a negative to means the
    /// end of the buffer. The divisor is at least 1, so an empty range gives 0 instead of NaN. A
    /// full-scale sine measures about 0.707, which is the yardstick for the thresholds below.
    /// </summary>
    static float Rms(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    [Theory]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Square, 220)]
    [InlineData(Waveform.Saw, 330)]
    [InlineData(Waveform.Triangle, 110)]
    public void Oscillators_play_at_their_pitch(Waveform wave, float freq)
    {
        var s = new Synth(1f, 22050);
        s.Play(0, 1f, new Voice(wave, freq, 0.5f, new Envelope(0.001f, 0, 1, 0)));
        int rising = 0;
        // A periodic wave crosses zero upwards once per cycle, and the buffer lasts one second, so
        // the count equals the frequency in hertz. The margin of 2 allows for a partial cycle at
        // either end.
        for (int i = 1; i < s.Length; i++) if (s.Buffer[i - 1] < 0 && s.Buffer[i] >= 0) rising++;
        Assert.InRange(rising, freq - 2, freq + 2);
    }

    [Theory]
    [InlineData(0.005f, 0.5f)]   // half-way up the attack
    [InlineData(0.01f, 1f)]      // end of attack
    [InlineData(0.5f, 0.6f)]     // sustain
    [InlineData(1.0f, 0.6f)]     // still held
    [InlineData(1.1f, 0.15f)]    // half-way through the release: quadratic fall
    [InlineData(1.2f, 0f)]       // released
    public void The_envelope_rises_decays_holds_and_releases(float t, float expected)
    {
        // Attack 0.01 s, decay 0.1 s, sustain 0.6, release 0.2 s, with the gate closing at 1 s. At
        // t = 1.1 half of the release remains, and squaring it gives 0.6 * 0.5 * 0.5 = 0.15.
        var env = new Envelope(0.01f, 0.1f, 0.6f, 0.2f);
        Assert.Equal(expected, env.Level(t, gate: 1f), 2);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sound_and_another_seed_another()
    {
        // Builds a new Synth per call, so two equal results can only come from the seed and not
        // from state carried over.
        short[] Make(int seed)
        {
            var s = new Synth(0.3f, 22050, seed);
            s.Play(0, 0.2f, new Voice(Waveform.Noise, 0, 1f, Envelope.Hit(0.2f)).WithFilter(FilterMode.BandPass, 1200, 300, 0.4f));
            s.Play(0.05f, 0.1f, new Voice(Waveform.Saw, 200, 0.5f, Envelope.Hit(0.1f)).WithGlide(80));
            return s.ToPcm();
        }
        Assert.Equal(Make(3), Make(3));
        Assert.NotEqual(Make(3), Make(4));
    }

    [Fact]
    public void A_low_pass_voice_takes_out_high_tones_and_a_high_pass_keeps_them()
    {
        float Level(FilterMode mode, float tone)
        {
            var s = new Synth(0.5f, 22050);
            s.Play(0, 0.5f, new Voice(Waveform.Sine, tone, 1f, new Envelope(0.001f, 0, 1, 0)).WithFilter(mode, 400));
            // Skips the first 2000 samples, about 91 ms, so the onset of the note and the settling
            // of the filter don't count. An untouched tone would measure near 0.707, hence 0.6 for
            // "kept".
            return Rms(s.Buffer, 2000);
        }
        Assert.True(Level(FilterMode.LowPass, 4000) < 0.05f);
        Assert.True(Level(FilterMode.LowPass, 100) > 0.6f);
        Assert.True(Level(FilterMode.HighPass, 4000) > 0.6f);
        Assert.True(Level(FilterMode.HighPass, 50) < 0.1f);
    }

    [Fact]
    public void In_a_loop_a_tail_past_the_end_wraps_to_the_start()
    {
        var loop = new Synth(1f, 22050, loop: true);
        var once = new Synth(1f, 22050, loop: false);
        var v = new Voice(Waveform.Sine, 300, 0.5f, Envelope.Pad(0.01f, 0.3f));
        // The note is held from 0.8 s to 1.1 s in a one-second buffer, so at least 0.1 s (2205
        // samples) has to land at the start, inside the 4000 samples measured.
        loop.Play(0.8f, 0.3f, v);
        once.Play(0.8f, 0.3f, v);
        Assert.True(Rms(loop.Buffer, 0, 4000) > 0.1f);
        // Exact zero is right here: without the loop nothing is ever written before 0.8 s.
        Assert.Equal(0f, Rms(once.Buffer, 0, 4000));
    }

    [Fact]
    public void Pcm_is_normalised_to_the_peak_and_silence_stays_silent()
    {
        var s = new Synth(0.1f, 22050);
        s.Play(0, 0.1f, new Voice(Waveform.Square, 100, 3f, new Envelope(0.001f, 0, 1, 0)));
        var pcm = s.ToPcm(0.5f);
        // A peak of 0.5 is about 16383 of 32767, although the voice was played at volume 3. The
        // cast to int matters because Math.Abs throws on the smallest short.
        Assert.InRange(pcm.Max(x => Math.Abs((int)x)), 16000, 16400);
        // Silence has a peak of zero, so there is nothing to scale by and every sample must come
        // out as 0.
        Assert.All(new Synth(0.1f, 22050).ToPcm(), x => Assert.Equal(0, x));
    }

    [Fact]
    public void A_lazy_clip_knows_its_length_and_composes_once_on_first_read()
    {
        int composed = 0;
        var clip = Synth.Lazy("test", 0.5f, 22050, 1, false, s => { composed++; s.Play(0, 0.2f, new Voice(Waveform.Sine, 500, 1, Envelope.Hit(0.2f))); });
        // Length, IsGenerated and the counter have to be checked before Samples is touched,
        // because reading Samples is what runs the callback.
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.False(clip.IsGenerated);
        Assert.Equal(0, composed);
        Assert.Equal(clip.SampleCount, clip.Samples.Length);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, composed);
    }

    [Fact]
    public async Task A_clip_prepared_on_a_worker_while_it_is_read_is_composed_once()
    {
        int composed = 0;
        var clip = Synth.Lazy("busy", 2f, 22050, 1, true, s =>
        {
            // The callback may run on the worker or on the reading thread, so the counter is
            // raised atomically.
            Interlocked.Increment(ref composed);
            for (int i = 0; i < 20; i++) s.Play(i * 0.1f, 0.5f, new Voice(Waveform.Saw, 200 + i, 0.1f, Envelope.Pad(0.1f, 0.2f)));
        });
        var worker = clip.PrepareAsync();
        // This read races with the worker started above. Whichever side composes, both must end up
        // with the same array, which the checks after the await confirm.
        var read = clip.Samples;
        await worker;
        Assert.Same(read, clip.Samples);
        Assert.Equal(1, composed);
        Assert.True(clip.IsGenerated);
    }

    [Fact]
    public void Echo_in_a_loop_wraps_its_repeats()
    {
        var s = new Synth(1f, 22050, loop: true);
        s.Play(0.9f, 0.02f, new Voice(Waveform.Sine, 800, 1, Envelope.Hit(0.02f)));
        // 0.9 s + 0.2 s = 1.1 s, which wraps to 0.1 s, or sample 2205. The 20 ms click then ends
        // near sample 2646, so the window from 2100 to 2700 encloses it.
        s.Echo(0.2f, 0.5f, 1);
        // the repeat of a click at 0.9 s lands at 0.1 s
        Assert.True(Rms(s.Buffer, 2100, 2700) > 0.05f);
    }

    [Fact]
    public void Reverb_turns_a_click_into_a_smooth_tail_that_dies_away_and_darkens()
    {
        const int rate = 44100;
        var s = new Synth(1.5f, rate);
        s.Play(0, 0.001f, new Voice(Waveform.Noise, 0, 1, Envelope.Hit(0.003f)));
        s.Reverb(decay: 1f, damping: 0.6f, wet: 1f);
        // 20 ms windows from 60 ms on: no window stands out from its neighbours as a discrete repeat would
        var level = Enumerable.Range(3, 60).Select(w => 20 * MathF.Log10(Rms(s.Buffer, w * 882, (w + 1) * 882) + 1e-9f)).ToArray();
        // Compares each window with the mean of its two neighbours, so the steady fall of the tail
        // cancels out and only a bump of 3 dB or more fails. Index w stands for window w + 3,
        // since the list starts at 60 ms; index 2 is therefore 0.1 s and index 52 is 1.1 s.
        for (int w = 1; w < level.Length - 1; w++)
            Assert.True(level[w] - (level[w - 1] + level[w + 1]) / 2 < 3f, $"a repeat at {(w + 3) * 20} ms");
        // about 60 dB down after the decay time (measured between 0.1 s and 1.1 s)
        Assert.InRange(level[2] - level[52], 45f, 75f);
        // the high part of the tail dies faster than the low part
        static float HighShare(float[] x, int from, int to)
        {
            double all = 0, high = 0;
            // The step between neighbouring samples grows with frequency, so its energy relative
            // to the total tells how bright the sound is. A constant signal gives 0, one
            // alternating between +1 and -1 gives 4. Starting at from + 1 keeps x[i - 1] inside
            // the window.
            for (int i = from + 1; i < to; i++) { all += x[i] * x[i]; double d = x[i] - x[i - 1]; high += d * d; }
            return (float)(high / all);
        }
        Assert.True(HighShare(s.Buffer, (int)(0.6f * rate), (int)(0.8f * rate)) < HighShare(s.Buffer, (int)(0.08f * rate), (int)(0.2f * rate)) * 0.7f);
    }
}
