/*
 * Checks a table ordered and searched by two fields, idOwner then level, instead of by id. Steps
 * installs the comparison through InitComparison, and searches then take a StepKey.
 */
namespace Bulwark.Tables.Tests;

public class TwoFieldCompareTests
{
    public class StepRecord
    {
        public int id;
        public int idOwner;
        public int level;
    }

    public class StepKey(int idOwner, int level)
    {
        public int idOwner = idOwner;
        public int level = level;
    }

    /// <summary>
    /// The third lambda turns a key into a record holding just the two compared fields; its id
    /// stays 0 and plays no part in the match.
    /// </summary>
    class StepComparison() : ConfigTwoFieldCompare<StepRecord, StepKey>(
        r => r.idOwner, r => r.level, k => new StepRecord { idOwner = k.idOwner, level = k.level });

    class Steps : MRDataTable<StepRecord>
    {
        public override void InitComparison() => recordCompare = new StepComparison();
        public List<StepRecord> Sorted => records;
    }

    [Fact]
    public void OrdersByOwnerThenLevelAndFindsByKeyRecordOnly()
    {
        var table = MRDataTable<StepRecord>.FromCsv<Steps>("id,idOwner,level\n1,2,2\n2,1,3\n3,2,1\n4,1,1");
        Assert.Equal([(1, 1), (1, 3), (2, 1), (2, 2)], table.Sorted.Select(r => (r.idOwner, r.level)));
        Assert.Equal(1, table.GetRecordByKeySearch(new StepKey(2, 2))!.id);
        // Owner 1 has levels 1 and 3, so matching the owner alone is not enough.
        Assert.Null(table.GetRecordByKeySearch(new StepKey(1, 2)));

        var ex = Assert.Throws<ArgumentException>(() => table.GetRecordByKeySearch(2));
        Assert.Contains("Step is searched with a StepKey, not Int32", ex.Message);
    }
}
