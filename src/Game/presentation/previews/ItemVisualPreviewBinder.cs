/*
 * Shows an item's preview on a UI image by combining the sprite address and the preview material
 * from the two resolvers. Apply clears the image when the address is invalid; otherwise it sets
 * the material first and then the sprite. Sprite and material are handled separately, so an image
 * may have a binder for one and be written to directly for the other.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Puts an item's preview sprite and preview material on a UI image, through its binders when it has them.</summary>
public static class ItemVisualPreviewBinder
{
    public static void Apply(Image? image, ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder,
        AccountEntitlementItemType itemType, string? itemId, string? wardenId, VisualAssetScope scope)
    {
        // Returns before the binders are touched, so with a null image they keep whatever they
        // were bound to.
        if (image == null)
        {
            return;
        }

        var address = ItemVisualAddressResolver.Resolve(itemType, itemId, wardenId, scope);
        if (!address.IsValid)
        {
            Clear(image, spriteBinder, materialBinder);
            return;
        }

        // The material can be null while the address is valid, as for profile icons. It is still
        // assigned, which removes the material of a previously shown item.
        var material = ItemVisualMaterialResolver.Resolve(itemType, itemId, wardenId, scope);
        if (materialBinder != null)
        {
            materialBinder.SetMaterial(material);
        }
        else
        {
            image.Material = material;
        }

        if (spriteBinder != null)
        {
            spriteBinder.SetAddress(address.SpriteAddress, address.Scope);
        }
        else
        {
            var sprite = VisualAssetService.GetSprite(address.SpriteAddress, address.Scope);
            image.Sprite = sprite;
            // Without a binder, a sprite that could not be found switches the image off, and a
            // later successful Apply switches it on again.
            image.Enabled = sprite != null;
        }
    }

    public static void ApplyWarden(Image? image, ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder,
        string? wardenId, string? skinId, VisualAssetScope scope)
    {
        // The skin id becomes the item id when a real skin is chosen; otherwise the warden id
        // fills both roles. A blank warden id gives an invalid address either way, so the image is
        // cleared.
        if (ItemVisualAddressResolver.IsDefaultSkin(skinId))
        {
            Apply(image, spriteBinder, materialBinder, AccountEntitlementItemType.Warden, wardenId, wardenId, scope);
        }
        else
        {
            Apply(image, spriteBinder, materialBinder, AccountEntitlementItemType.WardenSkin, skinId, wardenId, scope);
        }
    }

    public static void Clear(Image? image, ImageSpriteBinder? spriteBinder, ImageMaterialBinder? materialBinder)
    {
        // The binder takes precedence over the image, so the direct fields are not written here
        // when a binder exists. Both arguments may be null, in which case nothing happens for the
        // sprite.
        if (spriteBinder != null)
        {
            spriteBinder.ClearBinding();
        }
        else if (image != null)
        {
            image.Sprite = null;
            image.Enabled = false;
        }

        if (materialBinder != null)
        {
            materialBinder.ClearBinding();
        }
        else if (image != null)
        {
            image.Material = null;
        }
    }
}
