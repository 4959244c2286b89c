/*
 * Turns the launcher's arguments into an immutable set of options. Parse walks the list once,
 * splits off a value written after an equals sign, and lets the local NeedValue fetch a value from
 * either form before each case checks it. The first mistake ends parsing with null and a message,
 * so a caller gets either complete options or an error. An option given twice keeps its last
 * value.
 */
using System.Globalization;

namespace Bulwark;

/// <summary>The launcher's command line.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Exit after this many frames (null: run until closed).</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Any whole number in the int range, negative ones included; null when the option is absent.
    /// </summary>
    public int? Seed { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>
    /// An absolute http or https address without trailing slashes, or null for the embedded
    /// service.
    /// </summary>
    public string? CloudUrl { get; init; }
    /// <summary>Developer shortcut: play this main mission as soon as the home view is up.</summary>
    public int? Mission { get; init; }
    /// <summary>Developer shortcut: with --mission, an autopilot fights the mission.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Frames per second, 0 for uncapped or -1 for vertical sync; null: as the settings say.</summary>
    public int? FrameRate { get; init; }
    /// <summary>
    /// Parsing goes on after this is set, so a mistake later on the line still gives an error
    /// instead of the help.
    /// </summary>
    public bool Help { get; init; }

    public const string Usage = """
        Usage: Bulwark [options]

          --headless          run the game loop without a window (fixed 1/60 s frames, no drawing or sound)
          --frames N          exit after N frames
          --screenshot PATH   save the last frame as a PNG (needs a window)
          --seed N            seed of the game's random numbers (default: chosen at start)
          --data-dir DIR      where saves and logs go (default: $XDG_DATA_HOME/bulwark or ~/.local/share/bulwark)
          --cloud URL         use this cloud service instead of the embedded one (http or https)
          --mission N         developer shortcut: play main mission N once the home view is up
          --autoplay          with --mission: an autopilot aims, fires, reloads and changes cover
          --fps N             frame rate: 60, 144, 0 (uncapped) or vsync (default: as in settings.json, else 60)
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message for the player.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Each accepted option replaces this record with a changed copy, as its properties can
        // only be set at creation.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg, value = "";
            bool inline = false;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only: "--data-dir=a=b" gives the value "a=b".
            // Requiring eq above 2 leaves "--=x" whole, because it has no name, and it ends up as
            // an unknown option.
            if (arg.StartsWith("--") && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; inline = true; }

            // Gets the value of the current option and returns false if there is none. An inline
            // value wins, even an empty one, so callers must check the content themselves.
            bool NeedValue(out string v)
            {
                if (inline) { v = value; return true; }
                // A following argument that starts with two dashes is taken as the next option, so
                // "--seed --headless" reports a missing number. A single dash passes, which lets
                // "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--")) { v = ""; return false; }
                // Moves the outer loop's index too, so the value is not read again as an argument.
                v = args[++i];
                return true;
            }

            switch (name)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    // A switch refuses "--headless=false" rather than ignoring the value and
                    // turning itself on.
                    if (inline) { error = "--headless takes no value."; return null; }
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    if (!NeedValue(out var f)) { error = "--frames needs a number of frames."; return null; }
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as do numbers too large for an int. Zero parses and is refused by the second
                    // test.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    { error = $"--frames must be a whole number above 0, not '{f}'."; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    // The length test catches "--screenshot=", where NeedValue succeeds with an
                    // empty text.
                    if (!NeedValue(out var s) || s.Length == 0) { error = "--screenshot needs a file path."; return null; }
                    o = o with { ScreenshotPath = s };
                    break;
                case "--seed":
                    if (!NeedValue(out var sd)) { error = "--seed needs a number."; return null; }
                    // Unlike the frame count, a seed may carry a sign and may be zero.
                    if (!int.TryParse(sd, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = $"--seed must be a whole number, not '{sd}'."; return null; }
                    o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!NeedValue(out var d) || d.Length == 0) { error = "--data-dir needs a folder."; return null; }
                    o = o with { DataDirectory = d };
                    break;
                case "--cloud":
                    if (!NeedValue(out var c)) { error = "--cloud needs an address, such as http://127.0.0.1:5080."; return null; }
                    // The scheme is read only after the address has parsed as absolute; a file or
                    // ftp address is then refused.
                    if (!Uri.TryCreate(c, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                    { error = $"--cloud must be an http or https address, not '{c}'."; return null; }
                    // Without the trailing slashes, a path beginning with a slash can be appended
                    // without doubling it.
                    o = o with { CloudUrl = c.TrimEnd('/') };
                    break;
                case "--autoplay":
                    if (inline) { error = "--autoplay takes no value."; return null; }
                    o = o with { Autoplay = true };
                    break;
                case "--fps":
                    if (!NeedValue(out var r)) { error = "--fps needs 60, 144, 0 (uncapped) or vsync."; return null; }
                    // The accepted range and the word vsync are decided by FrameRate.TryParse, so
                    // the message here must be kept in step with it.
                    if (!Engine.FrameRate.TryParse(r, out int fps))
                    { error = $"--fps must be a number of frames per second from 10 to 1000, 0 (uncapped) or vsync, not '{r}'."; return null; }
                    o = o with { FrameRate = fps };
                    break;
                case "--mission":
                    if (!NeedValue(out var m)) { error = "--mission needs a mission id."; return null; }
                    if (!int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out int mission) || mission <= 0)
                    { error = $"--mission must be a mission id above 0, not '{m}'."; return null; }
                    o = o with { Mission = mission };
                    break;
                default:
                    // Quotes the whole argument, including any inline value. "-x" is called an
                    // unknown option, a bare word an unexpected argument.
                    error = arg.StartsWith("-") ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.";
                    return null;
            }
        }
        // Combinations are not checked here: --autoplay without --mission, or --screenshot with
        // --headless, is returned as given.
        return o;
    }
}
