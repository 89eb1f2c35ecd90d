using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Hosts or joins a relay match: runs the bootstrap, configures the session controller for relay play (the host is
/// the authority on the bottom side, the joiner a client on the top side), and announces the result to the relay
/// transport and the online entry screen. Relay matches use the Standard board.
/// </summary>
public sealed class RelaySessionCoordinator : Component
{
    public NetworkSessionController? sessionController;
    public RelayBootstrapService? relayBootstrapService;

    public event Action<RelayConnectionInfo>? HostSessionCreated;
    public event Action<RelayConnectionInfo>? ClientSessionJoined;
    public event Action<string>? SessionFailed;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        relayBootstrapService = ComponentResolver.ResolveFromSelfOrParents(this, relayBootstrapService);
    }

    public void SetDependencies(NetworkSessionController? controller, RelayBootstrapService? bootstrap)
    {
        sessionController = controller;
        relayBootstrapService = bootstrap;
    }

    public async Task HostOnlinePvPAsync(GameType gameType)
    {
        sessionController?.MarkConnecting();
        try
        {
            var info = await Bootstrap().CreateHostSessionAsync();
            sessionController?.ConfigureRelayHost(PlayerMode.OnlinePvP, gameType, BoardType.Standard, info.SessionId ?? string.Empty, info.JoinCode ?? string.Empty);
            sessionController?.MarkLobby();
            HostSessionCreated?.Invoke(info);
        }
        catch (Exception e)
        {
            Fail(e);
            throw;
        }
    }

    public async Task JoinOnlinePvPAsync(string joinCode, GameType gameType)
    {
        sessionController?.MarkConnecting();
        try
        {
            var info = await Bootstrap().JoinClientSessionAsync(joinCode);
            sessionController?.ConfigureRelayClient(PlayerMode.OnlinePvP, gameType, info.SessionId ?? string.Empty, info.JoinCode ?? string.Empty, NetworkPlayerSlot.Top);
            sessionController?.MarkLobby();
            ClientSessionJoined?.Invoke(info);
        }
        catch (Exception e)
        {
            Fail(e);
            throw;
        }
    }

    private RelayBootstrapService Bootstrap() =>
        relayBootstrapService ?? throw new InvalidOperationException("Relay bootstrap service has not been assigned.");

    private void Fail(Exception e)
    {
        sessionController?.MarkFailed();
        SessionFailed?.Invoke(e.Message);
    }
}
