using System.Globalization;
using System.Runtime.InteropServices;
using Bulwark.Cloud;

// The service on its own: dotnet Bulwark.Cloud.dll --urls http://127.0.0.1:5080 --db FILE [--guns FILE] ...
CloudOptions options;
try
{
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
    server = await CloudServer.StartAsync(options);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    // a port in use, an unwritable or damaged database file: say which, without a stack trace
    Console.Error.WriteLine("cannot start the cloud service: " + e.Message);
    return 1;
}
await using var running = server;
Console.WriteLine("Bulwark cloud listening on " + server.BaseUrl);
Console.Out.Flush();

var stop = new TaskCompletionSource();
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await server.StopAsync();
return 0;

internal static class CommandLine
{
    public const string Usage = """
        options:
          --urls URL[;URL]           listen addresses (default http://127.0.0.1:5080)
          --db FILE                  SQLite database file (default bulwark-cloud.db)
          --guns FILE                the game's gun table (default: content/DataTable/ConfigGun.csv beside the program)
          --access-token-minutes N   bearer token lifetime (default 60)
          --refresh-token-days N     refresh token lifetime (default 30)
          --max-body-bytes N         largest request body (default 262144)
          --max-node-bytes N         largest stored player node (default 1048576)
          --log-requests true|false  one log line per request (default true)
        """;

    public static CloudOptions Parse(string[] args)
    {
        var o = new CloudOptions { Urls = ["http://127.0.0.1:5080"] };
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--urls": o.Urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--db": o.DatabaseFile = value; break;
                case "--guns": o.GunCatalog = ConfigGunCatalog.Load(value); break;
                case "--access-token-minutes": o.AccessTokenLifetime = TimeSpan.FromMinutes(Number(name, value)); break;
                case "--refresh-token-days": o.RefreshTokenLifetime = TimeSpan.FromDays(Number(name, value)); break;
                case "--max-body-bytes": o.MaxBodyBytes = Number(name, value); break;
                case "--max-node-bytes": o.MaxNodeBytes = Number(name, value); break;
                case "--log-requests": o.LogRequests = bool.TryParse(value, out var b) ? b : throw new ArgumentException($"{name} takes true or false"); break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        if (o.GunCatalog is null && File.Exists(ConfigGunCatalog.DefaultFile)) o.GunCatalog = ConfigGunCatalog.Load(ConfigGunCatalog.DefaultFile);
        return o;
    }

    private static int Number(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException($"{name} takes a positive whole number");
}
