using System.Security.Cryptography;
using System.Text.Json;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The settings a player or operator edits: settings.json in the data folder. Made on first start with a fresh
/// random password suffix (readable by the user only), so no secret ships with the program.
/// </summary>
public static class GameSettingsFile
{
    public const string FileName = "settings.json";
    public const string DefaultAccountDomain = "players.bulwark.local";
    const string SuffixAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    sealed class Stored
    {
        public string cloudUrl { get; set; } = "";
        public string probeUrl { get; set; } = "";
        public string accountDomain { get; set; } = DefaultAccountDomain;
        public string passwordSuffix { get; set; } = "";
        public string gameServicesAccount { get; set; } = "";
        public float masterVolume { get; set; } = 1f;
        public float musicVolume { get; set; } = 1f;
        public float effectsVolume { get; set; } = 1f;
        public float mouseSensitivity { get; set; } = 1f;
        public bool invertLookY { get; set; }
        public int windowWidth { get; set; } = 1280;
        public int windowHeight { get; set; } = 720;
        public bool fullscreen { get; set; }
        public bool msaa { get; set; }
        public bool shadowMap { get; set; }
        public string frameRate { get; set; } = "60";
    }

    /// <summary>Reads the settings, creating the file when it is missing. A broken file is kept aside and replaced.</summary>
    public static GameSettings LoadOrCreate(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        var stored = Read(path);
        bool changed = stored == null;
        stored ??= new Stored();
        if (string.IsNullOrEmpty(stored.passwordSuffix)) { stored.passwordSuffix = NewSuffix(); changed = true; }
        if (string.IsNullOrWhiteSpace(stored.accountDomain)) { stored.accountDomain = DefaultAccountDomain; changed = true; }
        if (changed) Save(path, stored);
        return new GameSettings
        {
            CloudUrl = stored.cloudUrl,
            ProbeUrl = stored.probeUrl,
            AccountDomain = stored.accountDomain,
            PasswordSuffix = stored.passwordSuffix,
            GameServicesAccount = stored.gameServicesAccount,
            DataDirectory = dataDirectory,
            MasterVolume = Volume(stored.masterVolume),
            MusicVolume = Volume(stored.musicVolume),
            EffectsVolume = Volume(stored.effectsVolume),
            MouseSensitivity = Sensitivity(stored.mouseSensitivity),
            InvertLookY = stored.invertLookY,
            WindowWidth = Math.Clamp(stored.windowWidth, 640, 7680),
            WindowHeight = Math.Clamp(stored.windowHeight, 360, 4320),
            Fullscreen = stored.fullscreen,
            Msaa = stored.msaa,
            ShadowMap = stored.shadowMap,
            FrameRate = FrameRate.TryParse(stored.frameRate, out int fps) ? fps : FrameRate.Default,
        };
    }

    /// <summary>
    /// Stores the volumes of <paramref name="settings"/>, with the rest the settings screen edits, in its data
    /// folder's file, leaving every other entry as the file has it (a cloud address given on the command line is
    /// not written).
    /// </summary>
    public static void SaveVolumes(GameSettings settings) => SavePreferences(settings);

    /// <summary>
    /// Stores what the settings screen edits (volumes, controls, window, frame rate, shadows) in the data folder's file, leaving every
    /// other entry as the file has it.
    /// </summary>
    public static void SavePreferences(GameSettings settings)
    {
        string path = Path.Combine(settings.DataDirectory, FileName);
        var stored = Read(path) ?? new Stored { passwordSuffix = settings.PasswordSuffix, accountDomain = settings.AccountDomain };
        stored.masterVolume = Volume(settings.MasterVolume);
        stored.musicVolume = Volume(settings.MusicVolume);
        stored.effectsVolume = Volume(settings.EffectsVolume);
        stored.mouseSensitivity = Sensitivity(settings.MouseSensitivity);
        stored.invertLookY = settings.InvertLookY;
        stored.windowWidth = settings.WindowWidth;
        stored.windowHeight = settings.WindowHeight;
        stored.fullscreen = settings.Fullscreen;
        stored.msaa = settings.Msaa;
        stored.shadowMap = settings.ShadowMap;
        stored.frameRate = FrameRateText(settings.FrameRate);
        Save(path, stored);
    }

    static string FrameRateText(int fps) => fps switch
    {
        FrameRate.VerticalSync => "vsync",
        FrameRate.Uncapped => "uncapped",
        _ => fps.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;
    static float Sensitivity(float v) => float.IsNaN(v) || v <= 0 ? 1f : Math.Clamp(v, MinSensitivity, MaxSensitivity);

    // a volume out of range or not a number in a hand-edited file is taken as the nearest sensible one
    static float Volume(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    static Stored? Read(string path)
    {
        Stored? stored = null;
        if (File.Exists(path))
        {
            try { stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path)); }
            catch (JsonException e)
            {
                string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
                File.Copy(path, aside, overwrite: true);
                Log.Error($"{FileName} could not be read ({e.Message}); kept as {aside} and made anew");
            }
        }
        return stored;
    }

    static string NewSuffix()
    {
        Span<char> chars = stackalloc char[14];
        for (int i = 0; i < chars.Length; i++) chars[i] = SuffixAlphabet[RandomNumberGenerator.GetInt32(SuffixAlphabet.Length)];
        return new string(chars);
    }

    static void Save(string path, Stored stored)
    {
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(stored, new JsonSerializerOptions { WriteIndented = true }));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
