/*
 * Holds the ids, asset addresses and shader numbers of one paddle skin and turns them into engine
 * objects on demand. The Resolve methods look sprites and material templates up by address, all in
 * the same scope. The two Apply methods write a texture and the numbers into a material that the
 * caller supplies, so that material should be a copy and not the shared template. They use the
 * fields as they stand; NormalizeAuthoredValues is a separate step that corrects the fields in
 * place.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One Warden's paddle skin: the cap at the ends and the beam between them, each with a template and values.</summary>
public sealed class WardenPaddleVisualMap : DataAsset
{
    /// <summary>
    /// Passed to SetTexture as property names, so they have to agree with the names used by the
    /// template's shader.
    /// </summary>
    public static readonly string MaskMapId = "_MaskMap";
    public static readonly string NoiseMapId = "_NoiseMap";

    /// <summary>
    /// The library loads the map itself under this scope too, so changing it moves the map and its
    /// sprites, textures and templates together.
    /// </summary>
    public const VisualAssetScope Scope = VisualAssetScope.BattlePaddle;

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
    /// Skin ids are normalised on both sides, while Warden ids are compared exactly as they are,
    /// case and spaces included.
    /// </summary>
    public bool Matches(string? wardenId, string? skinId) =>
        string.Equals(this.wardenId, wardenId, StringComparison.Ordinal)
        && string.Equals(WardenVisualLoadout.NormalizeSkinId(this.skinId), WardenVisualLoadout.NormalizeSkinId(skinId), StringComparison.Ordinal);

    public Sprite? ResolveCapSprite() => VisualAssetService.GetSprite(capSpriteAddress, Scope);

    public Sprite? ResolveBeamSprite() => VisualAssetService.GetSprite(beamSpriteAddress, Scope);

    public Material? ResolveCapMaterialTemplate() => VisualAssetService.GetMaterial(capMaterialTemplateAddress, Scope);

    public Material? ResolveBeamMaterialTemplate() => VisualAssetService.GetMaterial(beamMaterialTemplateAddress, Scope);

    public void ApplyCapMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        // The lookup result is passed on even when it is null; ApplyBeamMaterial instead skips the
        // call for a missing texture.
        material.SetTexture(MaskMapId, VisualAssetService.GetTexture(capMaskAddress, Scope));
        material.SetFloat("_TintStrength", capTintStrength);
        material.SetFloat("_MaskThreshold", capMaskThreshold);
        material.SetFloat("_EmissionStrength", capEmissionStrength);
    }

    public void ApplyBeamMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        var noise = VisualAssetService.GetTexture(beamNoiseMapAddress, Scope);
        // Without a noise map the material keeps the texture it already has, which on a fresh copy
        // is the template's.
        if (noise != null) material.SetTexture(NoiseMapId, noise);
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
        // Blank ids take the same defaults as the field initialisers; others lose outer spaces but
        // keep their case.
        wardenId = string.IsNullOrWhiteSpace(wardenId) ? "equalizer" : wardenId.Trim();
        skinId = string.IsNullOrWhiteSpace(skinId) ? "default" : skinId.Trim();
        capSpriteAddress = Trim(capSpriteAddress);
        capMaskAddress = Trim(capMaskAddress);
        capMaterialTemplateAddress = Trim(capMaterialTemplateAddress);
        beamSpriteAddress = Trim(beamSpriteAddress);
        beamNoiseMapAddress = Trim(beamNoiseMapAddress);
        beamMaterialTemplateAddress = Trim(beamMaterialTemplateAddress);
        // Only the outer value moves: inner 0.3 with outer 0.167 gives 0.3 for both, so the two
        // may end up equal.
        beamGlowOuter = Math.Max(beamGlowOuter, beamGlowInner);
        // Zero or a negative softness becomes 0.001.
        beamEdgeSoftness = Math.Max(beamEdgeSoftness, 0.001f);
    }

    /// <summary>
    /// Null becomes an empty string, so addresses are non-null after normalising.
    /// </summary>
    private static string Trim(string? s) => string.IsNullOrWhiteSpace(s) ? string.Empty : s.Trim();
}
