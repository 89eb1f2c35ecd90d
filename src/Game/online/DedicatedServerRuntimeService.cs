/*
 * Runs the server's dealings with the backend as one long task beside an event path.
 * StartServerRuntime launches a guarded task that registers and then stays in the heartbeat loop,
 * where each accepted heartbeat starts the assigned sessions and reports pending ones ready.
 * Separately, the host's SessionCleaned event starts a retry loop of its own for each end report,
 * using the identity held by the registration service. Both paths share the sets of pending and
 * in-flight session ids.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Connects a running game server to the backend: registers, then heartbeats with the server's load, starts
/// each session a reply assigns, reports it ready, and reports each cleaned-up session as ended.
/// </summary>
public sealed class DedicatedServerRuntimeService : Component
{
    public DedicatedServerRegistrationService? dedicatedServerRegistrationService;
    public DedicatedServerSessionCoordinator? dedicatedServerSessionCoordinator;
    public ServerHost? serverHost;

    /// <summary>Scene setting: seconds from the end of one heartbeat cycle to the next heartbeat.</summary>
    public float heartbeatIntervalSeconds = 1f;

    /// <summary>Scene setting: the longest pause after failed heartbeats (the pause doubles per failure).</summary>
    public float maxHeartbeatBackoffSeconds = 10f;

    /// <summary>Scene setting: end reports are retried, with a doubling pause, this many times at most.</summary>
    public int maxSessionEndedAttempts = 12;

    /// <summary>Scene setting: the first pause before an end report is sent again.</summary>
    public float sessionEndedRetryDelaySeconds = 0.5f;

    /// <summary>
    /// When false, the server still registers but the heartbeat loop does not start, so no
    /// assignments are received through it.
    /// </summary>
    public bool autoHeartbeatAfterRegistration = true;

    /// <summary>
    /// Set on the first start and not cleared again, so a later StartServerRuntime call does
    /// nothing, even after the runtime has ended.
    /// </summary>
    private bool hasStartedRuntime;
    /// <summary>
    /// Also serves as the stop signal: clearing it ends the loop at its next check.
    /// </summary>
    private bool isHeartbeatLoopRunning;
    /// <summary>
    /// Sessions that were started but whose ready report is not yet confirmed. An id leaves on
    /// confirmation or once its end report has finished.
    /// </summary>
    private readonly HashSet<string> pendingReadyReportSessionIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids whose ready report is being awaited right now, so that an overlapping pass does not send
    /// the same report twice.
    /// </summary>
    private readonly HashSet<string> readyReportInFlightSessionIds = new(StringComparer.Ordinal);
    private readonly RateLimitedLog heartbeatLog = new(30.0);
    /// <summary>
    /// Remembers which host was subscribed to, so OnDisable detaches from that one even if
    /// serverHost has been set to another since.
    /// </summary>
    private ServerHost? subscribedHost;

    /// <summary>How a wait is made; tests shorten it.</summary>
    public Func<TimeSpan, Task> delay = Task.Delay;

    /// <summary>How the process is stopped when the backend refuses this server for good; tests replace it.</summary>
    public Action stopProcess = Application.Quit;

    /// <summary>
    /// Kept for the heartbeat loop, which registers again with the same settings after a 401.
    /// </summary>
    private DedicatedServerProcessConfig registeredConfig;

    public bool IsHeartbeatLoopRunning => isHeartbeatLoopRunning;

    /// <summary>The runtime task, for tests and orderly shutdown.</summary>
    public Task? RuntimeTask { get; private set; }

    protected override void Awake() => ResolveReferences();

    /// <summary>
    /// The check on subscribedHost keeps the handler attached once; a second attachment would
    /// report every ended session twice.
    /// </summary>
    protected override void OnEnable()
    {
        if (serverHost != null && subscribedHost == null)
        {
            subscribedHost = serverHost;
            subscribedHost.SessionCleaned += HandleSessionCleaned;
        }
    }

    protected override void OnDisable()
    {
        if (subscribedHost != null)
        {
            subscribedHost.SessionCleaned -= HandleSessionCleaned;
            subscribedHost = null;
        }
    }

    public void StartServerRuntime(DedicatedServerProcessConfig processConfig)
    {
        if (hasStartedRuntime)
        {
            return;
        }

        ResolveReferences();
        hasStartedRuntime = true;
        // Not awaited here: the call returns to its caller while registration and heartbeats go
        // on. RunGuardedAsync logs what goes wrong, so an error in the runtime does not go
        // unnoticed.
        RuntimeTask = RunGuardedAsync(processConfig);
    }

    /// <summary>
    /// Every state other than Completed and Failed is reported as abandoned.
    /// </summary>
    public static string MapSessionStatus(ServerSessionState finalState) => finalState switch
    {
        ServerSessionState.Completed => "completed",
        ServerSessionState.Failed => "failed",
        _ => "abandoned",
    };

    /// <summary>
    /// Read afresh for each heartbeat. Without a host the server reports itself available with no
    /// sessions; with one, a single active session is enough for "in_session", even if there is
    /// room for more.
    /// </summary>
    public DedicatedServerHeartbeatRequest BuildHeartbeatRequest()
    {
        if (serverHost == null)
        {
            return new DedicatedServerHeartbeatRequest { status = "available", currentSessionIds = Array.Empty<string>() };
        }

        return new DedicatedServerHeartbeatRequest
        {
            status = serverHost.ActiveSessionCount > 0 ? "in_session" : "available",
            activeSessions = serverHost.ActiveSessionCount,
            currentPlayers = serverHost.ConnectedPlayerCount,
            currentSessionIds = serverHost.ActiveSessionIds,
        };
    }

    private async Task RunGuardedAsync(DedicatedServerProcessConfig processConfig)
    {
        try
        {
            await RunServerRuntimeAsync(processConfig);
        }
        catch (Exception e)
        {
            // The loop may have been cut off by the error, so the flag is cleared here to keep
            // IsHeartbeatLoopRunning true to the facts.
            isHeartbeatLoopRunning = false;
            Log.Error($"[DedicatedServerRuntimeService] Runtime stopped by an error: {ServiceProblemLog.Describe(e)}");
        }
    }

    private async Task RunServerRuntimeAsync(DedicatedServerProcessConfig processConfig)
    {
        var registration = dedicatedServerRegistrationService;
        if (registration == null)
        {
            Log.Warning("[DedicatedServerRuntimeService] Registration service is not set. Runtime registration is disabled.");
            return;
        }

        registeredConfig = processConfig;
        // Can take long: with no attempt limit it returns only when the backend accepts, refuses
        // for good, or the registration is skipped.
        var result = await registration.RegisterAvailableServerAsync(processConfig);
        if (!result.Success)
        {
            Log.Warning("[DedicatedServerRuntimeService] Runtime registration did not start heartbeat polling.");
            return;
        }

        // SendHeartbeatAsync rejects a blank id or token before sending, so a loop started without
        // them could not get a heartbeat through.
        if (autoHeartbeatAfterRegistration && !string.IsNullOrWhiteSpace(result.ServerId) && !string.IsNullOrWhiteSpace(result.ServerRuntimeToken))
        {
            isHeartbeatLoopRunning = true;
            await RunHeartbeatLoopAsync(result.ServerId, result.ServerRuntimeToken);
        }
    }

    /// <summary>
    /// A missing host does not stop the loop, but one whose server process is no longer active
    /// does. It is evaluated at the start of each cycle.
    /// </summary>
    private bool ShouldStop =>
        !isHeartbeatLoopRunning || IsDestroyed || !IsActiveAndEnabled || (serverHost != null && !serverHost.IsServerProcessActive);

    /// <summary>
    /// Does not interrupt a request or pause in progress; the loop ends when it next reaches its
    /// check.
    /// </summary>
    public void StopHeartbeatLoop() => isHeartbeatLoopRunning = false;

    private async Task RunHeartbeatLoopAsync(string serverId, string serverRuntimeToken)
    {
        // A backend that restarted no longer knows this server's runtime token; the loop registers again.
        var failures = 0;
        // Counts 401 answers since the last accepted heartbeat. A successful registration does not
        // reset it, because only an accepted heartbeat shows that the new token works.
        var refusals = 0;
        while (true)
        {
            if (ShouldStop)
            {
                isHeartbeatLoopRunning = false;
                return;
            }

            var pause = heartbeatIntervalSeconds;
            try
            {
                var registration = dedicatedServerRegistrationService;
                if (registration != null)
                {
                    var heartbeat = await registration.SendHeartbeatAsync(serverId, serverRuntimeToken, BuildHeartbeatRequest());
                    if (heartbeat.Success)
                    {
                        failures = 0;
                        refusals = 0;
                        // Assigned sessions are started before ready reports go out, so a new
                        // session can be reported within the same cycle.
                        await TryStartAssignedSessionsAsync(serverId, serverRuntimeToken, heartbeat.AssignedSessions);
                        // Runs even when the reply assigned nothing, which is how reports left
                        // unconfirmed by earlier cycles are sent again.
                        await TryReportPendingSessionsReadyAsync(serverId, serverRuntimeToken);
                    }
                    else if (heartbeat.Unauthorized)
                    {
                        // A backend that takes the registration but refuses its heartbeats again is asked ever more slowly, not in a tight loop.
                        if (refusals > 0)
                        {
                            // The first refusal registers again at once. With the default settings
                            // the second waits 2 seconds, the third 4, the fourth 8 and later ones
                            // 10.
                            await DelayAsync(BackoffSeconds(refusals));
                        }

                        refusals++;
                        Log.Warning("[DedicatedServerRuntimeService] Heartbeat refused as unauthorised: registering again.");
                        var again = await registration.RegisterAvailableServerAsync(registeredConfig);
                        // A registration that succeeds without an id or a token is treated like a
                        // failed one, as no heartbeat could be sent with it.
                        if (!again.Success || string.IsNullOrWhiteSpace(again.ServerId) || string.IsNullOrWhiteSpace(again.ServerRuntimeToken))
                        {
                            // Nothing will ever accept this server again; stopping frees its port for one that registers.
                            Log.Error("[DedicatedServerRuntimeService] The backend no longer accepts this server (" + again.Message + "). Stopping the server.");
                            isHeartbeatLoopRunning = false;
                            stopProcess();
                            return;
                        }

                        serverId = again.ServerId;
                        serverRuntimeToken = again.ServerRuntimeToken;
                        failures = 0;
                        // Skips the pause, so the new token is tried straight away; the stop check
                        // at the top still comes first.
                        continue;
                    }
                    else
                    {
                        // Covers every failure except a 401, such as a timeout or a server error;
                        // the identity is kept and only the pause grows.
                        failures++;
                        heartbeatLog.Error(Time.RealtimeSinceStartup, "[DedicatedServerRuntimeService] Heartbeat failed: " + heartbeat.Message);
                    }
                }
            }
            catch (Exception e)
            {
                // One cycle's error must not end the loop while the process keeps hosting.
                failures++;
                heartbeatLog.Error(Time.RealtimeSinceStartup, $"[DedicatedServerRuntimeService] Heartbeat cycle failed: {ServiceProblemLog.Describe(e)}");
            }

            if (failures > 0)
            {
                // With an interval of 1 and a longest pause of 10, failures in a row give 2, 4, 8,
                // 10, 10 seconds. The exponent stops at 10, which bounds the power at 1024 however
                // long the backend is away.
                pause = BackoffSeconds(failures);
            }

            // The pause begins after the session starts and reports are done, so the time between
            // two heartbeats is the interval plus that work.
            await DelayAsync(pause);
        }
    }

    /// <summary>The pause after this many failures in a row: doubling from the interval, never above the longest pause.</summary>
    private float BackoffSeconds(int failures) =>
        Math.Min(Math.Max(heartbeatIntervalSeconds, maxHeartbeatBackoffSeconds), heartbeatIntervalSeconds * MathF.Pow(2f, Math.Min(failures, 10)));

    /// <summary>
    /// Starts what it can and passes over the rest without an error; a skipped assignment is not
    /// remembered, so it starts only if a later reply names it again.
    /// </summary>
    internal async Task TryStartAssignedSessionsAsync(string serverId, string serverRuntimeToken, ServerSessionConfig[] assignedSessions)
    {
        foreach (var config in assignedSessions)
        {
            if (string.IsNullOrWhiteSpace(config.sessionId))
            {
                continue;
            }

            // Checked anew for each entry, because each start can take up the last free place. A
            // session the host already knows is passed over, so a repeated assignment does not
            // start it twice.
            if (serverHost != null && (!serverHost.IsServerProcessActive || !serverHost.HasCapacity || serverHost.TryGetSession(config.sessionId, out _)))
            {
                continue;
            }

            if (dedicatedServerSessionCoordinator == null)
            {
                return;
            }

            if (dedicatedServerSessionCoordinator.StartAssignedSession(config))
            {
                // Only a session that really started is queued; one the coordinator turned down is
                // not reported ready.
                pendingReadyReportSessionIds.Add(config.sessionId);
            }
        }

        if (assignedSessions.Length > 0)
        {
            await TryReportPendingSessionsReadyAsync(serverId, serverRuntimeToken);
        }
    }

    internal async Task TryReportPendingSessionsReadyAsync(string serverId, string serverRuntimeToken)
    {
        // Nothing can be sent without the service, and without the host it cannot be told whether
        // a session still exists.
        if (dedicatedServerRegistrationService == null || serverHost == null || pendingReadyReportSessionIds.Count == 0)
        {
            return;
        }

        // The ids are collected first because the pending set can change while a report is
        // awaited, and adding to a HashSet during enumeration makes the enumeration throw.
        var due = new List<string>();
        foreach (var id in pendingReadyReportSessionIds)
        {
            // A pending session that the host no longer knows is left out, so a session already
            // gone is not announced as ready.
            if (!readyReportInFlightSessionIds.Contains(id) && serverHost.TryGetSession(id, out _))
            {
                due.Add(id);
            }
        }

        foreach (var id in due)
        {
            readyReportInFlightSessionIds.Add(id);
            bool reported;
            try
            {
                reported = await dedicatedServerRegistrationService.ReportSessionReadyAsync(serverId, serverRuntimeToken, id);
            }
            finally
            {
                // Done in a finally block because an id left here after an exception would be
                // passed over by every later pass until its session ended.
                readyReportInFlightSessionIds.Remove(id);
            }

            if (reported)
            {
                // Removed on confirmation alone; after a failure the id stays and the next
                // accepted heartbeat tries again.
                pendingReadyReportSessionIds.Remove(id);
            }
        }
    }

    /// <summary>
    /// An event handler returns void, so nobody can await it. The exception must be caught here, as
    /// one that escaped an async void method could bring down the process.
    /// </summary>
    private async void HandleSessionCleaned(string sessionId, ServerSessionState finalState, DedicatedServerSessionResult sessionResult)
    {
        try
        {
            await ReportSessionEndedAsync(sessionId, finalState, sessionResult);
        }
        catch (Exception e)
        {
            Log.Error($"[DedicatedServerRuntimeService] Reporting the end of session '{sessionId}' failed: {ServiceProblemLog.Describe(e)}");
        }
    }

    /// <summary>Reports an ended session until the backend confirms it; the backend treats a repeat as the same result.</summary>
    internal async Task ReportSessionEndedAsync(string sessionId, ServerSessionState finalState, DedicatedServerSessionResult sessionResult)
    {
        var registration = dedicatedServerRegistrationService;
        // A server that never registered has no identity to report with, so the session's end is
        // not sent.
        if (registration == null || string.IsNullOrWhiteSpace(sessionId) || !registration.CurrentRuntimeState.IsRegistered)
        {
            return;
        }

        var state = registration.CurrentRuntimeState;
        var status = MapSessionStatus(finalState);
        // With the defaults the pauses run 0.5, 1, 2, 4, 8, 16 and then 30 seconds. Twelve
        // attempts have eleven pauses between them, 181.5 seconds in all, plus the time of the
        // requests.
        var wait = Math.Max(0.01f, sessionEndedRetryDelaySeconds);
        var attempts = Math.Max(1, maxSessionEndedAttempts);
        for (var attempt = 1; attempt <= attempts; attempt++)
        {
            if (await registration.ReportSessionEndedAsync(state.ServerId, state.ServerRuntimeToken, sessionId, status, sessionResult))
            {
                break;
            }

            // Tested before the pause, so the last failure is logged as an error at once instead
            // of after another wait.
            if (attempt == attempts)
            {
                Log.Error($"[DedicatedServerRuntimeService] The end of session '{sessionId}' ({status}) was not confirmed after {attempts} attempts.");
                break;
            }

            Log.Warning($"[DedicatedServerRuntimeService] The end of session '{sessionId}' was not confirmed; retrying {attempt}/{attempts}.");
            await DelayAsync(wait);
            wait = Math.Min(30f, wait * 2f);
        }

        // Reached whether or not the end was confirmed: an ended session needs no ready report,
        // and leaving its id would only let the sets grow.
        pendingReadyReportSessionIds.Remove(sessionId);
        readyReportInFlightSessionIds.Remove(sessionId);
    }

    /// <summary>
    /// Rounds to whole milliseconds with a floor of 1, so a zero or negative setting still gives a
    /// valid wait. For example, 0.5 seconds becomes 500.
    /// </summary>
    private Task DelayAsync(float seconds)
    {
        var ms = Math.Max(1, (int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven));
        return delay(TimeSpan.FromMilliseconds(ms));
    }

    /// <summary>
    /// Called in Awake and again by StartServerRuntime, which gives references that were not found
    /// at first another chance before registration begins.
    /// </summary>
    private void ResolveReferences()
    {
        dedicatedServerRegistrationService = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedServerRegistrationService);
        dedicatedServerSessionCoordinator = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedServerSessionCoordinator);
        serverHost = ComponentResolver.ResolveFromSelfOrParents(this, serverHost);
    }
}
