/*
 * Drives the missions panel: it copies the state of the mission controller into rows, labels and
 * buttons, and asks the server for new missions when the panel opens or a reset time passes.
 * RefreshView redraws everything from the current state and is called by the controller's events
 * and, while the panel is open, by every Update. The two reset times are stored, and CheckReset
 * compares them with the clock to start one refresh per passed boundary. Claims are handed to the
 * mission controller, whose events bring the result back to the view.
 */
using System.Globalization;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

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

    /// <summary>
    /// Cancelled once, in OnDestroy. Both kinds of server refresh take its token, so neither
    /// outlives the panel as wanted work.
    /// </summary>
    private readonly CancellationTokenSource lifetimeCancellation = new();
    /// <summary>
    /// Stored rather than worked out when needed: a freshly computed reset always lies in the
    /// future, so CheckReset could never see it pass.
    /// </summary>
    private DateTimeOffset dailyResetAtUtc;
    private DateTimeOffset weeklyResetAtUtc;
    /// <summary>
    /// True from the start of a reset refresh until it ends, so that Update does not start another
    /// one each frame.
    /// </summary>
    private bool refreshingAtReset;
    /// <summary>
    /// The controller whose events were joined in OnEnable. OnDisable leaves that same one, even if
    /// the public field has been given another controller since.
    /// </summary>
    private MissionStateController? subscribed;

    /// <summary>The clock of the countdowns (tests set their own).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The latest refresh started by opening the panel or by a reset. Claims are not tracked here.
    /// </summary>
    public Task LastOperation { get; private set; } = Task.CompletedTask;

    public DateTimeOffset DailyResetAtUtc => dailyResetAtUtc;

    public DateTimeOffset WeeklyResetAtUtc => weeklyResetAtUtc;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>
    /// Gives the first UTC midnight strictly after the moment passed in, so exactly 00:00 yields
    /// the midnight one day later. The offset is converted first: 23:30 at +02:00 is 21:30 UTC, and
    /// the reset is two and a half hours away.
    /// </summary>
    public static DateTimeOffset NextDailyReset(DateTimeOffset nowUtc)
    {
        var utc = nowUtc.ToUniversalTime();
        return new DateTimeOffset(utc.Year, utc.Month, utc.Day, 0, 0, 0, TimeSpan.Zero).AddDays(1);
    }

    public static DateTimeOffset NextWeeklyReset(DateTimeOffset nowUtc)
    {
        var daily = NextDailyReset(nowUtc);
        // Sunday is day 0, so this moves from the next midnight to the Sunday on or after it. If
        // that midnight starts a Wednesday (3), four days are added; if it starts a Sunday, 7 % 7
        // adds none; during a Sunday it starts a Monday (1) and six days are added.
        return daily.AddDays((7 - (int)daily.DayOfWeek) % 7);
    }

    /// <summary>
    /// Shows the two largest useful units and cuts off the rest: 26 hours 30 minutes gives "1d 2h",
    /// 65 minutes gives "1h 5m" and 247 seconds gives "4m 07s". A time that has run out stays at
    /// zero instead of turning negative.
    /// </summary>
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
        // The first match wins, so the order matters. Claiming and saving hide the loading states,
        // and the lines that test for a missing set come before their general forms: loading with
        // no missions reads "Loading", while loading with missions on screen reads "Refreshing".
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
        // Update does nothing while the panel is closed, so a reset may have passed unseen. Moving
        // the boundaries on keeps CheckReset from adding a second refresh to the one started
        // below.
        RecomputeBoundaries();
        // Draws what is already known before the server is asked, so the panel does not wait for
        // the answer.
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
        // Here this means that an account is active. Rows count as online only if the last refresh
        // did not fail either, and they get both values to tell those two cases apart.
        var online = state?.HasActiveAccount ?? false;
        var failed = state?.LastRefreshFailed ?? false;
        var busy = state != null && (state.IsLoading || state.IsClaiming || state.IsSyncingProgress);
        // One reading of the clock serves the countdowns, the rows and the claim button, so they
        // agree on what has expired.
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

        FillRows(dailyRows, set, AccountMissionDefinition.DailyPeriodKind, online && !failed, online, now);
        FillRows(weeklyRows, set, AccountMissionDefinition.WeeklyPeriodKind, online && !failed, online, now);
        if (claimAllButton != null)
        {
            var claimable = set?.Missions.Any(m => MissionRules.IsClaimable(m, now)) ?? false;
            claimAllButton.GameObject.SetActive(claimable);
            // The button is visible as soon as something can be claimed, but can be pressed only
            // with an account and while no load, claim or save is running.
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

        // Redrawn each frame, because the countdowns and the expiry of rows depend on the clock
        // and raise no event.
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

    /// <summary>
    /// The argument is not needed, as RefreshView reads the current set from the controller.
    /// </summary>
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
        // While a load is running nothing is started. The stored boundaries stay as they are, so a
        // later frame checks them again.
        if (refreshingAtReset || missionStateController == null || missionStateController.IsLoading)
        {
            return;
        }

        var now = Clock.GetUtcNow();
        if (now < dailyResetAtUtc && now < weeklyResetAtUtc)
        {
            return;
        }

        // Must be set before the call: an async method runs on the spot up to its first unfinished
        // await, so its finally block could already have cleared the flag, and setting it
        // afterwards would block later resets.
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
            // The boundaries move on even when the refresh failed; otherwise they would stay in
            // the past and Update would start a new request as soon as the last one ended. After
            // destruction they are left alone.
            if (!lifetimeCancellation.IsCancellationRequested)
            {
                RecomputeBoundaries();
            }

            refreshingAtReset = false;
        }
    }

    /// <summary>
    /// Fills the rows from the top with the missions of one period, in the order of the set.
    /// Missions beyond the number of rows are not shown, and a null set leaves no mission on any
    /// row.
    /// </summary>
    private void FillRows(MissionRowView[] rows, ActiveMissionsResult? set, string periodKind, bool rowsOnline, bool signedIn, DateTimeOffset now)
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
                    // A mission counts as expired from the very moment it ends, not just after it.
                    row.Bind(mission, rowsOnline, mission.EndsAtUtc <= now, RequestClaim, signedIn);
                }

                index++;
            }
        }

        // Rows left over are cleared so they do not keep an earlier mission: with three rows and
        // two missions, the row at index 2 is emptied.
        for (; index < rows.Length; index++)
        {
            rows[index]?.Clear();
        }
    }
}
