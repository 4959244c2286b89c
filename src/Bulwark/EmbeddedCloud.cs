using Bulwark.Cloud;
using Bulwark.Engine;

namespace Bulwark;

/// <summary>The cloud service inside the game process, on a free loopback port, with its database in the data folder.</summary>
public static class EmbeddedCloud
{
    public static CloudServer Start(string dataDirectory)
    {
        var options = new CloudOptions
        {
            DatabaseFile = Path.Combine(dataDirectory, "cloud.db"),
            Port = 0,
            GunCatalog = ConfigGunCatalog.Load(ConfigGunCatalog.DefaultFile),
            GameCatalog = ConfigGameCatalog.Load(ConfigGameCatalog.DefaultFolder),
            LogRequests = false,
        };
        var server = CloudServer.StartAsync(options).GetAwaiter().GetResult();
        Log.Debug("Embedded cloud at " + server.BaseUrl);
        return server;
    }
}
