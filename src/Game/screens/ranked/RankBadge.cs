using System.Globalization;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>A rank's league badge and, below the crown, its tier number.</summary>
internal static class RankBadge
{
    /// <summary>True when the library resolves the rank (or its fallback); the images are then set.</summary>
    public static bool Show(RankVisualLibrary? library, string? rankId, Image? leagueImage, Image? numberImage)
    {
        if (library == null || !library.TryGetSprites(rankId, out var league, out var tier))
        {
            return false;
        }

        if (leagueImage != null)
        {
            leagueImage.Sprite = league;
            leagueImage.Enabled = league != null;
        }

        if (numberImage != null)
        {
            numberImage.GameObject.SetActive(tier != null);
            numberImage.Sprite = tier;
        }

        return true;
    }
}
