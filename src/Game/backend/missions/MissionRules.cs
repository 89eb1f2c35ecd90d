namespace VaskKrevlin.Game.Backend;

/// <summary>The two mission rules several places share.</summary>
public static class MissionRules
{
    /// <summary>Unclaimed, not expired, completed by the backend, and at least max(1, target).</summary>
    public static bool IsClaimable(AccountMission? mission, DateTimeOffset nowUtc) =>
        mission != null
        && !mission.ClaimedAtUtc.HasValue
        && mission.EndsAtUtc > nowUtc
        && mission.CompletedAtUtc.HasValue
        && mission.Progress >= Math.Max(1, mission.Target);

    /// <summary>What the player sees and the tracker starts from: the larger of the backend's and the device's progress.</summary>
    public static int EffectiveProgress(AccountMission mission, int savedProgress) => Math.Max(mission.Progress, savedProgress);
}
