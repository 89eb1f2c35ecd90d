using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Backend;

/// <summary>Offline is normal: a service the device cannot reach is one readable line per cause, a fault of ours keeps its stack.</summary>
public sealed class ServiceProblemLogTests : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();
    private readonly LogCapture log;

    public ServiceProblemLogTests()
    {
        ServiceProblemLog.Reset();
        log = Log.Capture();
    }

    public void Dispose()
    {
        log.Dispose();
        ServiceProblemLog.Reset();
    }

    private static Exception Unreachable() => new AuthClientException(AuthClientFailure.Network, 0, string.Empty, "Authentication could not reach the server.");

    private string[] Lines() => log.Lines.Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => l.Level + " " + l.Message).ToArray();

    [Fact]
    public void AnUnreachableServiceIsOneLineOncePerCauseUntilItChanges()
    {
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
        Assert.Equal(2, errors.Count);
        Assert.All(errors, l => Assert.Contains("at VaskKrevlin.Game.Tests", l.Message));
    }
}
