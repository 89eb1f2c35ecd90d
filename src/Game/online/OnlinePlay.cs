using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Online;

/// <summary>The client's online pieces of the direct path, as the screens use them.</summary>
public sealed record OnlinePlay(
    DirectTransportService Transport,
    DedicatedServerSessionCoordinator Coordinator,
    DedicatedServerOnlineSessionBridge SessionBridge,
    DedicatedServerOnlineGameplayBridge GameplayBridge,
    ProxyMatchmakingService Matchmaking,
    ProxyServerWarmupService Warmup,
    DedicatedServerRewardedMatchSource RewardedMatches)
{
    /// <summary>The online pieces of a client scene, or null in a scene without them.</summary>
    public static OnlinePlay? Find(Scene scene)
    {
        var holder = scene.FindObjectOfType<OnlinePlayHolder>(includeInactive: true);
        return holder?.Play;
    }
}
