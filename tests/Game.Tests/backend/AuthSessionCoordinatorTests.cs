/*
 * Drives AuthSessionCoordinator against an in-memory repository and a fake auth client to pin down
 * which session a player ends up with. Resolving starts from the saved session: it is restored
 * while enough lifetime is left, refreshed otherwise, and replaced by a new anonymous one when
 * none is saved or the refresh is rejected. The coordinator and the tests share the repository,
 * which also carries the identity hold. A refresh that answers with another user sets that hold,
 * and resolving then refuses until a session is saved or the player starts as a new guest.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

public sealed class AuthSessionCoordinatorTests
{
    /// <summary>
    /// The cases assert the failure kind or the exception type, so the status code is only filler:
    /// 400 for a rejection, 500 for the rest, network failures included.
    /// </summary>
    private static AuthClientException Fail(AuthClientFailure failure) => new(failure, failure == AuthClientFailure.Rejected ? 400 : 500, "", "failed");

    /// <summary>
    /// The 301 and 300 second rows bracket the refresh margin used when none is passed: exactly 300
    /// seconds left already counts as too little. The upper-case row shows that user ids are
    /// compared without regard to case, and that the refreshed spelling is the one saved.
    /// </summary>
    public static TheoryData<string, long?, Func<string, AuthSession>?, AuthSessionResolution, string, int, int> Resolutions => new()
    {
        // case, saved session's seconds left (null: none saved), refresh answer, resolution, saved user afterwards, refreshes, sign-ups
        { "none saved", null, null, AuthSessionResolution.CreatedAnonymous, Accounts.UserB, 0, 1 },
        { "301 s left", 301, null, AuthSessionResolution.Restored, Accounts.UserA, 0, 0 },
        { "300 s left", 300, t => Accounts.Session(token: "refreshed"), AuthSessionResolution.Refreshed, Accounts.UserA, 1, 0 },
        { "expired", -60, t => Accounts.Session(token: "refreshed"), AuthSessionResolution.Refreshed, Accounts.UserA, 1, 0 },
        { "same user upper case", 10, t => Accounts.Session(Accounts.UserA.ToUpperInvariant(), token: "refreshed"), AuthSessionResolution.Refreshed, Accounts.UserA.ToUpperInvariant(), 1, 0 },
        { "refresh rejected", 10, t => throw Fail(AuthClientFailure.Rejected), AuthSessionResolution.ReplacedRejectedSession, Accounts.UserB, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public async Task ResolveTable(string name, long? secondsLeft, Func<string, AuthSession>? refresh, AuthSessionResolution expected, string savedUser, int refreshes, int signUps)
    {
        var repo = new MemorySessionRepository { Saved = secondsLeft is { } left ? Accounts.Session(expiresIn: left) : null };
        // Rows without a refresh answer get one that throws, so an unwanted refresh fails the test
        // with its own message.
        var auth = new FakeAuthClient { Refresh = refresh ?? (_ => throw new InvalidOperationException("no refresh expected")) };
        var coordinator = new AuthSessionCoordinator(auth, repo, utcNow: () => Accounts.Now);

        var result = await coordinator.ResolveSessionAsync(CancellationToken.None);

        Assert.True(expected == result.Resolution, name);
        // The same instance is expected, so whichever route was taken, the session returned must
        // be the one the repository holds.
        Assert.Same(repo.Saved, result.Session);
        Assert.Equal(savedUser, repo.Saved!.UserId);
        Assert.Equal((refreshes, signUps), (auth.Refreshes, auth.SignUps));
    }

    /// <summary>
    /// Only a rejection leads to a replacement session. These failures reach the caller instead,
    /// and the saved session must survive them because the player may still own that account.
    /// </summary>
    public static TheoryData<string, Func<string, AuthSession>, Type, bool> FailedResolutions => new()
    {
        // case, refresh answer, error, saved session kept
        { "server error", _ => throw Fail(AuthClientFailure.Server), typeof(AuthClientException), true },
        { "network", _ => throw Fail(AuthClientFailure.Network), typeof(AuthClientException), true },
        { "identity mismatch", _ => Accounts.Session(Accounts.UserB), typeof(AuthSessionCoordinatorException), true },
    };

    [Theory]
    [MemberData(nameof(FailedResolutions))]
    public async Task FailedResolutionTable(string name, Func<string, AuthSession> refresh, Type error, bool kept)
    {
        // Ten seconds is inside the default margin, which forces the refresh whose answer the row
        // supplies.
        var saved = Accounts.Session(expiresIn: 10);
        var repo = new MemorySessionRepository { Saved = saved };
        var coordinator = new AuthSessionCoordinator(new FakeAuthClient { Refresh = refresh }, repo, utcNow: () => Accounts.Now);

        // ThrowsAny lets any exception through, so the exact type can be compared with the row's
        // below.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => coordinator.ResolveSessionAsync(CancellationToken.None));

        Assert.IsType(error, e);
        Assert.True(kept == ReferenceEquals(saved, repo.Saved), name);
    }

    [Fact]
    public async Task RefreshOnRequest()
    {
        // The repository starts empty and the session to refresh comes from the caller, so
        // whatever is saved afterwards can only be the refresh answer.
        var repo = new MemorySessionRepository();
        var auth = new FakeAuthClient();
        var coordinator = new AuthSessionCoordinator(auth, repo, utcNow: () => Accounts.Now);

        var refreshed = await coordinator.RefreshSessionAsync(Accounts.Session(), CancellationToken.None);
        Assert.Same(refreshed, repo.Saved);

        // A rejection on request reaches the caller and leaves the store alone.
        auth.Refresh = _ => throw Fail(AuthClientFailure.Rejected);
        var e = await Assert.ThrowsAsync<AuthClientException>(() => coordinator.RefreshSessionAsync(Accounts.Session(), CancellationToken.None));
        Assert.Equal(AuthClientFailure.Rejected, e.Failure);
        Assert.Same(refreshed, repo.Saved);

        // A second coordinator on the same repository: the hold it sets is read from the
        // repository below, not from the coordinator.
        var mismatch = new AuthSessionCoordinator(new FakeAuthClient { Refresh = _ => Accounts.Session(Accounts.UserB) }, repo);
        var m = await Assert.ThrowsAsync<AuthSessionCoordinatorException>(() => mismatch.RefreshSessionAsync(Accounts.Session(), CancellationToken.None));
        Assert.Equal("Refreshed authentication session changed user identity.", m.Message);
        Assert.True(repo.IsIdentityHeld);
    }

    [Fact]
    public async Task IdentityMismatchKeepsRefusingUntilThePlayerChooses()
    {
        var saved = Accounts.Session(expiresIn: 10);
        var repo = new MemorySessionRepository { Saved = saved };
        var auth = new FakeAuthClient { Refresh = _ => Accounts.Session(Accounts.UserB) };
        var coordinator = new AuthSessionCoordinator(auth, repo, utcNow: () => Accounts.Now);
        // The first attempt spends the single refresh counted further down and sets the hold.
        await Assert.ThrowsAsync<AuthSessionCoordinatorException>(() => coordinator.ResolveSessionAsync(CancellationToken.None));

        // Retries refuse at once, even when the refresh would now be rejected, and sign nobody up.
        auth.Refresh = _ => throw Fail(AuthClientFailure.Rejected);
        for (var i = 0; i < 2; i++)
        {
            var e = await Assert.ThrowsAsync<AuthSessionCoordinatorException>(() => coordinator.ResolveSessionAsync(CancellationToken.None));
            Assert.Equal(AuthSessionCoordinatorFailure.IdentityMismatch, e.Failure);
        }

        await Assert.ThrowsAsync<AuthSessionCoordinatorException>(() => coordinator.RefreshSessionAsync(saved, CancellationToken.None));
        // Still one refresh after two more resolves and an explicit refresh, so the refusals came
        // before the auth client was called.
        Assert.Equal((1, 0), (auth.Refreshes, auth.SignUps));
        Assert.Same(saved, repo.Saved);

        // Signing in saves a session of the player's choice, which lifts the hold.
        repo.Save(Accounts.Session(Accounts.UserA, token: "signed-in"));
        Assert.Equal(AuthSessionResolution.Restored, (await coordinator.ResolveSessionAsync(CancellationToken.None)).Resolution);

        // Or the player starts as a new guest.
        repo.HoldIdentity();
        coordinator.StartAsNewGuest();
        var guest = await coordinator.ResolveSessionAsync(CancellationToken.None);
        Assert.Equal((AuthSessionResolution.CreatedAnonymous, Accounts.UserB), (guest.Resolution, guest.Session.UserId));
    }

    [Fact]
    public async Task ArgumentsAndMargins()
    {
        var repo = new MemorySessionRepository { Saved = Accounts.Session(expiresIn: 1) };
        Assert.Equal("authClient", Assert.Throws<ArgumentNullException>(() => new AuthSessionCoordinator(null!, repo)).ParamName);
        Assert.Equal("sessionRepository", Assert.Throws<ArgumentNullException>(() => new AuthSessionCoordinator(new FakeAuthClient(), null!)).ParamName);
        var negative = Assert.Throws<ArgumentOutOfRangeException>(() => new AuthSessionCoordinator(new FakeAuthClient(), repo, TimeSpan.FromSeconds(-1)));
        Assert.Equal("refreshMargin", negative.ParamName);
        // The task is discarded, so this passes only if the null check throws during the call
        // itself; an exception stored in the task would go unseen.
        Assert.Throws<ArgumentNullException>(() => { _ = new AuthSessionCoordinator(new FakeAuthClient(), repo).RefreshSessionAsync(null!, CancellationToken.None); });

        // With no margin, a session that has not expired yet is restored.
        var zero = new AuthSessionCoordinator(new FakeAuthClient(), repo, TimeSpan.Zero, () => Accounts.Now);
        Assert.Equal(AuthSessionResolution.Restored, (await zero.ResolveSessionAsync(CancellationToken.None)).Resolution);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The saved session could be restored without any request, yet a cancelled token still
        // stops the call.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => zero.ResolveSessionAsync(cancelled.Token));
    }
}
