/*
 * Turns kill and head-shot totals, or the id of a boss, into achievement grants. The kill,
 * head-shot and boss methods each give Grant a type and a test on a row's condition; Grant selects
 * the config rows and hands them one by one to GrantOne, which consults the saved status before it
 * saves, reports and pays. Reports go to the delegate in Seams if one is set, otherwise to a cloud
 * client cached there.
 */
using Bulwark.Cloud.Client;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Grants kill, head-shot and boss achievements once each: marks them completed in the saved data, pays
/// their gold, shows the banner and reports them to the game-services client.
/// </summary>
public class AchievementsAndLeaderBoard : Singleton<AchievementsAndLeaderBoard>
{
    /// <summary>
    /// The game-services client's progress report (achievement id, progress 0 to 100). On a desktop it is the
    /// cloud service's achievement store, reached with the run's sign-in; without one nothing is reported.
    /// Its result and failures are ignored.
    /// </summary>
    public static Func<string, double, Task>? reportProgress { get => S.ReportProgress; set => S.ReportProgress = value; }

    sealed class Seams
    {
        public Func<string, double, Task>? ReportProgress;
        public (CloudAuthClient auth, CloudAchievementsClient client)? Cloud;
    }

    static Seams S => WorldServices.Get<Seams>();

    public void CountKill_Achievements()
    {
        int kills = 0;
        // The callback has to run before this call returns, because the total is read on the next
        // line; otherwise it stays 0.
        DataControl.instance.GetNumberKill(n => kills = n);
        // With 50 kills, rows with conditions 10 and 50 pass and one with 100 does not.
        Grant(AchievementType.CountKill, r => r.condition <= kills, "CountKill_Achievements dataAchievementsID: ");
    }

    public void CountHeadShot_Achievements()
    {
        int shots = 0;
        DataControl.instance.GetNumberHeadShot(n => shots = n);
        Grant(AchievementType.HeadShot, r => r.condition <= shots, "CountHeadShot_Achievements dataAchievementsID: ");
    }

    public void KillBoss_Achievements(int idEnemy) =>
        Grant(AchievementType.KillBoss, r => r.condition == idEnemy, "KillBoss_Achievements dataAchievementsID: ");

    public void UnlockAchievement(string idAchieve)
    {
        var report = reportProgress ?? CloudReporter();
        if (report == null) return;
        try
        {
            // Reading the exception marks a failed task as observed; the catch below only sees
            // what is thrown before a task is returned.
            report(idAchieve, 100).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception e) { Log.Debug("Achievement report failed: " + e.Message); }
    }

    static Func<string, double, Task>? CloudReporter()
    {
        var auth = OnlineServices.Current?.AuthClient;
        string url = GameSettings.Current.CloudUrl;
        if (auth == null || url.Length == 0) return null;
        var seams = S;
        // The client is kept until the sign-in object changes; an empty cache compares as
        // different, so the first call also creates it.
        if (seams.Cloud?.auth != auth) seams.Cloud = (auth, new CloudAchievementsClient(url, auth));
        var client = seams.Cloud.Value.client;
        return (id, progress) => client.ReportProgressAsync(id, progress);
    }

    void Grant(AchievementType type, Func<ConfigAchievementsRecord, bool> reached, string logPrefix)
    {
        var rows = ConfigManager.instance.configAchievement.GetRecords()
            .Where(r => r.type == (int)type && reached(r)).OrderBy(r => r.id).ToList();
        foreach (var row in rows) GrantOne(row, logPrefix);
    }

    void GrantOne(ConfigAchievementsRecord e, string logPrefix)
    {
        var data = DataControl.instance;
        bool present = false;
        data.CheckAchievements(e.id, has => present = has);
        string key = DataUtilities.ToKey(e.id);
        var entry = new AchievementsData { id = e.id, status = AchievementsStatus.Completed };
        if (present)
        {
            AchievementsData? stored = null;
            data.GetAchievementsByID(key, a => stored = a);
            Log.Debug(logPrefix + (stored?.id ?? e.id));
            // A non-zero status ends here, before banner and gold; a status of 0, or an entry that
            // reads back as null, is still granted.
            if (stored != null && (int)stored.status != 0) return;
            PopupManager.instance.OnShowPopup(e.idAchievements, e.name, e.rewardGold);
            data.UpdateAchievementsByID(e.id, entry);
            data.UpdateAchievementsLocalByID(key, entry, null);
        }
        else
        {
            // With no entry yet, the whole map is read, extended and written back, so the other
            // achievements are kept.
            PopupManager.instance.OnShowPopup(e.idAchievements, e.name, e.rewardGold);
            Dictionary<string, AchievementsData>? all = null;
            data.GetAllAchievements(map => all = map);
            all ??= new Dictionary<string, AchievementsData>();
            all[key] = entry;
            data.UpdateAllAchievements(all);
            data.UpdateAllAchievementsLocal(all, null);
        }
        // Report failures are swallowed inside, so the gold is still paid.
        UnlockAchievement(e.idAchievements);
        data.UpdateGold(e.rewardGold);
    }
}
