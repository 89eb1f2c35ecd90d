/*
 * Passes the entry screen's calls and event subscriptions straight through to the parts held by
 * one RelayPlay, adding no state or checks of its own. Handlers attach directly to the part's own
 * event, so that part raises them and no delegate list is kept here. Each access reads the part
 * from the RelayPlay again, so an unsubscribe reaches its handler only while the same part is
 * still there.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>The relay path as the online entry screen sees it: its bootstrap, coordinator, transport and session bridge.</summary>
public sealed class RelayEntry : IRelayEntry
{
    private readonly RelayPlay play;

    public RelayEntry(RelayPlay play) => this.play = play ?? throw new ArgumentNullException(nameof(play));

    /// <summary>
    /// Raised only when a sign-in was actually carried out; a caller that is already signed in gets
    /// no event.
    /// </summary>
    public event Action? SignedIn
    {
        add => play.Bootstrap.SignedIn += value;
        remove => play.Bootstrap.SignedIn -= value;
    }

    public event Action<string>? BootstrapFailed
    {
        add => play.Bootstrap.BootstrapFailed += value;
        remove => play.Bootstrap.BootstrapFailed -= value;
    }

    public event Action<RelayConnectionInfo>? HostSessionCreated
    {
        add => play.Coordinator.HostSessionCreated += value;
        remove => play.Coordinator.HostSessionCreated -= value;
    }

    public event Action<RelayConnectionInfo>? ClientSessionJoined
    {
        add => play.Coordinator.ClientSessionJoined += value;
        remove => play.Coordinator.ClientSessionJoined -= value;
    }

    public event Action<string>? SessionFailed
    {
        add => play.Coordinator.SessionFailed += value;
        remove => play.Coordinator.SessionFailed -= value;
    }

    public event Action<string>? RelayTransportFailed
    {
        add => play.Transport.RelayTransportFailed += value;
        remove => play.Transport.RelayTransportFailed -= value;
    }

    public event Action? RemotePeerConnected
    {
        add => play.SessionBridge.RemotePeerConnected += value;
        remove => play.SessionBridge.RemotePeerConnected -= value;
    }

    public bool CanHostStartMatch => play.SessionBridge.CanHostStartMatch;

    public void ConfirmHostStartMatch() => play.SessionBridge.ConfirmHostStartMatch();

    public void LeaveOnlineMatch() => play.SessionBridge.LeaveOnlineMatch();

    /// <summary>
    /// A failure reaches the caller through the task alone: the bootstrap raises BootstrapFailed
    /// for its awake, create and join runs, not for this call.
    /// </summary>
    public Task EnsureInitializedAndSignedInAsync() => play.Bootstrap.EnsureInitializedAndSignedInAsync();

    public Task HostOnlinePvPAsync(GameType gameType) => play.Coordinator.HostOnlinePvPAsync(gameType);

    public Task JoinOnlinePvPAsync(string joinCode, GameType gameType) => play.Coordinator.JoinOnlinePvPAsync(joinCode, gameType);
}
