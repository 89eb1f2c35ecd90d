using System.Globalization;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

[Serializable]
public sealed class MissionPresentationDefinition
{
    public string familyId = string.Empty;
    public string titleTemplate = string.Empty;

    public MissionPresentationDefinition()
    {
    }

    public MissionPresentationDefinition(string familyId, string titleTemplate)
    {
        this.familyId = familyId;
        this.titleTemplate = titleTemplate;
    }

    public bool IsValid => !string.IsNullOrWhiteSpace(familyId) && !string.IsNullOrWhiteSpace(titleTemplate);
}

/// <summary>Mission titles by family; "{target}" in a template becomes the mission's target.</summary>
public sealed class MissionPresentationLibrary : DataAsset
{
    public MissionPresentationDefinition[] entries = Array.Empty<MissionPresentationDefinition>();

    private readonly Dictionary<string, MissionPresentationDefinition> byFamily = new(StringComparer.Ordinal);

    protected override void OnEnable() => Rebuild(logDuplicates: true);

    public void Rebuild(bool logDuplicates)
        => FirstEntryTable.Fill(byFamily, entries, e => e.IsValid, e => e.familyId.Trim(), e => e, "mission presentation", logDuplicates);

    public bool TryGet(string? familyId, out MissionPresentationDefinition? definition)
    {
        definition = null;
        if (string.IsNullOrWhiteSpace(familyId))
        {
            return false;
        }

        if (byFamily.Count == 0 && entries is { Length: > 0 })
        {
            Rebuild(logDuplicates: false);
        }

        return byFamily.TryGetValue(familyId.Trim(), out definition);
    }

    public string ResolveTitle(AccountMission? mission) => mission == null ? string.Empty : ResolveTitle(mission.Definition, mission.Target);

    public string ResolveTitle(AccountMissionDefinition? definition, int target)
    {
        if (definition == null)
        {
            return string.Empty;
        }

        return TryGet(definition.Family, out var entry)
            ? entry!.titleTemplate.Replace("{target}", Math.Max(0, target).ToString("N0"), StringComparison.Ordinal)
            : FallbackTitle(definition);
    }

    public static string FallbackTitle(AccountMissionDefinition definition) => definition.Tier + " - " + (definition.Family ?? string.Empty).Replace('_', ' ');

    /// <summary>The titles the game ships with.</summary>
    public static MissionPresentationLibrary CreateDefault() => new()
    {
        Name = "Mission Presentation",
        entries =
        [
            new("play_matches", "Play {target} matches"),
            new("win_matches", "Win {target} matches"),
            new("krevlin_returns", "Return the Krevlin {target} times"),
            new("convert_bricks", "Convert {target} bricks"),
            new("brick_damage", "Deal {target} brick damage"),
            new("warden_travel", "Move your Warden {target} units"),
            new("ability_use", "Use abilities {target} times"),
            new("centre_returns", "Make {target} centre returns"),
            new("tier3_damage", "Deal {target} tier 3 damage"),
        ],
    };
}

/// <summary>One mission of the list, or the post-match toast's row.</summary>
public sealed class MissionRowView : Component
{
    public TextLabel? titleText;
    public TextLabel? progressText;
    public TextLabel? rewardText;
    public TextLabel? statusText;
    public Image? progressFillImage;
    public Image? rewardCurrencyIconImage;
    public CurrencyIconCatalog? currencyIconCatalog;
    public MissionPresentationLibrary? missionPresentationLibrary;
    public Button? claimButton;
    public Color completedTextColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Color inProgressTextColor = new(1f, 1f, 1f, 1f);
    public Color claimedTextColor = new(0.3f, 0.3f, 0.3f, 1f);
    public Color inProgressFillColor = new(1f, 0.6470588f, 0f, 1f);
    public Color completedFillColor = new(0.2f, 0.8f, 0.35f, 1f);

    private AccountMission? mission;
    private Action<AccountMission>? claimRequested;

