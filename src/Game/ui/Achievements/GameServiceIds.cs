/*
 * Names the achievements as compile-time string constants, so that code refers to a symbol instead
 * of retyping the text. It holds no state and no logic, and each constant's value is the same as
 * its own name.
 */
namespace Bulwark.Game;

/// <summary>Achievement identifiers of the game-services account. The achievement table carries the same texts.</summary>
public static class GameServiceIds
{
    /// <summary>
    /// Kill tiers: 10, 30, 100, 500, 2000, 5000 and 10000. The number is just part of the text, so
    /// changing it here moves no threshold. Constants are compiled into the assemblies that use
    /// them, which must be rebuilt after an edit.
    /// </summary>
    public const string achievement_kill_10_enemies = "achievement_kill_10_enemies";
    public const string achievement_kill_30_enemies = "achievement_kill_30_enemies";
    public const string achievement_kill_100_enemies = "achievement_kill_100_enemies";
    public const string achievement_kill_500_enemies = "achievement_kill_500_enemies";
    public const string achievement_kill_2000_enemies = "achievement_kill_2000_enemies";
    public const string achievement_kill_5000_enemies = "achievement_kill_5000_enemies";
    public const string achievement_kill_10000_enemies = "achievement_kill_10000_enemies";
    /// <summary>
    /// Headshot tiers use their own steps (5, 20, 50, 250, 1000, 5000, 10000), so a kill threshold
    /// can't be reused for them.
    /// </summary>
    public const string achievement_headshot_5_enemies = "achievement_headshot_5_enemies";
    public const string achievement_headshot_20_enemies = "achievement_headshot_20_enemies";
    public const string achievement_headshot_50_enemies = "achievement_headshot_50_enemies";
    public const string achievement_headshot_250_enemies = "achievement_headshot_250_enemies";
    public const string achievement_headshot_1000_enemies = "achievement_headshot_1000_enemies";
    public const string achievement_headshot_5000_enemies = "achievement_headshot_5000_enemies";
    public const string achievement_headshot_10000_enemies = "achievement_headshot_10000_enemies";
    public const string achievement_kill_boss_sniper = "achievement_kill_boss_sniper";
    public const string achievement_kill_boss_helicopter = "achievement_kill_boss_helicopter";
    public const string achievement_kill_boss_warship = "achievement_kill_boss_warship";
    public const string achievement_kill_boss_machine = "achievement_kill_boss_machine";
}
