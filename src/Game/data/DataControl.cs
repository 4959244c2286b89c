using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The one door to the player's saved data. Reads are answered from the local store before the call returns.
/// Writes go to the local store ("...Local"), to the player's cloud node, or to both, as each operation says;
/// a cloud-only write reaches the local store through the value listeners that screens register.
/// </summary>
public class DataControl : Singleton<DataControl>
{
    public const int MaxGunLevel = 5;
    public const float InitRetryFirstSeconds = 1f;
    public const float InitRetryMaxSeconds = 30f;
    const string InitRetrySequence = "OnInitRetry";

    /// <summary>The cloud mirror, which owns the local store.</summary>
    public DataCloudModel? dataCloudModel;

    /// <summary>The cloud functions (buying guns); the shared client when not set.</summary>
    public ICloudFunctions? functions;

    int _initGeneration;
    float _initPause;
    bool _initDialogShown;

    DataCloudModel Cloud
    {
        get
        {
            if (dataCloudModel != null && !dataCloudModel.IsDestroyed) return dataCloudModel;
            dataCloudModel = GameObject.GetComponent<DataCloudModel>();
            if (dataCloudModel == null)
            {
                GameObject.AddComponent<DataLocalModel>();
                dataCloudModel = GameObject.AddComponent<DataCloudModel>(m => m.database = OnlineServices.Current?.Database);
            }
            return dataCloudModel;
        }
    }

    // ---- reading helpers ----

    int ReadInt(string path)
    {
        int value = 0;
        Cloud.ReadData(path, v => value = v is int i ? i : v is StatusTutorial s ? (int)s : 0);
        return value;
    }

    T? Read<T>(string path) where T : class
    {
        T? value = null;
        Cloud.ReadData(path, v => value = v as T);
        return value;
    }

    T? ReadEntry<T>(string path, string key) where T : class
    {
        T? value = null;
        Cloud.ReadData(path, key, v => value = v as T);
        return value;
    }

    // Each delta is applied by the service itself, so quick successive deltas all count even before the local
    // amount has caught up; it waits in the pending record until the service has answered, so neither a lost
    // connection nor a kill drops it. A delta of 0 keeps its published meaning, "the cloud takes the local
    // amount" (the level-up resets experience that way).
    void Delta(string path, int delta)
    {
        if (delta == 0) { Cloud.UpdateData(path, ReadInt(path)); return; }
        Pending.Add(path, delta);
        SendPending();
    }

    const string PendingRetrySequence = "PendingDeltasRetry";
    public const float PendingRetrySeconds = 5f;

    PendingDeltas? _pending;
    // additions left by an earlier run wait until the node is known to exist: one sent to a missing node would
    // create a partial record that the start check then takes for a whole one
    bool _pendingFromEarlierRun, _nodeChecked;

    PendingDeltas Pending
    {
        get
        {
            if (_pending != null) return _pending;
            _pending = PendingDeltas.Load();
            _pendingFromEarlierRun = _pending.Count > 0;
            return _pending;
        }
    }

    /// <summary>Additions to cloud numbers not yet confirmed by the service (kept across runs).</summary>
    public int PendingDeltaCount => Pending.Count;

    void SendPending()
    {
        var pending = Pending;
        if (_pendingFromEarlierRun && !_nodeChecked) return;
        if (!Cloud.IsStarted) return;
        foreach (var entry in pending.TakeUnsent())
        {
            Cloud.IncrementData(entry.path, entry.delta, floor: null, result =>
            {
                if (result == ChargeResult.Failed)
                {
                    pending.Unanswered(entry);
                    if (!IsDestroyed && !IsSequenceRunning(PendingRetrySequence)) StartSequence(PendingRetrySequence, RetryPending());
                    return;
                }
                if (result != ChargeResult.Done) Log.Error($"The service refused adding {entry.delta} to {entry.path}; it is dropped.");
                pending.Settled(entry);
            });
        }
    }

