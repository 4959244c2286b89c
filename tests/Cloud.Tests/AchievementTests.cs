/*
 * Checks through two signed-in achievement clients that progress is kept per user and per
 * achievement id, that a lower report leaves the stored value alone, and that 100 is accepted
 * while 150 is refused.
 */
using Bulwark.Cloud.Client;

namespace Bulwark.Cloud.Tests;

public class AchievementTests
{
    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ProgressIsStoredPerUserAndNeverGoesDown(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        using var authA = new CloudAuthClient(cloud.BaseUrl);
        using var authB = new CloudAuthClient(cloud.BaseUrl);
        await authA.SignInAnonymouslyAsync();
        await authB.SignInAnonymouslyAsync();
        using var a = new CloudAchievementsClient(cloud.BaseUrl, authA);
        using var b = new CloudAchievementsClient(cloud.BaseUrl, authB);

        // An id that was never reported reads as 0 instead of failing.
        Assert.Equal(0, await a.GetProgressAsync("achievement_kill_10_enemies"));
        Assert.Equal(40, await a.ReportProgressAsync("achievement_kill_10_enemies", 40));
        Assert.Equal(100, await a.ReportProgressAsync("achievement_kill_boss_sniper", 100));
        // The answer is the stored progress, not the reported one: after 40, a report of 10 still
        // returns 40.
        Assert.Equal(40, await a.ReportProgressAsync("achievement_kill_10_enemies", 10));
        Assert.Equal(new Dictionary<string, double> { ["achievement_kill_10_enemies"] = 40, ["achievement_kill_boss_sniper"] = 100 },
            await a.GetAllAsync());
        // B is signed in too, so the empty result shows that A's two entries belong to A's
        // account.
        Assert.Empty(await b.GetAllAsync());

        var bad = await Assert.ThrowsAsync<CloudException>(() => a.ReportProgressAsync("achievement_kill_10_enemies", 150));
        Assert.Equal((400, "BAD_PROGRESS"), (bad.StatusCode, bad.Code));
    }
}
