/*
 * Checks the relay's network side at three levels: the frame format, the transport's handling of
 * scripted driver events, and the LiteNetLib driver on a loopback socket. The transport tests pick
 * a role on TransportRig, queue events with Driver.Next and call Pump, then read the logged
 * events, messages and states. The driver test for acknowledgements runs a small relay of its own
 * by hand, so it controls when that relay answers. Some tests sleep or pump for real time, because
 * the waits they check run on the real clock.
 */
using System.Net;
using LiteNetLib;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Tests.Match;
using static VaskKrevlin.Game.Tests.Online.Relay.FakeRelayDriver;

namespace VaskKrevlin.Game.Tests.Online.Relay;

/// <summary>
/// Pins the frame layout: one type byte, a two-byte length with the low byte first, then the
/// payload.
/// </summary>
public sealed class RelayFrameTests
{
    [Fact]
    public void AnEmptyPayloadIsAFrameOfExactlyThreeBytesAndTheLengthIsLittleEndian()
    {
        Assert.Equal(new byte[] { (byte)NetworkMessageType.Disconnect, 0, 0 }, Frame(NetworkMessageType.Disconnect));
        var payload = new byte[300];
        var frame = Frame(NetworkMessageType.Snapshot, payload);
        Assert.Equal(303, frame.Length);
        Assert.Equal((byte)NetworkMessageType.Snapshot, frame[0]);
        // 300 is 44 + 1 × 256, so the length bytes are 44 and 1; in the other order they would
        // read as 11265.
        Assert.Equal(300, frame[1] | (frame[2] << 8));
    }

    /// <summary>
    /// The declared length must equal the bytes after the header. Declaring 5 with 2 present is cut
    /// short, declaring 1 with 2 present leaves a byte over, and fewer than three bytes hold no
    /// header; each is refused.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 3, 2, 0, 9, 9 }, true)]
    [InlineData(new byte[] { 3, 0, 0 }, true)]
    [InlineData(new byte[] { 3, 5, 0, 9, 9 }, false)]
    [InlineData(new byte[] { 3, 1, 0, 9, 9 }, false)]
    [InlineData(new byte[] { 3, 0 }, false)]
    [InlineData(new byte[0], false)]
    public void AFrameIsReadOnlyWhenItsDeclaredLengthIsWhatArrived(byte[] frame, bool readable)
    {
        Assert.Equal(readable, RelayFrame.TryRead(frame, out var type, out var payload));
        if (readable)
        {
            Assert.Equal((NetworkMessageType)3, type);
            Assert.Equal(frame.Length - 3, payload.Length);
        }
    }
}

/// <summary>
/// Covers the transport's rules for who counts as the opponent, which endings are failures, and
/// what becomes of sends and queued frames.
/// </summary>
public sealed class RelayTransportTests
{
    [Fact]
    public void TheHostsOpponentIsTheConnectionWhoseConnectEventCameNotOneMerelyAccepted()
    {
        var rig = new TransportRig().AsHost();
        Assert.Equal(new[] { "started" }, rig.Events);
        Assert.False(rig.Transport.CanSendToRemotePeer);

        // Two Next calls spread the events over two pumps, which lets the test look at the state
        // between acceptance and connection.
        rig.Driver.Next(Pending(1)).Next(Connect(1));
        rig.Pump();
        Assert.Equal(1, rig.Transport.HostConnectionCount);
        Assert.False(rig.Transport.CanSendToRemotePeer);
        // A send before the Connect event answers false instead of throwing or queueing the frame
        // for later.
        Assert.False(rig.Transport.TrySendToRemotePeer(NetworkMessageType.StartMatch, NetworkDeliveryType.Reliable, new byte[4]));

        rig.Pump();
        Assert.True(rig.Transport.CanSendToRemotePeer);
        Assert.Equal(new[] { "started", "connected Top" }, rig.Events);
    }

    /// <summary>
    /// All events for both joiners arrive in one pump. The second is neither announced nor counted,
    /// and its input is dropped, so it cannot steer the first joiner's side.
    /// </summary>
    [Fact]
    public void TheHostTakesOneJoinerAndNeitherHearsNorServesASecond()
    {
        var rig = new TransportRig().AsHost();
        rig.Driver.Next(Pending(1), Connect(1), Pending(2), Connect(2), Data(2, Frame(NetworkMessageType.InputSample, 1)));
        rig.Pump();

        Assert.Equal(new[] { "started", "connected Top" }, rig.Events);
        Assert.Equal(1, rig.Transport.HostConnectionCount);
        Assert.Empty(rig.Messages);
        Assert.True(rig.Transport.TrySendToRemotePeer(NetworkMessageType.Snapshot, NetworkDeliveryType.UnreliableSequenced, new byte[] { 7 }));
        // One frame went to the driver, not one per connection.
        Assert.Single(rig.Driver.Sent);
    }

