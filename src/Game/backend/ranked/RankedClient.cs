using System.Text.Json;

namespace VaskKrevlin.Game.Backend;

/// <summary>Fetches the signed-in player's ranked hub with one authenticated GET.</summary>
public sealed class RankedClient
{
    public const int TimeoutSeconds = 15;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, MaxDepth = 32 };

    private readonly IJsonHttpClient httpClient;
    private readonly string hubUrl;

    public RankedClient(string apiBaseUrl, IJsonHttpClient httpClient)
    {
        if (string.IsNullOrWhiteSpace(apiBaseUrl))
        {
            throw new ArgumentException("API base URL is missing.", nameof(apiBaseUrl));
        }

        this.httpClient = httpClient ?? throw new ArgumentNullException(nameof(httpClient));
        hubUrl = apiBaseUrl.TrimEnd('/') + "/ranked/hub";
    }

    public string HubUrl => hubUrl;

    /// <summary>
    /// The hub, or a <see cref="RankedHubLoadException"/> for no answer, a failed one or an empty body; an answer
    /// that reads as nothing is "Ranked hub returned invalid data."; a body that is not JSON raises the reader's error.
    /// </summary>
    public async Task<RankedHubSnapshot> GetHubAsync(AuthSession session, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        var request = new JsonHttpRequest(hubUrl, "GET", string.Empty, TimeoutSeconds, new Dictionary<string, string>
        {
            ["Authorization"] = "Bearer " + session.AccessToken,
            ["Accept"] = "application/json",
        });
        var response = await httpClient.SendAsync(request, cancellationToken);
        if (response == null || !response.IsSuccess || string.IsNullOrWhiteSpace(response.Body))
        {
            throw new RankedHubLoadException(response?.StatusCode ?? 0);
        }

        var snapshot = JsonSerializer.Deserialize<RankedHubSnapshot>(response.Body, JsonOptions)
            ?? throw new InvalidOperationException("Ranked hub returned invalid data.");

        // An explicit null reads like a missing list.
        snapshot.matchHistory ??= Array.Empty<RankedMatchHistoryEntry?>();
        snapshot.seasonHistory ??= Array.Empty<RankedSeasonHistoryEntry?>();
        snapshot.leaderboard ??= Array.Empty<RankedLeaderboardEntry?>();
        return snapshot;
    }
}
