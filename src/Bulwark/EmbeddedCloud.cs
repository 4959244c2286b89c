using Bulwark.Cloud;
using Bulwark.Engine;

namespace Bulwark;

/// <summary>The cloud service inside the game process, on a free loopback port, with its database in the data folder.</summary>
public static class EmbeddedCloud
{
    public const string DatabaseFileName = "cloud.db";

    public static CloudServer Start(string dataDirectory)
    {
        // the database holds the accounts' password hashes: readable by the user only, with its WAL files
        string database = Path.Combine(dataDirectory, DatabaseFileName);
        Launcher.MakePrivateFile(database, create: true);
        Launcher.MakePrivateFile(database + "-wal", create: false);
        Launcher.MakePrivateFile(database + "-shm", create: false);
        var options = new CloudOptions
        {
            DatabaseFile = database,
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
