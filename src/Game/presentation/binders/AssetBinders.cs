using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The warning every binder gives when it leaves its target empty, and the steps the binders share.</summary>
internal static class BinderLog
{
    public static void Failed(Component binder, string className, string reason) =>
        Log.Warning(className + " on '" + binder.GameObject.Name + "' failed to bind: " + reason);

    public static bool Blank(string? s) => string.IsNullOrWhiteSpace(s);

    /// <summary>
    /// The material binders' one algorithm: a missing target is reported and left alone; a run-time material wins; a
    /// blank address puts no material (with a warning only where <paramref name="warnWhenBlank"/>); else the
    /// addressed material goes on the target, none when it is not found.
    /// </summary>
    public static void BindMaterial<TTarget>(Component binder, string className, TTarget? target, string missingTarget, Material? runtimeMaterial,
        string materialAddress, VisualAssetScope scope, bool warnWhenBlank, Action<TTarget, Material?> put) where TTarget : class
    {
        if (target == null)
        {
            Failed(binder, className, missingTarget);
            return;
        }

        if (runtimeMaterial != null)
        {
            put(target, runtimeMaterial);
            return;
        }

        if (Blank(materialAddress))
        {
            put(target, null);
            if (warnWhenBlank)
            {
                Failed(binder, className, "material address is empty");
            }

            return;
        }

        var material = VisualAssetService.GetMaterial(materialAddress, scope);
        put(target, material);
        if (material == null)
        {
            Failed(binder, className, $"failed to resolve material '{materialAddress}' in scope {scope}");
        }
    }

    /// <summary>
    /// The sprite binders' lookup: by name from the collection when both are set, else the single sprite; false when
    /// neither is set. <paramref name="reason"/> is the warning for a sprite that is not found.
    /// </summary>
    public static bool TryResolveSprite(string spriteCollectionAddress, string spriteName, string spriteAddress, VisualAssetScope scope,
        out Sprite? sprite, out string reason)
    {
        if (!Blank(spriteCollectionAddress) && !Blank(spriteName))
        {
            sprite = VisualAssetService.GetSpriteFromCollection(spriteCollectionAddress, spriteName, scope);
            reason = $"failed to resolve sprite '{spriteName}' from collection '{spriteCollectionAddress}' in scope {scope}";
            return true;
        }

        if (Blank(spriteAddress))
        {
            sprite = null;
            reason = string.Empty;
            return false;
        }

        sprite = VisualAssetService.GetSprite(spriteAddress, scope);
        reason = $"failed to resolve sprite '{spriteAddress}' in scope {scope}";
        return true;
    }
}

/// <summary>What every binder does: find its target on its own object, then bind once at start and on every setter.</summary>
public abstract class AssetBinder : Component
{
    /// <summary>The scope the next load is tagged with.</summary>
    protected abstract VisualAssetScope Scope { get; set; }

    protected override void Start()
    {
        ResolveReferences();
        ApplyBinding();
    }

    /// <summary>An unset target becomes the component of the target's type on this object.</summary>
    public abstract void ResolveReferences();

    public abstract void ApplyBinding();

    public void SetScope(VisualAssetScope newScope)
    {
        Scope = newScope;
        ApplyBinding();
    }
}

/// <summary>Puts an addressed material (or a run-time one) on a UI image.</summary>
public sealed class ImageMaterialBinder : AssetBinder
{
    public Image? targetImage;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.UiTheme;
    public Material? runtimeMaterial;

    protected override VisualAssetScope Scope { get => scope; set => scope = value; }

    public override void ResolveReferences() => targetImage ??= GetComponent<Image>();

    public void SetAddress(string address)
    {
        runtimeMaterial = null;
        materialAddress = address;
        ApplyBinding();
    }

