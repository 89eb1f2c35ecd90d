/*
 * Wraps the mission states of an upload reply; null becomes an empty list.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class MissionProgressUpdateResult
{
    public MissionProgressUpdateResult(MissionProgressState[] missions) => Missions = Array.AsReadOnly(missions ?? []);

    public IReadOnlyList<MissionProgressState> Missions { get; }
}
