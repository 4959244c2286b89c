namespace Bulwark.Game;

/// <summary>
/// One mission map. The scene of this name (build index 4 and up) is loaded for the mission and the layout
/// template "Mission/Scene/" + <see cref="LayoutName"/> is created in it. Its waypoint paths are numbered:
/// Path_1 … Path_<see cref="EntryPaths"/> are the infantry's entry paths, Path_<see cref="BossPath"/> (only on a
/// boss map) is the boss's path, and the last, Path_<see cref="PathCount"/>, is the enemies' cover-spot path.
/// </summary>
public sealed record ConfigMapInfo(string SceneName, string Title, int EntryPaths, EnemyType? BossKind)
{
    public string LayoutName => SceneName;

    /// <summary>Number of the boss's path, 0 on a map without one.</summary>
    public int BossPath => BossKind is null ? 0 : EntryPaths + 1;

    /// <summary>Number of waypoint paths the layout registers; the last is the cover-spot path.</summary>
    public int PathCount => EntryPaths + (BossKind is null ? 1 : 2);

    public int CoverPath => PathCount;
}

/// <summary>The mission maps that mission records may name; the maps are built from this list.</summary>
public static class ConfigMaps
{
    public static readonly IReadOnlyList<ConfigMapInfo> Maps =
    [
        new(SceneName(1), "Dust Outpost", 4, null),
        new(SceneName(2), "Olive Village", 4, null),
        new(SceneName(3), "Quarry Ridge", 4, EnemyType.BOSS_SNIPER),
        new(SceneName(4), "Rust Factory", 5, null),
        new(SceneName(5), "Rail Depot", 5, EnemyType.BOSS_MACHINE),
        new(SceneName(6), "Storm Airfield", 5, EnemyType.BOSS_HELICOPTER),
        new(SceneName(7), "Frozen Pass", 5, null),
        new(SceneName(8), "Iron Harbor", 5, EnemyType.BOSS_SHIP),
    ];

    public static readonly IReadOnlyList<string> SceneNames = Maps.Select(m => m.SceneName).ToArray();

    /// <summary>Scene name of map number n: "Map_00" + n below 10, "Map_0" + n from 10.</summary>
    public static string SceneName(int number) => number < 10 ? "Map_00" + number : "Map_0" + number;

    public static ConfigMapInfo? Find(string sceneName) => Maps.FirstOrDefault(m => m.SceneName == sceneName);
}

/// <summary>The soldier model's part names that skin rows may name ("None" shows nothing).</summary>
public static class ConfigSkinParts
{
    public const string None = "None";

    public static readonly IReadOnlyList<string> Heads =
    [
        "Head_Cap", "Head_Bandana", "Head_Boonie", "Head_Beret", "Head_Helmet",
        "Head_Goggles", "Head_Balaclava", "Head_Headset", "Head_Gasmask", "Head_Visor",
    ];

    public static readonly IReadOnlyList<string> Bodies = ["Body"];

    public static readonly IReadOnlyList<string> BagsLeft = ["BagLeft_Pouch", "BagLeft_Holster"];

    public static readonly IReadOnlyList<string> BagsRight = ["BagRight_Pouch", "BagRight_Canteen"];

    public static readonly IReadOnlyList<string> BagsBody = ["BagBody_Pack", "BagBody_Radio", "BagBody_Bedroll"];

    public static readonly IReadOnlyList<string> Legs = ["Leg_Cargo", "Leg_Kneepads"];
}
