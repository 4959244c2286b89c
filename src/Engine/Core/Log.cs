namespace Bulwark.Engine;

public enum LogLevel { Debug, Warning, Error }

/// <summary>Debug, warning and error log: console plus a log file in the user's data folder.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly List<(LogLevel Level, string Text)> _recent = new();

    /// <summary>Lowest level written to the console (the file gets everything).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Raised for every line; tests use it to see what the game logged.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>The last few hundred lines, newest last.</summary>
    public static IReadOnlyList<(LogLevel Level, string Text)> Recent { get { lock (Gate) return _recent.ToArray(); } }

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

    public static void ClearRecent() { lock (Gate) _recent.Clear(); }

    static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            _recent.Add((level, text));
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
            string line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
            _file?.WriteLine(line);
            if (level >= ConsoleLevel) Console.Error.WriteLine(line);
        }
        Written?.Invoke(level, text);
    }
}
