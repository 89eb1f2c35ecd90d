
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>The client's account content objects: the mission state and the loadout sync.</summary>
public sealed record EconomyBackend(MissionStateController Missions, AccountLoadoutSyncController LoadoutSync);

/// <summary>Composes the mission state and the loadout sync over the start-up backend, on one scene object.</summary>
public static class EconomyBackendBuilder
{
    public static EconomyBackend Build(Scene scene, StartupBackend backend)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(backend);
        var root = scene.CreateObject("Account Content");
        root.SetActive(false);
        var missions = root.AddComponent<MissionStateController>();
        missions.environmentProvider = backend.Environment;
        missions.applicationStateProvider = backend.State;
        var sync = root.AddComponent<AccountLoadoutSyncController>();
        sync.environmentProvider = backend.Environment;
        sync.applicationStateProvider = backend.State;
        root.SetActive(true);
        return new EconomyBackend(missions, sync);
    }
}
