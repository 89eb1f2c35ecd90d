/*
 * Asks the running host for its own route table and calls each account-side route without a token,
 * expecting 401 unless the route is listed in Open. Because the routes come from the host, a newly
 * added one is covered without editing the test, and opening one on purpose means adding it to
 * Open.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;

namespace VaskKrevlin.Services.Tests;

/// <summary>Every account-side route answers 401 without a token unless it is one of the few meant to be open.</summary>
[Collection(StandInCollection.Name)]
public sealed class SignInGuardTests
{
    // Open by design: the catalogue, e-mail sign-in itself, and the game-server calls, which carry server tokens.
    private static readonly (string Method, string Pattern)[] Open =
    [
        ("GET", "/vask-krevlin/catalog/wardens"),
        ("GET", "/vask-krevlin/catalog/shop"),
        ("POST", "/vask-krevlin/account/email/login/request"),
        ("POST", "/vask-krevlin/account/email/login/verify"),
        ("POST", "/vask-krevlin/servers/register"),
        ("POST", "/vask-krevlin/servers/{serverId}/heartbeat"),
        ("POST", "/vask-krevlin/servers/{serverId}/session-ready"),
        ("POST", "/vask-krevlin/servers/{serverId}/session-ended"),
        ("POST", "/vask-krevlin/servers/start"),
    ];

    private readonly StandInFixture services;

    public SignInGuardTests(StandInFixture services) => this.services = services;

    [Fact]
    public async Task EveryAccountRouteButTheOpenOnesRefusesARequestWithoutAToken()
    {
        var routes = services.Host.Routes.Where(r => r.Pattern.StartsWith(AccountEndpoints.Base + "/", StringComparison.Ordinal)).ToList();
        // An entry that no longer matches a real route fails here, so the list of exceptions
        // cannot go stale.
        Assert.All(Open, open => Assert.Contains(open, routes));
        // The tuples compare by value, so an exception covers one method on one pattern and not
        // other methods on the same path.
        var guarded = routes.Except(Open).ToList();
        // Assert.All passes on an empty list, so this floor catches a route table that came back
        // short.
        Assert.True(guarded.Count >= 20, $"only {guarded.Count} guarded routes found");

        using var http = StandInHardeningTests.Raw(services.Host);
        var answers = new List<string>();
        foreach (var (method, pattern) in guarded)
        {
            // Fills each placeholder with a dummy value: a segment such as {serverId} becomes x1.
            var path = Regex.Replace(pattern, @"\{[^}]+\}", "x1");
            using var request = new HttpRequestMessage(new HttpMethod(method), StandInHardeningTests.Url(services.Host, path));
            if (method is not ("GET" or "DELETE"))
            {
                // A JSON body of the right type keeps a 415 for the content type from hiding the
                // missing 401.
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{}"));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            using var response = await http.SendAsync(request);
            answers.Add($"{method} {pattern} -> {(int)response.StatusCode}");
        }

        Assert.All(answers, a => Assert.EndsWith("-> " + (int)HttpStatusCode.Unauthorized, a));
    }
}
