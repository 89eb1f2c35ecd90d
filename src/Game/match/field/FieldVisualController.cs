/*
 * Resolves a field map to a sprite and material and shows them on the renderer. Each goes through
 * its binder where there is one and straight to the renderer otherwise. Both public methods first
 * look up missing components, so they do not depend on an engine callback having run.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>Puts the local player's court-field skin (sprite and material) on the field's renderer.</summary>
public sealed class FieldVisualController : Component
{
    public SpriteRenderer? spriteRenderer;
    public SpriteRendererSpriteBinder? spriteBinder;
    public SpriteRendererMaterialBinder? materialBinder;

    public bool ApplyVisualMap(FieldVisualMap? visualMap)
    {
        ResolveReferences();
        // All or nothing: unless both sprite and material resolve, the method returns false and
        // the current look stays untouched.
        if (spriteRenderer == null || !FieldVisualMaterialCache.TryResolve(visualMap, out var sprite, out var material) || sprite == null || material == null)
        {
            return false;
        }

        if (spriteBinder != null)
        {
            spriteBinder.SetSprite(sprite);
            spriteBinder.ApplyBinding();
        }
        else
        {
            spriteRenderer.Sprite = sprite;
        }

        if (materialBinder != null)
        {
            materialBinder.SetMaterial(material);
            materialBinder.ApplyBinding();
        }
        else
        {
            spriteRenderer.SharedMaterial = material;
        }

        return true;
    }

    public void ClearVisuals()
    {
        ResolveReferences();
        if (spriteBinder != null || materialBinder != null)
        {
            spriteBinder?.ClearRuntimeBinding();
            materialBinder?.ClearRuntimeBinding();
            return;
        }

        // With neither binder present, ApplyVisualMap wrote to the renderer directly, so its
        // sprite and material are emptied here.
        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = null;
            spriteRenderer.SharedMaterial = null;
        }
    }

    private void ResolveReferences()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        spriteBinder ??= GetComponent<SpriteRendererSpriteBinder>();
        materialBinder ??= GetComponent<SpriteRendererMaterialBinder>();
    }
}
