using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

public sealed class StandInLifecycleTests
{
    [Fact]
    public async Task ARestartKeepsTheCertificateTheSecretAndTheAccounts()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vask-restart-" + Guid.NewGuid().ToString("N"));
        // A factory, so each start gets its own options object while both share the folder. Port 0
        // leaves the choice of port open, which is why addresses are read from the running host.
        var options = () => new StandInOptions { Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false };
        try
        {
            string thumbprint;
            AuthSession session;
            // The block disposes the first host before the second opens the same folder; without
            // it the two would overlap and this would not be a restart.
            await using (var first = await StandInHost.StartAsync(options()))
            {
                thumbprint = first.Certificate.Thumbprint;
                session = await new SupabaseAuthClient(first.AuthUrl, "pk", StandInFixture.ClientFor(first)).SignInAnonymouslyAsync(CancellationToken.None);
                Assert.True(File.Exists(Path.Combine(directory, "jwt-secret")));
            }

            // Scoped to the try block, so this host is disposed before the finally block deletes
            // its folder.
            await using var second = await StandInHost.StartAsync(options());
            Assert.Equal(thumbprint, second.Certificate.Thumbprint);
            // No new sign-in here: the second host has to accept an access token that the first
            // one issued.
            var account = await new AccountClient(second.ApiBaseUrl, StandInFixture.ClientFor(second)).BootstrapAsync(session, CancellationToken.None);
            Assert.Equal(session.UserId, account.Player.AuthUserId);
            // The refresh token also comes from the first host, so the second must still know it
            // and map it to the same user.
            var refreshed = await new SupabaseAuthClient(second.AuthUrl, "pk", StandInFixture.ClientFor(second)).RefreshSessionAsync(session.RefreshToken, CancellationToken.None);
            Assert.Equal(session.UserId, refreshed.UserId);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task TheProcessTransportTrustsTheStandInOnlyWhenTheEnvironmentNamesIt()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vask-trust-" + Guid.NewGuid().ToString("N"));
        await using var host = await StandInHost.StartAsync(new StandInOptions { Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false });
        // Built without a handler, unlike the clients from StandInFixture, so it follows the
        // process-wide trust. The same instance is used before and after the trust changes.
        var auth = new SupabaseAuthClient(host.AuthUrl, "pk", new EngineWebRequestJsonHttpClient());
        try
        {
            // Trust left by earlier code in this process would let the first sign-in succeed, so
            // it is cleared before the refusal is checked.
            BackendHttpTransport.ClearDevelopmentTrust();
            var refused = await Assert.ThrowsAsync<AuthClientException>(() => auth.SignInAnonymouslyAsync(CancellationToken.None));
            Assert.Equal(AuthClientFailure.Network, refused.Failure);

            BackendHttpTransport.UseDevelopmentTrust(DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames));
            Assert.True((await auth.SignInAnonymouslyAsync(CancellationToken.None)).IsAnonymous);
        }
        finally
        {
            BackendHttpTransport.ClearDevelopmentTrust();
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task InstancesStartedTogetherOnOneEmptyFolderServeThePinnedCertificateAndOneSecret()
    {
        // Start-up races depend on timing, so the check is repeated, each round with a new folder.
        for (var round = 0; round < 6; round++)
        {
            var directory = Path.Combine(Path.GetTempPath(), "vask-together-" + Guid.NewGuid().ToString("N"));
            var options = () => new StandInOptions { Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false };
            // ToArray runs the query once; enumerating it again in the finally block would start
            // three more hosts. Task.Run lets even the synchronous part of the starts overlap.
            var starts = Enumerable.Range(0, 3).Select(_ => Task.Run(() => StandInHost.StartAsync(options()))).ToArray();
            try
            {
                var hosts = await Task.WhenAll(starts);
                using var pinned = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(hosts[0].CertificatePath));
                // Compares each host's loaded certificate with the one on disk, which catches a
                // host still serving a certificate that another has overwritten.
                Assert.All(hosts, h => Assert.Equal(pinned.Thumbprint, h.Certificate.Thumbprint));

                // A session from one instance is good at the others: they sign with the same secret.
                var session = await new SupabaseAuthClient(hosts[0].AuthUrl, "pk", StandInFixture.ClientFor(hosts[0])).SignInAnonymouslyAsync(CancellationToken.None);
                foreach (var host in hosts.Skip(1))
                {
                    var account = await new AccountClient(host.ApiBaseUrl, StandInFixture.ClientFor(host)).BootstrapAsync(session, CancellationToken.None);
                    Assert.Equal(session.UserId, account.Player.AuthUserId);
                }
            }
            finally
            {
                // WhenAll finishes only after all starts have ended, even if one throws, so this
                // filter finds each host that did start and Result does not block.
                foreach (var start in starts.Where(t => t.IsCompletedSuccessfully))
                {
                    await start.Result.DisposeAsync();
                }

                Directory.Delete(directory, recursive: true);
            }
        }
    }

    [Fact]
    public async Task ServicesOnAnotherAddressAreReachedThroughTheConfiguredAddressAndTheirCertificateNamesIt()
    {
        // 127.0.0.2 stands in for a LAN address and still stays on this machine.
        var directory = Path.Combine(Path.GetTempPath(), "vask-address-" + Guid.NewGuid().ToString("N"));
        await using var host = await StandInHost.StartAsync(new StandInOptions
        {
            Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false, ListenAddress = "127.0.0.2", AdvertisedAddress = "127.0.0.2",
        });
        try
        {
            Assert.True(host.Certificate.MatchesHostname("127.0.0.2"));
            var config = new AppEnvironmentConfig
            {
                supabaseUrl = host.AuthUrl,
                apiBaseUrl = $"https://127.0.0.2:{host.Port}/vask-krevlin",
                supabasePublishableKey = "pk",
            };
            var (names, address) = AppEnvironmentProvider.DevelopmentServiceHosts(config);
            // The trust goes into this client's own handler, so the process-wide setting stays
            // untouched.
            var client = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(
                DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, names, address))));
            var session = await new SupabaseAuthClient(config.supabaseUrl, "pk", client).SignInAnonymouslyAsync(CancellationToken.None);
            var account = await new AccountClient(config.apiBaseUrl, client).BootstrapAsync(session, CancellationToken.None);
            Assert.Equal(session.UserId, account.Player.AuthUserId);

            // The names no longer lead to 127.0.0.1, where nothing listens now.
            var loopback = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(
                DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, names))));
            // Only the address argument differs from the working client above, so the certificate
            // and names alone are not enough to reach the host.
            var refused = await Assert.ThrowsAsync<AuthClientException>(() => new SupabaseAuthClient(config.supabaseUrl, "pk", loopback).SignInAnonymouslyAsync(CancellationToken.None));
            Assert.Equal(AuthClientFailure.Network, refused.Failure);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Each row spoils one setting: a negative port, a project ref with capitals and a dot, or a
    /// five-character secret.
    /// </summary>
    [Theory]
    [InlineData(-1, "vaskdev", "")]
    [InlineData(0, "Vask.Dev", "")]
    [InlineData(0, "vaskdev", "short")]
    public async Task BadSettingsStopTheStart(int port, string projectRef, string secret)
    {
        var options = new StandInOptions { Port = port, ProjectRef = projectRef, JwtSecret = secret, DataDirectory = Path.GetTempPath() };
        // ThrowsAsync wants exactly this exception type; a derived one would fail the test.
        await Assert.ThrowsAsync<InvalidOperationException>(() => StandInHost.StartAsync(options));
    }
}
