/*
 * Keeps one account's mission set in step between the device and the content service. OnEnable and
 * provider changes lead to FollowApplicationState, which activates, keeps or drops a session;
 * activation publishes the cached set and starts a refresh, and a successful refresh queues an
 * upload. An upload may start automatic claims, and a claim that goes through reloads account and
 * missions. The loading, syncingProgress and claiming flags keep each kind of work from
 * overlapping itself, and Update starts the waiting retries. Async work notes sessionGeneration at
 * its start and checks it through IsCurrent before it changes the set or the flags.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Owns the active mission set of the signed-in account: restores the cached set, refreshes it from the content
/// service, uploads the progress the tracker saved on the device, and claims rewards. All backend work belongs to
/// one session: each gets a new generation number and its own cancellation, and an operation that finishes after
/// its session was replaced changes nothing.
/// </summary>
public sealed partial class MissionStateController : Component
{
    public const int BackendTimeoutSeconds = 15;

    /// <summary>Uploads in one sync at most; a backstop behind the stop when an upload changes nothing.</summary>
    public const int MaxUploadRounds = 8;

    /// <summary>First wait before an upload that changed nothing is tried again; it doubles up to the maximum.</summary>
    public float uploadRetryInitialSeconds = 5f;

    /// <summary>
    /// Upper limit of the doubling wait, for uploads and claims alike. A value below the initial
    /// wait is raised to the initial wait in NextRetrySeconds.
    /// </summary>
    public float uploadRetryMaximumSeconds = 300f;

    /// <summary>API base URL of the content and account services.</summary>
    public AppEnvironmentProvider? environmentProvider;

    /// <summary>Session and account, and their change event.</summary>
    public ApplicationStateProvider? applicationStateProvider;

    /// <summary>
    /// Parent of every session source, so cancelling it in OnDestroy stops the work of whichever
    /// session is running.
    /// </summary>
    private CancellationTokenSource lifetimeCancellation = new();
    /// <summary>
    /// Null while no session work is allowed for; LinkToSession and FollowApplicationState make a
    /// new one on demand.
    /// </summary>
    private CancellationTokenSource? sessionCancellation;
    private IAccountContentClient? contentClient;
    private IAccountClient? accountClient;
    private ActiveMissionsResult? currentMissions;
    /// <summary>
    /// The token's subject, or the whole access token when no subject can be read; empty while no
    /// session is active.
    /// </summary>
    private string activeSessionIdentity = string.Empty;
    /// <summary>
    /// Only ever the subject. When it is empty the set is neither restored from the cache nor saved
    /// to it.
    /// </summary>
    private string cacheAccountId = string.Empty;
    /// <summary>
    /// Goes up at each activation and each deactivation that had something to drop, which makes
    /// IsCurrent false for work begun earlier.
    /// </summary>
    private int sessionGeneration;
    private bool automaticRefreshStarted;
    private bool loading;
    private bool claiming;
    private bool syncingProgress;
    /// <summary>
    /// An upload was asked for while one was running; the running loop then does another round
    /// instead of a second upload starting beside it.
    /// </summary>
    private bool progressSyncQueued;
    private bool lastRefreshFailed;
    private bool refreshQueued;
    /// <summary>
    /// The provider whose event was really subscribed to, so OnDisable unsubscribes from the same
    /// object even if the public field has been reassigned since.
    /// </summary>
    private ApplicationStateProvider? subscribedProvider;
    private DateTimeOffset? uploadRetryAtUtc;
    /// <summary>
    /// The last wait used, kept apart from the due time so that the next wait can double it; 0
    /// means the next wait is the initial one.
    /// </summary>
    private double uploadRetrySeconds;

    /// <summary>The set was restored, refreshed, changed by an upload or dropped (null).</summary>
    public event Action<ActiveMissionsResult?>? ActiveMissionsChanged;

    /// <summary>A flag or the locally saved progress changed; also raised right after every set change.</summary>
    public event Action? StateChanged;

    /// <summary>Builds the clients instead of the environment (tests).</summary>
    internal Func<IAccountContentClient>? ContentClientFactory { get; set; }

    internal Func<IAccountClient>? AccountClientFactory { get; set; }

    public ActiveMissionsResult? CurrentMissions => currentMissions;

    public bool IsLoading => loading;

    public bool IsClaiming => claiming;

    public bool IsSyncingProgress => syncingProgress;

    public bool LastRefreshFailed => lastRefreshFailed;

    public bool HasActiveAccount => ActiveSession != null;

    /// <summary>When an upload that changed nothing will be tried again, if one is waiting.</summary>
    public DateTimeOffset? UploadRetryAtUtc => uploadRetryAtUtc;

    /// <summary>
    /// A destroyed provider, a missing session and a blank access token all count as signed out.
    /// </summary>
    private AuthSession? ActiveSession =>
        applicationStateProvider is { IsDestroyed: false } provider && provider.Session is { } session && !string.IsNullOrWhiteSpace(session.AccessToken)
            ? session
            : null;

    private DateTimeOffset Now => Time.UtcNow;

    /// <summary>
    /// If a refresh is already under way, this only queues another and the returned task ends at
    /// once, so awaiting it does not guarantee a fresh set.
    /// </summary>
    public Task RefreshFromServerAsync(CancellationToken cancellationToken) => IsDestroyed ? Task.CompletedTask : RefreshCoreAsync(cancellationToken);

    /// <summary>The tracker saved progress: tell the listeners and queue an upload.</summary>
    public void NotifyLocalProgressChanged()
    {
        StateChanged?.Invoke();
        if (!IsDestroyed)
        {
            QueueUpload();
        }
    }

    /// <summary>
    /// Starts the claim without waiting for it; the outcome shows through IsClaiming,
    /// LastRefreshFailed and the events. A mission that is not claimable, or a claim or upload in
    /// progress, makes it do nothing.
    /// </summary>
    public void RequestClaim(AccountMission mission)
    {
        if (!IsDestroyed)
        {
            _ = ClaimMissionAsync(mission, lifetimeCancellation.Token);
        }
    }

    public void ClaimAll()
    {
        if (!IsDestroyed)
        {
            _ = ClaimAllAsync(lifetimeCancellation.Token);
        }
    }

    public bool HasClaimableMission()
    {
        // One reading of the clock serves the whole scan, so all missions are judged at the same
        // instant.
        var now = Now;
        return currentMissions != null && currentMissions.Missions.Any(m => MissionRules.IsClaimable(m, now));
    }

    protected override void OnInstantiated()
    {
        // With the identity emptied, the first session that FollowApplicationState finds counts as
        // new and goes through Activate.
        lifetimeCancellation = new CancellationTokenSource();
        sessionCancellation = null;
        contentClient = null;
        accountClient = null;
        currentMissions = null;
        activeSessionIdentity = string.Empty;
        cacheAccountId = string.Empty;
        subscribedProvider = null;
    }

    protected override void OnEnable()
    {
        if (applicationStateProvider != null)
        {
            subscribedProvider = applicationStateProvider;
            subscribedProvider.Changed += HandleApplicationStateChanged;
        }

        // The event reports only later changes, so a session that already exists has to be picked
        // up here.
        FollowApplicationState();
    }

    protected override void OnDisable()
    {
        if (subscribedProvider != null)
        {
            subscribedProvider.Changed -= HandleApplicationStateChanged;
            subscribedProvider = null;
        }

        // The identity and the set are kept. Enabling again with the same account therefore skips
        // Activate and the cache, and only makes a new session source and starts a new automatic
        // refresh.
        CancelSessionOperations();
        progressSyncQueued = false;
        refreshQueued = false;
        automaticRefreshStarted = false;
        loading = false;
        claiming = false;
        syncingProgress = false;
    }

    protected override void OnDestroy()
    {
        CancelSessionOperations();
        // Cancel comes before Dispose because disposing alone does not signal the token, and
        // running calls would go on.
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    protected override void Update()
    {
        // An upload that changed nothing waits out its back-off, then goes again.
        if (uploadRetryAtUtc is { } due && Now >= due && !syncingProgress)
        {
            // Cleared before the upload starts, so a due time fires once. The length of the last
            // wait stays, so another fruitless upload waits longer.
            uploadRetryAtUtc = null;
            QueueUpload();
        }

        RetryClaimWhenDue();
    }

    private void HandleApplicationStateChanged(ApplicationStateSnapshot? snapshot) => FollowApplicationState();

    /// <summary>
    /// Brings this component in line with the provider: no session deactivates, another identity
    /// activates, and the same identity only renews the cancellation source if needed. It can be
    /// called repeatedly without losing the set.
    /// </summary>
    private void FollowApplicationState()
    {
        if (ActiveSession is not { } session)
        {
            Deactivate();
            return;
        }

        var subject = ReadTokenSubject(session.AccessToken);
        // Comparing subjects lets a renewed token of the same account keep the set. Without a
        // readable subject the token stands in, so each new token then counts as a new account.
        var identity = subject ?? session.AccessToken;
        if (!string.Equals(identity, activeSessionIdentity, StringComparison.Ordinal))
        {
            Activate(identity, subject ?? string.Empty);
            return;
        }

        // The same account with a new token: keep the set.
        if (sessionCancellation == null || sessionCancellation.IsCancellationRequested)
        {
            sessionCancellation?.Dispose();
            sessionCancellation = CancellationTokenSource.CreateLinkedTokenSource(lifetimeCancellation.Token);
        }

        StartAutomaticRefresh();
    }

    private void Activate(string identity, string subject)
    {
        CancelSessionOperations();
        // Raised before anything is published, so an old operation that ends from here on is
        // already out of date and leaves the new session's state alone.
        sessionGeneration++;
        activeSessionIdentity = identity;
        cacheAccountId = subject;
        currentMissions = null;
        ResetFlags();
        uploadRetryAtUtc = null;
        uploadRetrySeconds = 0;
        ForgetClaimRetry();
        sessionCancellation = CancellationTokenSource.CreateLinkedTokenSource(lifetimeCancellation.Token);
        // Restoring first gives listeners a set to show during the refresh, and gives the refresh
        // a previous set to reconcile against.
        RestoreCachedSet();
        StartAutomaticRefresh();
    }

    private void Deactivate()
    {
        // Already inactive: returning here avoids raising the events again for every provider
        // change while signed out.
        if (string.IsNullOrWhiteSpace(activeSessionIdentity) && currentMissions == null)
        {
            return;
        }

        CancelSessionOperations();
        sessionGeneration++;
        activeSessionIdentity = string.Empty;
        cacheAccountId = string.Empty;
        currentMissions = null;
        ResetFlags();
        uploadRetryAtUtc = null;
        ForgetClaimRetry();
        PublishSet();
    }

    /// <summary>
    /// Operations of a replaced session skip their own clean-up, because IsCurrent is false for
    /// them. Without this reset a flag they had raised would stay up and block the new session's
    /// refreshes, uploads or claims.
    /// </summary>
    private void ResetFlags()
    {
        automaticRefreshStarted = false;
        loading = false;
        claiming = false;
        syncingProgress = false;
        progressSyncQueued = false;
        lastRefreshFailed = false;
        refreshQueued = false;
    }

    private void CancelSessionOperations()
    {
        if (sessionCancellation == null)
        {
            return;
        }

        sessionCancellation.Cancel();
        sessionCancellation.Dispose();
        sessionCancellation = null;
    }

    private void RestoreCachedSet()
    {
        if (!string.IsNullOrWhiteSpace(cacheAccountId) && MissionAssignmentCache.TryLoad(cacheAccountId, out var cached) && cached != null)
        {
            var expired = MissionAssignmentReconciler.RemoveExpired(cached, Now);
            // Saved progress goes together with the expired assignments it belongs to, so nothing
            // stale is left on the device.
            MissionProgressStore.ClearProgress(expired.RemovedAssignmentIds);
            currentMissions = expired.Missions;
            // The cache is written again only if something expired; otherwise it already holds
            // this set.
            if (expired.RemovedAssignmentIds.Count > 0)
            {
                SaveSet();
            }
        }

        // Raised even when nothing was restored, so listeners drop the set of the previous
        // account.
        PublishSet();
    }

    /// <summary>
    /// The set goes out before the general event, so StateChanged listeners run after those that
    /// take over the new set.
    /// </summary>
    private void PublishSet()
    {
        ActiveMissionsChanged?.Invoke(currentMissions);
        StateChanged?.Invoke();
    }

    private void SaveSet()
    {
        if (!string.IsNullOrWhiteSpace(cacheAccountId) && currentMissions != null)
        {
            MissionAssignmentCache.Save(cacheAccountId, currentMissions);
        }
    }

    private void StartAutomaticRefresh()
    {
        // One automatic refresh per activation or enabling; later provider changes, such as a
        // renewed token, do not start another.
        if (automaticRefreshStarted || ActiveSession == null)
        {
            return;
        }

        automaticRefreshStarted = true;
        _ = RefreshCoreAsync(lifetimeCancellation.Token);
    }

    /// <summary>
    /// The session test also catches a sign-out that the provider holds already but whose change
    /// event has not been handled here yet.
    /// </summary>
    private bool IsCurrent(int generation) => generation == sessionGeneration && ActiveSession != null;

    /// <summary>
    /// The result is cancelled by the caller's token, the end of the session or the end of the
    /// component; the caller disposes it. The session source is made anew if missing, so a refresh
    /// asked for after OnDisable still has one to link to.
    /// </summary>
    private CancellationTokenSource LinkToSession(CancellationToken token)
    {
        if (sessionCancellation == null || sessionCancellation.IsCancellationRequested)
        {
            sessionCancellation?.Dispose();
            sessionCancellation = CancellationTokenSource.CreateLinkedTokenSource(lifetimeCancellation.Token);
        }

        return CancellationTokenSource.CreateLinkedTokenSource(token, sessionCancellation.Token);
    }

    private async Task RefreshCoreAsync(CancellationToken cancellationToken)
    {
        if (ActiveSession == null)
        {
            return;
        }

        if (loading)
        {
            // A claim's refresh must not be lost to one already under way (that one may have started before the
            // claim and would show the claimed mission as claimable again): it runs once the current one ends.
            refreshQueued = true;
            return;
        }

        using var linked = LinkToSession(cancellationToken);
        // Taken before the first await; read any later it could already be the number of the next
        // session.
        var generation = sessionGeneration;
        lastRefreshFailed = false;
        loading = true;
        StateChanged?.Invoke();
        try
        {
            var client = GetContentClient();
            var received = await CallAsync((s, t) => client.GetActiveMissionsAsync(s, t), linked.Token);
            if (!IsCurrent(generation))
            {
                return;
            }

            // currentMissions is read after the wait, so an upload reply applied in the meantime
            // takes part in the reconciliation.
            var reconciled = MissionAssignmentReconciler.Reconcile(currentMissions, received, Now);
            MissionProgressStore.ClearProgress(reconciled.RemovedAssignmentIds);
            currentMissions = reconciled.Missions;
            ServiceProblemLog.Succeeded("Missions");
            SaveSet();
            PublishSet();
            // Progress saved on the device may be ahead of what the backend just sent, so it is
            // offered again after each refresh.
            QueueUpload();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed("Missions", e, this);
            if (IsCurrent(generation))
            {
                lastRefreshFailed = true;
            }
        }
        finally
        {
            if (IsCurrent(generation))
            {
                // Must be lowered before the queued refresh starts, which would otherwise see
                // loading and only queue itself again.
                loading = false;
                StateChanged?.Invoke();
                if (refreshQueued)
                {
                    refreshQueued = false;
                    // Uses the lifetime token because the token of the caller that queued this
                    // refresh was not kept.
                    _ = RefreshCoreAsync(lifetimeCancellation.Token);
                }
            }
        }
    }

    private void QueueUpload()
    {
        if (ActiveSession == null || currentMissions == null)
        {
            return;
        }

        if (!syncingProgress)
        {
            _ = SyncLocalProgressAsync(lifetimeCancellation.Token);
        }
        else
        {
            progressSyncQueued = true;
        }
    }

    /// <summary>
    /// Sends pending progress in rounds until nothing is left, the backend stops moving or
    /// MaxUploadRounds is reached. Each round rebuilds the list from the store, so progress saved
    /// during a call goes out in the next one.
    /// </summary>
    internal async Task SyncLocalProgressAsync(CancellationToken cancellationToken)
    {
        if (syncingProgress || ActiveSession == null || currentMissions == null)
        {
            return;
        }

        using var linked = LinkToSession(cancellationToken);
        var generation = sessionGeneration;
        lastRefreshFailed = false;
        syncingProgress = true;
        progressSyncQueued = false;
        StateChanged?.Invoke();
        try
        {
            var client = GetContentClient();
            for (var round = 0; round < MaxUploadRounds; round++)
            {
                // Cleared before the list is built: a save reported from here on raises it again
                // and is not missed.
                progressSyncQueued = false;
                var updates = BuildPendingUpdates();
                if (updates.Count == 0)
                {
                    ResetUploadBackOff();
                    break;
                }

                var reply = await CallAsync((s, t) => client.UpdateMissionProgressAsync(s, updates, t), linked.Token);
                if (!IsCurrent(generation))
                {
                    return;
                }

                ApplyUploadReply(reply);
                SaveSet();
                PublishSet();

                // Compares the store with the set as the reply left it. With 7 saved and 3
                // recorded, a reply of 7 leaves nothing, while a reply of 3 leaves the same entry
                // again.
                var remaining = BuildPendingUpdates();
                if (remaining.Count == 0)
                {
                    ResetUploadBackOff();
                    // A save reported during the call earns one more round, which ends the loop
                    // itself if it finds nothing to send.
                    if (!progressSyncQueued)
                    {
                        break;
                    }

                    continue;
                }

                // The backend answered with less than was sent, or left an assignment out: sending the same
                // again at once would spin. Stop, and try again after a growing wait.
                if (!progressSyncQueued && SameUpdates(updates, remaining))
                {
                    ScheduleUploadRetry();
                    break;
                }
            }

            // Covers a loop that used up its rounds with progress still unsent. The null test
            // keeps a retry scheduled above from being scheduled twice, which would double its
            // wait.
            if (uploadRetryAtUtc == null && BuildPendingUpdates().Count > 0)
            {
                ScheduleUploadRetry();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed("Mission progress upload", e, this);
            if (IsCurrent(generation))
            {
                lastRefreshFailed = true;
            }
        }
        finally
        {
            if (IsCurrent(generation))
            {
                // Lowered before the automatic claim, since ClaimAllAsync returns at once while an
                // upload is marked as running.
                syncingProgress = false;
                StateChanged?.Invoke();
                // The check for a claimable mission matters because a claim run with nothing to
                // claim would still reload the account and the missions.
                if (PlayerSettingsPrefs.GetAutoClaimMissionsOnClear() && HasClaimableMission())
                {
                    ClaimAll();
                }
            }
        }
    }

    private void ResetUploadBackOff()
    {
        uploadRetrySeconds = 0;
        uploadRetryAtUtc = null;
    }

    private void ScheduleUploadRetry()
    {
        uploadRetrySeconds = NextRetrySeconds(uploadRetrySeconds);
        uploadRetryAtUtc = Now + TimeSpan.FromSeconds(uploadRetrySeconds);
    }

    /// <summary>The wait after <paramref name="previous"/> (0 = none yet): the initial wait, then doubling up to the maximum.</summary>
    private double NextRetrySeconds(double previous)
    {
        // The floor keeps the wait above zero; a stored 0 would read as "none yet" and the wait
        // would never grow.
        var initial = Math.Max(0.01, uploadRetryInitialSeconds);
        // With the default 5 and 300 the waits are 5, 10, 20, 40, 80, 160 and then 300, as 320 is
        // cut to the maximum.
        return previous <= 0 ? initial : Math.Min(previous * 2, Math.Max(initial, uploadRetryMaximumSeconds));
    }

    /// <summary>
    /// Compares position by position, which works because both lists follow the order of the
    /// mission set.
    /// </summary>
    private static bool SameUpdates(IReadOnlyList<MissionProgressUpdate> a, IReadOnlyList<MissionProgressUpdate> b) =>
        a.Count == b.Count && a.Zip(b).All(p => string.Equals(p.First.AssignmentId, p.Second.AssignmentId, StringComparison.Ordinal) && p.First.Progress == p.Second.Progress);

    /// <summary>Saved progress above what the backend holds, for every unclaimed mission that has not ended.</summary>
    internal List<MissionProgressUpdate> BuildPendingUpdates()
    {
        var updates = new List<MissionProgressUpdate>();
        if (currentMissions == null)
        {
            return updates;
        }

        var now = Now;
        foreach (var mission in currentMissions.Missions)
        {
            if (mission == null || mission.IsClaimed || mission.IsExpired(now))
            {
                continue;
            }

            // Never offers more than the target: with 12 saved and a target of 10 it sends 10 if
            // the backend holds 8, and nothing if it holds 10. The inner Max is needed because
            // Clamp throws when its upper bound is below its lower one.
            var value = Math.Clamp(MissionProgressStore.GetProgress(mission.AssignmentId), 0, Math.Max(0, mission.Target));
            if (mission.Progress < value)
            {
                updates.Add(new MissionProgressUpdate(mission.AssignmentId, value));
            }
        }

        return updates;
    }

    /// <summary>
    /// Replaces the set with one that carries the backend's progress, target, completion and claim
    /// times, and clears saved progress the backend has caught up with. Missions the reply leaves
    /// out stay as they were.
    /// </summary>
    private void ApplyUploadReply(MissionProgressUpdateResult? reply)
    {
        if (reply == null || currentMissions == null)
        {
            return;
        }

        var states = new Dictionary<string, MissionProgressState>(StringComparer.Ordinal);
        foreach (var state in reply.Missions)
        {
            // If an assignment appears twice in the reply, the last entry counts.
            states[state.AssignmentId] = state;
        }

        var missions = new List<AccountMission>();
        foreach (var mission in currentMissions.Missions)
        {
            if (mission == null || !states.TryGetValue(mission.AssignmentId, out var state))
            {
                missions.Add(mission!);
                continue;
            }

            var target = Math.Max(0, state.Target);
            var progress = Math.Clamp(state.Progress, 0, target);
            missions.Add(new AccountMission(mission.AssignmentId, mission.Definition, mission.StartsAtUtc, mission.EndsAtUtc, progress, target, state.CompletedAtUtc, state.ClaimedAtUtc));
            // Saved progress past the target can never be reached; reaching the target settles it too.
            if (progress >= Math.Min(MissionProgressStore.GetProgress(mission.AssignmentId), target))
            {
                MissionProgressStore.ClearProgress(mission.AssignmentId);
            }
        }

        currentMissions = new ActiveMissionsResult(currentMissions.CatalogVersion, currentMissions.DailyPeriodId, currentMissions.WeeklyPeriodId, missions.Where(m => m != null).ToArray(), Now);
    }

    /// <summary>"mission:{assignment}:{32 hex digits}", new for every request.</summary>
    internal static string NewClaimKey(string assignmentId) =>
        string.Format(CultureInfo.InvariantCulture, "mission:{0}:{1}", assignmentId, Uuid.NewCompact());

    private async Task ClaimMissionAsync(AccountMission? mission, CancellationToken cancellationToken)
    {
        // Looked up again by id because the caller, or a waiting retry, may hold a mission from an
        // older set whose progress and claim state are out of date.
        var found = mission == null ? null : currentMissions?.Missions.FirstOrDefault(m => m != null && string.Equals(m.AssignmentId, mission.AssignmentId, StringComparison.Ordinal));
        if (found == null || !MissionRules.IsClaimable(found, Now) || claiming || syncingProgress || ActiveSession == null)
        {
            return;
        }

        // The retry goes through RequestClaim, so it repeats the checks above and ends quietly if
        // the mission has expired or been claimed by then.
        await RunClaimAsync(async (token, generation) =>
        {
            var client = GetContentClient();
            await CallAsync((s, t) => client.ClaimMissionAsync(s, found.AssignmentId, NewClaimKey(found.AssignmentId), t), token);
            if (IsCurrent(generation))
            {
                MissionProgressStore.ClearProgress(found.AssignmentId);
            }
        }, () => RequestClaim(found), cancellationToken);
    }

    private async Task ClaimAllAsync(CancellationToken cancellationToken)
    {
        if (claiming || syncingProgress || ActiveSession == null || currentMissions == null)
        {
            return;
        }

        // The list is fixed at the start; a refresh that ends during the claims replaces
        // currentMissions without disturbing this loop.
        var missions = currentMissions.Missions.ToArray();
        await RunClaimAsync(async (token, _) =>
        {
            var client = GetContentClient();
            foreach (var mission in missions)
            {
                // Checked anew with the current time before each call, because earlier calls take
                // time and a mission can end meanwhile.
                if (!MissionRules.IsClaimable(mission, Now))
                {
                    continue;
                }

                // One claim at a time; an exception ends the loop, and a later retry through
                // ClaimAll works from the set current at that time.
                await CallAsync((s, t) => client.ClaimMissionAsync(s, mission.AssignmentId, NewClaimKey(mission.AssignmentId), t), token);
                MissionProgressStore.ClearProgress(mission.AssignmentId);
            }
        }, ClaimAll, cancellationToken);
    }

    /// <summary>
    /// Runs claims with the claiming flag up, then reloads the account and missions if the session is still the
    /// same. A claim the service could not take is asked again by <paramref name="retry"/> after the back-off.
    /// </summary>
    private async Task RunClaimAsync(Func<CancellationToken, int, Task> claim, Action retry, CancellationToken cancellationToken)
    {
        using var linked = LinkToSession(cancellationToken);
        var generation = sessionGeneration;
        lastRefreshFailed = false;
        claiming = true;
        // Tells a failed claim from a failed reload. Once the claim has gone through, an error
        // while reloading is reported but must not cause the claim to be sent again.
        var claimed = false;
        StateChanged?.Invoke();
        try
        {
            await claim(linked.Token, generation);
            claimed = true;
            if (IsCurrent(generation))
            {
                ClaimSucceeded();
            }

            if (IsCurrent(generation))
            {
                // Both reloads run with the claiming flag still up, which holds back further
                // claims while the set may still show the mission as claimable.
                await RefreshAccountAsync(linked.Token);
                await RefreshCoreAsync(linked.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            ServiceProblemLog.Failed("Mission claim", e, this);
            if (IsCurrent(generation))
            {
                lastRefreshFailed = true;
                // Refusals and unknown errors are not scheduled, as asking again would not change
                // the answer; IsWorthRetrying picks out network, server and rate limit failures.
                if (!claimed && IsWorthRetrying(e))
                {
                    ScheduleClaimRetry(retry);
                }
            }
        }
        finally
        {
            if (IsCurrent(generation))
            {
                claiming = false;
                StateChanged?.Invoke();
            }
        }
    }

    /// <summary>Loads the account again so every screen sees the new wallet balance.</summary>
    private async Task RefreshAccountAsync(CancellationToken cancellationToken)
    {
        if (ActiveSession == null || applicationStateProvider is not { } provider)
        {
            return;
        }

        var client = GetAccountClient();
        var account = await CallAsync((s, t) => client.BootstrapAsync(s, t), cancellationToken);
        // Read again after the call, which may have renewed the session, so the account is applied
        // to the session in force now and not to an outdated one.
        if (provider.Session is { } current)
        {
            provider.State.Apply(current, account);
        }
    }

    // Every call goes through the state provider, which hands out a fresh session and retries once after an
    // unauthorised answer.
    private Task<T> CallAsync<T>(Func<AuthSession, CancellationToken, Task<T>> call, CancellationToken cancellationToken) =>
        applicationStateProvider!.CallWithSessionAsync(call, cancellationToken);

    /// <summary>
    /// Made on first use and kept for later sessions, since the session is passed with each call.
    /// It is called inside the callers' try blocks, so a missing environment is logged and sets
    /// LastRefreshFailed.
    /// </summary>
    private IAccountContentClient GetContentClient()
    {
        if (contentClient != null)
        {
            return contentClient;
        }

        if (ContentClientFactory != null)
        {
            return contentClient = ContentClientFactory();
        }

        return contentClient = new AccountContentClient(RequireEnvironment().ApiBaseUrl, new EngineWebRequestJsonHttpClient(), BackendTimeoutSeconds);
    }

    private IAccountClient GetAccountClient()
    {
        if (accountClient != null)
        {
            return accountClient;
        }

        if (AccountClientFactory != null)
        {
            return accountClient = AccountClientFactory();
        }

        return accountClient = new AccountClient(RequireEnvironment().ApiBaseUrl, new EngineWebRequestJsonHttpClient(), BackendTimeoutSeconds);
    }

    private AppEnvironmentConfig RequireEnvironment() =>
        environmentProvider == null ? throw new InvalidOperationException("App environment provider has not been assigned.") : environmentProvider.Config;

    /// <summary>The "sub" of the access token's payload; null when the token has none that can be read.</summary>
    internal static string? ReadTokenSubject(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
        {
            return null;
        }

        var parts = accessToken.Split('.');
        // The payload is the second of the dot-separated parts, so a token without a dot has no
        // subject to read.
        if (parts.Length < 2)
        {
            return null;
        }

        try
        {
            var bytes = DecodeBase64Url(parts[1]);
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var sub = BackendJson.GetString(document.RootElement, "sub");
            return string.IsNullOrWhiteSpace(sub) ? null : sub;
        }
        catch (Exception e) when (e is FormatException or JsonException or BackendFormatException or ArgumentException or DecoderFallbackException)
        {
            // An unreadable token is not an error here: FollowApplicationState falls back to the
            // token itself as identity and leaves the cache unused.
            return null;
        }
    }

    internal static byte[] DecodeBase64Url(string value)
    {
        var text = value.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url leaves off: 6 characters get two signs and 7 get
        // one, making 8. A remainder of 1 cannot occur in valid text, since one character carries
        // 6 bits, less than a byte.
        switch (text.Length % 4)
        {
            case 1:
                throw new FormatException("Invalid Base64Url value.");
            case 2:
                text += "==";
                break;
            case 3:
                text += "=";
                break;
        }

        return Convert.FromBase64String(text);
    }
}
