namespace Bulwark.Game;

/// <summary>What the launcher hands the game: where saves go, which cloud to use, and the random seed.</summary>
public sealed record GameStartOptions(string DataDirectory, string? CloudUrl, int Seed)
{
    /// <summary>Developer shortcut: a main mission to play as soon as the home view is up.</summary>
    public int? Mission { get; init; }
    /// <summary>Developer shortcut: the autopilot fights that mission.</summary>
    public bool Autoplay { get; init; }
    /// <summary>A frame rate from the command line, over the one in the settings file (not stored).</summary>
    public int? FrameRate { get; init; }
}

/// <summary>The game's single entry point: settings, content, the persistent services and the boot scene.</summary>
public static class GameBootstrap
{
    public static void Start(GameStartOptions o)
    {
        var settings = GameSettingsFile.LoadOrCreate(o.DataDirectory);
        if (!string.IsNullOrEmpty(o.CloudUrl)) settings.CloudUrl = o.CloudUrl;
        // without a page of its own to probe, the game asks the cloud it depends on
        if (string.IsNullOrEmpty(settings.ProbeUrl) && !string.IsNullOrEmpty(settings.CloudUrl))
            settings.ProbeUrl = settings.CloudUrl.TrimEnd('/') + "/health";
        GameSettings.Current = settings;
        // a rate from the command line holds for this run; the stored choice stays what the settings show
        Engine.FrameRate.Target = o.FrameRate ?? settings.FrameRate;
        AudioSettings.Apply(settings);
        Engine.RenderSettings.Shadows = settings.ShadowMap ? Engine.ShadowMode.Map : Engine.ShadowMode.Blob;
        var root = GameRoot.Boot();
        if (o.Mission is int mission) root.AddComponent<DevMissionStarter>(d => { d.missionId = mission; d.autoplay = o.Autoplay; });
    }
}
