using System.Collections;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Counts the metrics of the player's active missions while a match runs, from every applied snapshot and the
/// local Warden's movement; at the end adds the counts to the saved progress, hands them to the mission state
/// for upload, and plays the mission toast followed by the currency toast. Returning home stores nothing.
/// </summary>
public sealed class MissionRuntimeProgressTracker : Component, IMatchMissionTracker
{
    public const int CompletionRewardAmount = 15;
    public const int VictoryRewardAmount = 10;
    public const string CircuitShardCurrencyId = "circuit_shard";

    /// <summary>Player mode, session and Wardens of the match.</summary>
    public IMatchManager? vaskKrevlinManager;

    /// <summary>Found on this object or its parents when not set.</summary>
    public NetworkSnapshotService? snapshotService;

    public MissionStateController? missionStateController;

    /// <summary>The wallet shown in the currency toast.</summary>
    public ApplicationStateProvider? applicationStateProvider;

    public IMissionProgressOverlay? missionProgressOverlayController;

    public IMatchCurrencyGainOverlay? matchCurrencyGainOverlayController;

    /// <summary>
    /// Says which online matches the backend rewards. Without it no online match plays the currency toast: relay
    /// and typed-address matches earn nothing, and a toast for them would report a gain that never comes.
    /// </summary>
    public IRewardedMatchSource? rewardedMatchSource;

    private MissionMatchCounter counter = new();
    private List<MissionProgressChange> pendingChanges = new();
    private ActiveMissionsResult? activeMissions;
    private NetworkSnapshotService? subscribedSnapshotService;
    private MissionStateController? subscribedMissionState;
    private bool currentMatchIsRanked;
    private bool matchInProgress;
    private bool matchTrackingActive;
    private AccountWalletBalance? toastedWallet;
    private int toastedSinceLoad;

    /// <summary>The counting of the current match (read by tests and the debug overlay).</summary>
    public MissionMatchCounter Counter => counter;

    public bool IsMatchInProgress => matchInProgress;

    public bool IsCounting => matchTrackingActive;

    public bool CurrentMatchIsRanked => currentMatchIsRanked;

    protected override void OnInstantiated()
    {
        counter = new MissionMatchCounter();
        pendingChanges = new List<MissionProgressChange>();
        activeMissions = null;
        subscribedSnapshotService = null;
        subscribedMissionState = null;
        toastedWallet = null;
        toastedSinceLoad = 0;
    }

    protected override void Awake() => snapshotService = ComponentResolver.ResolveFromSelfOrParents(this, snapshotService);

    protected override void OnEnable()
    {
        RefreshSnapshotSubscription();
        if (missionStateController != null)
        {
            subscribedMissionState = missionStateController;
            subscribedMissionState.ActiveMissionsChanged += HandleActiveMissionsChanged;
            HandleActiveMissionsChanged(subscribedMissionState.CurrentMissions);
        }
    }

    protected override void OnDisable()
    {
        if (subscribedSnapshotService != null)
        {
            subscribedSnapshotService.SnapshotApplied -= HandleSnapshotApplied;
            subscribedSnapshotService = null;
        }

        if (subscribedMissionState != null)
        {
            subscribedMissionState.ActiveMissionsChanged -= HandleActiveMissionsChanged;
            subscribedMissionState = null;
        }

        DiscardMatchProgress();
    }

    protected override void Update()
    {
        if (!matchTrackingActive || !counter.IsTracked(MissionMetricIds.WardenTravelDistance))
        {
            return;
        }

        var warden = ResolveLocalWarden();
        counter.ApplyWardenPosition(warden.IsPresent() ? warden!.Transform.Position : null);
    }

    public void BeginMatch(bool ranked)
    {
        RefreshSnapshotSubscription();
        counter.LocalSlot = ResolveLocalSlot();
        RebuildTrackedMetrics();
        counter.Reset();
        pendingChanges.Clear();
        currentMatchIsRanked = ranked && rewardedMatchSource is { IsBackendRewardedMatch: true };
        matchInProgress = true;
        matchTrackingActive = counter.AnyTracked;
    }

    public void SetCurrentMatchRanked(bool ranked) => currentMatchIsRanked = ranked;

    public void CompleteMatch(BrickFaction winningFaction)
    {
        matchInProgress = false;
        if (!matchTrackingActive)
        {
            matchTrackingActive = false;
            PlayCurrencyToast(winningFaction);
            return;
        }

        counter.CompleteMatch(counter.IsLocalFaction(winningFaction));
        ApplyCounters();
        matchTrackingActive = false;
        if (Scene != null && IsActiveAndEnabled)
        {
            StartRoutine(PostMatchRoutine(winningFaction));
        }
        else
        {
            pendingChanges.Clear();
            PlayCurrencyToast(winningFaction);
        }
    }

    public void DiscardMatchProgress()
    {
        matchInProgress = false;
        matchTrackingActive = false;
        counter.Reset();
        pendingChanges.Clear();
    }

    /// <summary>The changes the last completed match made, until the post-match routine takes them.</summary>
    public IReadOnlyList<MissionProgressChange> PendingChanges => pendingChanges;

