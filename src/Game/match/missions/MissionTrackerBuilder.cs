/*
 * Creates the tracker on a child object of the match manager, wires its references, and stores it
 * in the match flow before activating it.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

/// <summary>Puts the mission tracker beside the game manager and hands it to the match flow.</summary>
public static class MissionTrackerBuilder
{
    public static MissionRuntimeProgressTracker Attach(Scene scene, MatchServices match, MissionStateController missions, ApplicationStateProvider state)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(match);
        var holder = scene.CreateObject("Mission Tracker", match.Manager.Transform);
        // The holder stays inactive until the fields are set, because the tracker's OnEnable
        // subscribes to the snapshot service and mission state it finds there.
        holder.SetActive(false);
        var tracker = holder.AddComponent<MissionRuntimeProgressTracker>();
        tracker.vaskKrevlinManager = match.Manager;
        tracker.snapshotService = match.SnapshotService;
        tracker.missionStateController = missions;
        tracker.applicationStateProvider = state;
        match.Flow.missionProgressTracker = tracker;
        holder.SetActive(true);
        return tracker;
    }
}
