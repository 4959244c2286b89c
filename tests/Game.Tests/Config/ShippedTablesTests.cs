/*
 * Keeps the shipped tables valid and proves that the checker would notice if they were not. The
 * real CSV files are read once into a shared dictionary, and tests hand the validator, loader or
 * exporter a function that looks names up there. To simulate a fault, that function returns
 * altered text or null for one table, leaving the dictionary untouched. The command tests at the
 * end cover the same ground through real folders, printed output and exit codes.
 */
using System.Text.Json;
using Bulwark.Game;

namespace Bulwark.Game.Tests.Config;

/// <summary>The tables that ship with the game, and the checker that guards them.</summary>
public class ShippedTablesTests
{
    /// <summary>
    /// Filled once, before the first test needs it. A missing file throws here, which fails the
    /// tests of this class instead of passing for an empty table.
    /// </summary>
    private static readonly Dictionary<string, string> Shipped = ConfigTables.Names.ToDictionary(
        n => n, n => ConfigTables.FolderLoader(ConfigTables.DefaultFolder)(n) ?? throw new FileNotFoundException(n));

    [Fact]
    public void ShippedTablesAreConsistent()
    {
        var result = ConfigValidator.Run(n => Shipped[n]);
        // The joined problems become the failure message, so a bad table edit can be traced from
        // the test output alone.
        Assert.True(result.Ok, string.Join("\n", result.Problems));
        Assert.Contains("all consistent", result.Summary);
    }

    [Fact]
    public void ShippedCampaignHasTheAgreedShape()
    {
        var set = ConfigTableSet.Load(n => Shipped[n], []);
        var missions = set.configMission.GetRecords();
        // The ids must run from 1 to 20 in order, with no gap.
        Assert.Equal(Enumerable.Range(1, 20), missions.Select(m => m.id));
        // Distinct keeps the order of first appearance, so this also requires the chapters to
        // begin in the order 1 to 4.
        Assert.Equal([1, 2, 3, 4], missions.Select(m => m.chapter).Distinct());
        Assert.All(missions, m => Assert.Contains(m.map, ConfigMaps.SceneNames));
        Assert.Equal(GunType.Assault, set.configGun.GetRecordByKeySearch(1)!.gunType);
        Assert.Equal(GunType.Shotgun, set.configGun.GetRecordByKeySearch(2)!.gunType);
        Assert.Equal(50, set.configPlayerLevel.GetPlayerLevelRecords().Count);
        Assert.Equal(14, set.configTutorial.GetRecord().Count);
        // the four bosses, one per chapter end
        var bossKinds = new[] { 5, 10, 15, 20 }.Select(id => set.configMission.GetRecordByKeySearch(id)!.lsWave
                .SelectMany(w => set.configWaves.GetRecordByKeySearch(w)!.lsEnemy)
                .Select(e => set.configEnemy.GetRecordByKeySearch(e)!.enemyType)
                .Single(t => t >= EnemyType.BOSS_SHIP))
            .ToHashSet();
        // Single demands exactly one boss entry in each of the missions 5, 10, 15 and 20, and four
        // distinct kinds means no boss is used twice. The filter takes enemy types from BOSS_SHIP
        // upwards as bosses, so an ordinary type numbered above it would break this.
        Assert.Equal(4, bossKinds.Count);
    }

    /// <summary>
    /// Numbers are padded to three digits, so 9 gives 009 and 10 gives 010.
    /// </summary>
    [Theory]
    [InlineData("Map_001", 1)]
    [InlineData("Map_009", 9)]
    [InlineData("Map_010", 10)]
    [InlineData("Map_012", 12)]
    public void MapSceneNamesFollowTheNumbering(string name, int number) => Assert.Equal(name, ConfigMaps.SceneName(number));

