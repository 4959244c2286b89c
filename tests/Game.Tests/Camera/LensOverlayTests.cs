/*
 * Follows the lens effect from its component fields to the shader parameters and the painted
 * textures behind them. The fade and hand-over tests set fields on CameraBloodEffect, step the
 * world, and read back either the component or the PostEffect it feeds. The rain test enters
 * through the mission event instead, so it also covers the HUD's subscription. The last two tests
 * need no world: they paint the drop and normal maps and inspect their bytes, four per pixel.
 */
using Bulwark.Engine;
using Bulwark.Game.Tests.Player;

namespace Bulwark.Game.Tests.Camera;

/// <summary>The lens overlay's numbers: how it fades, and what it hands to the host's lens shader.</summary>
public class LensOverlayTests
{
    /// <summary>
    /// The fade is linear: 4 seconds at 0.05 take 0.2 from 0.5 and leave 0.3. Over 10 seconds it
    /// would lose the whole 0.5, so the floor of 0.2 holds it.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.5f, 4f, 0.3f)]     // 0.05 a second
    [InlineData(true, 0.2f, 0.5f, 10f, 0.2f)]  // never below the floor
    [InlineData(true, 0.4f, 0.1f, 1f, 0.4f)]   // a lens drier than the floor is raised to it
    [InlineData(false, 0f, 0.5f, 4f, 0.5f)]    // held without auto fade
    public void The_amount_fades_down_to_its_floor_while_auto_fade_is_on(bool autoFade, float min, float start, float seconds, float expected)
    {
        using var world = World.CreateHeadless(seed: 1);
        var lens = new SceneObject("Camera").AddComponent<CameraBloodEffect>(b =>
        {
            b.autoFade = autoFade; b.minBloodAmount = min; b.bloodAmount = start;
        });
        world.RunFor(seconds, 1f / 50f);
        Assert.Equal(expected, lens.bloodAmount, 2);
    }

    [Fact]
    public void The_lens_hands_its_drop_maps_and_numbers_to_an_effect_of_its_own_and_a_dry_lens_switches_it_off()
    {
        using var f = new SoldierFixture();
        var camera = SceneObject.FindWithTag("MainCamera")!;
        var vignette = PostEffect.Add(camera, PostEffect.Vignette, 0.4f);
        var lens = camera.GetComponent<CameraBloodEffect>()!;
        // With auto fade on, the step below would lower the 0.8 before it could be compared.
        lens.autoFade = false;
        lens.bloodAmount = 0.8f; lens.distortion = 0.6f; lens.levelOverlay = 1f;
        f.Step();

        // Single also fails if the lens adds its effect twice, or if it reuses the vignette's
        // component instead of adding one.
        var effect = camera.GetComponents<PostEffect>().Single(e => e.ShaderId == PostEffect.BloodLens);
        Assert.Same(Resources.LoadSprite(LensPictures.Drops), effect.GetTexture(PostEffect.LensDrops));
        Assert.Same(Resources.LoadSprite(LensPictures.Normals), effect.GetTexture(PostEffect.LensNormals));
        // The Same checks would also pass with null on both sides, so this rules out a picture
        // that failed to load.
        Assert.NotNull(effect.GetTexture(PostEffect.LensDrops));
        // The amount is expected twice, as the shader's own parameter and as the effect's
        // intensity; the intensity is what falls to zero on a dry lens.
        Assert.Equal((0.8f, 0.6f, 1f, 0.8f),
            (effect.GetFloat(PostEffect.LensAmount), effect.GetFloat(PostEffect.LensDistortion), effect.GetFloat(PostEffect.LensOverlay), effect.Intensity));
        Assert.Equal(PostEffect.Vignette, vignette.ShaderId);   // the camera's other effect is left alone
        Assert.Equal(0.4f, vignette.Intensity);

        lens.bloodAmount = 0;
        f.Step();
        Assert.Equal(0f, effect.Intensity);
    }

    [Fact]
    public void Rain_reaches_the_shader_as_clear_water_at_a_fifth_to_three_tenths()
    {
        using var f = new SoldierFixture();
        var mission = MissionControl.instance;
        f.Hud.Enabled = false; f.Hud.Enabled = true; // subscribe to the mission now that it exists
        mission.OnRainWeather_Event();
        f.RunFor(4.1f);
        var effect = SceneObject.FindWithTag("MainCamera")!.GetComponents<PostEffect>().Single(e => e.ShaderId == PostEffect.BloodLens);
        Assert.InRange(effect.GetFloat(PostEffect.LensAmount), 0.18f, 0.3f);
        Assert.InRange(effect.GetFloat(PostEffect.LensDistortion), 0.2f, 1f);
        // Zero overlay is what sets rain apart from the lens above, which used an overlay of 1.
        Assert.Equal(0f, effect.GetFloat(PostEffect.LensOverlay));
    }

    [Theory]
    [InlineData(0.25f, 0.015f, 0.12f)] // rain: scattered drops
    [InlineData(1f, 0.3f, 0.8f)]       // soaked: drops and the border smears, never a blank sheet
    public void The_drop_map_wets_more_of_the_lens_as_the_amount_rises(float amount, float least, float most)
    {
        var map = LensPictures.Paint().drops;
        int wet = 0;
        // Starts at 3 and steps by 4 to visit the alpha byte of each pixel. A pixel counts as wet
        // when its alpha exceeds 1 - amount: at 0.25 that takes a byte of 192 or more, at 1
        // anything above zero.
        for (int i = 3; i < map.Pixels.Length; i += 4)
            if (map.Pixels[i] / 255f > 1 - amount) wet++;
        Assert.InRange(wet / (float)(map.Width * map.Height), least, most);
    }

    [Fact]
    public void Drop_normals_lean_out_of_each_drop_and_are_flat_where_the_lens_is_dry()
    {
        var (drops, normals) = LensPictures.Paint();
        Assert.Equal((drops.Width, drops.Height), (normals.Width, normals.Height));
        float outward = 0; int edges = 0;
        int row = drops.Width * 4;
        // The outermost rows and columns are skipped so that the neighbour reads below stay inside
        // the array and on the right row.
        for (int y = 1; y < drops.Height - 1; y++)
            for (int x = 1; x < drops.Width - 1; x++)
            {
                int i = (y * drops.Width + x) * 4;
                byte a = drops.Pixels[i + 3], right = drops.Pixels[i + 7];
                // Alpha sits at i + 3, so i + 7 is the right neighbour, i - 1 the left, and one
                // row's bytes either way give those above and below. All five must be empty, since
                // a normal beside a drop may already tilt.
                bool dry = a == 0 && right == 0 && drops.Pixels[i - 1] == 0 && drops.Pixels[i + 3 - row] == 0 && drops.Pixels[i + 3 + row] == 0;
                // (128, 128, 255) is the byte form of a normal pointing straight out, with no lean
                // in x or y.
                if (dry)
                    Assert.Equal((128, 128, 255), (normals.Pixels[i], normals.Pixels[i + 1], normals.Pixels[i + 2]));
                // a right-hand edge: wet here, dry next door
                if (a > 60 && right == 0) { outward += normals.Pixels[i] / 255f * 2 - 1; edges++; }
            }
        // Asks for enough edges that the mean below says something about the whole map and not
        // about a few pixels.
        Assert.True(edges > 100);
        Assert.True(outward / edges > 0.2f, $"mean x of the normal at right edges: {outward / edges}");
    }
}
