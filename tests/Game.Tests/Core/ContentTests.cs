/*
 * Loads the registered sounds and pictures through Resources and measures their raw samples and
 * pixels. The constructor registers both sets after the base class has made the headless world, so
 * a test can ask for content by path straight away. The sound tests bound length, peak, loop step
 * and loudness. The picture tests bound aspect ratio, opacity, colour count and the difference
 * between pictures. The limits are numeric, so content may be redrawn or resynthesised as long as
 * it stays inside them.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class ContentTests : CoreTestBase
{
    public ContentTests()
    {
        GameSounds.RegisterAll();
        LoadingScreenArt.RegisterAll();
    }

    [Fact]
    public void Every_effect_is_a_short_clean_non_silent_clip()
    {
        foreach (var path in GameSounds.Effects)
        {
            var clip = Resources.LoadClip(path);
            Assert.True(clip != null, path);
            var s = clip!.Samples;
            Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Length, 0.05f, 3f);
            // The cast to int comes before Abs because Math.Abs throws on the short value -32768.
            // As an int it gives 32768, which then fails the range below.
            int peak = s.Max(x => Math.Abs((int)x));
            // Full scale is 32767, so a peak must lie between about -4.3 dB and -0.2 dB of it:
            // loud enough to use the range, yet short of the top.
            Assert.InRange(peak, 20000, 32000);
            Assert.True(Math.Abs((int)s[0]) < 200 && Math.Abs((int)s[^1]) < 200, path + " starts or ends with a click");
        }
    }

    [Fact]
    public void Each_gun_class_has_its_own_shot()
    {
        // Gun classes count from 1 but the array from 0, so lengths[0] below belongs to class 1
        // and lengths[3] to class 4.
        var shots = Enumerable.Range(1, 4).Select(GameSounds.ShotFor).ToArray();
        Assert.Equal(4, shots.Distinct().Count());
        var lengths = shots.Select(p => Resources.LoadClip(p)!.Length).ToArray();
        Assert.True(lengths[2] > lengths[0] && lengths[1] > lengths[0] && lengths[3] < lengths[0],
            "sniper and shotgun ring longer than the rifle, the machine gun is the shortest");
    }

    [Fact]
    public void The_four_music_loops_are_distinct_seamless_and_20_to_40_seconds()
    {
        var clips = GameSounds.LoadMusic();
        Assert.Equal(4, clips.Length);
        var firstSeconds = new List<short[]>();
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 20f, 40f);
            var s = clip.Samples;
            // the step across the loop point is no bigger than the steps the music itself makes
            var steps = new int[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // The steps are sorted in ascending order, so this index is the 99th percentile: of
            // 1000 steps it reads steps[990]. Taking the maximum instead would let one sharp drum
            // hit excuse an audible jump at the loop.
            Assert.True(Math.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.99)], clip.Name + " clicks at the loop point");
            // no silent stretch: every second has sound
            for (int at = 0; at + clip.SampleRate <= s.Length; at += clip.SampleRate)
            {
                // Root mean square over one second. The sum is a double because two full-scale
                // squares already overflow an int. A last part shorter than a second is not
                // measured.
                double sum = 0;
                for (int i = at; i < at + clip.SampleRate; i++) sum += (double)s[i] * s[i];
                Assert.True(Math.Sqrt(sum / clip.SampleRate) > 500, $"{clip.Name} is nearly silent at {at / clip.SampleRate} s");
            }
            // The range makes a copy, and NotEqual compares arrays by content, so two loops that
            // open with the same second fail even if they differ later.
            firstSeconds.Add(s[..clip.SampleRate]);
        }
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.NotEqual(firstSeconds[a], firstSeconds[b]);
    }

    [Fact]
    public void The_nine_backgrounds_are_distinct_painted_pictures()
    {
        var sprites = Enumerable.Range(1, 9).Select(i => Resources.LoadSprite("Mission/Image/BG/Map_00" + i)).ToArray();
        Assert.All(sprites, s => Assert.NotNull(s));
        // Ten would give this name under the same pattern, so a null here shows that the set ends
        // at nine.
        Assert.Null(Resources.LoadSprite("Mission/Image/BG/Map_0010"));
        foreach (var s in sprites)
        {
            Assert.Equal(16f / 9f, s!.Width / (float)s.Height, 2);
            var colours = new HashSet<int>();
            for (int i = 0; i < s.Pixels.Length; i += 4)
            {
                Assert.Equal(255, s.Pixels[i + 3]);
                // Keeps the top five bits of each channel in a 15-bit key, so nearly equal shades
                // count once. For example (255, 128, 8) becomes 31, 16, 1 and the key 32257.
                colours.Add(s.Pixels[i] >> 3 << 10 | s.Pixels[i + 1] >> 3 << 5 | s.Pixels[i + 2] >> 3);
            }
            Assert.True(colours.Count > 60, $"{s.Path} has only {colours.Count} colours");
        }
        for (int a = 0; a < 9; a++)
            for (int b = a + 1; b < 9; b++)
            {
                long diff = 0;
                // Mean difference per byte. Alpha is 255 throughout, as checked above, and adds
                // nothing, so a mean of 8 over four bytes needs about 10.7 per colour channel. The
                // index runs over picture a, so b must be at least as large.
                for (int i = 0; i < sprites[a]!.Pixels.Length; i++) diff += Math.Abs(sprites[a]!.Pixels[i] - sprites[b]!.Pixels[i]);
                Assert.True(diff / (double)sprites[a]!.Pixels.Length > 8, $"backgrounds {a + 1} and {b + 1} look alike");
            }
    }

    [Fact]
    public void The_company_logo_is_a_shield_on_a_transparent_ground()
    {
        var logo = Resources.LoadSprite(LoadingScreenArt.CompanyLogo)!;
        // Pixels are four bytes each, stored row by row, with alpha last.
        int Alpha(int x, int y) => logo.Pixels[(y * logo.Width + x) * 4 + 3];
        Assert.Equal(0, Alpha(2, logo.Height - 3));
        Assert.Equal(0, Alpha(logo.Width - 3, logo.Height - 3));
        Assert.Equal(255, Alpha(logo.Width / 2, logo.Height / 2));
    }
}
