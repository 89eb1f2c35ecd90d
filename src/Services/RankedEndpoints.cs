using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>The ranked hub: the signed-in player's rank, guidance, loadout, history, seasons and the leaderboard.</summary>
internal static class RankedEndpoints
{
    public static void Map(WebApplication app, ServiceContext context)
    {
        RankedResults.EnsureTables(context.Store);

        app.MapGet(AccountEndpoints.Base + "/ranked/hub", (HttpRequest request) =>
            ContentEndpoints.WithPlayer(context, request, (s, player) =>
                Respond.Json(StatusCodes.Status200OK, RankedResults.HubJson(s, context, player.PlayerId))))
            .RequireSignedIn(context);
    }
}
