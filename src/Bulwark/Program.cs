using Bulwark.Cloud;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark;

public static class Program
{
    /// <summary>The runtime's record of what the start compiled, in the data folder.</summary>
    public const string StartupProfileFile = "startup.jitprofile";

    public static int Main(string[] args)
    {
        // "tables check" and "tables export --json DIR" work on the shipped tables without a window
        if (args.Length > 0 && args[0] == "tables") return ConfigCommand.Run(args[1..], Console.Out, Console.Error);
        // "sounds render DIR" writes every clip and a scripted firefight mix as WAV files and measures them
        if (args.Length > 0 && args[0] == "sounds") return SoundCommand.Run(args[1..], Console.Out, Console.Error);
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
            Launcher.CreateDataDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }
        // the methods the last start compiled are compiled ahead on other cores this time; the runtime checks
        // the file against this build and ignores one that does not fit (or cannot be read)
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfileFile);
        int seed = options.Seed ?? Random.Shared.Next(1, int.MaxValue);

        using var world = new World(headless: options.Headless, seed: seed);
        Log.OpenFile(Path.Combine(dataDir, "bulwark.log"));
        Log.Debug($"Starting: data={dataDir} seed={seed} headless={options.Headless}");
        LocalStorage.Open(Path.Combine(dataDir, "storage.json"));

        // a cloud named by --cloud or in settings.json is used as it is; otherwise the game runs its own,
        // started on a worker while the window opens
        var settings = GameSettingsFile.LoadOrCreate(dataDir);
        string? cloudUrl = options.CloudUrl;
        if (string.IsNullOrEmpty(cloudUrl)) cloudUrl = NullIfEmpty(settings.CloudUrl);
        var cloudStart = cloudUrl == null ? Task.Run(() => EmbeddedCloud.Start(dataDir)) : null;
        CloudServer? embedded = null;
        try
        {
            bool SetUp()
            {
                if (cloudStart != null)
                {
                    try { embedded = cloudStart.GetAwaiter().GetResult(); }
                    catch (Exception e)
                    {
                        Console.Error.WriteLine($"The embedded cloud service could not start: {e.Message}");
                        Log.Error("Embedded cloud failed: " + e);
                        return false;
                    }
                    cloudUrl = embedded.BaseUrl;
                }
                GameBootstrap.Start(new GameStartOptions(dataDir, cloudUrl, seed) { Mission = options.Mission, Autoplay = options.Autoplay, FrameRate = options.FrameRate });
                PlayerSettings.FollowDisplay();
                return true;
            }
            GameHost host = options.Headless
                ? new HeadlessHost(world) { Opened = SetUp }
                : new RaylibHost(world, new RaylibHostOptions
                {
                    ScreenshotPath = options.ScreenshotPath,
                    ReportStats = Environment.GetEnvironmentVariable("BULWARK_STATS") == "1",
                    // steady state: boot, loading and the first uploads are left out
                    StatsFromFrame = int.TryParse(Environment.GetEnvironmentVariable("BULWARK_STATS_WARMUP"), out int warm) ? warm : 600,
                    Msaa = settings.Msaa || Environment.GetEnvironmentVariable("BULWARK_MSAA") == "1",
                    Width = settings.WindowWidth,
                    Height = settings.WindowHeight,
                    Fullscreen = settings.Fullscreen,
                }) { Opened = SetUp };
            return host.Run(options.Frames ?? 0);
        }
        finally
        {
            // a start still running (the window failed first) is waited for, so its server is stopped too
            if (embedded == null && cloudStart != null)
                try { embedded = cloudStart.GetAwaiter().GetResult(); } catch (Exception) { }
            embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            Log.CloseFile();
        }
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
