using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Puts the relay path on the match's session object (beside the session controller, clock, loop, sampler and apply
/// driver it works with) and gives it the references that live elsewhere: the game manager, the match flow, the
/// environment. The input sampler sends the joiner's samples through the relay transport.
/// </summary>
public static class RelayPlayBuilder
{
    public static RelayPlay Attach(Scene scene, MatchServices match)
    {
        var session = match.SessionController.GameObject;
        var bootstrap = session.AddComponent<RelayBootstrapService>();
        bootstrap.appEnvironmentProvider = scene.FindObjectOfType<AppEnvironmentProvider>(includeInactive: true);
        var coordinator = session.AddComponent<RelaySessionCoordinator>();
        var transport = session.AddComponent<RelayTransportService>();
        var sessionBridge = session.AddComponent<RelayOnlineSessionBridge>();
        sessionBridge.vaskKrevlinManager = match.Manager;
        sessionBridge.vaskMatchFlowCoordinator = match.Flow;
        var gameplayBridge = session.AddComponent<RelayOnlineGameplayBridge>();
        if (session.GetComponent<NetworkLocalInputSampler>() is { } sampler)
        {
            sampler.relayTransportService = transport;
        }

        return new RelayPlay(bootstrap, coordinator, transport, sessionBridge, gameplayBridge);
    }

    /// <summary>The relay components of a built scene, or null when it has none.</summary>
    public static RelayPlay? Find(Scene scene)
    {
        var transport = scene.FindObjectOfType<RelayTransportService>(includeInactive: true);
        var session = transport?.GameObject;
        if (session?.GetComponent<RelayBootstrapService>() is not { } bootstrap
            || session.GetComponent<RelaySessionCoordinator>() is not { } coordinator
            || session.GetComponent<RelayOnlineSessionBridge>() is not { } sessionBridge
            || session.GetComponent<RelayOnlineGameplayBridge>() is not { } gameplayBridge)
        {
            return null;
        }

        return new RelayPlay(bootstrap, coordinator, transport!, sessionBridge, gameplayBridge);
    }
}
