using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Moves the match's messages between the two devices over the relay allocation, each in a frame of type, length
/// and payload. The host role takes one joiner (the top player); the client role holds one connection to the host
/// (the bottom player). A frame carries no ids, sequence or tick: the sender slot comes from the role.
/// </summary>
public sealed partial class RelayTransportService : Component, IRelayPeerSender
{
    public const int MaxMessagePayloadBytes = RelayFrame.MaxPayloadBytes;
    public const int MessageHeaderBytes = RelayFrame.HeaderBytes;

    /// <summary>Time allowed to reach the relay.</summary>
    public const int RelayConnectTimeMilliseconds = 3000;

    /// <summary>Reliable frames still queued when the transport stops get this long to leave (a Disconnect, a GameOver).</summary>
    public const float StopFlushSeconds = 0.5f;

    public NetworkSessionController? sessionController;
    public RelaySessionCoordinator? sessionCoordinator;

    /// <summary>Scene setting: seconds a joiner waits for its host once it reaches the relay; then it gives up.</summary>
    public float clientPeerWaitSeconds = 10f;

    /// <summary>Makes the driver of each role start; tests give their own.</summary>
    public Func<IRelayDriver> driverFactory = () => new LiteNetRelayDriver();

    private IRelayDriver? driver;
    private readonly List<HostConnection> hostConnections = new(2);
    private bool hasClientConnection;
    private bool isHostTransportActive;
    private bool isClientTransportActive;
    private bool isClientPeerConnected;
    private float clientStartedTime;
    private int driverGeneration;
    private readonly List<RelayDriverEvent> events = new();
    private byte[] frameBuffer = new byte[1024];
    private readonly RateLimitedLog sendFailureLog = new(5.0);
    private readonly RateLimitedLog receiveErrorLog = new(5.0);
    private bool subscribed;

    public event Action? RelayTransportStarted;
    public event Action<NetworkPlayerSlot>? PeerConnected;
    public event Action<NetworkPlayerSlot>? PeerDisconnected;
    public event Action<NetworkTransportMessage>? MessageReceived;
    public event Action<string>? RelayTransportFailed;

    /// <summary>One joiner's connection on the host; an emptied entry goes at the next pump.</summary>
    private sealed class HostConnection
    {
        public int id;
        public bool exists = true;

        /// <summary>Its connect event has been seen: only then is it the opponent.</summary>
        public bool connected;
    }

    public bool IsTransportActive => driver != null && (isHostTransportActive || isClientTransportActive);

    public bool IsHostTransportActive => driver != null && isHostTransportActive;

    public bool IsClientTransportActive => driver != null && isClientTransportActive;

    /// <summary>
    /// True once the other device's connection has stood (its connect event seen), not merely been accepted:
    /// a start or a send before then would go to nobody.
    /// </summary>
    public bool CanSendToRemotePeer => driver != null && (HasConnectedHostConnection || (hasClientConnection && isClientPeerConnected));

    /// <summary>Connections the host holds, emptied ones included, for tests.</summary>
    internal int HostConnectionCount => hostConnections.Count;

