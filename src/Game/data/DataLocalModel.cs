using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The local store: the saved-data tree in memory, written whole to local storage after every change.
/// Reads return the tree's own objects. Used from the frame loop only.
/// </summary>
public class DataLocalModel : Component
{
    public const string StorageKey = "LOCALDATABRAMVELTORIC";

    /// <summary>The in-memory tree; null until first loaded.</summary>
    public PlayerData? playerData;

    /// <summary>Where the last unreadable save was kept, or null when none was found this run.</summary>
    public string? UnreadableCopy { get; private set; }

    public void LoadData()
    {
        if (playerData != null) return;
        if (LocalStorage.HasKey(StorageKey))
        {
            string text = LocalStorage.GetString(StorageKey);
            if (PlayerDataJson.TryDeserialize<PlayerData>(text, out var parsed, out var error))
            {
                playerData = parsed;
                return;
            }
            // never replace a save we cannot read with an empty one unseen: keep it, and let the cloud copy take over
            UnreadableCopy = KeepAside(text);
            Log.Error($"Saved data could not be read ({error}); kept as {UnreadableCopy}. Waiting for the cloud copy.");
            playerData = new PlayerData();
            return;
        }
        playerData = new PlayerData();
        SaveData();
    }

    public void SaveData()
    {
        if (playerData == null) return;
        LocalStorage.SetString(StorageKey, PlayerDataJson.Serialize(playerData));
    }

    public object? ReadData(string path)
    {
        LoadData();
        return DataTree.Read(playerData!, path);
    }

    /// <summary>The entry <paramref name="key"/> of the map at <paramref name="path"/>; null when absent.</summary>
    public object? ReadData(string path, string key)
    {
        LoadData();
        var map = DataTree.Map(playerData!, path, create: false);
        return map != null && map.Contains(key) ? map[key] : null;
    }

    public void UpdateData(string path, int value, Action<bool>? callback = null) => Set(path, value, callback);

    public void UpdateData(string path, StatusTutorial value, Action<bool>? callback = null) => Set(path, value, callback);

    /// <summary>Records, texts, lists and maps.</summary>
    public void UpdateData(string path, object? value, Action<bool>? callback = null) => Set(path, value, callback);

    void Set(string path, object? value, Action<bool>? callback)
    {
        LoadData();
        DataTree.Write(playerData!, path, value);
        SaveData();
        callback?.Invoke(true);
    }

    /// <summary>Replaces the entry <paramref name="key"/> of the map at <paramref name="path"/>, or adds it.</summary>
    public void UpdateDataDictionary<T>(string path, string key, T value, Action<bool>? callback = null)
    {
        LoadData();
        DataTree.Map(playerData!, path, create: true);
        DataTree.Write(playerData!, path + "/" + key, value);
        SaveData();
        callback?.Invoke(true);
    }

    /// <summary>Replaces the whole tree with the one in <paramref name="json"/> (the cloud node's text). A text that does not parse changes nothing.</summary>
    public bool UpdateAllData(string json)
    {
        if (!PlayerDataJson.TryDeserialize<PlayerData>(json, out var parsed, out var error))
        {
            Log.Error($"Player data from the cloud could not be read ({error}); the local copy is kept.");
            return false;
        }
        playerData = parsed;
        SaveData();
        return true;
    }

    public void ClearAllData(Action<bool>? callback = null)
    {
        playerData = new PlayerData();
        SaveData();
        callback?.Invoke(true);
    }

    static string KeepAside(string text)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        string? folder = LocalStorage.FilePath != null ? Path.GetDirectoryName(Path.GetFullPath(LocalStorage.FilePath)) : null;
        if (string.IsNullOrEmpty(folder) && !string.IsNullOrEmpty(GameSettings.Current.DataDirectory)) folder = GameSettings.Current.DataDirectory;
        if (!string.IsNullOrEmpty(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
                string file = Path.Combine(folder, $"{StorageKey}.unreadable-{stamp}.json");
                File.WriteAllText(file, text);
                return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The unreadable save could not be written aside: " + e.Message);
            }
        }
        // no folder to write to: keep it under its own key
        string key = $"{StorageKey}.unreadable-{stamp}";
        LocalStorage.SetString(key, text);
        return "local storage key " + key;
    }
}