    public AccountMission? Mission => mission;

    public void SetCurrencyIconCatalog(CurrencyIconCatalog? catalog) => currencyIconCatalog = catalog;

    public void Bind(AccountMission mission, bool online, bool expired, Action<AccountMission>? claimRequested)
    {
        this.mission = mission;
        this.claimRequested = claimRequested;
        var progress = MissionRules.EffectiveProgress(mission, MissionProgressStore.GetProgress(mission.AssignmentId));
        var target = Math.Max(1, mission.Target);
        var claimed = mission.IsClaimed;
        var confirmed = mission.CompletedAtUtc.HasValue && mission.Progress >= target;
        var claimable = confirmed && !expired && !claimed;
        ShowCommon(progress, target, progress >= target);
        SetText(statusText, claimed ? "Reward received"
            : expired ? "Expired"
            : progress >= target && !confirmed ? (online ? "Saving progress" : "Progress saved locally")
            : confirmed ? (online ? "Ready to claim" : "Login to receive rewards")
            : "In progress");
        SetTextColor(expired || claimed ? claimedTextColor : progress < target ? inProgressTextColor : completedTextColor);
        if (claimButton != null)
        {
            claimButton.GameObject.SetActive(claimable);
            claimButton.Interactable = claimable && online;
        }

        GameObject.SetActive(true);
    }

    public void BindProgressSnapshot(AccountMission mission, int progress, bool completed)
    {
        this.mission = mission;
        claimRequested = null;
        var target = Math.Max(1, mission.Target);
        ShowCommon(Math.Clamp(progress, 0, target), target, completed);
        SetText(statusText, completed ? "Complete" : "In progress");
        SetTextColor(completed ? completedTextColor : inProgressTextColor);
        if (claimButton != null)
        {
            claimButton.GameObject.SetActive(false);
            claimButton.Interactable = false;
        }

        GameObject.SetActive(true);
    }

    public void Clear()
    {
        mission = null;
        claimRequested = null;
        GameObject.SetActive(false);
    }

    public void Click()
    {
        if (mission != null && claimRequested != null)
        {
            claimRequested(mission);
        }
    }

    protected override void Awake() => claimButton?.OnClick.AddListener(Click);

    protected override void OnDestroy() => claimButton?.OnClick.RemoveListener(Click);

    private void ShowCommon(int progress, int target, bool full)
    {
        var m = mission!;
        SetText(titleText, missionPresentationLibrary != null ? missionPresentationLibrary.ResolveTitle(m) : MissionPresentationLibrary.FallbackTitle(m.Definition));
        SetText(progressText, string.Format("{0:N0}\n/{1:N0}", Math.Min(progress, target), target));
        if (progressFillImage != null)
        {
            progressFillImage.FillAmount = Math.Clamp(progress / (float)target, 0f, 1f);
            progressFillImage.Color = full ? completedFillColor : inProgressFillColor;
        }

        SetText(rewardText, m.Definition.RewardAmount.ToString("N0"));
        if (rewardCurrencyIconImage != null)
        {
            rewardCurrencyIconImage.Enabled = true;
            if (currencyIconCatalog == null)
            {
                rewardCurrencyIconImage.Color = Color.White;
            }
            else if (!currencyIconCatalog.TryApply(rewardCurrencyIconImage, m.Definition.RewardCurrencyId))
            {
                rewardCurrencyIconImage.Enabled = false;
            }
        }
    }

