/*
 * Runs one campaign from the command line and turns its outcome into files and an exit code. Main
 * checks the arguments and the data folder first, then lets a CampaignPlayer play inside a
 * CampaignSession, and writes the CSV, the markdown and the plots from the player's records once
 * the session is closed. The exit code is 0 for a finished campaign, 1 for one that stopped early
 * and 2 for bad arguments or a data folder in use.
 */
using System.Diagnostics;
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Campaign;

/// <summary>
/// Plays the whole campaign headless with a human-like player from an empty data folder and writes the report:
///   dotnet run -c Release --project bench/Campaign -- --out DIR [--seed N] [--last M] [--no-extras]
/// DIR gets report.md, report.csv, economy.png, power.png and the game's data folder (data/).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null;
        int seed = 1, last = 20;
        bool extras = true;
        for (int i = 0; i < args.Length; i++)
        {
            // An option whose value is missing or invalid fails its guard and lands in default:
            // "--last 21" parses but is out of range, so it ends with code 2. The extra step of i
            // skips the value just used.
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed): i++; break;
                case "--last" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out last) && last is >= 1 and <= 20: i++; break;
                case "--no-extras": extras = false; break;
                default:
                    Console.Error.WriteLine($"Unexpected '{args[i]}'.");
                    Console.Error.WriteLine("usage: campaign --out DIR [--seed N] [--last MISSION (1-20)] [--no-extras]");
                    return 2;
            }
        }
        if (outDir == null)
        {
            Console.Error.WriteLine("usage: campaign --out DIR [--seed N] [--last MISSION (1-20)] [--no-extras]");
            return 2;
        }
        string data = Path.GetFullPath(Path.Combine(outDir, "data"));
        // A missing folder passes as well as an empty one.
        if (Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any())
        {
            Console.Error.WriteLine($"{data} is not empty: a campaign starts from an empty data folder. Choose another --out or empty it.");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Error;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"campaign: seed {seed}, main missions 1-{last}{(extras ? " with extras" : "")}, data in {data}");
        bool finished;
        // Declared outside the using block because the records, the failure text and the clock are
        // read after the session is disposed.
        CampaignPlayer player;
        using (var session = CampaignSession.Start(data, seed))
        {
            player = new CampaignPlayer(session.Host, seed, new CampaignPlan { LastMission = last, Extras = extras })
            {
                Trace = Environment.GetEnvironmentVariable("BULWARK_CAMPAIGN_TRACE") == "1",
                Progress = line => Console.WriteLine($"[{clock.Elapsed:mm\\:ss}] {line}"),
            };
            finished = player.Run();
        }
        var rows = player.Records;
        string verdict = finished ? "finished" : "stopped: " + (player.Failure ?? "unknown");
        Console.WriteLine($"campaign {verdict} in {clock.Elapsed:mm\\:ss} (simulated {player.Clock / 60f:0} min)");

        // A campaign that stopped early still gets its report, with the reason in the verdict. The
        // markdown links the images by bare file name, so they must stay in the same folder.
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "report.csv"), CampaignRecord.ToCsv(rows));
        File.WriteAllText(Path.Combine(outDir, "report.md"),
            $"# Campaign run, seed {seed}\n\n{verdict}; {clock.Elapsed:mm\\:ss} wall time, {player.Clock / 60f:0} simulated minutes.\n\n" +
            CampaignRecord.ToMarkdown(rows) + "\n![economy](economy.png)\n\n![power](power.png)\n");
        EconomyPlots.Write(rows, outDir);
        Console.WriteLine($"report: {Path.GetFullPath(Path.Combine(outDir, "report.md"))}");
        return finished ? 0 : 1;
    }
}
