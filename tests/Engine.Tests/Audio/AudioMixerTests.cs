/*
 * Tests the audio mixer on its rendered samples, without a sound device. Tone makes sine clips and
 * Source creates sources in the world and lists them in _sources; Frame then updates the mixer
 * from that list and renders one block of interleaved stereo. The tests cover the voice budget,
 * fades, distance, bus volumes, pitch variation and the limiter, reading either the samples or the
 * list of voices. The loudness meter is tested on its own sine, and the button test uses the mixer
 * that belongs to the world.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Audio;

public class AudioMixerTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    readonly AudioMixer _mixer = new();
    /// <summary>
    /// Frame hands this list to the mixer, so a source has to be in it to be heard.
    /// </summary>
    readonly List<AudioSource> _sources = new();

    public void Dispose() => _world.Dispose();

    static AudioClip Tone(string name, float seconds, float level = 0.5f, float hz = 441f, AudioBus bus = AudioBus.Effects, bool feedback = false)
    {
        // One channel at the mixer's own rate, so no resampling alters the level or pitch that the
        // tests measure.
        var pcm = new short[(int)(seconds * AudioMixer.OutputRate)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(MathF.Sin(2 * MathF.PI * hz * i / AudioMixer.OutputRate) * level * 32767);
        return new AudioClip(name, pcm, AudioMixer.OutputRate) { Bus = bus, Feedback = feedback };
    }

    AudioSource Source(float distance, float spatial = 1f)
    {
        var o = new SceneObject("Source");
        // Distance runs along +Z while the listener's right is +X, so a source is straight ahead
        // and equally loud in both channels.
        o.Transform.Position = new Vector3(0, 0, distance);
        var s = o.AddComponent<AudioSource>(a => a.SpatialBlend = spatial);
        _sources.Add(s);
        return s;
    }

    /// <summary>
    /// Update comes first, since it turns newly requested plays into voices, which Render then
    /// mixes. The default of 735 frames is one sixtieth of a second at 44100 Hz.
    /// </summary>
    float[] Frame(int frames = 735)
    {
        _mixer.Update(_sources, Vector3.Zero, Vector3.UnitX);
        var buffer = new float[frames * 2];
        _mixer.Render(buffer);
        return buffer;
    }

    static float Rms(float[] s)
    {
        // Summed as double, since thousands of small squares would lose precision in a float.
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData(1.0f, -3.0f)]   // a full-scale 1 kHz sine in one channel reads −3 LUFS on a broadcast meter
    [InlineData(0.1f, -23.0f)]
    public void The_loudness_meter_reads_a_sine_as_broadcast_meters_do(float amplitude, float lufs)
    {
        // Two seconds of one channel, not one second of stereo: Measure is told there is 1
        // channel.
        var sine = new float[48000 * 2];
        for (int i = 0; i < sine.Length; i++) sine[i] = amplitude * MathF.Sin(2 * MathF.PI * 1000 * i / 48000f);
        var m = AudioAnalysis.Measure(sine, 48000, 1);
        Assert.Equal(lufs, m.IntegratedLufs, 0.2f);
        Assert.Equal(lufs, m.MaxMomentaryLufs, 0.2f);
        Assert.Equal(20 * MathF.Log10(amplitude), m.PeakDbfs, 0.05f);
        // the 1 kHz octave holds the power of the sine (−3 dB below its peak), the others almost none
        int k = Array.IndexOf(AudioAnalysis.OctaveCentres, 1000f);
        Assert.Equal(20 * MathF.Log10(amplitude) - 3.01f, m.OctaveBandsDb[k], 0.3f);
        // 20 dB lower is a hundredth of the power, so energy leaking into another octave would
        // show.
        Assert.True(m.OctaveBandsDb.Where((_, i) => i != k).All(b => b < m.OctaveBandsDb[k] - 20));
        Assert.Equal(1f, m.ShareOfEnergy300To2k, 0.01f);
    }

    [Fact]
    public void The_player_shot_is_never_cut_by_enemy_shots_however_many()
    {
        var shot = Tone("shot", 0.5f);
        var player = Source(0, spatial: 0);
        player.PlayOneShot(shot);
        // Gets the player's voice running before the crowd arrives.
        Frame();
        // Ten waves of 735 frames last about 0.17 s, so the 0.5 s player shot can't have ended by
        // itself; if it is missing, it was cut.
        for (int wave = 0; wave < 10; wave++)
        {
            // enemies near and far fire far more shots than there are voices
            for (int i = 0; i < AudioMixer.MaxVoices; i++) Source(3 + i * 2).PlayOneShot(shot);
            Frame();
            Assert.Contains(_mixer.Voices, v => v.Source == player && !v.Fading);
            Assert.True(_mixer.ActiveVoices <= AudioMixer.MaxVoices);
        }
    }

    [Fact]
    public void A_full_budget_gives_way_to_nearer_sounds_and_refuses_farther_ones()
    {
        var shot = Tone("shot", 1f);
        for (int i = 0; i < AudioMixer.MaxVoices; i++) Source(30).PlayOneShot(shot);
        Frame();
        Assert.Equal(AudioMixer.MaxVoices, _mixer.ActiveVoices);

        var near = Source(8);
        near.PlayOneShot(shot);
        // 64 frames are about 1.5 ms, so the voice that gives way can still be seen fading.
        Frame(64); // shorter than the fade
        Assert.Contains(_mixer.Voices, v => v.Source == near && !v.Fading);
        Assert.Single(_mixer.Voices, v => v.Fading); // one far voice makes room, fading out
        // The budget is still exactly full, so the voice that is fading out is not counted in it.
        Assert.Equal(AudioMixer.MaxVoices, _mixer.ActiveVoices);

        int culled = _mixer.Culled;
        var farther = Source(60);
        farther.PlayOneShot(shot);
        Frame();
        Assert.DoesNotContain(_mixer.Voices, v => v.Source == farther);
        // The refused shot is counted once and takes no voice from the nearer ones.
        Assert.Equal(culled + 1, _mixer.Culled);
    }

    [Fact]
    public void A_stolen_voice_fades_out_over_a_few_milliseconds_without_a_click()
    {
        // a constant-level clip shows the fade directly in the output
        var pcm = Enumerable.Repeat((short)16000, AudioMixer.OutputRate).ToArray();
        var hum = new AudioClip("hum", pcm, AudioMixer.OutputRate);
        var victim = Source(40);
        victim.PlayOneShot(hum);
        // Clips of level 0 fill the other voices, so whatever is heard comes from the victim. They
        // sit at 20 m, which makes the victim at 40 m the first to give way.
        for (int i = 1; i < AudioMixer.MaxVoices; i++) Source(20).PlayOneShot(Tone("quiet", 1f, level: 0));
        Frame();
        Source(5).PlayOneShot(Tone("near", 1f, level: 0));
        var block = Frame();
        // Samples alternate left and right; the even ones are the left channel.
        var left = Enumerable.Range(0, block.Length / 2).Select(i => block[2 * i]).ToArray();
        // Without any silent sample this is -1, which gives a negative time and fails the range
        // check below.
        int silentFrom = Array.FindIndex(left, x => x == 0f);
        float fadeMs = silentFrom * 1000f / AudioMixer.OutputRate;
        Assert.InRange(fadeMs, 3f, 10f);
        float largestStep = left.Zip(left.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        // Each step must stay under 1 % of the starting level; an abrupt cut would be one step of
        // 100 %.
        Assert.True(largestStep < left[0] / 100f, $"the fade steps by {largestStep}");
    }

    [Theory]
    [InlineData(1f, 0f, true)]   // a positioned source 40 m away is much quieter...
    [InlineData(1f, 40f, false)]
    [InlineData(0f, 40f, true)]  // ...unless it is flat
    public void Distance_lowers_positioned_sounds_but_never_feedback(float spatial, float distance, bool fullLevel)
    {
        foreach (bool feedback in new[] { false, true })
        {
            var s = Source(distance, spatial);
            s.PlayOneShot(Tone("t", 0.2f, feedback: feedback));
            float rms = Rms(Frame(2048));
            // 0.5 peak, times 0.7071 for the RMS of a sine, times 0.7071 for the split: 0.25.
            float expected = 0.5f * 0.7071f * 0.7071f; // a centred mono sine, split over two channels
            // Feedback sounds must keep the full level even in the row where a positioned sound 40
            // m away drops below a quarter of it.
            if (fullLevel || feedback) Assert.Equal(expected, rms, 0.01f);
            else Assert.True(rms < expected / 4, $"{rms} at {distance} m");
            // Clears the stage for the second pass: the source is switched off and unlisted, and
            // 8192 more frames outlast what is left of the 0.2 s tone.
            s.GameObject.SetActive(false);
            _sources.Clear();
            Frame(8192);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.25f)]
    public void Master_music_and_effects_volumes_act_live_on_their_sounds(float master, float music, float effects)
    {
        var song = Source(0, 0);
        song.Clip = Tone("song", 2f, bus: AudioBus.Music, hz: 300);
        song.Loop = true;
        song.Play();
        var gun = Source(0, 0);
        gun.PlayOneShot(Tone("gun", 2f, hz: 300));
        Frame(4096);
        // Taken after a first block, so the start of the sounds does not affect the reference
        // level.
        float before = Rms(Frame(4096));
        _mixer.MasterVolume = master; _mixer.MusicVolume = music; _mixer.EffectsVolume = effects;
        var glide = Frame(4096);
        // The volume change is spread over the block before, so only this one has the final level.
        var after = Frame(4096);
        // both play the same tone in phase, so the level is the sum of their gains
        float expected = before * master * (music + effects) / 2f;
        Assert.Equal(expected, Rms(after), 0.01f);
        // the change glides over one block instead of jumping
        float largestStep = Enumerable.Range(1, glide.Length / 2 - 1).Max(i => MathF.Abs(glide[2 * i] - glide[2 * i - 2]));
        Assert.True(largestStep < 0.05f, $"step {largestStep}");
    }

    [Fact]
    public void A_button_with_a_click_sound_is_heard_flat_when_clicked_and_a_silent_one_is_not()
    {
        var click = Tone("click", 0.1f);
        var menu = new SceneObject("Menu").AddComponent<Button>(b => b.ClickSound = click);
        var fire = new SceneObject("Fire").AddComponent<Button>();
        fire.Click();
        // Button clicks go to the world's own mixer, so that one is updated here instead of
        // _mixer.
        _world.Audio.Update(_world);
        Assert.Empty(_world.Audio.Voices);
        menu.Click();
        menu.Interactable = false;
        menu.Click(); // a locked button neither acts nor clicks
        _world.Audio.Update(_world);
        var heard = Assert.Single(_world.Audio.Voices);
        Assert.Same(click, heard.Clip);
        Assert.True(heard.Priority > 1f, "ranked with the player's own sounds");
    }

    [Fact]
    public void Unheard_the_mix_runs_on_as_if_played()
    {
        var shot = Source(0, 0);
        shot.PlayOneShot(Tone("shot", 0.5f));
        var song = Source(0, 0);
        song.Clip = Tone("song", 1f, bus: AudioBus.Music);
        song.Loop = true;
        song.Play();
        _mixer.Update(_sources, Vector3.Zero, Vector3.UnitX);
        // Advance moves the voices on without rendering. After 0.25 s both still play; at 0.75 s
        // the 0.5 s shot has ended; 3 s later the one-second song is still there because it loops.
        _mixer.Advance(AudioMixer.OutputRate / 4);
        Assert.Equal(2, _mixer.ActiveVoices);
        _mixer.Advance(AudioMixer.OutputRate / 2);
        Assert.Equal([song], _mixer.Voices.Select(v => v.Source));
        _mixer.Advance(AudioMixer.OutputRate * 3);
        Assert.Equal([song], _mixer.Voices.Select(v => v.Source));
    }

    [Fact]
    public void Each_play_of_a_varied_clip_has_its_own_pitch_within_its_range()
    {
        var tone = Tone("tone", 1f);
        tone.PitchVariation = 1f; // up to a semitone either way
        var source = Source(0, 0);
        var pitches = new List<float>();
        for (int play = 0; play < 8; play++)
        {
            source.PlayOneShot(tone);
            // Half a second, in which the unvaried 441 Hz tone would rise through zero about 220
            // times. Dividing the count by 220.5 gives the pitch factor.
            var block = Frame(22050);
            int rising = 0;
            for (int i = 2; i < block.Length; i += 2) if (block[i - 2] < 0 && block[i] >= 0) rising++;
            pitches.Add(rising / (441f * 0.5f));
            // Another full second lets the tone run out, even when it is slowed by a semitone, so
            // two plays never overlap in the count.
            Frame(44100);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.93f, 1.07f)); // a semitone is 6 %, give or take a counted crossing
        // One crossing more or less shifts the result by only 0.005, so a spread above 0.02 means
        // the plays really differ.
        Assert.True(pitches.Max() - pitches.Min() > 0.02f, string.Join(" ", pitches));
    }

    [Fact]
    public void The_limiter_keeps_a_pile_of_loud_sounds_under_full_scale_and_leaves_quiet_ones_alone()
    {
        var loud = Tone("loud", 0.5f, level: 0.9f);
        // Twelve tones in phase would add up to 12 * 0.9 * 0.7071, about 7.6 times full scale.
        for (int i = 0; i < 12; i++) Source(0, 0).PlayOneShot(loud);
        var block = Frame(8192);
        Assert.True(block.Max(MathF.Abs) <= AudioMixer.LimitPeak + 1e-4f);
        // The limiter must hold the peak near its ceiling, not push the whole mix far down.
        Assert.True(block.Max(MathF.Abs) > 0.8f);

        // One second lets the loud tones end and the limiter let go before the quiet tone is
        // measured.
        Frame(44100);
        Source(0, 0).PlayOneShot(Tone("quiet", 0.5f, level: 0.3f));
        var quiet = Frame(8192);
        // Only the split over two channels lowers it, to about 0.21; any gain reduction still in
        // force would show here.
        Assert.Equal(0.3f * 0.7071f, quiet.Max(MathF.Abs), 0.01f);
    }
}
