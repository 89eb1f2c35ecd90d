/*
 * Binder components that put a material or sprite on an image, sprite renderer or trail renderer,
 * from a stored address or, in some of them, an object handed over at run time. Start finds the
 * target on the same object if none was assigned, then calls ApplyBinding; the setters change the
 * stored fields and call ApplyBinding again. ApplyBinding picks the source, asks
 * VisualAssetService for it within the binder's scope and writes the result to the target. A
 * missing target or a failed lookup ends in a BinderLog warning and no exception. A setter called
 * before the target is known therefore only stores its values, and Start applies them.
 */
using VaskKrevlin.Engine;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The warning every binder gives when it leaves its target empty.</summary>
internal static class BinderLog
{
    /// <summary>
    /// The object's name goes into the text so the binder at fault can be found in the scene; the
    /// call only logs, and the caller decides what the target is left with.
    /// </summary>
    public static void Failed(Component binder, string className, string reason) =>
        Log.Warning(className + " on '" + binder.GameObject.Name + "' failed to bind: " + reason);

    /// <summary>
    /// Null, empty and whitespace-only strings all count as "nothing set", so a stray space in a
    /// scene field is not looked up as an address.
    /// </summary>
    public static bool Blank(string? s) => string.IsNullOrWhiteSpace(s);
}

/// <summary>Puts an addressed material (or a run-time one) on a UI image.</summary>
public sealed class ImageMaterialBinder : Component
{
    public Image? targetImage;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.UiTheme;
    /// <summary>
    /// Wins over materialAddress whenever it is not null. SetAddress and SetMaterial each empty the
    /// other source, so after either call at most one of the two is set.
    /// </summary>
    public Material? runtimeMaterial;

    protected override void Start()
    {
        ResolveReferences();
        ApplyBinding();
    }

    /// <summary>
    /// An image assigned beforehand is kept; the component lookup runs only while the field is
    /// null, so repeated calls are cheap and do not change the target.
    /// </summary>
    public void ResolveReferences() => targetImage ??= GetComponent<Image>();

    public void SetScope(VisualAssetScope newScope)
    {
        scope = newScope;
        ApplyBinding();
    }

    public void SetAddress(string address)
    {
        // Must be dropped before ApplyBinding, which would otherwise return early with the
        // run-time material and not look at the new address.
        runtimeMaterial = null;
        materialAddress = address;
        ApplyBinding();
    }

    public void SetAddress(string address, VisualAssetScope newScope)
    {
        // The scope is set first, so the one lookup made by the other overload already uses it.
        scope = newScope;
        SetAddress(address);
    }

    /// <summary>
    /// Passing null leaves both sources empty, and ApplyBinding then takes the material off the
    /// image without a warning.
    /// </summary>
    public void SetMaterial(Material? material)
    {
        runtimeMaterial = material;
        materialAddress = string.Empty;
        ApplyBinding();
    }

    public void ClearBinding()
    {
        runtimeMaterial = null;
        materialAddress = string.Empty;
        // Writes to the image directly and skips ApplyBinding, so clearing a binder that has no
        // image yet stays silent.
        if (targetImage != null)
        {
            targetImage.Material = null;
        }
    }

    public void ApplyBinding()
    {
        if (targetImage == null)
        {
            BinderLog.Failed(this, nameof(ImageMaterialBinder), "target image is missing");
            return;
        }

        if (runtimeMaterial != null)
        {
            targetImage.Material = runtimeMaterial;
            return;
        }

        // No address is a valid state for an image: it loses its material and nothing is logged,
        // unlike the sprite and trail renderer binders, which warn.
        if (BinderLog.Blank(materialAddress))
        {
            targetImage.Material = null;
            return;
        }

        var material = VisualAssetService.GetMaterial(materialAddress, scope);
        // Assigned before the null check on purpose of order: a failed lookup also removes the
        // previous material, so the image does not go on showing an outdated one.
        targetImage.Material = material;
        if (material == null)
        {
            BinderLog.Failed(this, nameof(ImageMaterialBinder), $"failed to resolve material '{materialAddress}' in scope {scope}");
        }
    }
}