    /// <summary>
    /// Follows one joiner from connection to departure, then lets another take its place.
    /// </summary>
    [Fact]
    public void HostEvents()
    {
        var rig = new TransportRig().AsHost();
        rig.Driver.Next(Pending(1), Connect(1), Data(1, Frame(NetworkMessageType.InputSample, 4, 5), NetworkDeliveryType.UnreliableSequenced));
        rig.Pump();
        var message = Assert.Single(rig.Messages);
        Assert.Equal((NetworkMessageType.InputSample, NetworkDeliveryType.UnreliableSequenced, NetworkPlayerSlot.Top), (message.MessageType, message.DeliveryType, message.SenderPlayerSlot));
        Assert.Equal(new byte[] { 4, 5 }, message.Payload);
        // The frame header holds just a type and a length, so the message's other fields are left
        // empty or zero on arrival.
        Assert.Equal((string.Empty, string.Empty, (ushort)0, (ushort)0), (message.SessionId, message.PlayerId, message.Sequence, message.Tick));

        rig.Driver.Next(Disconnect(1));
        rig.Pump();
        Assert.Equal("disconnected Top", rig.Events[^1]);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
        Assert.False(rig.Transport.CanSendToRemotePeer);
        // The count is read after one more pump, while CanSendToRemotePeer is already false in the
        // pump that brought the disconnect.
        rig.Pump();
        Assert.Equal(0, rig.Transport.HostConnectionCount);

        // A later joiner can take the emptied place.
        rig.Driver.Next(Pending(2), Connect(2));
        rig.Pump();
        Assert.Equal("connected Top", rig.Events[^1]);
    }

    /// <summary>
    /// With no opponent connected, losing the relay seat is a failure of hosting. Each link event
    /// has its own text, and the transport closes its driver in each case.
    /// </summary>
    [Theory]
    [InlineData(RelayDriverEventType.LinkUnreachable, "Failed to bind Relay host NetworkDriver.")]
    [InlineData(RelayDriverEventType.LinkRefused, "Failed to start listening on Relay host NetworkDriver.")]
    [InlineData(RelayDriverEventType.LinkLost, "Relay host lost its connection to the relay.")]
    public void AHostThatCannotHoldItsRelaySeatFailsAndStops(RelayDriverEventType type, string message)
    {
        var rig = new TransportRig().AsHost();
        rig.Driver.Next(Link(type));
        rig.Pump();
        Assert.Equal("failed " + message, rig.Events[^1]);
        Assert.Equal(NetworkSessionState.Failed, rig.Controller.SessionState);
        Assert.False(rig.Transport.IsTransportActive);
        Assert.True(rig.Driver.Disposed);
    }

    /// <summary>
    /// The same LinkLost that fails a waiting host counts as the opponent's departure once a peer
    /// is connected, so the state becomes Disconnected and no failure is raised.
    /// </summary>
    [Fact]
    public void AHostThatLosesTheRelayDuringAMatchLosesItsOpponentRatherThanFailing()
    {
        var rig = new TransportRig().AsHost();
        rig.Driver.Next(Pending(1), Connect(1)).Next(Link(RelayDriverEventType.LinkLost));
        rig.Pump();
        rig.Pump();
        Assert.Equal(new[] { "started", "connected Top", "disconnected Top" }, rig.Events);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
    }

    /// <summary>
    /// The connection and its first message come in one pump, so the transport must handle events
    /// in order: the StartMatch is accepted because Connect precedes it.
    /// </summary>
    [Fact]
    public void JoinerEvents()
    {
        var rig = new TransportRig().AsJoiner();
        Assert.False(rig.Transport.CanSendToRemotePeer);
        rig.Driver.Next(Link(RelayDriverEventType.LinkUp), Connect(RelayDriverIds.Host), Data(RelayDriverIds.Host, Frame(NetworkMessageType.StartMatch, 1, 2, 3, 4)));
        rig.Pump();
        Assert.Equal(new[] { "started", "connected Bottom" }, rig.Events);
        Assert.True(rig.Transport.CanSendToRemotePeer);
        Assert.Equal(NetworkPlayerSlot.Bottom, Assert.Single(rig.Messages).SenderPlayerSlot);

        // A departure after the connection stood is a normal one: no failure.
        rig.Driver.Next(Link(RelayDriverEventType.LinkLost));
        rig.Pump();
        Assert.Equal(new[] { "started", "connected Bottom", "disconnected Bottom" }, rig.Events);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
        Assert.False(rig.Transport.CanSendToRemotePeer);
    }

