using Bulwark.Cloud;
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests;

/// <summary>
/// A test class that plays against the real cloud service on a loopback port: one fresh service and database
/// folder per test, connected to the test's online fixture, all removed afterwards.
/// </summary>
public abstract class LoopbackCloudTest : IAsyncLifetime
{
    private protected readonly OnlineFixture _f = new();
    protected readonly string _dbDir;
    protected CloudServer _server = null!;
    protected OnlineServices? _services;

    protected LoopbackCloudTest(string folder) =>
        _dbDir = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        _server = await LoopbackCloud.StartAsync(_dbDir);
        LoopbackCloud.Connect(_server);
    }

    public async Task DisposeAsync()
    {
        _services?.Dispose();
        _f.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dbDir, true); } catch (IOException) { }
    }
}
