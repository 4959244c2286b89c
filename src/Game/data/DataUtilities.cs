/*
 * Builds the texts and records that the saved-data tree relies on: map keys, login times and the
 * starting PlayerData. NewPlayerData uses the other helpers, so its map keys, weapon slots and
 * first login time have the same form as those made elsewhere through them. Nothing here keeps
 * state or saves; the caller stores what it gets back. Numbers and dates go through the invariant
 * culture, so a device's language cannot change a stored key or time.
 */
using System.Globalization;

namespace Bulwark.Game;

public static class DataUtilities
{
    /// <summary>Format of the date-time texts in <see cref="PlayerInfo.loginTime"/>: local time, fixed so every device reads what it wrote.</summary>
    public const string LoginTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Map key of an id: "K_" and the id in decimal (7 → "K_7").</summary>
    public static string ToKey(int key) => "K_" + key.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the same text as the int overload for the same number, so either type finds the same
    /// map entry.
    /// </summary>
    public static string ToKey(long key) => "K_" + key.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects the bare id: the prefix is added unchecked, so "7" gives "K_7" but "K_7" gives
    /// "K_K_7".
    /// </summary>
    public static string ToKey(string key) => "K_" + key;

    /// <summary>
    /// Fractions of a second and the time zone are dropped, so a time read back can be up to a
    /// second earlier.
    /// </summary>
    public static string FormatLoginTime(DateTime localTime) => localTime.ToString(LoginTimeFormat, CultureInfo.InvariantCulture);

    public static bool TryParseLoginTime(string? text, out DateTime localTime)
    {
        // The fixed format is tried first so that current texts are never left to looser guessing.
        // Null or unreadable text makes both attempts fail and returns false.
        if (DateTime.TryParseExact(text, LoginTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out localTime))
            return true;
        // texts written in another format by an older build
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out localTime);
    }

    /// <summary>The record a new player starts with.</summary>
    public static PlayerData NewPlayerData(string? userName, string? email, DateTime localNow)
    {
        // Slots hold keys of the weapon map, so slot_1 and slot_2 must name entries created under
        // weapons below. extraQuests is set to null explicitly because the field would otherwise
        // start as an empty map, and null is what marks a mission without an extra one.
        var data = new PlayerData
        {
            playerInfo = new PlayerInfo
            {
                username = userName,
                email = email,
                exp = 0,
                level = 1,
                idCurrentHead = 1,
                idCurrentColorSkin = 1,
                slot_1 = ToKey(1),
                slot_2 = ToKey(2),
                loginTime = new List<string> { FormatLoginTime(localNow) },
            },
            playerInventory = new PlayerInventory
            {
                cash = 500,
                gold = 200,
                weapons = new Dictionary<string, WeaponData>
                {
                    [ToKey(1)] = new WeaponData { idGun = 1, level = 1 },
                    [ToKey(2)] = new WeaponData { idGun = 2, level = 1 },
                },
                grenade = 2,
                heal = 2,
            },
            missions = new Dictionary<string, MissionData>
            {
                [ToKey(1)] = new MissionData
                {
                    id = 1,
                    mainStar = 0,
                    idExtra = 0,
                    extraStar = 0,
                    chapter = 1,
                    mainQuests = QuestsOfMission(1),
                    extraQuests = null,
                },
            },
            currentChapter = 1,
            currentMission = 1,
            currentExtraMission = 0,
            tutorials = new Dictionary<string, TutorialData> { [ToKey(1)] = new TutorialData { id = 1, status = StatusTutorial.NotCompleted } },
            statusAllTutorial = StatusTutorial.NotCompleted,
            currentTutorial = 1,
            CountDownData = new Dictionary<string, CountDownData>
            {
                [ToKey(1)] = new CountDownData { id = 1, time = 1 },
                [ToKey(2)] = new CountDownData { id = 2, time = 2 },
                [ToKey(3)] = new CountDownData { id = 3, time = 3 },
            },
            achievements = new Dictionary<string, AchievementsData> { [ToKey(1)] = new AchievementsData { id = 1, status = AchievementsStatus.NotCompleted } },
            numberKill = 0,
            numberHeadShot = 0,
        };
        return data;
    }

    /// <summary>Main mission m owns the quests 3m − 2, 3m − 1 and 3m, all not completed.</summary>
    public static Dictionary<string, QuestData> QuestsOfMission(int missionId)
    {
        var quests = new Dictionary<string, QuestData>();
        // Mission 1 gets quests 1 to 3 and mission 2 gets 4 to 6, so quest ids never overlap
        // between missions.
        for (int id = 3 * missionId - 2; id <= 3 * missionId; id++)
            quests[ToKey(id)] = new QuestData { id = id, status = QuestStatus.NotCompleted };
        return quests;
    }
}
