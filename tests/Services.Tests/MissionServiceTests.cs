/*
 * Checks daily and weekly missions through the account content client: how they are assigned, how
 * progress is stored and how a reward is claimed. The tests share one host through the collection
 * fixture, so those that use it sign up their own guests and do not see each other's missions or
 * wallets. Missions are fetched first, then advanced by assignment id, and can be claimed once
 * they reach their target. The period test calls MissionPools directly with fixed times and needs
 * no account.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

[Collection(StandInCollection.Name)]
public sealed class MissionServiceTests
{
    private readonly StandInFixture services;

    public MissionServiceTests(StandInFixture services) => this.services = services;

    private AccountContentClient Content() => new(services.Host.ApiBaseUrl, services.Client());

    [Fact]
    public async Task DailyAndWeeklyMissionsComeFromFixedPoolsPerAccountAndPeriod()
    {
        var (session, _) = await services.NewGuestAsync();
        var content = Content();
        var first = await content.GetActiveMissionsAsync(session, CancellationToken.None);
        var again = await content.GetActiveMissionsAsync(session, CancellationToken.None);

        Assert.Equal(MissionPools.DailyCount, first.Missions.Count(m => m.Definition.IsDaily));
        Assert.Equal(MissionPools.WeeklyCount, first.Missions.Count(m => m.Definition.IsWeekly));
        // The ids are compared in order, so a second read must return the same assignments and
        // neither pick new ones nor reshuffle them.
        Assert.Equal(first.Missions.Select(m => m.AssignmentId), again.Missions.Select(m => m.AssignmentId));
        Assert.Equal(first.Missions.Select(m => m.AssignmentId).Distinct().Count(), first.Missions.Count);
        Assert.All(first.Missions, m => Assert.Contains(m.Definition.Metric, MissionMetricIds.All));
        // A new assignment starts at progress 0, copies its target from the definition and has no
        // completion time.
        Assert.All(first.Missions, m => Assert.Equal((0, m.Definition.Target, false), (m.Progress, m.Target, m.CompletedAtUtc.HasValue)));

        // A day runs from 00:00 UTC to 00:00 UTC, a week from Sunday 00:00 UTC to Sunday 00:00 UTC.
        var daily = first.Missions.First(m => m.Definition.IsDaily);
        var weekly = first.Missions.First(m => m.Definition.IsWeekly);
        Assert.Equal((TimeSpan.Zero, TimeSpan.FromDays(1)), (daily.EndsAtUtc.TimeOfDay, daily.EndsAtUtc - daily.StartsAtUtc));
        Assert.Equal((DayOfWeek.Sunday, TimeSpan.Zero, TimeSpan.FromDays(7)), (weekly.EndsAtUtc.DayOfWeek, weekly.EndsAtUtc.TimeOfDay, weekly.EndsAtUtc - weekly.StartsAtUtc));
        // The period id is the kind followed by the day the period starts, so a weekly id carries
        // the date of its Sunday, not today's.
        Assert.Equal("daily-" + daily.StartsAtUtc.ToString("yyyy-MM-dd"), first.DailyPeriodId);
        Assert.Equal("weekly-" + weekly.StartsAtUtc.ToString("yyyy-MM-dd"), first.WeeklyPeriodId);
    }

    /// <summary>
    /// The cases sit on either side of a boundary. The first two cross midnight in midweek, where
    /// the daily id changes and the weekly one stays. The last two cross from Saturday to Sunday,
    /// where both change.
    /// </summary>
    [Theory]
    [InlineData("2026-01-07T23:59:59Z", "daily-2026-01-07", "weekly-2026-01-04")]
    [InlineData("2026-01-08T00:00:00Z", "daily-2026-01-08", "weekly-2026-01-04")]
    [InlineData("2026-01-10T23:59:59Z", "daily-2026-01-10", "weekly-2026-01-04")]
    [InlineData("2026-01-11T00:00:00Z", "daily-2026-01-11", "weekly-2026-01-11")]
    public void PeriodsTurnAtMidnightAndOnSunday(string now, string daily, string weekly)
    {
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((daily, weekly), (MissionPools.Period("daily", at).Id, MissionPools.Period("weekly", at).Id));
        var picks = MissionPools.Pick(MissionPools.Daily, 3, "player-a", daily);
        // Picking is repeatable: the same pool, count, player and period id give the same missions
        // in the same order.
        Assert.Equal(picks, MissionPools.Pick(MissionPools.Daily, 3, "player-a", daily));
    }

    [Fact]
    public async Task UploadsAreEchoedWithAtLeastTheProgressSentAndCompleteAtTheTarget()
    {
        var (session, _) = await services.NewGuestAsync();
        var content = Content();
        var set = await content.GetActiveMissionsAsync(session, CancellationToken.None);
        // A target above 1 is needed so that a progress of 1 leaves this mission unfinished. The
        // other one can be any mission, since it is sent past its target.
        var a = set.Missions.First(m => m.Target > 1);
        var b = set.Missions.First(m => m != a);

        var first = await content.UpdateMissionProgressAsync(session, [new MissionProgressUpdate(a.AssignmentId, 1), new MissionProgressUpdate(b.AssignmentId, b.Target + 10)], CancellationToken.None);
        // The second update sent its target plus 10 and comes back capped at the target and
        // completed; the first stays open at 1.
        Assert.Equal([(a.AssignmentId, 1, false), (b.AssignmentId, b.Target, true)], first.Missions.Select(m => (m.AssignmentId, m.Progress, m.CompletedAtUtc.HasValue)));

        // Progress never goes back; an unknown assignment is not echoed.
        var lower = await content.UpdateMissionProgressAsync(session, [new MissionProgressUpdate(a.AssignmentId, 0), new MissionProgressUpdate("99999999-0000-4000-8000-000000000000", 3)], CancellationToken.None);
        // The update to 0 is answered with the stored 1, so progress acts as a maximum. The single
        // entry also shows that the unknown id was dropped without failing the whole request.
        Assert.Equal([(a.AssignmentId, 1)], lower.Missions.Select(m => (m.AssignmentId, m.Progress)));

        // Another player's assignment is not this player's to advance.
        var (other, _) = await services.NewGuestAsync();
        // The upload would complete A's mission if ownership were ignored. The reload below still
        // finds progress 1, so nothing was written.
        var theirs = await content.UpdateMissionProgressAsync(other, [new MissionProgressUpdate(a.AssignmentId, a.Target)], CancellationToken.None);
        Assert.Empty(theirs.Missions);

        var reloaded = await content.GetActiveMissionsAsync(session, CancellationToken.None);
        Assert.Equal((1, b.Target), (reloaded.Missions.Single(m => m.AssignmentId == a.AssignmentId).Progress, reloaded.Missions.Single(m => m.AssignmentId == b.AssignmentId).Progress));
    }

    [Fact]
    public async Task TheFirstClaimPaysIntoTheWalletAndASecondIsRefused()
    {
        var (session, account) = await services.NewGuestAsync();
        var content = Content();
        var mission = (await content.GetActiveMissionsAsync(session, CancellationToken.None)).Missions[0];

        // The third argument is the claim's idempotency key. Each attempt uses its own suffix, so
        // this early refusal cannot be replayed as the answer to the later, valid claim.
        var early = await Assert.ThrowsAsync<AccountContentClientException>(() => content.ClaimMissionAsync(session, mission.AssignmentId, "mission:" + mission.AssignmentId + ":1", CancellationToken.None));
        Assert.Equal((409L, "mission_not_completed"), (early.StatusCode, early.ErrorCode));

        await content.UpdateMissionProgressAsync(session, [new MissionProgressUpdate(mission.AssignmentId, mission.Target)], CancellationToken.None);
        var claim = await content.ClaimMissionAsync(session, mission.AssignmentId, "mission:" + mission.AssignmentId + ":2", CancellationToken.None);
        var start = account.Wallets.Single(w => w.CurrencyId == "circuit_shard").Balance;
        Assert.Equal((true, start + mission.Definition.RewardAmount, true), (claim.RewardGranted, claim.BalanceAfter, claim.Mission.IsClaimed));
        // The wallet is read again through a new bootstrap, which shows that the balance in the
        // claim's reply was really stored.
        var wallet = (await services.Account().BootstrapAsync(session, CancellationToken.None)).Wallets.Single(w => w.CurrencyId == "circuit_shard");
        Assert.Equal(claim.BalanceAfter, wallet.Balance);

        // A new key makes this a second claim, which is refused. Repeating the key that succeeded,
        // as done below, returns the first result with the same balance and does not pay again.
        var second = await Assert.ThrowsAsync<AccountContentClientException>(() => content.ClaimMissionAsync(session, mission.AssignmentId, "mission:" + mission.AssignmentId + ":3", CancellationToken.None));
        Assert.Equal((AccountClientFailure.Rejected, 409L, "mission_already_claimed"), (second.Failure, second.StatusCode, second.ErrorCode));
        var replay = await content.ClaimMissionAsync(session, mission.AssignmentId, "mission:" + mission.AssignmentId + ":2", CancellationToken.None);
        Assert.Equal(claim.BalanceAfter, replay.BalanceAfter);

        var missing = await Assert.ThrowsAsync<AccountContentClientException>(() => content.ClaimMissionAsync(session, "99999999-0000-4000-8000-000000000000", "k", CancellationToken.None));
        // An unknown assignment gives 404, unlike the 409 for a mission that exists but cannot be
        // claimed in its present state.
        Assert.Equal((404L, "mission_not_found"), (missing.StatusCode, missing.ErrorCode));
    }
}