/// <summary>Puts an addressed sprite, or a named sprite of a collection, on a UI image and shows it only when found.</summary>
public sealed class ImageSpriteBinder : Component
{
    public Image? targetImage;
    public string spriteAddress = string.Empty;
    /// <summary>
    /// Forms a pair with spriteName. The pair counts only when both are filled in, and then it wins
    /// over spriteAddress.
    /// </summary>
    public string spriteCollectionAddress = string.Empty;
    public string spriteName = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.Undefined;

    protected override void Start()
    {
        ResolveReferences();
        ApplyBinding();
    }

    public void ResolveReferences() => targetImage ??= GetComponent<Image>();

    public void SetScope(VisualAssetScope newScope)
    {
        scope = newScope;
        ApplyBinding();
    }

    public void SetAddress(string address)
    {
        // A blank address means "show nothing": all three source fields are emptied and the image
        // is hidden, with no warning.
        if (BinderLog.Blank(address))
        {
            ClearBinding();
            return;
        }

        // A complete collection pair left here would win in ApplyBinding and hide the new address.
        spriteCollectionAddress = string.Empty;
        spriteName = string.Empty;
        spriteAddress = address;
        ApplyBinding();
    }

    public void SetAddress(string address, VisualAssetScope newScope)
    {
        scope = newScope;
        SetAddress(address);
    }

    /// <summary>
    /// Keeps spriteName, so moving to another collection shows the sprite of the same name there.
    /// </summary>
    public void SetCollectionAddress(string address)
    {
        spriteAddress = string.Empty;
        spriteCollectionAddress = address;
        ApplyBinding();
    }

    /// <summary>
    /// Changes the picture only while a collection address is set; otherwise the name is just
    /// stored and the choice falls to spriteAddress.
    /// </summary>
    public void SetSpriteName(string name)
    {
        spriteName = name;
        ApplyBinding();
    }

    /// <summary>
    /// Sets both halves before the single ApplyBinding. With the halves set one at a time, a
    /// collection without a name and without a sprite address counts as empty, and ApplyBinding
    /// clears it.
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
        // Looks for the image here too, so a binder cleared before its Start still hides it.
        ResolveReferences();
        if (targetImage != null)
        {
            targetImage.Sprite = null;
            targetImage.Enabled = false;
        }
    }

    public void ApplyBinding()
    {
        if (targetImage == null)
        {
            BinderLog.Failed(this, nameof(ImageSpriteBinder), "target image is missing");
            return;
        }

        Sprite? sprite;
        string reason;
        // Example: collection "sheet" with name "icon" reads from the collection; collection
        // "sheet" with a blank name and address "a" reads "a"; with "a" blank as well, the binding
        // is cleared.
        if (!BinderLog.Blank(spriteCollectionAddress) && !BinderLog.Blank(spriteName))
        {
            sprite = VisualAssetService.GetSpriteFromCollection(spriteCollectionAddress, spriteName, scope);
            reason = $"failed to resolve sprite '{spriteName}' from collection '{spriteCollectionAddress}' in scope {scope}";
        }
        else if (BinderLog.Blank(spriteAddress))
        {
            ClearBinding();
            return;
        }
        else
        {
            sprite = VisualAssetService.GetSprite(spriteAddress, scope);
            reason = $"failed to resolve sprite '{spriteAddress}' in scope {scope}";
        }

        targetImage.Sprite = sprite;
        // Visibility follows the lookup each time: a miss hides the image and the next hit shows
        // it again, so an Enabled value set elsewhere lasts only until the next ApplyBinding.
        targetImage.Enabled = sprite != null;
        if (sprite == null)
        {
            BinderLog.Failed(this, nameof(ImageSpriteBinder), reason);
        }
    }
}

/// <summary>Puts an addressed material (or a run-time override) on a sprite renderer's shared material.</summary>
public sealed class SpriteRendererMaterialBinder : Component
{
    public SpriteRenderer? targetRenderer;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.BattleBricks;
    public Material? runtimeMaterialOverride;

