/*
 * Checks that mission progress lands in the player's saved data. Each test seeds a fake cloud
 * node, waits for the local store to mirror it, then drives a DataMissionProgress. The first test
 * reads results back through the progress object and DataControl, the second inspects the writes
 * that reached the cloud node.
 */
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests;

/// <summary>The mission's saved progress through the real data service on a fake cloud node.</summary>
public class DataMissionProgressTests : IDisposable
{
    readonly OnlineFixture _f = new();
    readonly FakeCloud _cloud = new();
    public void Dispose() => _f.Dispose();

    DataMissionProgress Start()
    {
        var data = DataUtilities.NewPlayerData("Someone", "someone@players.test", new DateTime(2026, 1, 1));
        data.playerInventory!.cash = 40;
        _cloud.Put("userdata/u1", PlayerDataJson.Serialize(data));
        var (_, _, local) = _f.DataServices(_cloud);
        // The node reaches the local store over several frames, so the wait ends only when the
        // seeded 40 is readable; later sums count from it.
        Assert.True(_f.RunUntil(() => (int)local.ReadData(DataPath.CASH)! == 40));
        return new DataMissionProgress();
    }

    [Fact]
    public void Quest_states_stars_and_rewards_go_to_the_local_store()
    {
        var p = Start();
        Assert.Same(typeof(DataMissionProgress), MissionProgress.Current.GetType());
        Assert.Equal(1, p.GetCurrentMission());
        int quest = DataUtilities.QuestsOfMission(1).Values.First().id;
        Assert.False(p.IsQuestCompleted(1, quest, true));
        Assert.Null(p.IsQuestCompleted(9, quest, true)); // no record: the check stops
        p.UpdateQuestLocal(1, quest, true, QuestStatus.Completed);
        Assert.True(p.IsQuestCompleted(1, quest, true));
        p.AddStarLocal(1, true);
        p.AddStarLocal(1, true);
        MissionData? stored = null;
        // The callback must run before GetMission returns, because the stars are asserted on the
        // next line without another frame. Two calls of AddStarLocal give 2.
        DataControl.instance.GetMission(DataUtilities.ToKey(1), m => stored = m);
        Assert.Equal(2, stored!.mainStar);
        p.AddReward(100, 7);
        Assert.Equal(140, p.GetCash());
        Assert.Equal(7, p.GetEXP());
    }

    [Fact]
    public void Unlocking_writes_the_mission_map_and_the_current_ids_to_the_cloud_node()
    {
        var p = Start();
        Assert.False(p.CheckMission(2));
        p.UnlockMission(2, 22, 1, new[] { 4, 5 }, new[] { 7 });
        _f.Settle();
        var paths = _cloud.Writes.Select(w => w.Path).ToList();
        Assert.Contains(paths, x => x.EndsWith("/missions"));
        Assert.Contains(paths, x => x.EndsWith("/currentMission"));
        Assert.Contains(paths, x => x.EndsWith("/currentExtraMission"));
        Assert.Contains(paths, x => x.EndsWith("/currentChapter"));
        // The map can be written more than once, so the last write is the one that counts. Keys
        // are "K_" plus the id: 2 is the first argument, 7 comes from the last array.
        var missions = _cloud.Writes.Last(w => w.Path.EndsWith("/missions")).Json;
        Assert.Contains("\"K_2\"", missions);
        Assert.Contains("\"K_7\"", missions);
    }
}
