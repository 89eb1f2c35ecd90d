using System.Globalization;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

// Kept apart: loading the hub and drawing what it answered, which the screen's actions above never touch.
public sealed partial class RankedPanelController
{
    public const string HighestRankText = "Highest Rank";
    public const string NoRewardText = "\u2014";

    /// <summary>Starts a refresh without waiting for it; a new one cancels the one before.</summary>
    public Task StartRefresh()
    {
        LastRefresh = ScreenTasks.Observe(RefreshAsync(), "Ranked hub refresh");
        return LastRefresh;
    }

    private async Task RefreshAsync()
    {
        CancellationTokenSource? cancellation = null;
        try
        {
            ClearVariableContent();
            var state = applicationStateProvider;
            if (state == null || environmentProvider == null || !HasAccountSession(state.Session))
            {
                return;
            }

            CancelLoad();
            cancellation = loadCancellation = new CancellationTokenSource();
            var client = rankedClient ??= new RankedClient(environmentProvider.Config.ApiBaseUrl, HttpClientFactory?.Invoke() ?? new EngineWebRequestJsonHttpClient());

            // An answer of "unauthorised" refreshes the session once and asks again, like the account screens.
            var snapshot = await state.CallWithSessionAsync(client.GetHubAsync, cancellation.Token);
            if (!cancellation.IsCancellationRequested && !IsDestroyed)
            {
                Apply(snapshot);
            }
        }
        catch (Exception) when (cancellation is { IsCancellationRequested: true })
        {
            // A load a newer one replaced, or the screen's end, finishes silently however it ended.
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException || ServiceProblemLog.IsServiceFailure(e))
        {
            // No answer, a refusal, a reply the client cannot use or no services configured: one line.
            Log.Warning("Ranked hub refresh failed: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ranked hub refresh failed");
        }
    }

    private void CancelLoad()
    {
        var previous = loadCancellation;
        loadCancellation = null;
        if (previous != null)
        {
            previous.Cancel();
            previous.Dispose();
        }
    }

    public void Apply(RankedHubSnapshot? snapshot)
    {
        if (snapshot?.rankState == null)
        {
            ClearVariableContent();
            return;
        }

        ApplyRank(snapshot.rankState, snapshot.rankGuidance);
        loadoutStripView?.Apply(snapshot.currentLoadout);
        ApplyList(snapshot.matchHistory, matchHistoryRows, noMatchHistoryText, (row, entry) => row.Apply(entry, winSprite, lossSprite), row => row.Clear());
        ApplyList(snapshot.seasonHistory, seasonHistoryCards, noSeasonHistoryText, (card, entry) => card.Apply(entry?.rankId, rankVisualLibrary), card => card.Clear());
        ApplyList(snapshot.leaderboard, leaderboardRows, null, (row, entry) => row.Apply(entry, rankVisualLibrary), row => row.Clear());
    }

    private void ApplyRank(RankedRankState rankState, RankedRankGuidance? guidance)
    {
        RankBadge.Show(rankVisualLibrary, rankState.rankId, currentLeagueImage, currentRankNumberImage);
        if (guidance == null)
        {
            SetText(rankStatusText, "Rank status unavailable");
            SetText(nextRankText, "Next rank unavailable");
            SetText(rankRewardText, NoRewardText);
            return;
        }

        var top = string.IsNullOrEmpty(guidance.nextRankId);
        SetText(rankStatusText, FormatRankStatus(guidance));
        SetText(nextRankText, top ? HighestRankText : "Next Rank: " + FormatRank(guidance.nextRankId));

        // Grouped like every other amount of the game.
        SetText(rankRewardText, top ? NoRewardText : guidance.rankUpRewardAmount.ToString("N0", CultureInfo.CurrentCulture));
    }

    /// <summary>Shows the entries on the pool's rows, clears the rest; the empty-state text shows when there are none.</summary>
    private static void ApplyList<TRow, TEntry>(TEntry[]? entries, TRow[] rows, TextLabel? emptyText, Action<TRow, TEntry> apply, Action<TRow> clear)
        where TRow : class
    {
        entries ??= Array.Empty<TEntry>();
        emptyText?.GameObject.SetActive(entries.Length == 0);
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] == null)
            {
                continue;
            }

            if (i < entries.Length)
            {
                apply(rows[i], entries[i]);
            }
            else
            {
                clear(rows[i]);
            }
        }
    }

    /// <summary>What a failed or missing hub leaves: both empty-state texts, no rows, no cards.</summary>
    public void ClearVariableContent()
    {
        noMatchHistoryText?.GameObject.SetActive(true);
        noSeasonHistoryText?.GameObject.SetActive(true);
        foreach (var row in matchHistoryRows)
        {
            row?.Clear();
        }

        foreach (var card in seasonHistoryCards)
        {
            card?.Clear();
        }

        foreach (var row in leaderboardRows)
        {
            row?.Clear();
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    /// <summary>"bronze_3" reads "Bronze 3", "rank_crown" reads "Crown".</summary>
    public static string FormatRank(string? rankId)
    {
        var words = (rankId ?? string.Empty).Replace("rank_", string.Empty, StringComparison.Ordinal).Replace('_', ' ');
        return CultureInfo.InvariantCulture.TextInfo.ToTitleCase(words);
    }

    /// <summary>"Rank up in 3 consecutive wins"; empty for no games.</summary>
    public static string FormatExpectedGames(int games, string singularOutcome, string pluralOutcome, string result) =>
        games <= 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0} in {1} consecutive {2}", result, games, games == 1 ? singularOutcome : pluralOutcome);

    public static string FormatRankStatus(RankedRankGuidance? guidance)
    {
        if (guidance == null)
        {
            return string.Empty;
        }

        var up = guidance.canRankUp ? FormatExpectedGames(guidance.winsToRankUp, "win", "wins", "Rank up") : string.Empty;
        var down = guidance.canRankDown ? FormatExpectedGames(guidance.lossesToRankDown, "loss", "losses", "Rank down") : string.Empty;
        return (up.Length > 0, down.Length > 0) switch
        {
            (true, true) => up + " \u2022 " + down,
            (true, false) => up,
            (false, true) => "Highest rank \u2022 " + down,
            _ => "Highest rank",
        };
    }
}
