using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>What the soldier reads from the saved profile at the start of a mission.</summary>
public sealed class SoldierProfile
{
    public int idCurrentHead = 1;
    public int level = 1;
    public StatusTutorial statusTutorial = StatusTutorial.Completed;
    public int slot1Gun = 1, slot1Level = 1;
    public int slot2Gun = 2, slot2Level = 1;
    public int grenade = 3;
    public int heal = 3;
}

/// <summary>
/// The one place where the soldier meets the services of other folders: the saved data, the quest log, the
/// tutorial, the enemies' damage entry and the object pools. Each link is a replaceable function so a test or
/// the benchmark can run the soldier alone.
/// </summary>
public static class SoldierLinks
{
    // tutorial step ids the HUD reports
    public const int PRESS_FIRE = 1, PRESS_RELOAD = 2, PRESS_CHANGEGUN = 3, PRESS_MOVE_LEFT = 5;

    /// <summary>The profile used when no data service answers (tests, the benchmark, a bare scene).</summary>
    public static SoldierProfile Profile = new();

    public static Func<SoldierProfile> ReadProfile = () => Profile;
    public static Func<int> ReadGrenade = () => Profile.grenade;
    public static Func<int> ReadHeal = () => Profile.heal;
    public static Action<int> SaveGrenade = n => Profile.grenade = n;
    public static Action<int> SaveHeal = n => Profile.heal = n;

    /// <summary>Raised for every quest report (type, hit-point fraction, victory flag, gun type).</summary>
    public static event Action<QuestType, float, bool, GunType>? QuestLogged;
    /// <summary>Raised for every tutorial report (step id, status, count).</summary>
    public static event Action<int, StatusTutorial, int>? TutorialLogged;
    public static event Action? TutorialBackgroundHidden;
    /// <summary>A head shot was scored: the HUD shows its banner.</summary>
    public static event Action? HeadShotUI;
    public static void RaiseHeadShotUI() => HeadShotUI?.Invoke();

    /// <summary>Damages whatever enemy part the collider's object belongs to; true when something took it.</summary>
    public static Func<SceneObject, int, Vector3, Vector3, bool> HitEnemy = (_, _, _, _) => false;
    /// <summary>Like <see cref="HitEnemy"/> but the damage entry may sit below the object (grenade blasts).</summary>
    public static Func<SceneObject, int, Vector3, Vector3, bool> HitEnemyInChildren = (_, _, _, _) => false;

    public static void LogQuestHP(float valueHP) => QuestLogged?.Invoke(QuestType.QuestHP, valueHP, false, 0);
    public static void LogQuestDefeat() => QuestLogged?.Invoke(QuestType.QuestVictory, 0, false, 0);
    public static void LogQuestGun(GunType gunType) => QuestLogged?.Invoke(QuestType.QuestGunType, 0, false, gunType);

    public static void ReportTutorial(int action, StatusTutorial status, int count) => TutorialLogged?.Invoke(action, status, count);
    public static void HideTutorialBackground() => TutorialBackgroundHidden?.Invoke();

    public static void ShowDefeatDialog() =>
        DialogManager.instance.ShowDialog(DialogIndex.DialogMission_End, new DialogVictoryParam { isVictory = false }, null);

    /// <summary>Back to the stand-alone links (between tests and missions).</summary>
    public static void Reset()
    {
        Profile = new SoldierProfile();
        ReadProfile = () => Profile;
        ReadGrenade = () => Profile.grenade;
        ReadHeal = () => Profile.heal;
        SaveGrenade = n => Profile.grenade = n;
        SaveHeal = n => Profile.heal = n;
        HitEnemy = (_, _, _, _) => false;
        HitEnemyInChildren = (_, _, _, _) => false;
        QuestLogged = null; TutorialLogged = null; TutorialBackgroundHidden = null; HeadShotUI = null;
    }
}