    /// <summary>
    /// The failure is raised before the disconnection. The states then go from Lobby to Failed with
    /// no Disconnected after it, which would have overwritten the failure.
    /// </summary>
    [Theory]
    [InlineData(RelayDriverEventType.LinkRefused)]
    [InlineData(RelayDriverEventType.LinkUnreachable)]
    [InlineData(RelayDriverEventType.LinkLost)]
    public void AJoinerWhoseConnectionNeverStoodReportsTheFailureAndStaysFailed(RelayDriverEventType type)
    {
        var rig = new TransportRig().AsJoiner();
        rig.Driver.Next(Link(type));
        rig.Pump();
        Assert.Equal(new[] { "started", "failed Relay client disconnected before transport connection completed.", "disconnected Bottom" }, rig.Events);

        // It stays a failure, so the screen keeps showing it.
        Assert.Equal(new[] { NetworkSessionState.Lobby, NetworkSessionState.Failed }, rig.States);
    }

    /// <summary>
    /// LinkUp means the relay answered, not that the host is there, so the wait goes on past it.
    /// </summary>
    [Fact]
    public void AJoinerWhoseHostNeverComesGivesUpAfterItsWait()
    {
        var rig = new TransportRig().AsJoiner();
        // Set after the role has started and still effective, so the limit is read while waiting.
        // The 150 ms sleep outlasts the 0.1 s.
        rig.Transport.clientPeerWaitSeconds = 0.1f;
        rig.Driver.Next(Link(RelayDriverEventType.LinkUp));
        rig.Pump();
        Assert.Equal(new[] { "started" }, rig.Events);
        Thread.Sleep(150);
        rig.Pump();
        Assert.Equal("disconnected Bottom", rig.Events[^1]);
        Assert.Contains("failed Relay client disconnected before transport connection completed.", rig.Events);
    }

    [Fact]
    public void AFrameWhoseLengthDoesNotMatchIsRefusedAndTheNextOneStillArrives()
    {
        var rig = new TransportRig().AsJoiner();
        using var log = new CapturedLog();
        // The first GameOver declares 9 payload bytes but brings 1. It must be skipped alone: the
        // well-formed one behind it in the same pump still arrives, and the session goes on.
        rig.Driver.Next(Connect(RelayDriverIds.Host), Data(RelayDriverIds.Host, new byte[] { (byte)NetworkMessageType.GameOver, 9, 0, 1 }), Data(RelayDriverIds.Host, Frame(NetworkMessageType.GameOver, 0)));
        rig.Pump();
        Assert.Equal(new byte[] { 0 }, Assert.Single(rig.Messages).Payload);
        Assert.Contains(log.Lines, l => l.Message.Contains("length does not match", StringComparison.Ordinal));
        Assert.NotEqual(NetworkSessionState.Failed, rig.Controller.SessionState);
    }

    /// <summary>
    /// A failed send costs one frame, not the match. The log gets a line, but no failure event is
    /// raised and the state stays InMatch.
    /// </summary>
    [Fact]
    public void ARefusedOrOversizedSendIsLoggedAndAnsweredFalseButDoesNotFailTheSession()
    {
        var rig = new TransportRig().AsHost();
        rig.Driver.Next(Pending(1), Connect(1));
        rig.Pump();
        rig.Controller.MarkInMatch();
        using var log = new CapturedLog();

        rig.Driver.RefuseSends = "TooBigPacketException";
        Assert.False(rig.Transport.TrySendToRemotePeer(NetworkMessageType.Snapshot, NetworkDeliveryType.UnreliableSequenced, new byte[10]));
        rig.Driver.RefuseSends = null;
        // The two length bytes can express at most 65535, so 65536 is refused before the driver
        // sees it. The largest allowed payload gives a frame of 65535 + 3 = 65538 bytes.
        Assert.False(rig.Transport.TrySendToRemotePeer(NetworkMessageType.Snapshot, NetworkDeliveryType.Reliable, new byte[65536]));
        Assert.True(rig.Transport.TrySendToRemotePeer(NetworkMessageType.Snapshot, NetworkDeliveryType.Reliable, new byte[65535]));
        Assert.Equal(65538, rig.Driver.Sent[^1].Frame.Length);

        Assert.Equal(NetworkSessionState.InMatch, rig.Controller.SessionState);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("failed", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Message == "Relay transport failed: Failed to begin send for Snapshot.");
    }

