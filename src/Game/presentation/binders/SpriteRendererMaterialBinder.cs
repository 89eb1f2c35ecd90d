/*
 * Gives a sprite renderer the shared material found at an address, unless a run-time override is
 * set. Address and override are stored side by side, and BinderLog.BindMaterial picks the override
 * first on each bind. When neither is set the renderer is left without a material and a warning is
 * logged.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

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
        // Null returns to the address: with "a" stored, SetMaterial(m) shows m, and
        // SetMaterial(null) looks "a" up again.
        runtimeMaterialOverride = material;
        ApplyBinding();
    }

    /// <summary>
    /// Empties the renderer without binding again. The address stays, so the next ApplyBinding puts
    /// its material back.
    /// </summary>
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
