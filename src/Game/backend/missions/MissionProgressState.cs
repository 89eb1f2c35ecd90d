/*
 * Carries one assignment's progress, target and completion and claim times as read-only values,
 * kept as given without clamping or checks; a null time means that no such moment was supplied.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The backend's state of one assignment after an upload.</summary>
public sealed class MissionProgressState
{
    public MissionProgressState(string assignmentId, int progress, int target, DateTimeOffset? completedAtUtc, DateTimeOffset? claimedAtUtc)
    {
        AssignmentId = assignmentId;
        Progress = progress;
        Target = target;
        CompletedAtUtc = completedAtUtc;
        ClaimedAtUtc = claimedAtUtc;
    }

    public string AssignmentId { get; }

    public int Progress { get; }

    public int Target { get; }

    public DateTimeOffset? CompletedAtUtc { get; }

    public DateTimeOffset? ClaimedAtUtc { get; }
}
