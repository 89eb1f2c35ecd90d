/*
 * Shows one past match in a pooled row, or hides the row when the entry is null. Apply picks the
 * result sprite and runs ShowPlayer once for each side, so both sides follow the same rules for
 * names and identity.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>One recent match: won or lost, and the two players.</summary>
public sealed class RankedMatchHistoryRowView : Component
{
    public const string FallbackName = "Player";

    public Image? resultImage;
    public TextLabel? azurePlayerNameText;
    public TextLabel? crimsonPlayerNameText;
    public ProfileIdentityView? azureIdentityView;
    public ProfileIdentityView? crimsonIdentityView;

    public void Apply(RankedMatchHistoryEntry? entry, Sprite? winSprite, Sprite? lossSprite)
    {
        if (entry == null)
        {
            Clear();
            return;
        }

        GameObject.SetActive(true);
        if (resultImage != null)
        {
            // The sprites come from the caller with each call, so the row holds no result art of
            // its own.
            resultImage.Sprite = entry.won ? winSprite : lossSprite;
        }

        ShowPlayer(entry.azurePlayer, azurePlayerNameText, azureIdentityView);
        ShowPlayer(entry.crimsonPlayer, crimsonPlayerNameText, crimsonIdentityView);
    }

    public void Clear() => GameObject.SetActive(false);

    private static void ShowPlayer(RankedPlayerIdentity? player, TextLabel? nameText, ProfileIdentityView? identity)
    {
        if (nameText != null)
        {
            // A missing player and an empty name both show FallbackName; a name of spaces only is
            // shown as it is.
            nameText.Text = string.IsNullOrEmpty(player?.displayName) ? FallbackName : player.displayName;
        }

        if (identity != null && player != null)
        {
            identity.ApplyProfile(new PlayerProfileSnapshot(player.displayName, player.profileIconId, player.profileBorderId, string.Empty), player.playerId);
        }
    }
}
