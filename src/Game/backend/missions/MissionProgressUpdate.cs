namespace VaskKrevlin.Game.Backend;

/// <summary>One entry of a progress upload; the progress is absolute, not an increment.</summary>
public sealed class MissionProgressUpdate
{
    public MissionProgressUpdate(string assignmentId, int progress)
    {
        AssignmentId = assignmentId;
        Progress = progress;
    }

    public string AssignmentId { get; }

    public int Progress { get; }
}
