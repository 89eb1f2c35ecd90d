namespace VaskKrevlin.Game.Backend;

/// <summary>The outcome of expiring or reconciling mission sets.</summary>
public sealed class MissionReconciliationResult
{
    public MissionReconciliationResult(ActiveMissionsResult? missions, string[] removedAssignmentIds)
    {
        Missions = missions;
        RemovedAssignmentIds = Array.AsReadOnly(removedAssignmentIds ?? []);
    }

    public ActiveMissionsResult? Missions { get; }

    /// <summary>Assignments whose locally saved progress is stale; a set, in no particular order.</summary>
    public IReadOnlyList<string> RemovedAssignmentIds { get; }
}