    private bool HasConnectedHostConnection
    {
        get
        {
            foreach (var connection in hostConnections)
            {
                if (connection.exists && connection.connected)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private float Now => (float)Time.RealtimeSinceStartup;

    protected override void Awake()
    {
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
        sessionCoordinator = ComponentResolver.ResolveFromSelfOrParents(this, sessionCoordinator);
    }

    protected override void OnEnable()
    {
        if (subscribed || sessionCoordinator == null)
        {
            return;
        }

        subscribed = true;
        sessionCoordinator.HostSessionCreated += StartHostRole;
        sessionCoordinator.ClientSessionJoined += StartClientRole;
        sessionCoordinator.SessionFailed += ReportFailure;
    }

    protected override void OnDisable()
    {
        if (subscribed && sessionCoordinator != null)
        {
            sessionCoordinator.HostSessionCreated -= StartHostRole;
            sessionCoordinator.ClientSessionJoined -= StartClientRole;
            sessionCoordinator.SessionFailed -= ReportFailure;
        }

        subscribed = false;
        StopTransport();
    }

    protected override void OnDestroy() => StopTransport();

    protected override void Update() => Pump();

    public void SetDependencies(NetworkSessionController? controller, RelaySessionCoordinator? coordinator)
    {
        var wasSubscribed = subscribed;
        if (wasSubscribed && sessionCoordinator != null)
        {
            sessionCoordinator.HostSessionCreated -= StartHostRole;
            sessionCoordinator.ClientSessionJoined -= StartClientRole;
            sessionCoordinator.SessionFailed -= ReportFailure;
            subscribed = false;
        }

        sessionController = controller;
        sessionCoordinator = coordinator;
        if (wasSubscribed)
        {
            OnEnable();
        }
    }

    // ---- roles -------------------------------------------------------------------------------

    public void StartHostRole(RelayConnectionInfo info)
    {
        StopTransport();
        if (!TryCreateDriver(info, out var data))
        {
            return;
        }

        hostConnections.Clear();
        if (!driver!.Start(data!, RelayConnectTimeMilliseconds))
        {
            ReportFailure("Failed to bind Relay host NetworkDriver.");
            StopTransport();
            return;
        }

        isHostTransportActive = true;
        RelayTransportStarted?.Invoke();
    }

    public void StartClientRole(RelayConnectionInfo info)
    {
        StopTransport();
        if (!TryCreateDriver(info, out var data))
        {
            return;
        }

        if (!driver!.Start(data!, RelayConnectTimeMilliseconds))
        {
            ReportFailure("Relay client disconnected before transport connection completed.");
            StopTransport();
            return;
        }

        hasClientConnection = true;
        clientStartedTime = Now;
        isClientTransportActive = true;
        RelayTransportStarted?.Invoke();
    }

    /// <summary>
    /// Stops either role. Reliable frames still queued get a bounded moment to leave first: a Disconnect sent just
    /// before would otherwise be dropped by the close and the other device learn of it only by time-out.
    /// Raises no events.
    /// </summary>
    public void StopTransport()
    {
        var stopping = driver;
        driver = null;
        driverGeneration++;
        if (stopping != null)
        {
            FlushReliable(stopping, StopFlushSeconds);
            stopping.Dispose();
        }

        hostConnections.Clear();
        hasClientConnection = false;
        isHostTransportActive = false;
        isClientTransportActive = false;
        isClientPeerConnected = false;
    }

    private bool TryCreateDriver(RelayConnectionInfo info, out RelayServerData? data)
    {
        data = info.ServerData as RelayServerData;
        if (data == null)
        {
            ReportFailure("Relay session did not provide relay server data.");
            return false;
        }

        driver = driverFactory();
        driverGeneration++;
        return true;
    }

    private void FlushReliable(IRelayDriver stopping, float maxSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var scratch = new List<RelayDriverEvent>();
        while (stopping.PendingReliableCount > 0 && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            scratch.Clear();
            stopping.Update(scratch);
            Thread.Sleep(5);
        }
    }

    // ---- sending -----------------------------------------------------------------------------

    public bool TrySendToRemotePeer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload) =>
        TrySendToRemotePeer(messageType, deliveryType, (ReadOnlySpan<byte>)(payload ?? Array.Empty<byte>()));

    /// <summary>The same send from a payload the caller keeps (the snapshot path reuses one buffer).</summary>
    public bool TrySendToRemotePeer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, ReadOnlySpan<byte> payload)
    {
        if (!CanSendToRemotePeer)
        {
            return false;
        }

        if (payload.Length > MaxMessagePayloadBytes)
        {
            ReportSendFailure(string.Format(CultureInfo.InvariantCulture, "Payload too large for transport message: {0} bytes.", payload.Length));
            return false;
        }

        var length = RelayFrame.Write(messageType, payload, ref frameBuffer);
        var frame = new ReadOnlySpan<byte>(frameBuffer, 0, length);
        if (isHostTransportActive)
        {
            var sent = false;
            foreach (var connection in hostConnections)
            {
                if (connection.exists && connection.connected)
                {
                    sent |= SendFrame(messageType, deliveryType, frame);
                }
            }

            return sent;
        }

        return isClientTransportActive && hasClientConnection && SendFrame(messageType, deliveryType, frame);
    }

    private bool SendFrame(NetworkMessageType messageType, NetworkDeliveryType deliveryType, ReadOnlySpan<byte> frame)
    {
        if (driver == null)
        {
            return false;
        }

        if (!driver.TrySend(deliveryType, frame, out _))
        {
            ReportSendFailure($"Failed to begin send for {messageType}.");
            return false;
        }

        return true;
    }

    // ---- failures ----------------------------------------------------------------------------

    /// <summary>A connect failure or a lost relay: error log, session Failed, <see cref="RelayTransportFailed"/>.</summary>
    internal void ReportFailure(string message)
    {
        Log.Error("Relay transport failed: " + message);
        sessionController?.MarkFailed();
        RelayTransportFailed?.Invoke(message);
    }

    /// <summary>
    /// A refused send is logged (rate-limited) and answered false, nothing more: one oversized snapshot or a full
    /// queue must not end a match that is otherwise running.
    /// </summary>
    private void ReportSendFailure(string message) => sendFailureLog.Error(Now, "Relay transport failed: " + message);
}
