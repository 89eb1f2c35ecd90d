/*
 * Tests the dedicated server's backend client against an in-memory HTTP handler, so no request
 * leaves the process. A test gives ScriptedBackend a function that picks the reply from the
 * request, its body and the number of times that path was asked, then reads the recorded requests
 * to see what was sent. The simpler tests call DedicatedServerRegistrationService directly through
 * the Client helper. The others start a TestServer, set the handler, delays and intervals before
 * StartServerRuntime so that the loop's first request already meets the script, and step the
 * server with Pump.Until until recorded counts or flags show the outcome.
 */
using System.Net;
using System.Text;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>A backend that answers from a script and records what it was asked.</summary>
internal sealed class ScriptedBackend : HttpMessageHandler
{
    /// <summary>
    /// The int is the number of requests so far to the same exact path, this one included, so it
    /// starts at 1. A null result means that the request is left unanswered.
    /// </summary>
    private readonly Func<HttpRequestMessage, string, int, (HttpStatusCode Status, string Body)?> answer;

    public ScriptedBackend(Func<HttpRequestMessage, string, int, (HttpStatusCode, string)?> answer) => this.answer = answer;

    /// <summary>
    /// Guarded by a lock on the list itself, because requests can be added while a test reads.
    /// Tests that read it directly do so after their awaited calls have finished; those with a
    /// running heartbeat loop go through Snapshot or Count.
    /// </summary>
    public List<(string Path, string Body, Dictionary<string, string> Headers)> Requests { get; } = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read before the lock is taken, because C# does not allow an await inside one. A request
        // without content is recorded with an empty body.
        var body = request.Content == null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
        int count;
        // Adding and counting under one lock gives concurrent requests to the same path different
        // numbers; counted separately, two heartbeats could both see themselves as number 2 and
        // skip a step of the script.
        lock (Requests)
        {
            // Several values of one header are joined with commas. The dictionary's default
            // comparer respects case, so a test has to look a header up with the exact name the
            // client used.
            Requests.Add((request.RequestUri!.AbsolutePath, body, request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value))));
            count = Requests.Count(r => r.Path == request.RequestUri!.AbsolutePath);
        }

        var reply = answer(request, body, count);
        // The infinite delay can end only through the caller's token, and then it throws. The code
        // after this block therefore runs only with a reply, which is what the null-forgiving
        // operator below relies on.
        if (reply == null)
        {
            // A backend that never answers.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }

        return new HttpResponseMessage(reply!.Value.Status) { Content = new StringContent(reply.Value.Body, Encoding.UTF8, "application/json") };
    }

    /// <summary>A copy taken under the lock: the runtime keeps sending heartbeats while a test reads.</summary>
    public List<(string Path, string Body, Dictionary<string, string> Headers)> Snapshot()
    {
        lock (Requests)
        {
            return new(Requests);
        }
    }

    /// <summary>
    /// Matches the end of the path, whereas the number given to the script counts the exact path.
    /// Heartbeats sent under two server ids are thus added together here but numbered separately
    /// there.
    /// </summary>
    public int Count(string pathEnd)
    {
        lock (Requests)
        {
            return Requests.Count(r => r.Path.EndsWith(pathEnd, StringComparison.Ordinal));
        }
    }
}

public class ServerBackendClientTests
{
    /// <summary>
    /// The base address ends in two slashes, while the first test expects the path
    /// /vask-krevlin/servers/register, so using these values also checks that trailing slashes are
    /// removed before a route is joined on.
    /// </summary>
    private static readonly Dictionary<string, string> Provisioned = new()
    {
        ["VASKKREVLIN_API_BASE_URL"] = "https://backend.test/vask-krevlin//",
        ["VASKKREVLIN_PROVISIONING_REQUEST_ID"] = "prov-1",
        ["VASKKREVLIN_SERVER_REGISTRATION_TOKEN"] = "registration-secret",
    };

