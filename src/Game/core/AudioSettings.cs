using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The player's volumes: the mixer plays by them at once, and settings.json keeps them. A settings screen sets
/// them while a slider moves and stores them when it is let go.
/// </summary>
public static class AudioSettings
{
    public static float MasterVolume
    {
        get => AudioMixer.MasterVolume;
        set => GameSettings.Current.MasterVolume = AudioMixer.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    public static float MusicVolume
    {
        get => AudioMixer.MusicVolume;
        set => GameSettings.Current.MusicVolume = AudioMixer.MusicVolume = Math.Clamp(value, 0f, 1f);
    }

    public static float EffectsVolume
    {
        get => AudioMixer.EffectsVolume;
        set => GameSettings.Current.EffectsVolume = AudioMixer.EffectsVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Puts the stored volumes into the mixer (at start).</summary>
    public static void Apply(GameSettings settings)
    {
        AudioMixer.MasterVolume = settings.MasterVolume;
        AudioMixer.MusicVolume = settings.MusicVolume;
        AudioMixer.EffectsVolume = settings.EffectsVolume;
    }

    /// <summary>Writes the current volumes to settings.json (nothing without a data folder, as in tests).</summary>
    public static void Save()
    {
        var settings = GameSettings.Current;
        if (string.IsNullOrEmpty(settings.DataDirectory)) return;
        try { GameSettingsFile.SaveVolumes(settings); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The volumes could not be stored: {e.Message}");
        }
    }
}
