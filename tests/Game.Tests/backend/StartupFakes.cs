using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Backend;

/// <summary>Empty preference stores of their own for one test; a player's client unless told otherwise.</summary>
internal sealed class StartupPrefsScope : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    /// <summary>
    /// A new name for each instance keeps one test's stored preferences out of another's.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vask-startup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// scope changes it.
    /// </summary>
    private readonly bool wasHeadless = Application.IsHeadless;

    public StartupPrefsScope(bool playerClient = true)
    {
        Prefs.UseDirectory(directory);
        PlayerProfilePrefs.UseDefaultRepository();
        Application.IsHeadless = !playerClient;

        // Each test starts as a fresh run: failures it logs are not held back by an earlier test's.
        ServiceProblemLog.Reset();
    }

    public void Dispose()
    {
        Application.IsHeadless = wasHeadless;
        // Preferences let go of the directory before it is deleted below.
        Prefs.Reset();
        // The directory may not exist, and Directory.Delete would throw on a missing one.
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}

internal static class Accounts
{
    public const string UserA = "0f8fad5b-d9cb-469f-a165-70867728950e";
    public const string UserB = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    public static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Expiry is counted from the fixed Now, so the default lasts one hour by that clock and a
    /// negative expiresIn gives a session already expired. The refresh token follows from the
    /// access token: "access" is paired with "refresh-access".
    /// </summary>
    public static AuthSession Session(string userId = UserA, long expiresIn = 3600, bool anonymous = true, string token = "access") =>
        new(token, "refresh-" + token, Now.ToUnixTimeSeconds() + expiresIn, userId, anonymous);

    /// <summary>
    /// The player id stays the same whatever authUserId is given; only the link to the signed-in
    /// user varies. The rank state and loadout carry that same player id, so the result is
    /// consistent in itself.
    /// </summary>
    public static AccountBootstrapResult Account(string authUserId = UserA, bool created = false, bool anonymous = true, string? code = null)
    {
        const string playerId = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
        var player = new AccountPlayer(playerId, code, authUserId, null, null, null, "Player", null, anonymous, AccountStatus.Active, Now, Now, Now);
        return new AccountBootstrapResult(created, player, [], [], new AccountRankState(playerId, "s1", "bronze_3", 0, false, Now, Now), new AccountLoadout(playerId, "equalizer", Now));
    }
}

/// <summary>An authentication service of canned answers that counts its calls.</summary>
internal sealed class FakeAuthClient : IAuthClient
{
    /// <summary>
    /// Answers as UserB while saved and refreshed sessions default to UserA, so a test can tell a
    /// new identity from a restored one.
    /// </summary>
    public Func<AuthSession>? SignUp { get; set; } = () => Accounts.Session(Accounts.UserB, token: "new");

    /// <summary>
    /// The default ignores the token passed in. Replace the function to check the token or to
    /// throw.
    /// </summary>
    public Func<string, AuthSession>? Refresh { get; set; } = token => Accounts.Session(token: "refreshed");

    public int SignUps { get; private set; }

    public int Refreshes { get; private set; }

    public Task<AuthSession> SignInAnonymouslyAsync(CancellationToken cancellationToken)
    {
        SignUps++;
        return Task.FromResult(SignUp!());
    }

    public Task<AuthSession> RefreshSessionAsync(string refreshToken, CancellationToken cancellationToken)
    {
        // Counted before the answer is asked for, so a refresh that fails is counted too.
        Refreshes++;
        try
        {
            return Task.FromResult(Refresh!(refreshToken));
        }
        catch (Exception e)
        {
            // A throwing answer becomes a faulted task, so the caller meets the failure when it
            // awaits, as with a real asynchronous call.
            return Task.FromException<AuthSession>(e);
        }
    }
}

internal sealed class MemorySessionRepository : IAuthSessionRepository
{
    public AuthSession? Saved { get; set; }

    public bool TryLoad(out AuthSession session)
    {
        // With nothing saved, the out value is null despite its type, so callers must look at the
        // result first.
        session = Saved!;
        return Saved != null;
    }

    public void Save(AuthSession session)
    {
        Saved = session;
        // Saving a session also lifts an identity hold, whereas Clear leaves the hold as it was.
        IsIdentityHeld = false;
    }

    public void Clear() => Saved = null;

    public bool IsIdentityHeld { get; set; }

    public void HoldIdentity() => IsIdentityHeld = true;

    public void ReleaseIdentityHold() => IsIdentityHeld = false;
}

/// <summary>An account service whose bootstrap answers come from a queue of functions.</summary>
internal sealed class FakeAccountClient : IAccountClient
{
    public Queue<Func<AuthSession, AccountBootstrapResult>> Answers { get; } = new();

    public List<AuthSession> Bootstraps { get; } = new();

    /// <summary>An answer still to come, for the bootstrap after those queued in <see cref="Answers"/>.</summary>
    public Task<AccountBootstrapResult>? Held { get; set; }

    public Task<AccountBootstrapResult> BootstrapAsync(AuthSession session, CancellationToken cancellationToken)
    {
        // Recorded before any answer is chosen, so failed and still pending bootstraps appear in
        // the list as well.
        Bootstraps.Add(session);
        // Queued answers go first, and Held is returned only once the queue is empty. With
        // neither, the default below makes an account for the session's own user.
        if (Answers.Count == 0 && Held != null)
        {
            return Held;
        }

        try
        {
            var answer = Answers.Count > 0 ? Answers.Dequeue() : s => Accounts.Account(s.UserId);
            return Task.FromResult(answer(session));
        }
        catch (Exception e)
        {
            return Task.FromException<AccountBootstrapResult>(e);
        }
    }

    public Task<AccountProfileUpdateResult> UpdateProfileAsync(AuthSession session, string displayName, DateTimeOffset displayNameUpdatedAtUtc, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountProfileUpdateResult> UpdateProfileCosmeticsAsync(AuthSession session, string? displayName, string? profileIconId, string? profileBorderId, DateTimeOffset updatedAtUtc, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountDestructiveActionRequestResult> RequestDeleteAccountAsync(AuthSession session, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountDestructiveActionConfirmationResult> ConfirmDeleteAccountAsync(AuthSession session, string? otp, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountDestructiveActionRequestResult> RequestReturnToGuestAsync(AuthSession session, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountDestructiveActionConfirmationResult> ConfirmReturnToGuestAsync(AuthSession session, string? otp, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountDestructiveAction?> CancelDestructiveActionAsync(AuthSession session, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountDestructiveActionStatusResult> GetDestructiveActionStatusAsync(AuthSession session, CancellationToken cancellationToken) => throw new NotSupportedException();
}
