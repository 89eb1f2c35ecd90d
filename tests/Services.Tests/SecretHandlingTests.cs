using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

[Collection(StandInCollection.Name)]
public sealed class SecretHandlingTests
{
    private readonly StandInFixture services;

    public SecretHandlingTests(StandInFixture services) => this.services = services;

    [Fact]
    public async Task TokensAndCodesNeverReachALogLineOrAnErrorText()
    {
        var secrets = new List<string>();
        var texts = new List<string>();
        using var log = Log.Capture();

        var (session, email) = await services.NewLinkedAsync();
        secrets.Add(session.AccessToken);
        secrets.Add(session.RefreshToken);
        // Read now, because LatestCode gives a newer code once another one is sent to this
        // address.
        secrets.Add(services.Host.Mailbox.LatestCode(email)!);
        texts.Add(session.ToString());

        var refreshed = await services.Auth().RefreshSessionAsync(session.RefreshToken, CancellationToken.None);
        secrets.Add(refreshed.AccessToken);
        secrets.Add(refreshed.RefreshToken);
        texts.Add(refreshed.ToString());

        // The refresh above already spent this token, so a second use must fail and yields an
        // error text to search.
        var reused = await Assert.ThrowsAsync<AuthClientException>(() => services.Auth().RefreshSessionAsync(session.RefreshToken, CancellationToken.None));
        texts.Add(reused.ToString());
        // The extra character breaks the token's signature, yet the real token would still be
        // found as a substring if the error quoted it.
        var stale = new AuthSession(session.AccessToken + "x", session.RefreshToken, session.ExpiresAtUnixSeconds, session.UserId, false);
        texts.Add((await Assert.ThrowsAsync<AccountClientException>(() => services.Account().BootstrapAsync(stale, CancellationToken.None))).ToString());
        texts.Add((await Assert.ThrowsAsync<AccountClientException>(() => services.Access().VerifyEmailLinkOtpAsync(refreshed, email, "000000", CancellationToken.None))).ToString());

        await services.Account().RequestReturnToGuestAsync(refreshed, CancellationToken.None);
        var code = services.Host.Mailbox.LatestCode(email)!;
        secrets.Add(code);
        var confirmed = await services.Account().ConfirmReturnToGuestAsync(refreshed, code, CancellationToken.None);
        secrets.Add(confirmed.Session!.AccessToken);
        secrets.Add(confirmed.Session.RefreshToken);
        texts.Add(confirmed.Session.ToString());
        var pending = new AccountDestructiveActionLocalState(AccountDestructiveActionType.ReturnToGuest, "id", DateTimeOffset.UtcNow, confirmed.Session);
        texts.Add(pending.ToString());

        texts.AddRange(log.Lines.Select(l => l.Message));
        texts.AddRange(services.ServiceLog);
        // Shows that token requests really were logged; with an empty log the search below would
        // prove nothing.
        Assert.Contains(services.ServiceLog, l => l.Contains("/auth/v1/token", StringComparison.Ordinal));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(texts, t => t.Contains(secret, StringComparison.Ordinal));
        }

        // The development mailbox is where the codes go.
        Assert.Contains(code, File.ReadAllText(services.Host.Mailbox.FilePath));
    }

    [Fact]
    public void TheStandInKeepsItsSecretsOwnerOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        foreach (var name in new[] { "service-cert.pfx", "mailbox.txt" })
        {
            var path = Path.Combine(services.Host.Options.DataDirectory, name);
            if (File.Exists(path))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
        }

        // The fixture passes the signing secret in through its options, and it must not be written
        // to disk.
        Assert.False(File.Exists(Path.Combine(services.Host.Options.DataDirectory, "jwt-secret")));
    }
}