    [Fact]
    public void StoppingGivesQueuedReliableFramesTheirMomentBeforeTheDriverCloses()
    {
        var rig = new TransportRig().AsJoiner();
        rig.Driver.Next(Connect(RelayDriverIds.Host));
        rig.Pump();
        Assert.True(rig.Transport.TrySendToRemotePeer(NetworkMessageType.Disconnect, NetworkDeliveryType.Reliable, null));
        var updates = rig.Driver.Updates;
        rig.Driver.PendingReliableCount = 3;

        rig.Transport.StopTransport();
        Assert.True(rig.Driver.Disposed);
        Assert.Equal(0, rig.Driver.PendingReliableCount);
        // Three pending frames take three updates, one acknowledgement each, and the flush stops
        // as soon as none is left.
        Assert.Equal(updates + 3, rig.Driver.Updates);
        // Stopping on one's own account is not reported as the peer leaving.
        Assert.DoesNotContain("disconnected Bottom", rig.Events);
    }

    /// <summary>
    /// Server data, connection info and network configuration nest in one another, so each one's
    /// printed form is checked for the key; a log line with any of them would otherwise carry it.
    /// </summary>
    [Fact]
    public void TheRelaySeatsKeyAppearsInNoPrintedForm()
    {
        var info = TransportRig.Info(isHost: true);
        var data = (RelayServerData)info.ServerData!;
        var texts = new[] { data.ToString(), info.ToString(), new RelayNetworkConfiguration(RelayNetworkKind.Relay, data).ToString() };
        Assert.All(texts, t => Assert.DoesNotContain("secret-key-value", t, StringComparison.Ordinal));
        // The allocation id may be printed, which keeps the text useful for telling seats apart.
        Assert.Contains("allocation-1", texts[0], StringComparison.Ordinal);
    }
}

/// <summary>
/// Runs the real driver over LiteNetLib instead of the fake, for behaviour that depends on the
/// library.
/// </summary>
public sealed class LiteNetRelayDriverTests
{
    /// <summary>
    /// Nothing has to answer at the address: Start succeeds before any connection stands, and the
    /// interval can be read straight away.
    /// </summary>
    [Fact]
    public void TheDriverPingsAtTheGamesLinkIntervalNotTheLibrarysSecond()
    {
        using var driver = new LiteNetRelayDriver();
        Assert.True(driver.Start(new RelayServerData("127.0.0.1", 9, "allocation", true, "key", "udp", "udp"), 1000));
        Assert.Equal(NetworkLinkTiming.PingIntervalMilliseconds, driver.PingIntervalMilliseconds);
    }

    /// <summary>
    /// The pending count decides how long a closing transport waits, so it must fall on
    /// acknowledgement. Counting frames as done once sent would let the socket close while a lost
    /// one still needed resending.
    /// </summary>
    [Fact]
    public void AReliableFrameIsPendingUntilTheRelayAcknowledgesItNotMerelyUntilItIsSent()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        var relay = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = true };
        // In manual mode the relay has no thread of its own, so it receives and acknowledges just
        // when the test updates it. Port 0 lets the system pick a free one, read back from
        // LocalPort.
        Assert.True(relay.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            using var driver = new LiteNetRelayDriver();
            Assert.True(driver.Start(new RelayServerData("127.0.0.1", relay.LocalPort, "allocation", false, "key", "udp", "udp"), 3000));
            var events = new List<RelayDriverEvent>();
            void Driver() => driver.Update(events);
            void Relay()
            {
                // Tells the library that 5 ms have passed, then raises the queued events,
                // including the connection request that the listener accepts.
                relay.ManualUpdate(5f);
                relay.PollEvents();
            }

            Assert.True(Pump.Until(() => events.Any(e => e.Type == RelayDriverEventType.LinkUp), 30, Driver, Relay));

            // The relay is silent (its acknowledgements lost): both frames go out, neither is acknowledged.
            Assert.True(driver.TrySend(NetworkDeliveryType.Reliable, Frame(NetworkMessageType.Disconnect), out _));
            // With its header this frame is 3003 bytes, more than a usual datagram holds, so the
            // library splits it. It must still count as one pending frame, which makes two in all.
            Assert.True(driver.TrySend(NetworkDeliveryType.Reliable, Frame(NetworkMessageType.MatchConfig, new byte[3000]), out _));
            // Updating the driver alone gives it time to send and resend while the relay stays
            // mute.
            Pump.For(0.3, Driver);
            Assert.Equal(2, driver.PendingReliableCount);

            // Once the relay runs again it acknowledges what it received, and the count falls to
            // zero.
            Assert.True(Pump.Until(() => driver.PendingReliableCount == 0, 30, Driver, Relay));
        }
        finally
        {
            // The driver is declared inside the try block, so it is disposed before the relay's
            // socket closes, even when a check fails.
            relay.Stop();
        }
    }
}