    public void SetAddress(string address, VisualAssetScope newScope)
    {
        scope = newScope;
        SetAddress(address);
    }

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
        if (targetImage != null)
        {
            targetImage.Material = null;
        }
    }

    public override void ApplyBinding() => BinderLog.BindMaterial(this, nameof(ImageMaterialBinder), targetImage, "target image is missing",
        runtimeMaterial, materialAddress, scope, warnWhenBlank: false, static (image, m) => image.Material = m);
}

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
        targetImage.Enabled = sprite != null;
        if (sprite == null)
        {
            BinderLog.Failed(this, nameof(ImageSpriteBinder), reason);
        }
    }
}

/// <summary>Puts an addressed material (or a run-time override) on a sprite renderer's shared material.</summary>
public sealed class SpriteRendererMaterialBinder : AssetBinder
{
    public SpriteRenderer? targetRenderer;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.BattleBricks;
    public Material? runtimeMaterialOverride;

    protected override VisualAssetScope Scope { get => scope; set => scope = value; }

    public override void ResolveReferences() => targetRenderer ??= GetComponent<SpriteRenderer>();

    public void SetAddress(string address)
    {
        runtimeMaterialOverride = null;
        materialAddress = address;
        ApplyBinding();
    }

    /// <summary>The override wins over the address, which is kept for later.</summary>
    public void SetMaterial(Material? material)
    {
        runtimeMaterialOverride = material;
        ApplyBinding();
    }

    public void ClearRuntimeBinding()
    {
        runtimeMaterialOverride = null;
        if (targetRenderer != null)
        {
            targetRenderer.SharedMaterial = null;
        }
    }

    public override void ApplyBinding() => BinderLog.BindMaterial(this, nameof(SpriteRendererMaterialBinder), targetRenderer, "target renderer is missing",
        runtimeMaterialOverride, materialAddress, scope, warnWhenBlank: true, static (renderer, m) => renderer.SharedMaterial = m);
}

/// <summary>Puts an addressed sprite (or a run-time override) on a sprite renderer; a sliced renderer keeps its size.</summary>
public sealed class SpriteRendererSpriteBinder : AssetBinder
{
    public SpriteRenderer? targetRenderer;
    public string spriteAddress = string.Empty;
    public string spriteCollectionAddress = string.Empty;
    public string spriteName = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.Undefined;
    public Sprite? runtimeSpriteOverride;

    protected override VisualAssetScope Scope { get => scope; set => scope = value; }

    public override void ResolveReferences() => targetRenderer ??= GetComponent<SpriteRenderer>();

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
        runtimeSpriteOverride = null;
        spriteAddress = string.Empty;
        spriteCollectionAddress = address;
        ApplyBinding();
    }

    public void SetSpriteName(string name)
    {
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

    public override void ApplyBinding()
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

        if (!BinderLog.TryResolveSprite(spriteCollectionAddress, spriteName, spriteAddress, scope, out var sprite, out var reason))
        {
            // A failure leaves the renderer empty, as a sprite that is not found does.
            targetRenderer.Sprite = null;
            BinderLog.Failed(this, nameof(SpriteRendererSpriteBinder), "sprite address and collection binding are both empty");
            return;
        }

        if (sprite == null)
        {
            targetRenderer.Sprite = null;
            BinderLog.Failed(this, nameof(SpriteRendererSpriteBinder), reason);
            return;
        }

        Show(sprite);
    }

    private void Show(Sprite sprite)
    {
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
public sealed class TrailRendererMaterialBinder : AssetBinder
{
    public TrailRenderer? targetTrailRenderer;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.BattleBall;

    protected override VisualAssetScope Scope { get => scope; set => scope = value; }

    public override void ResolveReferences() => targetTrailRenderer ??= GetComponent<TrailRenderer>();

    public void SetAddress(string address)
    {
        materialAddress = address;
        ApplyBinding();
    }

    public override void ApplyBinding() => BinderLog.BindMaterial(this, nameof(TrailRendererMaterialBinder), targetTrailRenderer, "target trail renderer is missing",
        null, materialAddress, scope, warnWhenBlank: true, static (trail, m) => trail.SharedMaterial = m);
}
