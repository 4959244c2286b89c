using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Bulwark.Cloud.Tests;

/// <summary>The service as its own process, as it runs for many players.</summary>
internal sealed class CloudProcess : IDisposable
{
    private readonly Process _process;

    private CloudProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Starts the service on <paramref name="db"/> (a SQLite file or a PostgreSQL connection string, handed
    /// over in a settings file beside <paramref name="dir"/> so no password shows in the process list).
    /// </summary>
    public static async Task<CloudProcess> StartAsync(string db, string dir)
    {
        var settings = Path.Combine(dir, "settings-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(settings, System.Text.Json.JsonSerializer.Serialize(new { db }));
        var dll = Path.Combine(AppContext.BaseDirectory, "Bulwark.Cloud.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--settings", settings, "--log-requests", "false" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null) throw new InvalidOperationException("the service exited before it listened");
            const string marker = "listening on ";
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) return new CloudProcess(p, line[(at + marker.Length)..].Trim());
        }
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

public class DurabilityTests
{
    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task AKilledServiceLosesNoAcknowledgedWrite(Backend backend)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = backend == Backend.Postgres ? await TestPostgres.CreateDatabaseAsync() : Path.Combine(dir, "cloud.db");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            string uid, token;
            // eight counters of the player record
            string[] counters = ["numberKill", "numberHeadShot", "playerInventory/grenade", "playerInventory/heal",
                "playerInfo/exp", "currentChapter", "currentTutorial", "playerInventory/gold"];
            var acknowledged = new int[counters.Length];
            using (var first = await CloudProcess.StartAsync(db, dir))
            {
                var signUp = await http.PostAsync(first.BaseUrl + "/api/auth/signup",
                    new StringContent("{\"email\":\"durable@players.test\",\"password\":\"" + TestCloud.Password + "\"}", Encoding.UTF8, "application/json"));
                var session = JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!;
                (uid, token) = ((string)session["uid"]!, (string)session["idToken"]!);
                http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

                Assert.True((await http.PutAsync($"{first.BaseUrl}/api/db/userdata/{uid}", Json(Nodes.Player))).IsSuccessStatusCode);

                // eight writers hammer their own counters; the kill lands while writes are in flight
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, acknowledged.Length).Select(w => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        try
                        {
                            var r = await http.PostAsync($"{first.BaseUrl}/api/increment/userdata/{uid}/{counters[w]}", Json("{\"delta\":1}"));
                            if (r.IsSuccessStatusCode) acknowledged[w]++;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                        {
                            return;
                        }
                    }
                })).ToArray();
                while (acknowledged.Sum() < 400) await Task.Delay(10);
                first.Kill();
                await stop.CancelAsync();
                await Task.WhenAll(writers);
            }

            using var second = await CloudProcess.StartAsync(db, dir);
            var node = JsonNode.Parse(await http.GetStringAsync($"{second.BaseUrl}/api/db/userdata/{uid}"))!;
            var start = JsonNode.Parse(Nodes.Player)!;
            for (var w = 0; w < acknowledged.Length; w++)
            {
                var path = counters[w].Split('/');
                int At(JsonNode root) => path.Aggregate<string, JsonNode?>(root, (n, k) => n?[k]) is { } v ? (int)v : 0;
                var stored = At(node) - At(start);
                // every acknowledged increment is there; at most the one in flight may have landed unacknowledged
                Assert.InRange(stored, acknowledged[w], acknowledged[w] + 1);
            }
            Assert.Equal(500, (int)JsonNode.Parse(await http.GetStringAsync($"{second.BaseUrl}/api/db/userdata/{uid}/playerInventory/cash"))!);
        }
        finally
        {
            if (backend == Backend.Postgres) await TestPostgres.DropDatabaseAsync(db);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");
}
