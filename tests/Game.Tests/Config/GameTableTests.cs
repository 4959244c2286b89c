/*
 * Pins down how CSV text becomes typed, searchable tables and how they go out again as CSV or
 * JSON. Each test feeds a few handwritten rows to FromCsv, which yields a table sorted by its key,
 * then looks rows up or exports them. Columns are matched to record fields, list columns stay as
 * text and are split when read, and numbers ignore the thread's culture.
 */
using Bulwark.Tables;

namespace Bulwark.Game.Tests.Config;

public class GameTableTests
{
    private const string GunHeader = "id,level,name,gunType,cash,gold,levelUnlock";

    /// <summary>
    /// Each row must give its cells in the order of GunHeader.
    /// </summary>
    private static ConfigGun Guns(params string[] rows) =>
        MRDataTable<ConfigGunRecord>.FromCsv<ConfigGun>(string.Join("\n", [GunHeader, .. rows]));

    [Fact]
    public void TwoPartKeysFindTheRowWhateverTheSourceOrder()
    {
        const string header = "id,idGun,level,damage,maxDamage,RateOfFire,maxRateOfFire,clipSize,maxClipSize,reloadTime,maxReloadTime,cashUpgrade,goldUpgrade";
        // The rows are deliberately out of order, both by id and by gun and level, so a search
        // that relied on source order would miss.
        string text = string.Join("\n", header,
            "9,3,2,95,120,1.1,1,5,6,2.4,2,100,5",
            "1,1,1,20,35,0.12,0.1,30,45,2,1.5,100,5",
            "8,3,1,90,120,1.2,1,5,6,2.5,2,100,5",
            "7,1,2,23,35,0.115,0.1,33,45,1.9,1.5,100,5");
        var table = MRDataTable<ConfigGunLevelRecord>.FromCsv<ConfigGunLevel>(text);

        var row = table.GetRecordByKeySearch(new ConfigGunLevelKey(3, 2))!;
        Assert.Equal((9, 3, 2, 95, 1.1f), (row.id, row.idGun, row.level, row.damage, row.RateOfFire));
        // Gun 1 level 2 exists but gun 2 level 1 does not, so this also catches a key whose two
        // parts are swapped.
        Assert.Null(table.GetRecordByKeySearch(new ConfigGunLevelKey(2, 1)));
        // Records come back ordered by gun first and level second, not by the id column.
        Assert.Equal([(1, 1), (1, 2), (3, 1), (3, 2)], table.Records.Select(r => (r.idGun, r.level)));

        // Enemy 1 has just level 3 while enemy 2 has a level 1, so sorting by level first would
        // give a different order from the one expected below.
        var enemies = MRDataTable<ConfigEnemyLevelRecord>.FromCsv<ConfigEnemyLevel>(
            "id,idEnemy,level,HP,damage,rof,clipsize,range\n5,2,3,300,9,1,6,20\n4,2,1,140,6,1,6,20\n1,1,3,130,12,0.3,10,40");
        Assert.Equal(300, enemies.GetRecordByKeySearch(new ConfigEnemyLevelKey(2, 3))!.HP);
        Assert.Equal([(1, 3), (2, 1), (2, 3)], enemies.GetRecords().Select(r => (r.idEnemy, r.level)));
    }

    [Fact]
    public void PrivateListColumnsImportAndRebuildOnEveryRead()
    {
        var waves = MRDataTable<ConfigWaveRecord>.FromCsv<ConfigWaves>(
            "id,idEnemies,enemyLevels,delayTimes,paths\n7,\"1,2,3,1\",\"4,4,5,5\",\"0,2,4\",\"1,2,3,1\"");
        var wave = waves.GetRecordByKeySearch(7)!;
        // the delay list decides how many enemies a wave creates; longer lists keep their extra entries
        Assert.Equal(3, wave.lsDelayTime.Count);
        Assert.Equal([1, 2, 3, 1], wave.lsEnemy);
        Assert.Equal([4, 4, 5, 5], wave.lsEnemyLevel);
        // The property splits its text anew on each read, so the 99 goes into a list that is then
        // dropped. Code that wants to change a list must keep its own copy.
        wave.lsPath.Add(99);
        Assert.Equal([1, 2, 3, 1], wave.lsPath);

        var steps = MRDataTable<ConfigTutorialRecord>.FromCsv<ConfigTutorial>(
            "id,status,name,description,timeDelay,tutorialText\n1,0,Tutorial_Fire,Shoot,0.5,\"120,-40\"");
        // The quoted cell "120,-40" becomes two numbers, sign included.
        Assert.Equal([120, -40], steps.GetRecord()[0].lsTutorialTextPos);
    }

    [Fact]
    public void FloatCellsUseAPointWhateverTheCulture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the point for grouping, so a parse that
            // followed the culture would read 4.99 as 499, and an export would write 4,99 and
            // split the cell in two.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var kits = MRDataTable<ConfigShopRecord>.FromCsv<ConfigShop>(
                "id,name,itemType,description,cost,value,imageIcon,discount\n1,Pack,1,cash,4.99,100,Cash_1,0");
            Assert.Equal(4.99f, kits.GetRecords()[0].cost);
            Assert.Contains("4.99", kits.GetCSVData());
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests afterwards.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void CsvExportReadsBackTheSameRows()
    {
        // Inside a quoted cell a comma is plain text and a doubled quote stands for one quote, so
        // the name reads Dust, "Storm". Row 23 comes before 22 to show that the export is sorted.
        string text = "id,idMission,name,chapter,map,mode,scene,chapterStar,waves\n"
            + "23,3,\"Dust, \"\"Storm\"\"\",1,Map_001,Defend,Map_001,9,\"231,232\"\n22,2,Dusk,1,Map_002,Defend,Map_002,9,221";
        var table = MRDataTable<ConfigMissionExtraRecord>.FromCsv<ConfigMissionExtra>(text);
        Assert.Equal("Dust, \"Storm\"", table.GetRecordByKeySearch(23)!.name);

        string csv = table.GetCSVData();
        Assert.StartsWith("id,idMission,name,chapter,map,mode,scene,chapterStar,waves\n22,", csv);
        var back = MRDataTable<ConfigMissionExtraRecord>.FromCsv<ConfigMissionExtra>(csv);
        // Comparing the JSON of both tables compares each row and field in one go, so a cell that
        // the CSV writer quoted wrongly shows up here.
        Assert.Equal(table.GetJsonData(), back.GetJsonData());
        Assert.Equal([231, 232], back.GetRecordByKeySearch(23)!.lsWave);
    }

    [Fact]
    public void JsonExportHoldsEveryFieldByNameWithEnumsAsNumbers()
    {
        var waves = MRDataTable<ConfigWaveRecord>.FromCsv<ConfigWaves>("id,idEnemies,enemyLevels,delayTimes,paths\n1,2,3,0,1");
        // List columns are exported as their raw text, which is why "2" and "3" are strings while
        // id is a number.
        Assert.Equal("[{\"id\":1,\"idEnemies\":\"2\",\"enemyLevels\":\"3\",\"delayTimes\":\"0\",\"paths\":\"1\"}]", waves.GetJsonData());
        Assert.Contains("\"gunType\":3", Guns("3,1,Hawk,3,1500,0,3").GetJsonData());
    }
}
