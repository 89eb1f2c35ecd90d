/*
 * Tests how player input travels from a transport message to a session's simulation, and the
 * session rules around it. Fixture wires a manager, a registry and a router around a recording
 * simulation, so a test sends messages through RouteInputMessage and then reads what was queued.
 * Registration decides who is heard, the session limits and de-duplicates what they send, and the
 * manager decides which sessions exist. The last tests leave the router out and check the
 * manager's admission rules and a session's readiness directly.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Tests.Online;

public class ServerRoutingTests
{
    /// <summary>
    /// Records each queued input and does nothing else, so Inputs shows exactly what got past the
    /// router and the session. It reports no match result, so a match never ends by itself.
    /// </summary>
    private sealed class CountingSimulation : IVaskSessionSimulation
    {
        public List<(NetworkPlayerSlot Slot, NetworkInputSample Sample)> Inputs { get; } = new();
        public void Initialize(ServerSessionConfig config) { }
        public void StartMatch(ushort startTick) { }
        public void QueueInput(NetworkPlayerSlot slot, NetworkInputSample input) => Inputs.Add((slot, input));
        public void Tick(int tick) { }
        public NetworkSnapshot BuildSnapshot(int tick) => default;
        public bool TryConsumeMatchResult(out BrickFaction winningFaction) { winningFaction = BrickFaction.Neutral; return false; }
        public void Dispose() { }
    }

    /// <summary>
    /// With tickets, both slots are assigned to named players, "b" below and "t" on top. Without
    /// them the slots have no assigned player, and readiness goes by the number of connections.
    /// </summary>
    private static ServerSessionConfig Config(string id, bool tickets = true) => new()
    {
        sessionId = id,
        maxPlayers = 2,
        bottomPlayerTicket = tickets ? new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, "b", "bt", default) : default,
        topPlayerTicket = tickets ? new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, "t", "tt", default) : default,
    };

    private static (ServerSessionManager Manager, ServerConnectionRegistry Registry, ServerConnectionRouter Router, CountingSimulation Simulation) Fixture()
    {
        var manager = new ServerSessionManager();
        manager.ConfigureCapacity(2);
        var simulation = new CountingSimulation();
        Assert.True(manager.TryCreateSession(Config("s1"), simulation, out _));
        var registry = new ServerConnectionRegistry();
        // Only Bottom is registered. Top has a ticket in the config but no connection, so its
        // messages are refused until a test registers it.
        registry.Register("s1", NetworkPlayerSlot.Bottom, "b", "bt");
        return (manager, registry, new ServerConnectionRouter(registry, manager), simulation);
    }

    /// <summary>
    /// Defaults to a valid packet with source tick 9, so a test that changes one argument knows
    /// that argument caused the refusal.
    /// </summary>
    private static NetworkTransportMessage Input(string session, NetworkPlayerSlot slot, string player, NetworkMessageType type = NetworkMessageType.InputSample, byte[]? payload = null) =>
        new(type, NetworkDeliveryType.UnreliableSequenced, slot, payload ?? NetworkProtocolSerializer.SerializeInputPacket(new NetworkInputPacket { sourceTick = 9 }), session, player, 1, 0);

    /// <summary>
    /// The first row is the accepted message and the others each break it in one respect: a player
    /// from the other slot, a slot that has a ticket but no registration, an unknown session, an
    /// empty session id, and a message type that isn't input.
    /// </summary>
    public static TheoryData<string, NetworkPlayerSlot, string, NetworkMessageType, bool> RouteCases => new()
    {
        { "s1", NetworkPlayerSlot.Bottom, "b", NetworkMessageType.InputSample, true },
        { "s1", NetworkPlayerSlot.Bottom, "t", NetworkMessageType.InputSample, false },
        { "s1", NetworkPlayerSlot.Top, "t", NetworkMessageType.InputSample, false },
        { "s2", NetworkPlayerSlot.Bottom, "b", NetworkMessageType.InputSample, false },
        { "", NetworkPlayerSlot.Bottom, "b", NetworkMessageType.InputSample, false },
        { "s1", NetworkPlayerSlot.Bottom, "b", NetworkMessageType.Snapshot, false },
    };

    [Theory]
    [MemberData(nameof(RouteCases))]
    public void Only_the_registered_player_of_the_session_and_slot_is_heard(string session, NetworkPlayerSlot slot, string player, NetworkMessageType type, bool accepted)
    {
        var (_, _, router, simulation) = Fixture();
        Assert.Equal(accepted, router.RouteInputMessage(Input(session, slot, player, type), 1234));
        Assert.Equal(accepted ? 1 : 0, simulation.Inputs.Count);
        if (accepted)
        {
            // The router's processing tick, 1234, replaces the sample's tick, while the client's
            // own tick, 9, survives in sourceTick.
            Assert.Equal(1234, simulation.Inputs[0].Sample.tick);
            Assert.Equal(9, simulation.Inputs[0].Sample.sourceTick);
            Assert.Equal(NetworkPlayerSlot.Bottom, simulation.Inputs[0].Slot);
        }
    }

    [Fact]
    public void A_replaced_registration_silences_the_first_player_and_a_cleaned_session_hears_nobody()
    {
        var (manager, registry, router, simulation) = Fixture();
        // Registering the same session and slot again replaces the entry, so "b" loses its place
        // to "b2".
        registry.Register("s1", NetworkPlayerSlot.Bottom, "b2", "bt2");
        Assert.False(router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Bottom, "b"), 1));
        Assert.True(router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Bottom, "b2"), 1));
        // Only the manager is told. The registry entry for "b2" was not removed by the test, yet
        // its message is refused because the session is gone. The single recorded input is the one
        // accepted before that.
        manager.DestroySession("s1");
        Assert.False(router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Bottom, "b2"), 2));
        Assert.Single(simulation.Inputs);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void A_payload_that_is_not_an_input_packet_is_dropped(byte[] payload)
    {
        var (_, _, router, simulation) = Fixture();
        // The sender is registered and the type is right, so the payload alone causes the refusal.
        // Malformed bytes must give false, not an exception that would reach the receive path.
        Assert.False(router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Bottom, "b", payload: payload), 1));
        Assert.Empty(simulation.Inputs);
    }

    [Fact]
    public void A_completed_session_still_answers_true_but_queues_nothing()
    {
        var (manager, _, router, simulation) = Fixture();
        Assert.True(manager.TryGetSession("s1", out var session));
        session.MarkCompleted();
        // True here means the message was addressed correctly, not that it was queued. Callers
        // can't use the result to count inputs.
        Assert.True(router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Bottom, "b"), 1));
        Assert.Empty(simulation.Inputs);
    }

    [Fact]
    public void An_input_flood_keeps_only_a_few_samples_per_slot_and_tick()
    {
        var (_, registry, router, simulation) = Fixture();
        registry.Register("s1", NetworkPlayerSlot.Top, "t", "tt");
        // All 1000 messages share slot and processing tick, so they draw on one allowance. The
        // next two show its scope: Top has its own on tick 50, and Bottom gets a new one on tick
        // 51.
        for (var i = 0; i < 1000; i++)
        {
            router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Bottom, "b"), 50);
        }

        router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Top, "t"), 50);
        router.RouteInputMessage(Input("s1", NetworkPlayerSlot.Bottom, "b"), 51);
        Assert.Equal(ServerSession.MaxInputSamplesPerSlotPerTick, simulation.Inputs.Count(x => x.Slot == NetworkPlayerSlot.Bottom && x.Sample.tick == 50));
        Assert.Single(simulation.Inputs, x => x.Slot == NetworkPlayerSlot.Top);
        Assert.Single(simulation.Inputs, x => x.Sample.tick == 51);
    }

    /// <summary>
    /// Builds a message through the real packet builder and serializer. The fixed movement and
    /// paddle position let the test check that dropping a press leaves the rest of the sample
    /// alone.
    /// </summary>
    private static NetworkTransportMessage Pressed(ushort sourceTick, bool launch, bool ability, float move = 1f) =>
        Input("s1", NetworkPlayerSlot.Bottom, "b", payload: NetworkProtocolSerializer.SerializeInputPacket(NetworkInputBuilder.BuildPacket(new NetworkInputSample
        {
            tick = sourceTick,
            sourceTick = sourceTick,
            moveInput = move,
            launchPressed = launch,
            abilityPressed = ability,
            paddlePositionX = 1.5f,
        })));

    /// <summary>
    /// Entry i of every array belongs to message i, so all four have the same length. A repeated
    /// message is still queued, only with its press cleared. Launch and ability are tracked
    /// separately: in the fourth case launch is queued at tick 50, ability alone at 51, and neither
    /// at 52, though all three messages carry source tick 9.
    /// </summary>
    public static TheoryData<ushort[], (ushort Source, bool Launch, bool Ability)[], bool[], bool[]> RepeatedPressCases => new()
    {
        // processing ticks, (source tick, launch, ability) sent -> launch, ability as queued
        // A repeat on a later server tick is dropped.
        { new ushort[] { 50, 51 }, new[] { ((ushort)9, true, true), ((ushort)9, true, true) }, new[] { true, false }, new[] { true, false } },
        // On the same server tick the later sample wins whole, so it keeps the press.
        { new ushort[] { 50, 50 }, new[] { ((ushort)9, false, true), ((ushort)9, false, true) }, new[] { false, false }, new[] { true, true } },
        // Same tick twice, then a third copy a tick later.
        { new ushort[] { 50, 50, 51 }, new[] { ((ushort)9, false, true), ((ushort)9, false, true), ((ushort)9, false, true) }, new[] { false, false, false }, new[] { true, true, false } },
        // A press first made in the second sample of the tick is new, and only that one is dropped later.
        { new ushort[] { 50, 51, 52 }, new[] { ((ushort)9, true, false), ((ushort)9, true, true), ((ushort)9, true, true) }, new[] { true, false, false }, new[] { false, true, false } },
        // Two client ticks on one server tick: the later sample, taken whole, carries the earlier one's press, once.
        { new ushort[] { 50, 50, 51 }, new[] { ((ushort)9, true, false), ((ushort)10, false, false), ((ushort)10, false, false) }, new[] { true, true, false }, new[] { false, false, false } },
        // A new client tick may press again.
        { new ushort[] { 50, 51 }, new[] { ((ushort)9, false, true), ((ushort)10, false, true) }, new[] { false, false }, new[] { true, true } },
    };

    [Theory]
    [MemberData(nameof(RepeatedPressCases))]
    public void Each_press_of_a_client_tick_reaches_the_simulation_once(ushort[] processingTicks, (ushort Source, bool Launch, bool Ability)[] sent, bool[] launches, bool[] abilities)
    {
        var (_, _, router, simulation) = Fixture();
        for (int i = 0; i < sent.Length; i++)
        {
            // A repeat must still be accepted, since its movement and position are wanted even
            // when its press is not.
            Assert.True(router.RouteInputMessage(Pressed(sent[i].Source, sent[i].Launch, sent[i].Ability), processingTicks[i]));
        }

        // Comparing whole arrays also proves that one sample was queued per message, in sending
        // order.
        Assert.Equal(launches, simulation.Inputs.Select(x => x.Sample.launchPressed).ToArray());
        Assert.Equal(abilities, simulation.Inputs.Select(x => x.Sample.abilityPressed).ToArray());
        Assert.All(simulation.Inputs, x => Assert.Equal(1f, x.Sample.moveInput));
        Assert.All(simulation.Inputs, x => Assert.Equal(1.5f, x.Sample.paddlePositionX));
    }

    [Fact]
    public void A_new_match_forgets_the_presses_of_the_last()
    {
        var (manager, _, router, simulation) = Fixture();
        Assert.True(manager.TryGetSession("s1", out var session));
        router.RouteInputMessage(Pressed(9, false, true), 50);
        // Both messages carry source tick 9. Within one match the second press would be dropped as
        // a repeat, as in the first repeated-press case, so it survives only because StartMatch
        // clears what was remembered.
        session.StartMatch(60);
        router.RouteInputMessage(Pressed(9, false, true), 61);
        Assert.All(simulation.Inputs, x => Assert.True(x.Sample.abilityPressed));
    }

    [Fact]
    public void The_manager_refuses_past_its_limit_blank_and_repeated_ids()
    {
        var manager = new ServerSessionManager();
        // A capacity of 0 still admits one session: "a" gets in and "b" is refused.
        manager.ConfigureCapacity(0);
        Assert.True(manager.TryCreateSession(Config("a"), new CountingSimulation(), out var first));
        Assert.Equal(ServerSessionState.Lobby, first!.State);
        Assert.False(manager.TryCreateSession(Config("b"), new CountingSimulation(), out _));
        // Raising the limit to 3 leaves room, so the next three refusals come from the repeated
        // id, the blank id and the missing simulation. The refused "c" leaves nothing behind, as
        // the same id is accepted right after.
        manager.ConfigureCapacity(3);
        Assert.False(manager.TryCreateSession(Config("a"), new CountingSimulation(), out _));
        Assert.False(manager.TryCreateSession(Config(" "), new CountingSimulation(), out _));
        Assert.False(manager.TryCreateSession(Config("c"), null, out _));
        Assert.True(manager.TryCreateSession(Config("c"), new CountingSimulation(), out _));
        manager.DestroySession("a");
        // The reference kept from creation shows that destroying a session also disposes it,
        // beyond taking it off the active list.
        Assert.Equal(ServerSessionState.Disposed, first.State);
        Assert.Equal(new[] { "c" }, manager.ActiveSessionIds.ToArray());
    }

    /// <summary>
    /// Without tickets the connection count is compared with maxPlayers, and 0 behaves like 1: one
    /// connected player is enough. With tickets both assigned slots must be filled, where a bot
    /// fills its slot without connecting. A bot also counts against only-one, so one human facing a
    /// bot is ready and not alone.
    /// </summary>
    public static TheoryData<bool, byte, bool, bool, bool, bool, bool> ReadinessCases => new()
    {
        // tickets, maxPlayers, bottom connected, top connected, top is a bot -> ready, only-one
        { false, 2, true, false, false, false, true },
        { false, 2, true, true, false, true, false },
        { false, 1, true, false, false, true, true },
        { false, 0, false, true, false, true, true },
        { true, 2, true, false, false, false, true },
        { true, 2, true, false, true, true, false },
        { true, 2, false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(ReadinessCases))]
    public void Readiness_follows_assigned_players_and_bots(bool tickets, byte maxPlayers, bool bottom, bool top, bool topBot, bool ready, bool onlyOne)
    {
        var config = Config("s", tickets);
        config.maxPlayers = maxPlayers;
        if (topBot)
        {
            // The bot takes the Top slot although the config still holds a ticket for "t" there.
            config.botConfigs = new[] { new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "bot-1" } };
        }

        var session = new ServerSession(config, new CountingSimulation());
        session.Initialize();
        // Both slots are set explicitly after Initialize, including the ones that are not
        // connected.
        session.SetPlayerConnected(NetworkPlayerSlot.Bottom, bottom);
        session.SetPlayerConnected(NetworkPlayerSlot.Top, top);
        Assert.Equal(ready, session.AreAllAssignedPlayersConnected);
        // Only-one is checked apart from ready because the two can both be true, as with
        // maxPlayers 1, or both false, as when nobody is connected.
        Assert.Equal(onlyOne, session.TryGetOnlyConnectedAssignedPlayerSlot(out _));
    }
}
