using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Screens;

// What the online screens need of the online layer, owned here so the screens build and test without it.

/// <summary>The client half of the direct path's session bridge.</summary>
public interface IDedicatedMatchEvents
{
    /// <summary>Players the server has admitted (1 once this client is welcomed).</summary>
    event Action<int>? PlayerCountChanged;

    /// <summary>The server's current tick and the tick at which play starts.</summary>
    event Action<ushort, ushort>? MatchStartReceived;

    /// <summary>The packet intervals the server observes for both players.</summary>
    event Action<NetworkConnectivitySnapshot>? ConnectivityUpdated;

    void LeaveDedicatedMatch();
}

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
