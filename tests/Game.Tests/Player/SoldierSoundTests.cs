/*
 * Checks which clips are asked for, how loud they are at a distance and which buttons click. The
 * gun and footstep tests read pending one-shots straight from the audio sources through Heard,
 * frame by frame. The distance test renders samples with a mixer of its own and measures their
 * loudness, and the button test looks at the voices of the world's mixer. The first two depend on
 * Heard emptying the sources as it reads them.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Player;

/// <summary>What the player hears of their own soldier, the enemies' projectiles and the menus.</summary>
public class SoldierSoundTests
{
    /// <summary>
    /// The sounds are registered between building the map and spawning, so they are there when the
    /// soldier is created. The second slot gets a different gun: 1 beside gun 2, otherwise 2.
    /// </summary>
    static SoldierFixture Fixture(int gun = 1)
    {
        var f = new SoldierFixture(SoldierFixture.Loadout(gun, gun == 2 ? 1 : 2), spawn: false);
        GameSounds.RegisterAll();
        f.Spawn(1);
        return f;
    }

    // the clips asked for over some frames, in order, as the mixer would take them
    static List<string> Heard(SoldierFixture f, int frames)
    {
        var heard = new List<string>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            f.World.CollectActive(sources);
            foreach (var s in sources)
            {
                heard.AddRange(s.PendingOneShots.Select(o => o.Clip.Name));
                // Without this a clip still pending would be counted again on the next frame.
                s.ClearOneShots();
            }
        }
        return heard;
    }

    [Theory]
    [InlineData(1, "Shot_Assault")]
    [InlineData(2, "Shot_Shotgun")]
    [InlineData(3, "Shot_Sniper")]
    [InlineData(4, "Shot_Machine")]
    public void The_last_shots_of_a_clip_tick_and_the_last_one_clicks_empty(int gun, string shot)
    {
        using var f = Fixture(gun);
        // The press from cover only takes aim, and the release follows before any frame runs, so
        // the clip is still full when it is counted.
        f.Hud.OnPointerDown();
        f.Hud.OnPointerUp();
        f.Step();
        var weapon = f.Gun;
        weapon.rateOfFire = 0.001f; // a shot a frame
        int clip = weapon.numberBullet;
        InputManager.OnFire(true);
        // One frame for each bullet and one more, in which the empty gun turns to reloading.
        var heard = Heard(f, clip + 1);
        Assert.Equal(clip, heard.Count(h => h == shot));
        Assert.Equal(weapon.LowAmmoFrom, heard.Count(h => h == "Low_Ammo"));
        // The click must come directly after the last shot, with no other clip between them.
        Assert.Equal(heard.LastIndexOf(shot) + 1, heard.IndexOf("Empty_Click"));
        Assert.Single(heard, h => h == "Empty_Click");
    }

    [Fact]
    public void Walking_to_the_next_spot_sounds_a_step_per_stride_and_standing_none()
    {
        using var f = Fixture();
        Assert.DoesNotContain("Footstep", Heard(f, 60));
        InputManager.MoveRight();
        var walk = Heard(f, 120);
        float metres = 6f; // the spots stand 6 m apart
        // 6 / 0.9 is about 6.7 strides, so 5, 6 or 7 steps pass.
        Assert.InRange(walk.Count(h => h == "Footstep"), metres / 0.9f - 2, metres / 0.9f + 1);
        Assert.DoesNotContain("Footstep", Heard(f, 60));
    }

    [Theory]
    [InlineData(EnemyTemplates.GrenadePath, false)]
    [InlineData(EnemyTemplates.RocketPath, false)]
    [InlineData(EnemyTemplates.RocketBossPath, false)]
    [InlineData(EnemyTemplates.ImpactPrefix + "Concrete", false)]
    [InlineData(PlayerPaths.Grenade, true)]
    public void Enemy_projectiles_fade_with_distance_and_the_player_grenade_does_not(string template, bool flat)
    {
        using var f = Fixture();
        EnemyTemplates.RegisterAll();
        var blast = Resources.LoadClip(GameSounds.GrenadeExplosion)!;
        // Plays the same blast through the template's own source, with the listener at the origin,
        // so a difference between two distances comes from the source's settings and not from the
        // clip.
        float Level(float metres)
        {
            var thing = Resources.Instantiate(template)!;
            thing.Transform.Position = new Vector3(0, 0, metres);
            var source = thing.GetComponent<AudioSource>()!;
            // Drops whatever the template queued when it was created, which would otherwise be
            // measured along with the blast.
            source.ClearOneShots();
            source.PlayOneShot(blast);
            var mixer = new AudioMixer();
            mixer.Update([source], Vector3.Zero, Vector3.UnitX);
            var output = new float[44100 * 2];
            mixer.Render(output);
            thing.Destroy();
            return AudioAnalysis.Measure(output, AudioMixer.OutputRate, 2).MaxMomentaryLufs;
        }
        // Near minus far: a positive number means quieter at 40 m.
        float drop = Level(2) - Level(40);
        if (flat) Assert.InRange(drop, -0.5f, 0.5f);
        else Assert.True(drop > 15f, $"only {drop:0.0} dB quieter at 40 m");
    }

    [Fact]
    public void Menu_buttons_click_and_the_fight_controls_do_not()
    {
        using var f = Fixture();
        var menu = Bulwark.Game.UiKit.Ui.Button(new SceneObject("Dialog"), "OK", Vector2.Zero, new Vector2(200, 60), () => { });
        var audio = f.World.Audio;
        // The fight control goes first, because a UI_Click voice left by the menu button would
        // spoil the check that there is none.
        f.Hud.btnReload!.Click();
        audio.Update(f.World);
        Assert.DoesNotContain(audio.Voices, v => v.Clip.Name == "UI_Click");
        menu.Click();
        audio.Update(f.World);
        Assert.Single(audio.Voices, v => v.Clip.Name == "UI_Click");
    }
}
