/*
 * Covers the path of the volume settings from the live mixer to the settings file and back. Each
 * test uses a settings folder of its own and goes through LoadOrCreate, which both writes a fresh
 * file and reads an existing one.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class AudioSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-audio-" + Guid.NewGuid().ToString("N"));
    readonly World _world = World.CreateHeadless();

    /// <summary>
    /// Directory.Delete throws on a missing folder, so a test added here must create the settings
    /// file, as these do through LoadOrCreate.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    AudioMixer Mixer => _world.Audio;

    string FilePath => Path.Combine(_dir, GameSettingsFile.FileName);

    [Fact]
    public void Volumes_set_live_are_stored_without_touching_the_rest_of_the_file()
    {
        var settings = GameSettingsFile.LoadOrCreate(_dir);
        string suffix = settings.PasswordSuffix;
        settings.CloudUrl = "http://127.0.0.1:5999"; // given on the command line, never written
        GameSettings.Current = settings;

        AudioSettings.MasterVolume = 0.8f;
        AudioSettings.MusicVolume = 0.3f;
        // Out of range on purpose: the mixer is expected to hold 1, and 1 is also what gets
        // stored.
        AudioSettings.EffectsVolume = 1.4f;
        Assert.Equal(0.3f, Mixer.MusicVolume);
        Assert.Equal(1f, Mixer.EffectsVolume);
        AudioSettings.Save();

        // Moves the mixer away from the saved values, so that 0.8 and 0.3 can return just by way
        // of the file.
        Mixer.MasterVolume = Mixer.MusicVolume = Mixer.EffectsVolume = 1f;
        var again = GameSettingsFile.LoadOrCreate(_dir);
        AudioSettings.Apply(again);
        Assert.Equal((0.8f, 0.3f, 1f), (Mixer.MasterVolume, Mixer.MusicVolume, Mixer.EffectsVolume));
        Assert.Equal(suffix, again.PasswordSuffix);
        Assert.Equal("", again.CloudUrl);
    }

    [Theory]
    [InlineData("1.7", 1f)]
    [InlineData("-0.2", 0f)]
    [InlineData("0.25", 0.25f)]
    public void A_hand_edited_volume_is_taken_within_0_to_1(string written, float expected)
    {
        GameSettingsFile.LoadOrCreate(_dir);
        // Relies on a fresh file holding a music volume of 1 in exactly this spelling and spacing;
        // Replace leaves the text as it is if that differs.
        string json = File.ReadAllText(FilePath).Replace("\"musicVolume\": 1", "\"musicVolume\": " + written);
        File.WriteAllText(FilePath, json);
        Assert.Equal(expected, GameSettingsFile.LoadOrCreate(_dir).MusicVolume);
    }
}
