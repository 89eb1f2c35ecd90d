using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Tests.Match;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The game's client scene with its online pieces as the scene builder composes them, stepped by the test.</summary>
internal sealed class OnlineClientRig : IDisposable
{
    public OnlineClientRig()
    {
        Client = new ClientScene();
        Online = OnlinePlay.Find(Client.Scene) ?? throw new InvalidOperationException("The client scene has no online pieces.");
        Online.Coordinator.SessionFailed += Failures.Add;
        Online.SessionBridge.MatchStartReceived += (current, start) => Starts.Add((current, start));
        Online.SessionBridge.ConnectivityUpdated += Connectivity.Add;
        Client.Manager.MatchEnded += Ends.Add;
    }

    public ClientScene Client { get; }

    public OnlinePlay Online { get; }

    public List<string> Failures { get; } = new();

    public List<(ushort Current, ushort Start)> Starts { get; } = new();

    public List<NetworkConnectivitySnapshot> Connectivity { get; } = new();

    public List<BrickFaction> Ends { get; } = new();

    public NetworkSessionController Controller => Client.Match.SessionController;

    public NetworkSimulationClock Clock => Client.Match.Clock;

    public VaskKrevlinManager Manager => Client.Manager;

    public MatchFlowCoordinator Flow => Client.Flow;

    public NetworkSnapshotApplyDriver Driver => Client.Match.Bootstrap.snapshotApplyDriver!;

    public void Step() => Client.Scene.Step(ClientScene.Frame);

    /// <summary>Runs game code as a frame would, so what it awaits comes back on the scene's main thread.</summary>
    public T OnMain<T>(Func<T> action)
    {
        var result = default(T)!;
        Client.Scene.OnMain(() => result = action());
        return result;
    }

    /// <summary>Connects to a direct-path server the way the online screen does, with the given ready time-out.</summary>
    public Task Connect(ushort port, string sessionId, string playerId, string token, float readyTimeoutSeconds = 10f) =>
        OnMain(() => Online.Coordinator.ConnectToDedicatedServerAsync(new DedicatedServerConnectInfo("127.0.0.1", port, sessionId, playerId, token, GameType.SingleBall), readyTimeoutSeconds));

    /// <summary>A message as the transport raises it, straight to the session bridge's client half.</summary>
    public void FromServer(NetworkMessageType type, byte[] payload) =>
        Online.SessionBridge.HandleClientMessage(new NetworkTransportMessage(type, NetworkDeliveryType.Reliable, NetworkPlayerSlot.None, payload, Controller.SessionConfig.sessionId, "server", 1, 0));

    /// <summary>A snapshot as the transport raises it, straight to the gameplay bridge's client half.</summary>
    public void SnapshotFromServer(NetworkSnapshot snapshot) =>
        Online.GameplayBridge.HandleClientMessage(new NetworkTransportMessage(NetworkMessageType.Snapshot, NetworkDeliveryType.UnreliableSequenced, NetworkPlayerSlot.None,
            NetworkProtocolSerializer.SerializeSnapshot(snapshot), Controller.SessionConfig.sessionId, "server", 1, 0));

    /// <summary>A dedicated-client session as the coordinator leaves it before the transport connects.</summary>
    public void ConfigureAsDedicatedClient(string sessionId = "s1") =>
        Controller.ConfigureDedicatedClient(new DedicatedServerConnectInfo("127.0.0.1", 9, sessionId, "me", "token", GameType.SingleBall));

    /// <summary>A server's snapshot of a Standard one-ball match at a tick.</summary>
    public static NetworkSnapshot ServerSnapshot(ushort tick)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(new ServerSessionConfig
        {
            sessionId = "s1",
            playerMode = PlayerMode.OnlinePvP,
            gameType = GameType.SingleBall,
            boardType = BoardType.Standard,
            maxPlayers = 2,
            tickRate = 60,
            matchSeed = 3,
            bottomManualAbilityKind = WardenAbilityKind.Equaliser,
            topManualAbilityKind = WardenAbilityKind.Missile,
        });
        simulation.StartMatch(tick);
        return simulation.BuildSnapshot(tick);
    }

    public void Dispose() => Online.Transport.StopTransport();
}