    IEnumerator<Wait> RetryPending()
    {
        yield return Wait.RealSeconds(PendingRetrySeconds);
        SendPending();
    }

    static string Entry(string mapPath, int id) => mapPath + "/" + DataUtilities.ToKey(id);

    // ---- start and listeners ----

    /// <summary>
    /// Makes sure the player's cloud node exists, creating a new player's record when the service says there is
    /// none, then calls back. A check that fails creates nothing: it is tried again after a growing pause while
    /// the no-connection dialog shows.
    /// </summary>
    public void OnInit(Action? callback)
    {
        int generation = ++_initGeneration;
        StopSequence(InitRetrySequence);
        _initPause = InitRetryFirstSeconds;
        TryInit(generation, callback);
    }

    void TryInit(int generation, Action? callback)
    {
        Cloud.CheckExistUser(exists =>
        {
            if (generation != _initGeneration) return;
            if (exists) { InitDone(callback); return; }
            Cloud.CreateData(() =>
            {
                if (generation == _initGeneration) InitDone(callback);
            }, _ => InitFailed(generation, callback));
        }, _ => InitFailed(generation, callback));
    }

    void InitFailed(int generation, Action? callback)
    {
        if (generation != _initGeneration || IsDestroyed) return;
        if (!DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection))
        {
            DialogManager.instance.ShowDialog(DialogIndex.DialogInternetConnection, null, null);
            _initDialogShown = true;
        }
        float pause = _initPause;
        _initPause = MathF.Min(_initPause * 2f, InitRetryMaxSeconds);
        Log.Warning($"The player's data could not be checked; trying again in {pause:0} s.");
        StartSequence(InitRetrySequence, RetryInit(pause, generation, callback));
    }

    IEnumerator<Wait> RetryInit(float pause, int generation, Action? callback)
    {
        yield return Wait.RealSeconds(pause);
        if (generation == _initGeneration) TryInit(generation, callback);
    }

    void InitDone(Action? callback)
    {
        _nodeChecked = true;
        SendPending();
        if (_initDialogShown && DialogManager.HasInstance) DialogManager.instance.HideDialog(DialogIndex.DialogInternetConnection);
        _initDialogShown = false;
        callback?.Invoke();
    }

    /// <summary>True once the player's saved data has arrived from the cloud; until then reads answer from
    /// whatever this device last stored.</summary>
    public bool IsPlayerDataReceived => Cloud.HasReceivedPlayerNode;

    /// <summary>True while <see cref="OnInit"/> waits to try the check again.</summary>
    public bool IsRetryingInit => IsSequenceRunning(InitRetrySequence);

    /// <summary>Listens to a cloud value below the player's node; dispose the handle to stop.</summary>
    public Subscription RegisterValueChanged(string path, Action<string> handler) => Cloud.RegisterValueChanged(path, handler);

    /// <summary>Back-fills achievements and kits for players created before they existed.</summary>
    public void CheckAlreadyDataForOldUser()
    {
        bool has = false;
        CheckAchievements(1, b => has = b);
        if (has)
        {
            Log.Debug("Already have Achievements Data");
            return;
        }
        Log.Debug("Creating achievements data in the cloud database");
        Cloud.GetPlayerData(data =>
        {
            data.achievements = new Dictionary<string, AchievementsData>
            {
                [DataUtilities.ToKey(1)] = new AchievementsData { id = 1, status = AchievementsStatus.NotCompleted },
            };
            data.playerInventory ??= new PlayerInventory();
            data.playerInventory.grenade = 2;
            data.playerInventory.heal = 2;
            data.numberKill = 0;
            data.numberHeadShot = 0;
            // the local tree takes the back-filled record too, or every later check would back-fill again
            // and reset the counters and kits each time the home view opens
            Cloud.dataLocal?.UpdateAllData(PlayerDataJson.Serialize(data));
            Cloud.UpdatePlayerData(data);
        });
    }

    // ---- profile ----

    public void GetInfo(Action<PlayerInfo?> callback) => callback(Read<PlayerInfo>(DataPath.PLAYER_INFO));
    public void UpdateInfo(PlayerInfo info) => Cloud.UpdateData(DataPath.PLAYER_INFO, info);
    public void UpdateInfoLocal(PlayerInfo info) => Cloud.UpdateDataLocal(DataPath.PLAYER_INFO, (object)info);

    public void GetEXP(Action<int> callback) => callback(ReadInt(DataPath.PLAYER_INFO_EXP));
    /// <summary>Adds to the cloud experience; the local value catches up through the listener. A delta of 0 publishes the local value.</summary>
    public void UpdateEXP(int delta) => Delta(DataPath.PLAYER_INFO_EXP, delta);
    public void UpdateEXPLocal(int exp) => Cloud.UpdateDataLocal(DataPath.PLAYER_INFO_EXP, exp);
    /// <summary>Adds experience here at once and in the cloud, where it is sure to arrive (a reward earned in a mission).</summary>
    public void AddEXP(int amount) => AddLocalAndCloud(DataPath.PLAYER_INFO_EXP, amount);

    public void GetPlayerLevel(Action<int> callback) => callback(ReadInt(DataPath.PLAYER_INFO_LEVEL));
    public void UpdatePlayerLevel(int level) => Cloud.UpdateData(DataPath.PLAYER_INFO_LEVEL, level);
    public void UpdatePlayerLevelLocal(int level) => Cloud.UpdateDataLocal(DataPath.PLAYER_INFO_LEVEL, level);

    public void UpdateHead(int id) => Cloud.UpdateData(DataPath.PLAYER_CURRENT_HEAD, id);
    public void UpdateHeadLocal(int id) => Cloud.UpdateDataLocal(DataPath.PLAYER_CURRENT_HEAD, id);
    public void UpdateSkin(int id) => Cloud.UpdateData(DataPath.PLAYER_CURRENT_SKIN, id);
    public void UpdateSkinLocal(int id) => Cloud.UpdateDataLocal(DataPath.PLAYER_CURRENT_SKIN, id);

    public void UpdateLoginTime(List<string> loginTime) => Cloud.UpdateData(DataPath.PLAYER_INFO_LOGIN_TIME, loginTime);
    public void UpdateLoginTimeLocal(List<string> loginTime) => Cloud.UpdateDataLocal(DataPath.PLAYER_INFO_LOGIN_TIME, (object)loginTime);

    // ---- weapons ----

    public void GetWeapons(string key, Action<WeaponData?> callback) => callback(ReadEntry<WeaponData>(DataPath.WEAPONS, key));
    public void GetAllWeapons(Action<Dictionary<string, WeaponData>?> callback) => callback(Read<Dictionary<string, WeaponData>>(DataPath.WEAPONS));
    public void CheckGun(int id, Action<bool> callback) => callback(ReadEntry<WeaponData>(DataPath.WEAPONS, DataUtilities.ToKey(id)) != null);

    public void UpdateWeaponLocal(string key, WeaponData weapon, Action<bool>? callback = null) =>
        Cloud.UpdateDataDictionaryLocal(DataPath.WEAPONS, key, weapon, callback);

    /// <summary>
    /// Asks the cloud function to sell gun <paramref name="id"/>: it charges the price and adds the weapon in the
    /// player's node; the screens learn of both through their listeners. On failure the not-enough-cash dialog shows.
    /// </summary>
    public void BuyGun(int id, Action<bool>? callback = null)
    {
        var fn = functions ?? OnlineServices.Current?.Functions;
        string? uid = AuthenticationManager.HasInstance ? AuthenticationManager.instance.uuid : null;
        if (!AuthenticationManager.IsUserId(uid)) uid = Cloud.UserId;
        string path = "/" + DataPath.WEAPONS + "/" + DataUtilities.ToKey(id);
        string body = PlayerDataJson.Serialize(new WeaponData { idGun = id, level = 1 });
        if (fn == null || !AuthenticationManager.IsUserId(uid))
        {
            Log.Error("Buy gun is fail");
            RunLog.CloudFailure($"buying gun {id}", fn == null ? "no cloud functions service" : "no signed-in player");
            DialogManager.instance.ShowDialog(DialogIndex.DialogNotEnoughCash, null, null);
            callback?.Invoke(false);
            return;
        }
        fn.PostBuyGunAsync(uid!, path, body).ContinueWith(t => MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            if (t.Status == TaskStatus.RanToCompletion && t.Result.StatusCode == 200)
            {
                Log.Error("Buy gun is OK: " + t.Result.Text);
                RunLog.Purchase($"gun {id} bought");
                callback?.Invoke(true);
                return;
            }
            Log.Error("Buy gun is fail");
            RunLog.CloudFailure($"buying gun {id}", t.Status == TaskStatus.RanToCompletion
                ? $"answer {t.Result.StatusCode}" : t.Exception?.GetBaseException().Message ?? "cancelled");
            DialogManager.instance.ShowDialog(DialogIndex.DialogNotEnoughCash, null, null);
            callback?.Invoke(false);
        }), TaskScheduler.Default);
    }

    public void UpgradeWeaponWithGold(int id, Action<WeaponData>? callback) => Upgrade(id, withGold: true, callback);

    public void UpgradeWeaponWithCash(int id, Action<WeaponData>? callback) => Upgrade(id, withGold: false, callback);

    void Upgrade(int id, bool withGold, Action<WeaponData>? callback)
    {
        var weapon = ReadEntry<WeaponData>(DataPath.WEAPONS, DataUtilities.ToKey(id));
        if (weapon == null)
        {
            Log.Error($"Gun {id} is not owned; it cannot be upgraded.");
            return;
        }
        if (weapon.level >= MaxGunLevel)
        {
            // the top level has no price of leaving it: nothing is charged
            weapon.level = MaxGunLevel;
            SaveUpgrade(weapon, callback);
            return;
        }
        if (!ConfigManager.instance.IsLoaded)
        {
            Log.Error("Gun levels are not loaded; no upgrade.");
            return;
        }
        var row = ConfigManager.instance.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(weapon.idGun, weapon.level));
        if (row == null)
        {
            Log.Error($"No gun level row for gun {weapon.idGun} level {weapon.level}; no upgrade.");
            return;
        }
        int cost = withGold ? row.goldUpgrade : row.cashUpgrade;
        int have = ReadInt(withGold ? DataPath.GOLD : DataPath.CASH);
        if (have < cost)
        {
            NotEnough(withGold);
            return;
        }
        if (cost <= 0) return;
        // a second tap before the first charge has answered would charge the same level twice
        if (!_upgrading.Add(weapon.idGun))
        {
            Log.Warning($"Gun {weapon.idGun} is still being upgraded.");
            return;
        }
        Charge(withGold, cost, charged =>
        {
            _upgrading.Remove(weapon.idGun);
            if (!charged) return;
            weapon.level++;
            RunLog.Purchase($"gun {weapon.idGun} upgraded to level {weapon.level} for {cost} {(withGold ? "gold" : "cash")}");
            SaveUpgrade(weapon, callback);
        });
    }

    readonly HashSet<int> _upgrading = new();

    /// <summary>
    /// Spends <paramref name="price"/> gold. The service takes it only when the balance covers it, so quick
    /// purchases can never overdraw whatever order their answers come in; when it cannot, "Not enough gold" and the
    /// not-enough-gold dialog, as when the local amount is already short. <paramref name="done"/> hears true once
    /// charged; the local amount catches up through the inventory listener.
    /// </summary>
    public void ChargeGold(int price, Action<bool>? done) => Charge(withGold: true, price, done);

    /// <summary>Spends cash as <see cref="ChargeGold"/> spends gold.</summary>
    public void ChargeCash(int price, Action<bool>? done) => Charge(withGold: false, price, done);

    /// <summary>
    /// Spends <paramref name="price"/> gold on <paramref name="goods"/> (additions to counts, by path): the service
    /// takes the price and hands over the goods in one step, so a lost connection can never take the gold without
    /// the goods. The goods' local counts take the service's new values at once; the gold catches up through the
    /// inventory listener. <paramref name="done"/> hears whether it went through.
    /// </summary>
    public void ChargeGold(int price, IReadOnlyDictionary<string, int> goods, Action<bool>? done)
    {
        if (ReadInt(DataPath.GOLD) < price)
        {
            NotEnough(withGold: true);
            done?.Invoke(false);
            return;
        }
        var deltas = new Dictionary<string, int>(goods, StringComparer.Ordinal);
        if (price > 0) deltas[DataPath.GOLD] = -price;
        Cloud.IncrementData(deltas, (result, values) =>
        {
            if (IsDestroyed) return;
            if (result == ChargeResult.Done && values != null)
                foreach (var path in goods.Keys)
                    if (values.TryGetValue(path, out long now)) Cloud.UpdateDataLocal(path, (int)now);
            ChargeAnswered(withGold: true, result);
            done?.Invoke(result == ChargeResult.Done);
        });
    }

    void ChargeAnswered(bool withGold, ChargeResult result)
    {
        if (result == ChargeResult.Refused) NotEnough(withGold);
        else if (result == ChargeResult.Failed && !DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection))
            DialogManager.instance.ShowDialog(DialogIndex.DialogInternetConnection, null, null);
    }

    void Charge(bool withGold, int price, Action<bool>? done)
    {
        if (price <= 0) { done?.Invoke(true); return; }
        string path = withGold ? DataPath.GOLD : DataPath.CASH;
        if (ReadInt(path) < price)
        {
            NotEnough(withGold);
            done?.Invoke(false);
            return;
        }
        Cloud.IncrementData(path, -price, floor: 0, result =>
        {
            if (IsDestroyed) return;
            ChargeAnswered(withGold, result);
            done?.Invoke(result == ChargeResult.Done);
        });
    }

    static void NotEnough(bool withGold)
    {
        Log.Error(withGold ? "Not enough gold" : "Not enough cash");
        DialogManager.instance.ShowDialog(withGold ? DialogIndex.DialogNotEnoughGold : DialogIndex.DialogNotEnoughCash, null, null);
    }

    void SaveUpgrade(WeaponData weapon, Action<WeaponData>? callback)
    {
        string key = DataUtilities.ToKey(weapon.idGun);
        Cloud.UpdateData(DataPath.WEAPONS + "/" + key, weapon);
        UpdateWeaponLocal(key, weapon, ok => { if (ok) callback?.Invoke(weapon); });
    }

    /// <summary>Puts gun <paramref name="data"/> into slot 1 or 2, locally and in the cloud.</summary>
    public void SetWeaponDataEquip(int slot, int data)
    {
        if (slot is not (1 or 2))
        {
            Log.Error($"There is no weapon slot {slot}.");
            return;
        }
        string path = DataPath.PLAYER_WEAPON_SLOT + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string key = DataUtilities.ToKey(data);
        Cloud.UpdateDataLocal(path, (object)key);
        Cloud.UpdateData(path, key);
    }

    public void SwapWeapon()
    {
        var info = Read<PlayerInfo>(DataPath.PLAYER_INFO);
        if (info == null) return;
        (info.slot_1, info.slot_2) = (info.slot_2, info.slot_1);
        Cloud.UpdateDataLocal(DataPath.PLAYER_INFO, (object)info);
        // only the two slots, together: the whole profile from here could undo experience the cloud has newer
        Cloud.UpdateChildren(new Dictionary<string, object?>
        {
            [DataPath.PLAYER_WEAPON_SLOT + "1"] = info.slot_1,
            [DataPath.PLAYER_WEAPON_SLOT + "2"] = info.slot_2,
        });
    }

    // ---- inventory ----

    public void GetInventory(Action<PlayerInventory?> callback) => callback(Read<PlayerInventory>(DataPath.INVENTORY));
    public void UpdateInventory(PlayerInventory inventory) => Cloud.UpdateData(DataPath.INVENTORY, inventory);
    public void UpdateInventoryLocal(PlayerInventory inventory) => Cloud.UpdateDataLocal(DataPath.INVENTORY, (object)inventory);

    public void GetCash(Action<int> callback) => callback(ReadInt(DataPath.CASH));
    public void GetGold(Action<int> callback) => callback(ReadInt(DataPath.GOLD));
    /// <summary>Adds to the cloud cash, atomically on the service; the local amount catches up through the listener.</summary>
    public void UpdateCash(int delta) => Delta(DataPath.CASH, delta);
    public void UpdateGold(int delta) => Delta(DataPath.GOLD, delta);
    public void UpdateCashLocal(int amount) => Cloud.UpdateDataLocal(DataPath.CASH, amount);
    public void UpdateGoldLocal(int amount) => Cloud.UpdateDataLocal(DataPath.GOLD, amount);
    /// <summary>Adds cash here at once and in the cloud, where it is sure to arrive (a reward earned in a mission).</summary>
    public void AddCash(int amount) => AddLocalAndCloud(DataPath.CASH, amount);

    void AddLocalAndCloud(string path, int amount)
    {
        if (amount == 0) return;
        // recorded for the cloud first: a kill between the two writes then loses nothing
        Pending.Add(path, amount);
        Cloud.UpdateDataLocal(path, ReadInt(path) + amount);
        SendPending();
    }

    public void GetGrenade(Action<int> callback) => callback(ReadInt(DataPath.GRENADE));
    public void GetHeal(Action<int> callback) => callback(ReadInt(DataPath.HEAL));
    public void UpdateGrenade(int count) => Cloud.UpdateData(DataPath.GRENADE, count);
    public void UpdateHeal(int count) => Cloud.UpdateData(DataPath.HEAL, count);
    public void UpdateGrenadeLocal(int count, Action<bool>? callback = null) => Cloud.UpdateDataLocal(DataPath.GRENADE, count, callback);
    public void UpdateHealLocal(int count, Action<bool>? callback = null) => Cloud.UpdateDataLocal(DataPath.HEAL, count, callback);

    // ---- missions and stars ----

    public void GetCurrentChapter(Action<int> callback) => callback(ReadInt(DataPath.CURRENT_CHAPTER));
    public void GetCurrentMission(Action<int> callback) => callback(ReadInt(DataPath.CURRENT_MISSION));
    public void GetCurrentExtraMission(Action<int> callback) => callback(ReadInt(DataPath.CURRENT_EXTRA_MISSION));
    public void UpdateCurrentChapter(int chapter) => Cloud.UpdateData(DataPath.CURRENT_CHAPTER, chapter);
    public void UpdateCurrentMainMission(int mission) => Cloud.UpdateData(DataPath.CURRENT_MISSION, mission);
    public void UpdateCurrentExtraMission(int mission) => Cloud.UpdateData(DataPath.CURRENT_EXTRA_MISSION, mission);
    public void UpdateCurrentChapterLocal(int chapter) => Cloud.UpdateDataLocal(DataPath.CURRENT_CHAPTER, chapter);
    public void UpdateCurrentMainMissionLocal(int mission) => Cloud.UpdateDataLocal(DataPath.CURRENT_MISSION, mission);
    public void UpdateCurrentExtraMissionLocal(int mission) => Cloud.UpdateDataLocal(DataPath.CURRENT_EXTRA_MISSION, mission);

    public void GetMission(string key, Action<MissionData?> callback) => callback(ReadEntry<MissionData>(DataPath.MISSIONS, key));
    public void GetAllMissions(Action<Dictionary<string, MissionData>?> callback) => callback(Read<Dictionary<string, MissionData>>(DataPath.MISSIONS));
    public void CheckMission(int id, Action<bool> callback) => callback(ReadEntry<MissionData>(DataPath.MISSIONS, DataUtilities.ToKey(id)) != null);
    public void UpdateMissionByID(int key, MissionData mission) => Cloud.UpdateData(Entry(DataPath.MISSIONS, key), mission);
    public void UpdateMissionLocalByID(string key, MissionData mission, Action<bool>? callback = null) =>
        Cloud.UpdateDataDictionaryLocal(DataPath.MISSIONS, key, mission, callback);
    public void UpdateMissions(Dictionary<string, MissionData> missions) => Cloud.UpdateData(DataPath.MISSIONS, missions);
    public void UpdateDicMissionsLocal(Dictionary<string, MissionData> missions, Action<bool>? callback = null) =>
        Cloud.UpdateDataLocal(DataPath.MISSIONS, (object)missions, callback);

    /// <summary>Stars of the main mission of entry <paramref name="key"/>; 0 when the mission was never reached.</summary>
    public void GetMainStar(string key, Action<int> callback) => callback(ReadEntry<MissionData>(DataPath.MISSIONS, key)?.mainStar ?? 0);
    public void GetExtraStar(string key, Action<int> callback) => callback(ReadEntry<MissionData>(DataPath.MISSIONS, key)?.extraStar ?? 0);

    /// <summary>Adds the stars to the mission in memory and writes the mission record to the cloud.</summary>
    public void UpdateMainStar(int key, int star) => AddStars(key, star, main: true, local: false);
    public void UpdateExtraStar(int key, int star) => AddStars(key, star, main: false, local: false);
    /// <summary>Adds the stars to the mission and saves it locally.</summary>
    public void UpdateMainStarLocalByID(int key, int star) => AddStars(key, star, main: true, local: true);
    public void UpdateExtraStarLocalByID(int key, int star) => AddStars(key, star, main: false, local: true);

    void AddStars(int key, int star, bool main, bool local)
    {
        string entry = DataUtilities.ToKey(key);
        var mission = ReadEntry<MissionData>(DataPath.MISSIONS, entry);
        if (mission == null)
        {
            Log.Error($"Mission {key} was never reached; its stars cannot change.");
            return;
        }
        if (main) mission.mainStar += star; else mission.extraStar += star;
        if (local) Cloud.UpdateDataDictionaryLocal(DataPath.MISSIONS, entry, mission);
        else Cloud.UpdateData(DataPath.MISSIONS + "/" + entry, mission);
    }

    // ---- tutorial ----

    public void GetStatusAllTutorial(Action<int> callback) => callback(ReadInt(DataPath.STATUS_TUTORIAL));

    public void UpdateStatusAllTutorial(StatusTutorial status)
    {
        Cloud.UpdateDataLocal(DataPath.STATUS_TUTORIAL, status);
        Cloud.UpdateData(DataPath.STATUS_TUTORIAL, (int)status);
    }

    public void GetCurrentTutorial(Action<int> callback) => callback(ReadInt(DataPath.CURRENT_TUTORIAL));
    public void UpdateCurrentTutorial(int step) => Cloud.UpdateData(DataPath.CURRENT_TUTORIAL, step);
    public void UpdateCurrentTutorialLocal(int step) => Cloud.UpdateDataLocal(DataPath.CURRENT_TUTORIAL, step);
    public void GetTutorial(string key, Action<TutorialData?> callback) => callback(ReadEntry<TutorialData>(DataPath.TUTORIALS, key));
    public void GetAllTutorials(Action<Dictionary<string, TutorialData>?> callback) => callback(Read<Dictionary<string, TutorialData>>(DataPath.TUTORIALS));
    public void CheckTutorial(int id, Action<bool> callback) => callback(ReadEntry<TutorialData>(DataPath.TUTORIALS, DataUtilities.ToKey(id)) != null);
    public void UpdateAllTutorials(Dictionary<string, TutorialData> tutorials) => Cloud.UpdateData(DataPath.TUTORIALS, tutorials);
    public void UpdateTutorial(int key, TutorialData tutorial) => Cloud.UpdateData(Entry(DataPath.TUTORIALS, key), tutorial);
    public void UpdateTutorialLocal(string key, TutorialData tutorial, Action<bool>? callback = null) =>
        Cloud.UpdateDataDictionaryLocal(DataPath.TUTORIALS, key, tutorial, callback);

    // ---- timed chests ----

    public void GetAllCountDownData(Action<Dictionary<string, CountDownData>?> callback) =>
        callback(Read<Dictionary<string, CountDownData>>(DataPath.COUNTDOWNDATA));
    public void GetCountDownDataByID(string key, Action<CountDownData?> callback) => callback(ReadEntry<CountDownData>(DataPath.COUNTDOWNDATA, key));
    public void UpdateAllCountDownDataLocal(Dictionary<string, CountDownData> timers, Action<bool>? callback = null) =>
        Cloud.UpdateDataLocal(DataPath.COUNTDOWNDATA, (object)timers, callback);
    public void UpdateCountDownDataByID(int key, CountDownData timer) => Cloud.UpdateData(Entry(DataPath.COUNTDOWNDATA, key), timer);
    public void UpdateCountDownDataLocalByID(string key, CountDownData timer, Action<bool>? callback = null) =>
        Cloud.UpdateDataDictionaryLocal(DataPath.COUNTDOWNDATA, key, timer, callback);

    // ---- achievements and counters ----

    public void GetAllAchievements(Action<Dictionary<string, AchievementsData>?> callback) =>
        callback(Read<Dictionary<string, AchievementsData>>(DataPath.ACHIEVEMENTS));
    public void GetAchievementsByID(string key, Action<AchievementsData?> callback) => callback(ReadEntry<AchievementsData>(DataPath.ACHIEVEMENTS, key));
    public void CheckAchievements(int key, Action<bool> callback) =>
        callback(ReadEntry<AchievementsData>(DataPath.ACHIEVEMENTS, DataUtilities.ToKey(key)) != null);
    public void UpdateAllAchievements(Dictionary<string, AchievementsData> achievements) => Cloud.UpdateData(DataPath.ACHIEVEMENTS, achievements);
    public void UpdateAllAchievementsLocal(Dictionary<string, AchievementsData> achievements, Action<bool>? callback = null) =>
        Cloud.UpdateDataLocal(DataPath.ACHIEVEMENTS, (object)achievements, callback);
    public void UpdateAchievementsByID(int key, AchievementsData achievement) => Cloud.UpdateData(Entry(DataPath.ACHIEVEMENTS, key), achievement);
    public void UpdateAchievementsLocalByID(string key, AchievementsData achievement, Action<bool>? callback = null) =>
        Cloud.UpdateDataDictionaryLocal(DataPath.ACHIEVEMENTS, key, achievement, callback);

    public void GetNumberKill(Action<int> callback) => callback(ReadInt(DataPath.NUMBER_KILL));
    public void GetNumberHeadShot(Action<int> callback) => callback(ReadInt(DataPath.NUMBER_HEADSHOT));
    public void UpdateNumberKill(int count) => Cloud.UpdateData(DataPath.NUMBER_KILL, count);
    public void UpdateNumberHeadShot(int count) => Cloud.UpdateData(DataPath.NUMBER_HEADSHOT, count);
    public void UpdateNumberKillLocal(int count) => Cloud.UpdateDataLocal(DataPath.NUMBER_KILL, count);
    public void UpdateNumberHeadShotLocal(int count) => Cloud.UpdateDataLocal(DataPath.NUMBER_HEADSHOT, count);

    /// <summary>Sends the counts a mission keeps locally (kills, head shots, grenades, heals) to the cloud.</summary>
    public void PublishPlayCounts()
    {
        UpdateNumberKill(ReadInt(DataPath.NUMBER_KILL));
        UpdateNumberHeadShot(ReadInt(DataPath.NUMBER_HEADSHOT));
        UpdateGrenade(ReadInt(DataPath.GRENADE));
        UpdateHeal(ReadInt(DataPath.HEAL));
    }
}
