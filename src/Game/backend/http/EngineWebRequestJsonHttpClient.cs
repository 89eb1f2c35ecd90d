/*
 * Sends one backend request and turns its outcome into a JsonHttpResponse. SendAsync answers at
 * once when the process is kept offline, otherwise waits for the consent gate, builds the message,
 * sends it and reads the body under one time limit. Time-outs, network failures and oversized
 * replies come back as result codes, while the caller's own cancellation escapes as an exception.
 * The body is read in chunks against a size cap and then decoded as UTF-8.
 */
using System.Net;
using System.Text;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The HTTPS exchange over the process's backend transport. Holds nothing between calls; statuses are reported,
/// never turned into errors.
/// </summary>
public sealed class EngineWebRequestJsonHttpClient : IJsonHttpClient
{
    /// <summary>
    /// Replies are held in memory whole; a reply larger than this is dropped as a data-processing error so a
    /// misbehaving server cannot exhaust memory. The clients' own limits are far below it.
    /// </summary>
    public const int MaxResponseBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Malformed bytes in a reply decode to U+FFFD instead of throwing, because the
    /// throw-on-invalid option is left off.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly HttpMessageInvoker? invokerOverride;

    public EngineWebRequestJsonHttpClient()
    {
    }

    internal EngineWebRequestJsonHttpClient(HttpMessageInvoker invoker) => invokerOverride = invoker;

    public async Task<JsonHttpResponse> SendAsync(JsonHttpRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        cancellationToken.ThrowIfCancellationRequested();
        // Checked before the consent wait, so an offline process gets its answer without waiting
        // for the player. Status 0 means that no reply arrived.
        if (BackendConsentGate.OfflineReason is { } offline)
        {
            return new JsonHttpResponse(0, JsonHttpResponse.ResultConnectionError, string.Empty, offline);
        }

        // Nothing leaves the device before the privacy notice is acknowledged; the time-out starts after.
        await BackendConsentGate.WaitAsync(cancellationToken).ConfigureAwait(false);

        using var message = CreateMessage(request);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // The linked source fires on the caller's cancellation or on this timer, whichever comes
        // first. Its token also covers the body read, so a server that stalls after its headers
        // still runs into the limit.
        timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        // Looked up on each send and not kept, so a change of development trust applies from the
        // next request.
        var invoker = invokerOverride ?? BackendHttpTransport.Invoker;

        HttpResponseMessage response;
        try
        {
            // Unlike HttpClient, a bare invoker does not buffer the body first, which lets
            // ReadBodyAsync enforce the cap while the data arrives.
            response = await invoker.SendAsync(message, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The filter lets the caller's own cancellation pass through, so only a cancellation
            // the caller did not request is reported as a time-out.
            return new JsonHttpResponse(0, JsonHttpResponse.ResultConnectionError, string.Empty, "Request timed out.");
        }
        catch (HttpRequestException e)
        {
            return new JsonHttpResponse(0, JsonHttpResponse.ResultConnectionError, string.Empty, e.Message);
        }

        using (response)
        {
            var status = (long)(int)response.StatusCode;
            // A 404 becomes a protocol error but its body is still read and returned. A 302 counts
            // as success here, yet JsonHttpResponse.IsSuccess rejects it because it also requires
            // 200 to 299.
            var result = status >= 400 ? JsonHttpResponse.ResultProtocolError : JsonHttpResponse.ResultSuccess;
            try
            {
                var bytes = await ReadBodyAsync(response.Content, timeout.Token).ConfigureAwait(false);
                if (bytes == null)
                {
                    return new JsonHttpResponse(status, JsonHttpResponse.ResultDataProcessingError, string.Empty, "Response body is too large.");
                }

                return new JsonHttpResponse(status, result, DecodeUtf8(bytes), result == JsonHttpResponse.ResultSuccess ? string.Empty : $"HTTP/{response.Version} {status}");
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                // The status already received is kept, so a 200 whose body stalls returns 200 with
                // a connection error; the status alone does not prove success.
                return new JsonHttpResponse(status, JsonHttpResponse.ResultConnectionError, string.Empty, "Request timed out.");
            }
            catch (HttpRequestException e)
            {
                return new JsonHttpResponse(status, JsonHttpResponse.ResultConnectionError, string.Empty, e.Message);
            }
            catch (IOException e)
            {
                return new JsonHttpResponse(status, JsonHttpResponse.ResultConnectionError, string.Empty, e.Message);
            }
        }
    }

    internal static HttpRequestMessage CreateMessage(JsonHttpRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method.Trim()), request.Url)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrHigher,
        };

        if (request.Body.Length > 0)
        {
            // ByteArrayContent carries no content type of its own; the caller's header supplies it.
            message.Content = new ByteArrayContent(Utf8.GetBytes(request.Body));
        }

        foreach (var (name, value) in request.Headers)
        {
            // The request's header collection refuses content headers such as Content-Type and
            // returns false, which sends them on to the content. The body must therefore be
            // attached before this loop runs.
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content headers belong to the content; a request without a body sends none of them.
            message.Content?.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    /// <summary>
    /// Returns null for a body over the cap and an empty array for a reply without one.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        // Rejects a declared oversize before reading anything. A reply without Content-Length
        // gives null, which does not match, and is left to the check in the loop.
        if (content.Headers.ContentLength is > MaxResponseBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            // Tested before the write, so the buffer stays within the cap: exactly 4,194,304 bytes
            // pass, one more returns null.
            if (buffer.Length + read > MaxResponseBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // GetString would keep a UTF-8 byte-order mark as U+FEFF at the start of the text, where a
        // JSON parser can fail on it.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return Utf8.GetString(span);
    }
}
