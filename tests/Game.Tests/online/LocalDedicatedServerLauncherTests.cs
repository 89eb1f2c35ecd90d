/*
 * Runs the launcher's start on a TestServer bound to loopback and checks the session it makes, the
 * connect strings it logs and that a second start adds no session.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Tests.Online;

public class LocalDedicatedServerLauncherTests
{
    [Fact]
    public void The_launcher_starts_a_server_and_its_fixed_session_and_logs_connect_strings_without_tokens()
    {
        using var server = new TestServer();
        server.Transport.listenAddress = System.Net.IPAddress.Loopback;
        var launcher = server.Object.AddComponent<LocalDedicatedServerLauncher>();
        // Port 0 lets the system pick a free port, so the expected connect strings are built from
        // server.Port and not from this field.
        launcher.port = 0;
        using var log = Log.Capture();
        launcher.StartLocalServerAndSession();

        Assert.True(launcher.HasStartedLocalFlow);
        Assert.True(server.Host.TryGetSession("local-session", out var session));
        Assert.Equal((BoardType.Standard, WardenAbilityKind.None, (byte)30, 1u), (session.Config.boardType, session.Config.bottomManualAbilityKind, session.Config.snapshotRate, session.Config.matchSeed));
        Assert.True(log.Contains(LogLevel.Information, $"[LocalDedicatedServerLauncher] Bottom connect: 127.0.0.1:{server.Port}|local-session|local-bottom|<token>"));
        Assert.True(log.Contains(LogLevel.Information, $"[LocalDedicatedServerLauncher] Top connect: 127.0.0.1:{server.Port}|local-session|local-top|<token>"));
        // The connect strings carry the literal <token> in the token's place, and no captured line
        // at any level may contain the bottom player's real one.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(launcher.bottomPlayerToken, StringComparison.Ordinal));

        // Run again with the process and the session in place: nothing new starts.
        launcher.StartLocalServerAndSession();
        Assert.Equal(1, server.Host.ActiveSessionCount);
    }
}
