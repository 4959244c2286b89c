/*
 * Reads the verb and options, makes sure the table folder exists, then validates the tables or
 * exports them as JSON through one shared folder loader. Table problems go to the output writer,
 * usage mistakes and a missing folder to the error writer. The exit code is 0 on success, 1 for a
 * missing folder or table problems, and 2 for a wrong command line.
 */
namespace Bulwark.Game;

/// <summary>
/// The launcher's "tables" command: "tables check [--dir DIR]" and "tables export --json DIR [--dir DIR]".
/// DIR defaults to the tables shipped beside the program.
/// </summary>
public static class ConfigCommand
{
    public const string Usage = "usage: tables check [--dir TABLES] | tables export --json OUTDIR [--dir TABLES]";

    /// <summary>Runs the command (arguments after "tables"); returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string folder = ConfigTables.DefaultFolder;
        string? jsonDir = null;
        string? verb = args.Count > 0 ? args[0] : null;
        for (int i = 1; i < args.Count; i++)
        {
            string a = args[i];
            // An option given last, without its value, fails this test and ends as an unknown
            // argument; a repeated option keeps its last value.
            if (a == "--dir" && i + 1 < args.Count) folder = args[++i];
            else if (a == "--json" && i + 1 < args.Count) jsonDir = args[++i];
            else { error.WriteLine($"unknown argument '{a}'"); error.WriteLine(Usage); return 2; }
        }
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"no table folder at {folder}");
            return 1;
        }
        var loader = ConfigTables.FolderLoader(folder);

        switch (verb)
        {
            case "check":
            {
                var result = ConfigValidator.Run(loader);
                foreach (string problem in result.Problems) output.WriteLine(problem);
                output.WriteLine(result.Summary);
                return result.Ok ? 0 : 1;
            }
            // Without --json the guard fails, so export falls to the default case: usage and exit
            // code 2.
            case "export" when jsonDir is not null:
            {
                var problems = ConfigExport.WriteJson(loader, jsonDir);
                foreach (string problem in problems) output.WriteLine(problem);
                if (problems.Count > 0) return 1;
                output.WriteLine($"{ConfigTables.Names.Count} tables written to {Path.GetFullPath(jsonDir)}");
                return 0;
            }
            default:
                error.WriteLine(Usage);
                return 2;
        }
    }
}
