/*
 * Checks which scene loads make SoundManager change the music and how the cross-fade runs. The
 * constructor puts a marker clip into the music source at full volume, so a test can tell
 * untouched music from replaced music. A change fades the old clip out over about five seconds,
 * swaps the clip and fades the new one in over about five more. The waits of 2.5, 5.1 and about 10
 * seconds are aimed at these stages.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class SoundManagerTests : CoreTestBase
{
    readonly SoundManager _music;
    readonly AudioSource _source;
    /// <summary>
    /// A few milliseconds of silence, since the tests only compare which clip object the source
    /// holds.
    /// </summary>
    readonly AudioClip _playing = new("before", new short[100], 22050);

    public SoundManagerTests()
    {
        var root = CoreServices.CreatePersistentRoot();
        _music = root.GetComponentInChildren<SoundManager>()!;
        _source = _music.audioSource!;
        _source.Clip = _playing;
        _source.Volume = 1f;
        _source.Play();
        World.Step(Dt);
    }

    /// <summary>
    /// Names must match exactly, case included. The cases sit on both sides of the limits: Map_001
    /// and Map_010 count, while Map_000, Map_011 and the four-digit Map_0010 do not.
    /// </summary>
    [Theory]
    [InlineData("Buffer", true)]
    [InlineData("Map_001", true)]
    [InlineData("Map_009", true)]
    [InlineData("Map_010", true)]
    [InlineData("Map_011", false)]
    [InlineData("Map_000", false)]
    [InlineData("Map_0010", false)]
    [InlineData("Tutorial", false)]
    [InlineData("DatabaseLoader", false)]
    [InlineData("buffer", false)]
    public void Which_scenes_change_the_music(string scene, bool changes) => Assert.Equal(changes, SoundManager.IsMusicScene(scene));

    [Theory]
    [InlineData("Map_010", true)]
    [InlineData("Map_011", false)]
    [InlineData("Tutorial", false)]
    public void A_scene_load_cross_fades_to_one_of_the_four_loops_or_leaves_the_music(string scene, bool changes)
    {
        // The base class registers its scenes first, so a scene is added here only if it is
        // missing, at an index clear of theirs.
        if (!SceneManager.Exists(scene)) Register(scene, 40);
        SceneManager.LoadScene(scene);
        World.RunFor(2.5f);
        if (!changes)
        {
            // With the 2.5 seconds before, this outlasts a whole cross-fade, so one that started
            // late would show.
            World.RunFor(8f);
            Assert.Equal(1f, _source.Volume);
            Assert.Same(_playing, _source.Clip);
            return;
        }
        // Halfway through the five-second fade, (1 - 0.5) squared leaves a volume of about 0.25.
        Assert.InRange(_source.Volume, 0.05f, 0.6f); // fading out (quadratic ease-out)
        Assert.Same(_playing, _source.Clip);
        // 5.1 seconds in all, just past the swap, so the new clip is playing but still quiet.
        World.RunFor(2.6f);
        Assert.Contains(_source.Clip, _music.audioClip);
        Assert.True(_source.IsPlaying);
        Assert.True(_source.Loop);
        Assert.Equal(0.2f, _source.MinDistance);
        Assert.Equal(0.1f, _source.MaxDistance);
        Assert.InRange(_source.Volume, 0f, 0.3f);
        World.RunFor(5f);
        Assert.Equal(1f, _source.Volume);
    }

    [Fact]
    public void Loading_the_menu_twice_starts_a_new_cross_fade_each_time()
    {
        SceneManager.LoadScene("Buffer");
        // Longer than both fades together, so the second load starts from settled music.
        World.RunFor(11f);
        Assert.Equal(1f, _source.Volume);
        SceneManager.LoadScene("Buffer");
        World.RunFor(2.5f);
        Assert.InRange(_source.Volume, 0.05f, 0.6f);

        // a reload in the middle of a fade restarts it from the current volume instead of fighting it
        SceneManager.LoadScene("Buffer");
        // Read before any frame runs, so this is the volume from which the restarted fade sets
        // out. One second later it must be lower.
        float before = _source.Volume;
        World.RunFor(1f);
        Assert.True(_source.Volume < before);
        World.RunFor(10f);
        Assert.Equal(1f, _source.Volume);
    }

    [Fact]
    public void Over_many_loads_every_one_of_the_four_loops_is_picked()
    {
        var picked = new HashSet<int>();
        for (int i = 0; i < 24; i++)
        {
            SceneManager.LoadScene("Buffer");
            // Just past the swap, so the index read next belongs to this round's pick. If the
            // picks are even, 24 rounds miss a given loop about once in a thousand runs.
            World.RunFor(5.1f);
            picked.Add(_music.currentClipIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, picked.Order());
    }
}
