using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Draws a public profile as a card: name, icon, border, the league badge and the tier badge. The libraries turn the
/// profile's ids into asset addresses and the images bind through their binders (scope by kind), like every other
/// image of the game.
/// </summary>
public sealed class ProfileIdentityView : Component
{
    public ProfileCosmeticLibrary? cosmeticLibrary;
    public RankVisualLibrary? rankVisualLibrary;
    public TextLabel? playerNameText;
    public Image? profileIconImage;
    public Image? profileBorderImage;
    public Image? rankIconImage;

    /// <summary>The tier-number badge under the league badge; the top league has none.</summary>
    public Image? rankTextImage;
    public ImageSpriteBinder? profileIconSpriteBinder;
    public ImageMaterialBinder? profileIconMaterialBinder;
    public ImageSpriteBinder? profileBorderSpriteBinder;
    public ImageMaterialBinder? profileBorderMaterialBinder;
    public ImageSpriteBinder? rankIconSpriteBinder;
    public ImageSpriteBinder? rankTextSpriteBinder;

    /// <summary>Shown when the profile's name is blank.</summary>
    public string fallbackDisplayName = "Player";

    /// <summary>Disables an image that has nothing to show.</summary>
    public bool hideMissingImages = true;

    /// <summary>Shows the name's first letter over the icon while the profile has no icon art (a layout choice of the card).</summary>
    public TextLabel? initialText;

    /// <summary>Draws the snapshot; the player id is accepted for the callers' convenience and not drawn.</summary>
    public void ApplyProfile(PlayerProfileSnapshot snapshot, string? playerId)
    {
        var name = string.IsNullOrWhiteSpace(snapshot.displayName) ? fallbackDisplayName : snapshot.displayName!.Trim();
        if (playerNameText != null)
        {
            playerNameText.Text = name;
        }

        ProfileArtBinding.ApplyCosmetic(cosmeticLibrary, ProfileCosmeticType.Icon, snapshot.profileIconId, profileIconImage,
            profileIconSpriteBinder, profileIconMaterialBinder, hideMissingImages);
        ProfileArtBinding.ApplyCosmetic(cosmeticLibrary, ProfileCosmeticType.Border, snapshot.profileBorderId, profileBorderImage,
            profileBorderSpriteBinder, profileBorderMaterialBinder, hideMissingImages);
        ProfileArtBinding.ApplyRank(rankVisualLibrary, snapshot.rankId, rankIconImage, rankIconSpriteBinder, rankTextImage, rankTextSpriteBinder,
            hideMissingImages);
        if (initialText != null)
        {
            var hasIcon = cosmeticLibrary != null && cosmeticLibrary.TryGetAddresses(ProfileCosmeticType.Icon, snapshot.profileIconId, out _, out _);
            initialText.Text = !hasIcon && name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : string.Empty;
        }
    }

    /// <summary>"bronze_3" reads "Bronze III".</summary>
    public static string RankDisplayName(string? rankId)
    {
        if (string.IsNullOrWhiteSpace(rankId))
        {
            return string.Empty;
        }

        var parts = rankId.Split('_');
        var league = parts[0].Length > 0 ? char.ToUpperInvariant(parts[0][0]) + parts[0][1..] : parts[0];
        var tier = parts.Length > 1 ? parts[1] switch { "1" => " I", "2" => " II", "3" => " III", _ => " " + parts[1] } : string.Empty;
        return league + tier;
    }

    public void Clear()
    {
        if (initialText != null)
        {
            initialText.Text = string.Empty;
        }

        if (playerNameText != null)
        {
            playerNameText.Text = string.Empty;
        }

        ProfileArtBinding.ClearCosmetic(profileIconImage, profileIconSpriteBinder, profileIconMaterialBinder, hideMissingImages);
        ProfileArtBinding.ClearCosmetic(profileBorderImage, profileBorderSpriteBinder, profileBorderMaterialBinder, hideMissingImages);
        ProfileArtBinding.ClearSprite(rankIconImage, rankIconSpriteBinder, hideMissingImages);
        ProfileArtBinding.ClearSprite(rankTextImage, rankTextSpriteBinder, hideMissingImages);
    }
}
