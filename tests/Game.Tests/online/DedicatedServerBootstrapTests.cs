/*
 * Checks how command-line arguments and environment variables become a port, a list of direct
 * sessions and a session limit. A helper puts the bootstrap on a fresh scene object and replaces
 * both sources with delegates, so the settings of the machine running the tests have no influence.
 * The tests then call the resolving methods directly, except the last, which asks for a real start
 * and expects it to stop at validation.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Online;

public class DedicatedServerBootstrapTests
{
    /// <summary>
    /// Adds only NetworkSessionController beside the bootstrap. That is enough to resolve settings,
    /// and the last test depends on the other server components being absent.
    /// </summary>
    private static DedicatedServerBootstrap Bootstrap(string[] args, Dictionary<string, string>? env = null)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Server");
        go.AddComponent<NetworkSessionController>();
        var bootstrap = go.AddComponent<DedicatedServerBootstrap>();
        bootstrap.commandLine = () => args;
        var variables = env ?? new Dictionary<string, string>();
        // An unknown name gives null, as Environment.GetEnvironmentVariable does, so unset and
        // empty stay different.
        bootstrap.environment = name => variables.TryGetValue(name, out var v) ? v : null;
        return bootstrap;
    }

    /// <summary>
    /// An argument that fails to parse is passed over, not fatal: abc is skipped and the next one,
    /// written without dashes, gives 9000. PORT is preferred to GAME_PORT, so 7001 beats 7800.
    /// 70000 is beyond the 65535 a port can hold and ends at the default 7777.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port=abc", "port=9000" }, null, null, 9000)]
    [InlineData(new[] { "--PORT=8000" }, null, null, 8000)]
    [InlineData(new string[0], null, "7800", 7800)]
    [InlineData(new string[0], "7001", "7800", 7001)]
    [InlineData(new string[0], "x", "y", 7777)]
    [InlineData(new[] { "--port=70000" }, null, null, 7777)]
    public void The_port_comes_from_the_first_argument_that_parses_then_the_environment(string[] args, string? port, string? gamePort, int expected)
    {
        var env = new Dictionary<string, string>();
        if (port != null) env["PORT"] = port;
        if (gamePort != null) env["GAME_PORT"] = gamePort;
        Assert.Equal(expected, Bootstrap(args, env).ResolvePort());
    }

    [Fact]
    public void A_bare_direct_session_uses_the_defaults_and_warns_about_the_development_tokens()
    {
        var bootstrap = Bootstrap(new[] { "--direct-session" });
        var sessions = new List<ServerSessionConfig>();
        // Capture has to be running before the settings are resolved, or the token warning would
        // be missed.
        using var log = Log.Capture();
        Assert.True(bootstrap.IsDirectModeRequested());
        Assert.True(bootstrap.TryResolveDirectSessions(sessions));
        var s = Assert.Single(sessions);
        Assert.Equal(("local-session", "local-bottom", "local-top"), (s.sessionId, s.bottomPlayerTicket.playerId, s.topPlayerTicket.playerId));
        Assert.Equal((GameType.SingleBall, BoardType.Standard, (byte)30, 1u), (s.gameType, s.boardType, s.snapshotRate, s.matchSeed));
        Assert.Equal((WardenAbilityKind.Equaliser, WardenAbilityKind.Equaliser), (s.bottomManualAbilityKind, s.topManualAbilityKind));
        // 18 and 15 are the lengths of local-bottom-token and local-top-token.
        Assert.Equal(18, s.bottomPlayerTicket.playerToken!.Length);
        Assert.Equal(15, s.topPlayerTicket.playerToken!.Length);
        Assert.True(log.Contains(LogLevel.Warning, "development player token"));
        // The warning may say that a development token is in use but must not print the token
        // itself.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(s.bottomPlayerTicket.playerToken!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_count_builds_numbered_sessions_and_raises_the_limit()
    {
        var bootstrap = Bootstrap(new[] { "--direct-session", "--direct-session-count=3" });
        var sessions = new List<ServerSessionConfig>();
        Assert.True(bootstrap.TryResolveDirectSessions(sessions));
        // Ids and seeds count from 1 while the list counts from 0, so sessions[1] carries the
        // suffix 02 and seed 2.
        Assert.Equal(new[] { "local-session-01", "local-session-02", "local-session-03" }, sessions.Select(s => s.sessionId));
        Assert.Equal(new uint[] { 1, 2, 3 }, sessions.Select(s => s.matchSeed));
        Assert.Equal("local-bottom-token-02", sessions[1].bottomPlayerTicket.playerToken);
        Assert.Equal(3, bootstrap.ResolveProcessConfig(7777, sessions.Count).maxSessions);
    }

    /// <summary>
    /// The count is held between 1 and 255: 2000000000 parses and is cut to 255, -4 is raised to 1,
    /// and abc does not parse and leaves 1.
    /// </summary>
    [Theory]
    [InlineData("2000000000", 255)]
    [InlineData("-4", 1)]
    [InlineData("abc", 1)]
    public void The_session_count_is_capped_at_255(string count, int expected)
    {
        var bootstrap = Bootstrap(new[] { "--direct-session", "--direct-session-count=" + count });
        var sessions = new List<ServerSessionConfig>();
        Assert.True(bootstrap.TryResolveDirectSessions(sessions));
        Assert.Equal(expected, sessions.Count);
    }

    /// <summary>
    /// The rows cover two sessions sharing the id a, a blank id, and a blank token beside a valid
    /// id. A pipe separates the arguments so that each row stays one string.
    /// </summary>
    [Theory]
    [InlineData("--session-0-id=a|--session-1-id=a")]
    [InlineData("--session-id=")]
    [InlineData("--session-0-id=a|--session-0-bottom-player-token=")]
    public void Repeated_ids_and_blank_values_make_the_direct_configuration_invalid(string args)
    {
        var sessions = new List<ServerSessionConfig>();
        Assert.False(Bootstrap(args.Split('|')).TryResolveDirectSessions(sessions));
    }

    /// <summary>
    /// Enum values are accepted by name in any case or by number, so dualball and 1 both give
    /// DualBall. A rate of 0 parses but still becomes 30, just like x, while 45 is kept.
    /// </summary>
    [Theory]
    [InlineData("dualball", "0", "Equaliser", GameType.DualBall, 30)]
    [InlineData("1", "45", "equaliser", GameType.DualBall, 45)]
    [InlineData("Nonsense", "x", "nonsense", GameType.SingleBall, 30)]
    public void Values_that_do_not_parse_take_their_defaults(string gameType, string rate, string ability, GameType expectedType, int expectedRate)
    {
        var sessions = new List<ServerSessionConfig>();
        // No --direct-session argument is passed: resolving the sessions works without it, and
        // asking whether direct mode is wanted is a separate call.
        Assert.True(Bootstrap(new[] { "--game-type=" + gameType, "--snapshot-rate=" + rate, "--bottom-manual-ability-kind=" + ability }).TryResolveDirectSessions(sessions));
        Assert.Equal(expectedType, sessions[0].gameType);
        Assert.Equal(expectedRate, sessions[0].snapshotRate);
        Assert.Equal(WardenAbilityKind.Equaliser, sessions[0].bottomManualAbilityKind);
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("1", true)]
    [InlineData("on", false)]
    public void The_direct_mode_variable_takes_one_true_or_yes(string value, bool expected) =>
        Assert.Equal(expected, Bootstrap(Array.Empty<string>(), new Dictionary<string, string> { ["VASKKREVLIN_DIRECT_SESSION"] = value }).IsDirectModeRequested());

    [Fact]
    public void A_missing_server_component_fails_the_validation_and_nothing_starts()
    {
        var bootstrap = Bootstrap(new[] { "--direct-session" });
        using var log = Log.Capture();
        // Failed validation is logged, not thrown, so the call returns normally.
        // NetworkSessionController is not in the expected message because the helper attached it.
        bootstrap.StartServerProcess(direct: true);
        Assert.False(bootstrap.HasStartedServerProcess);
        Assert.True(log.Contains(LogLevel.Error, "[DedicatedServerBootstrap] Missing required server components: DirectTransportService, NetworkSimulationClock, ServerHost"));
    }
}
