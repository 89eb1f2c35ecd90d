
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>The client's start-up backend objects, for the screens to reference.</summary>
public sealed record StartupBackend(AppEnvironmentProvider Environment, StartupHandshakeProvider Handshake, ApplicationStateProvider State);

/// <summary>Composes the environment, the start-up handshake and the application state on one scene object.</summary>
public static class StartupBackendBuilder
{
    public static StartupBackend Build(Scene scene, AppEnvironmentConfig? config = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var backend = scene.CreateObject("Backend");
        backend.SetActive(false);
        var environment = backend.AddComponent<AppEnvironmentProvider>();
        // A missing or unreadable asset leaves the provider empty; it then reports the problem at start.
        environment.config = config ?? AssetLoader.Load<AppEnvironmentConfig>(AppEnvironmentBuildSettings.ConfigAddress, out _);
        var handshake = backend.AddComponent<StartupHandshakeProvider>();
        handshake.environmentProvider = environment;
        var state = backend.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        backend.SetActive(true);
        return new StartupBackend(environment, handshake, state);
    }
}
