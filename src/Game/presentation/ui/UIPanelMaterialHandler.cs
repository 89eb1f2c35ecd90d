/*
 * Gives an Image a runtime material shared by the panels that have the same source, map set and
 * preset. Apply finds the image and source, gets or creates the copy in the context's
 * RuntimeMaterials, rebuilds its properties and assigns it. Changes to the address, map set or
 * preset show only after another Apply. The two methods at the end work the other way and read a
 * material back into the preset.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Gives a panel's image the glass look: one shared runtime copy of the source material per (source, map set,
/// preset), reset to the source and re-dressed with the map set and preset on every apply.
/// </summary>
public sealed class UIPanelMaterialHandler : Component
{
    public Image? targetImage;

    /// <summary>Address of the source panel material, loaded in the interface theme scope.</summary>
    public string sourceMaterialAddress = "ui/default/panel/material";

    public UIPanelMapSet? mapSet;
    public UIPanelMaterialPreset? preset;
    public bool applyOnEnable = true;

    // The shared panel materials of one runtime context.
    private sealed class RuntimeMaterialsState
    {
        public readonly Dictionary<RuntimePanelMaterialKey, Material> Value = new();
    }

    public static Dictionary<RuntimePanelMaterialKey, Material> RuntimeMaterials => EngineContext.Current.Part(static _ => new RuntimeMaterialsState()).Value;

    private Material? appliedMaterial;
    private Material? resolvedSourceMaterial;

    public Material? AppliedMaterial => appliedMaterial;

    protected override void OnEnable()
    {
        if (applyOnEnable)
        {
            Apply();
        }
    }

    protected override void OnDestroy()
    {
        // The image is restored only if it still shows this handler's copy, so a material assigned
        // by other code survives. The copy itself stays, as other panels may use it.
        if (targetImage != null && appliedMaterial != null && ReferenceEquals(targetImage.Material, appliedMaterial))
        {
            targetImage.Material = resolvedSourceMaterial;
        }
    }

    public void Apply()
    {
        targetImage ??= GetComponent<Image>();
        if (targetImage == null)
        {
            return;
        }

        // A loaded source is kept for later calls, while a failed load stays null and is tried
        // again on the next Apply.
        if (resolvedSourceMaterial == null && !string.IsNullOrWhiteSpace(sourceMaterialAddress))
        {
            resolvedSourceMaterial = VisualAssetService.GetMaterial(sourceMaterialAddress, VisualAssetScope.UiTheme);
        }

        var source = resolvedSourceMaterial;
        if (source == null)
        {
            return;
        }

        var key = new RuntimePanelMaterialKey(source, mapSet, preset);
        // A destroyed copy counts as missing and is replaced under the same key.
        if (!RuntimeMaterials.TryGetValue(key, out var shared) || shared.IsDestroyed)
        {
            // The preset's name wins over the map set's. This is only a label; the key decides
            // what is shared.
            var variant = preset != null ? preset.Name + " Shared Panel" : mapSet != null ? mapSet.Name + " Shared Panel" : "Shared Panel";
            shared = new Material(source, source.Name + " (" + variant + ")");
            RuntimeMaterials[key] = shared;
        }

        appliedMaterial = shared;
        shared.Shader = source.Shader;
        // Starting again from the source removes what an earlier apply left behind. Since the copy
        // is shared, the rebuilt values appear on the other panels that use it.
        shared.CopyPropertiesFrom(source);
        mapSet?.ApplyTo(shared);
        preset?.ApplyTo(shared);
        targetImage.Material = shared;
        targetImage.SetMaterialDirty();
    }

    public void SetSourceMaterialAddress(string address)
    {
        sourceMaterialAddress = address;
        // Without this Apply would go on using the source loaded from the old address.
        resolvedSourceMaterial = null;
    }

    public void ClearSourceMaterial() => resolvedSourceMaterial = null;

    public void ApplySourceMaterialToPreset()
    {
        // The source is loaded by Apply, so before that this does nothing.
        if (preset != null && resolvedSourceMaterial != null)
        {
            preset.ApplyFrom(resolvedSourceMaterial);
        }
    }

    public void ApplyAppliedMaterialToPreset()
    {
        if (preset != null && targetImage?.Material != null)
        {
            // Reads the material the image has now, which need not be the one this handler
            // applied.
            preset.ApplyFrom(targetImage.Material);
        }
    }
}
