/*
 * Holds the authored data of one court-field skin and writes it into a material. TryResolve loads
 * the court sprite and the material template; the caller copies the template and passes the copy
 * to ApplyMaterial with the sprite's texture. That extra texture argument is why this map does not
 * fit ITemplateSkinMap and has its own resolve path in the field's material cache. Colours and
 * strengths are written only when overrideMaterialValues is set.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One court-field skin: the court sprite (its texture is the base mask), the dynamics pack and noise.</summary>
public sealed class FieldVisualMap : DataAsset
{
    public static readonly string CourtBaseMaskId = "_CourtBaseMask";
    public static readonly string DynamicsMaskPackId = "_DynamicsMaskPack";
    public static readonly string NoiseTexId = "_NoiseTex";
    public static readonly string UseAuthoredBaseColorId = "_UseAuthoredBaseColor";
    public static readonly string BaseColorId = "_BaseColor";
    public static readonly string NeutralColorId = "_NeutralColor";
    public static readonly string AzureColorId = "_AzureColor";
    public static readonly string CrimsonColorId = "_CrimsonColor";
    public static readonly string HighlightColorId = "_HighlightColor";
    public static readonly string FlowColorId = "_FlowColor";
    public static readonly string CircuitStrengthId = "_CircuitStrength";
    public static readonly string NodeStrengthId = "_NodeStrength";
    public static readonly string FlowStrengthId = "_FlowStrength";
    public static readonly string ScanlineSpeedId = "_ScanlineSpeed";
    public static readonly string ShimmerStrengthId = "_ShimmerStrength";
    public static readonly string DistortionAmountId = "_DistortionAmount";
    public static readonly string GlobalBrightnessId = "_GlobalBrightness";

    public const VisualAssetScope Scope = VisualAssetScope.BattleFieldSkin;

    public string skinId = "default";
    public string courtSpriteAddress = string.Empty;
    public string dynamicsMaskAddress = string.Empty;
    public string noiseTextureAddress = string.Empty;
    public string materialTemplateAddress = string.Empty;
    /// <summary>
    /// Reaches the shader as 1 or 0 even when overrideMaterialValues is false.
    /// </summary>
    public bool useAuthoredBaseColor;
    public bool overrideMaterialValues;
    public Color baseColor = new(0.025f, 0.02f, 0.04f, 1f);
    /// <summary>
    /// The top and bottom colours go to the azure and crimson shader slots, and their midpoint
    /// becomes the neutral colour.
    /// </summary>
    public Color circuitColorTop = new(0.05f, 0.68f, 1.35f, 1f);
    public Color circuitColorBottom = new(1.25f, 0.08f, 0.18f, 1f);
    public Color nodeColor = new(0.82f, 0.95f, 1.35f, 1f);
    public Color flowColor = new(0.68f, 0.82f, 1.2f, 1f);
    public float circuitStrength = 2f;
    public float nodeStrength = 2.5f;
    public float flowStrength = 0.8f;
    public float flowSpeed = 0.35f;
    public float shimmerStrength = 0.1f;
    public float distortionAmount = 0.01f;
    public float globalBrightness = 1f;

    public string SkinId => skinId;

    /// <summary>
    /// The court sprite doubles as the preview, so changing its address changes both.
    /// </summary>
    public string PreviewSpriteAddress => courtSpriteAddress;

    /// <summary>
    /// Both assets are requested before the check, so on failure one of the out values may still be
    /// set.
    /// </summary>
    public bool TryResolve(out Sprite? sprite, out Material? materialTemplate)
    {
        sprite = VisualAssetService.GetSprite(courtSpriteAddress, Scope);
        materialTemplate = VisualAssetService.GetMaterial(materialTemplateAddress, Scope);
        return sprite != null && materialTemplate != null;
    }

    public void ApplyMaterial(Material? material, Texture2D? courtBase)
    {
        if (material == null)
        {
            return;
        }

        // The field always writes its textures: a missing one clears the slot.
        material.SetTexture(CourtBaseMaskId, courtBase);
        // Looked up again on each call, and a null result is written too, so the template's own
        // mask does not show through.
        material.SetTexture(DynamicsMaskPackId, VisualAssetService.GetTexture(dynamicsMaskAddress, Scope));
        material.SetTexture(NoiseTexId, VisualAssetService.GetTexture(noiseTextureAddress, Scope));
        material.SetFloat(UseAuthoredBaseColorId, useAuthoredBaseColor ? 1f : 0f);
        // Without the override the copy keeps the template's colours and strengths, though its
        // textures and the authored-base flag have been replaced.
        if (!overrideMaterialValues)
        {
            return;
        }

        material.SetColor(BaseColorId, baseColor);
        // Halfway between the two sides: with the default colours, (0.05, 0.68, 1.35) and (1.25,
        // 0.08, 0.18) give (0.65, 0.38, 0.765).
        material.SetColor(NeutralColorId, Color.Lerp(circuitColorTop, circuitColorBottom, 0.5f));
        material.SetColor(AzureColorId, circuitColorTop);
        material.SetColor(CrimsonColorId, circuitColorBottom);
        material.SetColor(HighlightColorId, nodeColor);
        material.SetColor(FlowColorId, flowColor);
        material.SetFloat(CircuitStrengthId, circuitStrength);
        material.SetFloat(NodeStrengthId, nodeStrength);
        material.SetFloat(FlowStrengthId, flowStrength);
        // The field and the shader property differ in name here: flowSpeed drives the scanline
        // speed.
        material.SetFloat(ScanlineSpeedId, flowSpeed);
        material.SetFloat(ShimmerStrengthId, shimmerStrength);
        material.SetFloat(DistortionAmountId, distortionAmount);
        material.SetFloat(GlobalBrightnessId, globalBrightness);
    }
}
