using System.Diagnostics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>
/// Not a benchmark: the set of pictures the game's look is judged by, one PNG each, written into a folder.
/// Every picture is taken by a fresh run of this program in one of its other modes, so each starts from a clean
/// world and the set can be taken the same way on any checkout that has these modes.
/// </summary>
public static class LookShots
{
    public const string Usage = "shots DIR";

    static IEnumerable<(string file, string[] args)> Shots()
    {
        yield return ("player-cover.png", ["mission", "1", "1", "90"]);
        foreach (var kind in new[] { "assault", "shotgun", "sniper", "boss" })
            yield return ($"enemy-{kind}.png", ["kinds", "12", "", kind]);
        yield return ("blast-peak.png", ["blast", "0.12"]);
        yield return ("blast-2s.png", ["blast", "2.12"]);
        yield return ("weapon-shop.png", ["shop", "1", "60"]);
        yield return ("campaign.png", ["campaign", "1", "60"]);
        foreach (var map in ConfigMaps.Maps)
            yield return ($"map-{map.LayoutName}.png", ["map", map.LayoutName]);
    }

    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: RenderBench " + Usage); return 2; }
        string dir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(dir);
        int failed = 0;
        foreach (var (file, shotArgs) in Shots())
        {
            string path = Path.Combine(dir, file);
            // the screenshot's place in each mode's arguments is marked by an empty slot, or comes last
            var full = shotArgs.Contains("") ? shotArgs.Select(a => a == "" ? path : a).ToArray() : [.. shotArgs, path];
            var watch = Stopwatch.StartNew();
            int rc = RunSelf(full);
            bool ok = rc == 0 && File.Exists(path);
            if (!ok) failed++;
            Console.WriteLine($"{file,-24} {(ok ? "ok" : $"FAILED (exit {rc})")} {watch.Elapsed.TotalSeconds:F1} s");
        }
        Console.WriteLine($"shots: {dir} ({failed} failed)");
        return failed == 0 ? 0 : 1;
    }

    static int RunSelf(string[] args)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // under "dotnet Bulwark.RenderBench.dll" the program is the dll, not the runtime
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LookShots).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // the sound library's complaints about a missing device are noise; the game's own errors are not
        foreach (var line in errors.Result.Split('\n').Where(l => l.Contains("[Error]") || l.Contains("Exception")))
            Console.Error.WriteLine("  " + line);
        return p.ExitCode;
    }
}

/// <summary>Not a benchmark: one map seen from the player's middle cover spot, with no one on it.</summary>
public static class MapShot
{
    public const string Usage = "map LAYOUT [screenshot.png] [player spot]";

    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: RenderBench " + Usage); return 2; }
        string shot = args.Length > 1 ? args[1] : args[0] + ".png";
        int spot = args.Length > 2 ? int.Parse(args[2]) : 2;
        using var world = World.CreateHeadless(seed: 3);
        BattleLayers.Define();
        GameSounds.RegisterAll();
        EnemyTemplates.RegisterAll();
        MissionMaps.RegisterAll();
        MapViewer.Build(args[0], enemies: 0, playerSpot: spot);
        return new RaylibHost(world, new RaylibHostOptions { MaxFrames = 150, ScreenshotPath = shot, ReportStats = true }).Run();
    }
}
