using System.Text.Json;

namespace Bulwark.Engine;

/// <summary>
/// Key-value storage in one JSON file. Every write replaces the file atomically (write a temporary file,
/// flush it to disk, rename over the old one), so a kill at any moment leaves either the old or the new file;
/// a backup copy written the same way covers a main file damaged some other way.
/// </summary>
public static class LocalStorage
{
    static StorageState S => World.Current?.Storage ?? StorageState.Detached;

    public static string? FilePath => S.Path;

    /// <inheritdoc cref="StorageState.Open"/>
    public static void Open(string path) => S.Open(path);

    /// <summary>Memory only (tests): nothing is written.</summary>
    public static void OpenInMemory() => S.OpenInMemory();

    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}

/// <summary>One world's key-value store, behind <see cref="LocalStorage"/>.</summary>
internal sealed class StorageState
{
    /// <summary>The store used with no world running (one per thread, never shared).</summary>
    internal static StorageState Detached => t_detached ??= new StorageState();
    [ThreadStatic] static StorageState? t_detached;

    readonly object Gate = new();
    Dictionary<string, string> _values = new();
    string? _path;

    public string? Path => _path;

    /// <summary>
    /// Binds the store to a file and reads what is there. When the file is missing or unreadable, a whole
    /// temporary file left by an interrupted write or the backup copy takes its place, so a torn write never
    /// loses the last good state. An unreadable file is kept aside, not lost.
    /// </summary>
    public void Open(string path)
    {
        lock (Gate)
        {
            _path = path;
            _values = new Dictionary<string, string>();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            string tmp = path + ".tmp", bak = path + ".bak";
            string? source = null;
            foreach (string candidate in new[] { path, tmp, bak })
            {
                if (!File.Exists(candidate)) continue;
                var read = TryRead(candidate);
                if (read != null) { _values = read; source = candidate; break; }
                if (candidate == path)
                {
                    string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                    File.Copy(path, aside, overwrite: true);
                    Log.Error($"Local storage file could not be read; kept as {aside}");
                }
            }
            if (source != null && source != path)
            {
                Log.Warning($"Local storage restored from {System.IO.Path.GetFileName(source)}");
                Save();
            }
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    static Dictionary<string, string>? TryRead(string file)
    {
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)); }
        catch (JsonException) { return null; }
        catch (IOException) { return null; }
    }

    public void OpenInMemory() { lock (Gate) { _path = null; _values = new(); } }

    public bool HasKey(string key) { lock (Gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (Gate) { _values[key] = value; Save(); }
    }

    public void DeleteKey(string key)
    {
        lock (Gate) { if (_values.Remove(key)) Save(); }
    }

    // the main file and then a backup copy are each replaced atomically, so at any moment at least one
    // of them holds a whole, recent state
    void Save()
    {
        if (_path == null) return;
        WriteAtomically(_path, _path + ".tmp");
        WriteAtomically(_path + ".bak", _path + ".bak.tmp");
    }

    void WriteAtomically(string target, string tmp)
    {
        // the player's saves are readable by the user only
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        {
            JsonSerializer.Serialize(stream, _values);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, target, overwrite: true);
    }
}
