/*
 * Holds the authored data of the brick, fallout, field, ball and paddle skins and turns it into
 * sprites and configured materials. A map stores asset addresses, and its resolve methods load
 * them through VisualAssetService in the map's own scope. Except for bricks, a map also has apply
 * methods that write its textures and values into a material; the caller copies the template
 * first, since these methods change what they are given. Fallout and ball maps share
 * ITemplateSkinMap, while the field needs its court texture passed in and the paddle configures
 * two materials, cap and beam.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One brick skin: a sprite and a material template per tier; bricks write no shader values of their own.</summary>
public sealed class BrickVisualMap : DataAsset
{
    public string skinId = "default";
    public string tier1SpriteAddress = string.Empty;
    public string tier1MaterialTemplateAddress = string.Empty;
    public string tier2SpriteAddress = string.Empty;
    public string tier2MaterialTemplateAddress = string.Empty;
    public string tier3SpriteAddress = string.Empty;
    public string tier3MaterialTemplateAddress = string.Empty;

    public const VisualAssetScope Scope = VisualAssetScope.BattleBricks;

    public string SkinId => skinId;

    /// <summary>Loads both the tier's sprite and template (even when one fails); true only when both exist.</summary>
    public bool TryResolveTier(BrickTier tier, out Sprite? sprite, out Material? materialTemplate)
    {
        // Tier 3 is the catch-all: a tier value other than Tier1 or Tier2 also gets the tier 3
        // pair.
        var (spriteAddress, templateAddress) = tier switch
        {
            BrickTier.Tier2 => (tier2SpriteAddress, tier2MaterialTemplateAddress),
            BrickTier.Tier1 => (tier1SpriteAddress, tier1MaterialTemplateAddress),
            _ => (tier3SpriteAddress, tier3MaterialTemplateAddress),
        };
        // Assigned before the check, so a missing template still leaves the sprite in its out
        // value while the method returns false.
        sprite = VisualAssetService.GetSprite(spriteAddress, Scope);
        materialTemplate = VisualAssetService.GetMaterial(templateAddress, Scope);
        return sprite != null && materialTemplate != null;
    }
}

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
    /// Also used by the library that loads this map, so the map and the assets it names are
    /// requested in one scope.
    /// </summary>
    public const VisualAssetScope Scope = VisualAssetScope.BattleFallout;

    public string skinId = "default";
    public string previewSpriteAddress = string.Empty;
    public string baseMapAddress = string.Empty;
    public string detailsMapAddress = string.Empty;
    public string noiseMapAddress = string.Empty;
    public string materialTemplateAddress = string.Empty;
    /// <summary>
    /// When false, the colours and floats below are ignored and the template's values stay in
    /// force.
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
    /// The shared resolver calls this only when no copy is cached for the map; null makes it report
    /// failure.
    /// </summary>
    public Material? ResolveMaterialTemplate() => VisualAssetService.GetMaterial(materialTemplateAddress, Scope);

    /// <summary>
    /// Runs once for a copy, when the cache creates it, so fields edited afterwards do not reach a
    /// copy already cached.
    /// </summary>
    public void ApplyMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        var baseSprite = VisualAssetService.GetSprite(baseMapAddress, Scope);
        var details = VisualAssetService.GetTexture(detailsMapAddress, Scope);
        var noise = VisualAssetService.GetTexture(noiseMapAddress, Scope);
        // Missing textures are skipped, not cleared, so the copy keeps what the template had in
        // that slot. The base map goes through a sprite because its address names one.
        if (baseSprite != null) material.SetTexture(BaseMapId, baseSprite.Texture);
        if (details != null) material.SetTexture(DetailsMapId, details);
        if (noise != null) material.SetTexture(NoiseMapId, noise);
        // Splits the method in two: textures above are written for every skin, while colours and
        // floats below need the override.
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
    /// Sent to the shader as 1 or 0, whether or not overrideMaterialValues is set.
    /// </summary>
    public bool useAuthoredBaseColor;
    public bool overrideMaterialValues;
    public Color baseColor = new(0.025f, 0.02f, 0.04f, 1f);
    /// <summary>
    /// These two colours feed three shader slots: the top one azure, the bottom one crimson, and
    /// their midpoint neutral.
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
    /// The field has no preview sprite of its own; the court sprite serves for both.
    /// </summary>
    public string PreviewSpriteAddress => courtSpriteAddress;

    /// <summary>
    /// Loads both assets before testing them, so false can come with one of the two set. The caller
    /// still has to copy the template before applying values to it.
    /// </summary>
    public bool TryResolve(out Sprite? sprite, out Material? materialTemplate)
    {
        sprite = VisualAssetService.GetSprite(courtSpriteAddress, Scope);
        materialTemplate = VisualAssetService.GetMaterial(materialTemplateAddress, Scope);
        return sprite != null && materialTemplate != null;
    }

    /// <summary>
    /// Takes the court texture from the caller, who already has the sprite from TryResolve, so it
    /// is not looked up a second time.
    /// </summary>
    public void ApplyMaterial(Material? material, Texture2D? courtBase)
    {
        if (material == null)
        {
            return;
        }

        // The field always writes its textures: a missing one clears the slot.
        material.SetTexture(CourtBaseMaskId, courtBase);
        // Unlike the fallout and ball maps, a failed lookup is written as null, so the template's
        // mask is not kept by accident.
        material.SetTexture(DynamicsMaskPackId, VisualAssetService.GetTexture(dynamicsMaskAddress, Scope));
        material.SetTexture(NoiseTexId, VisualAssetService.GetTexture(noiseTextureAddress, Scope));
        // Written before the override check, because a skin may use its authored base colour while
        // leaving the other values to the template.
        material.SetFloat(UseAuthoredBaseColorId, useAuthoredBaseColor ? 1f : 0f);
        if (!overrideMaterialValues)
        {
            return;
        }

        material.SetColor(BaseColorId, baseColor);
        // Derived, not authored: the default sides (0.05, 0.68, 1.35) and (1.25, 0.08, 0.18) meet
        // at (0.65, 0.38, 0.765). Changing either side moves the neutral colour too.
        material.SetColor(NeutralColorId, Color.Lerp(circuitColorTop, circuitColorBottom, 0.5f));
        material.SetColor(AzureColorId, circuitColorTop);
        material.SetColor(CrimsonColorId, circuitColorBottom);
        material.SetColor(HighlightColorId, nodeColor);
        material.SetColor(FlowColorId, flowColor);
        material.SetFloat(CircuitStrengthId, circuitStrength);
        material.SetFloat(NodeStrengthId, nodeStrength);
        material.SetFloat(FlowStrengthId, flowStrength);
        // The authored flowSpeed goes to the scanline property; the shader slot has a different
        // name from the field.
        material.SetFloat(ScanlineSpeedId, flowSpeed);
        material.SetFloat(ShimmerStrengthId, shimmerStrength);
        material.SetFloat(DistortionAmountId, distortionAmount);
        material.SetFloat(GlobalBrightnessId, globalBrightness);
    }
}

/// <summary>One ball skin: its sprite, the plasma textures, a template and optional plasma values.</summary>
public sealed class KrevlinVisualMap : DataAsset, ITemplateSkinMap
{
    public static readonly string KrevlinMapId = "_KrevlinMap";
    public static readonly string NoiseMapId = "_NoiseMap";

    public const VisualAssetScope Scope = VisualAssetScope.BattleBall;

    public string skinId = "default";
    public string previewSpriteAddress = string.Empty;
    public string krevlinMapAddress = string.Empty;
    public string noiseMapAddress = string.Empty;
    public string materialTemplateAddress = string.Empty;
    /// <summary>
    /// When false, only the two textures come from this map and the template supplies the colours
    /// and floats.
    /// </summary>
    public bool overrideMaterialValues;
    public Color bodyShadowColor = new(0.025f, 0.015f, 0.045f, 1f);
    public Color bodyColor = new(0.22f, 0.07f, 0.34f, 1f);
    public Color bodyHighlightColor = new(0.85f, 0.48f, 1.1f, 1f);
    public Color accentColor = new(0.65f, 0.16f, 1.2f, 1f);
    /// <summary>
    /// Components may go above 1, as red 1.8 and blue 2 do here; nothing in this map clamps them.
    /// </summary>
    public Color hotColor = new(1.8f, 1.45f, 2f, 1f);
    public float factionTintStrength = 0.85f;
    public float factionEmission = 0.35f;
    public float idleEmission = 0.75f;
    public float chargeEmission = 3f;
    public float hotStrength = 1f;
    public float chargeCurve = 1.4f;
    public float rimWidth = 0.055f;
    public float rimIntensity = 1.25f;
    public float chargeRimBoost = 2f;
    public float pulseRimBoost = 1.5f;
    public float haloWidth = 0.032f;
    public float haloOpacity = 0.35f;
    public float haloIntensity = 1.1f;
    public float chargeHaloBoost = 1.7f;
    public float pulseHaloBoost = 1.1f;
    public float noiseScale = 7f;
    public float noiseSpeed = 1.8f;
    public float noiseStrength = 0.28f;
    public float noiseContrast = 1.4f;
    public float chargeNoiseBoost = 0.65f;
    public float interiorOpacity = 1f;

    public string SkinId => skinId;

    public string PreviewSpriteAddress => previewSpriteAddress;

    /// <summary>
    /// Uses the preview address, so the ball in play and its preview show the same sprite.
    /// </summary>
    public Sprite? ResolveSprite() => VisualAssetService.GetSprite(previewSpriteAddress, Scope);

    public Material? ResolveMaterialTemplate() => VisualAssetService.GetMaterial(materialTemplateAddress, Scope);

    /// <summary>
    /// Called by the shared resolver on a fresh copy of the template, before that copy is cached.
    /// Null is ignored.
    /// </summary>
    public void ApplyMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        var map = VisualAssetService.GetTexture(krevlinMapAddress, Scope);
        var noise = VisualAssetService.GetTexture(noiseMapAddress, Scope);
        // A failed lookup leaves the slot alone, so the template's texture acts as the default.
        if (map != null) material.SetTexture(KrevlinMapId, map);
        if (noise != null) material.SetTexture(NoiseMapId, noise);
        // Stops here for skins that change only textures; without the flag, edits to the fields
        // above have no visible effect.
        if (!overrideMaterialValues)
        {
            return;
        }

        // The names are written out at the point of use, so the shader's property names and these
        // strings have to change together.
        material.SetColor("_BodyShadowColor", bodyShadowColor);
        material.SetColor("_BodyColor", bodyColor);
        material.SetColor("_BodyHighlightColor", bodyHighlightColor);
        material.SetColor("_AccentColor", accentColor);
        material.SetColor("_HotColor", hotColor);
        material.SetFloat("_FactionTintStrength", factionTintStrength);
        material.SetFloat("_FactionEmission", factionEmission);
        material.SetFloat("_IdleEmission", idleEmission);
        material.SetFloat("_ChargeEmission", chargeEmission);
        material.SetFloat("_HotStrength", hotStrength);
        material.SetFloat("_ChargeCurve", chargeCurve);
        material.SetFloat("_RimWidth", rimWidth);
        material.SetFloat("_RimIntensity", rimIntensity);
        material.SetFloat("_ChargeRimBoost", chargeRimBoost);
        material.SetFloat("_PulseRimBoost", pulseRimBoost);
        material.SetFloat("_HaloWidth", haloWidth);
        material.SetFloat("_HaloOpacity", haloOpacity);
        material.SetFloat("_HaloIntensity", haloIntensity);
        material.SetFloat("_ChargeHaloBoost", chargeHaloBoost);
        material.SetFloat("_PulseHaloBoost", pulseHaloBoost);
        material.SetFloat("_NoiseScale", noiseScale);
        material.SetFloat("_NoiseSpeed", noiseSpeed);
        material.SetFloat("_NoiseStrength", noiseStrength);
        material.SetFloat("_NoiseContrast", noiseContrast);
        material.SetFloat("_ChargeNoiseBoost", chargeNoiseBoost);
        material.SetFloat("_InteriorOpacity", interiorOpacity);
    }
}

/// <summary>One Warden's paddle skin: the cap at the ends and the beam between them, each with a template and values.</summary>
public sealed class WardenPaddleVisualMap : DataAsset
{
    /// <summary>
    /// The mask belongs to the cap material and the noise to the beam material.
    /// </summary>
    public static readonly string MaskMapId = "_MaskMap";
    public static readonly string NoiseMapId = "_NoiseMap";

    public const VisualAssetScope Scope = VisualAssetScope.BattlePaddle;

    /// <summary>
    /// The defaults here are the same ids that NormalizeAuthoredValues puts in place of blank ones.
    /// </summary>
    public string wardenId = "equalizer";
    public string skinId = "default";
    public string capSpriteAddress = string.Empty;
    public string capMaskAddress = string.Empty;
    public string capMaterialTemplateAddress = string.Empty;
    public float capTintStrength = 1f;
    public float capMaskThreshold = 0.5f;
    public float capEmissionStrength = 8f;
    public string beamSpriteAddress = string.Empty;
    public string beamNoiseMapAddress = string.Empty;
    public string beamMaterialTemplateAddress = string.Empty;
    public float beamCoreIntensity = 8f;
    public float beamCoreWidth = 0.045f;
    public float beamEdgeSoftness = 0.131f;
    public float beamGlowIntensity = 4.5f;
    /// <summary>
    /// Inner and outer are meant as a pair with outer at least as large; NormalizeAuthoredValues
    /// enforces that, not the setters.
    /// </summary>
    public float beamGlowInner = 0.1f;
    public float beamGlowOuter = 0.167f;
    public float beamHitWidth = 0.1f;
    public float beamNoiseScaleX = 3f;
    public float beamNoiseScaleY = 3f;
    public float beamNoiseScrollSpeed = 3f;
    public float beamNoiseStrength = 0.235f;
    public float beamNoiseContrast = 2f;
    public float beamFlickerSpeed = 8f;
    public float beamFlickerStrength = 0.2f;

    public string WardenId => wardenId;

    public string SkinId => skinId;

    /// <summary>
    /// Skin ids are normalised on both sides before comparing, but Warden ids are compared as they
    /// stand, so case and stray spaces count there. The parameters hide the fields of the same
    /// name, hence the explicit this.
    /// </summary>
    public bool Matches(string? wardenId, string? skinId) =>
        string.Equals(this.wardenId, wardenId, StringComparison.Ordinal)
        && string.Equals(WardenVisualLoadout.NormalizeSkinId(this.skinId), WardenVisualLoadout.NormalizeSkinId(skinId), StringComparison.Ordinal);

    public Sprite? ResolveCapSprite() => VisualAssetService.GetSprite(capSpriteAddress, Scope);

    public Sprite? ResolveBeamSprite() => VisualAssetService.GetSprite(beamSpriteAddress, Scope);

    /// <summary>
    /// The cap and beam templates are separate assets, so either can be null while the other loads.
    /// </summary>
    public Material? ResolveCapMaterialTemplate() => VisualAssetService.GetMaterial(capMaterialTemplateAddress, Scope);

    public Material? ResolveBeamMaterialTemplate() => VisualAssetService.GetMaterial(beamMaterialTemplateAddress, Scope);

    /// <summary>
    /// Writes into the material it receives, so it needs a copy of the cap template. There is no
    /// override flag on this map: its values replace the template's every time.
    /// </summary>
    public void ApplyCapMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        // Written even when the lookup gives null, so a cap without a mask does not keep the
        // template's; the beam's noise is handled the other way.
        material.SetTexture(MaskMapId, VisualAssetService.GetTexture(capMaskAddress, Scope));
        material.SetFloat("_TintStrength", capTintStrength);
        material.SetFloat("_MaskThreshold", capMaskThreshold);
        material.SetFloat("_EmissionStrength", capEmissionStrength);
    }

    /// <summary>
    /// Configures the beam's material on its own, without touching the cap's, so a caller that
    /// wants the whole paddle calls both apply methods.
    /// </summary>
    public void ApplyBeamMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        var noise = VisualAssetService.GetTexture(beamNoiseMapAddress, Scope);
        // Only a noise map that loaded replaces the template's, so a skin may leave its address
        // blank and keep the template's noise.
        if (noise != null) material.SetTexture(NoiseMapId, noise);
        // These floats go out as they are stored. The limits on glow and edge softness hold here
        // only if NormalizeAuthoredValues has run on the map before.
        material.SetFloat("_CoreIntensity", beamCoreIntensity);
        material.SetFloat("_CoreWidth", beamCoreWidth);
        material.SetFloat("_EdgeSoftness", beamEdgeSoftness);
        material.SetFloat("_GlowIntensity", beamGlowIntensity);
        material.SetFloat("_GlowInner", beamGlowInner);
        material.SetFloat("_GlowOuter", beamGlowOuter);
        material.SetFloat("_HitWidth", beamHitWidth);
        material.SetFloat("_NoiseScaleX", beamNoiseScaleX);
        material.SetFloat("_NoiseScaleY", beamNoiseScaleY);
        material.SetFloat("_NoiseScrollSpeed", beamNoiseScrollSpeed);
        material.SetFloat("_NoiseStrength", beamNoiseStrength);
        material.SetFloat("_NoiseContrast", beamNoiseContrast);
        material.SetFloat("_FlickerSpeed", beamFlickerSpeed);
        material.SetFloat("_FlickerStrength", beamFlickerStrength);
    }

    /// <summary>The authoring rules: blank Warden id is the default Warden, glow outer never inside glow inner, some edge softness.</summary>
    public void NormalizeAuthoredValues()
    {
        // Trimming matters because Warden ids are compared character by character: " equalizer"
        // with a leading space would not match "equalizer".
        wardenId = string.IsNullOrWhiteSpace(wardenId) ? "equalizer" : wardenId.Trim();
        // Trims but keeps the case, and turns a null, empty or blank id into the default skin.
        skinId = string.IsNullOrWhiteSpace(skinId) ? "default" : skinId.Trim();
        // Addresses lose surrounding spaces, and a null one becomes an empty string, so the fields
        // are non-null afterwards.
        capSpriteAddress = Trim(capSpriteAddress);
        capMaskAddress = Trim(capMaskAddress);
        capMaterialTemplateAddress = Trim(capMaterialTemplateAddress);
        beamSpriteAddress = Trim(beamSpriteAddress);
        beamNoiseMapAddress = Trim(beamNoiseMapAddress);
        beamMaterialTemplateAddress = Trim(beamMaterialTemplateAddress);
        // Raises outer to inner and leaves inner alone: inner 0.2 with outer 0.15 gives outer 0.2,
        // while the defaults 0.1 and 0.167 stay as they are.
        beamGlowOuter = Math.Max(beamGlowOuter, beamGlowInner);
        // Zero or a negative softness becomes 0.001, so the value stays above zero; the default
        // 0.131 is unaffected.
        beamEdgeSoftness = Math.Max(beamEdgeSoftness, 0.001f);
    }

    /// <summary>
    /// Accepts null, unlike string.Trim called on the value itself, and gives an empty string for
    /// null or blank input.
    /// </summary>
    private static string Trim(string? s) => string.IsNullOrWhiteSpace(s) ? string.Empty : s.Trim();
}
