using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The game's sound effects and music, synthesised in code and registered as clips by resource path.
/// Samples are made on first read (or ahead on a worker, <see cref="PrepareAll"/>), so registering costs little.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    public const string ShotAssault = "Sounds/Shot_Assault";
    public const string ShotShotgun = "Sounds/Shot_Shotgun";
    public const string ShotSniper = "Sounds/Shot_Sniper";
    public const string ShotMachine = "Sounds/Shot_Machine";
    public const string RocketShot = "Sounds/Rocket_Shot";
    public const string Reload = "Sounds/Reload";
    public const string ReloadCock = "Sounds/Reload_Cock";
    public const string EmptyClick = "Sounds/Empty_Click";
    public const string GrenadeExplosion = "Sounds/Grenade_Explosion";
    public const string BulletImpact = "Sounds/Bullet_Impact";
    public const string Footstep = "Sounds/Footstep";
    public const string UIClick = "Sounds/UI_Click";
    public const string HitMarker = "Sounds/Hit_Marker";
    public const string HeadShot = "Sounds/Head_Shot";
    public const string LowAmmo = "Sounds/Low_Ammo";
    public const string RotorLoop = "Sounds/Rotor_Loop";
    public const string EngineLoop = "Sounds/Engine_Loop";

    public const string MusicMenu = "Sounds/Music_Menu";
    public const string MusicTense = "Sounds/Music_Tense";
    public const string MusicMarch = "Sounds/Music_March";
    public const string MusicAmbient = "Sounds/Music_Ambient";

    /// <summary>The click of the menus' buttons (none before the sounds are registered).</summary>
    public static AudioClip? ButtonClick => Resources.LoadClip(UIClick);

    /// <summary>The four music loops in the order the music player uses them.</summary>
    public static readonly string[] Music = { MusicMenu, MusicTense, MusicMarch, MusicAmbient };

    /// <summary>Every effect path (music aside).</summary>
    public static readonly string[] Effects =
    {
        ShotAssault, ShotShotgun, ShotSniper, ShotMachine, RocketShot, Reload, ReloadCock, EmptyClick,
        GrenadeExplosion, BulletImpact, Footstep, UIClick, HitMarker, HeadShot, LowAmmo,
    };

    /// <summary>The looped machine sounds: the gunship's rotor and the warship's engine.</summary>
    public static readonly string[] Loops = { RotorLoop, EngineLoop };

    /// <summary>The shot of a gun class by its number (1 assault, 2 shotgun, 3 sniper, 4 machine gun).</summary>
    public static string ShotFor(int gunType) => gunType switch
    {
        2 => ShotShotgun,
        3 => ShotSniper,
        4 => ShotMachine,
        _ => ShotAssault,
    };

    // loudness of each family at full level (LUFS of the loudest 400 ms; the loops: integrated). The player's
    // guns lead, explosions carry more body, feedback sits clear above the music, which stays well under the fight.
    const float GunLevel = -20f, HeavyGunLevel = -19f, ExplosionLevel = -18f, RocketLevel = -21f;
    const float ImpactLevel = -27f, HandlingLevel = -28f, StepLevel = -33f;
    // short sounds read low on a 400 ms meter, so the clicks and markers sit a few dB under what they sound like
    const float UILevel = -27f, HitLevel = -25f, HeadShotLevel = -23f, ClickLevel = -27f;
    public const float MusicLevel = -30f;
    // the bosses' rotor and engine run under the fight all the time (integrated, like the music)
    const float MachineLoopLevel = -27f;

    public static void RegisterAll()
    {
        Register(ShotAssault, 0.7f, 11, GunLevel, AssaultShot, pitch: 0.6f);
        Register(ShotShotgun, 1.1f, 12, HeavyGunLevel, ShotgunShot, pitch: 0.5f);
        Register(ShotSniper, 1.6f, 13, HeavyGunLevel + 0.5f, SniperShot, pitch: 0.4f);
        Register(ShotMachine, 0.45f, 14, GunLevel, MachineShot, pitch: 0.7f);
        Register(RocketShot, 1.4f, 15, RocketLevel, Rocket, pitch: 0.5f);
        Register(Reload, 0.9f, 16, HandlingLevel, ReloadSound);
        Register(ReloadCock, 0.4f, 17, HandlingLevel, s => { Click(s, 0.0f, 2600, 0.8f); Click(s, 0.17f, 2000, 1f); });
        Register(EmptyClick, 0.14f, 18, ClickLevel, s => Click(s, 0.005f, 4200, 0.7f), feedback: true);
        Register(LowAmmo, 0.12f, 24, ClickLevel - 2f, s =>
        {
            Click(s, 0.003f, 1800, 0.6f);
            s.Play(0.003f, 0.01f, new Voice(Waveform.Triangle, 880, 0.3f, Envelope.Hit(0.05f)));
        }, feedback: true);
        Register(GrenadeExplosion, 2.6f, 19, ExplosionLevel, Explosion, pitch: 0.6f);
        Register(BulletImpact, 0.3f, 20, ImpactLevel, Impact, pitch: 1.5f);
        Register(Footstep, 0.22f, 21, StepLevel, Step, pitch: 1.5f);
        Register(UIClick, 0.09f, 22, UILevel, s =>
        {
            s.Play(0, 0.01f, new Voice(Waveform.Sine, 1900, 0.8f, Envelope.Hit(0.04f)).WithGlide(1200));
            s.Play(0, 0.002f, new Voice(Waveform.Triangle, 3800, 0.25f, Envelope.Hit(0.012f)));
            s.Play(0, 0.006f, new Voice(Waveform.Triangle, 620, 0.5f, Envelope.Hit(0.03f)));
        }, feedback: true);
        Register(HitMarker, 0.16f, 23, HitLevel, s =>
        {
            s.Play(0, 0.01f, new Voice(Waveform.Sine, 2700, 0.7f, Envelope.Hit(0.07f)));
            s.Play(0, 0.01f, new Voice(Waveform.Square, 1350, 0.35f, Envelope.Hit(0.05f)).WithFilter(FilterMode.LowPass, 3000));
        }, feedback: true);
        Register(HeadShot, 0.45f, 25, HeadShotLevel, s =>
        {
            // a bright two-note ping over a dull knock: unmistakably better than a plain hit
            s.Play(0, 0.01f, new Voice(Waveform.Noise, 0, 0.6f, Envelope.Hit(0.03f)).WithFilter(FilterMode.BandPass, 900, 0, 0.4f));
            s.Play(0, 0.01f, new Voice(Waveform.Sine, 1760, 0.5f, Envelope.Hit(0.12f)));
            s.Play(0.06f, 0.01f, new Voice(Waveform.Sine, 2637, 0.55f, Envelope.Hit(0.3f)));
            s.Play(0.06f, 0.01f, new Voice(Waveform.Triangle, 1318, 0.25f, Envelope.Hit(0.2f)));
        }, feedback: true);
        Register(RotorLoop, 1f, 26, MachineLoopLevel, Rotor, loop: true);
        Register(EngineLoop, 2f, 27, MachineLoopLevel, Engine, loop: true);

        RegisterMusic(MusicMenu, MusicLoops.MenuTheme());
        RegisterMusic(MusicTense, MusicLoops.TensePercussion());
        RegisterMusic(MusicMarch, MusicLoops.Marching());
        RegisterMusic(MusicAmbient, MusicLoops.Ambient());
    }

    /// <summary>Makes every registered sound on a worker thread (a windowed run calls this at start).</summary>
    public static Task PrepareAll()
    {
        var clips = Effects.Concat(Loops).Concat(Music).Select(p => Resources.LoadClip(p)).OfType<AudioClip>().ToArray();
        return Task.Run(() => { foreach (var clip in clips) _ = clip.Samples; });
    }

    /// <summary>The four music clips (their samples are made when first read).</summary>
    public static AudioClip[] LoadMusic()
    {
        var clips = new AudioClip[Music.Length];
        for (int i = 0; i < Music.Length; i++)
            clips[i] = Resources.LoadClip(Music[i]) ?? throw new InvalidOperationException("Call GameSounds.RegisterAll first.");
        return clips;
    }

    // the clip object is made now and its samples on first read, so a worker can make them ahead
    static void RegisterMusic(string path, AudioClip loop)
    {
        var clip = AtLevel(loop, MusicLevel, integrated: true);
        clip.Bus = AudioBus.Music;
        Resources.RegisterClip(path, () => clip);
    }

    static void Register(string path, float seconds, int seed, float lufs, Action<Synth> compose, float pitch = 0, bool feedback = false, bool loop = false)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        var made = Synth.Lazy(name, seconds, SampleRate, seed, loop, s =>
        {
            compose(s);
            s.HighPass(25);
            if (!loop) s.FadeEdges(0.002f); // a loop's ends meet: no fade
        }, peak: 0.95f);
        var clip = AtLevel(made, lufs, integrated: loop);
        clip.PitchVariation = pitch;
        clip.Feedback = feedback;
        Resources.RegisterClip(path, () => clip);
    }

    // a rotor: blade slaps at 6 a second over a low turbine whine; a whole number of slaps, the loop point between two
    static void Rotor(Synth s)
    {
        // the held tones are sines from phase 0 with whole cycles in the clip, so nothing steps at the loop point
        s.Play(0, 1f, new Voice(Waveform.Sine, 62, 0.25f, new Envelope(0, 0, 1, 0)));
        s.Play(0, 1f, new Voice(Waveform.Sine, 124, 0.1f, new Envelope(0, 0, 1, 0)));
        s.Play(0, 1f, new Voice(Waveform.Sine, 31, 0.2f, new Envelope(0, 0, 1, 0)));
        s.Play(0, 1f, new Voice(Waveform.Sine, 1320, 0.05f, new Envelope(0, 0, 1, 0)));
        for (int i = 0; i < 6; i++)
            s.Play(i / 6f + 1 / 24f, 0.01f, new Voice(Waveform.Noise, 0, 0.9f, Envelope.Hit(0.09f)).WithFilter(FilterMode.LowPass, 500, 180, 0.2f));
    }

    // a ship's diesel: a low, even throb
    static void Engine(Synth s)
    {
        s.Play(0, 2f, new Voice(Waveform.Sine, 41, 0.35f, new Envelope(0, 0, 1, 0)));
        s.Play(0, 2f, new Voice(Waveform.Sine, 20.5f, 0.2f, new Envelope(0, 0, 1, 0)));
        s.Play(0, 2f, new Voice(Waveform.Sine, 82, 0.08f, new Envelope(0, 0, 1, 0)));
        for (int i = 0; i < 16; i++)
            s.Play(i / 8f + 1 / 32f, 0.01f, new Voice(Waveform.Noise, 0, 0.3f, Envelope.Hit(0.07f)).WithFilter(FilterMode.LowPass, 300, 80, 0.1f));
    }

    /// <summary>The clip's samples stay loud (16-bit precision); its gain, worked out when they are made, sets its loudness.</summary>
    static AudioClip AtLevel(AudioClip made, float lufs, bool integrated)
    {
        AudioClip clip = null!;
        clip = new AudioClip(made.Name, made.SampleCount, made.SampleRate, () =>
        {
            var pcm = made.Samples;
            clip.Gain = AudioAnalysis.GainToLoudness(pcm, made.SampleRate, lufs, integrated);
            return pcm;
        });
        return clip;
    }

    // ---- guns: each class has its own crack, body and tail. Most of the energy sits between 300 Hz and 2 kHz,
    // where a phone speaker still plays; the tail is a dark diffuse wash, not repeats of the shot ----

    // 5.56 rifle: a tight supersonic snap, a punchy mid "pop", little low end, a short bright-ish room
    static void AssaultShot(Synth s)
    {
        Crack(s, 0, 0.7f, 0.006f, 3500);
        Body(s, 0.001f, 950, 520, 0.05f, 1f, drive: 2.2f, resonance: 0.3f);
        Body(s, 0.002f, 1600, 900, 0.025f, 0.45f, drive: 1f, resonance: 0.5f);
        Pop(s, 0, 260, 140, 0.05f, 0.4f);
        Thump(s, 0, 110, 0.25f, 0.09f);
        s.Reverb(0.55f, 0.55f, 0.35f);
        s.Saturate(2.5f);
    }

    // 12 gauge: no sharp crack, a broad low-mid blast that blooms, pellets rattling off, a long dark tail
    static void ShotgunShot(Synth s)
    {
        Body(s, 0, 520, 260, 0.12f, 1f, drive: 3f, resonance: 0.15f);
        Body(s, 0.004f, 1100, 600, 0.07f, 0.5f, drive: 1.5f, resonance: 0.2f);
        Pop(s, 0, 180, 80, 0.09f, 0.6f);
        Thump(s, 0, 85, 0.35f, 0.16f);
        for (int i = 0; i < 7; i++)
            s.Play(0.02f + s.Random(0, 0.06f), 0.002f, new Voice(Waveform.Noise, 0, s.Random(0.08f, 0.16f), Envelope.Hit(0.015f))
                .WithFilter(FilterMode.BandPass, s.Random(1400, 2600), 0, 0.5f));
        s.Reverb(0.9f, 0.7f, 0.45f);
        s.Saturate(2.5f);
    }

    // .50 rifle: a hard N-wave crack that arrives before the muzzle boom, a heavy mid body, and a long rolling
    // tail that grows darker as it dies away
    static void SniperShot(Synth s)
    {
        s.Play(0, 0.0006f, new Voice(Waveform.Saw, 480, 0.9f, new Envelope(0.0002f, 0.0016f, 0, 0.0004f)));
        Crack(s, 0, 1f, 0.004f, 2500);
        Body(s, 0.012f, 820, 420, 0.11f, 1.1f, drive: 2.6f, resonance: 0.25f);
        Body(s, 0.014f, 1500, 700, 0.05f, 0.5f, drive: 1.2f, resonance: 0.35f);
        Pop(s, 0.012f, 320, 160, 0.07f, 0.35f);
        Thump(s, 0.012f, 70, 0.2f, 0.2f);
        s.Play(0.09f, 0.6f, new Voice(Waveform.Noise, 0, 0.12f, new Envelope(0.2f, 0.4f, 0.4f, 0.6f))
            .WithFilter(FilterMode.LowPass, 900, 180, 0.2f).WithVibrato(3f, 0)); // the roll across the valley
        s.Reverb(1.3f, 0.75f, 0.45f);
        s.Saturate(2.5f);
    }

    // belt-fed gun: a heavier, grittier body than the rifle, lower, with the bolt clacking back and a short tail
    // (shots follow each other quickly)
    static void MachineShot(Synth s)
    {
        Crack(s, 0, 0.45f, 0.005f, 3000);
        Body(s, 0, 760, 420, 0.06f, 1f, drive: 3.5f, resonance: 0.35f);
        Body(s, 0.002f, 1900, 1100, 0.035f, 0.5f, drive: 2.5f, resonance: 0.4f);
        Pop(s, 0, 200, 120, 0.05f, 0.45f);
        Thump(s, 0, 95, 0.3f, 0.08f);
        Click(s, 0.03f, 2300, 0.5f); // the bolt
        s.Reverb(0.35f, 0.6f, 0.3f);
        s.Saturate(2.5f);
    }

    static void Crack(Synth s, float t, float gain, float decay, float cutoff) =>
        s.Play(t, 0.001f, new Voice(Waveform.Noise, 0, gain, Envelope.Hit(decay)).WithFilter(FilterMode.HighPass, cutoff, 0, 0.1f));

    static void Body(Synth s, float t, float freq, float endFreq, float decay, float gain, float drive, float resonance) =>
        s.Play(t, 0.004f, new Voice(Waveform.Noise, 0, gain, Envelope.Hit(decay))
            .WithFilter(FilterMode.BandPass, freq, endFreq, resonance).WithDrive(drive));

    static void Pop(Synth s, float t, float freq, float endFreq, float decay, float gain) =>
        s.Play(t, decay * 0.5f, new Voice(Waveform.Triangle, freq, gain, Envelope.Hit(decay)).WithGlide(endFreq).WithDrive(1.5f));

    static void Thump(Synth s, float t, float freq, float gain, float decay) =>
        s.Play(t, 0.02f, new Voice(Waveform.Sine, freq, gain, Envelope.Hit(decay)).WithGlide(freq * 0.5f));

    // the motor lights with a thud, then a hissing roar that climbs as the rocket leaves
    static void Rocket(Synth s)
    {
        s.Play(0, 0.03f, new Voice(Waveform.Sine, 110, 0.35f, Envelope.Hit(0.2f)).WithGlide(55));
        Body(s, 0, 600, 350, 0.08f, 0.8f, drive: 2f, resonance: 0.3f);
        s.Play(0.02f, 0.9f, new Voice(Waveform.Noise, 0, 0.9f, new Envelope(0.05f, 0.6f, 0.5f, 0.4f))
            .WithFilter(FilterMode.BandPass, 700, 1800, 0.45f).WithDrive(1f));
        s.Play(0, 0.5f, new Voice(Waveform.Saw, 140, 0.12f, Envelope.Pad(0.05f, 0.4f)).WithGlide(210).WithFilter(FilterMode.LowPass, 1200));
        s.Reverb(0.8f, 0.7f, 0.25f);
    }

    static void Click(Synth s, float t, float freq, float gain)
    {
        s.Play(t, 0.002f, new Voice(Waveform.Noise, 0, gain, Envelope.Hit(0.018f)).WithFilter(FilterMode.BandPass, freq, 0, 0.5f));
        s.Play(t, 0.004f, new Voice(Waveform.Square, freq * 0.35f, gain * 0.3f, Envelope.Hit(0.025f)).WithFilter(FilterMode.LowPass, freq));
        s.Play(t + 0.012f, 0.002f, new Voice(Waveform.Noise, 0, gain * 0.5f, Envelope.Hit(0.02f)).WithFilter(FilterMode.BandPass, freq * 1.4f, 0, 0.5f));
    }

    static void ReloadSound(Synth s)
    {
        Click(s, 0.04f, 3000, 0.7f); // magazine release
        s.Play(0.28f, 0.12f, new Voice(Waveform.Noise, 0, 0.35f, new Envelope(0.02f, 0.1f, 0.6f, 0.04f))
            .WithFilter(FilterMode.BandPass, 1400, 2600, 0.4f)); // slide out and in
        Click(s, 0.58f, 2200, 1f); // magazine seated
        s.Play(0.58f, 0.02f, new Voice(Waveform.Sine, 210, 0.5f, Envelope.Hit(0.06f)).WithGlide(150));
    }

    // a blast with body: the sub drop, a driven low-mid "crump" that carries on small speakers, debris, and a
    // long dark roll instead of echoes
    static void Explosion(Synth s)
    {
        s.Play(0, 0.15f, new Voice(Waveform.Sine, 75, 0.8f, Envelope.Hit(0.9f)).WithGlide(26));
        s.Play(0, 0.05f, new Voice(Waveform.Noise, 0, 1f, Envelope.Hit(1.4f))
            .WithFilter(FilterMode.LowPass, 2600, 110, 0.15f).WithDrive(2f));
        s.Play(0, 0.03f, new Voice(Waveform.Noise, 0, 1.2f, Envelope.Hit(0.35f))
            .WithFilter(FilterMode.BandPass, 700, 300, 0.2f).WithDrive(3f));
        for (int i = 0; i < 26; i++) // debris crackle in the first moments
        {
            float t = 0.05f + s.Random(0, 0.9f) * s.Random(0.2f, 1f);
            s.Play(t, 0.002f, new Voice(Waveform.Noise, 0, s.Random(0.05f, 0.18f), Envelope.Hit(s.Random(0.01f, 0.04f)))
                .WithFilter(FilterMode.BandPass, s.Random(1200, 5000), 0, 0.4f));
        }
        s.Reverb(1.6f, 0.8f, 0.4f);
        s.Saturate(1.5f);
    }

    // a bullet striking: a hard mid "tock" of the surface, a little low knock and grit flying off
    static void Impact(Synth s)
    {
        s.Play(0, 0.005f, new Voice(Waveform.Noise, 0, 0.9f, Envelope.Hit(0.05f)).WithFilter(FilterMode.BandPass, 1200, 600, 0.35f).WithDrive(1.5f));
        s.Play(0, 0.01f, new Voice(Waveform.Triangle, 420, 0.35f, Envelope.Hit(0.04f)).WithGlide(300));
        s.Play(0, 0.01f, new Voice(Waveform.Sine, 180, 0.25f, Envelope.Hit(0.04f)).WithGlide(90));
        for (int i = 0; i < 5; i++)
            s.Play(0.02f + s.Random(0, 0.12f), 0.002f, new Voice(Waveform.Noise, 0, s.Random(0.05f, 0.15f), Envelope.Hit(0.02f))
                .WithFilter(FilterMode.BandPass, s.Random(2000, 4500), 0, 0.4f));
    }

    // a boot on grit: the heel's soft knock, then the crunch of the sole rolling over
    static void Step(Synth s)
    {
        s.Play(0, 0.01f, new Voice(Waveform.Noise, 0, 0.6f, Envelope.Hit(0.05f)).WithFilter(FilterMode.BandPass, 450, 300, 0.2f));
        s.Play(0, 0.01f, new Voice(Waveform.Sine, 110, 0.15f, Envelope.Hit(0.03f)).WithGlide(70));
        for (int i = 0; i < 6; i++)
            s.Play(0.02f + i * 0.012f + s.Random(0, 0.008f), 0.002f, new Voice(Waveform.Noise, 0, s.Random(0.5f, 0.8f), Envelope.Hit(0.015f))
                .WithFilter(FilterMode.BandPass, s.Random(800, 1700), 0, 0.4f));
    }
}