    /// <summary>
    /// Builds a lone service in a fresh scene with its surroundings replaced. Leaving env out
    /// selects the Provisioned values, while an empty dictionary means that nothing is provisioned,
    /// since missing names are answered with null.
    /// </summary>
    private static DedicatedServerRegistrationService Client(ScriptedBackend backend, Dictionary<string, string>? env = null)
    {
        var scene = new Scene();
        var client = scene.CreateObject("R").AddComponent<DedicatedServerRegistrationService>();
        var variables = env ?? Provisioned;
        client.environment = name => variables.TryGetValue(name, out var v) ? v : null;
        // HttpMessageInvoker has no time-out of its own, unlike HttpClient, so an unanswered
        // request can be ended only by the limit the client applies from requestTimeoutSeconds.
        client.httpInvoker = new HttpMessageInvoker(backend);
        // Waits between attempts complete at once, so the retry tests finish without real pauses
        // however long the client asks to wait.
        client.delay = _ => Task.CompletedTask;
        client.requestTimeoutSeconds = 0.3f;
        return client;
    }

    /// <summary>
    /// The reply holds two tokens. The tests expect the runtime one in the client's state and in
    /// the heartbeat header, so reading the wrong field would be noticed.
    /// </summary>
    private const string Registered = """{"serverId":"srv-9","serverToken":"st","serverRuntimeToken":"runtime-secret"}""";

    /// <summary>
    /// The script refuses while n &lt; 3: attempts 1 and 2 get a 503 and attempt 3 gets a 201. That
    /// gives exactly two pending warnings, each built from the backend's own message, and a success
    /// logged for attempt 3.
    /// </summary>
    [Fact]
    public async Task Registration_retries_while_the_backend_is_not_ready_and_never_logs_the_tokens()
    {
        var backend = new ScriptedBackend((_, _, n) => n < 3 ? (HttpStatusCode.ServiceUnavailable, """{"error":"server_endpoint_not_ready","message":"not yet"}""") : (HttpStatusCode.Created, Registered));
        var client = Client(backend);
        using var log = Log.Capture();
        // Empty strings and zero capacities go in, so the body checked below shows what the client
        // sends in their place: one session, two players, a region, a provider and a generated id
        // with 32 hexadecimal digits.
        var result = await client.RegisterAvailableServerAsync(new DedicatedServerProcessConfig("", "", "", 7777, 0, 0, 60));

        Assert.True(result.Success);
        Assert.Equal(("srv-9", "runtime-secret"), (client.CurrentRuntimeState.ServerId, client.CurrentRuntimeState.ServerRuntimeToken));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Dedicated server registration pending: not yet Retrying", StringComparison.Ordinal)));
        Assert.True(log.Contains(LogLevel.Information, "on attempt 3."));
        // Both directions are covered: the token that goes out in a header and the one that comes
        // back in the reply.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("registration-secret", StringComparison.Ordinal) || l.Message.Contains("runtime-secret", StringComparison.Ordinal));

        var first = backend.Requests[0];
        Assert.Equal("/vask-krevlin/servers/register", first.Path);
        Assert.Equal("registration-secret", first.Headers["X-Vaskkrevlin-Server-Registration-Token"]);
        Assert.Contains("\"provisioningRequestId\":\"prov-1\"", first.Body);
        Assert.Contains("\"maxSessions\":1,\"maxPlayers\":2", first.Body);
        Assert.Contains("\"region\":\"south-africa\",\"provider\":\"playflow\"", first.Body);
        Assert.Matches("\"serverId\":\"arbiter-[0-9a-f]{32}\"", first.Body);
    }

    /// <summary>
    /// The two rows differ in where the message comes from. A JSON body supplies its message field;
    /// a body that is not JSON makes the client fall back to the status line, whose version and
    /// phrase are HttpResponseMessage defaults that the script leaves alone.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Unauthorized, """{"error":"unauthorized","message":"bad token"}""", "bad token")]
    [InlineData(HttpStatusCode.Forbidden, "<html>nope</html>", "HTTP/1.1 403 Forbidden")]
    public async Task A_refusal_ends_registration_after_one_attempt(HttpStatusCode status, string body, string message)
    {
        var backend = new ScriptedBackend((_, _, _) => (status, body));
        var result = await Client(backend).RegisterAvailableServerAsync(default);
        Assert.False(result.Success);
        Assert.Equal(message, result.Message);
        Assert.Single(backend.Requests);
    }