    protected override void Start()
    {
        ResolveReferences();
        ApplyBinding();
    }

    public void ResolveReferences() => targetRenderer ??= GetComponent<SpriteRenderer>();

    public void SetScope(VisualAssetScope newScope)
    {
        scope = newScope;
        ApplyBinding();
    }

    public void SetAddress(string address)
    {
        runtimeMaterialOverride = null;
        materialAddress = address;
        ApplyBinding();
    }

    /// <summary>The override wins over the address, which is kept for later.</summary>
    public void SetMaterial(Material? material)
    {
        // Null gives up the override, and ApplyBinding goes back to the stored address.
        runtimeMaterialOverride = material;
        ApplyBinding();
    }

    /// <summary>
    /// Empties the renderer but keeps materialAddress, so the next ApplyBinding, for instance
    /// through SetScope, brings the addressed material back.
    /// </summary>
    public void ClearRuntimeBinding()
    {
        runtimeMaterialOverride = null;
        if (targetRenderer != null)
        {
            targetRenderer.SharedMaterial = null;
        }
    }

    public void ApplyBinding()
    {
        if (targetRenderer == null)
        {
            BinderLog.Failed(this, nameof(SpriteRendererMaterialBinder), "target renderer is missing");
            return;
        }

        // Checked before the address, so a binder that lives on its override alone needs no
        // address and gives no warning about a blank one.
        if (runtimeMaterialOverride != null)
        {
            targetRenderer.SharedMaterial = runtimeMaterialOverride;
            return;
        }

        if (BinderLog.Blank(materialAddress))
        {
            targetRenderer.SharedMaterial = null;
            BinderLog.Failed(this, nameof(SpriteRendererMaterialBinder), "material address is empty");
            return;
        }

        var material = VisualAssetService.GetMaterial(materialAddress, scope);
        // A null result is written too, so a failed lookup leaves no earlier material on the
        // renderer.
        targetRenderer.SharedMaterial = material;
        if (material == null)
        {
            BinderLog.Failed(this, nameof(SpriteRendererMaterialBinder), $"failed to resolve material '{materialAddress}' in scope {scope}");
        }
    }
}

/// <summary>Puts an addressed sprite (or a run-time override) on a sprite renderer; a sliced renderer keeps its size.</summary>
public sealed class SpriteRendererSpriteBinder : Component
{
    public SpriteRenderer? targetRenderer;
    public string spriteAddress = string.Empty;
    public string spriteCollectionAddress = string.Empty;
    public string spriteName = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.Undefined;
    /// <summary>
    /// While this is set, the address and collection fields are stored but not looked up. The
    /// address and collection setters drop it; SetSpriteName and SetScope do not.
    /// </summary>
    public Sprite? runtimeSpriteOverride;

    protected override void Start()
    {
        ResolveReferences();
        ApplyBinding();
    }

    public void ResolveReferences() => targetRenderer ??= GetComponent<SpriteRenderer>();

    public void SetScope(VisualAssetScope newScope)
    {
        scope = newScope;
        ApplyBinding();
    }

    public void SetAddress(string address)
    {
        runtimeSpriteOverride = null;
        spriteCollectionAddress = string.Empty;
        spriteName = string.Empty;
        spriteAddress = address;
        ApplyBinding();
    }

    public void SetCollectionAddress(string address)
    {
        // Of the old source only spriteName survives, ready to be looked up in the new collection.
        runtimeSpriteOverride = null;
        spriteAddress = string.Empty;
        spriteCollectionAddress = address;
        ApplyBinding();
    }

    public void SetSpriteName(string name)
    {
        // With an override in place the new name has no visible effect until the override is gone.
        spriteName = name;
        ApplyBinding();
    }

    public void SetCollectionSprite(string address, string name)
    {
        runtimeSpriteOverride = null;
        spriteAddress = string.Empty;
        spriteCollectionAddress = address;
        spriteName = name;
        ApplyBinding();
    }

