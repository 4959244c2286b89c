using Bulwark.Cloud;

namespace Bulwark.Game.Tests;

/// <summary>The real cloud service on a loopback port with the shipped gun table, for tests that go online.</summary>
internal static class LoopbackCloud
{
    /// <summary>Starts the service with its database in <paramref name="dir"/>.</summary>
    public static async Task<CloudServer> StartAsync(string dir)
    {
        Directory.CreateDirectory(dir);
        var server = await CloudServer.StartAsync(new CloudOptions
        {
            DatabaseFile = Path.Combine(dir, "cloud.db"),
            GunCatalog = ConfigGunCatalog.Load(ConfigGunCatalog.DefaultFile),
            PasswordIterations = 1_000, // sign-ups stay fast; the hashing itself is tested with the service
            LogRequests = false,
        });
        return server;
    }

    /// <summary>Points the current world's settings at <paramref name="server"/>, with the real probe of its health page.</summary>
    public static void Connect(CloudServer server)
    {
        CheckInternetConnection.ProbeOverride = null;
        GameSettings.Current.CloudUrl = server.BaseUrl;
        GameSettings.Current.ProbeUrl = server.BaseUrl + "/health";
    }

    /// <summary>Settings of one test device against <paramref name="server"/>.</summary>
    public static GameSettings DeviceSettings(CloudServer server, string dataDirectory) => new()
    {
        CloudUrl = server.BaseUrl,
        ProbeUrl = server.BaseUrl + "/health",
        AccountDomain = "players.bulwark.test",
        PasswordSuffix = "Xq7-test-0001a",
        DataDirectory = dataDirectory,
    };
}
