/*
 * Measures the loudness and spectrum of the game's sounds, both as single clips and as the mixer
 * renders them. Two helpers bring these to one scale: Measure takes a rendered stereo buffer and
 * MeasureClip takes a mono clip with its gain applied. The tests compare such readings with each
 * other or with constants, so a change to a clip, its gain or the mixer can break them.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

/// <summary>The rules of the game's mix, measured on what the mixer renders.</summary>
public class MixTests : CoreTestBase
{
    public MixTests() => GameSounds.RegisterAll();

    static SoundMeasure Measure(float[] stereo) => AudioAnalysis.Measure(stereo, AudioMixer.OutputRate, 2);

    static SoundMeasure MeasureClip(string path)
    {
        var clip = Resources.LoadClip(path)!;
        // Read only for the effect of the getter, which has to run before clip.Gain is read on the
        // next line. Keep this order.
        _ = clip.Samples;
        return AudioAnalysis.Measure(AudioAnalysis.ToFloats(clip, clip.Gain), clip.SampleRate, 1);
    }

    [Fact]
    public void In_the_firefight_the_music_sits_10_to_15_dB_under_the_effects_and_nothing_clips()
    {
        var whole = FirefightMix.Render();
        // The same firefight is rendered three times: whole, music only and effects only. Loudness
        // is logarithmic, so the gap is a plain subtraction: effects at -18 and music at -30 give
        // 12, which passes.
        var music = Measure(FirefightMix.Render(effects: false));
        var effects = Measure(FirefightMix.Render(music: false));
        float gap = effects.IntegratedLufs - music.IntegratedLufs;
        Assert.InRange(gap, 10f, 15f);
        // The ceiling is tested on the whole mix, where music and effects add up. The small
        // allowance covers float rounding.
        Assert.True(whole.Max(MathF.Abs) <= AudioMixer.LimitPeak + 1e-4f, "a sample passes the limiter's ceiling");
    }

    [Fact]
    public void The_four_loops_are_equally_loud()
    {
        // Each loop may stray 0.5 from the common level, so two loops differ by 1 at most and a
        // change of track is no jump in loudness.
        foreach (var path in GameSounds.Music)
            Assert.Equal(GameSounds.MusicLevel, MeasureClip(path).IntegratedLufs, 0.5f);
    }

    [Fact]
    public void The_player_guns_lead_each_with_its_own_spectrum_mostly_between_300_Hz_and_2_kHz()
    {
        var guns = Enumerable.Range(1, 4).Select(GameSounds.ShotFor).ToArray();
        var measured = guns.ToDictionary(g => g, MeasureClip);
        foreach (var (gun, m) in measured)
            Assert.True(m.ShareOfEnergy300To2k >= 0.35f, $"{gun}: {m.ShareOfEnergy300To2k:P0} between 300 Hz and 2 kHz");

        // spectra told apart once loudness is taken out: some octave differs by 4 dB or more
        foreach (var a in guns)
            foreach (var b in guns.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                // The ordinal comparison in the loop lets each pair through once, which makes six
                // pairs for four guns.
                var ma = measured[a]; var mb = measured[b];
                // Each band is taken relative to its gun's own loudest moment. A band at -20 in a
                // gun at -10 counts as -10, and one at -26 in a gun at -12 counts as -14, so the
                // two differ by 4 and pass. Only the first eight bands take part.
                float most = ma.OctaveBandsDb.Zip(mb.OctaveBandsDb, (x, y) => MathF.Abs(x - ma.MaxMomentaryLufs - (y - mb.MaxMomentaryLufs))).Take(8).Max();
                Assert.True(most >= 4f, $"{a} and {b} differ by at most {most:0.0} dB per octave");
            }

        float quietestGun = measured.Values.Min(m => m.MaxMomentaryLufs);
        // The explosion is exempt, and the other effects must stay below the quietest of the four
        // guns.
        foreach (var other in GameSounds.Effects.Except(guns).Except([GameSounds.GrenadeExplosion]))
            Assert.True(MeasureClip(other).MaxMomentaryLufs < quietestGun, other + " is as loud as a gun");
    }

    [Theory]
    [InlineData(GameSounds.HitMarker)]
    [InlineData(GameSounds.HeadShot)]
    [InlineData(GameSounds.EmptyClick)]
    [InlineData(GameSounds.LowAmmo)]
    [InlineData(GameSounds.UIClick)]
    public void Feedback_is_heard_at_its_own_level_from_any_distance(string path)
    {
        var clip = Resources.LoadClip(path)!;
        var enemy = new SceneObject("Enemy");
        // About 21.5 units from the listener at the origin and off to one side, with full spatial
        // blend. An ordinary positioned sound would change with distance here, so an unchanged
        // level shows that these clips are exempt.
        enemy.Transform.Position = new Vector3(8, 0, 20);
        var source = enemy.AddComponent<AudioSource>(a => a.SpatialBlend = 1);
        source.PlayOneShot(clip);
        var mixer = new AudioMixer();
        mixer.Update([source], Vector3.Zero, Vector3.UnitX);
        // Two floats per frame for stereo, with 4096 frames beyond the clip so that its end is not
        // cut off.
        var output = new float[(int)(clip.Length * AudioMixer.OutputRate + 4096) * 2];
        mixer.Render(output);
        Assert.Equal(MeasureClip(path).MaxMomentaryLufs, Measure(output).MaxMomentaryLufs, 0.5f);
    }
}
