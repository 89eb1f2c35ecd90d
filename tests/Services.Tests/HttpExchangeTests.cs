/*
 * Tests the JSON-over-HTTPS client against a real Kestrel server on loopback instead of a fake
 * handler, so TLS, headers and time-outs are exercised as they happen on the wire. EchoServer
 * starts once for the test class, makes its own certificate and builds a client that accepts that
 * certificate. Its routes echo a request, answer with a chosen status, reply late or reply with
 * too much. The tests then check how each outcome appears in the response, where Result tells
 * connection, status and data errors apart, and which cases throw instead.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Services.Tests;

/// <summary>A small HTTPS server on loopback that tells what it received.</summary>
public sealed class EchoServer : IAsyncLifetime
{
    /// <summary>
    /// A new directory for each instance, so runs side by side do not share certificates and
    /// DisposeAsync can delete the whole of it.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vask-echo-" + Guid.NewGuid().ToString("N"));
    private WebApplication app = null!;

    public string BaseUrl { get; private set; } = string.Empty;

    public IJsonHttpClient Client { get; private set; } = null!;

    /// <summary>
    /// The steps depend on each other: the certificate must exist before Kestrel listens with it,
    /// the port is known only after the start, and the client's trust is read from the public
    /// certificate file in the same directory.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(directory);
        var certificate = ServiceFiles.LoadOrCreateCertificate(directory, ["localhost"], DateTimeOffset.UtcNow);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out Kestrel's HTTPS configuration, so it is added here.
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system pick a free port, so test runs do not collide.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        app = builder.Build();
        app.Map("/echo", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            var body = await reader.ReadToEndAsync();
            // Header names are compared without case because HTTP/2 sends them in lower case.
            var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            return Results.Json(new Dictionary<string, object?>
            {
                ["method"] = request.Method,
                ["body"] = body,
                ["contentLength"] = request.ContentLength,
                ["headers"] = headers,
            });
        });
        // A 204 reply may not have a body, so it is answered apart. Every other status carries the
        // same small JSON error, which lets a test check that the body survives a failing status.
        app.Map("/status/{code:int}", (int code) => code == 204 ? Results.NoContent() : Results.Text("{\"error\":\"e\"}", "application/json", null, code));
        app.Map("/slow", async () =>
        {
            // Four seconds is well past the one-second time-out and the 200-millisecond
            // cancellation used against this route, yet short of the 15-second limit.
            await Task.Delay(TimeSpan.FromSeconds(4));
            return Results.Text("late");
        });
        // One character over the limit, and each is one byte in UTF-8, so the reply is too large
        // by the smallest amount.
        app.Map("/huge", () => Results.Text(new string('x', EngineWebRequestJsonHttpClient.MaxResponseBytes + 1)));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The host name must be localhost, the name the certificate is made for, although the
        // server listens on the loopback address.
        BaseUrl = $"https://localhost:{new Uri(address).Port}";
        var trust = DevelopmentServiceTrust.FromCertificateFile(Path.Combine(directory, ServiceFiles.PublicCertificateFileName), ["localhost"]);
        Client = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(trust)));
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its certificate directory is removed.
        await app.DisposeAsync();
        Directory.Delete(directory, recursive: true);
    }
}

public sealed class HttpExchangeTests : IClassFixture<EchoServer>
{
    /// <summary>
    /// Content-Type is given even for requests without a body, so the client itself has to leave it
    /// out when there is nothing to send.
    /// </summary>
    private static readonly Dictionary<string, string> JsonHeaders = new() { ["Content-Type"] = "application/json", ["Accept"] = "application/json" };
    private readonly EchoServer server;

    public HttpExchangeTests(EchoServer server) => this.server = server;

    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters: {"a":"é"} has 9 characters, but é
    /// takes two bytes, which makes 10. The empty POST shows that it is the lack of content, not
    /// the method, that removes Content-Type.
    /// </summary>
    [Theory]
    [InlineData("GET", "", 0)]
    [InlineData("POST", "", 0)]
    [InlineData("POST", "{}", 2)]
    [InlineData("PATCH", "{\"a\":\"é\"}", 10)]
    public async Task BodiesAndContentTypeGoOnlyWithContent(string method, string body, long length)
    {
        var response = await server.Client.SendAsync(new JsonHttpRequest(server.BaseUrl + "/echo", method, body, 15, JsonHeaders), CancellationToken.None);
        Assert.True(response.IsSuccess);
        using var echo = JsonDocument.Parse(response.Body);
        var headers = echo.RootElement.GetProperty("headers").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString(), StringComparer.OrdinalIgnoreCase);
        Assert.Equal(method, echo.RootElement.GetProperty("method").GetString());
        Assert.Equal(body, echo.RootElement.GetProperty("body").GetString());
        Assert.Equal("application/json", headers["Accept"]);
        if (length == 0)
        {
            Assert.False(headers.ContainsKey("Content-Type"));
            // A request without content may arrive with no length or with a length of zero; both
            // are accepted.
            Assert.True(echo.RootElement.GetProperty("contentLength").ValueKind is JsonValueKind.Null || echo.RootElement.GetProperty("contentLength").GetInt64() == 0);
        }
        else
        {
            Assert.Equal("application/json", headers["Content-Type"]);
            Assert.Equal(length, echo.RootElement.GetProperty("contentLength").GetInt64());
        }
    }

    [Fact]
    public async Task HeadersAreCopiedWhenTheRequestIsBuiltAndSentUnchanged()
    {
        // The dictionary is changed after the request is built. The server must still see the
        // first Authorization value and no X-Late header, so a caller may reuse its dictionary for
        // the next request.
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer abc.def", ["apikey"] = "key value", ["Idempotency-Key"] = "mission:x:1" };
        var request = new JsonHttpRequest(server.BaseUrl + "/echo", "POST", "{}", 15, headers);
        headers["Authorization"] = "Bearer changed";
        headers["X-Late"] = "1";

        var response = await server.Client.SendAsync(request, CancellationToken.None);
        using var echo = JsonDocument.Parse(response.Body);
        // Header names may arrive in lower case (HTTP/2).
        var sent = echo.RootElement.GetProperty("headers").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString(), StringComparer.OrdinalIgnoreCase);
        Assert.Equal("Bearer abc.def", sent["Authorization"]);
        Assert.Equal("key value", sent["apikey"]);
        Assert.Equal("mission:x:1", sent["Idempotency-Key"]);
        Assert.False(sent.ContainsKey("X-Late"));
        // This request has a body but gave no Content-Type, so the client must not add one of its
        // own.
        Assert.False(sent.ContainsKey("Content-Type"));
    }

    /// <summary>
    /// Result and IsSuccess answer different questions. A 302 has Result 1, as a 204 does, yet is
    /// not a success, so a caller that looks only at Result would take a redirect for a good reply.
    /// Both 404 and 500 give Result 3.
    /// </summary>
    [Theory]
    [InlineData(404, 3, false)]
    [InlineData(500, 3, false)]
    [InlineData(204, 1, true)]
    [InlineData(302, 1, false)]
    public async Task StatusesAreReportedNotRaised(int status, int result, bool success)
    {
        var response = await server.Client.SendAsync(new JsonHttpRequest(server.BaseUrl + "/status/" + status, "GET", "", 15, JsonHeaders), CancellationToken.None);
        Assert.Equal((status, result, success), ((int)response.StatusCode, response.Result, response.IsSuccess));
        Assert.Equal(status == 204 ? "" : "{\"error\":\"e\"}", response.Body);
    }

    [Fact]
    public async Task TimeOutsAndUnreachableServersAreConnectionErrors()
    {
        // No complete reply arrived, so the status is 0 with Result 2. The refused connection
        // below gives the same pair, so callers cannot tell the two apart by these values.
        var late = await server.Client.SendAsync(new JsonHttpRequest(server.BaseUrl + "/slow", "GET", "", 1, JsonHeaders), CancellationToken.None);
        Assert.Equal((0L, 2), (late.StatusCode, late.Result));

        var port = FreePort();
        var refused = await server.Client.SendAsync(new JsonHttpRequest($"https://127.0.0.1:{port}/", "GET", "", 5, JsonHeaders), CancellationToken.None);
        Assert.Equal((0L, 2), (refused.StatusCode, refused.Result));
    }

    [Fact]
    public async Task AnOversizedReplyIsADataProcessingError()
    {
        var response = await server.Client.SendAsync(new JsonHttpRequest(server.BaseUrl + "/huge", "GET", "", 15, JsonHeaders), CancellationToken.None);
        // The status line did arrive, so 200 is kept, but Result 4 makes it a failure. The body is
        // empty, not cut short, so no caller can parse half a reply.
        Assert.Equal((200L, 4, false, ""), (response.StatusCode, response.Result, response.IsSuccess, response.Body));
    }

    /// <summary>
    /// Unlike a time-out, which comes back as a response, cancellation by the caller throws. It is
    /// tried during a call and with a token cancelled beforehand. ThrowsAny is used because HTTP
    /// calls often raise the derived TaskCanceledException.
    /// </summary>
    [Fact]
    public async Task CancellationEndsTheCallWithACancellationError()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Client.SendAsync(new JsonHttpRequest(server.BaseUrl + "/slow", "GET", "", 15, JsonHeaders), cancel.Token));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Client.SendAsync(new JsonHttpRequest(server.BaseUrl + "/echo", "GET", "", 15, JsonHeaders), new CancellationToken(true)));
        await Assert.ThrowsAsync<ArgumentNullException>(() => server.Client.SendAsync(null!, CancellationToken.None));
    }

    [Fact]
    public async Task WithoutTheDevelopmentTrustTheCertificateIsRefused()
    {
        // A null trust leaves the usual certificate checks in force, and the server's own
        // certificate does not pass them. The failure is reported as Result 2, like an unreachable
        // server.
        var plain = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(null)));
        var response = await plain.SendAsync(new JsonHttpRequest(server.BaseUrl + "/echo", "GET", "", 5, JsonHeaders), CancellationToken.None);
        Assert.Equal((0L, 2), (response.StatusCode, response.Result));

        // Trusting some other certificate does not help either.
        using var other = new TempCertificate();
        // The other certificate is also made for localhost, so the name matches and only the
        // certificate itself differs.
        var wrong = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(BackendHttpTransport.CreateHandler(DevelopmentServiceTrust.FromCertificateFile(other.PemPath, ["localhost"]))));
        Assert.Equal(2, (await wrong.SendAsync(new JsonHttpRequest(server.BaseUrl + "/echo", "GET", "", 5, JsonHeaders), CancellationToken.None)).Result);
    }

    /// <summary>
    /// Each row names the argument that must be blamed. The path with a leading slash has its own
    /// row because .NET on Unix reads such a path as an absolute file address, so a plain test for
    /// an absolute URL would accept it there.
    /// </summary>
    [Theory]
    [InlineData("", "GET", 15, "url")]
    [InlineData("relative/path", "GET", 15, "url")]
    [InlineData("/vask-krevlin/account/bootstrap", "GET", 15, "url")]
    [InlineData("https://x.test/", " ", 15, "method")]
    [InlineData("https://x.test/", "GET", 0, "timeoutSeconds")]
    public void InvalidRequestsCannotBeBuilt(string url, string method, int timeout, string parameter)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new JsonHttpRequest(url, method, "", timeout, JsonHeaders));
        Assert.Equal(parameter, error.ParamName);
        // These two null checks do not use the row's values, so they simply repeat for every row.
        Assert.Equal("headers", Assert.Throws<ArgumentNullException>(() => new JsonHttpRequest("https://x.test/", "GET", "", 1, null!)).ParamName);
        Assert.Equal("body", Assert.Throws<ArgumentNullException>(() => new JsonHttpRequest("https://x.test/", "GET", null!, 1, JsonHeaders)).ParamName);
    }

    /// <summary>
    /// The tokens all contain the word "secret", so one search covers both headers and bodies. This
    /// matters because requests and responses may end up in logs through ToString.
    /// </summary>
    [Fact]
    public void PrintedRequestsAndResponsesCarryNoSecrets()
    {
        var request = new JsonHttpRequest("https://x.test/a", "POST", "{\"refresh_token\":\"rt-secret\"}", 1, new Dictionary<string, string> { ["Authorization"] = "Bearer at-secret" });
        var response = new JsonHttpResponse(200, 1, "{\"access_token\":\"at-secret\"}", null);
        Assert.DoesNotContain("secret", request.ToString());
        Assert.DoesNotContain("secret", response.ToString());
        // A null body or system error is read back as an empty string, so callers need no null
        // check.
        Assert.Equal(("", ""), (new JsonHttpResponse(0, 2, null, null).Body, new JsonHttpResponse(0, 2, null, null).SystemError));
    }

    /// <summary>
    /// Binds to port 0 to learn a free port, then releases it on return, so that a connection to it
    /// finds no listener.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Provides a second certificate on disk that the echo server does not use. The loaded
    /// certificate object is disposed at once, since only its public file is needed, and Dispose
    /// removes the directory.
    /// </summary>
    private sealed class TempCertificate : IDisposable
    {
        private readonly string directory = Path.Combine(Path.GetTempPath(), "vask-cert-" + Guid.NewGuid().ToString("N"));

        public TempCertificate()
        {
            Directory.CreateDirectory(directory);
            ServiceFiles.LoadOrCreateCertificate(directory, ["localhost"], DateTimeOffset.UtcNow).Dispose();
        }

        public string PemPath => Path.Combine(directory, ServiceFiles.PublicCertificateFileName);

        public void Dispose() => Directory.Delete(directory, recursive: true);
    }
}