    /// <summary>
    /// Each row makes one small edit that breaks one rule. Turning "\n3,1,0," into "\n3,2,0," gives
    /// quest 3 to mission 2, so mission 1 is left owning [1, 2]. The leading line break ties the
    /// text to the start of a row; without it the same characters could match inside another row,
    /// such as 13. These strings quote the shipped files, so changing a quoted row there means
    /// changing it here too. A wrong wave path is reported under the mission, because the mission
    /// names the map.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenEdits => new()
    {
        // table, text to replace, replacement, the message must contain
        { "ConfigWaves", "11,\"1,1\",\"1,1\",\"0,2\",\"1,2\"", "11,\"1,9\",\"1,1\",\"0,2\",\"1,2\"", "ConfigWaves id 11: idEnemies entry 2 names enemy 9, which is not in ConfigEnemy" },
        { "ConfigWaves", "11,\"1,1\",\"1,1\",\"0,2\",\"1,2\"", "11,\"1,1\",\"1,1\",\"0,2,4\",\"1,2\"", "ConfigWaves id 11: idEnemies has 2 entries but delayTimes has 3" },
        { "ConfigWaves", "11,\"1,1\",\"1,1\",\"0,2\",\"1,2\"", "11,\"1,1\",\"1,40\",\"0,2\",\"1,2\"", "ConfigWaves id 11: entry 2 needs ConfigEnemyLevel idEnemy 1 level 40" },
        { "ConfigWaves", "11,\"1,1\",\"1,1\",\"0,2\",\"1,2\"", "11,\"1,1\",\"1,1\",\"0,2\",\"1,7\"", "ConfigMission id 1: wave 11 entry 2 (Rifleman): Path_7 is not an entry path of map Map_001" },
        { "ConfigMission", "1,First Contact,1,Map_001", "1,First Contact,1,Map_099", "ConfigMission id 1: map 'Map_099' is not one of the map scenes" },
        { "ConfigMission", "\"11,12\"", "\"11,999\"", "ConfigMission id 1: waves names wave 999" },
        { "ConfigQuest", "\n3,1,0,", "\n3,2,0,", "main mission 1 must own exactly the quests 1, 2, 3 (idMission 1), but owns [1, 2]" },
        { "ConfigQuest", "\n1,1,0,Win the mission,1,1,", "\n1,1,0,Win the mission,1,3,", "ConfigQuest id 1: main mission 1 needs exactly one QuestVictory quest" },
        { "ConfigQuest", "\n1,1,0,Win the mission,1,1,100,250", "\n1,1,0,Win the mission,1,1,100,999", "ConfigQuest id 1: rewardCashTotal 999 should be 250" },
        { "ConfigMissionExtra", "\n22,2,", "\n22,1,", "ConfigMissionExtra id 22: main mission 1 cannot have an extra mission" },
        { "ConfigGunLevel", "\n5,1,5,", "\n5,1,6,", "ConfigGunLevel idGun 1 level 5: row is missing" },
        { "ConfigGun", "1,1,Ranger AR,1,300,", "1,1,Ranger AR,1,3x0,", "ConfigGun line 2 (id 1), column 5 'cash': \"3x0\" is not a whole number" },
        { "ConfigKit", "id,name,type,goldPrice", "id,type,name,goldPrice", "ConfigKit line 1: column 2 is headed 'type' but holds 'name'" },
        { "ConfigEnemy", "\n1,Rifleman,1,", "\n1,Rifleman,9,", "ConfigEnemy id 1: enemyType 9 is not a EnemyType number" },
        { "ConfigAchievements", "achievement_kill_30_enemies,Kill 30 enemies,1,30", "achievement_kill_30_enemies,Kill 30 enemies,1,31", "ConfigAchievements id 2: idAchievements 'achievement_kill_30_enemies' does not match" },
        { "ConfigSkin", "Head_Cap", "Head_Tophat", "ConfigSkin id 1: head 'Head_Tophat' is not a part of the soldier model" },
    };

    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public void ABrokenEditIsReportedNamingTheRow(string table, string find, string replace, string expected)
    {
        // Fails clearly when the shipped row has changed and the edit no longer applies;
        // ReplaceFirst needs a match.
        Assert.Contains(find, Shipped[table]);
        string broken = ReplaceFirst(Shipped[table], find, replace);
        // The other tables stay as shipped, so the expected problem can come just from the edit.
        var problems = ConfigValidator.CheckAll(n => n == table ? broken : Shipped[n]);
        // One edit may upset several rules at once, so the test looks for the expected message
        // among the problems and does not count them.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingTableIsReported()
    {
        var problems = ConfigValidator.CheckAll(n => n == "ConfigKit" ? null : Shipped[n]);
        Assert.Contains("ConfigKit: no table at DataTable/ConfigKit", problems);
    }

    [Fact]
    public void ExportWritesEveryTableAsJson()
    {
        // The random name keeps parallel runs apart. The folder is not created here, so WriteJson
        // has to do it, and the cleanup checks that it exists in case the export failed early.
        string dir = Path.Combine(Path.GetTempPath(), "bulwark-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Empty(ConfigExport.WriteJson(n => Shipped[n], dir));
            // Both sides are sorted because the file system promises no order. Equality also shows
            // that no extra JSON file was written.
            Assert.Equal(ConfigTables.Names.Order(), Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Order());
            using var guns = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "ConfigGun.json")));
            var first = guns.RootElement[0];
            Assert.Equal(1, first.GetProperty("id").GetInt32());
            Assert.Equal((int)GunType.Assault, first.GetProperty("gunType").GetInt32());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Changes the first match and leaves later ones alone, unlike string.Replace, so an edit
    /// touches a single row. The text must contain the search string: IndexOf would give -1
    /// otherwise, and the slice would throw.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}

/// <summary>
/// Runs the config command in process with captured output and pins its exit codes: 0 when the
/// tables are consistent, 1 when the check finds problems, and 2 for an export given no further
/// arguments.
/// </summary>
public class ConfigCommandTests
{
    [Fact]
    public void CheckPrintsASummaryOnShippedTablesAndFailsOnABrokenFolder()
    {
        var output = new StringWriter();
        Assert.Equal(0, ConfigCommand.Run(["check"], output, TextWriter.Null));
        Assert.EndsWith("all consistent" + Environment.NewLine, output.ToString());

        string dir = Path.Combine(Path.GetTempPath(), "bulwark-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The whole shipped set is copied, because a folder lacking tables would be reported
            // for that as well.
            Directory.CreateDirectory(dir);
            foreach (string file in Directory.GetFiles(ConfigTables.DefaultFolder, "*.csv"))
                File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            string waves = Path.Combine(dir, "ConfigWaves.csv");
            // Changes the third enemy of wave 12 from 1 to 8. Replace does not complain when
            // nothing matches, but the command would then return 0 and the next check would fail.
            File.WriteAllText(waves, File.ReadAllText(waves).Replace("\n12,\"1,1,1\"", "\n12,\"1,1,8\""));
            // A new writer keeps the first run's output out of the check below.
            output = new StringWriter();
            Assert.Equal(1, ConfigCommand.Run(["check", "--dir", dir], output, TextWriter.Null));
            Assert.Contains("ConfigWaves id 12: idEnemies entry 3 names enemy 8", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Assert.Equal(2, ConfigCommand.Run(["export"], TextWriter.Null, TextWriter.Null));
    }
}
