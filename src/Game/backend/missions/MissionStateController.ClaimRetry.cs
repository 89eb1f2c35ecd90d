namespace VaskKrevlin.Game.Backend;

/// <summary>
/// A claim the service could not take (unreachable, down, too busy) is asked again on its own, after the same
/// growing wait as an upload, until it goes through or the session ends; a refusal is not asked again.
/// </summary>
public sealed partial class MissionStateController
{
    private Action? claimRetry;
    private DateTimeOffset? claimRetryAtUtc;
    private double claimRetrySeconds;

    /// <summary>When a failed claim is asked again; null when none waits.</summary>
    public DateTimeOffset? ClaimRetryAtUtc => claimRetryAtUtc;

    private void ScheduleClaimRetry(Action retry)
    {
        claimRetrySeconds = NextRetrySeconds(claimRetrySeconds);
        claimRetryAtUtc = Now + TimeSpan.FromSeconds(claimRetrySeconds);
        claimRetry = retry;
    }

    private void ClaimSucceeded()
    {
        claimRetrySeconds = 0;
        claimRetryAtUtc = null;
        claimRetry = null;
    }

    private void ForgetClaimRetry() => ClaimSucceeded();

    private void RetryClaimWhenDue()
    {
        if (claimRetryAtUtc is not { } due || Now < due || claiming || syncingProgress || ActiveSession == null)
        {
            return;
        }

        var retry = claimRetry;
        claimRetryAtUtc = null;
        claimRetry = null;
        retry?.Invoke();
    }

    private static bool IsWorthRetrying(Exception error) => error switch
    {
        AccountContentClientException { Failure: AccountClientFailure.Network or AccountClientFailure.Server or AccountClientFailure.RateLimited } => true,
        AccountClientException { Failure: AccountClientFailure.Network or AccountClientFailure.Server or AccountClientFailure.RateLimited } => true,
        HttpRequestException or TimeoutException => true,
        _ => false,
    };
}
