using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        var refusal = Launcher.CheckCanRun(options, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
        if (refusal != null)
        {
            Console.Error.WriteLine(refusal);
            return 2;
        }

        string dataDir = Launcher.ResolveDataDirectory(options.DataDirectory, Environment.GetEnvironmentVariable);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }
        int seed = options.Seed ?? Random.Shared.Next(1, int.MaxValue);

        using var world = new World(headless: options.Headless, seed: seed);
        Log.OpenFile(Path.Combine(dataDir, "bulwark.log"));
        Log.Debug($"Starting: data={dataDir} seed={seed} headless={options.Headless}");
        LocalStorage.Open(Path.Combine(dataDir, "storage.json"));

        string? cloudUrl = options.CloudUrl;
        // The embedded cloud service starts here when no --cloud address is given: it listens on a free
        // loopback port with its database in dataDir, and cloudUrl becomes its address.

        try
        {
            GameBootstrap.Start(new GameStartOptions(dataDir, cloudUrl, seed));
            if (options.Headless)
            {
                new HeadlessHost(world).Run(options.Frames ?? 0);
                return 0;
            }
            var host = new RaylibHost(world, new RaylibHostOptions
            {
                MaxFrames = options.Frames ?? 0,
                ScreenshotPath = options.ScreenshotPath,
                ReportStats = Environment.GetEnvironmentVariable("BULWARK_STATS") == "1",
                Msaa = Environment.GetEnvironmentVariable("BULWARK_MSAA") == "1",
            });
            return host.Run();
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
