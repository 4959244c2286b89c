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
/// tutorial and the enemies' damage entry. Each link is a replaceable function so a test or the benchmark can
/// run the soldier alone; without a data service the stand-alone <see cref="Profile"/> answers. The links live
/// in the current world's services, so a test's replacements end with its world.
/// </summary>
public static class SoldierLinks
{
    // tutorial step ids the HUD reports
    public const int PRESS_FIRE = 1, PRESS_RELOAD = 2, PRESS_CHANGEGUN = 3, PRESS_MOVE_LEFT = 5;

    /// <summary>This world's links: replaceable functions and the events they raise.</summary>
    sealed class Links
    {
        public SoldierProfile Profile = new();
        public Func<SoldierProfile> ReadProfile = DefaultReadProfile;
        public Func<int> ReadGrenade = DefaultReadGrenade;
        public Func<int> ReadHeal = DefaultReadHeal;
        public Action<int> SaveGrenade = DefaultSaveGrenade;
        public Action<int> SaveHeal = DefaultSaveHeal;
        public Func<SceneObject, int, Vector3, Vector3, bool> HitEnemy = DefaultHitEnemy;
        public Func<SceneObject, int, Vector3, Vector3, bool> HitEnemyInChildren = DefaultHitEnemyInChildren;
        public Action<QuestType, float, bool, GunType>? QuestLogged;
        public Action<int, StatusTutorial, int>? TutorialLogged;
        public Action? TutorialBackgroundHidden;
        public Action? HeadShotUI;
        public Func<bool> MissionOver = () => false;
        public Action? Died;
    }

    static Links L => WorldServices.Get<Links>();

    /// <summary>The profile used when no data service answers (tests, the benchmark, a bare scene).</summary>
    public static SoldierProfile Profile { get => L.Profile; set => L.Profile = value; }

    public static Func<SoldierProfile> ReadProfile { get => L.ReadProfile; set => L.ReadProfile = value; }
    public static Func<int> ReadGrenade { get => L.ReadGrenade; set => L.ReadGrenade = value; }
    public static Func<int> ReadHeal { get => L.ReadHeal; set => L.ReadHeal = value; }
    public static Action<int> SaveGrenade { get => L.SaveGrenade; set => L.SaveGrenade = value; }
    public static Action<int> SaveHeal { get => L.SaveHeal; set => L.SaveHeal = value; }

    static bool HasData => DataControl.HasInstance;

    /// <summary>The saved profile through the data service (answered within the call), or the stand-alone one.</summary>
    static SoldierProfile DefaultReadProfile()
    {
        if (!HasData) return Profile;
        var data = DataControl.instance;
        var p = new SoldierProfile();
        PlayerInfo? info = null;
        data.GetInfo(i => info = i);
        if (info != null)
        {
            p.idCurrentHead = info.idCurrentHead;
            p.level = info.level;
            Weapon(data, info.slot_1, out p.slot1Gun, out p.slot1Level, 1);
            Weapon(data, info.slot_2, out p.slot2Gun, out p.slot2Level, 2);
        }
        data.GetPlayerLevel(l => { if (l > 0) p.level = l; });
        data.GetStatusAllTutorial(s => p.statusTutorial = (StatusTutorial)s);
        data.GetGrenade(n => p.grenade = n);
        data.GetHeal(n => p.heal = n);
        return p;
    }

    static void Weapon(DataControl data, string? key, out int idGun, out int level, int fallbackGun)
    {
        WeaponData? w = null;
        if (!string.IsNullOrEmpty(key)) data.GetWeapons(key, r => w = r);
        idGun = w?.idGun ?? fallbackGun;
        level = w != null && w.level > 0 ? w.level : 1;
    }

