namespace Bulwark;

/// <summary>Decisions the launcher makes before anything opens: where data goes and whether a window can open.</summary>
public static class Launcher
{
    /// <summary>The data folder: the option, else $XDG_DATA_HOME/bulwark, else ~/.local/share/bulwark.</summary>
    public static string ResolveDataDirectory(string? option, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        string? xdg = env("XDG_DATA_HOME");
        // the XDG rules ignore a relative path here
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bulwark");
        string? home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "bulwark");
    }

    const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the data folder readable by the user only (the saves, the log and the embedded cloud's accounts
    /// live there). A folder that already exists keeps its permissions: it may be one the player chose and shares.
    /// </summary>
    public static void CreateDataDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UserOnlyFolder);
    }

    /// <summary>
    /// Makes a file readable by the user only, creating it empty when it is missing (SQLite takes an empty
    /// file as a new database and gives its -wal and -shm files the database file's permissions).
    /// </summary>
    public static void MakePrivateFile(string path, bool create)
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.Exists(path)) File.SetUnixFileMode(path, UserOnlyFile);
        else if (create)
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UserOnlyFile })) { }
    }

    /// <summary>
    /// Why the run cannot go ahead as asked, or null. On Linux raylib ends the process when it has no display,
    /// so a window needs DISPLAY or WAYLAND_DISPLAY.
    /// </summary>
    public static string? CheckCanRun(LaunchOptions o, Func<string, string?> env, bool isLinux)
    {
        if (o.Headless && o.ScreenshotPath != null)
            return "A screenshot needs a window: drop --headless, or run under a virtual screen with xvfb-run -a.";
        if (o.Headless || !isLinux) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set), so no window can open.\n" +
               "Run it under a virtual screen:  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Bulwark\n" +
               "or without a window:            dotnet run --project src/Bulwark -- --headless --frames 600";
    }
}
