/*
 * Displays one mission as title, progress, reward and status, in one of two modes. Bind serves the
 * missions list: it weighs the mission's own data against locally stored progress, picks the
 * status and offers the claim button. BindProgressSnapshot serves an animation that supplies the
 * progress and never offers a claim. Both store the mission and then call ShowCommon, which reads
 * it from the field. Click hands the stored mission to the callback given to Bind, while Clear
 * empties and hides the row.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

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
    /// <summary>
    /// Null whenever the row has nothing to claim through it, as in a snapshot or after Clear;
    /// Click then does nothing.
    /// </summary>
    private Action<AccountMission>? claimRequested;

    public AccountMission? Mission => mission;

    public void SetCurrencyIconCatalog(CurrencyIconCatalog? catalog) => currencyIconCatalog = catalog;

    /// <summary>The row's text for a reward the services could not hand over while the player is signed in.</summary>
    public const string RewardWaitingText = "Reward waiting. Retrying when online.";

    /// <summary>
    /// Shows one mission. <paramref name="online"/>: signed in and the services answering; <paramref name="signedIn"/>
    /// tells a player who is signed in while the services fail (the reward waits) from one who is not.
    /// </summary>
    public void Bind(AccountMission mission, bool online, bool expired, Action<AccountMission>? claimRequested, bool signedIn = false)
    {
        this.mission = mission;
        this.claimRequested = claimRequested;
        // Takes the locally stored progress of this assignment into account, so the row can run
        // ahead of what the mission itself records.
        var progress = MissionRules.EffectiveProgress(mission, MissionProgressStore.GetProgress(mission.AssignmentId));
        // At least 1, because the bar divides by it and a target of zero would count as reached
        // with no progress.
        var target = Math.Max(1, mission.Target);
        var claimed = mission.IsClaimed;
        // Looks only at the mission's own record, not at local progress. With a target of 5, 3
        // recorded and 5 reached locally, the bar is full but the status is "Saving progress" or
        // "Progress saved locally", and no claim is offered.
        var confirmed = mission.CompletedAtUtc.HasValue && mission.Progress >= target;
        var claimable = confirmed && !expired && !claimed;
        ShowCommon(progress, target, progress >= target);
        // The first match wins: a received reward is reported even after the mission has expired,
        // and expiry hides any progress still waiting to be saved.
        SetText(statusText, claimed ? "Reward received"
            : expired ? "Expired"
            : progress >= target && !confirmed ? (online ? "Saving progress" : "Progress saved locally")
            : confirmed ? (online ? "Ready to claim" : signedIn ? RewardWaitingText : "Login to receive rewards")
            : "In progress");
        SetTextColor(expired || claimed ? claimedTextColor : progress < target ? inProgressTextColor : completedTextColor);
        if (claimButton != null)
        {
            claimButton.GameObject.SetActive(claimable);
            // Without a connection the button of a claimable mission stays visible but cannot be
            // pressed.
            claimButton.Interactable = claimable && online;
        }

        GameObject.SetActive(true);
    }

    /// <summary>
    /// Shows exactly the state it is given, without the local store, expiry or claims. The progress
    /// is held between 0 and the target, so 7 of 5 appears as 5, while the completed look follows
    /// the argument and is not worked out from the numbers.
    /// </summary>
    public void BindProgressSnapshot(AccountMission mission, int progress, bool completed)
    {
        this.mission = mission;
        // The row may have been bound to a claimable mission before, and its callback must not
        // survive into the snapshot.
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

    /// <summary>
    /// Draws what both modes have in common. The mission field must be set before the call.
    /// </summary>
    private void ShowCommon(int progress, int target, bool full)
    {
        var m = mission!;
        SetText(titleText, missionPresentationLibrary != null ? missionPresentationLibrary.ResolveTitle(m) : MissionPresentationLibrary.FallbackTitle(m.Definition));
        var library = missionPresentationLibrary;
        int Shown(int counted) => library != null ? library.Shown(m.Definition.Family, counted) : counted;
        // Both numbers are converted to shown units, and progress above the target is cut to it. A
        // travel mission at 125 of 250 counted tenths reads 12 over /25.
        SetText(progressText, string.Format("{0:N0}\n/{1:N0}", Shown(Math.Min(progress, target)), Shown(target)));
        if (progressFillImage != null)
        {
            // Uses the counted amounts rather than the shown ones, so the bar also moves between
            // whole units: 125 of 250 fills exactly half. The cast prevents an integer division
            // that would give 0 until the target is reached.
            progressFillImage.FillAmount = Math.Clamp(progress / (float)target, 0f, 1f);
            progressFillImage.Color = full ? completedFillColor : inProgressFillColor;
        }

        SetText(rewardText, m.Definition.RewardAmount.ToString("N0"));
        if (rewardCurrencyIconImage != null)
        {
            // Rows are bound again and again, so an icon hidden by an earlier failed lookup has to
            // be switched back on first.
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