    static int DefaultReadGrenade() { if (!HasData) return Profile.grenade; int n = 0; DataControl.instance.GetGrenade(v => n = v); return n; }
    static int DefaultReadHeal() { if (!HasData) return Profile.heal; int n = 0; DataControl.instance.GetHeal(v => n = v); return n; }
    static void DefaultSaveGrenade(int n) { if (HasData) DataControl.instance.UpdateGrenadeLocal(n); else Profile.grenade = n; }
    static void DefaultSaveHeal(int n) { if (HasData) DataControl.instance.UpdateHealLocal(n); else Profile.heal = n; }

    /// <summary>Raised for every quest report (type, hit-point fraction, victory flag, gun type); the mission
    /// forwards these to its quest log as <see cref="QuestLogData"/>.</summary>
    public static event Action<QuestType, float, bool, GunType>? QuestLogged { add => L.QuestLogged += value; remove => L.QuestLogged -= value; }
    /// <summary>Raised for every tutorial report (step id, status, count).</summary>
    public static event Action<int, StatusTutorial, int>? TutorialLogged { add => L.TutorialLogged += value; remove => L.TutorialLogged -= value; }
    public static event Action? TutorialBackgroundHidden { add => L.TutorialBackgroundHidden += value; remove => L.TutorialBackgroundHidden -= value; }
    /// <summary>A head shot was scored: the HUD shows its banner.</summary>
    public static event Action? HeadShotUI { add => L.HeadShotUI += value; remove => L.HeadShotUI -= value; }
    public static void RaiseHeadShotUI() => L.HeadShotUI?.Invoke();

    /// <summary>Damages whatever enemy part the collider's object belongs to; true when something took it.</summary>
    public static Func<SceneObject, int, Vector3, Vector3, bool> HitEnemy { get => L.HitEnemy; set => L.HitEnemy = value; }
    /// <summary>Like <see cref="HitEnemy"/> but the damage entry may sit below the object (grenade blasts).</summary>
    public static Func<SceneObject, int, Vector3, Vector3, bool> HitEnemyInChildren { get => L.HitEnemyInChildren; set => L.HitEnemyInChildren = value; }

    static bool DefaultHitEnemy(SceneObject o, int damage, Vector3 force, Vector3 pos)
    {
        var part = o.GetComponent<EnemyOnDamage>();
        part?.OnHit(damage, force, pos);
        return part != null;
    }

    static bool DefaultHitEnemyInChildren(SceneObject o, int damage, Vector3 force, Vector3 pos)
    {
        var part = o.GetComponentInChildren<EnemyOnDamage>();
        part?.OnHit(damage, force, pos);
        return part != null;
    }

    /// <summary>Whether the running mission has already been won or lost; the soldier then takes no more hits.</summary>
    public static Func<bool> MissionOver { get => L.MissionOver; set => L.MissionOver = value; }

    /// <summary>Raised once, when the soldier dies; the mission connects it to end itself as lost.</summary>
    public static event Action? Died { add => L.Died += value; remove => L.Died -= value; }
    public static void ReportDeath() => L.Died?.Invoke();

    public static void LogQuestHP(float valueHP) => LogQuest(QuestType.QuestHP, valueHP, false, 0);
    public static void LogQuestDefeat() => LogQuest(QuestType.QuestVictory, 0, false, 0);
    public static void LogQuestGun(GunType gunType) => LogQuest(QuestType.QuestGunType, 0, false, gunType);

    // the mission connects this to its quest log (BattleLinks), so each report reaches it once
    static void LogQuest(QuestType type, float valueHP, bool victory, GunType gun) => L.QuestLogged?.Invoke(type, valueHP, victory, gun);

    public static void ReportTutorial(int action, StatusTutorial status, int count) => L.TutorialLogged?.Invoke(action, status, count);
    public static void HideTutorialBackground() => L.TutorialBackgroundHidden?.Invoke();

    public static void ShowDefeatDialog() =>
        DialogManager.instance.ShowDialog(DialogIndex.DialogMission_End, new DialogVictoryParam { isVictory = false }, null);
}