    /// <summary>
    /// 408 and 429 are in the 4xx range just like the refusals above, so the client cannot treat
    /// that whole range as final. The first reply has an empty body, which must not upset the
    /// retry; the second attempt succeeds, hence two requests.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.RequestTimeout)]
    [InlineData(HttpStatusCode.TooManyRequests)]
    [InlineData(HttpStatusCode.InternalServerError)]
    public async Task Timeouts_throttling_and_server_faults_are_retried(HttpStatusCode status)
    {
        var backend = new ScriptedBackend((_, _, n) => n == 1 ? (status, "") : (HttpStatusCode.OK, Registered));
        Assert.True((await Client(backend).RegisterAvailableServerAsync(default)).Success);
        Assert.Equal(2, backend.Requests.Count);
    }

    /// <summary>
    /// The text of the message tells a skipped registration from a refused one, and the empty
    /// request list shows that the decision is made before anything is sent.
    /// </summary>
    [Fact]
    public async Task Registration_without_provisioning_variables_is_skipped_without_a_request()
    {
        var backend = new ScriptedBackend((_, _, _) => (HttpStatusCode.OK, Registered));
        var result = await Client(backend, new Dictionary<string, string>()).RegisterAvailableServerAsync(default);
        Assert.Equal("Registration skipped.", result.Message);
        Assert.Empty(backend.Requests);
    }

