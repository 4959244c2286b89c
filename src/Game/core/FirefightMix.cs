using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// A scripted 13-second firefight heard from the player's cover, mixed by the game's own mixer from audio
/// sources set up like the game's (the player's gun flat, enemies and their projectiles in the world).
/// Renders the mix and its music and effects parts on their own, to measure the balance between them.
/// </summary>
public static class FirefightMix
{
    public const float Seconds = 13f;

    /// <summary>Who makes a sound in the script, and from where.</summary>
    public enum Place { PlayerGun, Enemy8m, Enemy15m, Enemy30m, Impact2m, Grenade6m, Grenade14m, Rocket7m }

    public readonly record struct Cue(float Time, Place Place, string Clip);

    /// <summary>The script: who plays what and when.</summary>
    public static IReadOnlyList<Cue> Script { get; } = BuildScript();

    static List<Cue> BuildScript()
    {
        var cues = new List<Cue>();
        void Burst(float t, Place p, string clip, int shots, float every)
        {
            for (int i = 0; i < shots; i++) cues.Add(new Cue(t + i * every, p, clip));
        }
        Burst(0.5f, Place.PlayerGun, GameSounds.ShotAssault, 8, 0.12f);
        Burst(1.0f, Place.Enemy15m, GameSounds.ShotAssault, 4, 0.15f);
        cues.Add(new Cue(1.05f, Place.Enemy15m, GameSounds.HitMarker));
        cues.Add(new Cue(1.2f, Place.Impact2m, GameSounds.BulletImpact));
        cues.Add(new Cue(1.6f, Place.Enemy8m, GameSounds.ShotShotgun));
        cues.Add(new Cue(1.65f, Place.Impact2m, GameSounds.BulletImpact));
        Burst(2.0f, Place.PlayerGun, GameSounds.ShotAssault, 6, 0.12f);
        cues.Add(new Cue(2.4f, Place.Enemy15m, GameSounds.HeadShot));
        cues.Add(new Cue(2.8f, Place.Enemy30m, GameSounds.ShotSniper));
        Burst(3.2f, Place.Enemy15m, GameSounds.ShotAssault, 3, 0.15f);
        cues.Add(new Cue(3.4f, Place.Enemy8m, GameSounds.ShotShotgun));
        cues.Add(new Cue(3.5f, Place.Impact2m, GameSounds.BulletImpact));
        cues.Add(new Cue(4.5f, Place.Grenade6m, GameSounds.GrenadeExplosion));
        cues.Add(new Cue(5.0f, Place.PlayerGun, GameSounds.Reload));
        cues.Add(new Cue(5.6f, Place.PlayerGun, GameSounds.ReloadCock));
        Burst(6.0f, Place.Enemy15m, GameSounds.ShotAssault, 5, 0.15f);
        cues.Add(new Cue(6.5f, Place.PlayerGun, GameSounds.ShotSniper));
        cues.Add(new Cue(6.6f, Place.Enemy30m, GameSounds.HeadShot));
        cues.Add(new Cue(7.5f, Place.Enemy30m, GameSounds.ShotSniper));
        cues.Add(new Cue(7.8f, Place.PlayerGun, GameSounds.ShotSniper));
        cues.Add(new Cue(8.6f, Place.Enemy8m, GameSounds.RocketShot));
        cues.Add(new Cue(9.0f, Place.Grenade14m, GameSounds.GrenadeExplosion));
        cues.Add(new Cue(9.4f, Place.Rocket7m, GameSounds.GrenadeExplosion));
        Burst(8.2f, Place.PlayerGun, GameSounds.Footstep, 4, 0.3f); // to the next cover
        Burst(10.0f, Place.PlayerGun, GameSounds.ShotMachine, 18, 0.08f);
        Burst(11.2f, Place.PlayerGun, GameSounds.LowAmmo, 4, 0.08f);
        Burst(10.3f, Place.Enemy8m, GameSounds.ShotShotgun, 2, 0.9f);
        Burst(10.5f, Place.Enemy15m, GameSounds.ShotAssault, 6, 0.15f);
        cues.Add(new Cue(11.2f, Place.Enemy15m, GameSounds.HitMarker));
        cues.Add(new Cue(11.52f, Place.PlayerGun, GameSounds.EmptyClick));
        return cues;
    }

    /// <summary>Where each place is relative to the listener (metres: x right, z ahead) and how its source is set up.</summary>
    static (Vector3 Position, float Spatial) Layout(Place p) => p switch
    {
        Place.PlayerGun => (Vector3.Zero, 0f),
        Place.Enemy8m => (new Vector3(5f, 0, 6.2f), 1f),
        Place.Enemy15m => (new Vector3(-6f, 0, 13.7f), 1f),
        Place.Enemy30m => (new Vector3(2f, 0, 30f), 1f),
        Place.Impact2m => (new Vector3(0.5f, 0, 2f), 1f),
        Place.Grenade6m => (new Vector3(-3f, 0, 5.2f), 1f),
        Place.Grenade14m => (new Vector3(4f, 0, 13.4f), 0f),
        Place.Rocket7m => (new Vector3(1f, 0, 7f), 1f),
        _ => (Vector3.Zero, 0f),
    };

    /// <summary>
    /// Renders the firefight with the menu music under it (interleaved stereo at the mixer's rate). Runs in the
    /// current world; the clips must be registered. Pass a mixer to read its limiter's figures afterwards.
    /// </summary>
    public static float[] Render(bool music = true, bool effects = true, AudioMixer? mixer = null, string musicClip = GameSounds.MusicTense)
    {
        var root = new SceneObject("Firefight");
        var sources = new Dictionary<Place, AudioSource>();
        foreach (var place in Enum.GetValues<Place>())
        {
            var o = new SceneObject(place.ToString(), root);
            var (pos, spatial) = Layout(place);
            o.Transform.Position = pos;
            sources[place] = o.AddComponent<AudioSource>(a => a.SpatialBlend = spatial);
        }
        var musicSource = new SceneObject("Music", root).AddComponent<AudioSource>(a => { a.Loop = true; a.Volume = 1f; });
        musicSource.Clip = Resources.LoadClip(musicClip);
        if (music) musicSource.Play();

        mixer ??= new AudioMixer();
        var all = sources.Values.Append(musicSource).ToList();
        const int fps = 60;
        int framesPerStep = AudioMixer.OutputRate / fps;
        int steps = (int)(Seconds * fps);
        var output = new float[steps * framesPerStep * 2];
        int next = 0;
        var script = Script.OrderBy(c => c.Time).ToList();
        for (int step = 0; step < steps; step++)
        {
            float now = step / (float)fps;
            while (next < script.Count && script[next].Time <= now)
            {
                var cue = script[next++];
                if (effects) sources[cue.Place].PlayOneShot(Resources.LoadClip(cue.Clip));
            }
            mixer.Update(all, Vector3.Zero, Vector3.UnitX);
            mixer.Render(output.AsSpan(step * framesPerStep * 2, framesPerStep * 2));
        }
        root.Destroy();
        return output;
    }
}
