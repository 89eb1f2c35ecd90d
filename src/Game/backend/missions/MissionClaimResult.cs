/*
 * Carries the outcome of a claim as read-only values: the mission, whether a reward was granted
 * and the balance afterwards.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class MissionClaimResult
{
    public MissionClaimResult(AccountMission mission, bool rewardGranted, int balanceAfter)
    {
        Mission = mission;
        RewardGranted = rewardGranted;
        BalanceAfter = balanceAfter;
    }

    public AccountMission Mission { get; }

    public bool RewardGranted { get; }

    public int BalanceAfter { get; }
}
