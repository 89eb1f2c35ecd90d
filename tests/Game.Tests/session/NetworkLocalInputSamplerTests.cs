/*
 * Checks how player input becomes a NetworkInputSample and where that sample goes. The nested Rig
 * wires a sampler to a clock, loop, prediction driver and session controller, with fakes for the
 * router, the manager and both transports. A test sets the fake router's contexts, calls
 * SampleFrame, then reads either Submitted, which collects what reached the local loop, or the
 * relay and server fakes, which show what was sent instead. The second class covers playback: a
 * service hands samples to the gameplay adapter, and a shared event list fixes the order of the
 * resulting events.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class NetworkLocalInputSamplerTests
{
    /// <summary>
    /// Records the call whatever CanSendToRemotePeer says, so an empty list proves that the sampler
    /// checked the flag and made no call.
    /// </summary>
    private sealed class FakeRelay : IRelayPeerSender
    {
        public bool CanSendToRemotePeer { get; set; } = true;
        public readonly List<(NetworkMessageType Type, NetworkDeliveryType Delivery, byte[]? Payload)> sent = new();

        public bool TrySendToRemotePeer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload)
        {
            sent.Add((messageType, deliveryType, payload));
            return true;
        }
    }

    /// <summary>
    /// Counts calls without looking at CanSendToServer or the payload, so an unchanged count means
    /// that the sampler itself held back.
    /// </summary>
    private sealed class FakeServer : IServerMessageSender
    {
        public bool CanSendToServer { get; set; } = true;
        public int sent;

        public void TrySendToServer(NetworkPlayerSlot receiverPlayerSlot, NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload, string? sessionId) => sent++;
    }

    /// <summary>
    /// Relay, Server and Submitted are set by property initialisers, which run before the
    /// constructor body, so the constructor can already pass them on.
    /// </summary>
    private sealed class Rig
    {
        public Rig(PlayerMode mode)
        {
            Session = new SessionScene();
            var root = Session.Scene.CreateObject("Sampling");
            Controller = root.AddComponent<NetworkSessionController>();
            Clock = root.AddComponent<NetworkSimulationClock>();
            Loop = root.AddComponent<NetworkLocalLoop>();
            Loop.SetServices(Clock, Session.Service);
            Driver = root.AddComponent<NetworkSnapshotApplyDriver>();
            Driver.SetPredictionServices(Controller, Clock);
            Router = new FakeInputRouter { PlayerMode = mode };
            // The manager gets the same mode as the router so that the two agree. The top player
            // and the AI share Paddles[1], so the upper side has a paddle in either role.
            Manager = new FakeManager { PlayerMode = mode, BottomPlayerPaddle = Session.Paddles[0], TopPlayerPaddle = Session.Paddles[1], AiPaddle = Session.Paddles[1] };
            Serves = root.AddComponent<ServeCoordinator>();
            Serves.vaskKrevlinManager = Manager;
            Sampler = root.AddComponent<NetworkLocalInputSampler>();
            Sampler.SetServices(Router, Clock, Loop);
            Sampler.SetPredictionDriver(Driver);
            Sampler.sessionController = Controller;
            Sampler.serveCoordinator = Serves;
            Sampler.relayTransportService = Relay;
            Sampler.directTransportService = Server;
            Loop.InputSampleSubmitted += s => Submitted.Add(s);
            // Starting at 40 gives the tick assertions their force: a sample left at the default
            // tick of 0 would fail them.
            Clock.SetCurrentTick(40);
        }

        public SessionScene Session { get; }
        public NetworkSessionController Controller { get; }
        public NetworkSimulationClock Clock { get; }
        public NetworkLocalLoop Loop { get; }
        public NetworkSnapshotApplyDriver Driver { get; }
        public FakeInputRouter Router { get; }
        public FakeManager Manager { get; }
        public ServeCoordinator Serves { get; }
        public NetworkLocalInputSampler Sampler { get; }
        public FakeRelay Relay { get; } = new();
        public FakeServer Server { get; } = new();
        public List<NetworkInputSample> Submitted { get; } = new();

        /// <summary>
        /// With inMatch false the controller stays in the Lobby state that ConfigureRelayClient
        /// sets, which keeps the sampler from using the relay.
        /// </summary>
        public void JoinRelay(NetworkPlayerSlot slot, bool inMatch = true)
        {
            Controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "s", "J", slot);
            if (inMatch)
            {
                Controller.MarkInMatch();
            }
        }
    }

    [Theory]
    [InlineData(PlayerMode.PvAI, new[] { NetworkPlayerSlot.Bottom })]
    [InlineData(PlayerMode.LocalPvP, new[] { NetworkPlayerSlot.Bottom, NetworkPlayerSlot.Top })]
    public void Local_modes_sample_their_players_in_order(PlayerMode mode, NetworkPlayerSlot[] slots)
    {
        var rig = new Rig(mode);
        // Both contexts are filled even for PvAI, so the exact slot list also proves that Top's
        // input is ignored there.
        rig.Router.Bottom.MoveInput = -1f;
        rig.Router.Top.MoveInput = 0.5f;
        rig.Sampler.SampleFrame();
        Assert.Equal(slots, rig.Submitted.Select(s => s.playerSlot));
        Assert.All(rig.Submitted, s => Assert.Equal((ushort)40, s.tick));
        Assert.All(rig.Submitted, s => Assert.Equal((ushort)40, s.sourceTick));
        Assert.Equal(-1f, rig.Submitted[0].moveInput);
        Assert.Equal(-5f, rig.Submitted[0].paddleVelocityX);
        // The position is one tick ahead of the paddle's start at x = 0: a velocity of -5 over
        // 1/60 second gives -5 / 60 = -1/12.
        Assert.Equal(-1f / 12f, rig.Submitted[0].paddlePositionX, 5);
    }

    /// <summary>
    /// With slot None nothing is sent and the inner checks are skipped. The two real slots get
    /// opposite inputs, 1 and -1, so reading the wrong context would flip the sign.
    /// </summary>
    [Theory]
    [InlineData(NetworkPlayerSlot.None, 0)]
    [InlineData(NetworkPlayerSlot.Bottom, 1)]
    [InlineData(NetworkPlayerSlot.Top, 1)]
    public void An_online_player_samples_only_their_own_slot(NetworkPlayerSlot local, int expected)
    {
        var rig = new Rig(PlayerMode.OnlinePvP);
        rig.JoinRelay(local);
        rig.Router.Bottom.MoveInput = 1f;
        rig.Router.Top.MoveInput = -1f;
        rig.Sampler.SampleFrame();
        Assert.Equal(expected, rig.Relay.sent.Count);
        if (expected == 1)
        {
            var sample = NetworkInputBuilder.ReadPacket(NetworkProtocolSerializer.DeserializeInputPacket(rig.Relay.sent[0].Payload));
            // The top player's context is already turned back into court terms by the router; the sampler takes it as it is.
            Assert.Equal(local == NetworkPlayerSlot.Top ? -1f : 1f, sample.moveInput, 2);
            Assert.Equal((NetworkMessageType.InputSample, NetworkDeliveryType.UnreliableSequenced), (rig.Relay.sent[0].Type, rig.Relay.sent[0].Delivery));
            // A sample sent to the peer is also kept by the prediction driver under its tick, and
            // it bypasses the local loop.
            Assert.Contains((ushort)40, rig.Driver.StoredPredictionInputTicks);
            Assert.Empty(rig.Submitted);
        }
    }

    /// <summary>
    /// Each row breaks one of the two conditions for sending. The sample is then not lost but goes
    /// to the local loop, still under the player's own slot.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_online_client_not_in_match_or_without_a_transport_submits_to_the_loop(bool inMatch, bool canSend)
    {
        var rig = new Rig(PlayerMode.OnlinePvP);
        rig.JoinRelay(NetworkPlayerSlot.Top, inMatch);
        rig.Relay.CanSendToRemotePeer = canSend;
        rig.Sampler.SampleFrame();
        Assert.Empty(rig.Relay.sent);
        Assert.Equal(NetworkPlayerSlot.Top, Assert.Single(rig.Submitted).playerSlot);
    }

    [Fact]
    public void A_dedicated_client_sends_to_the_server()
    {
        var rig = new Rig(PlayerMode.OnlinePvP);
        rig.Controller.ConfigureDedicatedClient(new DedicatedServerConnectInfo("h", 1, "s", "p", "t", GameType.SingleBall));
        // The connect info carries no player slot, and slot None is not sampled, so one is
        // assigned before the match starts.
        rig.Controller.UpdateLocalPlayerSlot(NetworkPlayerSlot.Bottom);
        rig.Controller.MarkInMatch();
        rig.Sampler.SampleFrame();
        Assert.Equal(1, rig.Server.sent);
        // Once sending is impossible the same client falls back to the loop: the count stays at 1
        // and the second sample is the only one submitted.
        rig.Server.CanSendToServer = false;
        rig.Sampler.SampleFrame();
        Assert.Equal(1, rig.Server.sent);
        Assert.Single(rig.Submitted);
    }

    /// <summary>
    /// Both vectors are filled at once, so y tells which was read: 120 is the completed swipe, 30
    /// the ongoing one.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 120f)]
    [InlineData(false, 0f, 30f)]
    public void A_completed_swipe_is_taken_from_the_last_completed_vector_and_an_ongoing_one_from_the_current(bool completed, float x, float y)
    {
        var rig = new Rig(PlayerMode.PvAI);
        rig.Router.Bottom.SwipeCompletedThisFrame = completed;
        rig.Router.Bottom.LastCompletedSwipeVector = new Vector2(0f, 120f);
        rig.Router.Bottom.CurrentSwipeVector = new Vector2(0f, 30f);
        rig.Sampler.SampleFrame();
        Assert.Equal(new Vector2(x, y), rig.Submitted[0].swipeVector);
        // Sampling consumes the flag; left set, one swipe would count again in the next frame.
        Assert.False(rig.Router.Bottom.SwipeCompletedThisFrame);
    }

    [Fact]
    public void An_online_keyboard_launch_aims_by_the_pointer_for_a_held_ball()
    {
        var rig = new Rig(PlayerMode.OnlinePvP);
        rig.JoinRelay(NetworkPlayerSlot.Bottom);
        var camera = rig.Session.Scene.CreateObject("Camera").AddComponent<Camera>();
        rig.Manager.MainCameraRef = camera;
        rig.Serves.ApplyNetworkServeHoldState(rig.Session.Balls[0], true, NetworkPlayerSlot.Bottom);
        rig.Session.Balls[0].Transform.Position = new Vector3(0f, -1f, 0f);
        rig.Router.Bottom.InputSourceType = InputSourceType.KeyboardMouse;
        rig.Router.Bottom.LaunchTriggeredThisFrame = true;
        // The pointer is at the horizontal centre and top edge of the view, with the held ball at
        // x = 0 below it, so the direction from ball to pointer is straight up: (0, 1).
        rig.Router.Bottom.PointerPosition = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight);
        rig.Sampler.SampleFrame();
        var sample = NetworkInputBuilder.ReadPacket(NetworkProtocolSerializer.DeserializeInputPacket(rig.Relay.sent[0].Payload));
        Assert.True(sample.launchPressed);
        Assert.Equal(0f, sample.aimInput.X, 2);
        Assert.Equal(1f, sample.aimInput.Y, 2);
    }

    [Fact]
    public void A_second_online_sample_of_the_same_tick_carries_the_presses_of_the_first()
    {
        var rig = new Rig(PlayerMode.OnlinePvP);
        rig.JoinRelay(NetworkPlayerSlot.Bottom);
        // The first sample takes the press with aim (0, 1). The second, still at tick 40, repeats
        // both although the router now aims (1, 0). After one step the tick is 41 and the press is
        // gone: true, true, false. Delivery is unreliable, so the second packet may be the only
        // one of that tick to arrive and must not lack the press.
        rig.Router.Bottom.LaunchTriggeredThisFrame = true;
        rig.Router.Bottom.AimInput = new Vector2(0f, 1f);
        rig.Sampler.SampleFrame();
        rig.Router.Bottom.AimInput = new Vector2(1f, 0f);
        rig.Sampler.SampleFrame(); // no tick in between
        rig.Clock.Step(rig.Clock.TickInterval);
        rig.Sampler.SampleFrame();
        var sent = rig.Relay.sent.Select(m => NetworkInputBuilder.ReadPacket(NetworkProtocolSerializer.DeserializeInputPacket(m.Payload))).ToArray();
        Assert.Equal(new[] { true, true, false }, sent.Select(s => s.launchPressed));
        Assert.Equal(1f, sent[1].aimInput.Y, 2);
    }

    [Fact]
    public void Without_router_clock_or_loop_nothing_is_sampled()
    {
        var rig = new Rig(PlayerMode.PvAI);
        // Only the loop is withdrawn, while router and clock stay. Submitted still listens to the
        // old loop, so an empty list shows that it received nothing.
        rig.Sampler.SetServices(rig.Router, rig.Clock, null);
        rig.Sampler.SampleFrame();
        Assert.Empty(rig.Submitted);
    }
}

public class NetworkInputPlaybackTests
{
    [Fact]
    public void Played_samples_carry_the_processing_tick_and_split_into_events()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Playback");
        var loop = root.AddComponent<NetworkLocalLoop>();
        var playback = root.AddComponent<NetworkInputPlaybackService>();
        playback.SetLocalLoop(loop);
        var adapter = root.AddComponent<NetworkGameplayInputAdapter>();
        adapter.SetInputPlaybackService(playback);
        var events = new List<string>();
        // Each sample's adapter events are expected before its "ready" entry. This handler is
        // attached after the adapter got the service, and moving it up could change that order.
        playback.InputSampleReady += (t, s) => events.Add($"ready {t} {s.tick}");
        adapter.MoveInputReceived += (slot, m) => events.Add($"move {slot} {m}");
        adapter.LaunchRequested += (slot, v) => events.Add($"launch {slot} {v.X} {v.Y}");
        adapter.LaunchSampleRequested += _ => events.Add("launch sample");
        adapter.SwipeReceived += (slot, v) => events.Add($"swipe {v.Y}");
        adapter.PointerPressedReceived += (slot, p) => events.Add($"pointer {p.X}");

        // The samples' own ticks, 700 and 5, both give way to 702. The second sets no
        // launchPressed, yet a launch with its unset aim (0, 0) is expected, while its unset swipe
        // vector gives no swipe entry.
        playback.PlaySamples(702, new[]
        {
            new NetworkInputSample { tick = 700, playerSlot = NetworkPlayerSlot.Bottom, moveInput = 1f, launchPressed = true, aimInput = new Vector2(0f, 1f) },
            new NetworkInputSample { tick = 5, playerSlot = NetworkPlayerSlot.Top, swipeCompleted = true, pointerPressed = true, pointerPosition = new Vector2(9f, 0f) },
        });
        // A null list is accepted and raises no event, so the expected list has nothing for tick
        // 703.
        playback.PlaySamples(703, null);

        Assert.Equal(new[]
        {
            "move Bottom 1", "launch Bottom 0 1", "launch sample", "ready 702 702",
            "move Top 0", "pointer 9", "launch Top 0 0", "launch sample", "ready 702 702",
        }, events);
    }
}
