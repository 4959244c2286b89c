namespace Bulwark.Engine;

public enum LogLevel { Debug, Warning, Error }

/// <summary>Debug, warning and error log: console plus a log file in the user's data folder.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    // lines logged with no world running; a world keeps its own
    static readonly List<(LogLevel Level, string Text)> _detachedRecent = new();
    static List<(LogLevel Level, string Text)> RecentList => World.Current?.RecentLog ?? _detachedRecent;

    /// <summary>Lowest level written to the console (the file gets everything).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Raised for every line logged in the current world; tests use it to see what the game logged.</summary>
    public static event Action<LogLevel, string>? Written
    {
        add { if (World.Current is { } w) w.LogWritten += value; }
        remove { if (World.Current is { } w) w.LogWritten -= value; }
    }

    /// <summary>The current world's last few hundred lines, newest last.</summary>
    public static IReadOnlyList<(LogLevel Level, string Text)> Recent { get { var r = RecentList; lock (Gate) return r.ToArray(); } }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile() { lock (Gate) { _file?.Dispose(); _file = null; } }

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void ClearRecent() { var r = RecentList; lock (Gate) r.Clear(); }

    static void Write(LogLevel level, string text)
    {
        var recent = RecentList;
        lock (Gate)
        {
            recent.Add((level, text));
            if (recent.Count > 500) recent.RemoveRange(0, 100);
            string line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
            _file?.WriteLine(line);
            if (level >= ConsoleLevel) Console.Error.WriteLine(line);
        }
        World.Current?.LogWritten?.Invoke(level, text);
    }
}
