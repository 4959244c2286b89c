/*
 * Checks the game's config tables and collects readable problem messages instead of stopping at
 * the first fault. Run reads the table texts once, compares their header lines with the record
 * fields, imports them into a ConfigTableSet and, only if all of them imported, calls CheckTables
 * for the rules within and between tables. The Check methods share no state but the message list
 * they append to, and they only read the tables. A reference that leads nowhere is reported by one
 * check and skipped by the others, so a check must cope with rows that are missing or lists that
 * do not parse.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Bulwark.Game;

/// <summary>
/// Checks the fourteen tables one by one and against each other. Every message names the table, the row's key
/// and the column, so a bad edit can be found from the message alone.
/// </summary>
public static partial class ConfigValidator
{
    /// <summary>Highest main mission id; the mission controller stops unlocking there.</summary>
    public const int LastMission = 20;

    /// <summary>
    /// Guns need a row for each level from 1 to this one, and only the rows below it need an
    /// upgrade price.
    /// </summary>
    public const int MaxGunLevel = 5;

    /// <summary>Gold the tutorial hands out for its upgrade step.</summary>
    public const int TutorialGold = 200;

    /// <summary>
    /// Tutorial step ids run from 1 to this number, and both gaps and ids outside the range are
    /// reported.
    /// </summary>
    public const int TutorialSteps = 14;

    /// <summary>
    /// Loads every table through <paramref name="loadTableText"/> (table name → CSV text, null when missing),
    /// then checks them. An empty list means the tables are consistent.
    /// </summary>
    public static IReadOnlyList<string> CheckAll(Func<string, string?> loadTableText) => Run(loadTableText).Problems;

    /// <summary>As <see cref="CheckAll"/>, with a one-line summary of what was checked.</summary>
    public static ConfigCheckResult Run(Func<string, string?> loadTableText)
    {
        var problems = new List<string>();
        // The texts are kept so that the header check and the import see the same content and the
        // loader is asked once per table. A null marks a table that is missing or could not be
        // read.
        var texts = new Dictionary<string, string?>();
        foreach (string name in ConfigTables.Names)
        {
            try { texts[name] = loadTableText(name); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { texts[name] = null; problems.Add($"{name}: cannot be read ({ex.Message})"); }
        }
        // Headers are checked before the import and do not block it. A swapped pair of columns
        // with the same type would import without an error, so only this check would show it.
        foreach (var (name, text) in texts)
            if (text is not null) CheckHeader(name, text, problems);

        var set = ConfigTableSet.Load(n => texts[n], problems);
        // The cross checks use the typed properties of the set, which throw for an absent table,
        // so they run only on a complete set. The message in the other branch also keeps the
        // result from counting as consistent.
        if (set.IsComplete) problems.AddRange(CheckTables(set));
        else problems.Add("cross-table checks skipped until every table imports");

        // Only tables that imported are counted here, so the sum works on a partial set too.
        int rows = set.All.Sum(t => t.Count);
        // The typed properties are read only when there are no problems. That implies a complete
        // set, since an incomplete one has added a message above, so they cannot throw here.
        string summary = problems.Count == 0
            ? $"{ConfigTables.Names.Count} tables, {rows} rows: {set.configMission.Count} missions, {set.configMissionExtra.Count} extra missions, "
              + $"{set.configWaves.Count} waves, {set.configQuest.Count} quests, {set.configGun.Count} guns; all consistent"
            : $"{problems.Count} problem(s) in the tables";
        return new ConfigCheckResult(problems, summary);
    }

    /// <summary>
    /// Compares the first line with the field names of the table's record type, position by
    /// position. Columns beyond the last field are not looked at.
    /// </summary>
    private static void CheckHeader(string name, string text, List<string> problems)
    {
        // An empty table is created just to learn its record type, so this works for text that
        // would not import.
        Type recordType = ConfigTables.Create(name).RecordType;
        FieldInfo[] fields = ConfigJson.Fields(recordType);
        // Without a line break the whole text is taken as the header. With Windows line ends the
        // last cell keeps a carriage return, which the Trim below removes.
        int end = text.IndexOf('\n');
        var header = ConfigCsv.SplitCSVLine(end < 0 ? text : text[..end]);
        for (int j = 0; j < fields.Length; j++)
        {
            string got = j < header.Count ? header[j].Trim() : "(nothing)";
            if (got != fields[j].Name)
            {
                problems.Add($"{name} line 1: column {j + 1} is headed '{got}' but holds '{fields[j].Name}' (columns are read in the record's field order)");
                // Stops at the first mismatch, because one inserted or missing column shifts all
                // the later ones and would repeat the same fault for each of them.
                return;
            }
        }
    }

    /// <summary>Checks tables that all imported.</summary>
    public static IReadOnlyList<string> CheckTables(ConfigTableSet t)
    {
        // Needs a complete set, or the typed properties throw. The checks do not depend on each
        // other's results, so their order decides only the order of the messages.
        var p = new List<string>();
        foreach (var table in t.All) CheckEnumsAndKeys(table, p);
        CheckGuns(t, p);
        CheckShopKitsLevelsSkins(t, p);
        CheckEnemies(t, p);
        CheckWaves(t, p);
        CheckMissions(t, p);
        CheckQuests(t, p);
        CheckTutorial(t, p);
        CheckAchievements(t, p);
        return p;
    }

    // ---------- generic: enumeration numbers and duplicate keys ----------

    private static void CheckEnumsAndKeys(MRDataTableOrigin table, List<string> p)
    {
        // An empty table has no first row to take the fields from, so it gets an empty field list
        // and passes this check.
        var rows = RowsOf(table);
        var fields = rows.Count == 0 ? [] : ConfigJson.Fields(rows[0].GetType());
        var seen = new HashSet<string>();
        foreach (object row in rows)
        {
            string key = KeyOf(row);
            // Add returns false for a key already seen, so a key used three times gives two
            // messages, one for each repeat.
            if (!seen.Add(key)) p.Add($"{table.TableName} {key}: the key appears more than once (a search finds only one of the rows)");
            // An enum field can hold a number that has no named member, so being imported does not
            // prove the value valid. Later checks leave such values to this message.
            foreach (FieldInfo f in fields)
                if (f.FieldType.IsEnum && !Enum.IsDefined(f.FieldType, f.GetValue(row)!))
                    p.Add($"{table.TableName} {key}: {f.Name} {Convert.ToInt64(f.GetValue(row), CultureInfo.InvariantCulture)} is not a {f.FieldType.Name} number");
        }
    }

    private static IReadOnlyList<object> RowsOf(MRDataTableOrigin table)
    {
        return table.Rows.ToList();
    }

    /// <summary>
    /// The text serves both as the duplicate key and as the row's name in messages. The two level
    /// tables are keyed by a pair of columns, so gun 3 level 2 becomes "idGun 3 level 2"; other
    /// records are taken to have their id as the first field.
    /// </summary>
    private static string KeyOf(object row) => row switch
    {
        ConfigGunLevelRecord g => $"idGun {g.idGun} level {g.level}",
        ConfigEnemyLevelRecord e => $"idEnemy {e.idEnemy} level {e.level}",
        _ => "id " + ConfigJson.Fields(row.GetType())[0].GetValue(row),
    };

    // ---------- guns ----------

    private static void CheckGuns(ConfigTableSet t, List<string> p)
    {
        // First come the gun rows, then the level rows of each gun, and last the price of the
        // tutorial's upgrade.
        var guns = t.configGun.GetRecords();
        const string G = "ConfigGun";
        foreach (var g in guns)
        {
            if (string.IsNullOrWhiteSpace(g.name)) p.Add($"{G} id {g.id}: name is empty");
            if (g.cash < 0 || g.gold < 0) p.Add($"{G} id {g.id}: cash {g.cash} / gold {g.gold}: a price cannot be negative");
            // One price above 0 is enough, so cash 500 with gold 0 passes, while 0 and 0 is
            // reported.
            if (g.cash <= 0 && g.gold <= 0) p.Add($"{G} id {g.id}: has neither a cash nor a gold price, so it cannot be bought");
        }
        RequireGun(1, GunType.Assault, "the new player's first slot");
        RequireGun(2, GunType.Shotgun, "the new player's second slot");
        // The loop goes over the enum and not over the rows, so a gun type without a single gun is
        // reported with a count of 0.
        foreach (GunType type in Enum.GetValues<GunType>())
        {
            int n = guns.Count(g => g.gunType == type);
            if (n < 4) p.Add($"{G}: gunType {type} has {n} gun(s); each class needs at least 4");
        }

        var levels = t.configGunLevel.Records;
        const string L = "ConfigGunLevel";
        // Level rows of an unknown gun have to be caught here, because the loop below starts from
        // the guns and would not visit them.
        foreach (var r in levels)
            if (!guns.Any(g => g.id == r.idGun)) p.Add($"{L} idGun {r.idGun} level {r.level}: idGun {r.idGun} is not in ConfigGun");
        foreach (var g in guns)
        {
            // Sorted by level, because the comparison of neighbours further down relies on
            // ascending order.
            var rows = levels.Where(r => r.idGun == g.id).OrderBy(r => r.level).ToList();
            for (int level = 1; level <= MaxGunLevel; level++)
                if (!rows.Any(r => r.level == level)) p.Add($"{L} idGun {g.id} level {level}: row is missing (guns have levels 1 to {MaxGunLevel})");
            foreach (var r in rows)
            {
                string k = $"{L} idGun {r.idGun} level {r.level}";
                if (r.level < 1 || r.level > MaxGunLevel) p.Add($"{k}: level must be 1 to {MaxGunLevel}");
                if (r.damage <= 0) p.Add($"{k}: damage must be above 0");
                if (r.RateOfFire <= 0) p.Add($"{k}: RateOfFire must be above 0 seconds");
                if (r.clipSize <= 0) p.Add($"{k}: clipSize must be above 0");
                if (r.reloadTime <= 0) p.Add($"{k}: reloadTime must be above 0 seconds");
                if (r.maxDamage < r.damage) p.Add($"{k}: maxDamage {r.maxDamage} is below damage {r.damage} (the bar would overflow)");
                if (r.maxClipSize < r.clipSize) p.Add($"{k}: maxClipSize {r.maxClipSize} is below clipSize {r.clipSize}");
                // Rate of fire and reload time are seconds, where less is better, so their max
                // columns are lower bounds, unlike those for damage and clip size. RateOfFire 0.2
                // with maxRateOfFire 0.1 passes, and the reverse is reported.
                if (r.maxRateOfFire <= 0 || r.maxRateOfFire > r.RateOfFire) p.Add($"{k}: maxRateOfFire {F(r.maxRateOfFire)} must be above 0 and at most RateOfFire {F(r.RateOfFire)}");
                if (r.maxReloadTime <= 0 || r.maxReloadTime > r.reloadTime) p.Add($"{k}: maxReloadTime {F(r.maxReloadTime)} must be above 0 and at most reloadTime {F(r.reloadTime)}");
                // The last level has nothing to upgrade to, so a price of 0 is accepted there; a
                // negative one is still caught by the next check.
                if (r.level < MaxGunLevel && r.goldUpgrade <= 0) p.Add($"{k}: goldUpgrade must be above 0, or the gun can never leave level {r.level}");
                if (r.cashUpgrade < 0 || r.goldUpgrade < 0) p.Add($"{k}: upgrade costs cannot be negative");
            }
            // Compares each row with the one before it, so an upgrade may keep a value but not
            // worsen it. With level 2 missing, level 3 is compared with level 1.
            for (int i = 1; i < rows.Count; i++)
            {
                var a = rows[i - 1];
                var b = rows[i];
                string k = $"{L} idGun {b.idGun} level {b.level}";
                if (b.damage < a.damage) p.Add($"{k}: damage {b.damage} falls below level {a.level}'s {a.damage}");
                if (b.RateOfFire > a.RateOfFire) p.Add($"{k}: RateOfFire {F(b.RateOfFire)} s is slower than level {a.level}'s {F(a.RateOfFire)} s");
                if (b.clipSize < a.clipSize) p.Add($"{k}: clipSize {b.clipSize} falls below level {a.level}'s {a.clipSize}");
                if (b.reloadTime > a.reloadTime) p.Add($"{k}: reloadTime {F(b.reloadTime)} s is longer than level {a.level}'s {F(a.reloadTime)} s");
            }
        }
        // A missing row is passed over here, since the checks above have already reported either
        // the gun or its level.
        var first = levels.FirstOrDefault(r => r.idGun == 1 && r.level == 1);
        if (first is not null && first.goldUpgrade > TutorialGold)
            p.Add($"{L} idGun 1 level 1: goldUpgrade {first.goldUpgrade} is more than the {TutorialGold} gold the tutorial's upgrade step gives");

        // Reports a missing row or a wrong type, but not both, for a gun that a new player starts
        // with.
        void RequireGun(int id, GunType type, string why)
        {
            var g = guns.FirstOrDefault(x => x.id == id);
            if (g is null) p.Add($"{G} id {id}: row is missing ({why})");
            else if (g.gunType != type) p.Add($"{G} id {id}: gunType must be {type} ({why})");
        }
    }

    // ---------- shop, kits, player levels, skins ----------

    private static void CheckShopKitsLevelsSkins(ConfigTableSet t, List<string> p)
    {
        // A cost of 0 is allowed, but an item that gives nothing is not.
        foreach (var s in t.configShop.GetRecords())
        {
            string k = $"ConfigShop id {s.id}";
            if (s.value <= 0) p.Add($"{k}: value must be above 0");
            if (s.cost < 0) p.Add($"{k}: cost cannot be negative");
            string icon = s.itemType == ItemType.Gold ? "gold" : "cash";
            // The description column doubles as the name of the price icon, so it has to match the
            // item type exactly, in lower case. An undefined item type is left to the enum check,
            // as there is no right icon to compare with.
            if (Enum.IsDefined(s.itemType) && s.description != icon) p.Add($"{k}: description is '{s.description}' but the shop shows it as the price icon UI/{icon}");
            if (string.IsNullOrWhiteSpace(s.imageIcon)) p.Add($"{k}: imageIcon is empty");
        }

        var kits = t.configKit.GetRecords();
        foreach (var kit in kits)
            if (kit.goldPrice <= 0) p.Add($"ConfigKit id {kit.id}: goldPrice must be above 0");
        // Starts from the enum, so a kit type without a row is noticed; several kits of one type
        // are accepted.
        foreach (KitType type in Enum.GetValues<KitType>())
            if (!kits.Any(k => k.type == type)) p.Add($"ConfigKit: no kit of type {type}");

        // The list is read by position, so the rows must come in id order as well as without gaps.
        var levels = t.configPlayerLevel.GetPlayerLevelRecords();
        if (levels.Count == 0 || levels[0].id != 1) p.Add("ConfigPlayerLevel id 1: row is missing (a new player is level 1)");
        for (int i = 0; i < levels.Count; i++)
        {
            var r = levels[i];
            string k = $"ConfigPlayerLevel id {r.id}";
            // Position i must hold id i + 1. With ids 1, 2, 4 the third row is reported as level 3
            // missing, and the loop ends because the later rows would be off by one as well.
            if (r.id != i + 1) { p.Add($"{k}: ids must run 1, 2, 3 … without gaps (level {i + 1} is missing)"); break; }
            if (r.level != r.id) p.Add($"{k}: level {r.level} must equal the id");
            if (r.maxEXP <= 0) p.Add($"{k}: maxEXP must be above 0");
            if (r.HP <= 0) p.Add($"{k}: HP must be above 0");
            // The ids up to here have been found to run without gaps, so the row before this one
            // is level i and can be named so in the message.
            if (i > 0 && r.maxEXP < levels[i - 1].maxEXP) p.Add($"{k}: maxEXP {r.maxEXP} falls below level {i}'s {levels[i - 1].maxEXP}");
            if (i > 0 && r.HP < levels[i - 1].HP) p.Add($"{k}: HP {r.HP} falls below level {i}'s {levels[i - 1].HP}");
        }

        var skins = t.configSkin.GetRecords();
        // Skin 1 must be usable from level 1, because a new player has it on before unlocking
        // anything.
        var one = skins.FirstOrDefault(s => s.id == 1);
        if (one is null) p.Add("ConfigSkin id 1: row is missing (a new player wears head 1 and skin 1)");
        else if (one.levelUnlock > 1) p.Add($"ConfigSkin id 1: levelUnlock {one.levelUnlock} must be 1 (a new player wears it)");
        foreach (var s in skins)
        {
            string k = $"ConfigSkin id {s.id}";
            if (s.hpRate < 0) p.Add($"{k}: hpRate cannot be negative");
            // The number of player level rows serves as the highest level, which holds as long as
            // their ids run from 1 without gaps.
            if (s.levelUnlock < 1 || s.levelUnlock > levels.Count) p.Add($"{k}: levelUnlock {s.levelUnlock} is not a player level (1 to {levels.Count})");
            Part("head", s.head, ConfigSkinParts.Heads);
            Part("body", s.body, ConfigSkinParts.Bodies);
            Part("bagLeft", s.bagLeft, ConfigSkinParts.BagsLeft);
            Part("bagRight", s.bagRight, ConfigSkinParts.BagsRight);
            Part("bagBody", s.bagBody, ConfigSkinParts.BagsBody);
            Part("leg", s.leg, ConfigSkinParts.Legs);

            // Compares names exactly, including case, and accepts "None" in any of the part
            // columns. It takes k from the loop around it, so the message names the skin.
            void Part(string column, string value, IReadOnlyList<string> known)
            {
                if (value != ConfigSkinParts.None && !known.Contains(value))
                    p.Add($"{k}: {column} '{value}' is not a part of the soldier model ({string.Join(", ", known)} or {ConfigSkinParts.None})");
            }
        }
    }

    // ---------- enemies ----------

    private static bool IsBoss(EnemyType type) => type is EnemyType.BOSS_SHIP or EnemyType.BOSS_HELICOPTER or EnemyType.BOSS_SNIPER or EnemyType.BOSS_MACHINE;

    /// <summary>Kinds whose death is reported to the kill and head-shot quests (the machines report nothing).</summary>
    private static bool ReportsKills(EnemyType type) => type is EnemyType.ASSAULT_ENEMY or EnemyType.SHOTGUN_ENEMY or EnemyType.SNIPER_ENEMY or EnemyType.BOSS_SNIPER;

    /// <summary>
    /// Checks the enemies and their level rows. That the levels used by waves exist is checked in
    /// CheckWaves, where the needed pairs are known.
    /// </summary>
    private static void CheckEnemies(ConfigTableSet t, List<string> p)
    {
        var enemies = t.configEnemy.GetRecords();
        foreach (var e in enemies)
            if (string.IsNullOrWhiteSpace(e.template)) p.Add($"ConfigEnemy id {e.id}: template is empty (the enemy is created from Enemy/ + template)");
        foreach (var r in t.configEnemyLevel.GetRecords())
        {
            string k = $"ConfigEnemyLevel idEnemy {r.idEnemy} level {r.level}";
            if (!enemies.Any(e => e.id == r.idEnemy)) p.Add($"{k}: idEnemy {r.idEnemy} is not in ConfigEnemy");
            if (r.HP <= 0) p.Add($"{k}: HP must be above 0");
            if (r.damage < 0) p.Add($"{k}: damage cannot be negative");
            // This is an interval in seconds and not a number of shots, so 0 is refused.
            if (r.rof <= 0) p.Add($"{k}: rof must be above 0 seconds");
            if (r.clipsize <= 0) p.Add($"{k}: clipsize must be above 0");
        }
        // The tutorial needs this pair even if no wave uses it, so the wave check would not notice
        // its loss.
        if (t.configEnemyLevel.GetRecordByKeySearch(new ConfigEnemyLevelKey(1, 1)) is null)
            p.Add("ConfigEnemyLevel idEnemy 1 level 1: row is missing (the tutorial's enemy)");
    }

    // ---------- waves ----------

    private static void CheckWaves(ConfigTableSet t, List<string> p)
    {
        foreach (var w in t.configWaves.Records)
        {
            string k = $"ConfigWaves id {w.id}";
            // Without four readable lists the entries cannot be matched up, so the rest of the
            // wave is skipped; TryLists has added the messages.
            if (!TryLists(w, k, p, out var ids, out var levels, out var delays, out var paths)) continue;
            if (delays.Count == 0) p.Add($"{k}: delayTimes is empty; a wave without enemies never ends");
            // The four lists are parallel: entry i of each describes the same enemy. delayTimes is
            // the measure for the other three lengths.
            if (ids.Count != delays.Count) p.Add($"{k}: idEnemies has {ids.Count} entries but delayTimes has {delays.Count}");
            if (levels.Count != delays.Count) p.Add($"{k}: enemyLevels has {levels.Count} entries but delayTimes has {delays.Count}");
            if (paths.Count != delays.Count) p.Add($"{k}: paths has {paths.Count} entries but delayTimes has {delays.Count}");
            // Lists of unequal length were reported above; the shortest one bounds the loop so
            // that no index runs past an end. With 5, 5, 4 and 5 entries, the first 4 are checked.
            int n = new[] { ids.Count, levels.Count, delays.Count, paths.Count }.Min();
            for (int i = 0; i < n; i++)
            {
                var enemy = t.configEnemy.GetRecordByKeySearch(ids[i]);
                // An unknown enemy gets only this message, as its level row would be missing for
                // the same reason.
                if (enemy is null) p.Add($"{k}: idEnemies entry {i + 1} names enemy {ids[i]}, which is not in ConfigEnemy");
                else if (t.configEnemyLevel.GetRecordByKeySearch(new ConfigEnemyLevelKey(ids[i], levels[i])) is null)
                    p.Add($"{k}: entry {i + 1} needs ConfigEnemyLevel idEnemy {ids[i]} level {levels[i]}, which is missing");
                if (delays[i] < 0) p.Add($"{k}: delayTimes entry {i + 1} is negative");
                // Only the lower bound can be checked here, because the number of paths depends on
                // the map of the mission; CheckMissionWaves checks the upper one.
                if (paths[i] < 1) p.Add($"{k}: paths entry {i + 1} is {paths[i]}; paths are numbered from 1");
            }
        }
    }

    /// <summary>
    /// Reads the four lists of a wave and returns true only if all of them parse. A list that does
    /// not parse comes back empty, with a message in p.
    /// </summary>
    private static bool TryLists(ConfigWaveRecord w, string k, List<string> p,
        out List<int> ids, out List<int> levels, out List<int> delays, out List<int> paths)
    {
        // The single & is needed: it runs all four calls even after a failure, so each bad column
        // is reported and each out list is set. With && the first bad column would hide the rest.
        bool ok = Parse(() => w.lsEnemy, "idEnemies", out ids)
            & Parse(() => w.lsEnemyLevel, "enemyLevels", out levels)
            & Parse(() => w.lsDelayTime, "delayTimes", out delays)
            & Parse(() => w.lsPath, "paths", out paths);
        return ok;

        // The list is passed as a function because the parsing happens when the property is read,
        // which must be inside the try.
        bool Parse(Func<List<int>> read, string column, out List<int> values)
        {
            try { values = read(); return true; }
            catch (FormatException ex) { p.Add($"{k}: {column} is not a list of whole numbers separated by commas ({ex.Message})"); values = []; return false; }
        }
    }

    // ---------- missions ----------

    private sealed record MissionView(string Table, int Id, int Chapter, string Map, string Scene, int ChapterStar, Func<List<int>> Waves);

    /// <summary>
    /// Checks main and extra missions on their own, then by chapter, and last the link from each
    /// extra mission to its main mission.
    /// </summary>
    private static void CheckMissions(ConfigTableSet t, List<string> p)
    {
        var mains = t.configMission.GetRecords();
        var extras = t.configMissionExtra.GetRecords();
        const string M = "ConfigMission";
        const string X = "ConfigMissionExtra";

        // Looks for each id from 1 to LastMission; ids outside that range are reported by the loop
        // after it.
        for (int i = 0; i < LastMission; i++)
            if (!mains.Any(m => m.id == i + 1)) p.Add($"{M} id {i + 1}: row is missing (main missions run 1 to {LastMission})");
        foreach (var m in mains)
            if (m.id < 1 || m.id > LastMission) p.Add($"{M} id {m.id}: main missions run 1 to {LastMission}; this one can never be unlocked");
        // Compares neighbours in table order. Chapters 1, 1, 2, 2 pass, and 1, 2, 1 is reported at
        // the third mission. Equal chapters thus stay together, which the search for a chapter's
        // last mission below relies on.
        for (int i = 1; i < mains.Count; i++)
            if (mains[i].chapter < mains[i - 1].chapter)
                p.Add($"{M} id {mains[i].id}: chapter {mains[i].chapter} comes after chapter {mains[i - 1].chapter}; chapters must follow the mission order");

        // Brings both kinds of mission into one shape so that one method can check their maps and
        // waves. The waves stay a function, so a list that does not parse fails inside
        // CheckMissionWaves and not here.
        var views = mains.Select(m => new MissionView(M, m.id, m.chapter, m.map, m.scene, m.chapterStar, () => m.lsWave))
            .Concat(extras.Select(x => new MissionView(X, x.id, x.chapter, x.map, x.scene, x.chapterStar, () => x.lsWave)));
        foreach (var v in views) CheckMissionWaves(t, v, p);

        foreach (var group in mains.GroupBy(m => m.chapter))
        {
            if (group.Key < 1) p.Add($"{M} id {group.First().id}: chapter must be 1 or more");
            // A chapter of 4 missions needs chapterStar 12 in each of its rows.
            int want = 3 * group.Count();
            foreach (var m in group)
                if (m.chapterStar != want) p.Add($"{M} id {m.id}: chapterStar {m.chapterStar} should be {want} (3 stars for each of chapter {group.Key}'s {group.Count()} missions)");
            // The last row in table order is taken as the chapter's final mission, and only that
            // one needs a boss.
            var boss = group.Last();
            if (!HasBoss(t, boss.lsWaveSafe())) p.Add($"{M} id {boss.id}: the last mission of chapter {group.Key} has no boss in its waves");
        }

        foreach (var group in extras.GroupBy(x => x.chapter))
        {
            // Extra missions are counted apart from the main ones, so 2 extra missions in a
            // chapter give 6, whatever the number of main missions.
            int want = 3 * group.Count();
            foreach (var x in group)
                if (x.chapterStar != want) p.Add($"{X} id {x.id}: chapterStar {x.chapterStar} should be {want} (3 stars for each of chapter {group.Key}'s {group.Count()} extra missions)");
        }
        // Holds the latest extra mission seen for each main mission, to find two that share one.
        var byMain = new Dictionary<int, ConfigMissionExtraRecord>();
        foreach (var x in extras)
        {
            string k = $"{X} id {x.id}";
            var main = mains.FirstOrDefault(m => m.id == x.idMission);
            // The checks below compare with the main mission, so an extra mission without one is
            // left after this message.
            if (main is null) { p.Add($"{k}: idMission {x.idMission} is not in {M}"); continue; }
            if (x.chapter != main.chapter) p.Add($"{k}: chapter {x.chapter} differs from main mission {main.id}'s chapter {main.chapter}");
            if (x.idMission == 1) p.Add($"{k}: main mission 1 cannot have an extra mission (a new player's record of mission 1 has no extra quests)");
            // Extra mission 21 owns quests 61 to 63, just past the 60 quests of the main missions.
            // Id 20 would own 58 to 60, which belong to main mission 20.
            if (3 * x.id - 2 <= 3 * LastMission) p.Add($"{k}: extra mission ids must be above {LastMission}, because extra mission e owns quests {3}e-2 to {3}e and main mission quests take 1 to {3 * LastMission}");
            if (byMain.TryGetValue(x.idMission, out var earlier))
                p.Add($"{k}: main mission {x.idMission} already has extra mission {earlier.id}; only the later one in the table is ever offered");
            // The later row takes the place of the earlier one, so a third extra mission would be
            // reported against the second.
            byMain[x.idMission] = x;
        }
    }

    /// <summary>
    /// A wave list that does not parse counts as empty here, because CheckMissionWaves has already
    /// reported it and the chapter checks must go on.
    /// </summary>
    private static List<int> lsWaveSafe(this ConfigMissionRecord m)
    {
        try { return m.lsWave; } catch (FormatException) { return []; }
    }

    /// <summary>
    /// True as soon as one wave holds an enemy of a boss kind. Unknown waves and unknown enemies
    /// are passed over, since other checks report them.
    /// </summary>
    private static bool HasBoss(ConfigTableSet t, List<int> waveIds)
    {
        foreach (int id in waveIds)
        {
            var w = t.configWaves.GetRecordByKeySearch(id);
            if (w is null || !ConfigUtilities.TryGetListDataByString(ListText(w), ',', out var ids)) continue;
            if (ids.Any(e => t.configEnemy.GetRecordByKeySearch(e) is { } r && IsBoss(r.enemyType))) return true;
        }
        return false;

        static string ListText(ConfigWaveRecord w)
        {
            try { return string.Join(",", w.lsEnemy); } catch (FormatException) { return ""; }
        }
    }

    /// <summary>
    /// Checks what depends on the map: its name, its layout, and whether the path of each enemy
    /// fits the map.
    /// </summary>
    private static void CheckMissionWaves(ConfigTableSet t, MissionView v, List<string> p)
    {
        string k = $"{v.Table} id {v.Id}";
        var map = ConfigMaps.Find(v.Map);
        if (map is null)
            p.Add($"{k}: map '{v.Map}' is not one of the map scenes ({string.Join(", ", ConfigMaps.SceneNames)})");
        else if (v.Scene != map.LayoutName)
            p.Add($"{k}: scene '{v.Scene}' is not the layout of map {map.SceneName} ('{map.LayoutName}')");

        List<int> waveIds;
        // The text is parsed at this call, so a malformed list ends the check of this mission with
        // a message.
        try { waveIds = v.Waves(); }
        catch (FormatException ex) { p.Add($"{k}: waves is not a list of wave ids separated by commas ({ex.Message})"); return; }

        foreach (int id in waveIds)
        {
            var w = t.configWaves.GetRecordByKeySearch(id);
            if (w is null) { p.Add($"{k}: waves names wave {id}, which is not in ConfigWaves"); continue; }
            // Paths cannot be judged without a known map. The list passed to TryLists is thrown
            // away, because CheckWaves reports the same parse errors under the wave's own id, and
            // a wave shared by several missions would repeat them.
            if (map is null || !TryLists(w, "", [], out var ids, out _, out var delays, out var paths)) continue;
            // A new set for each wave, so two snipers may use the same path as long as they come
            // in different waves.
            var snipers = new HashSet<int>();
            int n = Math.Min(Math.Min(ids.Count, delays.Count), paths.Count);
            for (int i = 0; i < n; i++)
            {
                var enemy = t.configEnemy.GetRecordByKeySearch(ids[i]);
                // CheckWaves has reported the unknown enemy.
                if (enemy is null) continue;
                string where = $"{k}: wave {id} entry {i + 1} ({enemy.name})";
                // On Map_003 there are 4 entry paths and a sniper boss, so the boss must use
                // Path_5 and other enemies Path_1 to Path_4. Path_6 is the cover path there, and
                // neither may enter on it.
                if (IsBoss(enemy.enemyType))
                {
                    // A map without a boss has a null BossKind, which differs from each enemy
                    // type, so a boss placed there is reported here too.
                    if (map.BossKind != enemy.enemyType)
                        p.Add($"{where}: map {map.SceneName} has no path for a {enemy.enemyType} boss");
                    else if (paths[i] != map.BossPath)
                        p.Add($"{where}: a boss enters on Path_{map.BossPath} of map {map.SceneName}, not Path_{paths[i]}");
                }
                else if (paths[i] < 1 || paths[i] > map.EntryPaths)
                {
                    p.Add($"{where}: Path_{paths[i]} is not an entry path of map {map.SceneName} (Path_1 to Path_{map.EntryPaths})");
                }
                // Add runs only for the two sniper kinds and returns false when the path is
                // already taken in this wave. The sniper boss shares the set with ordinary
                // snipers.
                if (enemy.enemyType is EnemyType.SNIPER_ENEMY or EnemyType.BOSS_SNIPER && !snipers.Add(paths[i]))
                    p.Add($"{where}: two snipers would stand at the end of Path_{paths[i]}");
            }
        }
    }

    // ---------- quests ----------

    private static void CheckQuests(ConfigTableSet t, List<string> p)
    {
        // Checks the quest rows singly, then the set of quests that each mission owns.
        var quests = t.configQuest.GetRecords();
        const string Q = "ConfigQuest";
        foreach (var q in quests)
        {
            string k = $"{Q} id {q.id}";
            // Exactly one of the two mission ids must be set, with 0 meaning none. The chain gives
            // at most one message, and its last two branches are reached only when that rule
            // holds.
            if (q.idMission != 0 && q.idMissionExtra != 0) p.Add($"{k}: names both main mission {q.idMission} and extra mission {q.idMissionExtra}; one of them must be 0");
            else if (q.idMission == 0 && q.idMissionExtra == 0) p.Add($"{k}: names no mission (idMission and idMissionExtra are both 0)");
            else if (q.idMission != 0 && t.configMission.GetRecordByKeySearch(q.idMission) is null) p.Add($"{k}: idMission {q.idMission} is not in ConfigMission");
            else if (q.idMissionExtra != 0 && t.configMissionExtra.GetRecordByKeySearch(q.idMissionExtra) is null) p.Add($"{k}: idMissionExtra {q.idMissionExtra} is not in ConfigMissionExtra");
            if (string.IsNullOrWhiteSpace(q.description)) p.Add($"{k}: description is empty");
            if (q.rewardCash < 0 || q.rewardExp < 0) p.Add($"{k}: rewards cannot be negative");
        }

        // The quests are picked by their mission column and not by id, so a quest filed under the
        // wrong mission shows up in that mission's list.
        foreach (var m in t.configMission.GetRecords())
            CheckTriple($"main mission {m.id}", "idMission", m.id, quests.Where(q => q.idMission == m.id).ToList(), SafeWaves(() => m.lsWave));
        foreach (var x in t.configMissionExtra.GetRecords())
            CheckTriple($"extra mission {x.id}", "idMissionExtra", x.id, quests.Where(q => q.idMissionExtra == x.id).ToList(), SafeWaves(() => x.lsWave));

        // Checks the three quests of one mission. The waves are needed to see whether the kill and
        // head-shot goals can be reached.
        void CheckTriple(string mission, string column, int id, List<ConfigQuestRecord> rows, List<int> waves)
        {
            // Mission 4 owns quests 10, 11 and 12. The comparison covers the order too, so the
            // rows must stand in ascending order in the table.
            int[] want = [3 * id - 2, 3 * id - 1, 3 * id];
            int[] got = rows.Select(q => q.id).ToArray();
            if (!got.SequenceEqual(want))
            {
                p.Add($"{Q}: {mission} must own exactly the quests {want[0]}, {want[1]}, {want[2]} ({column} {id}), but owns [{string.Join(", ", got)}]");
                // The checks below need at least one row to name in their messages. With some rows
                // present they still run, even if the ids are wrong.
                if (rows.Count == 0) return;
            }
            if (rows.Count(q => q.questType == QuestType.QuestVictory) != 1)
                p.Add($"{Q} id {rows[0].id}: {mission} needs exactly one QuestVictory quest (it ends the others' judging)");
            // One message per repeated type, placed at the last of its rows.
            foreach (var dup in rows.GroupBy(q => q.questType).Where(g => g.Count() > 1))
                p.Add($"{Q} id {dup.Last().id}: {mission} has {dup.Count()} {dup.Key} quests; both would follow the later row");

            // Each row repeats the sums for the whole mission, so a change to one reward means
            // changing the totals in all of the mission's rows. Rewards of 100, 150 and 250 need a
            // total of 500 in each.
            int cash = rows.Sum(q => q.rewardCash);
            int exp = rows.Sum(q => q.rewardExp);
            int victims = CountKillReporting(t, waves);
            foreach (var q in rows)
            {
                string k = $"{Q} id {q.id}";
                if (q.rewardCashTotal != cash) p.Add($"{k}: rewardCashTotal {q.rewardCashTotal} should be {cash}, the sum of {mission}'s rewardCash");
                if (q.rewardExpTotal != exp) p.Add($"{k}: rewardExpTotal {q.rewardExpTotal} should be {exp}, the sum of {mission}'s rewardExp");
                float c = q.numberCondition;
                // The guards hold the faulty ranges, so a valid condition matches no case. A quest
                // type not listed, such as QuestVictory, has no check of its condition.
                switch (q.questType)
                {
                    // The goal must lie between 1 and the number of enemies that count. With 12
                    // such enemies, 12 kills pass and 13 are reported, as nobody could reach them.
                    case QuestType.QuestKill when c < 1 || c > victims:
                        p.Add($"{k}: numberCondition {F(c)} kills; {mission}'s waves hold {victims} enemies whose kills count");
                        break;
                    case QuestType.QuestHeadShot when c < 1 || c > victims:
                        p.Add($"{k}: numberCondition {F(c)} head shots; {mission}'s waves hold {victims} enemies with heads");
                        break;
                    case QuestType.QuestHP when c <= 0 || c > 1:
                        p.Add($"{k}: numberCondition {F(c)} must be a share of health above 0 and at most 1");
                        break;
                    case QuestType.QuestTime when c <= 0:
                        p.Add($"{k}: numberCondition {F(c)} must be a time above 0 minutes");
                        break;
                    // The cast drops the fraction, so 2.5 would pass as type 2; the comparison
                    // with the rounded-down value catches it.
                    case QuestType.QuestGunType when !Enum.IsDefined((GunType)(int)c) || c != MathF.Floor(c):
                        p.Add($"{k}: numberCondition {F(c)} is not a GunType number (1 to 4)");
                        break;
                }
            }
        }

        // A list that cannot be parsed counts as no waves, so the quest checks go on; the parse
        // error is reported with the mission.
        static List<int> SafeWaves(Func<List<int>> read)
        {
            try { return read(); } catch (FormatException) { return []; }
        }
    }

    /// <summary>
    /// Counts the enemies in the given waves whose death counts for quests. A wave named twice is
    /// counted twice, while machine bosses and unknown enemies add nothing.
    /// </summary>
    private static int CountKillReporting(ConfigTableSet t, List<int> waveIds)
    {
        int n = 0;
        foreach (int id in waveIds)
        {
            var w = t.configWaves.GetRecordByKeySearch(id);
            if (w is null) continue;
            List<int> ids, delays;
            // Both lists must parse or the wave adds nothing. The shorter one bounds the loop, so
            // an enemy without a delay is not counted.
            try { ids = w.lsEnemy; delays = w.lsDelayTime; } catch (FormatException) { continue; }
            for (int i = 0; i < Math.Min(ids.Count, delays.Count); i++)
                if (t.configEnemy.GetRecordByKeySearch(ids[i]) is { } e && ReportsKills(e.enemyType)) n++;
        }
        return n;
    }

    // ---------- tutorial ----------

    private static void CheckTutorial(ConfigTableSet t, List<string> p)
    {
        // Looks for gaps in the step ids first, then checks each row by itself.
        var steps = t.configTutorial.GetRecord();
        for (int id = 1; id <= TutorialSteps; id++)
            if (!steps.Any(s => s.id == id)) p.Add($"ConfigTutorial id {id}: row is missing (the tutorial has steps 1 to {TutorialSteps})");
        foreach (var s in steps)
        {
            string k = $"ConfigTutorial id {s.id}";
            if (s.id < 1 || s.id > TutorialSteps) p.Add($"{k}: not a tutorial step (1 to {TutorialSteps})");
            if (string.IsNullOrWhiteSpace(s.name)) p.Add($"{k}: name (the tag to highlight) is empty");
            if (string.IsNullOrWhiteSpace(s.description)) p.Add($"{k}: description is empty");
            if (s.timeDelay < 0) p.Add($"{k}: timeDelay cannot be negative");
            // The text position is parsed when the property is read, so a malformed value throws
            // here and a wrong count of numbers is reported without an exception.
            try
            {
                if (s.lsTutorialTextPos.Count != 2) p.Add($"{k}: tutorialText must hold two numbers, x and y");
            }
            catch (FormatException ex)
            {
                p.Add($"{k}: tutorialText is not two whole numbers separated by a comma ({ex.Message})");
            }
        }
    }

    // ---------- achievements ----------

    [GeneratedRegex(@"^achievement_(kill|headshot)_(\d+)_enemies$")]
    private static partial Regex CountIdPattern();

    /// <summary>
    /// The group captures the boss word that CheckAchievements compares with the enemy's type. The
    /// ship boss is called "warship" in these ids.
    /// </summary>
    [GeneratedRegex(@"^achievement_kill_boss_(sniper|helicopter|warship|machine)$")]
    private static partial Regex BossIdPattern();

    /// <summary>
    /// The id text repeats the type and condition of its row, so the two must be changed together.
    /// What the condition means depends on the type: an enemy id for a boss kill, a count
    /// otherwise.
    /// </summary>
    private static void CheckAchievements(ConfigTableSet t, List<string> p)
    {
        var rows = t.configAchievement.GetRecords();
        if (!rows.Any(a => a.id == 1)) p.Add("ConfigAchievements id 1: row is missing (a new player's record holds achievement 1)");
        foreach (var dup in rows.GroupBy(a => a.idAchievements).Where(g => g.Count() > 1))
            p.Add($"ConfigAchievements id {dup.Last().id}: idAchievements '{dup.Key}' is used by more than one row");
        foreach (var a in rows)
        {
            string k = $"ConfigAchievements id {a.id}";
            // The number must be a known type before it can decide which rule applies, so the row
            // is left after this message.
            if (!Enum.IsDefined((AchievementType)a.type)) { p.Add($"{k}: type {a.type} is not an AchievementType number (1 to 3)"); continue; }
            if (a.rewardGold < 0) p.Add($"{k}: rewardGold cannot be negative");
            var type = (AchievementType)a.type;
            if (type == AchievementType.KillBoss)
            {
                var boss = t.configEnemy.GetRecordByKeySearch(a.condition);
                // Without a boss behind the condition there is no expected word to compare with,
                // so the check of the id text is skipped.
                if (boss is null || !IsBoss(boss.enemyType)) { p.Add($"{k}: condition {a.condition} is not the enemy id of a boss"); continue; }
                var m = BossIdPattern().Match(a.idAchievements);
                // IsBoss has let only four kinds through, so the default arm stands for
                // BOSS_MACHINE. A new boss kind needs its own arm here and its word in the
                // pattern.
                var expected = boss.enemyType switch
                {
                    EnemyType.BOSS_SNIPER => "sniper", EnemyType.BOSS_HELICOPTER => "helicopter",
                    EnemyType.BOSS_SHIP => "warship", _ => "machine",
                };
                if (!m.Success || m.Groups[1].Value != expected)
                    p.Add($"{k}: idAchievements '{a.idAchievements}' does not name the {boss.enemyType} boss of condition {a.condition}");
            }
            else
            {
                if (a.condition <= 0) p.Add($"{k}: condition must be a count above 0");
                var m = CountIdPattern().Match(a.idAchievements);
                string kind = type == AchievementType.CountKill ? "kill" : "headshot";
                // A kill count of 100 needs "achievement_kill_100_enemies". The numbers are
                // compared as text, so "0100" does not match a condition of 100.
                if (!m.Success || m.Groups[1].Value != kind || m.Groups[2].Value != a.condition.ToString(CultureInfo.InvariantCulture))
                    p.Add($"{k}: idAchievements '{a.idAchievements}' does not match type {type} with condition {a.condition}");
            }
        }
    }

    /// <summary>
    /// Writes numbers with a decimal point whatever the system's language, so the messages show
    /// values in the same form on different machines.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the checker found: the problems (empty when consistent) and a one-line summary.</summary>
public sealed record ConfigCheckResult(IReadOnlyList<string> Problems, string Summary)
{
    /// <summary>
    /// Derived from the list, so it cannot disagree with the problems shown.
    /// </summary>
    public bool Ok => Problems.Count == 0;
}
