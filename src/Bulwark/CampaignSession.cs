using Bulwark.Cloud;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark;

/// <summary>
/// The game started the way the launcher starts it with --headless (data folder, log, storage, the embedded
/// cloud, the boot), for a player that drives the frames itself. Disposing it is quitting the game.
/// </summary>
public sealed class CampaignSession : IDisposable
{
    readonly CloudServer _cloud;
    public World World { get; }
    public HeadlessHost Host { get; }

    CampaignSession(World world, CloudServer cloud)
    {
        World = world;
        _cloud = cloud;
        Host = new HeadlessHost(world);
    }

    public static CampaignSession Start(string dataDir, int seed)
    {
        Directory.CreateDirectory(dataDir);
        var world = new World(headless: true, seed: seed);
        Log.OpenFile(Path.Combine(dataDir, "bulwark.log"));
        Log.Debug($"Campaign run: data={dataDir} seed={seed}");
        LocalStorage.Open(Path.Combine(dataDir, "storage.json"));
        var cloud = EmbeddedCloud.Start(dataDir);
        GameBootstrap.Start(new GameStartOptions(dataDir, cloud.BaseUrl, seed));
        return new CampaignSession(world, cloud);
    }

    public void Dispose()
    {
        World.Dispose();
        _cloud.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Log.CloseFile();
    }
}
