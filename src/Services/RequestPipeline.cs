using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>What runs around every endpoint: the request log line, the last-resort error answer, the body type.</summary>
internal static class RequestPipeline
{
    public static void Use(WebApplication app, StandInOptions options) => app.Use(async (http, next) =>
    {
        var watch = Stopwatch.StartNew();
        string? fault = null;
        try
        {
            if (HasNonJsonBody(http.Request))
            {
                await ErrorFor(http, StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type").ExecuteAsync(http);
            }
            else
            {
                await next(http);
            }
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // Only the type: a message may quote what the caller sent.
            fault = e.GetType().Name;
            if (!http.Response.HasStarted)
            {
                http.Response.Clear();
                await ErrorFor(http, StatusCodes.Status500InternalServerError, "internal_error").ExecuteAsync(http);
            }
        }

        var status = http.Response.StatusCode;
        // Server faults are logged even when request lines are off.
        if (options.LogRequests || status >= 500 || fault != null)
        {
            // Method, path and status only: headers, queries and bodies carry tokens and codes.
            var line = $"[StandInServices] {http.Request.Method} {http.Request.Path} -> {status} ({watch.ElapsedMilliseconds} ms)";
            options.LogSink(fault == null ? line : line + " failed: " + fault);
        }
    });

    /// <summary>The error in the shape of the half the path belongs to.</summary>
    private static IResult ErrorFor(HttpContext http, int status, string code) =>
        http.Request.Path.StartsWithSegments("/auth") ? AuthEndpoints.AuthError(status, code) : Respond.Error(status, code);

    /// <summary>A body, or on a method that carries one a declared type, that is not JSON.</summary>
    private static bool HasNonJsonBody(HttpRequest request)
    {
        var hasBody = request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0;
        var type = request.ContentType;
        if (string.IsNullOrEmpty(type))
        {
            return hasBody;
        }

        if (!hasBody && (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) || HttpMethods.IsDelete(request.Method)))
        {
            return false;
        }

        var media = type.Split(';', 2)[0].Trim();
        return !media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            && !(media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
    }
}