    /// <summary>
    /// Null returns the renderer to whatever the stored address or collection pair names.
    /// </summary>
    public void SetSprite(Sprite? sprite)
    {
        runtimeSpriteOverride = sprite;
        ApplyBinding();
    }

    public void ClearRuntimeBinding()
    {
        runtimeSpriteOverride = null;
        if (targetRenderer != null)
        {
            targetRenderer.Sprite = null;
        }
    }

    public void ApplyBinding()
    {
        if (targetRenderer == null)
        {
            BinderLog.Failed(this, nameof(SpriteRendererSpriteBinder), "target renderer is missing");
            return;
        }

        if (runtimeSpriteOverride != null)
        {
            Show(runtimeSpriteOverride);
            return;
        }

        Sprite? sprite;
        string reason;
        if (!BinderLog.Blank(spriteCollectionAddress) && !BinderLog.Blank(spriteName))
        {
            sprite = VisualAssetService.GetSpriteFromCollection(spriteCollectionAddress, spriteName, scope);
            reason = $"failed to resolve sprite '{spriteName}' from collection '{spriteCollectionAddress}' in scope {scope}";
        }
        else if (BinderLog.Blank(spriteAddress))
        {
            // Unlike a failed lookup, this leaves the renderer's current sprite in place, so one
            // set in the scene stays visible.
            BinderLog.Failed(this, nameof(SpriteRendererSpriteBinder), "sprite address and collection binding are both empty");
            return;
        }
        else
        {
            sprite = VisualAssetService.GetSprite(spriteAddress, scope);
            reason = $"failed to resolve sprite '{spriteAddress}' in scope {scope}";
        }

        if (sprite == null)
        {
            // The sprite that was there belongs to an earlier binding, so it is removed when the
            // new one cannot be found.
            targetRenderer.Sprite = null;
            BinderLog.Failed(this, nameof(SpriteRendererSpriteBinder), reason);
            return;
        }

        Show(sprite);
    }

    /// <summary>
    /// Needs a target, which ApplyBinding has checked. Override and looked-up sprites both pass
    /// through here, so the size rule holds for either.
    /// </summary>
    private void Show(Sprite sprite)
    {
        // Mode and size are read before the sprite changes, because the old size must be known to
        // be put back. A sliced renderer sized 4 by 1 is still 4 by 1 afterwards, whatever the new
        // sprite measures; in other modes the size is not touched here.
        var mode = targetRenderer!.DrawMode;
        var size = targetRenderer.Size;
        targetRenderer.Sprite = sprite;
        if (mode == SpriteDrawMode.Sliced)
        {
            targetRenderer.Size = size;
        }
    }
}

/// <summary>Puts an addressed material on a trail renderer's shared material.</summary>
public sealed class TrailRendererMaterialBinder : Component
{
    public TrailRenderer? targetTrailRenderer;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.BattleBall;

    protected override void Start()
    {
        ResolveReferences();
        ApplyBinding();
    }

    public void ResolveReferences() => targetTrailRenderer ??= GetComponent<TrailRenderer>();

    public void SetScope(VisualAssetScope newScope)
    {
        scope = newScope;
        ApplyBinding();
    }

    public void SetAddress(string address)
    {
        materialAddress = address;
        ApplyBinding();
    }

    /// <summary>
    /// Has no run-time override to consider: the address is the only source, and a blank one clears
    /// the trail's material and warns.
    /// </summary>
    public void ApplyBinding()
    {
        if (targetTrailRenderer == null)
        {
            BinderLog.Failed(this, nameof(TrailRendererMaterialBinder), "target trail renderer is missing");
            return;
        }

        if (BinderLog.Blank(materialAddress))
        {
            targetTrailRenderer.SharedMaterial = null;
            BinderLog.Failed(this, nameof(TrailRendererMaterialBinder), "material address is empty");
            return;
        }

        var material = VisualAssetService.GetMaterial(materialAddress, scope);
        targetTrailRenderer.SharedMaterial = material;
        if (material == null)
        {
            BinderLog.Failed(this, nameof(TrailRendererMaterialBinder), $"failed to resolve material '{materialAddress}' in scope {scope}");
        }
    }
}
