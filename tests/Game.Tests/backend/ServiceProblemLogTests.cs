/*
 * Checks what reaches the log when a service fails. A service that cannot be reached or refuses
 * gives one warning per service and cause, until the cause changes or the service succeeds; an
 * unexpected exception is logged as an error with its stack each time. What was already reported
 * is static state, so it is reset around each test while a capture collects the lines. Two tests
 * call the log directly, and the last gets there through the matchmaking and warm-up components,
 * run in a scene over a fake handler.
 */
using System.Net.Http;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Tests.Online;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Backend;

/// <summary>Offline is normal: a service the device cannot reach is one readable line per cause, a fault of ours keeps its stack.</summary>
public sealed class ServiceProblemLogTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime is entered before the log
    /// is reset and captured.
    /// </summary>
    private readonly TestRuntime runtime = TestRuntime.Enter();
    private readonly LogCapture log;

    public ServiceProblemLogTests()
    {
        // Without this, a cause reported by an earlier test could count as a repeat here and leave
        // its line out.
        ServiceProblemLog.Reset();
        log = Log.Capture();
    }

    public void Dispose()
    {
        log.Dispose();
        ServiceProblemLog.Reset();
    }

    /// <summary>
    /// Builds a new exception on each call, so a repeat has to be recognised by its content and not
    /// by the instance.
    /// </summary>
    private static Exception Unreachable() => new AuthClientException(AuthClientFailure.Network, 0, string.Empty, "Authentication could not reach the server.");

    /// <summary>
    /// Lines of other levels are left out, so unrelated information does not upset the exact
    /// comparisons.
    /// </summary>
    private string[] Lines() => log.Lines.Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => l.Level + " " + l.Message).ToArray();

    [Fact]
    public void AnUnreachableServiceIsOneLineOncePerCauseUntilItChanges()
    {
        // Seven failures and successes give four lines: the first failure is logged and its repeat
        // is not, Missions counts on its own, the rate limit is a new cause and its repeat is
        // silent, and after Succeeded the first cause is news again.
        ServiceProblemLog.Failed("Sign-in", Unreachable());
        ServiceProblemLog.Failed("Sign-in", Unreachable());
        ServiceProblemLog.Failed("Missions", new AccountContentClientException(AccountClientFailure.Network, 0, string.Empty, "Account content service could not be reached."));
        ServiceProblemLog.Failed("Sign-in", new AuthClientException(AuthClientFailure.RateLimited, 429, string.Empty, "Authentication was rate limited."));
        ServiceProblemLog.Failed("Sign-in", new AuthClientException(AuthClientFailure.RateLimited, 429, string.Empty, "Authentication was rate limited."));
        ServiceProblemLog.Succeeded("Sign-in");
        ServiceProblemLog.Failed("Sign-in", Unreachable());

        Assert.Equal(
        [
            "Warning Sign-in failed: Authentication could not reach the server.",
            "Warning Missions failed: Account content service could not be reached.",
            "Warning Sign-in failed: Authentication was rate limited.",
            "Warning Sign-in failed: Authentication could not reach the server.",
        ], Lines());
        Assert.All(log.Lines, l => Assert.DoesNotContain("\n", l.Message));
    }

    [Fact]
    public void AFaultOfOursKeepsItsStackEveryTime()
    {
        // Throwing and catching gives the exception a stack trace; one that is only constructed
        // has none.
        Exception Thrown()
        {
            try
            {
                throw new InvalidOperationException("A bug.");
            }
            catch (InvalidOperationException e)
            {
                return e;
            }
        }

        ServiceProblemLog.Failed("Sign-in", Thrown(), "StartupHandshakeProvider");
        ServiceProblemLog.Failed("Sign-in", Thrown(), "StartupHandshakeProvider");
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // Same service, same message, and still two entries: repeats are not held back for this
        // kind of exception.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, l => Assert.Contains("at VaskKrevlin.Game.Tests", l.Message));
    }

    /// <summary>The platform's answer when nothing listens on the services' port.</summary>
    private sealed class RefusedConnection : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("Connection refused (localhost:7443)");
    }

    /// <summary>A running service that refuses every request, with its reason.</summary>
    private sealed class RefusingService : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable)
            {
                Content = new StringContent("""{"error":"unavailable","message":"No game servers are available."}"""),
            });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_offline_or_refused_server_warm_up_is_one_warning_line(bool refused)
    {
        Application.IsHeadless = false;
        StartupPrivacyNoticePrefs.Acknowledge();
        var scene = new Scene();
        var online = scene.CreateObject("Online");
        var matchmaking = online.AddComponent<ProxyMatchmakingService>();
        matchmaking.apiBaseUrl = "https://localhost:7443/vask-krevlin";
        // The handler answers in place of the network, so nothing has to listen at the address
        // above.
        matchmaking.httpInvoker = new HttpMessageInvoker(refused ? new RefusingService() : new RefusedConnection());
        online.AddComponent<ProxyServerWarmupService>().startupDelaySeconds = 0f;

        Assert.True(Pump.Until(() => Lines().Length > 0, 30, () => scene.Step(1f / 60f)), "the warm-up logged nothing");
        // Steps the scene a little longer after the first line, so that a second warning would
        // have time to appear and fail the comparison.
        Pump.For(0.2, () => scene.Step(1f / 60f));
        // The reason is the service's own "message" text when it answers, and the exception's text
        // when the connection fails.
        var reason = refused ? "No game servers are available." : "Connection refused (localhost:7443)";
        Assert.Equal(["Warning [ProxyServerWarmupService] Proxy warmup failed: " + reason], Lines());
    }
}
