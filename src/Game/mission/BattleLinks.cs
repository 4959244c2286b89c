/*
 * Wires SoldierLinks to one mission at a time: quest reports become records for the quest log,
 * hits go to an enemy's EnemyOnDamage, and the soldier's death ends the mission. Connect releases
 * the previous mission before installing its own handlers, and Disconnect unsubscribes them. The
 * connected mission is held through WorldServices and decides whether a Disconnect takes effect.
 */
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Connects the soldier's reports and hits to the running mission's quest log and enemies.</summary>
public static class BattleLinks
{
    sealed class Connection { public MissionControl? Mission; }

    // the mission connected in this world
    static MissionControl? _mission { get => WorldServices.Get<Connection>().Mission; set => WorldServices.Get<Connection>().Mission = value; }

    public static void Connect(MissionControl mission)
    {
        // Without this, the static OnQuestLogged would be subscribed a second time and each report
        // would be logged twice.
        Disconnect(_mission);
        _mission = mission;
        SoldierLinks.QuestLogged += OnQuestLogged;
        SoldierLinks.HitEnemy = HitEnemy;
        SoldierLinks.HitEnemyInChildren = HitEnemyInChildren;
        SoldierLinks.MissionOver = () => mission.IsOver;
        SoldierLinks.Died += mission.OnSoldierDied;
        QuestLog.instance.OnHeadShotUI += SoldierLinks.RaiseHeadShotUI;
    }

    public static void Disconnect(MissionControl? mission)
    {
        // Only the connected mission can release the links, so a late call for an earlier mission
        // leaves the newer one's handlers in place.
        if (mission == null || mission != _mission) return;
        SoldierLinks.QuestLogged -= OnQuestLogged;
        SoldierLinks.Died -= mission.OnSoldierDied;
        SoldierLinks.MissionOver = () => false;
        if (QuestLog.HasInstance) QuestLog.instance.OnHeadShotUI -= SoldierLinks.RaiseHeadShotUI;
        _mission = null;
    }

    static void OnQuestLogged(QuestType type, float valueHP, bool victory, GunType gun)
    {
        if (!QuestLog.HasInstance) return;
        var log = QuestLog.instance;
        log.OnLogData(type == QuestType.QuestHP && valueHP == 1f && !victory && gun == default
            ? log.FullHealthReport
            : new QuestLogData { questType = type, valueHP = valueHP, isVictoryMission = victory, gunType = gun });
    }

    static bool HitEnemy(SceneObject obj, int damage, System.Numerics.Vector3 force, System.Numerics.Vector3 pos)
    {
        var part = obj.GetComponent<EnemyOnDamage>();
        if (part == null) return false;
        part.OnHit(damage, force, pos);
        return true;
    }

    static bool HitEnemyInChildren(SceneObject obj, int damage, System.Numerics.Vector3 force, System.Numerics.Vector3 pos)
    {
        // Children are searched only when the object itself has no damage part.
        var part = obj.GetComponent<EnemyOnDamage>() ?? obj.GetComponentInChildren<EnemyOnDamage>();
        if (part == null) return false;
        part.OnHit(damage, force, pos);
        return true;
    }
}
