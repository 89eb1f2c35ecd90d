using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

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
