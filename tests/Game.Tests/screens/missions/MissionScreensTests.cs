/*
 * Covers the mission screens from plain text rules up to animated toasts. The countdown tests call
 * formatting and reset methods directly, the panel tests wire rows and a panel by hand in a
 * headless scene, and the overlay tests step that kind of scene frame by frame until the animation
 * stops. Objects whose components need several references are built inactive, filled in, and
 * activated last. Stored mission progress is shared through MissionProgressStore, which a row
 * reads together with the mission it is bound to.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Screens;

public sealed class MissionCountdownTests
{
    /// <summary>
    /// Two units are shown, chosen by size: days and hours from a day up, hours and minutes from an
    /// hour up, otherwise minutes and seconds. Only seconds are padded, so 59 minutes 7 seconds
    /// gives 59m 07s. A time already past is shown as zero, never as negative.
    /// </summary>
    public static TheoryData<TimeSpan, string> Countdowns => new()
    {
        { new TimeSpan(2, 5, 0), "2h 5m" },
        { new TimeSpan(0, 59, 7), "59m 07s" },
        { new TimeSpan(1, 3, 0, 0), "1d 3h" },
        { TimeSpan.FromSeconds(-1), "0m 00s" },
        { TimeSpan.Zero, "0m 00s" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void CountdownTexts(TimeSpan remaining, string text) => Assert.Equal(text, MissionPanelController.FormatCountdown(remaining));

    /// <summary>
    /// The week ends as Sunday begins in UTC, so on Saturday both resets are the same moment.
    /// Sunday at 10:00 has 6 days and 14 hours to the next one. Wednesday at 23:59:30 has 3 days
    /// and 30 seconds, and the format drops the seconds.
    /// </summary>
    [Theory]
    [InlineData("2026-01-10T10:00:00Z", "14h 0m", "14h 0m")] // Saturday: the week turns at the coming midnight
    [InlineData("2026-01-11T10:00:00Z", "14h 0m", "6d 14h")] // Sunday
    [InlineData("2026-01-07T23:59:30Z", "0m 30s", "3d 0h")]
    public void ResetsFallAtMidnightAndSundayMidnightUtc(string now, string daily, string weekly)
    {
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(daily, MissionPanelController.FormatCountdown(MissionPanelController.NextDailyReset(at) - at));
        Assert.Equal(weekly, MissionPanelController.FormatCountdown(MissionPanelController.NextWeeklyReset(at) - at));
    }

    [Fact]
    public void TitlesUseTheFamilyTemplateOrTheFallback()
    {
        var library = new MissionPresentationLibrary { entries = [new("play_matches", "Play {target} of {target}")] };
        // The target is put in with a thousands separator, in both places where the template names
        // it.
        Assert.Equal("Play 1,200 of 1,200", library.ResolveTitle(Missions.Mission("a", target: 1200)));
        var other = new AccountMissionDefinition("d", 1, "daily", "krevlin_returns", "hard", MissionMetricIds.KrevlinReturns, 5, "circuit_shard", 10, 0);
        // The library has no template for this family, so the title is made of the difficulty and
        // the words of the identifier, with the underscore turned into a space. A null mission
        // gives an empty title.
        Assert.Equal("hard - krevlin returns", library.ResolveTitle(other, 5));
        Assert.Equal(string.Empty, library.ResolveTitle(null));
    }
}

public sealed class MissionPanelTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly Scene scene = new("missions") { IsHeadless = true };

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// The row stays inactive until its labels, fill image and button are assigned, so nothing the
    /// view does on activation can meet an unset reference.
    /// </summary>
    private MissionRowView Row(Transform parent, string name)
    {
        var row = scene.CreateObject(name, parent);
        row.SetActive(false);
        var view = row.AddComponent<MissionRowView>();
        view.titleText = scene.CreateObject("Title", row.Transform).AddComponent<TextLabel>();
        view.progressText = scene.CreateObject("Progress", row.Transform).AddComponent<TextLabel>();
        view.statusText = scene.CreateObject("Status", row.Transform).AddComponent<TextLabel>();
        view.progressFillImage = scene.CreateObject("Fill", row.Transform).AddComponent<Image>();
        view.claimButton = scene.CreateObject("Claim", row.Transform).AddComponent<Button>();
        row.SetActive(true);
        return view;
    }

    /// <summary>
    /// After the mission come the progress saved on the device, online, expired, the expected
    /// status, and whether Claim is shown and usable. Reaching the target locally is not enough to
    /// claim: a mission at 2 of 5 with 5 saved shows a saving text and no button, since the mission
    /// itself is not completed. Offline, a completed mission keeps its button visible but disabled.
    /// </summary>
    public static TheoryData<string, AccountMission, int, bool, bool, string, bool, bool> RowCases => new()
    {
        { "past the target shows the target", Missions.Mission("a", progress: 7, target: 5, completed: true), 0, true, false, "Ready to claim", true, true },
        { "local at target, online", Missions.Mission("b", progress: 2, target: 5), 5, true, false, "Saving progress", false, false },
        { "local at target, offline", Missions.Mission("c", progress: 2, target: 5), 5, false, false, "Progress saved locally", false, false },
        { "confirmed while failing", Missions.Mission("d", progress: 5, target: 5, completed: true), 0, false, false, "Login to receive rewards", true, false },
        { "expired", Missions.Mission("e", progress: 5, target: 5, completed: true), 0, true, true, "Expired", false, false },
        { "claimed", Missions.Mission("f", progress: 5, target: 5, completed: true, claimed: true), 0, true, false, "Reward received", false, false },
        { "in progress", Missions.Mission("g", progress: 1, target: 5), 0, true, false, "In progress", false, false },
    };

    [Fact]
    public void ASignedInPlayerWhoseRewardWaitsIsNotAskedToLogIn()
    {
        var row = Row(scene.CreateObject("Rows").Transform, "Row");
        // Same completed mission and offline state as the case that asks for a login, but with
        // signedIn set, which changes only the text; the button stays disabled.
        row.Bind(Missions.Mission("w", progress: 5, target: 5, completed: true), online: false, expired: false, _ => { }, signedIn: true);
        Assert.Equal(MissionRowView.RewardWaitingText, row.statusText!.Text);
        Assert.False(row.claimButton!.Interactable);
    }

    [Theory]
    [MemberData(nameof(RowCases))]
    public void ARowShowsProgressStatusAndClaim(string name, AccountMission mission, int saved, bool online, bool expired, string status, bool claimShown, bool claimUsable)
    {
        // Stored under the assignment id before Bind, because the row looks the saved value up
        // while binding.
        MissionProgressStore.SetProgress(mission.AssignmentId, saved);
        var row = Row(scene.CreateObject("Rows").Transform, "Row");
        row.Bind(mission, online, expired, _ => { });
        Assert.True(status == row.statusText!.Text, name + ": " + row.statusText.Text);
        Assert.Equal((claimShown, claimUsable), (row.claimButton!.GameObject.ActiveSelf, row.claimButton.Interactable));
        if (name.StartsWith("past", StringComparison.Ordinal))
        {
            // Progress 7 of 5 is capped for display: the text says 5 and the bar is full at 1, not
            // 1.4.
            Assert.Equal(("5\n/5", 1f), (row.progressText!.Text, row.progressFillImage!.FillAmount));
        }

        if (expired)
        {
            Assert.Equal(row.claimedTextColor, row.statusText.Color);
        }
    }

    [Fact]
    public void OfflineThePanelAsksForALoginAndRowsBeyondTheSetAreHidden()
    {
        var root = scene.CreateObject("Missions");
        // The whole tree is wired while inactive. The panel needs the mission controller, which in
        // turn needs the state provider, so the root is activated only when these links are set.
        root.SetActive(false);
        var state = root.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = root.AddComponent<StartupHandshakeProvider>();
        var missions = root.AddComponent<MissionStateController>();
        missions.applicationStateProvider = state;
        var panel = root.AddComponent<MissionPanelController>();
        panel.missionStateController = missions;
        panel.panel = scene.CreateObject("Panel", root.Transform);
        panel.statusText = scene.CreateObject("Status", panel.panel.Transform).AddComponent<TextLabel>();
        panel.dailyResetText = scene.CreateObject("Daily", panel.panel.Transform).AddComponent<TextLabel>();
        panel.weeklyResetText = scene.CreateObject("Weekly", panel.panel.Transform).AddComponent<TextLabel>();
        panel.dailyRows = [Row(panel.panel.Transform, "D1"), Row(panel.panel.Transform, "D2")];
        panel.claimAllButton = scene.CreateObject("Claim All", panel.panel.Transform).AddComponent<Button>();
        // The Saturday from the reset cases, so the daily and weekly labels must show the same 14
        // hours. They are filled in even though no missions could be loaded.
        panel.Clock = new TestClock(DateTimeOffset.Parse("2026-01-10T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        using (Log.Capture())
        {
            root.SetActive(true);
            panel.OpenPanel();
        }

        Assert.Equal("Login to load missions.", panel.statusText.Text);
        Assert.Equal(("14h 0m", "14h 0m"), (panel.dailyResetText.Text, panel.weeklyResetText.Text));
        // Two rows exist but there are no missions to put in them, so both must be hidden instead
        // of showing empty labels.
        Assert.All(panel.dailyRows, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.False(panel.claimAllButton.GameObject.ActiveSelf);
        Assert.Equal("Mission state unavailable.", MissionPanelController.ResolveStatus(null));
    }
}

public sealed class MissionOverlayTests
{
    /// <summary>
    /// Declared before the scene because field initializers run in the order they are written, so
    /// the test runtime is entered before the scene is created.
    /// </summary>
    private readonly TestRuntime runtime = TestRuntime.Enter();

    private readonly Scene scene = new("overlay") { IsHeadless = true };

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    private MatchCurrencyGainOverlayController Currency()
    {
        var toast = scene.CreateObject("Currency Toast");
        toast.SetActive(false);
        toast.Rect();
        var overlay = toast.AddComponent<MatchCurrencyGainOverlayController>();
        overlay.canvasGroup = toast.AddComponent<CanvasGroup>();
        overlay.currentAmountText = scene.CreateObject("Balance", toast.Transform).AddComponent<TextLabel>();
        overlay.gainAmountText = scene.CreateObject("Gain", toast.Transform).AddComponent<TextLabel>();
        toast.SetActive(true);
        return overlay;
    }

    [Fact]
    public void TheCurrencyToastCountsTheGainIntoTheBalance()
    {
        var overlay = Currency();
        // A gain of zero or less must not start the toast; after three frames it is still fully
        // transparent.
        overlay.Play(100, 0);
        overlay.Play(100, -5);
        Frames(3);
        Assert.Equal(0f, overlay.canvasGroup!.Alpha);

        // While it plays, the gain drains into the balance, so the two labels add up to 990 + 25 =
        // 1015 on each frame, for example 1,000 and +15. An empty gain label counts as 0. The
        // limit of 200 frames, a little over three seconds, makes a toast that never ends fail the
        // check below instead of hanging the test.
        overlay.Play(990, 25);
        var sums = new List<int>();
        for (var i = 0; i < 200 && overlay.IsPlaying; i++)
        {
            scene.Step(1f / 60f);
            var gain = overlay.gainAmountText!.Text.Length == 0 ? 0 : int.Parse(overlay.gainAmountText.Text.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
            sums.Add(int.Parse(overlay.currentAmountText!.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture) + gain);
        }

        Assert.False(overlay.IsPlaying);
        Assert.All(sums, s => Assert.Equal(1015, s));
        Assert.Equal(("1,015", ""), (overlay.currentAmountText!.Text, overlay.gainAmountText!.Text));
        Assert.Equal(0f, overlay.canvasGroup.Alpha);
    }

    [Fact]
    public void TheMissionToastAnimatesEachChangeAndEndsHidden()
    {
        var root = scene.CreateObject("Mission Toast");
        root.SetActive(false);
        var overlay = root.AddComponent<MissionProgressOverlayController>();
        overlay.toastRoot = root.Rect();
        var row = scene.CreateObject("Row", root.Transform).AddComponent<MissionRowView>();
        row.progressText = scene.CreateObject("Progress", row.Transform).AddComponent<TextLabel>();
        row.statusText = scene.CreateObject("Status", row.Transform).AddComponent<TextLabel>();
        overlay.missionRowView = row;
        overlay.completionVfxRoot = scene.CreateObject("Vfx", root.Transform);
        root.SetActive(true);

        var seen = new List<string>();
        var completedShown = false;
        // The first change goes from 2 to its target of 5 and should show the completion effect;
        // the second goes from 1 to 2 of 5 and should not finish. They play one after the other in
        // the same row.
        overlay.Play([new MissionProgressChange(Missions.Mission("a", target: 5), 2, 5, 5), new MissionProgressChange(Missions.Mission("b", target: 5), 1, 2, 5)]);
        for (var i = 0; i < 600 && overlay.IsPlaying; i++)
        {
            scene.Step(1f / 60f);
            seen.Add(row.progressText.Text);
            // Gathered over the whole run, because the effect is visible for only part of it and
            // is off again when the toast ends.
            completedShown |= overlay.completionVfxRoot.ActiveSelf;
        }

        Assert.False(overlay.IsPlaying);
        // Takes the number before the line break and drops repeats of the frame before, so frames
        // reading 2, 2, 3 become 2, 3. What remains is the order of the counts, free of how many
        // frames each one lasted.
        var first = seen.Select(s => s.Split('\n')[0]).Where((s, i) => i == 0 || s != seen[i - 1].Split('\n')[0]).ToList();
        Assert.Equal(["2", "3", "4", "5", "1", "2"], first);
        Assert.True(completedShown);
        // The toast must come to rest at its hidden position with the effect switched off, so that
        // the next Play starts from a clean state.
        Assert.Equal(overlay.hiddenAnchoredPosition, overlay.toastRoot.AnchoredPosition);
        Assert.False(overlay.completionVfxRoot.ActiveSelf);
    }
}
