using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

// What the online screens need of this layer, declared here because the screens already use the online types
// directly: the arrow runs from the screens down and never back.

/// <summary>The relay path: hosted sign-in, sessions by join code, its transport and its session bridge.</summary>
public interface IRelayEntry
{
    event Action? SignedIn;

    event Action<string>? BootstrapFailed;

    event Action<RelayConnectionInfo>? HostSessionCreated;

    event Action<RelayConnectionInfo>? ClientSessionJoined;

    event Action<string>? SessionFailed;

    event Action<string>? RelayTransportFailed;

    event Action? RemotePeerConnected;

    /// <summary>The host has an opponent and may start the match.</summary>
    bool CanHostStartMatch { get; }

    void ConfirmHostStartMatch();

    void LeaveOnlineMatch();

    Task EnsureInitializedAndSignedInAsync();

    Task HostOnlinePvPAsync(GameType gameType);

    Task JoinOnlinePvPAsync(string joinCode, GameType gameType);
}
