/*
 * Shows on a UI image a sprite found by its own address or by name in a collection, and disables
 * the image when there is none. Setters change the stored keys and call ApplyBinding, which asks
 * BinderLog.TryResolveSprite; a complete collection pair wins over the single address. With no
 * usable key the binder clears itself silently, while a key that finds nothing logs a warning.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Puts an addressed sprite, or a named sprite of a collection, on a UI image and shows it only when found.</summary>
public sealed class ImageSpriteBinder : AssetBinder
{
    public Image? targetImage;
    public string spriteAddress = string.Empty;
    public string spriteCollectionAddress = string.Empty;
    public string spriteName = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.Undefined;

    protected override VisualAssetScope Scope { get => scope; set => scope = value; }

    public override void ResolveReferences() => targetImage ??= GetComponent<Image>();

    public void SetAddress(string address)
    {
        if (BinderLog.Blank(address))
        {
            ClearBinding();
            return;
        }

        // The pair must be emptied, because TryResolveSprite checks it before the single address.
        spriteCollectionAddress = string.Empty;
        spriteName = string.Empty;
        spriteAddress = address;
        ApplyBinding();
    }

    public void SetAddress(string address, VisualAssetScope newScope)
    {
        // Stored before the call below, which already loads with this scope.
        scope = newScope;
        SetAddress(address);
    }

    public void SetCollectionAddress(string address)
    {
        spriteAddress = string.Empty;
        spriteCollectionAddress = address;
        ApplyBinding();
    }

    public void SetSpriteName(string name)
    {
        spriteName = name;
        ApplyBinding();
    }

    /// <summary>
    /// Sets both halves before a single bind. A bind that finds only one half and no single address
    /// ends in ClearBinding, which empties all three keys.
    /// </summary>
    public void SetCollectionSprite(string address, string name)
    {
        spriteAddress = string.Empty;
        spriteCollectionAddress = address;
        spriteName = name;
        ApplyBinding();
    }

    public void ClearBinding()
    {
        spriteAddress = string.Empty;
        spriteCollectionAddress = string.Empty;
        spriteName = string.Empty;
        // A blank SetAddress can arrive before Start, so the image is looked up here to be emptied
        // and disabled even then.
        ResolveReferences();
        if (targetImage != null)
        {
            targetImage.Sprite = null;
            targetImage.Enabled = false;
        }
    }

    public override void ApplyBinding()
    {
        if (targetImage == null)
        {
            BinderLog.Failed(this, nameof(ImageSpriteBinder), "target image is missing");
            return;
        }

        if (!BinderLog.TryResolveSprite(spriteCollectionAddress, spriteName, spriteAddress, scope, out var sprite, out var reason))
        {
            ClearBinding();
            return;
        }

        targetImage.Sprite = sprite;
        // A failed lookup hides the image but keeps the keys, so a later ApplyBinding tries them
        // again.
        targetImage.Enabled = sprite != null;
        if (sprite == null)
        {
            BinderLog.Failed(this, nameof(ImageSpriteBinder), reason);
        }
    }
}
