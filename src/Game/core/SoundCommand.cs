/*
 * Renders the game's sounds offline to WAV files and prints one measured table row for each. Run
 * checks the arguments, creates the directory and a headless world, registers the sounds, then
 * writes the single clips followed by three firefight mixes. Header and Row format the table and
 * must keep the same columns.
 */
using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The launcher's "sounds render DIR" command: every registered clip and the scripted firefight (whole, and
/// its music and effects parts alone) as WAV files in DIR, with a table of peak, loudness and band levels.
/// </summary>
public static class SoundCommand
{
    public const string Usage = "usage: sounds render OUTDIR";

    /// <summary>
    /// Returns 2 for wrong arguments, 1 when the directory cannot be created and 0 on success.
    /// Exceptions of other kinds pass to the caller.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 2 || args[0] != "render")
        {
            error.WriteLine(Usage);
            return 2;
        }
        string dir = args[1];
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot write to {dir}: {e.Message}");
            return 1;
        }
        using var world = World.CreateHeadless();
        GameSounds.RegisterAll();
        output.WriteLine(Header);
        foreach (string path in GameSounds.Effects.Concat(GameSounds.Music))
        {
            var clip = Resources.LoadClip(path)!;
            _ = clip.Samples; // a clip's gain is known once its samples are made
            // The gain is applied here, so the file and its measurements both reflect it.
            var samples = AudioAnalysis.ToFloats(clip, clip.Gain);
            AudioAnalysis.WriteWav(Path.Combine(dir, clip.Name + ".wav"), samples, clip.SampleRate, 1);
            output.WriteLine(Row(clip.Name, clip.Length, AudioAnalysis.Measure(samples, clip.SampleRate, 1)));
        }
        foreach (var (name, music, effects) in new[] { ("Firefight", true, true), ("Firefight_music", true, false), ("Firefight_effects", false, true) })
        {
            // A new mixer for each pass keeps the limiter and culling figures printed below
            // specific to that mix.
            var mixer = new AudioMixer();
            var mix = FirefightMix.Render(music, effects, mixer);
            AudioAnalysis.WriteWav(Path.Combine(dir, name + ".wav"), mix, AudioMixer.OutputRate, 2);
            output.WriteLine(Row(name, FirefightMix.Seconds, AudioAnalysis.Measure(mix, AudioMixer.OutputRate, 2))
                + string.Format(CultureInfo.InvariantCulture, "  limiter: deepest {0:0.0} dB, {1:0}% of the time; {2} sounds not started",
                    mixer.LimiterDeepestDb, mixer.LimitedShare * 100, mixer.Culled));
        }
        // The 3 counts the firefight mixes in the array above, so it must change with that array.
        output.WriteLine($"wrote {GameSounds.Effects.Length + GameSounds.Music.Length + 3} WAV files to {dir}");
        output.WriteLine("peak: sample peak dBFS; LUFS-I: integrated (gated) loudness; LUFS-M: loudest 400 ms;");
        output.WriteLine("bands: octave-band RMS dBFS of the loudest 400 ms (a full-scale sine reads -3); mid%: energy share 300 Hz-2 kHz");
        return 0;
    }

    /// <summary>
    /// Widths match those in Row, and both take eight bands; changing one alone would misalign the
    /// table. Centres from 1000 up are shortened, so 2000 prints as 2k.
    /// </summary>
    static readonly string Header = string.Format(CultureInfo.InvariantCulture, "{0,-18} {1,5} {2,6} {3,6} {4,6} |{5} | {6,4}",
        "clip", "sec", "peak", "LUFS-I", "LUFS-M",
        string.Concat(AudioAnalysis.OctaveCentres.Take(8).Select(c => string.Format(CultureInfo.InvariantCulture, "{0,6}", c >= 1000 ? c / 1000 + "k" : c.ToString(CultureInfo.InvariantCulture)))),
        "mid%");

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. The energy share is
    /// a fraction, so 0.25 prints as 25.
    /// </summary>
    static string Row(string name, float seconds, SoundMeasure m) => string.Format(CultureInfo.InvariantCulture,
        "{0,-18} {1,5:0.00} {2,6:0.0} {3,6:0.0} {4,6:0.0} |{5} | {6,4:0}",
        name, seconds, m.PeakDbfs, m.IntegratedLufs, m.MaxMomentaryLufs,
        string.Concat(m.OctaveBandsDb.Take(8).Select(b => string.Format(CultureInfo.InvariantCulture, "{0,6:0.0}", b))),
        m.ShareOfEnergy300To2k * 100);
}
