using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What the player sets on the settings screen: controls, volumes and the window. Each change acts at once
/// (the camera reads the controls every frame, the mixer the volumes, the window host the display) and
/// <see cref="Save"/> writes them all to settings.json.
/// </summary>
public static class PlayerSettings
{
    static GameSettings S => GameSettings.Current;

    public static float MouseSensitivity
    {
        get => S.MouseSensitivity;
        set => S.MouseSensitivity = Math.Clamp(value, GameSettingsFile.MinSensitivity, GameSettingsFile.MaxSensitivity);
    }

    public static bool InvertLookY { get => S.InvertLookY; set => S.InvertLookY = value; }

    public static float MusicVolume { get => AudioSettings.MusicVolume; set => AudioSettings.MusicVolume = value; }
    public static float EffectsVolume { get => AudioSettings.EffectsVolume; set => AudioSettings.EffectsVolume = value; }

    public static bool Fullscreen { get => Display.Fullscreen; set => Display.SetFullscreen(value); }
    public static bool Msaa { get => Display.Msaa; set => Display.SetMsaa(value); }

    /// <summary>Sun shadows as a shadow map (on) or soft discs under bodies and props (off); acts at once.</summary>
    public static bool ShadowMap
    {
        get => S.ShadowMap;
        set { S.ShadowMap = value; RenderSettings.Shadows = value ? ShadowMode.Map : ShadowMode.Blob; }
    }

    /// <summary>The window's frame rate (<see cref="Engine.FrameRate.Choices"/>); the window host follows at the next frame.</summary>
    public static int FrameRate
    {
        get => S.FrameRate;
        set { S.FrameRate = Engine.FrameRate.Normalise(value); Engine.FrameRate.Target = S.FrameRate; }
    }

    /// <summary>The place of <see cref="FrameRate"/> among the choices (an unlisted rate counts as the first); stays in range.</summary>
    public static int FrameRateIndex
    {
        get => Math.Max(0, Array.IndexOf(Engine.FrameRate.Choices, FrameRate));
        set => FrameRate = Engine.FrameRate.Choices[Math.Clamp(value, 0, Engine.FrameRate.Choices.Length - 1)];
    }

    /// <summary>The index in <see cref="Display.WindowSizes"/> of the current window size (the nearest one).</summary>
    public static int WindowSizeIndex
    {
        get
        {
            var (w, _) = Display.WindowSize;
            int best = 0;
            for (int i = 1; i < Display.WindowSizes.Count; i++)
                if (Math.Abs(Display.WindowSizes[i].Width - w) < Math.Abs(Display.WindowSizes[best].Width - w)) best = i;
            return best;
        }
        set
        {
            var (w, h) = Display.WindowSizes[Math.Clamp(value, 0, Display.WindowSizes.Count - 1)];
            Display.SetWindowSize(w, h);
        }
    }

    /// <summary>Keeps the stored window choices in step with the display, also for F11 pressed anywhere.</summary>
    public static void FollowDisplay()
    {
        Display.Init(S.Fullscreen, S.WindowWidth, S.WindowHeight, S.Msaa);
        Display.Changed += OnDisplayChanged;
    }

    static void OnDisplayChanged()
    {
        var s = S;
        bool changed = s.Fullscreen != Display.Fullscreen || s.Msaa != Display.Msaa || (s.WindowWidth, s.WindowHeight) != Display.WindowSize;
        s.Fullscreen = Display.Fullscreen;
        s.Msaa = Display.Msaa;
        (s.WindowWidth, s.WindowHeight) = Display.WindowSize;
        if (changed) Save();
    }

    /// <summary>Writes everything the screen edits to settings.json (nothing without a data folder, as in tests).</summary>
    public static void Save()
    {
        var settings = S;
        if (string.IsNullOrEmpty(settings.DataDirectory)) return;
        try { GameSettingsFile.SavePreferences(settings); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The settings could not be stored: {e.Message}");
        }
    }
}