    private void SetTextColor(Color color)
    {
        foreach (var label in new[] { titleText, progressText, rewardText, statusText })
        {
            if (label != null)
            {
                label.Color = color;
            }
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}

/// <summary>
/// The missions screen: daily and weekly rows with progress and rewards, claim one or all, and the time left
/// to the next daily (00:00 UTC) and weekly (Sunday 00:00 UTC) reset.
/// </summary>
public sealed class MissionPanelController : Component
{
    public MissionStateController? missionStateController;
    public CurrencyIconCatalog? currencyIconCatalog;
    public GameObject? panel;
    public Button? openButton;
    public Button? dismissButton;
    public Button? claimAllButton;
    public TextLabel? statusText;
    public TextLabel? dailyResetText;
    public TextLabel? weeklyResetText;
    public MissionRowView[] dailyRows = Array.Empty<MissionRowView>();
    public MissionRowView[] weeklyRows = Array.Empty<MissionRowView>();

    private readonly CancellationTokenSource lifetimeCancellation = new();
    private DateTimeOffset dailyResetAtUtc;
    private DateTimeOffset weeklyResetAtUtc;
    private bool refreshingAtReset;
    private MissionStateController? subscribed;

    /// <summary>The clock of the countdowns (tests set their own).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    public Task LastOperation { get; private set; } = Task.CompletedTask;

    public DateTimeOffset DailyResetAtUtc => dailyResetAtUtc;

    public DateTimeOffset WeeklyResetAtUtc => weeklyResetAtUtc;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public static DateTimeOffset NextDailyReset(DateTimeOffset nowUtc)
    {
        var utc = nowUtc.ToUniversalTime();
        return new DateTimeOffset(utc.Year, utc.Month, utc.Day, 0, 0, 0, TimeSpan.Zero).AddDays(1);
    }

    public static DateTimeOffset NextWeeklyReset(DateTimeOffset nowUtc)
    {
        var daily = NextDailyReset(nowUtc);
        return daily.AddDays((7 - (int)daily.DayOfWeek) % 7);
    }

    public static string FormatCountdown(TimeSpan remaining)
    {
        if (remaining <= TimeSpan.Zero)
        {
            return "0m 00s";
        }

        if (remaining.TotalDays >= 1)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}d {1}h", (int)remaining.TotalDays, remaining.Hours);
        }

        return remaining.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", (int)remaining.TotalHours, remaining.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0}m {1:D2}s", remaining.Minutes, remaining.Seconds);
    }

    public static string ResolveStatus(MissionStateController? state)
    {
        if (state == null)
        {
            return "Mission state unavailable.";
        }

        var set = state.CurrentMissions;
        return state.IsClaiming ? "Receiving mission rewards..."
            : state.IsSyncingProgress ? "Saving mission progress..."
            : set == null && state.IsLoading ? "Loading missions..."
            : set == null && !state.HasActiveAccount ? "Login to load missions."
            : state.LastRefreshFailed && set == null ? "Unable to load missions."
            : state.IsLoading ? "Refreshing missions..."
            : state.LastRefreshFailed ? "Progress saved locally. Retrying when online."
            : set != null ? "Mission progress is tracked."
            : "No missions loaded.";
    }

    public void OpenPanel()
    {
        panel?.SetActive(true);
        RecomputeBoundaries();
        RefreshView();
        if (missionStateController != null)
        {
            LastOperation = ScreenTasks.Observe(missionStateController.RefreshFromServerAsync(lifetimeCancellation.Token), "Mission refresh");
        }
    }

    public void HidePanel() => panel?.SetActive(false);

    public void ClaimAll() => missionStateController?.ClaimAll();

    public void RequestClaim(AccountMission mission) => missionStateController?.RequestClaim(mission);

    public void RefreshLocalProgress() => RefreshView();

    public void RefreshView()
    {
        var state = missionStateController;
        var set = state?.CurrentMissions;
        var online = state?.HasActiveAccount ?? false;
        var failed = state?.LastRefreshFailed ?? false;
        var busy = state != null && (state.IsLoading || state.IsClaiming || state.IsSyncingProgress);
        var now = Clock.GetUtcNow();
        if (statusText != null)
        {
            statusText.Text = ResolveStatus(state);
        }

        if (dailyResetText != null)
        {
            dailyResetText.Text = FormatCountdown(dailyResetAtUtc - now);
        }

        if (weeklyResetText != null)
        {
            weeklyResetText.Text = FormatCountdown(weeklyResetAtUtc - now);
        }

        FillRows(dailyRows, set, AccountMissionDefinition.DailyPeriodKind, online && !failed, now);
        FillRows(weeklyRows, set, AccountMissionDefinition.WeeklyPeriodKind, online && !failed, now);
        if (claimAllButton != null)
        {
            var claimable = set?.Missions.Any(m => MissionRules.IsClaimable(m, now)) ?? false;
            claimAllButton.GameObject.SetActive(claimable);
            claimAllButton.Interactable = claimable && online && !busy;
        }
    }

    protected override void Awake()
    {
        openButton?.OnClick.AddListener(OpenPanel);
        dismissButton?.OnClick.AddListener(HidePanel);
        claimAllButton?.OnClick.AddListener(ClaimAll);
        RecomputeBoundaries();
        panel?.SetActive(false);
        RefreshView();
    }

    protected override void OnEnable()
    {
        subscribed = missionStateController;
        if (subscribed != null)
        {
            subscribed.ActiveMissionsChanged += HandleActiveMissionsChanged;
            subscribed.StateChanged += RefreshView;
        }

        RecomputeBoundaries();
        RefreshView();
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.ActiveMissionsChanged -= HandleActiveMissionsChanged;
            subscribed.StateChanged -= RefreshView;
            subscribed = null;
        }
    }

    protected override void Update()
    {
        if (panel == null || !panel.ActiveSelf)
        {
            return;
        }

        RefreshView();
        CheckReset();
    }

    protected override void OnDestroy()
    {
        openButton?.OnClick.RemoveListener(OpenPanel);
        dismissButton?.OnClick.RemoveListener(HidePanel);
        claimAllButton?.OnClick.RemoveListener(ClaimAll);
        lifetimeCancellation.Cancel();
        lifetimeCancellation.Dispose();
    }

    private void HandleActiveMissionsChanged(ActiveMissionsResult? set)
    {
        RecomputeBoundaries();
        RefreshView();
    }

    private void RecomputeBoundaries()
    {
        var now = Clock.GetUtcNow();
        dailyResetAtUtc = NextDailyReset(now);
        weeklyResetAtUtc = NextWeeklyReset(now);
    }

    private void CheckReset()
    {
        if (refreshingAtReset || missionStateController == null || missionStateController.IsLoading)
        {
            return;
        }

        var now = Clock.GetUtcNow();
        if (now < dailyResetAtUtc && now < weeklyResetAtUtc)
        {
            return;
        }

        refreshingAtReset = true;
        LastOperation = ScreenTasks.Observe(RefreshAtResetAsync(), "Mission reset refresh");
    }

    private async Task RefreshAtResetAsync()
    {
        try
        {
            await missionStateController!.RefreshFromServerAsync(lifetimeCancellation.Token);
        }
        catch (OperationCanceledException) when (lifetimeCancellation.IsCancellationRequested)
        {
        }
        finally
        {
            if (!lifetimeCancellation.IsCancellationRequested)
            {
                RecomputeBoundaries();
            }

            refreshingAtReset = false;
        }
    }

    private void FillRows(MissionRowView[] rows, ActiveMissionsResult? set, string periodKind, bool rowsOnline, DateTimeOffset now)
    {
        var index = 0;
        if (set != null)
        {
            foreach (var mission in set.Missions)
            {
                if (mission == null || !string.Equals(mission.Definition.PeriodKind, periodKind, StringComparison.Ordinal))
                {
                    continue;
                }

                if (index >= rows.Length)
                {
                    break;
                }

                var row = rows[index];
                if (row != null)
                {
                    row.SetCurrencyIconCatalog(currencyIconCatalog);
                    row.Bind(mission, rowsOnline, mission.EndsAtUtc <= now, RequestClaim);
                }

                index++;
            }
        }

        for (; index < rows.Length; index++)
        {
            rows[index]?.Clear();
        }
    }
}
