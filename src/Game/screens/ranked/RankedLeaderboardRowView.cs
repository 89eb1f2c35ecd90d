/*
 * Fills one leaderboard row from an entry, or hides the row when the entry is null. Apply switches
 * the row's object on, writes each label that is set, then hands the profile to the identity view
 * and the rank to RankBadge. Clear only switches the object off, so the old texts stay until the
 * next Apply overwrites them.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>One leaderboard player: name, wins and losses, ratio and streak, and rank.</summary>
public sealed class RankedLeaderboardRowView : Component
{
    public TextLabel? playerNameText;
    public TextLabel? winLossText;
    public TextLabel? ratioAndStreakText;
    public Image? leagueImage;
    public Image? rankNumberImage;
    public ProfileIdentityView? identityView;

    public void Apply(RankedLeaderboardEntry? entry, RankVisualLibrary? rankVisualLibrary)
    {
        if (entry == null)
        {
            Clear();
            return;
        }

        GameObject.SetActive(true);
        if (playerNameText != null)
        {
            playerNameText.Text = entry.displayName ?? string.Empty;
        }

        if (winLossText != null)
        {
            winLossText.Text = string.Format(CultureInfo.InvariantCulture, "Wins: {0}\nLosses: {1}", entry.wins, entry.losses);
        }

        if (ratioAndStreakText != null)
        {
            // The ratio is wins over games played, in floating point: 3 wins and 1 loss show 0.75.
            // With no games the division is skipped and 0.00 shows.
            var played = (double)entry.wins + entry.losses;
            var ratio = played > 0 ? entry.wins / played : 0d;
            ratioAndStreakText.Text = string.Format(CultureInfo.InvariantCulture, "W/L: {0:0.00}\nStreak: {1}", ratio, entry.winStreak);
        }

        identityView?.ApplyProfile(new PlayerProfileSnapshot(entry.displayName, entry.profileIconId, entry.profileBorderId, entry.rankId), entry.playerId);
        RankBadge.Show(rankVisualLibrary, entry.rankId, leagueImage, rankNumberImage);
    }

    public void Clear() => GameObject.SetActive(false);
}
