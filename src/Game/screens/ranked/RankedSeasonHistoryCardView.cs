/*
 * Shows the rank badge of one past season: Apply lets RankBadge fill the two images and then shows
 * the card, or hides it through Clear when the rank cannot be resolved.
 */
using System.Globalization;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>A past season's card: the rank reached in it.</summary>
public sealed class RankedSeasonHistoryCardView : Component
{
    public Image? leagueImage;
    public Image? rankNumberImage;

    public void Apply(string? rankId, RankVisualLibrary? rankVisualLibrary)
    {
        if (!RankBadge.Show(rankVisualLibrary, rankId, leagueImage, rankNumberImage))
        {
            Clear();
            return;
        }

        GameObject.SetActive(true);
    }

    public void Clear() => GameObject.SetActive(false);
}
