
/*
 * Assembles the dedicated server as one scene object whose components hold direct references to
 * each other. Build creates the object inactive, adds the components, fills in their fields and
 * only then activates it. BuildServerScene wraps that in a new headless scene and returns the
 * scene, which still has to be run by the caller.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Puts the game-server components on one object, in the order their tick handlers must run: the host ticks
/// its sessions before the bridges read snapshots and results of the same tick.
/// </summary>
public static class DedicatedServerSceneBuilder
{
    public const string ObjectName = "DedicatedServer";

    public static GameObject Build(Scene scene, Transform? parent = null)
    {
        var go = scene.CreateObject(ObjectName, parent);
        // Must come before the first AddComponent: the coordinator subscribes to transport events
        // in OnEnable, and its Subscribe does nothing while directTransportService is null.
        go.SetActive(false);
        var controller = go.AddComponent<NetworkSessionController>();
        var transport = go.AddComponent<DirectTransportService>();
        var clock = go.AddComponent<NetworkSimulationClock>();
        var host = go.AddComponent<ServerHost>();
        var coordinator = go.AddComponent<DedicatedServerSessionCoordinator>();
        var runtime = go.AddComponent<DedicatedServerRuntimeService>();
        var registration = go.AddComponent<DedicatedServerRegistrationService>();
        var gameplay = go.AddComponent<DedicatedServerOnlineGameplayBridge>();
        var session = go.AddComponent<DedicatedServerOnlineSessionBridge>();
        var bootstrap = go.AddComponent<DedicatedServerBootstrap>();

        // Transport and host refer to each other, so neither can be wired until both exist; hence
        // all components are added first and the fields set afterwards.
        transport.sessionController = controller;
        transport.serverHost = host;
        host.sessionController = controller;
        host.directTransportService = transport;
        host.simulationClock = clock;
        coordinator.sessionController = controller;
        coordinator.directTransportService = transport;
        coordinator.serverHost = host;
        runtime.dedicatedServerRegistrationService = registration;
        runtime.dedicatedServerSessionCoordinator = coordinator;
        runtime.serverHost = host;
        gameplay.sessionController = controller;
        gameplay.directTransportService = transport;
        gameplay.simulationClock = clock;
        gameplay.serverHost = host;
        session.sessionController = controller;
        session.directTransportService = transport;
        session.simulationClock = clock;
        session.serverHost = host;
        bootstrap.dedicatedServerSessionCoordinator = coordinator;
        bootstrap.dedicatedServerRuntimeService = runtime;
        bootstrap.sessionController = controller;
        clock.runAutomatically = true;
        // Last step, after every field is set; a reference assigned below this line would come too
        // late for the components' enable handlers.
        go.SetActive(true);
        return go;
    }

    /// <summary>The whole scene of a headless game-server process.</summary>
    public static Scene BuildServerScene()
    {
        var scene = new Scene("VaskKrevlinServer") { IsHeadless = true };
        Build(scene);
        return scene;
    }
}
