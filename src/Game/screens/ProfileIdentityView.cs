using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>Turns a profile's icon, border and rank ids into sprites; the presentation layer provides one.</summary>
public interface IProfileArtResolver
{
    Sprite? ResolveIcon(string? iconId);

    Sprite? ResolveBorder(string? borderId);

    Sprite? ResolveRank(string? rankId);

    /// <summary>The rank's name as shown under the card ("Bronze III").</summary>
    string ResolveRankName(string? rankId);
}

/// <summary>Draws a public profile as a card: name, icon, border and rank.</summary>
public sealed class ProfileIdentityView : Component
{
    public IProfileArtResolver? artResolver;
    public TextLabel? playerNameText;
    public TextLabel? rankNameText;

    /// <summary>Shows the name's first letter over the icon while the profile has no icon art.</summary>
    public TextLabel? initialText;
    public Image? profileIconImage;
    public Image? profileBorderImage;
    public Image? rankIconImage;

    /// <summary>Shown when the profile's name is blank.</summary>
    public string fallbackDisplayName = "Player";

    /// <summary>Disables an image that has nothing to show.</summary>
    public bool hideMissingImages = true;

    /// <summary>Draws the snapshot; the player id is accepted for the callers' convenience and not drawn.</summary>
    public void ApplyProfile(PlayerProfileSnapshot snapshot, string? playerId)
    {
        var name = string.IsNullOrWhiteSpace(snapshot.displayName) ? fallbackDisplayName : snapshot.displayName!.Trim();
        if (playerNameText != null)
        {
            playerNameText.Text = name;
        }

        var icon = artResolver?.ResolveIcon(snapshot.profileIconId);
        if (initialText != null)
        {
            initialText.Text = icon == null && name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : string.Empty;
        }

        SetImage(profileIconImage, icon);
        SetImage(profileBorderImage, artResolver?.ResolveBorder(snapshot.profileBorderId));
        SetImage(rankIconImage, artResolver?.ResolveRank(snapshot.rankId));
        if (rankNameText != null)
        {
            rankNameText.Text = artResolver?.ResolveRankName(snapshot.rankId) ?? RankDisplayName(snapshot.rankId);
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

        if (rankNameText != null)
        {
            rankNameText.Text = string.Empty;
        }

        SetImage(profileIconImage, null);
        SetImage(profileBorderImage, null);
        SetImage(rankIconImage, null);
    }

    private void SetImage(Image? image, Sprite? sprite)
    {
        if (image == null)
        {
            return;
        }

        image.Sprite = sprite;
        if (sprite == null)
        {
            image.Material = null;
            if (hideMissingImages)
            {
                image.Enabled = false;
            }

            return;
        }

        image.Enabled = true;
    }
}
