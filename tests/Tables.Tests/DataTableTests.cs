/*
 * Pins the behaviour of config table loading, from splitting one CSV line to importing, sorting
 * and searching a whole gun table. The splitter and integer list tests call static helpers
 * directly, while the table tests go through FromCsv, which takes a header line followed by rows.
 * Expected errors are checked by line, column and message text, so rewording a message can break a
 * test.
 */
namespace Bulwark.Tables.Tests;

public class CsvSplitTests
{
    /// <summary>
    /// Empty cells are dropped, not kept as empty strings: "1,,3" gives two cells, and an empty
    /// line gives none. Outer quotes are removed and protect commas, but doubled quotes inside stay
    /// doubled. A trailing carriage return is not part of the last cell.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "1,word,\"2,3\"", ["1", "word", "2,3"] },
        { "1,,3", ["1", "3"] },
        { "a,\"say \"\"hi\"\"\",b", ["a", "say \"\"hi\"\"", "b"] },
        { "1,2\r", ["1", "2"] },
        { ",x", ["x"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void SplitsLikeTheTablePattern(string line, string[] cells) =>
        Assert.Equal(cells, ConfigCsv.SplitCSVLine(line));

    [Theory]
    [InlineData("4,5,6", new[] { 4, 5, 6 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("120,-40", new[] { 120, -40 })]
    public void IntegerListsParse(string text, int[] values) =>
        Assert.Equal(values, ConfigUtilities.GetListDataByString(text, ','));

    /// <summary>
    /// Unlike the CSV splitter, the integer list parser does not skip gaps, so "1,,2" and a
    /// trailing comma both throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,,2")]
    [InlineData("1,")]
    [InlineData("1,x")]
    public void IntegerListsRejectGapsAndWords(string text) =>
        Assert.Throws<FormatException>(() => ConfigUtilities.GetListDataByString(text, ','));
}

public class DataTableTests
{
    private const string GunHeader = "id,level,name,gunType,cash,gold,levelUnlock";

    private static ConfigGun Guns(params string[] rows) =>
        MRDataTable<ConfigGunRecord>.FromCsv<ConfigGun>(string.Join("\n", [GunHeader, .. rows]));

    [Theory]
    [InlineData(GunHeader)]
    [InlineData(GunHeader + "\n")]
    [InlineData(GunHeader + "\r\n\r\n")]
    public void HeaderWithoutRowsIsAnEmptyTable(string text)
    {
        var table = MRDataTable<ConfigGunRecord>.FromCsv<ConfigGun>(text);
        Assert.Empty(table.GetRecords());
        Assert.Equal("[]", table.GetJsonData());
    }

    [Fact]
    public void ImportSortsByKeyAndConvertsEveryColumn()
    {
        // Rows arrive as 3, 1, 2 to prove the sort, and one ends in a carriage return to prove
        // mixed line endings import.
        var table = Guns("3,1,Hawk,3,1500,0,3", "1,1,Ranger,1,300,0,1\r", "2,1,Rook,2,400,0,1");
        Assert.Equal([1, 2, 3], table.GetRecords().Select(g => g.id));
        var hawk = table.GetRecordByKeySearch(3)!;
        Assert.Equal(("Hawk", GunType.Sniper, 1500, 3), (hawk.name, hawk.gunType, hawk.cash, hawk.levelUnlock));
    }

    [Fact]
    public void SearchReturnsIndependentCopiesAndNothingForMissingIds()
    {
        var table = Guns("1,1,Ranger,1,300,0,1", "2,1,Rook,2,400,0,1");
        var copy = table.GetRecordByKeySearch(2)!;
        copy.name = "changed";
        copy.cash = -1;
        var again = table.GetRecordByKeySearch(2)!;
        Assert.Equal(("Rook", 400), (again.name, again.cash));
        Assert.NotSame(copy, again);
        Assert.Null(table.GetRecordByKeySearch(5));
        Assert.Null(table.GetRecordByKeySearch(0));
    }

    public static TheoryData<string, int, string, string> BadRows => new()
    {
        // text, line, column, words the message must hold
        { "1,1,Ranger,1,300,0,1\n2,1,Rook,2,4o0,0,1", 3, "cash", "ConfigGun line 3 (id 2), column 5 'cash': \"4o0\" is not a whole number" },
        { "1,1,Ranger,x,300,0,1", 2, "gunType", "column 4 'gunType'" },
        { "1,1,Ranger,1,300,,1", 2, "levelUnlock", "ConfigGun line 2 (id 1) has 6 cells" },
        { "1,1,Ranger,1,300,0,1\n\n2,1,Rook,2,400,0,1", 3, "id", "ConfigGun line 3 is blank" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void BadRowFailsNamingTableLineAndColumn(string rows, int line, string column, string words)
    {
        var table = Guns("5,1,Old,1,100,0,1");
        var ex = Assert.Throws<ConfigImportException>(() => table.ImportData(GunHeader + "\n" + rows));
        Assert.Equal(("ConfigGun", line, column), (ex.Table, ex.Line, ex.Column));
        Assert.Contains(words, ex.Message);
        // a failed import leaves the rows that were there
        Assert.Equal([5], table.GetRecords().Select(g => g.id));
    }
}
