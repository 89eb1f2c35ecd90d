using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Puts a profile's icon, border and rank on a card's images, the way every profile card does: the libraries turn ids
/// into asset addresses, and each image binds through its binder in the image's asset scope (or, without a binder,
/// takes what the asset service loads by that address). Used by the profile panel, the profile identity view and the
/// versus cards.
/// </summary>
public static class ProfileArtBinding
{
    public static VisualAssetScope ScopeOf(ProfileCosmeticType type) =>
        type == ProfileCosmeticType.Border ? VisualAssetScope.ProfileBorderSelection : VisualAssetScope.ProfileIconSelection;

    /// <summary>An icon or border: the library's entry for the id, or an emptied image when there is none.</summary>
    public static void ApplyCosmetic(ProfileCosmeticLibrary? library, ProfileCosmeticType type, string? id, Image? image,
        ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder, bool hideMissing)
    {
        var scope = ScopeOf(type);
        if (library == null || !library.TryGetAddresses(type, id, out var spriteAddress, out var materialAddress))
        {
            ClearCosmetic(image, spriteBinder, materialBinder, hideMissing);
            return;
        }

        if (spriteBinder != null)
        {
            spriteBinder.SetAddress(spriteAddress, scope);
        }
        else
        {
            LoadSprite(image, spriteAddress, scope, hideMissing);
        }

        if (materialBinder != null)
        {
            materialBinder.SetAddress(materialAddress, scope);
        }
        else if (image != null)
        {
            image.Material = string.IsNullOrWhiteSpace(materialAddress) ? null : VisualAssetService.GetMaterial(materialAddress, scope);
        }
    }

    /// <summary>The league badge and the tier badge (none for the top league); both emptied when the rank is unknown.</summary>
    public static void ApplyRank(RankVisualLibrary? library, string? rankId, Image? leagueImage, ImageSpriteBinder? leagueBinder,
        Image? tierImage, ImageSpriteBinder? tierBinder, bool hideMissing)
    {
        var league = string.Empty;
        var tier = string.Empty;
        if (library == null || !library.TryGetAddresses(rankId, out league, out tier))
        {
            league = tier = string.Empty;
        }

        BindSprite(leagueImage, leagueBinder, league, VisualAssetScope.RankVisuals, hideMissing);
        BindSprite(tierImage, tierBinder, tier, VisualAssetScope.RankVisuals, hideMissing);
    }

    public static void ClearCosmetic(Image? image, ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder, bool hideMissing)
    {
        ClearSprite(image, spriteBinder, hideMissing);
        if (materialBinder != null)
        {
            materialBinder.ClearBinding();
        }
        else if (image != null)
        {
            image.Material = null;
        }
    }

    public static void ClearSprite(Image? image, ImageSpriteBinder? spriteBinder, bool hideMissing)
    {
        if (spriteBinder != null)
        {
            spriteBinder.ClearBinding();
            return;
        }

        if (image == null)
        {
            return;
        }

        image.Sprite = null;
        image.Material = null;
        if (hideMissing)
        {
            image.Enabled = false;
        }
    }

    private static void BindSprite(Image? image, ImageSpriteBinder? binder, string address, VisualAssetScope scope, bool hideMissing)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            ClearSprite(image, binder, hideMissing);
        }
        else if (binder != null)
        {
            binder.SetAddress(address, scope);
        }
        else
        {
            LoadSprite(image, address, scope, hideMissing);
        }
    }

    private static void LoadSprite(Image? image, string address, VisualAssetScope scope, bool hideMissing)
    {
        if (image == null)
        {
            return;
        }

        var sprite = string.IsNullOrWhiteSpace(address) ? null : VisualAssetService.GetSprite(address, scope);
        if (sprite == null)
        {
            ClearSprite(image, null, hideMissing);
            return;
        }

        image.Sprite = sprite;
        image.Enabled = true;
    }

    /// <summary>A sprite binder and a material binder on an image, in the image's asset scope.</summary>
    public static (ImageSpriteBinder Sprite, ImageMaterialBinder Material) AddBinders(Image image, VisualAssetScope scope)
    {
        var sprite = AddSpriteBinder(image, scope);
        var material = image.GameObject.AddComponent<ImageMaterialBinder>();
        material.targetImage = image;
        material.scope = scope;
        return (sprite, material);
    }

    public static ImageSpriteBinder AddSpriteBinder(Image image, VisualAssetScope scope)
    {
        var sprite = image.GameObject.AddComponent<ImageSpriteBinder>();
        sprite.targetImage = image;
        sprite.scope = scope;
        return sprite;
    }
}
