using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using AccessState = VaskKrevlin.Game.Screens.ExistingAccountAccessPanelController.ExistingAccountAccessState;

namespace VaskKrevlin.Services.Tests;

/// <summary>A player the services refuse for too many wrong codes is told when to try again, by the panel they typed into.</summary>
public sealed class TooManyTriesTextTests : IAsyncLifetime
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vask-tries-" + Guid.NewGuid().ToString("N"));
    private StandInHost host = null!;

    /// <summary>
    /// With two failures allowed per client, the third wrong code is the one refused, which is why
    /// the sign-in test tries three times.
    /// </summary>
    public async Task InitializeAsync() => host = await StandInHost.StartAsync(new StandInOptions
    {
        Port = 0, DataDirectory = directory, PublishableKey = "pk", LogRequests = false, OtpMaxFailuresPerClient = 2, Clock = new ManualClock(),
    });

    /// <summary>
    /// The host goes first because its data directory is the folder being deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        Directory.Delete(directory, recursive: true);
    }

    private sealed class Backend(StandInHost host) : IAccountPanelBackend
    {
        public IAccountClient AccountClient { get; } = new AccountClient(host.ApiBaseUrl, StandInFixture.ClientFor(host));

        public IAccountAccessClient AccessClient { get; } = new AccountAccessClient(host.ApiBaseUrl, StandInFixture.ClientFor(host));

        public IAuthSessionRepository SessionRepository { get; } = new DevicePrefsAuthSessionRepository("vaskdev");
    }

    [Fact]
    public async Task TheSignInPanelSaysWhenTheServicesTakeACodeAgain()
    {
        // The first click, with an address but no code, asks for one; later clicks submit whatever
        // Code holds.
        var flow = new ExistingAccountAccessFlow(new Backend(host), () => null, () => 10f) { EmailText = "someone@example.test" };
        await flow.ClickAsync(CancellationToken.None);
        Assert.Equal(AccessState.AwaitingCode, flow.State);

        var texts = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            flow.Code = "000000";
            await flow.ClickAsync(CancellationToken.None);
            // The text is collected after each click because the next click replaces it.
            texts.Add(flow.View.StatusText);
        }

        Assert.Equal([ExistingAccountAccessFlow.VerifyFailedText, ExistingAccountAccessFlow.VerifyFailedText, "Too many tries. Try again in 15 minutes."], texts);
    }

    /// <summary>
    /// A wait of 20 stays in seconds and 600 becomes 600 / 60 = 10 minutes. A missing or negative
    /// wait falls back to the general sentence, and a status other than 429 gives null even when
    /// the body holds a wait.
    /// </summary>
    [Theory]
    [InlineData(429, "{\"error\":\"rate_limited\",\"retryAfterSeconds\":20}", "Too many tries. Try again in 20 seconds.")]
    [InlineData(429, "{\"error\":\"rate_limited\",\"retryAfterSeconds\":600}", "Too many tries. Try again in 10 minutes.")]
    [InlineData(429, "{\"error\":\"rate_limited\"}", "Too many tries. Wait a few minutes, then try again.")]
    [InlineData(429, "{\"retryAfterSeconds\":-4}", "Too many tries. Wait a few minutes, then try again.")]
    [InlineData(400, "{\"error\":\"invalid_otp\",\"retryAfterSeconds\":20}", null)]
    public async Task TheRefusalsWaitIsReadFromItsReply(int status, string body, string? text)
    {
        var access = new AccountAccessClient("https://localhost:1/vask-krevlin", new StubHttpClient(status, body));
        // ThrowsAsync accepts exactly this exception type, not a derived one.
        var error = await Assert.ThrowsAsync<AccountClientException>(() => access.VerifyEmailLoginOtpAsync("a@example.test", "123456", CancellationToken.None));
        Assert.Equal(text, OneTimeCodeEntry.TooManyTriesText(error));
    }
}
