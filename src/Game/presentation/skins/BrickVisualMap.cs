using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One brick skin: a sprite and a material template per tier; bricks write no shader values of their own.</summary>
public sealed class BrickVisualMap : DataAsset
{
    public string skinId = "default";
    public string tier1SpriteAddress = string.Empty;
    public string tier1MaterialTemplateAddress = string.Empty;
    public string tier2SpriteAddress = string.Empty;
    public string tier2MaterialTemplateAddress = string.Empty;
    public string tier3SpriteAddress = string.Empty;
    public string tier3MaterialTemplateAddress = string.Empty;

    public const VisualAssetScope Scope = VisualAssetScope.BattleBricks;

    public string SkinId => skinId;

    /// <summary>Loads both the tier's sprite and template (even when one fails); true only when both exist.</summary>
    public bool TryResolveTier(BrickTier tier, out Sprite? sprite, out Material? materialTemplate)
    {
        var (spriteAddress, templateAddress) = tier switch
        {
            BrickTier.Tier2 => (tier2SpriteAddress, tier2MaterialTemplateAddress),
            BrickTier.Tier1 => (tier1SpriteAddress, tier1MaterialTemplateAddress),
            _ => (tier3SpriteAddress, tier3MaterialTemplateAddress),
        };
        sprite = VisualAssetService.GetSprite(spriteAddress, Scope);
        materialTemplate = VisualAssetService.GetMaterial(templateAddress, Scope);
        return sprite != null && materialTemplate != null;
    }
}
