using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Endpoints and identifiers of the online services. The launcher fills these from its options and the
/// settings file in the user's data folder; nothing secret is built into the code.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The current world's settings (a new world starts with empty ones until the launcher fills them).</summary>
    public static GameSettings Current
    {
        get => WorldServices.Get<Holder>().Settings;
        set => WorldServices.Get<Holder>().Settings = value;
    }

    sealed class Holder { public GameSettings Settings = new(); }

    /// <summary>Base address of the cloud service (database, sign-in, functions).</summary>
    public string CloudUrl { get; set; } = "";
    /// <summary>The always-available page the connectivity probe fetches.</summary>
    public string ProbeUrl { get; set; } = "";
    /// <summary>Domain of the synthetic account e-mail addresses.</summary>
    public string AccountDomain { get; set; } = "";
    /// <summary>The 14-character suffix of the synthetic passwords. Never logged.</summary>
    public string PasswordSuffix { get; set; } = "";
    /// <summary>A game-services account name; empty on a desktop, where that sign-in then fails.</summary>
    public string GameServicesAccount { get; set; } = "";
    /// <summary>Folder for saves, logs and the device id.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>How fast the mouse turns the view: 1 is the standard, 0.1 to 5.</summary>
    public float MouseSensitivity { get; set; } = 1f;
    /// <summary>Pushing the mouse or stick up looks down (off: up looks up).</summary>
    public bool InvertLookY { get; set; }
    /// <summary>The window's size when not fullscreen, fullscreen, and 4x multisampling (from the next start).</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool Msaa { get; set; }
    /// <summary>Sun shadows drawn as a shadow map (sharper, costs frame time) instead of soft discs.</summary>
    public bool ShadowMap { get; set; }

    /// <summary>Overall, music and effects volumes, 0 to 1 (<see cref="AudioSettings"/> applies and stores them).</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The window's frame rate: 60, 144, <see cref="FrameRate.Uncapped"/> or <see cref="FrameRate.VerticalSync"/>.</summary>
    public int FrameRate { get; set; } = Engine.FrameRate.Default;

    public override string ToString() => $"cloud={CloudUrl} probe={ProbeUrl} domain={AccountDomain}";
}
