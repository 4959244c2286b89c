/*
 * Drives scene changes through LoadSceneManager and watches its loading screen. The constructor
 * builds the persistent root, takes the loader from the singleton and runs one frame. A test then
 * calls LoadSceneByName and steps the world while it checks the current scene, the panel, the
 * progress bar and the callback. The bar takes about 3.33 seconds to fill, and the time limits in
 * these tests are chosen around that figure.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class LoadSceneManagerTests : CoreTestBase
{
    readonly SceneObject _root;
    readonly LoadSceneManager _loader;

    public LoadSceneManagerTests()
    {
        _root = CoreServices.CreatePersistentRoot();
        _loader = LoadSceneManager.instance;
        World.Step(Dt);
    }

    [Fact]
    public void The_persistent_root_carries_the_services_and_survives_loads()
    {
        Assert.Same(_root.GetComponentInChildren<LoadSceneManager>(), _loader);
        var sound = _root.GetComponentInChildren<SoundManager>()!;
        Assert.Equal(4, sound.audioClip.Length);
        Assert.NotNull(sound.audioSource);
        Assert.NotNull(_root.GetComponentInChildren<CheckInternetConnection>());
        Assert.NotNull(_root.GetComponentInChildren<PoolManager>());
        // This load goes past the loader, which must still survive it and report the new scene.
        SceneManager.LoadScene("Buffer");
        Assert.False(_root.IsDestroyed);
        Assert.Same(_loader, LoadSceneManager.instance);
        Assert.Equal("Buffer", _loader.GetCurrentSceneName());
        _loader.LoadSceneByName("Map_001", null);
        Assert.True(World.RunUntil(() => _loader.GetCurrentSceneName() == "Map_001", 5f));
        // every scene the run went through is in the log, in order
        Assert.Equal(new[] { "Scene loaded: Buffer", "Scene loaded: Map_001" },
            Log.Recent.Select(l => l.Text).Where(t => t.StartsWith("Scene loaded: ")));
    }

    [Fact]
    public void Loading_the_loader_scene_keeps_the_company_logo_up_and_never_calls_back()
    {
        Assert.True(_loader.companyLogo!.ActiveSelf);
        Assert.False(_loader.UI!.ActiveSelf);
        int calls = 0;
        _loader.LoadSceneByName("DatabaseLoader", () => calls++);
        Assert.True(World.RunUntil(() => _loader.GetCurrentSceneName() == "DatabaseLoader", 5f));
        // Two more seconds give a late callback the chance to show itself, so the zero below is
        // more than a reading taken at the moment of the scene change.
        World.RunFor(2f);
        Assert.Equal(0, calls);
        Assert.True(_loader.companyLogo.ActiveSelf);
        Assert.False(_loader.UI.ActiveSelf);
        Assert.True(_loader.isDone_asyncOperation);
    }

    [Fact]
    public void Other_scenes_show_one_of_the_nine_backgrounds_and_call_back_after_the_panel_hides()
    {
        var seen = new HashSet<string>();
        for (int round = 0; round < 30; round++)
        {
            // Null means the callback has not run. Assert.False fails on null, so a missing
            // reading cannot pass for a hidden panel.
            bool? panelShownAtCallback = null;
            string? sceneAtCallback = null;
            int calls = 0;
            // The target alternates, so each round asks for a scene other than the current one.
            _loader.LoadSceneByName(round % 2 == 0 ? "Buffer" : "Map_001", () =>
            {
                calls++;
                panelShownAtCallback = _loader.UI!.ActiveSelf;
                sceneAtCallback = _loader.GetCurrentSceneName();
            });
            // No frame has run since the request, so the logo, the panel and the picture must
            // already be switched inside LoadSceneByName.
            Assert.False(_loader.companyLogo!.ActiveSelf);
            Assert.True(_loader.UI!.ActiveSelf);
            string path = _loader.imageBG!.Sprite!.Path;
            Assert.Matches("^Mission/Image/BG/Map_00[1-9]$", path);
            seen.Add(path);
            Assert.True(World.RunUntil(() => calls > 0, 5f));
            Assert.Equal(1, calls);
            Assert.False(panelShownAtCallback);
            Assert.Equal(round % 2 == 0 ? "Buffer" : "Map_001", sceneAtCallback);
        }
        // If the picks are even, 30 draws from nine pictures show about 8.7 different ones on
        // average, so seven leaves room for chance.
        Assert.True(seen.Count >= 7, $"only {seen.Count} backgrounds in 30 loads");
    }

    /// <summary>
    /// The three frame lengths show that the wait is measured in time and not in frames: 3.33
    /// seconds is about 200 frames at 60 Hz, 480 at 144 Hz and 67 at 0.05 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.05f)]
    public void A_scene_that_loads_at_once_still_waits_for_the_bar_about_3_33_seconds(float dt)
    {
        float elapsed = 0;
        bool done = false;
        float widest = 0;
        _loader.LoadSceneByName("Buffer", () => done = true);
        // The ten-second bound ends the loop if the callback never comes, and the check on done
        // then fails.
        while (!done && elapsed < 10f)
        {
            World.Step(dt);
            elapsed += dt;
            // The greatest width of the run is kept, so the full 1500 is proved whatever the width
            // is after the last frame.
            widest = MathF.Max(widest, _loader.imageProgress!.GameObject.GetComponent<UIRect>()!.SizeDelta.X);
            if (elapsed < 3.2f) Assert.NotEqual("Buffer", _loader.GetCurrentSceneName());
        }
        Assert.True(done);
        // The upper end leaves a few frames for the scene change and the callback. At 0.05 s a
        // frame, the first step past 3.33 is already 3.35.
        Assert.InRange(elapsed, 3.3f, 3.5f);
        Assert.Equal(1500f, widest, 0.5f);
        Assert.Equal(6f, _loader.imageProgress!.GameObject.GetComponent<UIRect>()!.SizeDelta.Y);
        Assert.Equal("100%", _loader.txtProgress!.Value);
    }

    [Fact]
    public void The_percentage_follows_the_bar()
    {
        _loader.LoadSceneByName("Buffer", null);
        World.RunFor(1f); // 0.3 of the bar
        Assert.Equal("30%", _loader.txtProgress!.Value);
        // 0.3 of the full width of 1500 is 450. The bar grows 450 units a second, so a tolerance
        // of 10 is about 0.02 s of travel.
        Assert.Equal(450f, _loader.imageProgress!.GameObject.GetComponent<UIRect>()!.SizeDelta.X, 10f);
    }

    [Fact]
    public void A_second_request_during_a_held_load_abandons_the_first()
    {
        int first = 0, second = 0;
        _loader.LoadSceneByName("Map_001", () => first++);
        // Less than the 3.33 seconds of the bar, so the first load is still held when the second
        // request arrives.
        World.RunFor(1.5f);
        _loader.LoadSceneByName("Buffer", () => second++);
        Assert.True(World.RunUntil(() => second > 0, 6f));
        // Longer than a whole bar, so the abandoned load would have finished by now if it were
        // still running.
        World.RunFor(4f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal("Buffer", _loader.GetCurrentSceneName());
        // Register gives each scene one object named "in" plus the scene's name, so this looks for
        // the content of Map_001 itself.
        Assert.Null(SceneObject.Find("inMap_001"));
    }

    [Fact]
    public void An_unknown_scene_takes_the_screen_down_without_calling_back()
    {
        int calls = 0;
        _loader.LoadSceneByName("NoSuchScene", () => calls++);
        // Longer than a full bar, so the failure has had time to play out before the checks.
        World.RunFor(5f);
        Assert.Equal(0, calls);
        Assert.False(_loader.UI!.ActiveSelf);
        Assert.True(_loader.isDone_asyncOperation);
        Assert.Equal("Boot", _loader.GetCurrentSceneName());
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchScene"));
    }

    [Fact]
    public void A_bare_instance_without_a_screen_still_loads_and_calls_back()
    {
        var bare = new SceneObject("bare").AddComponent<LoadSceneManager>();
        // The object was made in Boot and would be destroyed with that scene, taking the pending
        // load and its callback along.
        bare.GameObject.DontDestroyOnLoad();
        bool done = false;
        bare.LoadSceneByName("Tutorial", () => done = true);
        Assert.True(World.RunUntil(() => done, 5f));
        Assert.Equal("Tutorial", bare.GetCurrentSceneName());
    }
}
