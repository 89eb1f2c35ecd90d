using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Points a binder at a scope and address in one step, and only when either changes, so views that re-point
/// their binders on every enable neither reload nor log a half-set binding in between.
/// </summary>
internal static class BinderPointing
{
    public static void Point(SpriteRendererMaterialBinder? binder, VisualAssetScope scope, string address)
    {
        if (binder == null || (binder.scope == scope && binder.materialAddress == address && binder.runtimeMaterialOverride == null))
        {
            return;
        }

        binder.scope = scope;
        binder.SetAddress(address);
    }

    public static void Point(SpriteRendererSpriteBinder? binder, VisualAssetScope scope, string address)
    {
        if (binder == null || (binder.scope == scope && binder.spriteAddress == address && binder.runtimeSpriteOverride == null))
        {
            return;
        }

        binder.scope = scope;
        binder.SetAddress(address);
    }

    public static void Point(TrailRendererMaterialBinder? binder, VisualAssetScope scope, string address)
    {
        if (binder == null || (binder.scope == scope && binder.materialAddress == address))
        {
            return;
        }

        binder.scope = scope;
        binder.SetAddress(address);
    }
}
