using System.Text.Json;

namespace Bulwark.Engine;

/// <summary>
/// Key-value storage in one JSON file. Every write replaces the file atomically (write a temporary file,
/// flush it to disk, rename over the old one), so a kill at any moment leaves either the old or the new file.
/// </summary>
public static class LocalStorage
{
    static readonly object Gate = new();
    static Dictionary<string, string> _values = new();
    static string? _path;

    public static string? FilePath => _path;

    /// <summary>Binds the store to a file and reads what is there. A torn or unreadable file is kept aside, not lost.</summary>
    public static void Open(string path)
    {
        lock (Gate)
        {
            _path = path;
            _values = new Dictionary<string, string>();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string tmp = path + ".tmp";
            if (File.Exists(tmp)) File.Delete(tmp); // an interrupted write; the real file is still whole
            if (!File.Exists(path)) return;
            string text = File.ReadAllText(path);
            try
            {
                _values = JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new();
            }
            catch (JsonException e)
            {
                string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                File.Copy(path, aside, overwrite: true);
                Log.Error($"Local storage file could not be read ({e.Message}); kept as {aside}");
            }
        }
    }

    /// <summary>Memory only (tests): nothing is written.</summary>
    public static void OpenInMemory() { lock (Gate) { _path = null; _values = new(); } }

    public static bool HasKey(string key) { lock (Gate) return _values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        lock (Gate) { _values[key] = value; Save(); }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (_values.Remove(key)) Save(); }
    }

    static void Save()
    {
        if (_path == null) return;
        string tmp = _path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _values);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}
