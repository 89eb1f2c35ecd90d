/*
 * Covers the session settings shared by clients and servers: which tickets count as assigned, what
 * each factory fills in, and how visuals, bots and identities are looked up by slot. Later tests
 * convert a session to the server's configuration and back, and derive a match descriptor from it.
 * Those use reflection over public fields, so a newly added field is checked without editing the
 * test. Lookups are expected to answer with false or a default value when nothing fits.
 */
using System.Reflection;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests;

public class SessionConfigTests
{
    /// <summary>
    /// Only the profile's first text is set; the other three stay null, so tickets in these tests
    /// also carry partly filled profiles.
    /// </summary>
    private static NetworkPlayerConnectionTicket Ticket(NetworkPlayerSlot slot, string? id, string? token) =>
        new(slot, id, token, new PlayerProfileSnapshot("n", null, null, null));

    /// <summary>
    /// A ticket counts as assigned only with a playing slot, an id and a token that is more than
    /// spaces. Each failing row breaks just one of these.
    /// </summary>
    [Theory]
    [InlineData(NetworkPlayerSlot.Bottom, "p1", "tok", true)]
    [InlineData(NetworkPlayerSlot.Spectator, "p1", "tok", false)]
    [InlineData(NetworkPlayerSlot.Top, "p1", "   ", false)]
    [InlineData(NetworkPlayerSlot.Top, null, "tok", false)]
    public void TicketAssignment(NetworkPlayerSlot slot, string? id, string? token, bool assigned)
    {
        var ticket = Ticket(slot, id, token);
        Assert.Equal(assigned, ticket.IsAssigned);
        // The ticket is matched against its own id and token, so an unassigned ticket must refuse
        // even a perfect match. Otherwise an empty seat could be claimed with empty credentials.
        Assert.Equal(assigned, ticket.Matches(id, token));
    }

    [Fact]
    public void MatchingIsExactAndPrefersBottom()
    {
        var ticket = Ticket(NetworkPlayerSlot.Top, "Player", "tok");
        Assert.False(ticket.Matches("player", "tok"));

        var config = NetworkSessionConfig.CreateDedicatedServerDefault();
        // Both tickets share the same id and token, so the result depends only on the search
        // order, and Bottom is tried first.
        config.bottomPlayerTicket = Ticket(NetworkPlayerSlot.Bottom, "same", "tok");
        config.topPlayerTicket = Ticket(NetworkPlayerSlot.Top, "same", "tok");
        Assert.True(config.TryGetAssignedTicket("same", "tok", out var found));
        Assert.Equal(NetworkPlayerSlot.Bottom, found.playerSlot);
        // The out variable still holds Bottom's ticket from the lookup before. A failed lookup
        // must overwrite it with an empty one, which the null player id confirms.
        Assert.False(config.TryGetAssignedTicket("same", "nope", out found));
        Assert.Null(found.playerId);
        Assert.True(config.TryGetAssignedTicket(NetworkPlayerSlot.Top, out found));
        Assert.False(config.TryGetAssignedTicket(NetworkPlayerSlot.Spectator, out _));
        Assert.Equal(NetworkPlayerSlot.Top, config.TopPlayerIdentity.playerSlot);
    }

