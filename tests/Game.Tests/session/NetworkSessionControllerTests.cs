/*
 * Checks how NetworkSessionController cleans, stores and announces its session configuration and
 * connection state. Configure, update and mark calls go in; the tests then read SessionConfig and
 * SessionState, or the event log that Create attaches. Configuration and state are announced
 * separately, with the configuration first when one call changes both. Many expected values differ
 * from what was passed in, because each stored configuration is cleaned according to its network
 * mode, so an expectation must be read together with the mode in force at that point.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class NetworkSessionControllerTests
{
    /// <summary>
    /// Handlers are attached after the component is created, so the log starts empty and holds only
    /// what the test itself causes. A configuration entry shows just mode and role; other fields
    /// have to be read from the controller.
    /// </summary>
    private static (NetworkSessionController Controller, List<string> Events) Create()
    {
        var scene = new Scene();
        var controller = scene.CreateObject("Session").AddComponent<NetworkSessionController>();
        var events = new List<string>();
        controller.SessionConfigChanged += c => events.Add($"config:{c.networkMode}/{c.authorityRole}");
        controller.SessionStateChanged += s => events.Add($"state:{s}");
        return (controller, events);
    }

    [Fact]
    public void Starts_with_the_sanitised_local_default_and_offline()
    {
        var (controller, _) = Create();
        Assert.Equal(NetworkSessionState.Offline, controller.SessionState);
        Assert.Equal(NetworkMode.Local, controller.NetworkMode);
        Assert.Equal(NetworkPlayerSlot.Bottom, controller.LocalPlayerSlot);
        Assert.False(controller.IsOnline);
        // Local play holds the Host role, so it counts as the authority while being neither online
        // nor a mere client.
        Assert.True(controller.IsAuthority);
        Assert.False(controller.IsClientOnly);
        Assert.Equal(60, controller.SessionConfig.tickRate);
    }

    /// <summary>
    /// Local forces Host and Bottom and lifts 0 players to 1. DedicatedServer keeps a Client role
    /// but turns Host and None into DedicatedServer, and lifts the player count to at least 2, so 0
    /// and 1 become 2 while 255 stays. Relay leaves role, slot and count as they are, even a count
    /// of 0.
    /// </summary>
    [Theory]
    // mode, role in, slot in, maxPlayers in -> role out, slot out, maxPlayers out
    [InlineData(NetworkMode.Local, NetworkAuthorityRole.Client, NetworkPlayerSlot.Top, 0, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, 1)]
    [InlineData(NetworkMode.Local, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, 2, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, 2)]
    [InlineData(NetworkMode.DedicatedServer, NetworkAuthorityRole.Host, NetworkPlayerSlot.None, 0, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, 2)]
    [InlineData(NetworkMode.DedicatedServer, NetworkAuthorityRole.None, NetworkPlayerSlot.None, 1, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, 2)]
    [InlineData(NetworkMode.DedicatedServer, NetworkAuthorityRole.Client, NetworkPlayerSlot.Top, 2, NetworkAuthorityRole.Client, NetworkPlayerSlot.Top, 2)]
    [InlineData(NetworkMode.DedicatedServer, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, 255, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, 255)]
    [InlineData(NetworkMode.Relay, NetworkAuthorityRole.None, NetworkPlayerSlot.Top, 0, NetworkAuthorityRole.None, NetworkPlayerSlot.Top, 0)]
    [InlineData(NetworkMode.Relay, NetworkAuthorityRole.Client, NetworkPlayerSlot.None, 9, NetworkAuthorityRole.Client, NetworkPlayerSlot.None, 9)]
    public void Sanitising_follows_the_network_mode(
        NetworkMode mode, NetworkAuthorityRole role, NetworkPlayerSlot slot, byte maxPlayers,
        NetworkAuthorityRole expectedRole, NetworkPlayerSlot expectedSlot, byte expectedMaxPlayers)
    {
        var config = NetworkSessionConfig.CreateLocalDefault();
        config.networkMode = mode;
        config.authorityRole = role;
        config.localPlayerSlot = slot;
        config.maxPlayers = maxPlayers;
        // These inputs are the same for all rows, so their results must not depend on the mode. A
        // tick rate of 0 is replaced by 60, whereas a snapshot rate of 0 is a valid setting and
        // stays.
        config.tickRate = 0;
        config.snapshotRate = 0;
        // Blank and null ids fall back to a default, which is "equalizer" for the Warden and
        // "default" for skins. An id with text is only trimmed, so "  neon  " becomes "neon".
        config.bottomWardenVisuals = new WardenVisualLoadout { wardenId = "  ", wardenSkinId = null! };
        config.topBrickVisuals = new BrickVisualLoadout { brickSkinId = "  neon  " };

        var stored = NetworkSessionController.Sanitized(config);

        Assert.Equal(expectedRole, stored.authorityRole);
        Assert.Equal(expectedSlot, stored.localPlayerSlot);
        Assert.Equal(expectedMaxPlayers, stored.maxPlayers);
        Assert.Equal(60, stored.tickRate);
        Assert.Equal(0, stored.snapshotRate);
        Assert.Equal("equalizer", stored.bottomWardenVisuals.wardenId);
        Assert.Equal("default", stored.bottomWardenVisuals.wardenSkinId);
        Assert.Equal("neon", stored.topBrickVisuals.brickSkinId);
        Assert.Equal("default", stored.topFieldVisuals.fieldSkinId);
    }

    [Fact]
    public void Every_apply_raises_the_config_event_with_the_stored_value_and_equal_states_raise_nothing()
    {
        var (controller, events) = Create();
        var seen = new List<NetworkSessionConfig>();
        controller.SessionConfigChanged += c => seen.Add(c);

        // Configuration events are not compared with the stored value: the second, identical call
        // is announced again, giving two entries. State events differ, as the two MarkLobby calls
        // below give just one.
        controller.UpdateLocalPlayerSlot(NetworkPlayerSlot.Top);
        controller.UpdateLocalPlayerSlot(NetworkPlayerSlot.Top);
        Assert.Equal(new[] { "config:Local/Host", "config:Local/Host" }, events);
        // Local play always sits at the bottom.
        Assert.All(seen, c => Assert.Equal(NetworkPlayerSlot.Bottom, c.localPlayerSlot));

        events.Clear();
        controller.MarkLobby();
        controller.MarkLobby();
        Assert.Equal(new[] { "state:Lobby" }, events);

        events.Clear();
        // Any state may follow any other in this sequence, even Connecting after Failed; only the
        // repeated Disconnected is swallowed.
        controller.MarkInMatch();
        controller.MarkFailed();
        controller.MarkConnecting();
        controller.MarkDisconnecting();
        controller.MarkDisconnected();
        controller.MarkDisconnected();
        Assert.Equal(new[] { "state:InMatch", "state:Failed", "state:Connecting", "state:Disconnecting", "state:Disconnected" }, events);
    }

    [Fact]
    public void Listeners_read_the_new_value_inside_the_events()
    {
        var (controller, _) = Create();
        var readInside = new List<string>();
        controller.SessionConfigChanged += _ => readInside.Add($"{controller.NetworkMode}:{controller.SessionState}");
        controller.SessionStateChanged += _ => readInside.Add($"{controller.NetworkMode}:{controller.SessionState}");

        // Going to Relay and to Lobby takes two events. A configuration listener therefore sees
        // the new mode next to the old state, and must not expect both to match yet.
        controller.ConfigureRelayHost(PlayerMode.OnlinePvP, GameType.DualBall, BoardType.Crown, "s-1", "JOIN");

        // Configuration first, then the state; each already stored when its event runs.
        Assert.Equal(new[] { "Relay:Offline", "Relay:Lobby" }, readInside);
    }

    [Fact]
    public void Attach_runtime_state_raises_both_events_configuration_first_even_when_unchanged()
    {
        var (controller, events) = Create();
        // Attaching announces the current values on purpose, even when nothing changed, so two
        // calls give four entries. Code that attaches late can rely on this to catch up.
        controller.AttachRuntimeState();
        controller.AttachRuntimeState();
        Assert.Equal(new[] { "config:Local/Host", "state:Offline", "config:Local/Host", "state:Offline" }, events);

        // A setting edited in place is sanitised on attach.
        controller.sessionConfig.tickRate = 0;
        controller.AttachRuntimeState();
        Assert.Equal(60, controller.SessionConfig.tickRate);
    }

    [Fact]
    public void Configure_operations_build_their_configurations_and_states()
    {
        var (controller, events) = Create();

        // Only the configuration is announced: the idle server stays Offline, and an unchanged
        // state raises no event.
        controller.ConfigureDedicatedServerIdle();
        Assert.Equal(new[] { "config:DedicatedServer/DedicatedServer" }, events);
        Assert.Equal(NetworkSessionState.Offline, controller.SessionState);

        var bottom = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, "p1", "tok1", new PlayerProfileSnapshot("Ada", null, null, null));
        // Several inputs need cleaning and are checked below: the null session id becomes empty, 1
        // player becomes 2, tick rate 0 becomes 60, and " gold " loses its spaces. The snapshot
        // rate of 20 and the seed of 99 pass through.
        var server = new ServerSessionConfig
        {
            sessionId = null,
            playerMode = PlayerMode.OnlinePvP,
            gameType = GameType.DualBall,
            boardType = BoardType.Standard,
            maxPlayers = 1,
            tickRate = 0,
            snapshotRate = 20,
            matchSeed = 99,
            bottomPlayerTicket = bottom,
            botConfigs = new[] { new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "bot" } },
            bottomManualAbilityKind = WardenAbilityKind.Capture,
            topWardenVisuals = new WardenVisualLoadout("missile", " gold "),
        };
        controller.ConfigureDedicatedServer(server);
        var c = controller.SessionConfig;
        Assert.Equal(NetworkSessionState.Lobby, controller.SessionState);
        Assert.Equal((NetworkMode.DedicatedServer, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None), (c.networkMode, c.authorityRole, c.localPlayerSlot));
        Assert.Equal((GameType.DualBall, BoardType.Standard, (byte)2, (byte)60, (byte)20, 99u), (c.gameType, c.boardType, c.maxPlayers, c.tickRate, c.snapshotRate, c.matchSeed));
        Assert.Equal(string.Empty, c.sessionId);
        Assert.Equal("tok1", c.bottomPlayerTicket.playerToken);
        Assert.Equal("bot", Assert.Single(c.botConfigs!).playerId);
        Assert.Equal(WardenAbilityKind.Capture, c.bottomManualAbilityKind);
        Assert.Equal("gold", c.topWardenVisuals.wardenSkinId);
        Assert.Equal(string.Empty, c.joinCode);

        // Copies: changing what was handed out or what was passed in leaves the stored value alone.
        server.botConfigs[0].playerId = "changed";
        c.botConfigs![0].playerId = "changed too";
        Assert.Equal("bot", controller.SessionConfig.botConfigs![0].playerId);

        // The null token is stored as an empty string, and the mode becomes OnlinePvP although the
        // connect info does not name one. The state is Connecting rather than Lobby, since the
        // server has yet to answer.
        controller.ConfigureDedicatedClient(new DedicatedServerConnectInfo("127.0.0.1", 7777, "m-7", "me", null!, GameType.DualBall));
        c = controller.SessionConfig;
        Assert.Equal(NetworkSessionState.Connecting, controller.SessionState);
        Assert.Equal((NetworkMode.DedicatedServer, NetworkAuthorityRole.Client, PlayerMode.OnlinePvP, GameType.DualBall), (c.networkMode, c.authorityRole, c.playerMode, c.gameType));
        Assert.Equal(("m-7", "me", ""), (c.sessionId, c.localPlayerId, c.localPlayerToken));
        Assert.True(controller.IsOnline);
        Assert.True(controller.IsClientOnly);
        Assert.False(controller.IsAuthority);

        // A relay client goes straight to Lobby. The call has no board argument, and the result is
        // Tutorial, so the Standard board from the dedicated server setup above is not carried
        // over.
        controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "r-1", "CODE", NetworkPlayerSlot.Top);
        c = controller.SessionConfig;
        Assert.Equal(NetworkSessionState.Lobby, controller.SessionState);
        Assert.Equal((NetworkMode.Relay, NetworkAuthorityRole.Client, NetworkPlayerSlot.Top, BoardType.Tutorial), (c.networkMode, c.authorityRole, c.localPlayerSlot, c.boardType));
        Assert.Equal(("r-1", "CODE"), (c.sessionId, c.joinCode));
    }

    [Fact]
    public void The_welcome_and_the_update_operations_change_only_their_fields()
    {
        var (controller, _) = Create();
        controller.ConfigureDedicatedClient(new DedicatedServerConnectInfo("h", 1, "s", "me", "secret", GameType.SingleBall));
        var bottom = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, "me", "secret", default);
        var top = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, "you", "other", default);
        // The welcome replaces slot, rates, seed and tickets. Its null session id overwrites the
        // earlier "s" with an empty string. The state stays Connecting, so a caller has to mark
        // the next state itself.
        controller.ApplyDedicatedServerWelcome(new NetworkServerWelcome(null, NetworkPlayerSlot.Top, 30, 15, 1234, bottom, top));
        var c = controller.SessionConfig;
        Assert.Equal((string.Empty, NetworkPlayerSlot.Top, (byte)30, (byte)15, 1234u), (c.sessionId, c.localPlayerSlot, c.tickRate, c.snapshotRate, c.matchSeed));
        Assert.Equal("other", c.topPlayerTicket.playerToken);
        Assert.Equal(NetworkSessionState.Connecting, controller.SessionState);

        // The mode is still DedicatedServer, so the 0 players passed here are stored as 2, even
        // though the player mode is now LocalPvP.
        controller.UpdateMatchConfig(PlayerMode.LocalPvP, GameType.DualBall, BoardType.Small, 0);
        controller.UpdateLocalAbilityKinds(WardenAbilityKind.Barrage, WardenAbilityKind.Disrupt);
        // Runs after the ability kinds were set and must leave them alone: Top takes the "capture"
        // Warden below but keeps Disrupt. Only a match descriptor derives the ability from the
        // Warden.
        controller.UpdateWardenVisuals(new WardenVisualLoadout { wardenId = "" }, new WardenVisualLoadout("capture", "x"));
        controller.UpdateBrickVisuals(new BrickVisualLoadout("b1"), new BrickVisualLoadout(" "));
        controller.UpdateFieldVisuals(new FieldVisualLoadout("f1"), new FieldVisualLoadout("f2"));
        controller.UpdateKrevlinVisuals(new KrevlinVisualLoadout("k1"), new KrevlinVisualLoadout("k2"));
        controller.UpdateFalloutVisuals(new FalloutVisualLoadout("o1"), new FalloutVisualLoadout("o2"));
        c = controller.SessionConfig;
        Assert.Equal((PlayerMode.LocalPvP, GameType.DualBall, BoardType.Small, (byte)2), (c.playerMode, c.gameType, c.boardType, c.maxPlayers));
        Assert.Equal((WardenAbilityKind.Barrage, WardenAbilityKind.Disrupt), (c.bottomManualAbilityKind, c.topManualAbilityKind));
        Assert.Equal(("equalizer", "capture"), (c.bottomWardenVisuals.wardenId, c.topWardenVisuals.wardenId));
        Assert.Equal(("b1", "default"), (c.bottomBrickVisuals.brickSkinId, c.topBrickVisuals.brickSkinId));
        Assert.Equal(("f1", "k2", "o1"), (c.bottomFieldVisuals.fieldSkinId, c.topKrevlinVisuals.krevlinSkinId, c.bottomFalloutVisuals.falloutSkinId));
        // Still the slot from the welcome, so none of the updates since then has reset it.
        Assert.Equal(NetworkPlayerSlot.Top, c.localPlayerSlot);

        // Both tickets are replaced as given. A default ticket wipes the stored one, here leaving
        // a null player id, and is not read as "keep what is there".
        controller.SetLocalPlayerTickets(default, top);
        Assert.Null(controller.SessionConfig.bottomPlayerTicket.playerId);
        Assert.Equal(NetworkSessionState.Connecting, controller.SessionState);
    }

    [Fact]
    public void A_match_descriptor_keeps_tokens_board_and_the_loadouts_it_leaves_blank()
    {
        var (controller, _) = Create();
        // The stored values are all given recognisable names first, such as "token-b" and
        // "mine-t", so that each result below shows whether it was kept or came from the
        // descriptor.
        controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "old", "J", NetworkPlayerSlot.Top);
        controller.UpdateMatchConfig(PlayerMode.OnlinePvP, GameType.SingleBall, BoardType.Extended, 2);
        controller.SetLocalPlayerTickets(
            new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, "old-b", "token-b", default),
            new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, "old-t", "token-t", default));
        controller.UpdateBrickVisuals(new BrickVisualLoadout("mine-b"), new BrickVisualLoadout("mine-t"));
        controller.UpdateWardenVisuals(new WardenVisualLoadout("barrage", "s"), new WardenVisualLoadout("missile", "s"));
        controller.UpdateLocalAbilityKinds(WardenAbilityKind.Barrage, WardenAbilityKind.Missile);

        // Three cases are mixed here: fields with a value, fields that are blank, and fields left
        // unset, such as the bottom Warden. Top's identity even names the wrong slot and a null
        // id, to show that the ticket's slot follows its position and not the identity.
        var descriptor = new NetworkMatchDescriptor
        {
            matchId = null!,
            playerMode = PlayerMode.OnlinePvP,
            gameType = GameType.DualBall,
            maxPlayers = 2,
            bottomPlayerIdentity = new NetworkPlayerIdentity(NetworkPlayerSlot.Bottom, "host", new PlayerProfileSnapshot("Host", "i", "b", "r")),
            topPlayerIdentity = new NetworkPlayerIdentity { playerSlot = NetworkPlayerSlot.Bottom, playerId = null! },
            topWardenVisuals = new WardenVisualLoadout { wardenId = " capture ", wardenSkinId = "" },
            bottomBrickVisuals = new BrickVisualLoadout { brickSkinId = "theirs" },
            topBrickVisuals = new BrickVisualLoadout { brickSkinId = "   " },
        };
        controller.UpdateMatchConfig(descriptor);
        var c = controller.SessionConfig;

        // The null match id does replace the old session id, as an empty string, while the board
        // set earlier survives.
        Assert.Equal((GameType.DualBall, BoardType.Extended, string.Empty), (c.gameType, c.boardType, c.sessionId));
        // Id and profile come from the descriptor, but the token stays from the earlier ticket, so
        // the update does not cost a player the token already held.
        Assert.Equal((NetworkPlayerSlot.Bottom, "host", "token-b", "Host"), (c.bottomPlayerTicket.playerSlot, c.bottomPlayerTicket.playerId, c.bottomPlayerTicket.playerToken, c.bottomPlayerTicket.profile.displayName));
        Assert.Equal((NetworkPlayerSlot.Top, string.Empty, "token-t"), (c.topPlayerTicket.playerSlot, c.topPlayerTicket.playerId, c.topPlayerTicket.playerToken));
        // A brick skin of only spaces counts as blank, so "mine-t" stays, while "theirs" replaces
        // "mine-b".
        Assert.Equal(("theirs", "mine-t"), (c.bottomBrickVisuals.brickSkinId, c.topBrickVisuals.brickSkinId));
        // The blank bottom Warden keeps the stored loadout and ability; the configured top one brings its ability.
        Assert.Equal(("barrage", WardenAbilityKind.Barrage), (c.bottomWardenVisuals.wardenId, c.bottomManualAbilityKind));
        Assert.Equal(("capture", "default", WardenAbilityKind.Capture), (c.topWardenVisuals.wardenId, c.topWardenVisuals.wardenSkinId, c.topManualAbilityKind));
        Assert.Equal(NetworkPlayerSlot.Top, c.localPlayerSlot);
    }

    [Fact]
    public void A_scene_setting_is_sanitised_when_the_component_wakes_and_copies_stay_apart()
    {
        var scene = new Scene();
        // The template is built outside any scene and filled before it is instantiated, so the
        // cleaning can only be observed on the live copy.
        var template = new GameObject("Session template");
        var setting = template.AddComponent<NetworkSessionController>();
        var config = NetworkSessionConfig.CreateDedicatedServerDefault();
        config.maxPlayers = 0;
        config.botConfigs = new[] { new ServerBotConfig { playerId = "b" } };
        setting.sessionConfig = config;

        var live = scene.Instantiate(template).GetComponent<NetworkSessionController>()!;
        // The dedicated server rule lifts 0 players to 2 without any Configure or Attach call from
        // the test.
        Assert.Equal(2, live.SessionConfig.maxPlayers);
        // The live component has its own bot array, so editing the template's entries later cannot
        // replace those of a running session.
        Assert.NotSame(config.botConfigs, live.sessionConfig.botConfigs);
    }
}
