using System.Globalization;
using Bulwark.Cloud.Accounts;
using Bulwark.Cloud.Storage;
using Npgsql;

namespace Bulwark.Cloud.Streams;

/// <summary>
/// Keeps this service node in step with the others on the same PostgreSQL: it LISTENs on "bulwark_nodes"
/// (a player's node was saved: "uid version") and "bulwark_revoked" (a sign-in ended: "family reason").
/// A notice only wakes it: what changed is read from node_changes, so a notice lost while the link to the
/// database was down costs nothing: after reconnecting every node in memory catches up and every access
/// token is looked up afresh.
/// </summary>
internal sealed class ClusterFollower(PostgresDatabase db, PostgresNodeStorage storage, NodeStore nodes, AccountService accounts, ILoggerFactory logs)
    : BackgroundService
{
    private readonly ILogger _log = logs.CreateLogger("Bulwark.Cloud.Cluster");

    /// <summary>Completes once the first LISTEN is in place (the service answers only after that).</summary>
    public TaskCompletionSource Listening { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var lastPrune = DateTime.UtcNow;
        var lastCheck = DateTime.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var c = await db.Source.OpenConnectionAsync(stop);
                c.Notification += (_, e) => Dispatch(e.Channel, e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {PostgresNodeStorage.Channel}; LISTEN {AccountService.RevokedChannel};", c))
                    await listen.ExecuteNonQueryAsync(stop);
                // whatever was written while nobody listened
                accounts.ForgetCachedTokens();
                await nodes.CatchUpAllAsync();
                Listening.TrySetResult();
                while (!stop.IsCancellationRequested)
                {
                    // now and then: the link is checked (so a dead one is noticed) and the watched nodes are compared
                    // with the stored versions, for a notice that a killed node never sent
                    if (!await c.WaitAsync(CheckEvery, stop) || DateTime.UtcNow - lastCheck > CheckEvery)
                    {
                        lastCheck = DateTime.UtcNow;
                        await using (var ping = new NpgsqlCommand("SELECT 1", c)) await ping.ExecuteScalarAsync(stop);
                        _ = Task.Run(() => GuardAsync(CheckWatchedAsync));
                    }
                    if (DateTime.UtcNow - lastPrune > TimeSpan.FromMinutes(1))
                    {
                        lastPrune = DateTime.UtcNow;
                        _ = Task.Run(() => Guard(() => storage.PruneChanges(TimeSpan.FromMinutes(15))));
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                _log.LogWarning("lost the link to the database for change notices ({Message}); reconnecting", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);

    private async Task CheckWatchedAsync()
    {
        var watched = nodes.WatchedVersions();
        if (watched.Count == 0) return;
        var stored = storage.StoredVersions([.. watched.Select(w => w.uid)]);
        foreach (var (uid, version) in watched)
            if (stored.TryGetValue(uid, out var head) && head > version) await nodes.OnRemoteChangeAsync(uid, head);
    }

    private void Dispatch(string channel, string payload)
    {
        if (channel == AccountService.RevokedChannel)
        {
            accounts.OnRevoked(payload);
            return;
        }
        var space = payload.IndexOf(' ');
        if (space <= 0 || !long.TryParse(payload.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var version)) return;
        var uid = payload[..space];
        _ = Task.Run(() => GuardAsync(() => nodes.OnRemoteChangeAsync(uid, version)));
    }

    private void Guard(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is NpgsqlException or TimeoutException) { _log.LogWarning("pruning the change log failed: {Message}", e.Message); }
    }

    private async Task GuardAsync(Func<Task> work)
    {
        try { await work(); }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Text.Json.JsonException)
        {
            // the next notice or reconnect catches up
            _log.LogWarning("catching up with another service node failed: {Message}", e.Message);
        }
    }
}
