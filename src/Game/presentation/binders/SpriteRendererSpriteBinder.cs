/*
 * Puts a sprite on a sprite renderer from one of three sources, tried in order: the run-time
 * override, a named sprite of a collection, then a single address. Setters store their keys and
 * call ApplyBinding, which passes a found sprite to Show and otherwise empties the renderer with a
 * warning. Setting an address or collection drops the override, but setting the override keeps the
 * keys, so they apply again once it is null.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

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

    /// <summary>
    /// Leaves the override in place, unlike the address setters: while one is set, the new name is
    /// stored but does not show.
    /// </summary>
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

    /// <summary>
    /// Does not bind again, so the renderer stays empty until the next ApplyBinding, which uses the
    /// kept keys.
    /// </summary>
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
            // TryResolveSprite gives an empty reason when it returns false, so the message is
            // written here.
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

    /// <summary>
    /// Call only after the null check in ApplyBinding, which the "!" relies on.
    /// </summary>
    private void Show(Sprite sprite)
    {
        var mode = targetRenderer!.DrawMode;
        // Read before the sprite is assigned, so that a sliced renderer sized 3 by 1 is still 3 by
        // 1 afterwards, whatever the new sprite's own size. Other draw modes get no size written
        // back.
        var size = targetRenderer.Size;
        targetRenderer.Sprite = sprite;
        if (mode == SpriteDrawMode.Sliced)
        {
            targetRenderer.Size = size;
        }
    }
}
