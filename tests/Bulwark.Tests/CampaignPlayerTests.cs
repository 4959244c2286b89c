using Bulwark.Game;

namespace Bulwark.Bulwark.Tests;

/// <summary>
/// The campaign player from an empty data folder through the real boot and the embedded cloud: the tutorial and
/// the first three missions, then the game quit and started again on the same folder.
/// </summary>
public sealed class CampaignPlayerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-campaign-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    sealed record Savings(int Cash, int Gold, int Level, int Exp, string Weapons, string Slots, string Stars, int Tutorial);

    static Savings Read()
    {
        var data = DataControl.instance;
        PlayerInfo? info = null;
        data.GetInfo(i => info = i);
        int cash = 0, gold = 0, tutorial = 0;
        data.GetCash(c => cash = c);
        data.GetGold(g => gold = g);
        data.GetStatusAllTutorial(t => tutorial = t);
        Dictionary<string, WeaponData>? weapons = null;
        data.GetAllWeapons(w => weapons = w);
        Dictionary<string, MissionData>? missions = null;
        data.GetAllMissions(m => missions = m);
        return new Savings(cash, gold, info!.level, info.exp,
            string.Join(" ", weapons!.Values.OrderBy(w => w.idGun).Select(w => $"{w.idGun}:{w.level}")),
            info.slot_1 + " " + info.slot_2,
            string.Join(" ", missions!.Values.OrderBy(m => m.id).Select(m => $"{m.id}:{m.mainStar}")),
            tutorial);
    }

    [Fact]
    public void The_first_three_missions_are_won_and_what_they_earned_is_there_after_a_restart()
    {
        Savings before;
        using (var session = CampaignSession.Start(_dir, seed: 3))
        {
            var player = new CampaignPlayer(session.Host, 3, new CampaignPlan { LastMission = 3, Extras = false });
            Assert.True(player.Run(), player.Failure);
            var rows = player.Records;
            Assert.Equal(["T", "M1", "M2", "M3"], rows.Select(r => r.Label));
            Assert.All(rows.Skip(1), r =>
            {
                Assert.True(r.Won, r.Label);
                Assert.InRange(r.Tries, 1, 3);
                Assert.InRange(r.HealthLeft, 1, r.HealthTotal);
                Assert.True(r.Kills > 0, r.Label);
            });
            // the money went up over the three wins, and the mission table agrees with the saved data
            Assert.True(rows[^1].Cash + rows[^1].Gold > 0);
            before = Read();
            Assert.Equal(1, before.Tutorial);
            Assert.StartsWith("1:", before.Stars);
            Assert.Contains("4:0", before.Stars); // mission 4 unlocked, not played
            Assert.Equal(rows[^1].Cash, before.Cash);
            Assert.Equal(rows[^1].Gold, before.Gold);
            Assert.Equal(rows[^1].Guns, before.Weapons);
        }

        using (var session = CampaignSession.Start(_dir, seed: 4))
        {
            var player = new CampaignPlayer(session.Host, 4, new CampaignPlan { LastMission = 4, Extras = false });
            // a returning player: no tutorial, straight to the home view, the next mission is 4
            Assert.True(player.Boot(), player.Failure);
            Assert.Empty(player.Records);
            Assert.Equal(4, player.NextMainMission());
            Assert.Equal(before, Read());
        }
    }
}
