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
    public const string RotorLoop = "Sounds/Rotor_Loop";
    public const string EngineLoop = "Sounds/Engine_Loop";

    public const string MusicMenu = "Sounds/Music_Menu";
    public const string MusicTense = "Sounds/Music_Tense";
    public const string MusicMarch = "Sounds/Music_March";
    public const string MusicAmbient = "Sounds/Music_Ambient";

    /// <summary>The four music loops in the order the music player uses them.</summary>
    public static readonly string[] Music = { MusicMenu, MusicTense, MusicMarch, MusicAmbient };

    /// <summary>Every effect path (music aside).</summary>
    public static readonly string[] Effects =
    {
        ShotAssault, ShotShotgun, ShotSniper, ShotMachine, RocketShot, Reload, ReloadCock, EmptyClick,
        GrenadeExplosion, BulletImpact, Footstep, UIClick, HitMarker, RotorLoop, EngineLoop,
    };

    /// <summary>The shot of a gun class by its number (1 assault, 2 shotgun, 3 sniper, 4 machine gun).</summary>
    public static string ShotFor(int gunType) => gunType switch
    {
        2 => ShotShotgun,
        3 => ShotSniper,
        4 => ShotMachine,
        _ => ShotAssault,
    };

    public static void RegisterAll()
    {
        Register(ShotAssault, 0.45f, 11, s => Shot(s, body: 1700, thump: 150, tail: 0.22f, crack: 0.5f, echo: 0.07f));
        Register(ShotShotgun, 0.9f, 12, s => Shot(s, body: 1100, thump: 105, tail: 0.5f, crack: 0.35f, echo: 0.1f));
        Register(ShotSniper, 1.4f, 13, s => Shot(s, body: 2300, thump: 90, tail: 0.85f, crack: 1f, echo: 0.2f));
        Register(ShotMachine, 0.35f, 14, s => Shot(s, body: 1250, thump: 120, tail: 0.16f, crack: 0.4f, echo: 0.05f));
        Register(RocketShot, 1.4f, 15, Rocket);
        Register(Reload, 0.9f, 16, ReloadSound);
        Register(ReloadCock, 0.4f, 17, s => { Click(s, 0.0f, 2600, 0.8f); Click(s, 0.17f, 2000, 1f); });
        Register(EmptyClick, 0.14f, 18, s => Click(s, 0.005f, 4200, 0.7f));
        Register(GrenadeExplosion, 2.4f, 19, Explosion);
        Register(BulletImpact, 0.3f, 20, Impact);
        Register(Footstep, 0.22f, 21, Step);
        Register(UIClick, 0.09f, 22, s =>
        {
            s.Play(0, 0.01f, new Voice(Waveform.Sine, 1900, 0.8f, Envelope.Hit(0.04f)).WithGlide(1200));
            s.Play(0, 0.002f, new Voice(Waveform.Triangle, 3800, 0.25f, Envelope.Hit(0.012f)));
        });
        Register(HitMarker, 0.16f, 23, s =>
        {
            s.Play(0, 0.01f, new Voice(Waveform.Sine, 2700, 0.7f, Envelope.Hit(0.07f)));
            s.Play(0, 0.01f, new Voice(Waveform.Square, 1350, 0.2f, Envelope.Hit(0.035f)).WithFilter(FilterMode.LowPass, 3000));
        });
        Register(RotorLoop, 1f, 24, Rotor, loop: true);
        Register(EngineLoop, 2f, 25, Engine, loop: true);

        Register(MusicMenu, MusicLoops.MenuTheme());
        Register(MusicTense, MusicLoops.TensePercussion());
        Register(MusicMarch, MusicLoops.Marching());
        Register(MusicAmbient, MusicLoops.Ambient());
    }

    /// <summary>Makes every registered sound on a worker thread (a windowed run calls this at start).</summary>
    public static Task PrepareAll()
    {
        var clips = Effects.Concat(Music).Select(p => Resources.LoadClip(p)).OfType<AudioClip>().ToArray();
        return Task.Run(() => { foreach (var clip in clips) _ = clip.Samples; });
    }

    // the clip object is made now and its samples on first read, so a worker can make them ahead
    static void Register(string path, AudioClip clip) => Resources.RegisterClip(path, () => clip);

    /// <summary>The four music clips (their samples are made when first read).</summary>
    public static AudioClip[] LoadMusic()
    {
        var clips = new AudioClip[Music.Length];
        for (int i = 0; i < Music.Length; i++)
            clips[i] = Resources.LoadClip(Music[i]) ?? throw new InvalidOperationException("Call GameSounds.RegisterAll first.");
        return clips;
    }

    static void Register(string path, float seconds, int seed, Action<Synth> compose, bool loop = false)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        Register(path, Synth.Lazy(name, seconds, SampleRate, seed, loop, s =>
        {
            compose(s);
            s.HighPass(25);
            if (!loop) s.FadeEdges(0.002f);
        }, peak: loop ? 0.7f : 0.95f));
    }

    // a rotor: blade slaps at 6 a second over a low turbine whine; a whole number of slaps so it loops
    static void Rotor(Synth s)
    {
        s.Play(0, 1f, new Voice(Waveform.Saw, 62, 0.25f, new Envelope(0, 0, 1, 0)).WithFilter(FilterMode.LowPass, 400));
        s.Play(0, 1f, new Voice(Waveform.Sine, 1320, 0.05f, new Envelope(0, 0, 1, 0)));
        for (int i = 0; i < 6; i++)
            s.Play(i / 6f, 0.01f, new Voice(Waveform.Noise, 0, 0.9f, Envelope.Hit(0.09f)).WithFilter(FilterMode.LowPass, 500, 180, 0.2f));
    }

    // a ship's diesel: a low, even throb
    static void Engine(Synth s)
    {
        s.Play(0, 2f, new Voice(Waveform.Saw, 41, 0.35f, new Envelope(0, 0, 1, 0)).WithFilter(FilterMode.LowPass, 220));
        s.Play(0, 2f, new Voice(Waveform.Square, 20.5f, 0.12f, new Envelope(0, 0, 1, 0)).WithFilter(FilterMode.LowPass, 150));
        for (int i = 0; i < 16; i++)
            s.Play(i / 8f, 0.01f, new Voice(Waveform.Noise, 0, 0.3f, Envelope.Hit(0.07f)).WithFilter(FilterMode.LowPass, 300, 80, 0.1f));
    }

    // a gunshot: a sharp crack, a band of noise for the body, a low thump, a darker tail and a reflection
    static void Shot(Synth s, float body, float thump, float tail, float crack, float echo)
    {
        s.Play(0, 0.002f, new Voice(Waveform.Noise, 0, crack, Envelope.Hit(0.02f)).WithFilter(FilterMode.HighPass, 6000, 0, 0.1f));
        s.Play(0, 0.01f, new Voice(Waveform.Noise, 0, 1f, Envelope.Hit(0.08f + tail * 0.1f))
            .WithFilter(FilterMode.BandPass, body, body * 0.5f, 0.25f).WithDrive(1.5f));
        s.Play(0, 0.04f, new Voice(Waveform.Sine, thump, 0.9f, Envelope.Hit(0.12f + tail * 0.2f)).WithGlide(thump * 0.35f));
        s.Play(0.005f, 0.02f, new Voice(Waveform.Noise, 0, 0.5f, Envelope.Hit(tail)).WithFilter(FilterMode.LowPass, 1400, 150, 0.1f));
        s.Echo(echo, 0.3f, 2);
    }

    static void Rocket(Synth s)
    {
        s.Play(0, 0.03f, new Voice(Waveform.Sine, 110, 0.8f, Envelope.Hit(0.25f)).WithGlide(45));
        s.Play(0, 0.9f, new Voice(Waveform.Noise, 0, 0.8f, new Envelope(0.04f, 0.6f, 0.4f, 0.4f))
            .WithFilter(FilterMode.BandPass, 500, 2600, 0.5f));
        s.Play(0, 0.2f, new Voice(Waveform.Saw, 80, 0.2f, Envelope.Hit(0.5f)).WithGlide(50).WithFilter(FilterMode.LowPass, 600));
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

    static void Explosion(Synth s)
    {
        s.Play(0, 0.15f, new Voice(Waveform.Sine, 75, 1f, Envelope.Hit(0.9f)).WithGlide(26));
        s.Play(0, 0.05f, new Voice(Waveform.Noise, 0, 1f, Envelope.Hit(1.7f))
            .WithFilter(FilterMode.LowPass, 2600, 110, 0.15f).WithDrive(2f));
        for (int i = 0; i < 26; i++) // debris crackle in the first moments
        {
            float t = 0.05f + s.Random(0, 0.9f) * s.Random(0.2f, 1f);
            s.Play(t, 0.002f, new Voice(Waveform.Noise, 0, s.Random(0.05f, 0.18f), Envelope.Hit(s.Random(0.01f, 0.04f)))
                .WithFilter(FilterMode.BandPass, s.Random(1200, 5000), 0, 0.4f));
        }
        s.Echo(0.28f, 0.3f, 3);
    }

    static void Impact(Synth s)
    {
        s.Play(0, 0.01f, new Voice(Waveform.Noise, 0, 0.9f, Envelope.Hit(0.06f)).WithFilter(FilterMode.LowPass, 1600, 500, 0.2f));
        s.Play(0, 0.01f, new Voice(Waveform.Sine, 180, 0.5f, Envelope.Hit(0.05f)).WithGlide(90));
        for (int i = 0; i < 5; i++)
            s.Play(0.02f + s.Random(0, 0.12f), 0.002f, new Voice(Waveform.Noise, 0, s.Random(0.05f, 0.15f), Envelope.Hit(0.02f))
                .WithFilter(FilterMode.BandPass, s.Random(2500, 5000), 0, 0.4f));
    }

    static void Step(Synth s)
    {
        s.Play(0, 0.01f, new Voice(Waveform.Noise, 0, 0.8f, Envelope.Hit(0.07f)).WithFilter(FilterMode.LowPass, 700, 300, 0.1f));
        s.Play(0, 0.01f, new Voice(Waveform.Sine, 95, 0.5f, Envelope.Hit(0.05f)).WithGlide(60));
        s.Play(0.01f, 0.01f, new Voice(Waveform.Noise, 0, 0.15f, Envelope.Hit(0.04f)).WithFilter(FilterMode.BandPass, 2600, 0, 0.3f));
    }
}
