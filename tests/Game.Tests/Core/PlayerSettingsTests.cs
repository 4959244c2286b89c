/*
 * Drives the settings dialog the way its buttons and sliders would, then loads the settings file
 * again to see what was stored. A change has to show in the running game (PlayerSettings, audio,
 * Display, RenderSettings, FrameRate) and also in a second LoadOrCreate on the same folder. The
 * tests that use files work in a temporary folder of their own, removed in Dispose.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// settings file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-settings-" + Guid.NewGuid().ToString("N"));
    readonly World _world = World.CreateHeadless();

    public void Dispose()
    {
        _world.Dispose();
        // The slider test writes no file, and deleting a folder that does not exist would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_settings_screen_acts_at_once_and_what_it_sets_comes_back_at_the_next_start()
    {
        var settings = GameSettingsFile.LoadOrCreate(_dir);
        // Kept from the first load and compared at the end: storing other settings must not
        // replace it with a new one.
        string suffix = settings.PasswordSuffix;
        GameSettings.Current = settings;
        PlayerSettings.FollowDisplay();
        var d = new SceneObject("settings").AddComponent<DialogSettings>();

        d.OnSensitivity(1f);
        d.OnInvert();
        d.OnMusic(0.42f);
        d.OnEffects(0f);
        d.OnWindowLarger();
        d.OnFullscreen();                                  // a display change stores everything at once
        Assert.Equal(5f, PlayerSettings.MouseSensitivity);
        Assert.True(GameSettings.Current.InvertLookY);
        // The 0.42 from the slider is taken as 0.4; a comparison to three decimals would not let
        // 0.42 pass.
        Assert.Equal(0.4f, _world.Audio.MusicVolume, 3);
        Assert.Equal(0f, _world.Audio.EffectsVolume);
        Assert.True(Display.Fullscreen);
        // One step up from the 1280 by 720 that a new file starts with.
        Assert.Equal((1600, 900), Display.WindowSize);
        Assert.True(Display.TakePending());                 // the window host will carry it out

        Assert.Equal(ShadowMode.Blob, RenderSettings.Shadows);
        d.OnShadows();
        Assert.Equal(ShadowMode.Map, RenderSettings.Shadows);

        // This goes round the dialog, yet the file must hold fullscreen as false afterwards.
        Display.SetFullscreen(false);                       // as F11 does in the host
        d.OnMsaa();
        var again = GameSettingsFile.LoadOrCreate(_dir);
        Assert.Equal((5f, true, 0.4f, 0f), (again.MouseSensitivity, again.InvertLookY, again.MusicVolume, again.EffectsVolume));
        Assert.Equal((1600, 900, false, true, true), (again.WindowWidth, again.WindowHeight, again.Fullscreen, again.Msaa, again.ShadowMap));
        Assert.Equal(suffix, again.PasswordSuffix);
    }

    [Fact]
    public void The_frame_rate_steps_through_its_choices_acts_at_once_and_is_stored_on_close()
    {
        GameSettings.Current = GameSettingsFile.LoadOrCreate(_dir);
        var d = new SceneObject("settings").AddComponent<DialogSettings>();
        d.txtFrameRate = new SceneObject("value").AddComponent<Text>();
        d.Refresh();
        Assert.Equal("60 FPS", d.txtFrameRate.Value);
        d.OnFrameRateDown();                                // already the first choice
        Assert.Equal(60, FrameRate.Target);
        var seen = new List<string>();
        // Four steps up from 60: the third reaches the last choice, and the fourth stays there
        // instead of wrapping round to 60.
        for (int i = 0; i < 4; i++) { d.OnFrameRateUp(); seen.Add(d.txtFrameRate.Value); }
        Assert.Equal(new[] { "144 FPS", "Uncapped", "Vertical sync", "Vertical sync" }, seen);
        Assert.Equal(FrameRate.VerticalSync, FrameRate.Target);
        d.OnHideDialog();
        Assert.Equal(FrameRate.VerticalSync, GameSettingsFile.LoadOrCreate(_dir).FrameRate);
    }

    /// <summary>
    /// A sensitivity of -3 becomes 1 and 40 becomes 5, a width of 10 is raised to 640 and a height
    /// of 99999 lowered to 4320. Keys missing from the file get 1, 1280 and 720.
    /// </summary>
    [Theory]
    [InlineData("{\"mouseSensitivity\": -3, \"windowWidth\": 10, \"windowHeight\": 99999}", 1f, 640, 4320)]
    [InlineData("{\"mouseSensitivity\": 40}", 5f, 1280, 720)]
    [InlineData("{}", 1f, 1280, 720)]
    public void Hand_edited_values_out_of_range_are_taken_as_the_nearest_sensible_ones(string json, float sensitivity, int w, int h)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, GameSettingsFile.FileName), json);
        var s = GameSettingsFile.LoadOrCreate(_dir);
        Assert.Equal((sensitivity, w, h), (s.MouseSensitivity, s.WindowWidth, s.WindowHeight));
    }

    [Fact]
    public void The_sensitivity_slider_has_the_standard_speed_in_its_middle_and_its_ends_at_the_limits()
    {
        // Going to the slider and back must give exactly 1, while the two ends may be off by
        // rounding.
        Assert.Equal(1f, DialogSettings.SliderToSensitivity(DialogSettings.SensitivityToSlider(1f)));
        Assert.Equal(GameSettingsFile.MinSensitivity, DialogSettings.SliderToSensitivity(0f), 3);
        Assert.Equal(GameSettingsFile.MaxSensitivity, DialogSettings.SliderToSensitivity(1f), 3);
    }
}
