using System.Diagnostics;
using System.Globalization;
using Bulwark.Cloud;
using Bulwark.Cloud.Client;

// Loopback measures of the cloud service: writes per second and change-delivery latency.
// Usage: dotnet run -c Release --project bench/CloudBench -- [--url http://127.0.0.1:5080] [--writers 8]
//        [--writes 4000] [--seconds 10] [--latency-samples 500]
// Without --url an embedded service on a temporary database is measured. Every loop is bounded in count and time.

var opts = Args.Parse(args);
CloudServer? embedded = null;
string? tempDir = null;
var baseUrl = opts.Url;
if (baseUrl is null)
{
    tempDir = Path.Combine(Path.GetTempPath(), "bulwark-cloudbench-" + Guid.NewGuid().ToString("N"));
    embedded = await CloudServer.StartAsync(new CloudOptions { DatabaseFile = Path.Combine(tempDir, "bench.db"), LogRequests = false });
    baseUrl = embedded.BaseUrl;
}

try
{
    using var auth = new CloudAuthClient(baseUrl);
    var user = await auth.SignInAnonymouslyAsync();
    using var db = new CloudDatabaseClient(baseUrl, auth);
    var me = "userdata/" + user.Uid;
    await db.SetRawJsonAsync(me, "{\"playerInventory\":{\"cash\":0,\"gold\":0},\"bench\":{}}");
    Console.WriteLine($"cloud bench against {baseUrl} ({(embedded is null ? "external" : "embedded")} service)");

    // 1. writes per second: concurrent writers, each write one committed transaction
    var deadline = Stopwatch.StartNew();
    var done = 0;
    var writers = Enumerable.Range(0, opts.Writers).Select(w => Task.Run(async () =>
    {
        var n = 0;
        while (deadline.Elapsed.TotalSeconds < opts.Seconds && Interlocked.Increment(ref done) <= opts.Writes)
            await db.SetValueAsync($"{me}/bench/w{w}", ++n);
    })).ToArray();
    await Task.WhenAll(writers);
    var writes = Math.Min(done, opts.Writes);
    var secs = deadline.Elapsed.TotalSeconds;
    Console.WriteLine($"writes: {writes} in {secs:0.00} s with {opts.Writers} writers = {writes / secs:0} writes/s");

    // 2. increments: same, through the atomic increment
    deadline.Restart();
    done = 0;
    var incs = Enumerable.Range(0, opts.Writers).Select(_ => Task.Run(async () =>
    {
        while (deadline.Elapsed.TotalSeconds < opts.Seconds && Interlocked.Increment(ref done) <= opts.Writes)
            await db.IncrementAsync($"{me}/playerInventory/cash", 1);
    })).ToArray();
    await Task.WhenAll(incs);
    var incCount = Math.Min(done, opts.Writes);
    secs = deadline.Elapsed.TotalSeconds;
    Console.WriteLine($"increments: {incCount} in {secs:0.00} s = {incCount / secs:0} increments/s; cash now {await db.GetAsync($"{me}/playerInventory/cash")}");

    // 3. change delivery: one write at a time, time from sending it to its value reaching the listener
    var arrivals = new System.Collections.Concurrent.BlockingCollection<(long value, long ticks)>();
    using var listener = db.ListenValue($"{me}/bench/latency", (_, json) =>
    {
        if (json is not null && long.TryParse(json, CultureInfo.InvariantCulture, out var v)) arrivals.Add((v, Stopwatch.GetTimestamp()));
    });
    await db.SetValueAsync($"{me}/bench/latency", 0);
    while (arrivals.TryTake(out var first, 5000) && first.value != 0) { }
    var latencies = new List<double>();
    var latencyClock = Stopwatch.StartNew();
    for (var i = 1; i <= opts.LatencySamples && latencyClock.Elapsed.TotalSeconds < opts.Seconds; i++)
    {
        var sent = Stopwatch.GetTimestamp();
        await db.SetValueAsync($"{me}/bench/latency", i);
        while (arrivals.TryTake(out var a, 5000))
        {
            if (a.value != i) continue;
            latencies.Add(Stopwatch.GetElapsedTime(sent, a.ticks).TotalMilliseconds);
            break;
        }
    }
    latencies.Sort();
    if (latencies.Count == 0) Console.WriteLine("change delivery: no samples");
    else
        Console.WriteLine($"change delivery (write sent -> listener called), {latencies.Count} samples: " +
                          $"p50 {Pct(latencies, 0.50):0.00} ms, p99 {Pct(latencies, 0.99):0.00} ms, max {latencies[^1]:0.00} ms");
    return 0;
}
finally
{
    if (embedded is not null) await embedded.StopAsync();
    if (tempDir is not null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
}

static double Pct(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

internal sealed record Args(string? Url, int Writers, int Writes, double Seconds, int LatencySamples)
{
    public static Args Parse(string[] a)
    {
        var r = new Args(null, 8, 4000, 10, 500);
        for (var i = 0; i + 1 < a.Length; i += 2)
        {
            var v = a[i + 1];
            r = a[i] switch
            {
                "--url" => r with { Url = v },
                "--writers" => r with { Writers = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 256) },
                "--writes" => r with { Writes = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 1_000_000) },
                "--seconds" => r with { Seconds = Math.Clamp(double.Parse(v, CultureInfo.InvariantCulture), 1, 600) },
                "--latency-samples" => r with { LatencySamples = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 100_000) },
                _ => throw new ArgumentException("unknown option " + a[i]),
            };
        }
        return r;
    }
}
