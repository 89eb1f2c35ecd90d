using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>
/// The bearer-token check of every signed-in endpoint, run before the handler: without a valid token for a live
/// account (or any account, where the endpoint reports deletions) the answer is 401 and the handler never runs;
/// otherwise the handler reads the user with <see cref="SignedInUser"/>.
/// </summary>
internal static class SignedInFilter
{
    private static readonly object UserKey = new();

    public static RouteHandlerBuilder RequireSignedIn(this RouteHandlerBuilder endpoint, ServiceContext context, bool allowDeleted = false) =>
        endpoint.AddEndpointFilter(async (invocation, next) =>
        {
            var http = invocation.HttpContext;
            if (context.Authenticate(http.Request, allowDeleted) is not { } user)
            {
                return Respond.Unauthorized();
            }

            http.Items[UserKey] = user;
            return await next(invocation);
        });

    /// <summary>The user the endpoint's <see cref="RequireSignedIn"/> let through.</summary>
    public static UserRow SignedInUser(this HttpRequest request) =>
        request.HttpContext.Items[UserKey] as UserRow
        ?? throw new InvalidOperationException("The endpoint has no sign-in filter: " + request.Path);
}
