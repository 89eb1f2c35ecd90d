/*
 * Drives the economy screens by calling the same controllers a player's clicks would reach, until
 * the state named by step is showing. RunAsync waits for sign-in, enters the home screen, skips
 * the tutorial offer and hands over to Walk, which branches on step. Walk relies on Buy,
 * SelectShopItem and CompleteADailyMission for the longer routes. The screens work asynchronously,
 * so nearly every step is followed by a wait before the next one reads its result.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

/// <summary>Plays the player's part up to one state of the economy screens.</summary>
public sealed class EconomySampleDriver : SampleDriver
{
    /// <summary>
    /// EconomySample.Build fills these fields after adding the component. The walk uses them
    /// without null checks, so they must be set before RunAsync gets to them.
    /// </summary>
    public EconomyBackend? economy;
    public EconomyScreens? screens;
    public MatchServices? match;
    public string step = "shop";

    protected override async Task RunAsync()
    {
        try
        {
            // A false result is not an error: the walk goes on offline, and the flag tells Walk
            // whether buying makes sense.
            var online = await WaitUntil(() => backend!.State.IsReady, 8);
            Log.Info("[EconomySample] " + (online ? "Signed in" : "Offline") + "; walking to " + step + ".");
            title!.EnterHome();
            await Frames(3);
            SkipTutorialOffer();
            await Frames(2);
            await Walk(online);
            Log.Info("[EconomySample] Reached " + step + ".");
        }
        catch (Exception e)
        {
            // Ends the walk at the first failure, such as a First call that finds nothing, and
            // logs it instead of letting it leave the task.
            Log.Exception(e, "[EconomySample]");
        }
    }

    private async Task Walk(bool online)
    {
        var s = screens!;
        // "tab-BrickSkins" opens the shop on that category. The part after the prefix must match
        // the enum name's case; a name that does not parse goes on to the switch below.
        if (step.StartsWith("tab-", StringComparison.Ordinal) && Enum.TryParse<ShopCategory>(step[4..], out var tab))
        {
            s.Shop.OpenPanel();
            await WaitUntil(() => !s.Shop.IsLoading, 5);
            s.Shop.SelectCategory(tab);
            return;
        }

        switch (step)
        {
            case "home":
                return;
            case "shop":
                s.Shop.OpenPanel();
                await WaitUntil(() => !s.Shop.IsLoading, 5);
                return;
            case "detail":
                s.Shop.OpenPanel();
                await WaitUntil(() => !s.Shop.IsLoading, 5);
                s.Shop.SelectCategory(ShopCategory.WardenSkins);
                await Frames(2);
                SelectShopItem("equalizer_ember");
                return;
            case "purchase":
                // Long enough to be captured.
                s.Shop.statusPopup!.holdDuration = 60f;
                await Buy("equalizer_ember");
                return;
            case "court-skins":
            case "court-match":
            case "node-skins":
            case "node-match":
                (ShopCategory, string)[] wanted = step.StartsWith("court", StringComparison.Ordinal)
                    ? [(ShopCategory.KrevlinSkins, "ember_core"), (ShopCategory.Field, "grid")]
                    : [(ShopCategory.BrickSkins, "circuit"), (ShopCategory.Fallout, "neon_line")];
                // Both items are bought before the loadout opens, so the second loop has them to
                // pick from.
                foreach (var (category, id) in wanted)
                {
                    await Buy(id, category);
                }

                s.Shop.HidePanel();
                s.Loadout.OpenPanel();
                await WaitUntil(() => s.Loadout.CurrentItems.Count > 0, 5);
                foreach (var (category, id) in wanted)
                {
                    s.Loadout.SelectCategory(category);
                    // Waits for this category's list to hold the item, since the selection is
                    // looked up with First, which throws when there is no match.
                    await WaitUntil(() => s.Loadout.CurrentItems.Any(i => i.ItemId == id), 5);
                    s.Loadout.SelectItem(s.Loadout.CurrentItems.First(i => i.ItemId == id));
                    s.Loadout.HandleSelectClicked();
                    // Awaited inside the loop so the first item's operation ends before the second
                    // category is selected.
                    await s.Loadout.LastOperation;
                }

                // "court-match" and "node-match" go on into a match wearing the skins;
                // "court-skins" and "node-skins" stop with the loadout open.
                if (step.EndsWith("match", StringComparison.Ordinal))
                {
                    s.Loadout.HidePanel();
                    match!.Flow.SelectVsAI();
                    match.Flow.SelectNormalAI();
                    match.Flow.SelectStandardBoard();
                    match.Flow.SelectSingleBall();
                }

                return;
            case "played":
                // A whole match against the AI; the first mission toast then stays long enough to be captured.
                s.MissionToast.holdDuration = 120f;
                // Shares the match start with the next case; C# has no implicit fall-through from
                // a case with statements.
                goto case "match-default";
            case "match-default":
                match!.Flow.SelectVsAI();
                match.Flow.SelectNormalAI();
                match.Flow.SelectStandardBoard();
                match.Flow.SelectSingleBall();
                return;
            case "loadout":
            case "match":
                // Offline there is no purchase to wait for, so the loadout opens with whatever it
                // already lists.
                if (online)
                {
                    await Buy("equalizer_ember");
                    s.Shop.HidePanel();
                }

                s.Loadout.OpenPanel();
                await WaitUntil(() => s.Loadout.CurrentItems.Count > 0, 5);
                // The skin can be absent, for example offline. The equip step is then skipped and
                // the walk still reaches its state.
                var skin = s.Loadout.CurrentItems.FirstOrDefault(i => i.ItemId == "equalizer_ember");
                if (skin != null)
                {
                    s.Loadout.SelectItem(skin);
                    s.Loadout.HandleSelectClicked();
                    await s.Loadout.LastOperation;
                }

                if (step == "match")
                {
                    s.Loadout.HidePanel();
                    var flow = match!.Flow;
                    flow.SelectVsAI();
                    flow.SelectNormalAI();
                    flow.SelectStandardBoard();
                    flow.SelectSingleBall();
                }

                return;
            case "missions":
                s.Missions.OpenPanel();
                await Frames(30);
                return;
            case "claim":
            case "claimed":
                // Claimed by hand here, so the row shows "Ready to claim" first.
                PlayerSettingsPrefs.SetAutoClaimMissionsOnClear(false);
                await CompleteADailyMission();
                s.Missions.OpenPanel();
                await Frames(20);
                // "claim" stops with the finished mission unclaimed; "claimed" also presses the
                // button.
                if (step == "claimed")
                {
                    // Takes the first daily row whose button is both visible and enabled, which
                    // leaves out rows that cannot be claimed now.
                    var row = s.Missions.dailyRows.FirstOrDefault(r => r.claimButton != null && r.claimButton.GameObject.ActiveInHierarchy && r.claimButton.Interactable);
                    if (row != null)
                    {
                        row.claimButton!.OnClick.Invoke();
                        await WaitUntil(() => !economy!.Missions.IsClaiming, 5);
                    }
                }

                return;
            case "toasts":
                await WaitUntil(() => economy!.Missions.CurrentMissions != null, 5);
                var missions = economy!.Missions.CurrentMissions!.Missions;
                var first = missions[0];
                // Half the target, but at least 1, so the toast shows progress: a target of 5 goes
                // from 0 to 2, and a target of 1 goes to 1 where integer division would give 0.
                var change = new MissionProgressChange(first, 0, Math.Max(1, first.Target / 2), first.Target);
                // The last step to completion: a target of 3 goes from 2 to 3. Max keeps a target
                // of 0 from starting at -1. The list needs at least two missions, or the index
                // throws.
                var done = new MissionProgressChange(missions[1], Math.Max(0, missions[1].Target - 1), missions[1].Target, missions[1].Target);
                s.MissionToast.holdDuration = 30f;
                s.MissionToast.Play([done, change]);
                // Without an account or a wallet the toast counts up from 0.
                var balance = backend!.State.Account?.Wallets.FirstOrDefault()?.Balance ?? 0;
                s.CurrencyToast.holdDuration = 30f;
                s.CurrencyToast.Play(balance, MissionRuntimeProgressTracker.CompletionRewardAmount + MissionRuntimeProgressTracker.VictoryRewardAmount);
                return;
        }
    }

    private void SelectShopItem(string itemId)
    {
        var item = screens!.Shop.CurrentItems.FirstOrDefault(i => i.ItemId == itemId);
        if (item != null)
        {
            screens.Shop.SelectItem(item);
        }
        else
        {
            Log.Warning("[EconomySample] " + itemId + " is not in the shop's list.");
        }
    }

    private async Task Buy(string itemId, ShopCategory category = ShopCategory.WardenSkins)
    {
        var shop = screens!.Shop;
        shop.OpenPanel();
        await WaitUntil(() => !shop.IsLoading, 5);
        shop.SelectCategory(category);
        SelectShopItem(itemId);
        shop.HandlePurchaseClicked();
        // Read after the click, so the task awaited is the one current once the purchase has been
        // requested.
        await shop.LastOperation;
        await WaitUntil(() => !shop.IsPurchasing, 5);
    }

    private async Task CompleteADailyMission()
    {
        var missions = economy!.Missions;
        await WaitUntil(() => missions.CurrentMissions != null, 5);
        // Throws when no unclaimed daily mission is left, which RunAsync logs.
        var daily = missions.CurrentMissions!.Missions.First(m => m.Definition.IsDaily && !m.IsClaimed);
        // Progress is written to the local store first and announced afterwards, so listeners that
        // read the store find the full target.
        MissionProgressStore.SetProgress(daily.AssignmentId, daily.Target);
        missions.NotifyLocalProgressChanged();
        // Looks the mission up again by id on each check, because CurrentMissions may be replaced
        // while waiting; the daily variable would keep showing the old state.
        await WaitUntil(() => missions.CurrentMissions!.Missions.Any(m => m.AssignmentId == daily.AssignmentId && m.CompletedAtUtc.HasValue), 8);
    }
}
