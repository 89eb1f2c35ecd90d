using System.Net;
using System.Text.Json;

namespace VaskKrevlin.Services.Tests;

/// <summary>The privacy notice's policy button leads to a page the stand-in serves, at the address the game's environment names.</summary>
[Collection(StandInCollection.Name)]
public sealed class PrivacyPageTests
{
    private readonly StandInFixture services;

    public PrivacyPageTests(StandInFixture services) => this.services = services;

    [Fact]
    public async Task TheStandInServesThePolicyToABrowser()
    {
        var host = services.Host;
        // The client is built with trust in the certificate file this host wrote, for the host
        // names it lists; the port comes from the running host.
        using var browser = new HttpClient(VaskKrevlin.Game.Backend.BackendHttpTransport.CreateHandler(
            VaskKrevlin.Game.Backend.DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames)));
        using var page = await browser.GetAsync($"https://localhost:{host.Port}{PrivacyPage.Path}");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>Privacy policy</h1>", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public void TheGamesEnvironmentNamesThatPageOnTheStandInsHost()
    {
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the nearest parent holding the solution file,
        // since the config path is relative to the repository.
        while (repository != null && !File.Exists(Path.Combine(repository.FullName, "VaskKrevlin.sln")))
        {
            repository = repository.Parent;
        }

        // JsonDocument.Parse refuses comments by default, so lines that begin with // are dropped
        // first.
        var text = File.ReadAllLines(Path.Combine(repository!.FullName, "assets", "config", "app-environment.data.json")).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal));
        using var document = JsonDocument.Parse(string.Join("\n", text));
        var data = document.RootElement.GetProperty("data");
        var policy = new Uri(data.GetProperty("privacyPolicyUrl").GetString()!);
        var api = new Uri(data.GetProperty("apiBaseUrl").GetString()!);
        Assert.Equal((api.Scheme, api.Host, api.Port, PrivacyPage.Path), (policy.Scheme, policy.Host, policy.Port, policy.AbsolutePath));
        // A default StandInOptions supplies the expected port, so changing that default means
        // changing the environment file too.
        Assert.Equal(new StandInOptions().Port, policy.Port);
    }
}
