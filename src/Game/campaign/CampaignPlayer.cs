using System.Globalization;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>What the campaign player does and how long it may take.</summary>
public sealed record CampaignPlan
{
    /// <summary>The last main mission to play.</summary>
    public int LastMission { get; init; } = 20;
    /// <summary>Play the extra missions as they unlock.</summary>
    public bool Extras { get; init; } = true;
    /// <summary>Tries at a main mission before the run gives up; an extra mission gets three.</summary>
    public int MainTries { get; init; } = 5;
    public AimSkill Skill { get; init; } = new();
    /// <summary>Simulated seconds a mission may last before the player quits it through the pause menu.</summary>
    public float MissionTimeout { get; init; } = 480f;
}

/// <summary>
/// Plays the campaign from the boot on, through the game's own screens: the tutorial by tapping what it
/// highlights, then each mission from the campaign screen's entry and play button, a fight with
/// <see cref="HumanAim"/>, the result dialog's continue, the level-up reward, and between missions the weapon
/// shop (the next gun of a class when affordable, upgrades of the two guns it carries). It drives a headless host
/// frame by frame; in the menus real time passes too, for the cloud's answers.
/// </summary>
public sealed class CampaignPlayer
{
    public const float Dt = 1f / 60f;
    /// <summary>Real seconds a person takes between looking at a screen's answer and the next press.</summary>
    public float HumanPause { get; init; } = 1f;
    readonly HeadlessHost _host;
    readonly CampaignPlan _plan;
    readonly Random _rng;
    readonly int _seed;
    HumanAim? _aim;
    int _missionsStarted;

    public CampaignPlayer(HeadlessHost host, int seed, CampaignPlan? plan = null)
    {
        _host = host;
        _seed = seed;
        _rng = new Random(seed);
        _plan = plan ?? new CampaignPlan();
    }

    /// <summary>Progress lines for the terminal.</summary>
    public Action<string>? Progress { get; init; }
    public List<CampaignRecord> Records { get; } = new();
    /// <summary>Prints the state of each fight every ten simulated seconds.</summary>
    public bool Trace { get; init; }
    /// <summary>Why the run stopped early, or null.</summary>
    public string? Failure { get; private set; }

    World World => _host.World;
    static TutorialManager T => TutorialManager.instance;
    static ConfigManager Config => ConfigManager.instance;
    static DataControl Data => DataControl.instance;

    // ---- the run ----

    /// <summary>The whole campaign: the tutorial if it is not done, then main missions in order with their extras.</summary>
    public bool Run() => Boot() && PlayMainMissions(NextMainMission(), _plan.LastMission);

