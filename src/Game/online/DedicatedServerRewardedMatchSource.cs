using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Which online match the backend rewards: one this device found through matchmaking and joined on the direct
/// path. A match whose server was lost before its result counts for nothing, though the screen names a winner.
/// Relay and typed-address matches are never matchmade, so they are never rewarded.
/// </summary>
public sealed class DedicatedServerRewardedMatchSource : IRewardedMatchSource
{
    private readonly NetworkSessionController sessionController;
    private readonly ProxyMatchmakingService matchmaking;
    private readonly DedicatedServerOnlineSessionBridge sessionBridge;

    public DedicatedServerRewardedMatchSource(NetworkSessionController sessionController, ProxyMatchmakingService matchmaking, DedicatedServerOnlineSessionBridge sessionBridge)
    {
        this.sessionController = sessionController;
        this.matchmaking = matchmaking;
        this.sessionBridge = sessionBridge;
    }

    public bool IsBackendRewardedMatch
    {
        get
        {
            var config = sessionController.SessionConfig;
            return sessionController.IsClientOnly
                && config.networkMode == Core.NetworkMode.DedicatedServer
                && !string.IsNullOrWhiteSpace(config.sessionId)
                && string.Equals(config.sessionId, matchmaking.LastMatchedSessionId, StringComparison.Ordinal)
                && !sessionBridge.LostServerBeforeResult;
        }
    }
}
