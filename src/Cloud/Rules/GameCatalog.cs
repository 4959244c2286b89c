namespace Bulwark.Cloud;

/// <summary>The ids that exist in the game's tables, for the rules of a player's node.</summary>
public interface IGameCatalog
{
    bool IsGun(int id);
    /// <summary>The player level a gun needs before it can be bought; false for an unknown gun.</summary>
    bool TryGetGunUnlockLevel(int id, out int level);
    /// <summary>Heads and colour skins are both rows of the skin table.</summary>
    bool IsSkin(int id);
    bool IsMission(int id);
    bool IsExtraMission(int id);
    /// <summary>A row id of the achievements table.</summary>
    bool IsAchievement(int id);
    /// <summary>A game-services identifier of the achievements table (its idAchievements column).</summary>
    bool IsAchievementName(string name);
}