    internal void HandleSnapshotApplied(NetworkSnapshot snapshot)
    {
        if (matchTrackingActive)
        {
            counter.ApplySnapshot(snapshot);
        }
    }

    internal void HandleActiveMissionsChanged(ActiveMissionsResult? missions)
    {
        activeMissions = missions;
        RebuildTrackedMetrics();
        if (matchInProgress)
        {
            // Missions that arrive during a match count from then on.
            matchTrackingActive = counter.AnyTracked;
        }
    }

    private void RebuildTrackedMetrics() => counter.RebuildTrackedMetrics(activeMissions, Time.UtcNow, MissionProgressStore.GetProgress);

    private void ApplyCounters()
    {
        pendingChanges.Clear();
        if (activeMissions == null)
        {
            return;
        }

        var now = Time.UtcNow;
        var claim = false;
        foreach (var mission in activeMissions.Missions)
        {
            if (mission == null || mission.IsClaimed || mission.IsExpired(now) || string.IsNullOrWhiteSpace(mission.Definition?.Metric))
            {
                continue;
            }

            var count = counter.Get(mission.Definition.Metric);
            if (count <= 0)
            {
                continue;
            }

            var target = Math.Max(1, mission.Target);
            var previous = Math.Clamp(MissionRules.EffectiveProgress(mission, MissionProgressStore.GetProgress(mission.AssignmentId)), 0, target);
            var current = (int)Math.Clamp((long)previous + count, 0, target);
            if (current <= previous)
            {
                continue;
            }

            MissionProgressStore.SetProgress(mission.AssignmentId, current);
            var change = new MissionProgressChange(mission, previous, current, target);
            pendingChanges.Add(change);
            claim |= change.CompletedNow && PlayerSettingsPrefs.GetAutoClaimMissionsOnClear();
        }

        if (pendingChanges.Count > 0 && missionStateController != null)
        {
            missionStateController.NotifyLocalProgressChanged();
        }

        if (claim && missionStateController != null)
        {
            missionStateController.ClaimAll();
        }
    }

    private IEnumerator PostMatchRoutine(BrickFaction winner)
    {
        var changes = pendingChanges.ToArray();
        pendingChanges.Clear();
        if (missionProgressOverlayController != null && changes.Length > 0)
        {
            var toast = missionProgressOverlayController.PlayRoutine(changes);
            while (toast.MoveNext())
            {
                yield return toast.Current;
            }
        }

        PlayCurrencyToast(winner);
    }

    private void PlayCurrencyToast(BrickFaction winner)
    {
        // Asked again at the end: a match whose server was lost before its result is not paid, so it gets no toast.
        if (matchCurrencyGainOverlayController == null || !currentMatchIsRanked || rewardedMatchSource is not { IsBackendRewardedMatch: true }
            || vaskKrevlinManager == null || vaskKrevlinManager.PlayerMode != PlayerMode.OnlinePvP)
        {
            return;
        }

        // The account is loaded again only now and then (a claim, a purchase, a sign-in), so a second rewarded match
        // before that counts on from where the last toast ended, not again from the figure loaded before both.
        var wallet = applicationStateProvider?.Account?.Wallets.FirstOrDefault(w => string.Equals(w.CurrencyId, CircuitShardCurrencyId, StringComparison.Ordinal));
        if (!ReferenceEquals(wallet, toastedWallet))
        {
            toastedWallet = wallet;
            toastedSinceLoad = 0;
        }

        var gain = CompletionRewardAmount + (counter.IsLocalFaction(winner) ? VictoryRewardAmount : 0);
        matchCurrencyGainOverlayController.Play((wallet?.Balance ?? 0) + toastedSinceLoad, gain);
        toastedSinceLoad += gain;
    }

    private bool IsOnlineWithSession => vaskKrevlinManager is { PlayerMode: PlayerMode.OnlinePvP, SessionController: not null };

    private NetworkPlayerSlot ResolveLocalSlot() =>
        IsOnlineWithSession && vaskKrevlinManager!.SessionController!.LocalPlayerSlot == NetworkPlayerSlot.Top ? NetworkPlayerSlot.Top : NetworkPlayerSlot.Bottom;

    private IPaddleView? ResolveLocalWarden()
    {
        if (vaskKrevlinManager == null)
        {
            return null;
        }

        return counter.LocalSlot == NetworkPlayerSlot.Top && IsOnlineWithSession ? vaskKrevlinManager.TopPlayerPaddle : vaskKrevlinManager.BottomPlayerPaddle;
    }

    private void RefreshSnapshotSubscription()
    {
        var service = ComponentResolver.ResolveFromSelfOrParents(this, snapshotService);
        snapshotService = service;
        if (ReferenceEquals(service, subscribedSnapshotService))
        {
            return;
        }

        if (subscribedSnapshotService != null)
        {
            subscribedSnapshotService.SnapshotApplied -= HandleSnapshotApplied;
            subscribedSnapshotService = null;
        }

        if (service != null && IsActiveAndEnabled)
        {
            subscribedSnapshotService = service;
            service.SnapshotApplied += HandleSnapshotApplied;
        }
    }
}
