/*
 * Measures a cloud service's write rate, change delivery and memory use, either on an embedded
 * server or on one given by URL. The top-level code parses Args, starts the server if needed and
 * runs the phases in turn, each with fresh players from Players. Load produces writes, Delivery
 * times a value from writer to listener, and Streams holds raw connections open.
 * DatabaseComparison reuses the same helpers on servers it starts itself. A player's Counter
 * supplies the numbers written by both Load and Delivery, so a player should be driven by one of
 * them at a time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Bulwark.Cloud;
using Bulwark.Cloud.Client;

// Loopback measures of the cloud service, all in one run:
//   writes/s with 1, 8 and 64 players writing at once, on small and on ~900 KB nodes;
//   change delivery p50/p99 with the service idle and under 64 writing players;
//   another player's write latency while one account holds 1,000 streams on its ~900 KB node;
//   the process's memory while streams that never read watch a ~900 KB node that keeps changing, and its peak.
//   and, given a PostgreSQL server (--postgres CONNECTION, else BULWARK_TEST_POSTGRES), the databases side by
//   side: writes/s with 64 players and change delivery p50/p99 from a writer on one node to a listener on the
//   other, on SQLite, on one PostgreSQL node and on two PostgreSQL nodes.
// Usage: dotnet run -c Release --project bench/CloudBench -- [--url http://127.0.0.1:5080] [--seconds 3]
//        [--latency-samples 300] [--streams-per-user N] [--postgres CONNECTION] [--only-databases true]
// Without --url an embedded service on a temporary database is measured (in this process, so the memory
// figures cover both ends). Every loop is bounded in count and time.

var opts = Args.Parse(args);
// Returns before any embedded server or temporary folder exists, so there is nothing to clean up
// on this path.
if (opts.OnlyDatabases) return await DatabaseComparison.RunAsync(opts);
CloudServer? embedded = null;
string? tempDir = null;
var baseUrl = opts.Url;
if (baseUrl is null)
{
    // The GUID gives each run a folder of its own, so the recursive delete at the end can't reach
    // another run's database.
    tempDir = Path.Combine(Path.GetTempPath(), "bulwark-cloudbench-" + Guid.NewGuid().ToString("N"));
    var options = new CloudOptions { DatabaseFile = Path.Combine(tempDir, "bench.db"), LogRequests = false };
    BenchLimits.Apply(options);
    // Without the option the service keeps its own stream limit, and part of the 1,000 streams
    // asked for later may be counted as refused.
    if (opts.StreamsPerUser is { } perUser) options.MaxStreamsPerUser = perUser;
    embedded = await CloudServer.StartAsync(options);
    baseUrl = embedded.BaseUrl;
}

// The connection cap leaves room for 1,000 open streams plus 64 writers. The HttpClient timeout is
// switched off because one client serves both long-lived streams and short calls; the cloud
// clients are given 60 seconds of their own.
var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4096, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2) })
{
    Timeout = Timeout.InfiniteTimeSpan,
};
var peak = new PeakMemory();
var rows = new List<(string what, string value)>();
void Report(string what, string value)
{
    rows.Add((what, value));
    Console.WriteLine($"{what,-62} {value}");
}

try
{
    Console.WriteLine($"cloud bench against {baseUrl} ({(embedded is null ? "external" : "embedded")} service), {Environment.ProcessorCount} cores");
    var smallNode = Nodes.Small();
    var bigNode = Nodes.Big(900 * 1024);

    // warm-up: the first requests pay for JIT compilation and connection set-up
    {
        var warm = await Players.CreateAsync(baseUrl, http, 8, smallNode);
        await Load.RunAsync(warm, TimeSpan.FromSeconds(2));
        await Load.RunAsync(warm.Take(1).ToList(), TimeSpan.FromSeconds(1));
        foreach (var p in warm) p.Dispose();
    }

    // 1. writes per second: N players, each writing its own cash one write after another
    foreach (var (label, node) in new[] { ("small", smallNode), ("~900 KB", bigNode) })
    {
        // The 64 players are created once per node size and the runs with 1, 8 and 64 take the
        // first n of them, so sign-ups and the first whole-node writes stay outside the timed
        // part.
        var players = await Players.CreateAsync(baseUrl, http, 64, node);
        foreach (var n in new[] { 1, 8, 64 })
        {
            var (count, secs, lat) = await Load.RunAsync(players.Take(n).ToList(), TimeSpan.FromSeconds(opts.Seconds));
            Report($"writes/s, {n} players, {label} node", $"{count / secs:0} /s (p50 {Pct(lat, 0.5):0.0} ms, p99 {Pct(lat, 0.99):0.0} ms)");
        }
        foreach (var p in players) p.Dispose();
    }

    // 2. change delivery: time from sending a write to its value reaching the owner's listener
    {
        // The watcher is not among the background writers, so its node changes only through the
        // measured writes and the load reaches it only through the shared service.
        var watcher = (await Players.CreateAsync(baseUrl, http, 1, smallNode))[0];
        var idle = await Delivery.MeasureAsync(watcher, opts.LatencySamples, TimeSpan.FromSeconds(opts.Seconds * 2));
        Report("change delivery, idle", $"p50 {Pct(idle, 0.5):0.0} ms, p99 {Pct(idle, 0.99):0.0} ms ({idle.Count} samples)");
        var writers = await Players.CreateAsync(baseUrl, http, 64, smallNode);
        using var stop = new CancellationTokenSource();
        // Started without awaiting, so the writers run during the measurement; the short delay
        // lets them get going. The token must be cancelled before the task is awaited, because the
        // writers loop until then.
        var background = Load.RunUntilAsync(writers, stop.Token);
        await Task.Delay(300);
        var busy = await Delivery.MeasureAsync(watcher, opts.LatencySamples, TimeSpan.FromSeconds(opts.Seconds * 2));
        stop.Cancel();
        var bgCount = await background;
        Report("change delivery, under 64 writing players", $"p50 {Pct(busy, 0.5):0.0} ms, p99 {Pct(busy, 0.99):0.0} ms ({busy.Count} samples, {bgCount} background writes)");
        watcher.Dispose();
        foreach (var p in writers) p.Dispose();
    }

    // 3. one account holds 1,000 streams on its ~900 KB node and keeps writing; another player writes
    {
        var heavy = (await Players.CreateAsync(baseUrl, http, 1, bigNode))[0];
        var other = (await Players.CreateAsync(baseUrl, http, 1, smallNode))[0];
        // These streams are drained, so this phase shows the cost of fanning out a large node
        // rather than of stalled readers.
        var streams = await Streams.OpenAsync(http, baseUrl, heavy, 1000, read: true);
        Report("streams the heavy account got open (of 1,000 asked)", $"{streams.Opened} ({streams.Refused} refused)");
        using var stop = new CancellationTokenSource();
        var heavyWrites = Load.RunUntilAsync([heavy], stop.Token);
        await Task.Delay(300);
        var (count, secs, lat) = await Load.RunAsync([other], TimeSpan.FromSeconds(opts.Seconds * 2));
        stop.Cancel();
        var hw = await heavyWrites;
        Report("another player's writes beside the 1,000-stream account", $"p50 {Pct(lat, 0.5):0.0} ms, p99 {Pct(lat, 0.99):0.0} ms ({count} writes; heavy account wrote {hw})");
        // Sampled while the streams are still open, since closing them could release the memory of
        // interest.
        peak.Sample();
        await streams.DisposeAsync();
        heavy.Dispose();
        other.Dispose();
    }

    // 4. memory: 10 streams that never read on a ~900 KB node whose owner keeps writing
    {
        // The baseline is taken after a full collection and before the owner and the streams
        // exist, so the growth includes their own objects too.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var owner = (await Players.CreateAsync(baseUrl, http, 1, bigNode))[0];
        var streams = await Streams.OpenAsync(http, baseUrl, owner, 10, read: false);
        var clock = Stopwatch.StartNew();
        var writes = 0;
        // Stops at 400 writes or after twice the configured seconds (6 by default), whichever
        // comes first.
        while (clock.Elapsed.TotalSeconds < opts.Seconds * 2 && writes < 400)
        {
            // The value is raw JSON, hence the inner quotes. The number in it makes each write a
            // real change to the watched node.
            await owner.Db.SetRawJsonAsync(owner.Path + "/playerInfo/username", "\"w" + writes + "\"");
            writes++;
            if (writes % 20 == 0) peak.Sample();
        }
        peak.Sample();
        // what stays reachable (queued for the streams), not garbage waiting for a collection
        var grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        Report("heap kept by 10 streams that never read (~900 KB node)", $"{grown / 1048576.0:0} MB after {writes} writes");
        // Must follow the heap reading: closing the streams earlier would let go of the queued
        // data being measured.
        await streams.DisposeAsync();
        owner.Dispose();
    }
    peak.Sample();
    // The samples can miss a spike between two calls, so the larger of them and the peak kept by
    // the operating system is reported.
    Report("peak memory of the process", $"{Math.Max(peak.Max, Process.GetCurrentProcess().PeakWorkingSet64) / 1048576.0:0} MB");
    // Runs before the finally block, so the first embedded server is still up, though idle, during
    // the comparison.
    if (opts.Url is null) await DatabaseComparison.RunAsync(opts);
    return 0;
}
finally
{
    // The server is stopped first so that it no longer uses the database when the folder goes. A
    // folder that can't be deleted because of an IOException is left behind without failing the
    // run.
    if (embedded is not null) await embedded.StopAsync();
    if (tempDir is not null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
}

// Nearest-rank percentile, which sorts the caller's list in place. With 10 samples, p 0.5 gives
// ceil(5) - 1 = index 4, the fifth smallest, and p 0.99 gives ceil(9.9) - 1 = index 9, the
// largest. An empty list gives NaN, and the clamp keeps the index valid for p = 0.
static double Pct(List<double> sorted, double p)
{
    if (sorted.Count == 0) return double.NaN;
    sorted.Sort();
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

/// <summary>
/// Keeps the highest working set seen, but only at the moments Sample is called; nothing polls in
/// the background.
/// </summary>
internal sealed class PeakMemory
{
    public long Max { get; private set; }
    public void Sample() => Max = Math.Max(Max, Environment.WorkingSet);
}

/// <summary>A signed-in player with their own node.</summary>
internal sealed class Player(CloudAuthClient auth, CloudDatabaseClient db, string uid) : IDisposable
{
    public CloudAuthClient Auth { get; } = auth;
    public CloudDatabaseClient Db { get; } = db;
    public string Uid { get; } = uid;
    public string Path => "userdata/" + Uid;
    /// <summary>
    /// Last number used for a write. Raising it before each write makes successive values differ.
    /// The increments are not atomic, so only one loop may write for a player at a time.
    /// </summary>
    public long Counter;

    /// <summary>
    /// The database client goes first because it was built on the auth client.
    /// </summary>
    public void Dispose()
    {
        Db.Dispose();
        Auth.Dispose();
    }
}

internal static class Players
{
    public static async Task<List<Player>> CreateAsync(string baseUrl, HttpClient http, int count, string node)
    {
        var made = new List<Player>();
        // Sign-ups go out 16 at a time, each batch waiting for the one before: 64 players take
        // four rounds instead of one burst.
        foreach (var chunk in Enumerable.Range(0, count).Chunk(16))
        {
            made.AddRange(await Task.WhenAll(chunk.Select(async _ =>
            {
                var auth = new CloudAuthClient(baseUrl, http, TimeSpan.FromSeconds(60));
                var user = await auth.SignInAnonymouslyAsync();
                var db = new CloudDatabaseClient(baseUrl, auth, http, TimeSpan.FromSeconds(60));
                // Writes the whole node, which can only follow the sign-in because the path needs
                // the new uid. Later phases change single values below it.
                await db.SetRawJsonAsync("userdata/" + user.Uid, node);
                return new Player(auth, db, user.Uid);
            })));
        }
        return made;
    }
}

internal static class Load
{
    /// <summary>Each player writes its cash one write after another for the given time.</summary>
    public static async Task<(int count, double secs, List<double> latencies)> RunAsync(List<Player> players, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        // Each task fills a private list and hands it over once at the end, so the timed loop
        // shares no collection with other players.
        var all = new ConcurrentBag<List<double>>();
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            var mine = new List<double>();
            // The time is checked only between writes, so a write begun just before the limit
            // still finishes and counts. A failed write is not caught here: it ends that player's
            // loop and surfaces through WhenAll.
            while (clock.Elapsed < time)
            {
                var t = Stopwatch.GetTimestamp();
                await p.Db.SetValueAsync(p.Path + "/playerInventory/cash", ++p.Counter);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            all.Add(mine);
        })));
        // Taken after the last task ends, so the rate is divided by the time really used, not the
        // time asked for.
        var secs = clock.Elapsed.TotalSeconds;
        var lat = all.SelectMany(l => l).ToList();
        return (lat.Count, secs, lat);
    }

    /// <summary>
    /// Background load for measurements made elsewhere: it keeps no latencies and ends only through
    /// the token. The token is not passed to the write, so each player completes its current one
    /// before the task finishes.
    /// </summary>
    public static async Task<int> RunUntilAsync(List<Player> players, CancellationToken stop)
    {
        var count = 0;
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A CloudException doesn't stop the load; the player pauses 10 ms and goes on,
                // which avoids a tight loop of failures.
                try { await p.Db.SetValueAsync(p.Path + "/playerInventory/gold", ++p.Counter); }
                catch (CloudException) { await Task.Delay(10); }
                // Tasks of several players share this counter, so a plain increment could lose
                // updates.
                Interlocked.Increment(ref count);
            }
        })));
        return count;
    }
}

internal static class Delivery
{
    /// <summary>From a write of <paramref name="p"/> to its value reaching a listener (through <paramref name="listenVia"/>: another service node).</summary>
    public static async Task<List<double>> MeasureAsync(Player p, int samples, TimeSpan time, CloudDatabaseClient? listenVia = null)
    {
        // Carries arrivals from the listener's callback to the measuring loop.
        var arrivals = new BlockingCollection<(long value, long ticks)>();
        var path = p.Path + "/playerInventory/heal";
        using var listener = (listenVia ?? p.Db).ListenValue(path, (_, json) =>
        {
            // The arrival time is taken inside the callback, so time spent waiting in the queue is
            // not counted as delivery. Null or non-integer values are ignored.
            if (json is not null && long.TryParse(json, CultureInfo.InvariantCulture, out var v)) arrivals.Add((v, Stopwatch.GetTimestamp()));
        });
        // The jump separates this call's values from earlier ones. A new player with Counter 0 and
        // 300 samples uses 1000 as the marker and 1001 to 1300 as samples, and leaves Counter at
        // 1301.
        var start = p.Counter += 1000;
        await p.Db.SetValueAsync(path, start);
        // Waits for the marker before timing starts, which shows the listener is live and discards
        // older values such as the one already stored. The wait gives up after 5 seconds without
        // an arrival.
        while (arrivals.TryTake(out var first, 5000) && first.value != start) { }
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 1; i <= samples && clock.Elapsed < time; i++)
        {
            var value = start + i;
            var sent = Stopwatch.GetTimestamp();
            await p.Db.SetValueAsync(path, value);
            // Only one sample is under way at a time. Other values are skipped, and if nothing
            // arrives for 5 seconds the sample is left out, so the result can hold fewer entries
            // than asked for.
            while (arrivals.TryTake(out var a, 5000))
            {
                if (a.value != value) continue;
                latencies.Add(Stopwatch.GetElapsedTime(sent, a.ticks).TotalMilliseconds);
                break;
            }
        }
        // Moves past every value this call could have used, even if time ran out early, so the
        // next write is a new number.
        p.Counter = start + samples + 1;
        return latencies;
    }
}

/// <summary>Raw value streams on a player's whole node: reading and discarding, or never reading at all.</summary>
internal sealed class Streams : IAsyncDisposable
{
    /// <summary>
    /// One token serves both the requests still being opened and the readers, so a single cancel
    /// ends them all.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly List<HttpResponseMessage> _open = [];
    private readonly List<Task> _readers = [];
    public int Opened => _open.Count;
    public int Refused { get; private set; }

    public static async Task<Streams> OpenAsync(HttpClient http, string baseUrl, Player owner, int count, bool read)
    {
        var s = new Streams();
        // One token is fetched and sent with every request, so all the streams count as the same
        // account.
        var token = await owner.Auth.GetIdTokenAsync();
        foreach (var chunk in Enumerable.Range(0, count).Chunk(50))
        {
            var answers = await Task.WhenAll(chunk.Select(async _ =>
            {
                var req = new HttpRequestMessage(HttpMethod.Get, $"{baseUrl}/api/stream/value/{owner.Path}");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // Returns once the headers are in. Waiting for the full body would never end on a
                // stream that stays open.
                try { return await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, s._stop.Token); }
                catch (HttpRequestException) { return null; }
            }));
            foreach (var resp in answers)
            {
                // A failed connection (null) and an error status both count as refused, so Opened
                // and Refused add up to the number asked for.
                if (resp is null || !resp.IsSuccessStatusCode) { s.Refused++; resp?.Dispose(); continue; }
                s._open.Add(resp);
                // Without a reader the response is held but its body is never consumed, so data
                // backs up towards the service.
                if (read) s._readers.Add(Task.Run(() => Drain(resp, s._stop.Token)));
            }
        }
        return s;
    }

    /// <summary>
    /// Reads and throws away until the stream ends. The caught exceptions are the ways a read
    /// breaks off when DisposeAsync cancels or closes the response, or when the connection drops.
    /// </summary>
    private static async Task Drain(HttpResponseMessage resp, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            await using var body = await resp.Content.ReadAsStreamAsync(ct);
            while (await body.ReadAsync(buffer, ct) > 0) { }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
    }

    /// <summary>
    /// Cancelling and closing come before the wait, because the readers would otherwise sit in a
    /// pending read on a live stream.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        foreach (var r in _open) r.Dispose();
        await Task.WhenAll(_readers);
    }
}

internal static class Nodes
{
    /// <summary>
    /// The smallest record that still has the paths the phases write: cash, gold and heal under
    /// playerInventory, and username under playerInfo.
    /// </summary>
    public static string Small() => """
        {"playerInfo":{"username":"p","email":"p@bench","exp":0,"level":1,"idCurrentHead":1,"idCurrentColorSkin":1,"slot_1":"K_1","slot_2":"K_2","loginTime":["2026-01-01 10:00:00"]},
         "playerInventory":{"cash":500,"gold":200,"weapons":{"K_1":{"idGun":1,"level":1},"K_2":{"idGun":2,"level":1}},"grenade":2,"heal":2},
         "currentChapter":1,"currentMission":1,"currentExtraMission":0,"statusAllTutorial":0,"currentTutorial":1,
         "numberKill":0,"numberHeadShot":0}
        """;

    /// <summary>A player record grown to about <paramref name="bytes"/> by a long login history.</summary>
    public static string Big(int bytes)
    {
        // The extra 1,024 characters leave room for the closing part, so the builder need not grow
        // for it.
        var sb = new StringBuilder(bytes + 1024);
        sb.Append("""{"playerInfo":{"username":"p","email":"p@bench","exp":0,"level":1,"idCurrentHead":1,"idCurrentColorSkin":1,"slot_1":"K_1","slot_2":"K_2","loginTime":[""");
        var first = true;
        var day = new DateTime(2020, 1, 1, 10, 0, 0);
        // Length counts characters, which equals bytes here because the text is ASCII. An entry is
        // 19 characters plus two quotes and a comma, 22 in all, so 921,600 bytes take about 41,900
        // entries. The tail comes on top, so the result is slightly over the target.
        while (sb.Length < bytes)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(day.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('"');
            day = day.AddMinutes(37);
        }
        sb.Append("""]},"playerInventory":{"cash":500,"gold":200,"weapons":{"K_1":{"idGun":1,"level":1},"K_2":{"idGun":2,"level":1}},"grenade":2,"heal":2},""");
        sb.Append("""
            "currentChapter":1,"currentMission":1,"currentExtraMission":0,"statusAllTutorial":0,"currentTutorial":1,"numberKill":0,"numberHeadShot":0}
            """);
        return sb.ToString();
    }
}

internal sealed record Args(string? Url, double Seconds, int LatencySamples, int? StreamsPerUser, string? Postgres, bool OnlyDatabases)
{
    public static Args Parse(string[] a)
    {
        // Defaults: 3 seconds, 300 samples and the environment's PostgreSQL connection, which
        // --postgres overrides.
        var r = new Args(null, 3, 300, null, Environment.GetEnvironmentVariable("BULWARK_TEST_POSTGRES"), false);
        // Arguments are read as name and value pairs, which is why --only-databases needs an
        // explicit true.
        for (var i = 0; i + 1 < a.Length; i += 2)
        {
            var v = a[i + 1];
            // Numbers out of range are clamped, so "--seconds 0" runs as 1, while text that
            // doesn't parse and unknown names throw.
            r = a[i] switch
            {
                "--url" => r with { Url = v },
                "--seconds" => r with { Seconds = Math.Clamp(double.Parse(v, CultureInfo.InvariantCulture), 1, 600) },
                "--latency-samples" => r with { LatencySamples = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 100_000) },
                // embedded service only: raise the per-player stream limit to see the fan-out itself under 1,000 streams
                "--streams-per-user" => r with { StreamsPerUser = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 100_000) },
                // a user who may create databases: the bench makes its own and drops it afterwards
                "--postgres" => r with { Postgres = v },
                "--only-databases" => r with { OnlyDatabases = bool.Parse(v) },
                _ => throw new ArgumentException("unknown option " + a[i]),
            };
        }
        return r;
    }
}

/// <summary>All the bench's players come from one address: the embedded service lets it sign up that many.</summary>
internal static class BenchLimits
{
    public static void Apply(CloudOptions o)
    {
        // the ~900 KB nodes are written whole once
        o.MaxBodyBytes = 2 * 1024 * 1024;
        // A full run signs up 204 players on the first embedded server: 8 for warm-up, 128 for the
        // write rates, 65 for delivery, 2 beside the streams and 1 for memory.
        o.SignUpsPerAddressPerHour = 100_000;
    }
}

/// <summary>SQLite, one PostgreSQL node and two PostgreSQL nodes measured the same way, in one run.</summary>
internal static class DatabaseComparison
{
    public static async Task<int> RunAsync(Args opts)
    {
        Console.WriteLine();
        // A missing connection returns 0, so the bench still succeeds on a machine without
        // PostgreSQL.
        if (string.IsNullOrEmpty(opts.Postgres))
        {
            Console.WriteLine("databases side by side: skipped (no PostgreSQL: give --postgres CONNECTION or set BULWARK_TEST_POSTGRES)");
            return 0;
        }
        Console.WriteLine($"databases side by side, 64 players writing small nodes, {opts.Seconds:0} s each");
        Console.WriteLine($"{"set-up",-26} {"writes/s (64 players)",-36} {"delivery writer -> listener (other node)"}");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4096, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        foreach (var (label, postgres, nodes) in new[] { ("sqlite, 1 node", false, 1), ("postgresql, 1 node", true, 1), ("postgresql, 2 nodes", true, 2) })
        {
            var dir = Path.Combine(Path.GetTempPath(), "bulwark-cloudbench-" + Guid.NewGuid().ToString("N"));
            // Created once per set-up, not per node: the two nodes must share one database for a
            // change written on one to reach the other. For SQLite it stays null.
            string? database = postgres ? await CreateDatabaseAsync(opts.Postgres) : null;
            var servers = new List<CloudServer>();
            try
            {
                // Servers start inside the try and join the list one by one, so if the second
                // fails to start, the first is still stopped.
                for (var n = 0; n < nodes; n++)
                {
                    var o = new CloudOptions { DatabaseFile = Path.Combine(dir, "bench.db"), PostgresConnection = database, LogRequests = false };
                    BenchLimits.Apply(o);
                    servers.Add(await CloudServer.StartAsync(o));
                }
                string[] urls = [.. servers.Select(s => s.BaseUrl)];
                // players signed in on node i % nodes write through it
                var players = new List<Player>();
                // The total stays at 64 for every set-up: two nodes get 32 players each, which
                // keeps the write rates comparable.
                foreach (var (url, i) in urls.Select((u, i) => (u, i)))
                    players.AddRange(await Players.CreateAsync(url, http, 64 / nodes, Nodes.Small()));
                await Load.RunAsync(players, TimeSpan.FromSeconds(1)); // warm-up
                var (count, secs, lat) = await Load.RunAsync(players, TimeSpan.FromSeconds(opts.Seconds));
                var writes = $"{count / secs:0} /s (p50 {Pct(lat, 0.5):0.0}, p99 {Pct(lat, 0.99):0.0} ms)";

                var writer = players[0];
                // The first player signed in on the first node, and urls[^1] is the last one. With
                // two nodes the change has to cross between them; with one it is the same server
                // through a second client. Reusing the writer's auth lets the listener read as the
                // node's owner.
                using var listenVia = new CloudDatabaseClient(urls[^1], writer.Auth, http, TimeSpan.FromSeconds(60));
                await Delivery.MeasureAsync(writer, 30, TimeSpan.FromSeconds(2), listenVia); // warm-up
                var idle = await Delivery.MeasureAsync(writer, opts.LatencySamples, TimeSpan.FromSeconds(opts.Seconds * 2), listenVia);
                Console.WriteLine($"{label,-26} {writes,-36} p50 {Pct(idle, 0.5):0.0} ms, p99 {Pct(idle, 0.99):0.0} ms ({idle.Count} samples{(nodes > 1 ? ", across nodes" : "")})");
                foreach (var p in players) p.Dispose();
            }
            finally
            {
                // The order matters: servers stop before their database is dropped and their
                // folder deleted. This also runs after a failure, so no bench database is left by
                // a set-up that broke off midway.
                foreach (var s in servers) await s.StopAsync();
                if (database is not null) await DropDatabaseAsync(opts.Postgres, database);
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        return 0;
    }

    /// <summary>
    /// Types can't call the top-level Pct, so the rule is repeated here. Change both together, or
    /// the two parts of the report stop being comparable.
    /// </summary>
    private static double Pct(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        sorted.Sort();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static async Task<string> CreateDatabaseAsync(string admin)
    {
        // A database name can't be passed as a query parameter, so it goes into the SQL text.
        // Lowercase letters, digits and underscores need no quoting, and its 46 characters fit
        // PostgreSQL's limit of 63.
        var name = "bulwark_bench_" + Guid.NewGuid().ToString("N");
        await using var c = new Npgsql.NpgsqlConnection(admin);
        await c.OpenAsync();
        await using (var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c)) await cmd.ExecuteNonQueryAsync();
        // Keeps the admin connection's settings and swaps only the database, so the servers
        // connect as the same user.
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    private static async Task DropDatabaseAsync(string admin, string database)
    {
        // Closes idle pooled connections, which would otherwise still count as sessions on the
        // database.
        Npgsql.NpgsqlConnection.ClearAllPools();
        var name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database;
        // Connects through the admin string because PostgreSQL refuses to drop the database a
        // session is connected to. FORCE ends sessions that remain, and IF EXISTS makes a repeated
        // drop harmless.
        await using var c = new Npgsql.NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