    [Fact]
    public async Task A_hung_request_ends_at_the_time_out_and_bad_json_fails_only_that_call()
    {
        // Both calls use the server id srv and so share one path: the first has n == 1 and hangs,
        // the second has n == 2 and gets a 200 whose body cannot be parsed.
        var backend = new ScriptedBackend((r, _, n) => r.RequestUri!.AbsolutePath.EndsWith("heartbeat", StringComparison.Ordinal) && n == 1 ? null : (HttpStatusCode.OK, "{not json"));
        var client = Client(backend);
        var body = new DedicatedServerHeartbeatRequest { status = "available", currentSessionIds = Array.Empty<string>() };
        // The client's own limit is 0.3 seconds. WaitAsync is a backstop that throws after 30, so
        // a time-out that no longer works fails this test and does not hang the run.
        var hung = await client.SendHeartbeatAsync("srv", "token", body).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(hung.Success);
        var invalid = await client.SendHeartbeatAsync("srv", "token", body);
        Assert.False(invalid.Success);
        Assert.StartsWith("Invalid JSON", invalid.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows one reply from JSON to session data. Slot 2 counts as a bot because botConfigs names
    /// it, and the null entry keeps its place as a session without an id, so the array still has
    /// length 2 and code that walks it must expect such entries.
    /// </summary>
    [Fact]
    public void Assigned_sessions_convert_with_the_documented_defaults()
    {
        var json = """
            {"assignedSessions":[{"sessionId":"s1","playerMode":2,"gameType":5,"boardType":0,"maxPlayers":2,"tickRate":0,"snapshotRate":0,"matchSeed":7,
             "bottomPlayerTicket":{"playerSlot":1,"playerId":"a","playerToken":"ta","profile":{"displayName":"A","profileIconId":"","profileBorderId":"","rankId":"r"}},
             "topPlayerTicket":{"playerSlot":2,"playerId":"bot-1","playerToken":"tb","profile":{"displayName":"Bot","profileIconId":"","profileBorderId":"","rankId":""}},
             "botConfigs":[{"playerSlot":2,"playerId":"bot-1","fixedElo":1200,"behaviour":{"reactionDelaySeconds":0.2}}]}, null]}
            """;
        // System.Text.Json ignores public fields unless IncludeFields is set, and a member
        // declared as a field would then silently keep its default.
        var result = HeartbeatResult.Succeeded(System.Text.Json.JsonSerializer.Deserialize<HeartbeatResponse>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        Assert.Equal(2, result.AssignedSessions.Length);
        var s = result.AssignedSessions[0];
        Assert.Equal((GameType.SingleBall, BoardType.Standard, 7u), (s.gameType, s.boardType, s.matchSeed));
        Assert.Equal("A", s.bottomPlayerTicket.profile.displayName);
        Assert.True(s.IsBotSlot(NetworkPlayerSlot.Top));
        Assert.Null(result.AssignedSessions[1].sessionId);
    }

    /// <summary>
    /// One assignment runs through its whole life: register, receive s1 in a heartbeat reply, start
    /// it, report ready (refused once), end as abandoned because no player connects, and report the
    /// end (refused twice). The heartbeat loop has to keep running through all of it.
    /// </summary>
    [Fact]
    public void The_runtime_starts_an_assignment_once_retries_ready_and_end_reports_and_outlives_bad_heartbeats()
    {
        const string assigned = """{"assignedSessions":[{"sessionId":"s1","playerMode":2,"maxPlayers":2,"matchSeed":3,"bottomPlayerTicket":{"playerSlot":1,"playerId":"a","playerToken":"ta"},"topPlayerTicket":{"playerSlot":2,"playerId":"b","playerToken":"tb"}}]}""";
        // The count n runs separately for each path, so heartbeats 2 and 3 fail whatever the other
        // routes do. From the fourth on, the same assignment is handed out again.
        var backend = new ScriptedBackend((r, _, n) => r.RequestUri!.AbsolutePath switch
        {
            var p when p.EndsWith("/register", StringComparison.Ordinal) => (HttpStatusCode.Created, Registered),
            var p when p.EndsWith("/heartbeat", StringComparison.Ordinal) => n switch
            {
                2 => (HttpStatusCode.InternalServerError, ""),
                3 => (HttpStatusCode.OK, "{broken"),
                _ => (HttpStatusCode.OK, assigned),
            },
            var p when p.EndsWith("/session-ready", StringComparison.Ordinal) => n == 1 ? (HttpStatusCode.InternalServerError, "") : (HttpStatusCode.OK, "{}"),
            var p when p.EndsWith("/session-ended", StringComparison.Ordinal) => n < 3 ? (HttpStatusCode.BadGateway, "<html/>") : (HttpStatusCode.OK, "{}"),
            _ => (HttpStatusCode.NotFound, ""),
        });

        using var server = new TestServer(Array.Empty<string>(), Provisioned);
        server.Transport.listenAddress = IPAddress.Loopback;
        var registration = server.Object.GetComponent<DedicatedServerRegistrationService>()!;
        registration.httpInvoker = new HttpMessageInvoker(backend);
        registration.delay = _ => Task.CompletedTask;
        var runtime = server.Object.GetComponent<DedicatedServerRuntimeService>()!;
        // Waits 5 ms whatever pause is asked for. A task that is already complete could let the
        // loop run on without giving its thread back, because the scripted replies come at once
        // too.
        runtime.delay = _ => Task.Delay(5);
        runtime.heartbeatIntervalSeconds = 0.01f;
        runtime.maxHeartbeatBackoffSeconds = 0.05f;
        runtime.sessionEndedRetryDelaySeconds = 0.01f;
        // Long enough that the session still runs when the repeated assignment is counted, on a loaded machine too.
        server.SessionBridge.sessionCreationTimeoutSeconds = 3f;
        using var log = Log.Capture();
        var config = new DedicatedServerProcessConfig("srv-9", "local", "test", 0, 1, 2, 60);
        Assert.True(server.Coordinator.StartDedicatedServerProcess(0, config));
        runtime.StartServerRuntime(config);

        Assert.True(Pump.Until(() => backend.Count("/session-ready") >= 2, 30, server.Step), "no ready report");
        // By the eighth heartbeat the loop has outlived the 500 and the unreadable reply, and the
        // script has repeated the assignment several times, which gives the start count below its
        // meaning.
        Assert.True(Pump.Until(() => backend.Count("/heartbeat") >= 8, 30, server.Step));
        // The assignment repeats in every reply but starts once while the session runs.
        Assert.Equal(1, log.Lines.Count(l => l.Message.StartsWith("[ServerHost] StartAssignedSession requested. sessionId=s1", StringComparison.Ordinal)));
        // Exactly two: the refused report and the confirmed one. A third would mean that the
        // runtime goes on reporting after the backend has accepted.
        Assert.Equal(2, backend.Count("/session-ready"));
        Assert.True(Pump.Until(() => backend.Count("/session-ended") >= 3, 30, server.Step), "no confirmed end report");

        // Two refusals, then the same report once more: it is confirmed on the third.
        var requests = backend.Snapshot();
        // More end reports may have been recorded by now, as the script goes on assigning s1, so
        // the third is picked by position and not as the latest.
        var ended = requests.Where(r => r.Path.EndsWith("/session-ended", StringComparison.Ordinal)).Take(3).Last();
        Assert.Equal("""{"sessionId":"s1","status":"abandoned","winnerPlayerId":"","reason":""}""", ended.Body);
        Assert.Equal("runtime-secret", ended.Headers["X-Vaskkrevlin-Server-Runtime-Token"]);
        Assert.True(runtime.IsHeartbeatLoopRunning);
        Assert.True(backend.Count("/heartbeat") > 5);
        // Finds the first heartbeat that names the session, which ties the in_session status to
        // the same request as the session id.
        Assert.Contains("\"status\":\"in_session\"", requests.First(r => r.Path.EndsWith("/heartbeat", StringComparison.Ordinal) && r.Body.Contains("s1", StringComparison.Ordinal)).Body);
        Assert.Equal("runtime-secret", requests.Last(r => r.Path.EndsWith("/heartbeat", StringComparison.Ordinal)).Headers["X-Vaskkrevlin-Server-Runtime-Token"]);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("runtime-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// The script refuses the first runtime token on every heartbeat, which forces a second
    /// registration. A 201 there brings a new id and token and the server carries on; a 401 or 404
    /// is final and stops it.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Created, false)]
    [InlineData(HttpStatusCode.Unauthorized, true)]
    [InlineData(HttpStatusCode.NotFound, true)]
    public void A_heartbeat_refused_as_unauthorised_registers_again_and_stops_the_server_only_when_that_is_refused(HttpStatusCode secondRegistration, bool stops)
    {
        const string again = """{"serverId":"srv-10","serverToken":"st2","serverRuntimeToken":"runtime-secret-2"}""";
        var backend = new ScriptedBackend((r, _, n) => r.RequestUri!.AbsolutePath switch
        {
            var p when p.EndsWith("/register", StringComparison.Ordinal) => n == 1 ? (HttpStatusCode.Created, Registered) : (secondRegistration, secondRegistration == HttpStatusCode.Created ? again : """{"error":"refused","message":"refused"}"""),
            // The backend restarted: it no longer knows the first runtime token.
            var p when p.EndsWith("/heartbeat", StringComparison.Ordinal) => r.Headers.GetValues("X-Vaskkrevlin-Server-Runtime-Token").Single() == "runtime-secret-2"
                ? (HttpStatusCode.OK, "{}")
                : (HttpStatusCode.Unauthorized, """{"error":"unauthorized","message":"unauthorized"}"""),
            _ => (HttpStatusCode.NotFound, ""),
        });

        using var server = new TestServer(Array.Empty<string>(), Provisioned);
        var registration = server.Object.GetComponent<DedicatedServerRegistrationService>()!;
        registration.httpInvoker = new HttpMessageInvoker(backend);
        registration.delay = _ => Task.CompletedTask;
        var runtime = server.Object.GetComponent<DedicatedServerRuntimeService>()!;
        runtime.delay = _ => Task.Delay(5);
        runtime.heartbeatIntervalSeconds = 0.01f;
        var stopped = false;
        // Replaces the hook with a flag, so the test sees the decision to stop while its own
        // process keeps running.
        runtime.stopProcess = () => stopped = true;
        var config = new DedicatedServerProcessConfig("srv-9", "local", "test", 0, 1, 2, 60);
        Assert.True(server.Coordinator.StartDedicatedServerProcess(0, config));
        runtime.StartServerRuntime(config);

        if (stops)
        {
            Assert.True(Pump.Until(() => stopped, 30, server.Step));
            Assert.False(runtime.IsHeartbeatLoopRunning);
            // The first registration and the refused second one: a refusal is not tried again.
            Assert.Equal(2, backend.Count("/register"));
            return;
        }

        // Heartbeats on the path of srv-10 are answered with 200 only when they carry the second
        // token, so three of them together with just two registrations show that both the id and
        // the token were replaced.
        Assert.True(Pump.Until(() => backend.Snapshot().Count(q => q.Path.EndsWith("/srv-10/heartbeat", StringComparison.Ordinal)) >= 3, 30, server.Step));
        Assert.False(stopped);
        Assert.Equal(2, backend.Count("/register"));
        Assert.Equal("srv-10", registration.CurrentRuntimeState.ServerId);
    }

    [Fact]
    public void A_backend_that_registers_the_server_but_keeps_refusing_its_heartbeats_is_asked_again_ever_more_slowly_up_to_the_longest_pause()
    {
        // Declared before the script because the lambda captures the variable itself; it is
        // assigned further down, before the loop can send a request.
        DedicatedServerRuntimeService? runtime = null;
        var backend = new ScriptedBackend((r, _, n) =>
        {
            if (!r.RequestUri!.AbsolutePath.EndsWith("/register", StringComparison.Ordinal))
            {
                return (HttpStatusCode.Unauthorized, """{"error":"unauthorized","message":"unauthorized"}""");
            }

            // Eight registrations are enough to see the pauses; the loop ends here even where it never pauses.
            if (n >= 8)
            {
                runtime!.StopHeartbeatLoop();
            }

            return (HttpStatusCode.Created, Registered);
        });

        using var server = new TestServer(Array.Empty<string>(), Provisioned);
        var registration = server.Object.GetComponent<DedicatedServerRegistrationService>()!;
        registration.httpInvoker = new HttpMessageInvoker(backend);
        registration.delay = _ => Task.CompletedTask;
        runtime = server.Object.GetComponent<DedicatedServerRuntimeService>()!;
        var pauses = new List<double>();
        // Records the pause that was asked for but waits only 1 ms. The lock is needed because the
        // loop may add a pause while the test copies the list.
        runtime.delay = d =>
        {
            lock (pauses)
            {
                pauses.Add(d.TotalSeconds);
            }

            return Task.Delay(1);
        };
        runtime.heartbeatIntervalSeconds = 0.01f;
        runtime.maxHeartbeatBackoffSeconds = 0.05f;
        var stopped = false;
        runtime.stopProcess = () => stopped = true;
        var config = new DedicatedServerProcessConfig("srv-9", "local", "test", 0, 1, 2, 60);
        Assert.True(server.Coordinator.StartDedicatedServerProcess(0, config));
        runtime.StartServerRuntime(config);

        // Both conditions matter: the eighth registration is counted before the loop has acted on
        // StopHeartbeatLoop, so the count alone could let the test go on while pauses are still
        // being added.
        Assert.True(Pump.Until(() => !runtime.IsHeartbeatLoopRunning && backend.Count("/register") >= 8, 10, server.Step));
        // Refused heartbeats do not end the process as long as registering still succeeds.
        Assert.False(stopped);
        List<double> seen;
        lock (pauses)
        {
            seen = new List<double>(pauses);
        }

        // The first refusal registers again at once (the backend restarted); each further one waits longer, to the cap.
        Assert.True(seen.Count >= 5, $"pauses: {string.Join(", ", seen)}");
        // The 0.01 interval doubles to 0.02, then 0.04, then 0.08, which the cap cuts to 0.05.
        // Exact comparison works because a TimeSpan holds whole 100 ns ticks, so the float 0.05f,
        // about 0.0500000007, comes out as 0.05.
        Assert.Equal(new[] { 0.02, 0.04, 0.05, 0.05 }, seen.Take(4));
        Assert.All(seen, p => Assert.True(p <= 0.05));
    }
}
