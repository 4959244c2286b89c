namespace Bulwark.Game;

// Stored in the tables and in saved data as their numbers: never renumber.

public enum KitType { Grenade = 1, Heal = 2 }

public enum ItemType { Cash = 1, Gold = 2 }

public enum QuestType { QuestVictory = 1, QuestKill = 2, QuestTime = 3, QuestGunType = 4, QuestHeadShot = 5, QuestHP = 6 }

public enum QuestStatus { NotCompleted = 0, Completed = 1 }

public enum StatusTutorial { NotCompleted = 0, Completed = 1 }

public enum AchievementType { CountKill = 1, HeadShot = 2, KillBoss = 3 }

public enum EnemyType
{
    ASSAULT_ENEMY = 1,
    SHOTGUN_ENEMY = 2,
    SNIPER_ENEMY = 3,
    BOSS_SHIP = 4,
    BOSS_HELICOPTER = 5,
    BOSS_SNIPER = 6,
    BOSS_MACHINE = 7,
}
