/*
 * Runs the cloud service as a console program: it builds the options, starts the server, prints
 * where it listens and waits for a stop signal. CommandLine.Parse layers the settings file, the
 * arguments and the default game tables into one CloudOptions, which must be complete before
 * CloudServer.StartAsync takes it. The exit code tells a caller what happened: 2 for bad arguments
 * or settings, 1 for a failed start, 0 after a requested stop.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Bulwark.Cloud;

// The service on its own: dotnet Bulwark.Cloud.dll --urls http://127.0.0.1:5080 --db FILE [--guns FILE] ...
CloudOptions options;
try
{
    // Problems with options and settings are reported as ArgumentException, so new checks in
    // CommandLine should throw that type to get the usage text and exit code 2.
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
options.ConfigureLogging = l => l.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });

CloudServer server;
try
{
    // Only the failures named below are expected at start; another kind of exception is left to
    // end the program with its stack trace.
    server = await CloudServer.StartAsync(options);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException
                               or InvalidOperationException or TimeoutException)
{
    // a port in use, an unwritable or damaged database file, an unreachable or newer PostgreSQL: say which,
    // without a stack trace (and never the connection string, which may hold a password)
    Console.Error.WriteLine("cannot start the cloud service: " + e.Message);
    return 1;
}
// Disposes the server on the way out, also when something between here and the return throws.
await using var running = server;
Console.WriteLine("Bulwark cloud on " + (options.PostgresConnection is { } pg ? Bulwark.Cloud.Storage.DatabaseSetting.Describe(pg) : "sqlite " + options.DatabaseFile));
Console.WriteLine("Bulwark cloud listening on " + server.BaseUrl);
Console.Out.Flush();

// Completed by whichever signal comes first. TrySetResult lets a second signal pass quietly where
// SetResult would throw.
var stop = new TaskCompletionSource();
// Cancel keeps the runtime from ending the process on the signal, so that the main flow can go on
// to StopAsync and close the server in order.
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await server.StopAsync();
return 0;

internal static class CommandLine
{
    /// <summary>
    /// Printed after an argument error. It is kept by hand, so an option added to the switch in
    /// Parse needs its line here.
    /// </summary>
    public const string Usage = """
        options:
          --urls URL[;URL]           listen addresses (default http://127.0.0.1:5080)
          --db FILE|CONNECTION       SQLite database file (default bulwark-cloud.db), or a PostgreSQL connection
                                     string ("Host=…;Database=…;Username=…" or postgres://user@host/db) that
                                     several service nodes share
          --settings FILE            JSON settings {"db": …, "urls": …} (default: settings.json in the working
                                     folder when there is one); options given here win
          --guns FILE                the game's gun table (default: content/DataTable/ConfigGun.csv beside the program)
          --access-token-minutes N   bearer token lifetime (default 60)
          --refresh-token-days N     refresh token lifetime (default 30)
          --max-body-bytes N         largest request body (default 262144)
          --max-node-bytes N         largest stored player node (default 1048576)
          --log-requests true|false  one log line per request (default true)
          --tables DIR               the game's tables for the rules of players' nodes (default: content/DataTable beside the program)
        limits (defaults in brackets):
          --max-streams-per-user N   change streams one player may hold open [64]
          --max-streams N            change streams on the whole service [20000]
          --stream-queue-bytes N     queued child events per stream before it is closed [4194304]
          --stream-bytes-per-second N  what all of one player's streams may send per second [8388608]
          --node-cache-mb N          players' nodes kept in memory [256]
          --max-commit-batch N       writes committed together in one disk sync [256]
          --max-connections N        connections at once [20000]
          --max-connections-per-address N  connections from one address [1024]
          --keep-alive-seconds N     idle keep-alive connections are closed after [10]
          --signin-free-failures N   failed sign-ins per account before each try must wait [5]
          --signin-free-failures-per-address N  the same per address [20]
          --signin-wait-max-seconds N  longest wait between sign-in tries [900]
          --max-password-hashes N    password hashes computed at once [half the cores]
          --signups-per-address-per-hour N  new accounts one address may create per hour [30]
        """;

    /// <summary>
    /// Later sources overwrite earlier ones: the built-in address, then the settings file, then the
    /// arguments from left to right. The default tables are loaded last, and only where no option
    /// has set a catalog.
    /// </summary>
    public static CloudOptions Parse(string[] args)
    {
        var o = new CloudOptions { Urls = ["http://127.0.0.1:5080"] };
        var settings = "settings.json";
        var named = false;
        // Finds the settings file ahead of the main loop, so that its values are in place before
        // the other arguments overwrite them. If the option is repeated the last one counts; one
        // at the very end without a value is left for the main loop to refuse.
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--settings") (settings, named) = (args[i + 1], true);
        // A file that was named is read even if it does not exist, which gives an error, while the
        // default settings.json is skipped when absent.
        if (named || File.Exists(settings)) ApplySettings(o, settings);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Each option takes a value, switches included: "--log-requests" alone is refused and
            // needs true or false.
            if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--urls": o.Urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--db": o.UseDatabase(value); break;
                // Already applied above; the case is here so that the name does not count as
                // unknown.
                case "--settings": break;
                case "--guns": o.GunCatalog = ConfigGunCatalog.Load(value); break;
                case "--access-token-minutes": o.AccessTokenLifetime = TimeSpan.FromMinutes(Number(name, value)); break;
                case "--refresh-token-days": o.RefreshTokenLifetime = TimeSpan.FromDays(Number(name, value)); break;
                case "--max-body-bytes": o.MaxBodyBytes = Number(name, value); break;
                case "--max-node-bytes": o.MaxNodeBytes = Number(name, value); break;
                case "--tables": o.GameCatalog = ConfigGameCatalog.Load(value); break;
                case "--max-streams-per-user": o.MaxStreamsPerUser = Number(name, value); break;
                case "--max-streams": o.MaxStreams = Number(name, value); break;
                case "--stream-queue-bytes": o.StreamQueueBytes = Number(name, value); break;
                case "--stream-bytes-per-second": o.StreamBytesPerSecondPerUser = Number(name, value); break;
                // The long factor keeps the product from overflowing int: 256 gives 268435456, and
                // 4096 gives 4294967296, which an int could not hold.
                case "--node-cache-mb": o.NodeCacheBytes = Number(name, value) * 1024L * 1024; break;
                case "--max-commit-batch": o.MaxCommitBatch = Number(name, value); break;
                case "--max-connections": o.MaxConnections = Number(name, value); break;
                case "--max-connections-per-address": o.MaxConnectionsPerAddress = Number(name, value); break;
                case "--keep-alive-seconds": o.KeepAliveTimeout = TimeSpan.FromSeconds(Number(name, value)); break;
                case "--signin-free-failures": o.SignInFreeFailuresPerAccount = Number(name, value); break;
                case "--signin-free-failures-per-address": o.SignInFreeFailuresPerAddress = Number(name, value); break;
                case "--signin-wait-max-seconds": o.SignInWaitMax = TimeSpan.FromSeconds(Number(name, value)); break;
                case "--max-password-hashes": o.MaxConcurrentPasswordHashes = Number(name, value); break;
                case "--signups-per-address-per-hour": o.SignUpsPerAddressPerHour = Number(name, value); break;
                case "--log-requests": o.LogRequests = bool.TryParse(value, out var b) ? b : throw new ArgumentException($"{name} takes true or false"); break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        // When the default table is missing too, the catalog stays null, and with no price catalog
        // BuyGun answers that the gun does not exist.
        if (o.GunCatalog is null && File.Exists(ConfigGunCatalog.DefaultFile)) o.GunCatalog = ConfigGunCatalog.Load(ConfigGunCatalog.DefaultFile);
        if (o.GameCatalog is null && Directory.Exists(ConfigGameCatalog.DefaultFolder)) o.GameCatalog = ConfigGameCatalog.Load(ConfigGameCatalog.DefaultFolder);
        return o;
    }

    /// <summary>
    /// Applies the file's values to options that hold only the built-in ones so far. A problem in
    /// the file is thrown as ArgumentException and so ends the program like a wrong argument.
    /// </summary>
    private static void ApplySettings(CloudOptions o, string file)
    {
        System.Text.Json.Nodes.JsonNode? root;
        try { root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new ArgumentException($"cannot read the settings {file}: {e.Message}");
        }
        // Also catches a file that holds only null, which parses to a null node.
        if (root is not System.Text.Json.Nodes.JsonObject s) throw new ArgumentException($"the settings {file} must be a JSON object");
        foreach (var (key, value) in s)
        {
            // Values must be JSON texts, so {"urls": 5080} is refused, and so is null.
            var text = value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var t) ? t
                : throw new ArgumentException($"{file}: \"{key}\" must be a text");
            switch (key)
            {
                case "db": o.UseDatabase(text); break;
                case "urls": o.Urls = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                // An unknown name stops the start, so a misspelt setting does not go unnoticed.
                default: throw new ArgumentException($"{file}: unknown setting \"{key}\" (known: db, urls)");
            }
        }
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", " 5" and "1,000" are refused. So are 0 and
    /// values beyond int such as 3000000000, which means callers get at least 1.
    /// </summary>
    private static int Number(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException($"{name} takes a positive whole number");
}