    /// <summary>Boots into the menu; on a first run plays the tutorial and leaves mission 1 started by it.</summary>
    public bool Boot() => Guarded(() =>
    {
        Need(RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.Tutorial || AtHome(), 90f), "the boot did not reach the tutorial or the home view");
        if (SceneManager.ActiveScene.Name == GameScenes.Tutorial) PlayTutorial();
        return true;
    });

    /// <summary>Main missions from <paramref name="first"/> to <paramref name="last"/> (with extras if planned).</summary>
    public bool PlayMainMissions(int first, int last) => Guarded(() =>
    {
        for (int m = first; m <= last; m++)
        {
            if (!PlayUntilWon("main", m, _plan.MainTries)) return false;
            var extra = Config.configMissionExtra.GetRecords().FirstOrDefault(e => e.idMission == m);
            if (_plan.Extras && extra != null && MissionUnlocked(m)) PlayUntilWon("extra", extra.id, 3);
        }
        return true;
    });

    // a screen that never shows what the player waits for ends the run with the reason
    bool Guarded(Func<bool> play)
    {
        try { return play(); }
        catch (CampaignStuck e)
        {
            Failure = e.Message;
            Say("stuck: " + e.Message);
            return false;
        }
    }

    /// <summary>The first main mission not yet won: the one after the highest with a progress record, less one if not won.</summary>
    public int NextMainMission()
    {
        int next = 1;
        foreach (var m in Config.configMission.GetRecords())
        {
            MissionData? data = null;
            Data.GetMission(DataUtilities.ToKey(m.id), d => data = d);
            if (data == null) break;
            next = m.id;
            bool won = false;
            Data.GetMission(DataUtilities.ToKey(m.id + 1), d => won = d != null);
            if (!won) break;
            next = m.id + 1;
        }
        return next;
    }

    bool PlayUntilWon(string kind, int id, int maxTries)
    {
        bool boss = kind == "main" && IsBoss(id);
        string name = kind == "main" ? Config.configMission.GetRecordByKeySearch(id)?.name ?? "" : Config.configMissionExtra.GetRecordByKeySearch(id)?.name ?? "";
        for (int attempt = 1; attempt <= maxTries; attempt++)
        {
            var fight = PlayOnce(kind, id);
            string spent = Spend();
            var record = Snapshot(fight) with
            {
                Kind = kind, Mission = id, Name = name, Boss = boss, Tries = attempt, Spent = spent,
            };
            Say($"{record.Label,-4} {name,-16} try {attempt}: {(fight.Won ? "won " : "lost")} in {fight.Seconds,4:0} s, " +
                $"health {fight.HealthLeft}/{fight.HealthTotal}, {fight.Kills} kills ({fight.HeadShots} head), " +
                $"cash {record.Cash}, gold {record.Gold}, level {record.Level}, loadout {record.Loadout}{(spent.Length > 0 ? ", " + spent : "")}");
            if (fight.Won || attempt == maxTries)
            {
                Records.Add(record);
                if (!fight.Won && kind == "main") { Failure = $"mission {id} lost {maxTries} times"; return false; }
                return true;
            }
        }
        return false;
    }

    static bool IsBoss(int mission)
    {
        var record = Config.configMission.GetRecordByKeySearch(mission);
        if (record == null) return false;
        // a boss mission is the last of its chapter, as the campaign screen marks it
        return Config.configMission.GetRecords().Where(r => r.chapter == record.chapter).Max(r => r.id) == mission;
    }

    static bool MissionUnlocked(int mission)
    {
        MissionData? data = null;
        Data.GetMission(DataUtilities.ToKey(mission), d => data = d);
        return data != null;
    }

    // ---- the tutorial ----

    void PlayTutorial()
    {
        Say("tutorial");
        float start = Clock;
        Need(RunUntil(() => MissionControl.HasInstance && T.IsHighlightShown, 20f), "the tutorial showed no first step");
        // tap whatever the tutorial frames until it hands over to the first mission; shoot its enemy when asked to
        float deadline = Clock + 400f;
        while (Clock < deadline)
        {
            if (MissionControl.HasInstance && MissionControl.instance is MissionDefendControl) break;
            // a step already done may leave its frame up (the dodge, while its enemy is still to be shot)
            if (T.IsHighlightShown && T.imageTutorialBG != null && T.tutorialData?.status != StatusTutorial.Completed)
            {
                var at = T.imageTutorialBG.GameObject.GetComponent<UIRect>()!.WorldRect.Center;
                if (UIEventSystem.ButtonUnder(at) != null)
                {
                    Tap(at);
                    Wait(0.5f, realTime: true);
                    continue;
                }
            }
            if (MissionControl.HasInstance && MissionControl.instance is MissionTutorial tutorial && T.currentTutorial == 5
                && T.tutorialData?.status == StatusTutorial.Completed && tutorial.enemies.Any(e => !e.IsDestroyed && e.currentHP > 0))
            {
                EnsureAim(tutorial);
                _aim?.Tick(Dt);
            }
            Frame(realTime: !MissionControl.HasInstance);
        }
        Need(MissionControl.HasInstance && MissionControl.instance is MissionDefendControl, $"the tutorial did not lead into the first mission (step {T.currentTutorial}, {T.tutorialData?.status}, highlight {T.IsHighlightShown}, " +
            $"{(MissionControl.HasInstance ? MissionControl.instance.enemies.Count(e => !e.IsDestroyed && e.currentHP > 0) : -1)} enemies up; {_aim?.State})");
        Records.Add(Snapshot(new Fight(true, Clock - start, 0, 0, 0, 0, 0, 0)) with { Kind = "tutorial", Name = "Tutorial", Tries = 1 });
        _tutorialStartedMission = true;
    }

    bool _tutorialStartedMission;

    // ---- one mission ----

    sealed record Fight(bool Won, float Seconds, int HealthLeft, int HealthTotal, int Kills, int HeadShots, int Grenades, int Heals);

    Fight PlayOnce(string kind, int id)
    {
        if (_tutorialStartedMission && kind == "main" && id == 1) _tutorialStartedMission = false;
        else StartFromMenu(kind, id);

        Need(RunUntil(() => MissionControl.HasInstance && MissionControl.instance is MissionDefendControl m && m.playerControl != null
                            && m.playerControl.GameObject.GetComponent<SoldierCompanions>()?.hud != null, 30f), $"{kind} mission {id} did not start");
        var mission = (MissionDefendControl)MissionControl.instance;
        var player = mission.playerControl!;
        var companions = player.GameObject.GetComponent<SoldierCompanions>()!;
        var camera = companions.cameraRig!.GetComponent<CameraControl>()!;
        var hud = companions.hud!.GetComponentInChildren<UIInGameControl>(true) ?? FindOne<UIInGameControl>();
        _aim = new HumanAim(player, camera, hud, _plan.Skill, _seed * 7919 + ++_missionsStarted);
        int kills = 0, heads = 0;
        QuestLog.instance.OnCollectData += Count;
        float start = Clock;
        try
        {
            while (Clock - start < _plan.MissionTimeout && !DialogManager.instance.IsOpen(DialogIndex.DialogMission_End))
            {
                _aim.Tick(Dt);
                Frame(realTime: false);
                if (Trace && (int)((Clock - start) / 10f) != (int)((Clock - start - Dt) / 10f))
                    Say($"  t={Clock - start:0} wave {mission.indexWave + 1}/{mission.waves.Count} alive {mission.enemies.Count(e => !e.IsDestroyed && e.currentHP > 0)} " +
                        $"dead {mission.totalEnemyDead}/{mission.totalEnemyWave} hp {player.currentHP} spot {player.indexMove} aiming {!hud.isAim} blocked {hud.IsInputBlocked} " +
                        $"{_aim.State} enemies {string.Join(" ", mission.enemies.Where(e => !e.IsDestroyed && e.currentHP > 0).Select(e => $"{e.enemyType}@{Vector3.Distance(e.Transform.Position, player.Transform.Position):0}m:{e.currentState?.GetType().Name}"))}");
            }
        }
        finally { QuestLog.instance.OnCollectData -= Count; }
        _aim.Release();
        if (!DialogManager.instance.IsOpen(DialogIndex.DialogMission_End))
        {
            // a fight that will not end (an enemy out of reach): a person pauses and quits, and counts it lost
            Say($"  {kind} mission {id} did not end in {_plan.MissionTimeout:0} s: quitting through the pause menu");
            var stuck = new Fight(false, Clock - start, Math.Max(0, player.currentHP), player.totalHP, kills, heads, _aim.GrenadesThrown, _aim.HealsUsed);
            _aim = null;
            if (!hud.IsDestroyed) hud.OnPauseGame();
            Need(RunUntil(() => DialogManager.instance.IsOpen(DialogIndex.DialogPause), 10f), "the pause dialog did not open");
            PressIn(DialogManager.instance.Get(DialogIndex.DialogPause)!.GameObject, "Quit");
            Need(RunUntil(AtHome, 60f), "quitting did not lead home");
            SettleMenu();
            return stuck;
        }
        // the dialog opens three seconds after the end
        float seconds = Clock - start - 3f;
        var dialog = DialogManager.instance.Get<DialogMission_End>()!;
        bool won = dialog.victoryParam?.isVictory ?? false;
        var fight = new Fight(won, seconds, Math.Max(0, player.currentHP), player.totalHP, kills, heads, _aim.GrenadesThrown, _aim.HealsUsed);
        _aim = null;

        // continue: back to the menu, where a level-up or the congratulation may wait
        Wait(0.3f, realTime: true);
        PressIn(dialog.GameObject, "Continue");
        Need(RunUntil(AtHome, 60f), "the result dialog's continue did not lead home");
        SettleMenu();
        return fight;

        void Count(QuestLogData d)
        {
            if (d.questType == QuestType.QuestKill) kills++;
            else if (d.questType == QuestType.QuestHeadShot) heads++;
        }
    }

    void EnsureAim(MissionControl mission)
    {
        if (_aim != null && !_aim.player.IsDestroyed) return;
        var player = mission.playerControl;
        var companions = player?.GameObject.GetComponent<SoldierCompanions>();
        var camera = companions?.cameraRig?.GetComponent<CameraControl>();
        var hud = companions?.hud?.GetComponentInChildren<UIInGameControl>(true);
        if (player == null || camera == null || hud == null) return;
        _aim = new HumanAim(player, camera, hud, _plan.Skill, _seed);
    }

    /// <summary>Home → campaign → the mission's entry (scrolling to its chapter) → play.</summary>
    void StartFromMenu(string kind, int id)
    {
        Need(RunUntil(AtHome, 30f), "not at the home view");
        PressNamed("btnCampaign");
        Need(RunUntil(() => ViewManager.instance.currentView?.viewIndex == ViewIndex.MissionView, 10f), "the campaign screen did not open");
        int mainId = kind == "main" ? id : Config.configMissionExtra.GetRecordByKeySearch(id)!.idMission;
        int chapter = Config.configMission.GetRecordByKeySearch(mainId)!.chapter;
        var view = (MissionView)ViewManager.instance.currentView!;
        for (int i = 0; i < 8 && view.NearestChapter() + 1 != chapter; i++)
        {
            Press(view.NearestChapter() + 1 < chapter ? view.buttonRight : view.buttonLeft);
            Wait(1f, realTime: true);
        }
        MissionItem? item = null;
        Need(RunUntil(() =>
        {
            item = All<MissionItem>().FirstOrDefault(i => i.configMissionRecord?.id == mainId && i.IsActiveAndEnabled);
            var button = item == null ? null : kind == "main" ? item.btnMainMission : item.btnExtraMission;
            return button != null && button.Interactable && button.IsActiveAndEnabled;
        }, 15f), $"the entry of {kind} mission {id} is not playable");
        Press(kind == "main" ? item!.btnMainMission : item!.btnExtraMission);
        Need(RunUntil(() => ViewManager.instance.currentView?.viewIndex == ViewIndex.MissionViewDetail, 10f), "the mission details did not open");
        Wait(0.3f, realTime: true);
        PressNamed("btnPlayMIssion");
    }

    // ---- between missions ----

    /// <summary>Takes a level-up reward and closes the congratulation, as they come up over the home view.</summary>
    void SettleMenu()
    {
        for (int i = 0; i < 5; i++)
        {
            Wait(0.5f, realTime: true);
            var dialogs = DialogManager.instance;
            if (dialogs.IsOpen(DialogIndex.DialogLevelUp))
            {
                int gold = ReadGold();
                PressIn(dialogs.Get(DialogIndex.DialogLevelUp)!.GameObject, "Claim");
                RunUntil(() => ReadGold() > gold, 10f);
                continue;
            }
            if (dialogs.IsOpen(DialogIndex.DialogCongratulation)) { PressIn(dialogs.Get(DialogIndex.DialogCongratulation)!.GameObject, "Continue"); continue; }
            if (!dialogs.openDialogs.Any()) break;
        }
    }

    /// <summary>
    /// The weapon shop: a better gun when affordable, then upgrades of the two carried guns; then the kit screen.
    /// Returns what it did.
    /// </summary>
    string Spend()
    {
        var done = new List<string>();
        var info = ReadInfo();
        if (info == null) return "";
        int slot1 = GunOf(info.slot_1), slot2 = GunOf(info.slot_2);
        PressNamed("btnWeapons");
        Need(RunUntil(() => ViewManager.instance.currentView?.viewIndex == ViewIndex.WeaponView, 10f), "the weapon screen did not open");
        Wait(0.3f, realTime: true);

        // a new gun: the cheapest one for sale that clearly beats the weaker carried gun, now or once upgraded, takes its slot
        for (int buys = 0; buys < 2; buys++)
        {
            int weakSlot = Power(slot1) <= Power(slot2) ? 1 : 2;
            int weakGun = weakSlot == 1 ? slot1 : slot2;
            float weakPower = Power(weakGun), weakBest = PowerAt(weakGun, WeaponItem.MaxLevel);
            int cash = ReadCash(), level = ReadInfo()?.level ?? 1;
            var offer = Config.configGun.GetRecords()
                .Where(g => g.cash > 0 && g.cash <= cash && g.levelUnlock <= level && !Owns(g.id)
                            && (PowerAt(g.id, 1) > weakPower * 1.1f || PowerAt(g.id, WeaponItem.MaxLevel) > weakBest * 1.2f))
                .OrderBy(g => g.cash).FirstOrDefault();
            if (offer == null) break;
            if (!Buy(offer) || !Equip(offer.id, weakSlot)) break;
            done.Add($"bought {offer.id}");
            if (weakSlot == 1) slot1 = offer.id; else slot2 = offer.id;
        }

        // out of a kit: one comes before any upgrade
        if (ReadGrenades() == 0 || ReadHeals() == 0)
        {
            PressBackHome();
            done.AddRange(BuyKits(wanted: 1));
            PressNamed("btnWeapons");
            Need(RunUntil(() => ViewManager.instance.currentView?.viewIndex == ViewIndex.WeaponView, 10f), "the weapon screen did not open");
            Wait(0.3f, realTime: true);
        }

        // upgrades: the lower of the two guns first, while the gold lasts
        for (int round = 0; round < 10; round++)
        {
            var candidates = new[] { slot1, slot2 }.Select(g => (gun: g, level: LevelOf(g)))
                .Where(g => g.level is > 0 and < 5).OrderBy(g => g.level).ThenBy(g => UpgradeCost(g.gun, g.level)).ToList();
            if (candidates.Count == 0) break;
            var (gunId, level) = candidates[0];
            if (ReadGold() < UpgradeCost(gunId, level)) break;
            if (!Upgrade(gunId)) break;
            done.Add($"up {gunId}->{level + 1}");
        }
        PressBackHome();
        // kits with what gold is left: one of each when out, topped up to two when the gold allows
        done.AddRange(BuyKits());
        return string.Join(" ", done);
    }

    /// <summary>The kit screen: buys grenades and healing kits up to <paramref name="wanted"/> of each while the gold lasts.</summary>
    List<string> BuyKits(int wanted = 2)
    {
        var bought = new List<string>();
        var kits = Config.configKit.GetRecords().ToList();
        int Count(KitType t) => t == KitType.Heal ? ReadHeals() : ReadGrenades();
        if (kits.All(k => Count(k.type) >= wanted || ReadGold() < k.goldPrice)) return bought;
        PressNamed("btnKits");
        if (!RunUntil(() => ViewManager.instance.currentView?.viewIndex == ViewIndex.KitView, 10f)) return bought;
        Wait(0.3f, realTime: true);
        // healing kits first: they keep a fight going
        foreach (var kit in kits.OrderBy(k => k.type == KitType.Heal ? 0 : 1))
        {
            while (Count(kit.type) < wanted && ReadGold() >= kit.goldPrice)
            {
                var item = All<KitItem>().FirstOrDefault(i => i.configKitRecord?.id == kit.id);
                var buy = item?.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "btnBuy");
                if (buy == null) return bought;
                int before = Count(kit.type);
                Press(buy);
                if (!RunUntil(() => Count(kit.type) > before, 10f)) break;
                bought.Add(kit.type == KitType.Heal ? "heal" : "grenade");
                Wait(HumanPause, realTime: true);
            }
        }
        PressBackHome();
        return bought;
    }

    static int ReadGrenades() { int n = 0; Data.GetGrenade(x => n = x); return n; }
    static int ReadHeals() { int n = 0; Data.GetHeal(x => n = x); return n; }

    static int UpgradeCost(int gun, int level) => Config.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(gun, level))?.goldUpgrade ?? int.MaxValue;

    WeaponTabDialog OpenTab(GunType type)
    {
        var view = All<WeaponView>().First(v => v.IsActiveAndEnabled);
        if (!view.btnAssault!.IsActiveAndEnabled) { PressBackHome(); PressNamed("btnWeapons"); Wait(0.3f, true); view = All<WeaponView>().First(v => v.IsActiveAndEnabled); }
        Press(type switch { GunType.Assault => view.btnAssault, GunType.Shotgun => view.btnShotgun, GunType.Sniper => view.btnSniper, _ => view.btnMachine });
        WeaponTabDialog? tab = null;
        Need(RunUntil(() => (tab = All<WeaponTabDialog>().FirstOrDefault(t => t.IsActiveAndEnabled && t.GunClass == type)) != null, 10f), $"the {type} tab did not open");
        Wait(0.3f, realTime: true);
        return tab!;
    }

    WeaponItem ItemOf(WeaponTabDialog tab, int gun)
    {
        WeaponItem? item = null;
        Need(RunUntil(() => (item = tab.GameObject.GetComponentsInChildren<WeaponItem>().FirstOrDefault(i => i.configGunRecord?.id == gun)) != null, 10f), $"gun {gun} is not listed");
        return item!;
    }

    bool Buy(ConfigGunRecord gun)
    {
        var item = ItemOf(OpenTab(gun.gunType), gun.id);
        Press(item.btnCost);
        bool ok = RunUntil(() => Owns(gun.id) && item.btnEquip?.IsActiveAndEnabled == true, 15f);
        Wait(HumanPause, realTime: true);
        return ok;
    }

    bool Equip(int gun, int slot)
    {
        var tab = All<WeaponTabDialog>().FirstOrDefault(t => t.IsActiveAndEnabled) ?? OpenTab(Config.configGun.GetRecordByKeySearch(gun)!.gunType);
        var item = ItemOf(tab, gun);
        Press(item.btnEquip);
        Need(RunUntil(() => DialogManager.instance.IsOpen(DialogIndex.DialogSetGunInSlot), 10f), "the slot dialog did not open");
        Wait(0.3f, realTime: true);
        var dialog = DialogManager.instance.Get(DialogIndex.DialogSetGunInSlot)!;
        var button = dialog.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == (slot == 1 ? "btnEquipSlot1" : "btnEquipSlot2"));
        Press(button);
        bool ok = RunUntil(() => GunOf(slot == 1 ? ReadInfo()?.slot_1 : ReadInfo()?.slot_2) == gun, 10f);
        // equipping returns to the home view; the shop is opened again for what follows
        RunUntil(AtHome, 5f);
        if (AtHome()) { PressNamed("btnWeapons"); RunUntil(() => ViewManager.instance.currentView?.viewIndex == ViewIndex.WeaponView, 10f); Wait(0.3f, true); }
        return ok;
    }

    bool Upgrade(int gun)
    {
        int before = LevelOf(gun);
        var item = ItemOf(OpenTab(Config.configGun.GetRecordByKeySearch(gun)!.gunType), gun);
        Press(item.btnUpgrade);
        Need(RunUntil(() => DialogManager.instance.IsOpen(DialogIndex.DialogWeapon_Detail), 10f), "the gun's details did not open");
        Wait(0.3f, realTime: true);
        var detail = DialogManager.instance.Get<DialogWeapon_Detail>()!;
        Press(detail.btnUpgrade);
        bool ok = RunUntil(() => LevelOf(gun) > before, 10f);
        // a person looks at the new level a moment before going on
        Wait(HumanPause, realTime: true);
        // back out of the details to the list
        PressIn(detail.GameObject, "Close");
        RunUntil(() => !DialogManager.instance.IsOpen(DialogIndex.DialogWeapon_Detail), 5f);
        Wait(0.3f, realTime: true);
        return ok;
    }

    void PressBackHome()
    {
        DialogManager.instance.HideDialog(DialogIndex.DialogNotEnoughCash);
        DialogManager.instance.HideDialog(DialogIndex.DialogNotEnoughGold);
        if (AtHome()) return;
        Press(UISystem.instance.btnBackToHome);
        if (!RunUntil(AtHome, 5f)) { Press(UISystem.instance.btnBackToPrevious); RunUntil(AtHome, 5f); }
        Need(AtHome(), "could not get back to the home view");
        Wait(0.3f, realTime: true);
    }

    // ---- reading what the screens show ----

    CampaignRecord Snapshot(Fight f)
    {
        var info = ReadInfo();
        PlayerInventory? inv = null;
        Data.GetInventory(i => inv = i);
        Dictionary<string, WeaponData>? all = null;
        Data.GetAllWeapons(w => all = w);
        var weapons = all ?? new();
        string Gun(string? key) => key != null && weapons.TryGetValue(key, out var w) ? $"{w.idGun}:{w.level}" : "";
        int s1 = GunOf(info?.slot_1), s2 = GunOf(info?.slot_2);
        return new CampaignRecord
        {
            Won = f.Won, Seconds = f.Seconds, HealthLeft = f.HealthLeft, HealthTotal = f.HealthTotal, Kills = f.Kills, HeadShots = f.HeadShots,
            Grenades = f.Grenades, Heals = f.Heals,
            Cash = inv?.cash ?? 0, Gold = inv?.gold ?? 0, Exp = info?.exp ?? 0, Level = info?.level ?? 0,
            GrenadesLeft = inv?.grenade ?? 0, HealsLeft = inv?.heal ?? 0,
            Guns = string.Join(" ", weapons.Values.OrderBy(w => w.idGun).Select(w => $"{w.idGun}:{w.level}")),
            Loadout = Gun(info?.slot_1) + " " + Gun(info?.slot_2),
            Power = Power(s1) + Power(s2),
        };
    }

    /// <summary>Damage per second of an owned gun at its level.</summary>
    float Power(int gun) => PowerAt(gun, LevelOf(gun));

    /// <summary>Damage per second of a gun at a level, by its table row (a shotgun's shot is several pellets).</summary>
    public static float PowerAt(int gun, int level)
    {
        var row = Config.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(gun, Math.Max(1, level)));
        var record = Config.configGun.GetRecordByKeySearch(gun);
        if (row == null || record == null || level <= 0 || row.RateOfFire <= 0) return 0;
        return row.damage * (record.gunType == GunType.Shotgun ? ShotGun.Pellets : 1) / row.RateOfFire;
    }

    static PlayerInfo? ReadInfo() { PlayerInfo? i = null; Data.GetInfo(x => i = x); return i; }
    static int ReadCash() { int c = 0; Data.GetCash(x => c = x); return c; }
    static int ReadGold() { int g = 0; Data.GetGold(x => g = x); return g; }
    static bool Owns(int gun) { bool o = false; Data.CheckGun(gun, x => o = x); return o; }
    static int LevelOf(int gun) { WeaponData? w = null; Data.GetWeapons(DataUtilities.ToKey(gun), x => w = x); return w?.level ?? 0; }

    static int GunOf(string? key)
    {
        if (key == null) return 0;
        WeaponData? w = null;
        Data.GetWeapons(key, x => w = x);
        if (w != null) return w.idGun;
        return key.StartsWith("K_", StringComparison.Ordinal) && int.TryParse(key[2..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;
    }

    static bool AtHome() =>
        SceneManager.ActiveScene.Name == GameScenes.Menu && ViewManager.HasInstance
        && ViewManager.instance.currentView?.viewIndex == ViewIndex.HomeView && UISystem.HasInstance && UISystem.instance.isSetupUI;

    // ---- hands and the clock ----

    /// <summary>Simulated seconds since the player started.</summary>
    public float Clock { get; private set; }

    void Frame(bool realTime)
    {
        _host.Frame();
        Clock += Dt;
        if (realTime) Thread.Sleep(1);
    }

    void Wait(float seconds, bool realTime)
    {
        var until = DateTime.UtcNow.AddSeconds(realTime ? seconds : 0);
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt) || DateTime.UtcNow < until; i++) Frame(realTime);
    }

    /// <summary>Frames until the condition holds, for at most this many real seconds (cloud answers take real time).</summary>
    bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Frame(realTime: true);
        }
        return condition();
    }

    void Tap(Vector2 at)
    {
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        Frame(realTime: true);
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        Frame(realTime: true);
    }

    /// <summary>Presses a button as a tap would; one that is hidden or locked does nothing.</summary>
    void Press(Button? button)
    {
        Need(button != null, "a button to press is missing");
        button!.Click();
        Frame(realTime: true);
    }

    void PressNamed(string name)
    {
        Button? button = null;
        Need(RunUntil(() => (button = All<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.IsActiveAndEnabled && b.Interactable)) != null, 10f),
            $"no button '{name}' to press");
        Press(button);
    }

    void PressIn(SceneObject root, string name)
    {
        Button? button = null;
        Need(RunUntil(() => (button = root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.IsActiveAndEnabled && b.Interactable)) != null, 10f),
            $"no button '{name}' in {root.Name}");
        Press(button);
    }

    List<T1> All<T1>() where T1 : class
    {
        var list = new List<T1>();
        World.CollectActive(list);
        return list;
    }

    T1 FindOne<T1>() where T1 : class
    {
        var list = new List<T1>();
        World.CollectActive(list);
        return list.FirstOrDefault() ?? throw new CampaignStuck($"no {typeof(T1).Name}");
    }

    void Say(string line) => Progress?.Invoke(line);

    static void Need(bool condition, string what)
    {
        if (!condition) throw new CampaignStuck(what);
    }

    sealed class CampaignStuck(string message) : Exception(message);
}
