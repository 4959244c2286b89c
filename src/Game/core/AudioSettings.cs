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
        get => GameSettings.Current.MasterVolume;
        set
        {
            GameSettings.Current.MasterVolume = Math.Clamp(value, 0f, 1f);
            Apply(GameSettings.Current);
        }
    }

    public static float MusicVolume
    {
        get => GameSettings.Current.MusicVolume;
        set
        {
            GameSettings.Current.MusicVolume = Math.Clamp(value, 0f, 1f);
            Apply(GameSettings.Current);
        }
    }

    public static float EffectsVolume
    {
        get => GameSettings.Current.EffectsVolume;
        set
        {
            GameSettings.Current.EffectsVolume = Math.Clamp(value, 0f, 1f);
            Apply(GameSettings.Current);
        }
    }

    /// <summary>Puts the volumes into the current world's mixer (at start, and whenever one changes).</summary>
    public static void Apply(GameSettings settings)
    {
        var mixer = World.Current?.Audio;
        if (mixer == null) return;
        mixer.MasterVolume = settings.MasterVolume;
        mixer.MusicVolume = settings.MusicVolume;
        mixer.EffectsVolume = settings.EffectsVolume;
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
