using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Puts the direct path's client pieces on the match's session object, beside the controller, clock, loop,
/// sampler and apply driver they work with, and links them to the game manager and the match flow. The root is
/// still inactive, so everything wakes with its references in place.
/// </summary>
public static class OnlinePlayBuilder
{
    public static OnlinePlay Attach(MatchServices match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var session = match.SessionController.GameObject;
        var transport = session.AddComponent<DirectTransportService>();
        var coordinator = session.AddComponent<DedicatedServerSessionCoordinator>();
        var sessionBridge = session.AddComponent<DedicatedServerOnlineSessionBridge>();
        var gameplayBridge = session.AddComponent<DedicatedServerOnlineGameplayBridge>();
        var matchmaking = session.AddComponent<ProxyMatchmakingService>();
        var warmup = session.AddComponent<ProxyServerWarmupService>();

        transport.sessionController = match.SessionController;
        coordinator.sessionController = match.SessionController;
        coordinator.directTransportService = transport;
        sessionBridge.sessionController = match.SessionController;
        sessionBridge.directTransportService = transport;
        sessionBridge.simulationClock = match.Clock;
        sessionBridge.vaskKrevlinManager = match.Manager;
        sessionBridge.vaskMatchFlowCoordinator = match.Flow;
        sessionBridge.sessionCoordinator = coordinator;
        gameplayBridge.sessionController = match.SessionController;
        gameplayBridge.directTransportService = transport;
        gameplayBridge.simulationClock = match.Clock;
        gameplayBridge.localLoop = match.LocalLoop;
        gameplayBridge.snapshotApplyDriver = match.Bootstrap.snapshotApplyDriver;
        gameplayBridge.vaskMatchFlowCoordinator = match.Flow;
        warmup.proxyMatchmakingService = matchmaking;
        if (match.Bootstrap.localInputSampler is { } sampler)
        {
            sampler.directTransportService = transport;
        }

        var play = new OnlinePlay(transport, coordinator, sessionBridge, gameplayBridge, matchmaking, warmup,
            new DedicatedServerRewardedMatchSource(match.SessionController, matchmaking, sessionBridge));
        session.AddComponent<OnlinePlayHolder>().Play = play;
        return play;
    }

    /// <summary>The backend the matchmaking talks to, and the rewarded-match source the mission tracker asks.</summary>
    public static void ConnectBackend(OnlinePlay play, StartupBackend backend, MissionRuntimeProgressTracker? tracker)
    {
        ArgumentNullException.ThrowIfNull(play);
        ArgumentNullException.ThrowIfNull(backend);
        play.Matchmaking.applicationStateProvider = backend.State;
        play.Matchmaking.environmentProvider = backend.Environment;
        if (tracker != null)
        {
            tracker.rewardedMatchSource = play.RewardedMatches;
        }
    }
}
