using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The four music loops, composed in code. Each is a whole number of bars long and rendered as a looping
/// buffer, so note tails and echoes wrap around and the loop point is seamless.
/// </summary>
public static class MusicLoops
{
    public const int SampleRate = 22050;

    /// <summary>Heroic minor-key theme for the menu: pads, bass, a lead melody, light drums. 100 bpm, 16 bars.</summary>
    public static AudioClip MenuTheme() => Synth.Lazy("Music_Menu", 16 * 4 * 0.6f, SampleRate, 101, loop: true, s =>
    {
        const float beat = 0.6f, bar = beat * 4;
        // Dm Bb F C | Dm Bb Gm A, two bars each
        int[][] chords = { new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 60, 65, 69 }, new[] { 60, 64, 67 },
                           new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 55, 58, 62 }, new[] { 57, 61, 64 } };
        for (int c = 0; c < chords.Length; c++)
        {
            float t = c * 2 * bar;
            foreach (int n in chords[c])
                s.Play(t, 2 * bar - 0.3f, Pad(n, 0.16f, 900, 1500));
            int root = chords[c][0] - 24;
            for (int e = 0; e < 16; e++) // driving eighth-note bass
            {
                var bass = new Voice(Waveform.Square, Synth.Midi(e % 8 == 7 ? root + 7 : root), e % 2 == 0 ? 0.32f : 0.22f,
                    new Envelope(0.004f, 0.12f, 0.5f, 0.05f)).WithPulseWidth(0.3f).WithFilter(FilterMode.LowPass, 520, 260, 0.3f);
                s.Play(t + e * beat / 2, beat / 2 - 0.05f, bass);
            }
        }
        var melody = new (float Beat, float Len, int Note)[]
        {
            (0, 2, 74), (2, 1, 77), (3, 1, 76), (4, 2, 74), (6, 2, 69),
            (8, 1.5f, 70), (9.5f, 0.5f, 72), (10, 2, 74), (12, 3, 77), (15, 1, 76),
            (16, 2, 77), (18, 1, 79), (19, 1, 81), (20, 2, 84), (22, 2, 81),
            (24, 1.5f, 79), (25.5f, 0.5f, 77), (26, 2, 76), (28, 4, 72),
            (32, 2, 74), (34, 1, 77), (35, 1, 81), (36, 3, 86), (39, 1, 84),
            (40, 2, 82), (42, 1, 81), (43, 1, 79), (44, 4, 77),
            (48, 2, 79), (50, 1, 82), (51, 1, 81), (52, 2, 79), (54, 2, 74),
            (56, 2, 76), (58, 1, 73), (59, 1, 76), (60, 4, 81),
        };
        foreach (var (b, len, note) in melody)
        {
            // first half a soft horn an octave down, second half a singing lead
            bool horn = b < 32;
            var v = horn
                ? new Voice(Waveform.Saw, Synth.Midi(note - 12), 0.2f, new Envelope(0.05f, 0.2f, 0.7f, 0.25f))
                    .WithFilter(FilterMode.LowPass, 700, 0, 0.2f).WithVibrato(5f, 0.08f)
                : new Voice(Waveform.Triangle, Synth.Midi(note), 0.3f, new Envelope(0.02f, 0.3f, 0.75f, 0.3f))
                    .WithVibrato(5.5f, 0.15f);
            s.Play(b * beat, len * beat - 0.04f, v);
        }
        for (int bt = 0; bt < 64; bt++)
        {
            float t = bt * beat;
            if (bt % 2 == 0) Kick(s, t, bt % 4 == 0 ? 0.7f : 0.45f);
            else Snare(s, t, 0.28f);
            Hat(s, t + beat / 2, 0.08f, open: false);
        }
        s.Echo(beat * 0.75f, 0.22f, 3);
        s.HighPass(30);
    });

    /// <summary>Tense percussion: taiko hits, tom ostinato, a dark drone and a semitone string pulse. 128 bpm, 16 bars.</summary>
    public static AudioClip TensePercussion() => Synth.Lazy("Music_Tense", 16 * 4 * (60f / 128f), SampleRate, 202, loop: true, s =>
    {
        const float beat = 60f / 128f, bar = beat * 4, six = beat / 4;
        for (int ph = 0; ph < 4; ph++) // drone with a slow opening filter per four bars
        {
            var drone = new Voice(Waveform.Saw, Synth.Midi(36), 0.22f, Envelope.Pad(1.5f, 1.5f))
                .WithDetune(9).WithFilter(FilterMode.LowPass, 180, 900, 0.4f);
            s.Play(ph * 4 * bar, 4 * bar - 1f, drone);
        }
        for (int b = 0; b < 16; b++)
        {
            float t0 = b * bar;
            bool lift = b % 4 == 3;
            // taiko on 1 and the and of 3
            Taiko(s, t0, 0.9f);
            Taiko(s, t0 + 2.5f * beat, 0.65f);
            for (int i = 0; i < 16; i++)
            {
                float t = t0 + i * six;
                bool accent = i % 4 == 0 || i == 14;
                if (i % 2 == 0 || lift) Tom(s, t, accent ? 140 : 110, accent ? 0.35f : 0.14f + s.Random(0, 0.05f));
                Hat(s, t, (i % 2 == 0 ? 0.07f : 0.035f) + s.Random(0, 0.02f), open: false);
            }
            if (b % 2 == 1) Snare(s, t0 + 3 * beat, 0.4f);
            // staccato strings a semitone apart, climbing on the fourth bar of each phrase
            int lo = lift ? 55 : 48, hi = lo + 1;
            for (int e = 0; e < 8; e++)
            {
                var str = new Voice(Waveform.Saw, Synth.Midi(e % 2 == 0 ? lo : hi), 0.16f, new Envelope(0.005f, 0.09f, 0.2f, 0.06f))
                    .WithDetune(7).WithFilter(FilterMode.LowPass, 1600, 700, 0.2f);
                s.Play(t0 + e * beat / 2, beat / 2 - 0.08f, str);
            }
            // ticking clock on every beat
            for (int q = 0; q < 4; q++)
                s.Play(t0 + q * beat, 0.01f, new Voice(Waveform.Sine, 2100, 0.05f, Envelope.Hit(0.03f)));
        }
        s.Echo(beat * 0.5f, 0.18f, 2);
        s.HighPass(35);
    });

    /// <summary>A march: snare rudiments, bass drum, oom-pah tuba and a brass fanfare in B flat. 112 bpm, 16 bars.</summary>
    public static AudioClip Marching() => Synth.Lazy("Music_March", 16 * 4 * (60f / 112f), SampleRate, 303, loop: true, s =>
    {
        const float beat = 60f / 112f, bar = beat * 4;
        // chord roots (midi) and quality per bar: Bb F Bb F | Eb Bb F Bb | Gm Eb Bb F | Eb F Bb Bb
        int[] roots = { 58, 53, 58, 53, 51, 58, 53, 58, 55, 51, 58, 53, 51, 53, 58, 58 };
        bool[] minor = { false, false, false, false, false, false, false, false, true, false, false, false, false, false, false, false };
        int[][] rhythm = { new[] { 2, 1, 1, 2, 2 }, new[] { 3, 1, 2, 2 }, new[] { 1, 1, 1, 1, 4 }, new[] { 2, 2, 3, 1 } }; // in eighths
        for (int b = 0; b < 16; b++)
        {
            float t0 = b * bar;
            int root = roots[b];
            int third = root + (minor[b] ? 3 : 4), fifth = root + 7;
            // tuba on 1 and 3 (root, fifth), short brass chords on 2 and 4
            s.Play(t0, beat * 0.8f, Tuba(root - 24));
            s.Play(t0 + 2 * beat, beat * 0.8f, Tuba(fifth - 36));
            foreach (int n in new[] { root, third, fifth })
            {
                s.Play(t0 + beat, beat * 0.35f, Brass(n - 12, 0.08f));
                s.Play(t0 + 3 * beat, beat * 0.35f, Brass(n - 12, 0.08f));
            }
            // fanfare: chord tones on a dotted march rhythm
            int[] tones = { fifth, root + 12, third + 12, fifth, root + 12, third };
            var r = rhythm[b % 4];
            float at = 0;
            for (int i = 0; i < r.Length; i++)
            {
                int note = tones[(i + b) % tones.Length];
                if (b % 4 == 3 && i == r.Length - 1) note = root + 12;
                s.Play(t0 + at * beat / 2, r[i] * beat / 2 - 0.05f, Brass(note, 0.22f));
                at += r[i];
            }
            // drums: bass drum on the beats, snare on a rudiment, a roll into every fourth bar
            for (int q = 0; q < 4; q++) Kick(s, t0 + q * beat, q % 2 == 0 ? 0.6f : 0.35f);
            float[] snareHits = { 0, 1, 1.5f, 2, 3, 3.5f, 3.75f };
            foreach (float h in snareHits) Snare(s, t0 + h * beat, h % 1 == 0 ? 0.34f : 0.22f);
            if (b % 4 == 3)
                for (int k = 0; k < 12; k++) Snare(s, t0 + 3 * beat + k * beat / 12, 0.1f + k * 0.015f);
            if (b % 8 == 0) Crash(s, t0, 0.25f);
        }
        s.Echo(beat * 0.5f, 0.15f, 2);
        s.HighPass(35);
    });

    /// <summary>Ambient: slow detuned pads, bell tones and wind, with long echoes. About 32 seconds.</summary>
    public static AudioClip Ambient() => Synth.Lazy("Music_Ambient", 32f, SampleRate, 404, loop: true, s =>
    {
        // Am9, Fmaj7, Cadd9, Em7, eight seconds each; the pads overlap and wrap around the loop
        int[][] chords = { new[] { 57, 64, 67, 71 }, new[] { 53, 60, 64, 69 }, new[] { 48, 55, 62, 64 }, new[] { 52, 59, 62, 67 } };
        for (int c = 0; c < 4; c++)
        {
            foreach (int n in chords[c])
            {
                var pad = new Voice(Waveform.Saw, Synth.Midi(n), 0.1f, Envelope.Pad(2.5f, 3f))
                    .WithDetune(11).WithFilter(FilterMode.LowPass, 500, 900, 0.15f).WithVibrato(0.3f, 0.04f);
                s.Play(c * 8f, 7f, pad);
            }
            s.Play(c * 8f, 7f, new Voice(Waveform.Sine, Synth.Midi(chords[c][0] - 24), 0.22f, Envelope.Pad(2f, 2.5f)));
        }
        int[] pentatonic = { 69, 72, 74, 76, 79, 81, 84 };
        for (int i = 0; i < 22; i++) // bells at unhurried, seeded moments
        {
            float t = i * 1.45f + s.Random(0, 0.5f);
            int note = pentatonic[(int)(s.NextRandom() * pentatonic.Length)];
            float g = s.Random(0.06f, 0.12f);
            s.Play(t, 0.01f, new Voice(Waveform.Sine, Synth.Midi(note), g, new Envelope(0.002f, 0.01f, 1f, 2.2f)));
            s.Play(t, 0.01f, new Voice(Waveform.Sine, Synth.Midi(note) * 2.76f, g * 0.3f, new Envelope(0.002f, 0.01f, 1f, 0.9f)));
        }
        for (int w = 0; w < 4; w++) // wind: band-passed noise swelling and sweeping
        {
            var wind = new Voice(Waveform.Noise, 0, 0.09f, Envelope.Pad(3f, 3f))
                .WithFilter(FilterMode.BandPass, 300 + w * 60, 900 - w * 80, 0.6f);
            s.Play(w * 8f + 2f, 5f, wind);
        }
        s.Echo(0.75f, 0.35f, 4);
        s.HighPass(30);
    });

    // ---- instruments ----

    static Voice Pad(int note, float gain, float cutoff, float endCutoff) =>
        new Voice(Waveform.Saw, Synth.Midi(note), gain, Envelope.Pad(0.6f, 0.8f))
            .WithDetune(12).WithFilter(FilterMode.LowPass, cutoff, endCutoff, 0.15f);

    static Voice Tuba(int note) =>
        new Voice(Waveform.Square, Synth.Midi(note), 0.35f, new Envelope(0.02f, 0.2f, 0.5f, 0.1f))
            .WithPulseWidth(0.4f).WithFilter(FilterMode.LowPass, 420, 250, 0.2f);

    static Voice Brass(int note, float gain) =>
        new Voice(Waveform.Saw, Synth.Midi(note), gain, new Envelope(0.03f, 0.15f, 0.7f, 0.12f))
            .WithDetune(6).WithFilter(FilterMode.LowPass, 2400, 900, 0.25f).WithVibrato(5f, 0.06f);

    internal static void Kick(Synth s, float t, float gain)
    {
        s.Play(t, 0.12f, new Voice(Waveform.Sine, 130, gain, Envelope.Hit(0.28f)).WithGlide(42));
        s.Play(t, 0.005f, new Voice(Waveform.Noise, 0, gain * 0.15f, Envelope.Hit(0.01f)).WithFilter(FilterMode.LowPass, 2500));
    }

    internal static void Snare(Synth s, float t, float gain)
    {
        s.Play(t, 0.01f, new Voice(Waveform.Noise, 0, gain, Envelope.Hit(0.16f)).WithFilter(FilterMode.BandPass, 1900, 0, 0.3f));
        s.Play(t, 0.06f, new Voice(Waveform.Triangle, 200, gain * 0.5f, Envelope.Hit(0.08f)).WithGlide(160));
    }

    internal static void Hat(Synth s, float t, float gain, bool open) =>
        s.Play(t, 0.005f, new Voice(Waveform.Noise, 0, gain, Envelope.Hit(open ? 0.25f : 0.04f))
            .WithFilter(FilterMode.HighPass, s.SampleRate * 0.24f, 0, 0.2f));

    static void Tom(Synth s, float t, float freq, float gain) =>
        s.Play(t, 0.08f, new Voice(Waveform.Sine, freq, gain, Envelope.Hit(0.22f)).WithGlide(freq * 0.62f));

    static void Taiko(Synth s, float t, float gain)
    {
        s.Play(t, 0.2f, new Voice(Waveform.Sine, 95, gain, Envelope.Hit(0.6f)).WithGlide(48));
        s.Play(t, 0.01f, new Voice(Waveform.Noise, 0, gain * 0.35f, Envelope.Hit(0.12f)).WithFilter(FilterMode.LowPass, 700));
    }

    static void Crash(Synth s, float t, float gain) =>
        s.Play(t, 0.01f, new Voice(Waveform.Noise, 0, gain, Envelope.Hit(1.6f)).WithFilter(FilterMode.HighPass, 3000, 0, 0.1f));
}