    /// <summary>
    /// The last two columns are the player limit and the snapshot rate. Local play allows one
    /// player, and the dedicated modes send 30 snapshots where the others send 60; the tick rate is
    /// 60 throughout and is checked in the test body.
    /// </summary>
    public static TheoryData<string, NetworkMode, NetworkAuthorityRole, NetworkPlayerSlot, PlayerMode, BoardType, byte, byte> Factories => new()
    {
        { "local", NetworkMode.Local, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, PlayerMode.PvAI, BoardType.Standard, 1, 60 },
        { "relayHost", NetworkMode.Relay, NetworkAuthorityRole.Host, NetworkPlayerSlot.Bottom, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 60 },
        { "relayClient", NetworkMode.Relay, NetworkAuthorityRole.Client, NetworkPlayerSlot.Top, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 60 },
        { "server", NetworkMode.DedicatedServer, NetworkAuthorityRole.DedicatedServer, NetworkPlayerSlot.None, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 30 },
        { "client", NetworkMode.DedicatedServer, NetworkAuthorityRole.Client, NetworkPlayerSlot.None, PlayerMode.OnlinePvP, BoardType.Tutorial, 2, 30 },
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void FactoryDefaults(string name, NetworkMode mode, NetworkAuthorityRole role, NetworkPlayerSlot slot,
        PlayerMode playerMode, BoardType board, byte maxPlayers, byte snapshotRate)
    {
        // The row's name picks the factory, and any unlisted name falls to the dedicated client.
        // Only the relay client takes its slot as an argument.
        var config = name switch
        {
            "local" => NetworkSessionConfig.CreateLocalDefault(),
            "relayHost" => NetworkSessionConfig.CreateRelayHostDefault(),
            "relayClient" => NetworkSessionConfig.CreateRelayClientDefault(NetworkPlayerSlot.Top),
            "server" => NetworkSessionConfig.CreateDedicatedServerDefault(),
            _ => NetworkSessionConfig.CreateDedicatedClientDefault(),
        };
        Assert.Equal((mode, role, slot, playerMode, board, maxPlayers, snapshotRate),
            (config.networkMode, config.authorityRole, config.localPlayerSlot, config.playerMode, config.boardType, config.maxPlayers, config.snapshotRate));
        Assert.Equal(60, config.tickRate);
        Assert.Equal(GameType.SingleBall, config.gameType);
        // With no bots the array is empty and not null, so code can loop over it without a check.
        Assert.NotNull(config.botConfigs);
        Assert.Empty(config.botConfigs!);
        Assert.Equal(WardenAbilityKind.Missile, config.bottomManualAbilityKind);
        Assert.Equal(WardenAbilityKind.Missile, config.topManualAbilityKind);
        Assert.Equal(string.Empty, config.sessionId);
        // Visuals nobody has chosen already hold usable ids after a factory call, not null.
        Assert.Equal("equalizer", config.topWardenVisuals.wardenId);
        Assert.Equal("default", config.bottomFieldVisuals.fieldSkinId);
    }

    [Fact]
    public void VisualsBySlot()
    {
        var config = NetworkSessionConfig.CreateLocalDefault();
        // The object initializer writes the fields directly, so the blank id reaches the config as
        // it is and GetWardenVisuals has to replace it with "equalizer".
        config.topWardenVisuals = new WardenVisualLoadout { wardenId = " ", wardenSkinId = "x" };
        config.bottomWardenVisuals = new WardenVisualLoadout("missile", "y");
        Assert.Equal("equalizer", config.GetWardenVisuals(NetworkPlayerSlot.Top).wardenId);
        // A slot that is neither side gets the default look, not the visuals of Bottom or Top.
        Assert.Equal("equalizer", config.GetWardenVisuals(NetworkPlayerSlot.None).wardenId);
        Assert.Equal("default", config.GetWardenVisuals(NetworkPlayerSlot.None).wardenSkinId);
        Assert.Equal("missile", config.GetWardenVisuals(NetworkPlayerSlot.Bottom).wardenId);
    }

    [Fact]
    public void BotSlotsAndIdentities()
    {
        // The first entry has a slot no bot can play and the second a blank id, so both are
        // skipped. The last two compete for Top, and the earlier one wins with an Elo of 1.
        var server = new ServerSessionConfig
        {
            botConfigs = new[]
            {
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Spectator, playerId = "bot" },
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "  " },
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "bot-a", fixedElo = 1 },
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "bot-b", fixedElo = 2 },
            },
        };
        Assert.False(server.IsBotSlot(NetworkPlayerSlot.Spectator));
        Assert.False(server.IsBotSlot(NetworkPlayerSlot.Bottom));
        Assert.True(server.TryGetBotConfig(NetworkPlayerSlot.Top, out var bot));
        Assert.Equal(1, bot.fixedElo);
        Assert.False(server.botConfigs[0].IsAssigned);
        Assert.False(server.botConfigs[1].IsAssigned);
        // In a default struct the bot array is null, and the lookup must answer false instead of
        // throwing.
        Assert.False(default(ServerSessionConfig).IsBotSlot(NetworkPlayerSlot.Top));

        // An unknown slot still yields an identity, with slot None and an empty id, so callers do
        // not have to handle null.
        var identity = server.GetPlayerIdentity(NetworkPlayerSlot.None);
        Assert.Equal((NetworkPlayerSlot.None, string.Empty), (identity.playerSlot, identity.playerId));
        Assert.Equal(0.14f, ServerBotBehaviourSettings.CreateDefault().decisionIntervalSeconds);
        Assert.Equal(7777, ServerConfig.CreateDefault().port);
    }

    [Fact]
    public void The_conversion_to_the_servers_configuration_carries_every_field_and_back()
    {
        // Bottom and Top receive different tickets, abilities and visuals, so a conversion that
        // mixes up the sides cannot pass.
        var session = NetworkSessionConfig.CreateRelayHostDefault();
        session.sessionId = "s-1";
        session.playerMode = PlayerMode.PvAI;
        session.gameType = GameType.DualBall;
        session.boardType = BoardType.Crown;
        session.maxPlayers = 2;
        session.tickRate = 50;
        session.snapshotRate = 25;
        session.matchSeed = 99;
        session.bottomPlayerTicket = Ticket(NetworkPlayerSlot.Bottom, "b", "tb");
        session.topPlayerTicket = Ticket(NetworkPlayerSlot.Top, "t", "tt");
        session.botConfigs = [new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "bot" }];
        session.bottomManualAbilityKind = WardenAbilityKind.Capture;
        session.topManualAbilityKind = WardenAbilityKind.Disrupt;
        session.bottomWardenVisuals = new WardenVisualLoadout("missile", "b-skin");
        session.topWardenVisuals = new WardenVisualLoadout("barrage", "t-skin");

        var server = session.ToServerConfig();
        // Every field of the server's configuration has the session's field of that name: a new field is carried
        // or this fails.
        foreach (var field in typeof(ServerSessionConfig).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var same = typeof(NetworkSessionConfig).GetField(field.Name);
            // Fields are paired by name, so renaming one in only one of the two types fails here.
            Assert.NotNull(same);
            Assert.Equal(same!.GetValue(session), field.GetValue(server));
        }

        // The values are written onto a session from another factory. Its role must stay
        // DedicatedServer although the source was a relay host, because the server's configuration
        // does not carry the role.
        var back = NetworkSessionConfig.CreateDedicatedServerDefault().WithServerConfig(server);
        Assert.Equal(server, back.ToServerConfig(), new ServerConfigFields());
        // The way back must copy the bot array. If it were shared, changing a bot in one
        // configuration would change the other.
        Assert.NotSame(server.botConfigs, back.botConfigs);
        Assert.Equal(NetworkAuthorityRole.DedicatedServer, back.authorityRole);
    }

    [Fact]
    public void A_descriptor_of_a_sessions_sides_carries_every_side_field_normalised()
    {
        // Several visuals are left unset on purpose, and the Top warden has a blank id, so the
        // descriptor has to fill in defaults as well as copy values.
        var server = new ServerSessionConfig
        {
            bottomPlayerTicket = Ticket(NetworkPlayerSlot.Bottom, "b", "tb"),
            topPlayerTicket = Ticket(NetworkPlayerSlot.Top, "t", "tt"),
            bottomWardenVisuals = new WardenVisualLoadout("missile", "b-skin"),
            topWardenVisuals = new WardenVisualLoadout { wardenId = " ", wardenSkinId = "x" },
            bottomBrickVisuals = new BrickVisualLoadout("circuit"),
            topKrevlinVisuals = new KrevlinVisualLoadout("ember"),
            bottomFalloutVisuals = new FalloutVisualLoadout("storm"),
            topFieldVisuals = new FieldVisualLoadout("grid"),
        };

        var descriptor = NetworkMatchDescriptor.DescribeSides(server);

        // Every side field of the descriptor reads what the session gives that side: a new one is filled or this fails.
        var sides = typeof(NetworkMatchDescriptor).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.Name.StartsWith("bottom", StringComparison.Ordinal) || f.Name.StartsWith("top", StringComparison.Ordinal))
            .ToArray();
        // Twelve is two identities plus five kinds of visuals for each side. The count also keeps
        // the check below from passing on an empty selection if the naming prefix changes.
        Assert.Equal(12, sides.Length);
        // Comparing with a default descriptor finds forgotten fields. Unset visuals pass too,
        // because their normalised default ids differ from an untouched struct.
        Assert.All(sides, f => Assert.NotEqual(f.GetValue(default(NetworkMatchDescriptor)), f.GetValue(descriptor)));
        Assert.Equal(server.GetPlayerIdentity(NetworkPlayerSlot.Top), descriptor.topPlayerIdentity);
        Assert.Equal(server.GetWardenVisuals(NetworkPlayerSlot.Top), descriptor.topWardenVisuals);
        Assert.Equal("equalizer", descriptor.topWardenVisuals.wardenId);
        Assert.Equal(server.GetFieldVisuals(NetworkPlayerSlot.Bottom), descriptor.bottomFieldVisuals);
        // The session has no match id to give, so the descriptor leaves it null or empty for the
        // caller to set.
        Assert.Equal(string.Empty, descriptor.matchId ?? string.Empty);
    }

    /// <summary>
    /// Compares two configurations field by field, because the struct's own equality would compare
    /// the bot arrays by reference and reject equal copies.
    /// </summary>
    private sealed class ServerConfigFields : IEqualityComparer<ServerSessionConfig>
    {
        /// <summary>
        /// Array fields are compared element by element in order, and the rest through their own
        /// Equals. Both arrays must be non-null, since Cast throws on null.
        /// </summary>
        public bool Equals(ServerSessionConfig a, ServerSessionConfig b) =>
            typeof(ServerSessionConfig).GetFields(BindingFlags.Instance | BindingFlags.Public).All(f =>
                f.FieldType.IsArray
                    ? ((System.Collections.IEnumerable?)f.GetValue(a))!.Cast<object>().SequenceEqual(((System.Collections.IEnumerable?)f.GetValue(b))!.Cast<object>())
                    : Equals(f.GetValue(a), f.GetValue(b)));

        /// <summary>
        /// A constant keeps the rule that equal values share a hash code. It would be slow in a
        /// hash table, but the assertion only needs Equals.
        /// </summary>
        public int GetHashCode(ServerSessionConfig obj) => 0;
    }
}
