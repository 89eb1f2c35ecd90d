/*
 * Pairs a mission's progress before and after a match, so that reaching the target can be told
 * from having reached it earlier.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>How one mission advanced in the match that just ended.</summary>
public sealed class MissionProgressChange
{
    public MissionProgressChange(AccountMission mission, int previousProgress, int currentProgress, int target)
    {
        Mission = mission;
        PreviousProgress = previousProgress;
        CurrentProgress = currentProgress;
        Target = target;
    }

    public AccountMission Mission { get; }

    public int PreviousProgress { get; }

    public int CurrentProgress { get; }

    public int Target { get; }

    /// <summary>
    /// With a target of 5, 3 to 5 is true and 5 to 7 is false.
    /// </summary>
    public bool CompletedNow => PreviousProgress < Target && CurrentProgress >= Target;
}
