/*
 * Checks the launcher's command line, its refusal to run without a usable display, the choice of
 * data folder and the file permissions in that folder. The launcher tests pass in a made-up
 * environment through Env and so do not depend on the machine's own variables. The data folder
 * test works on real files and starts the embedded cloud, because the permissions are those the
 * file system reports.
 */
using Bulwark;

namespace Bulwark.Bulwark.Tests;

public class LauncherTests
{
    static LaunchOptions Parse(params string[] args)
    {
        // When parsing fails, the parser's own message becomes the text of the failed assertion.
        var o = LaunchOptions.Parse(args, out var error);
        Assert.True(o != null, error);
        return o!;
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The value after --seed starts with a dash and must still be read as a number, not as the
        // next option.
        var o = Parse("--headless", "--frames", "300", "--screenshot", "/tmp/a.png", "--seed", "-7",
            "--data-dir", "/tmp/d", "--cloud", "http://127.0.0.1:5080/", "--mission", "4", "--autoplay");
        // Comparing whole option sets also catches an option that was set without being asked for.
        // The cloud address is expected without the trailing slash it was given.
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Frames = 300, ScreenshotPath = "/tmp/a.png", Seed = -7, DataDirectory = "/tmp/d",
            CloudUrl = "http://127.0.0.1:5080", Mission = 4, Autoplay = true,
        }, o);
        Assert.Equal(Parse("--frames", "300", "--seed", "-7"), Parse("--frames=300", "--seed=-7"));
        Assert.Equal(new LaunchOptions(), Parse());
        Assert.True(Parse("--help").Help);
    }

    [Theory]
    [InlineData("--frames", "needs a number")]
    [InlineData("--frames|0", "above 0")]
    [InlineData("--frames|ten", "whole number")]
    [InlineData("--frames|--headless", "needs a number")]
    [InlineData("--seed|1.5", "whole number")]
    [InlineData("--seed", "needs a number")]
    [InlineData("--screenshot", "needs a file path")]
    [InlineData("--data-dir", "needs a folder")]
    [InlineData("--cloud|ftp://host", "http or https")]
    [InlineData("--cloud|not a url", "http or https")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--mission|0", "above 0")]
    [InlineData("--mission", "needs a mission id")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    [InlineData("extra", "Unexpected argument 'extra'")]
    public void Bad_options_are_refused_with_a_clear_message(string args, string expected)
    {
        // One string carries the whole command line, with a bar between arguments: "--frames|0"
        // becomes two arguments, and "not a url" keeps its spaces.
        var list = args.Split('|');
        Assert.Null(LaunchOptions.Parse(list, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// A name that is not listed gives null, like an unset variable, because the default tuple has
    /// a null Value; a listed empty text stays empty.
    /// </summary>
    static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Theory]
    [InlineData(false, null, null, true)]
    [InlineData(false, ":0", null, false)]
    [InlineData(false, null, "wayland-0", false)]
    [InlineData(true, null, null, false)]
    public void Without_a_display_a_window_is_refused_on_linux(bool headless, string? display, string? wayland, bool refused)
    {
        // A null in a case becomes an empty text, so the refused case has both variables set but
        // empty, which must count as having no display.
        var env = Env(("DISPLAY", display ?? ""), ("WAYLAND_DISPLAY", wayland ?? ""));
        var message = Launcher.CheckCanRun(new LaunchOptions { Headless = headless }, env, isLinux: true);
        Assert.Equal(refused, message != null);
        if (refused)
        {
            Assert.Contains("xvfb-run -a", message);
            Assert.Contains("--headless", message);
        }
        // Off Linux the display variables do not matter: an empty environment is accepted.
        Assert.Null(Launcher.CheckCanRun(new LaunchOptions(), Env(), isLinux: false));
    }

    [Fact]
    public void A_headless_screenshot_is_refused_even_with_a_display()
    {
        // A display is present, so the refusal can only come from asking for a screenshot while
        // headless.
        var message = Launcher.CheckCanRun(new LaunchOptions { Headless = true, ScreenshotPath = "a.png" }, Env(("DISPLAY", ":0")), true);
        Assert.Contains("needs a window", message);
    }

    [Theory]
    [InlineData("/opt/saves", "/xdg", "/home/u", "/opt/saves")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/bulwark")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/bulwark")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/bulwark")]
    public void The_data_folder_comes_from_the_option_then_xdg_then_home(string? option, string xdg, string home, string expected)
    {
        // An empty or relative XDG_DATA_HOME is passed over for HOME. The option is used as given,
        // while the other two sources get a bulwark subfolder.
        Assert.Equal(expected, Launcher.ResolveDataDirectory(option, Env(("XDG_DATA_HOME", xdg), ("HOME", home))));
    }

    [Fact]
    public void A_relative_data_folder_option_becomes_absolute()
    {
        // The environment is empty, so the option alone must be enough to settle the folder.
        var dir = Launcher.ResolveDataDirectory("saves", Env());
        Assert.True(Path.IsPathRooted(dir));
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), dir);
    }
}

public class DataFolderTests : IDisposable
{
    const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// xUnit creates a new instance for each case, so the cases never share a folder.
    /// </summary>
    readonly string _parent = Path.Combine(Path.GetTempPath(), "bulwark-folder-" + Guid.NewGuid().ToString("N"));
    string Dir => Path.Combine(_parent, "bulwark");

    public void Dispose()
    {
        // On Windows the test returns before it creates anything, and deleting a missing folder
        // would throw.
        if (Directory.Exists(_parent)) Directory.Delete(_parent, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // a database left readable by everyone by an earlier version
    public async Task The_data_folder_and_the_embedded_clouds_database_with_its_wal_files_are_the_users_only(bool earlierDatabase)
    {
        // Unix file modes cannot be read or set on Windows.
        if (OperatingSystem.IsWindows()) return;
        Launcher.CreateDataDirectory(Dir);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Dir));
        if (earlierDatabase)
        {
            // Starting and stopping the cloud once leaves a database behind. Its files are then
            // opened to group and others, so the second start has to narrow them again.
            await EmbeddedCloud.Start(Dir).DisposeAsync();
            foreach (string f in Directory.GetFiles(Dir, EmbeddedCloud.DatabaseFileName + "*"))
                File.SetUnixFileMode(f, UserOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var server = EmbeddedCloud.Start(Dir);
        try
        {
            using var http = new HttpClient();
            // an account makes the service write: the database and both of its WAL files exist now
            var answer = await http.PostAsync(server.BaseUrl + "/api/auth/anonymous", null);
            string db = Path.Combine(Dir, EmbeddedCloud.DatabaseFileName);
            // Checked while the server runs, since SQLite normally removes the -wal and -shm files
            // when the last connection closes.
            foreach (string file in new[] { db, db + "-wal", db + "-shm" })
            {
                // The status in the message tells a failed account request from a file that is
                // missing for another reason.
                Assert.True(File.Exists(file), file + " " + answer.StatusCode);
                Assert.Equal(UserOnlyFile, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
