/*
 * Holds the authored data of one fallout-line skin and writes it into a material.
 * ResolveMaterialTemplate gives the material to copy, and ApplyMaterial then configures that copy;
 * the shared cache rules call both through ITemplateSkinMap. Textures are looked up by address at
 * that moment, while colours and floats are written only when overrideMaterialValues is set.
 * ApplyMaterial changes the material it receives, so it should be given a copy and not the
 * template.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One fallout-line skin: base, details and noise maps, a template and optional shader values.</summary>
public sealed class FalloutVisualMap : DataAsset, ITemplateSkinMap
{
    public static readonly string BaseMapId = "_BaseMap";
    public static readonly string DetailsMapId = "_DetailsMap";
    public static readonly string NoiseMapId = "_NoiseMap";
    public static readonly string BaseColorId = "_BaseColor";
    public static readonly string EnergyColorId = "_EnergyColor";
    public static readonly string BreakupColorId = "_BreakupColor";
    public static readonly string EnergyAlphaId = "_EnergyAlpha";
    public static readonly string EnergyEmissionId = "_EnergyEmission";
    public static readonly string BreakupAlphaId = "_BreakupAlpha";
    public static readonly string BreakupEmissionId = "_BreakupEmission";
    public static readonly string NoiseScaleId = "_NoiseScale";
    public static readonly string NoiseSpeedId = "_NoiseSpeed";
    public static readonly string NoiseStrengthId = "_NoiseStrength";

    /// <summary>
    /// Goes with the asset lookups made here and with the library's load of the map itself, so they
    /// ask in the same scope.
    /// </summary>
    public const VisualAssetScope Scope = VisualAssetScope.BattleFallout;

    public string skinId = "default";
    public string previewSpriteAddress = string.Empty;
    public string baseMapAddress = string.Empty;
    public string detailsMapAddress = string.Empty;
    public string noiseMapAddress = string.Empty;
    public string materialTemplateAddress = string.Empty;
    /// <summary>
    /// False unless authored otherwise, which leaves the template's colours and floats in force;
    /// the values below then have no effect.
    /// </summary>
    public bool overrideMaterialValues;
    public Color baseColor = Color.White;
    public Color energyColor = Color.White;
    public Color breakupColor = Color.White;
    public float energyAlpha = 0.65f;
    public float energyEmission = 1.5f;
    public float breakupAlpha = 0.4f;
    public float breakupEmission = 1f;
    public float noiseScale = 4f;
    public float noiseSpeed = 0.08f;
    public float noiseStrength = 0.35f;

    public string SkinId => skinId;

    public string PreviewSpriteAddress => previewSpriteAddress;

    public Sprite? ResolvePreviewSprite() => VisualAssetService.GetSprite(previewSpriteAddress, Scope);

    /// <summary>
    /// When this gives null, the shared resolver reports failure and creates no copy.
    /// </summary>
    public Material? ResolveMaterialTemplate() => VisualAssetService.GetMaterial(materialTemplateAddress, Scope);

    public void ApplyMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        var baseSprite = VisualAssetService.GetSprite(baseMapAddress, Scope);
        var details = VisualAssetService.GetTexture(detailsMapAddress, Scope);
        var noise = VisualAssetService.GetTexture(noiseMapAddress, Scope);
        // A texture that did not load is skipped, so the copy keeps the one it took from the
        // template. The base map is loaded as a sprite, but only its texture is used.
        if (baseSprite != null) material.SetTexture(BaseMapId, baseSprite.Texture);
        if (details != null) material.SetTexture(DetailsMapId, details);
        if (noise != null) material.SetTexture(NoiseMapId, noise);
        // The textures are already in place here, so this switch governs the colours and floats
        // alone.
        if (!overrideMaterialValues)
        {
            return;
        }

        material.SetColor(BaseColorId, baseColor);
        material.SetColor(EnergyColorId, energyColor);
        material.SetColor(BreakupColorId, breakupColor);
        material.SetFloat(EnergyAlphaId, energyAlpha);
        material.SetFloat(EnergyEmissionId, energyEmission);
        material.SetFloat(BreakupAlphaId, breakupAlpha);
        material.SetFloat(BreakupEmissionId, breakupEmission);
        material.SetFloat(NoiseScaleId, noiseScale);
        material.SetFloat(NoiseSpeedId, noiseSpeed);
        material.SetFloat(NoiseStrengthId, noiseStrength);
    }
}
