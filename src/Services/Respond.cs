using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VaskKrevlin.Services;

/// <summary>JSON replies with exactly the keys given.</summary>
internal static class Respond
{
    public static IResult Json(int status, JsonObject body) =>
        Results.Text(body.ToJsonString(), "application/json", Encoding.UTF8, status);

    public static IResult Error(int status, string code) => Json(status, new JsonObject { ["error"] = code });

    public static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "unauthorized");

    /// <summary>A refused one-time code: 429 while the tries are spent (saying in how many seconds they come back), else 400.</summary>
    public static IResult OtpProblem(OtpCheck check) =>
        check.Problem == "rate_limited"
            ? RateLimited(check.RetryAfterSeconds)
            : Error(StatusCodes.Status400BadRequest, check.Problem ?? "invalid_otp");

    /// <summary>429 with the wait in the "Retry-After" header and as "retryAfterSeconds" in the body.</summary>
    public static IResult RateLimited(int retryAfterSeconds) => new RetryAfterResult(
        Json(StatusCodes.Status429TooManyRequests, new JsonObject { ["error"] = "rate_limited", ["retryAfterSeconds"] = retryAfterSeconds }),
        retryAfterSeconds);

    private sealed class RetryAfterResult(IResult inner, int seconds) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(httpContext);
        }
    }

    /// <summary>The request body as one JSON object; null when it is missing, too large or anything else.</summary>
    public static async Task<JsonElement?> ReadObjectAsync(HttpRequest request)
    {
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 16 }, request.HttpContext.RequestAborted);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object && HasOnlyValidText(root) ? root.Clone() : null;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// False when any name or string holds a lone escaped surrogate or bytes that are not UTF-8: the parser lets
    /// both through and reading them later throws.
    /// </summary>
    private static bool HasOnlyValidText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        _ = member.Name;
                        if (!HasOnlyValidText(member.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!HasOnlyValidText(item))
                        {
                            return false;
                        }
                    }

                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A string member, "" when missing; null when the member has another type.</summary>
    public static string? Text(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return string.Empty;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }
}
