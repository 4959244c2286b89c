/*
 * Holds the resource paths and tags used for the soldier's content, with helpers that complete the
 * gun paths from a gun id.
 */
namespace Bulwark.Game;

/// <summary>Resource paths and tags of the soldier's content.</summary>
public static class PlayerPaths
{
    /// <summary>The soldier template the mission controller creates.</summary>
    public const string Logic = "Player/Logic";
    public const string GunPrefix = "Weapons/Gun_";
    public const string GunUiPrefix = "Weapons_UI/Gun_";
    public const string GunIconPrefix = "UI/Weapons Icon/Gun_";
    public const string HeadIconPrefix = "Skins/Head_Icon/head_";
    public const string Grenade = "Weapons/Grenade";
    public const string CameraRig = "Player/CameraRig";
    public const string Hud = "Player/HUD";

    /// <summary>
    /// Tags are compared as text, so these must match the tags set on the scene objects exactly.
    /// </summary>
    public const string TagPlayer = "Player";
    public const string TagSoldier = "Soldier";
    public const string TagHighCover = "HighCover";
    public const string TagLowCover = "LowCover";

    /// <summary>
    /// The id is appended as plain digits without padding, so gun 3 gives "Weapons/Gun_3".
    /// </summary>
    public static string Gun(int idGun) => GunPrefix + idGun;
    public static string GunUi(int idGun) => GunUiPrefix + idGun;
    public static string GunIcon(int idGun) => GunIconPrefix + idGun;
}
