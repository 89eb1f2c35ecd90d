using System.Net;
using System.Text.Json;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// Account rules of the stand-in that a stranger or a wrong clock must not bend: sign-in codes, name times, a
/// deleted account's token, a first linked address, and what the shop sells.
/// </summary>
public sealed class StandInAccountRulesTests : IAsyncLifetime
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vask-rules-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private StandInHost host = null!;
    private IJsonHttpClient http = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port. The resend wait is left at its default, which
        // the code-request tests rely on, while deletions fall due after 60 seconds of the manual
        // clock.
        host = await StandInHost.StartAsync(new StandInOptions
        {
            Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false, Clock = clock, DeleteDelaySeconds = 60,
        });
        http = StandInFixture.ClientFor(host);
    }

    public async Task DisposeAsync()
    {
        // The host has to stop before the folder goes, since its database and mailbox files live
        // there.
        await host.DisposeAsync();
        Directory.Delete(directory, recursive: true);
    }

    private AccountClient Account => new(host.ApiBaseUrl, http);

    private AccountAccessClient Access => new(host.ApiBaseUrl, http);

    /// <summary>
    /// Signing in only creates the session; the bootstrap call creates the account that the other
    /// calls work on.
    /// </summary>
    private async Task<AuthSession> GuestAsync()
    {
        var session = await new SupabaseAuthClient(host.AuthUrl, "pk", http).SignInAnonymouslyAsync(CancellationToken.None);
        await Account.BootstrapAsync(session, CancellationToken.None);
        return session;
    }

    [Fact]
    public async Task WrongGuessesAtAnAddressDoNotKeepItsOwnerOut()
    {
        const string email = "owner@example.test";
        var owner = await GuestAsync();
        await Access.RequestEmailLinkOtpAsync(owner, email, CancellationToken.None);
        await Access.VerifyEmailLinkOtpAsync(owner, email, host.Mailbox.LatestCode(email), CancellationToken.None);

        // A stranger asks for a sign-in code for the address and guesses at it many times.
        await Access.RequestEmailLoginOtpAsync(email, CancellationToken.None);
        var sent = host.Mailbox.LatestCode(email)!;
        // Picks a guess that is certain to be wrong, even if the code sent happens to be 000000.
        var wrong = sent == "000000" ? "111111" : "000000";
        for (var i = 0; i < 6; i++)
        {
            var refused = await Assert.ThrowsAsync<AccountClientException>(() => Access.VerifyEmailLoginOtpAsync(email, wrong, CancellationToken.None));
            Assert.Equal(AccountClientFailure.Rejected, refused.Failure);
        }

        // The owner asks for a fresh code once the resend wait is over, and it works at once.
        clock.Advance(TimeSpan.FromSeconds(31));
        await Access.RequestEmailLoginOtpAsync(email, CancellationToken.None);
        var signedIn = await Access.VerifyEmailLoginOtpAsync(email, host.Mailbox.LatestCode(email), CancellationToken.None);
        // The same user id shows that signing in by address led back to the owner's account and
        // did not create another.
        Assert.Equal(owner.UserId, signedIn.UserId);
    }

    [Fact]
    public async Task ARefusedCodeRequestSaysWhenToTryAgain()
    {
        // Uses a plain HttpClient because the test has to see the Retry-After header as well as
        // the body.
        using var raw = new HttpClient(BackendHttpTransport.CreateHandler(DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames)));
        async Task<HttpResponseMessage> Request() => await raw.PostAsync(host.ApiBaseUrl + "/account/email/login/request",
            new StringContent("{\"email\":\"wait@example.test\"}", System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.NoContent, (await Request()).StatusCode);
        clock.Advance(TimeSpan.FromSeconds(10));
        var refused = await Request();
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Ten of the 30 seconds have passed, so 20 remain; the header and the JSON body must both
        // say so.
        Assert.Equal(TimeSpan.FromSeconds(20), refused.Headers.RetryAfter?.Delta);
        using var body = JsonDocument.Parse(await refused.Content.ReadAsStringAsync());
        Assert.Equal(("rate_limited", 20), (body.RootElement.GetProperty("error").GetString(), body.RootElement.GetProperty("retryAfterSeconds").GetInt32()));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(60, false)]
    [InlineData(int.MaxValue, false)]
    public async Task ANameTimeAheadOfTheClockCountsAsNow(int minutesAhead, bool keptAsSent)
    {
        var session = await GuestAsync();
        // int.MaxValue is only a marker for the latest date tried, not a number of minutes to add.
        var sentAt = minutesAhead == int.MaxValue
            ? DateTimeOffset.Parse("9999-12-31T23:59:59Z", System.Globalization.CultureInfo.InvariantCulture)
            : clock.GetUtcNow().AddMinutes(minutesAhead);
        var first = await Account.UpdateProfileAsync(session, "Early", sentAt, CancellationToken.None);
        // A lead of 0 or 4 minutes is stored as sent, while 60 minutes or the year 9999 is
        // replaced by the host's current time. The one-second tolerance absorbs rounding of the
        // stored stamp.
        Assert.Equal(keptAsSent ? sentAt : clock.GetUtcNow(), first.Player.DisplayNameUpdatedAtUtc!.Value, TimeSpan.FromSeconds(1));

        // A rename made later still wins, whatever the first stamp said.
        clock.Advance(TimeSpan.FromMinutes(10));
        // Ten minutes is more than the 4-minute lead that was kept, so this stamp is newer than
        // the first in every case.
        var later = await Account.UpdateProfileAsync(session, "Later", clock.GetUtcNow(), CancellationToken.None);
        Assert.Equal("Later", later.Player.DisplayName);
    }

    [Fact]
    public async Task AFarFutureNameTimeAnEarlierBuildStoredNoLongerFreezesTheName()
    {
        var session = await GuestAsync();
        await Account.UpdateProfileAsync(session, "Frozen", clock.GetUtcNow(), CancellationToken.None);
        // Writes straight to the host's database file, because a far-future stamp sent through the
        // API would be replaced by the current time. The block closes this second store before the
        // next request.
        using (var store = new Store(Path.Combine(directory, ServiceFiles.DatabaseFileName)))
        {
            var player = store.FindPlayerByUser(session.UserId)!;
            store.UpdatePlayer(player with { DisplayNameUpdatedAt = "9999-12-31T23:59:59Z" });
        }

        clock.Advance(TimeSpan.FromMinutes(1));
        var renamed = await Account.UpdateProfileAsync(session, "Thawed", clock.GetUtcNow(), CancellationToken.None);
        Assert.Equal("Thawed", renamed.Player.DisplayName);

        // A device's stale name still loses to the rename.
        var stale = await Account.UpdateProfileAsync(session, "Stale", clock.GetUtcNow().AddMinutes(-30), CancellationToken.None);
        // The stale stamp is 30 minutes behind, so the call succeeds but returns the name already
        // held.
        Assert.Equal("Thawed", stale.Player.DisplayName);
    }

    [Fact]
    public async Task ADeletedAccountsTokenCannotReadItsDestructiveStatus()
    {
        var guest = await GuestAsync();
        Assert.Equal(AccountStatus.Active, (await Account.GetDestructiveActionStatusAsync(guest, CancellationToken.None)).AccountStatus);
        await Account.RequestDeleteAccountAsync(guest, CancellationToken.None);
        await Account.ConfirmDeleteAccountAsync(guest, "", CancellationToken.None);
        // One second past the 60-second delay, so the deletion has fallen due. The token itself
        // was issued by this host and is refused because of the account's state.
        clock.Advance(TimeSpan.FromSeconds(61));
        var refused = await Assert.ThrowsAsync<AccountClientException>(() => Account.GetDestructiveActionStatusAsync(guest, CancellationToken.None));
        Assert.Equal((AccountClientFailure.Unauthorized, 401L), (refused.Failure, refused.StatusCode));
    }

    [Fact]
    public async Task AFirstLinkedAddressIsNoEmailChange()
    {
        var guest = await GuestAsync();
        await Access.RequestEmailLinkOtpAsync(guest, "first@example.test", CancellationToken.None);
        var linked = await Access.VerifyEmailLinkOtpAsync(guest, "first@example.test", host.Mailbox.LatestCode("first@example.test"), CancellationToken.None);
        var player = (await Account.BootstrapAsync(linked, CancellationToken.None)).Player;
        // Going from no address to a first one must leave both the previous address and the change
        // time null.
        Assert.Equal(("first@example.test", (string?)null, (DateTimeOffset?)null), (player.Email, player.PreviousEmail, player.EmailChangedAtUtc));
    }

    [Fact]
    public async Task NoWallSkinIsSoldWhileWallsDrawOnlyTheirDefaultLook()
    {
        var catalogue = await new AccountContentClient(host.ApiBaseUrl, http).GetShopCatalogAsync(CancellationToken.None);
        // Looks at the grants too, since an item of another type could still hand out a wall skin.
        Assert.DoesNotContain(catalogue, i => i.ItemType == AccountEntitlementItemType.WallSkin || i.Grants.Any(g => g.ItemType == AccountEntitlementItemType.WallSkin));
        Assert.DoesNotContain(catalogue, i => i.Category == ShopCategory.Walls);
    }
}
