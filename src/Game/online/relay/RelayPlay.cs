namespace VaskKrevlin.Game.Online;

/// <summary>The relay path's components on the match's session object, as the online screen and tools reach them.</summary>
public sealed record RelayPlay(
    RelayBootstrapService Bootstrap,
    RelaySessionCoordinator Coordinator,
    RelayTransportService Transport,
    RelayOnlineSessionBridge SessionBridge,
    RelayOnlineGameplayBridge GameplayBridge);
